namespace OrbitMerge.Game.Core;

/// <summary>A level's data: what the level manager builds when the level is loaded.</summary>
public class Level
{
    /// <summary>Builds the level's own content into the scene. The base level has none.</summary>
    public virtual void InitiliazeLevel()
    {
    }
}
