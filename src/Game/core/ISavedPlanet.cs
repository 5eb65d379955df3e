namespace OrbitMerge.Game.Core;

/// <summary>
/// What start-up needs of a planet to put a saved one back: the planet component of the
/// planet template implements it.
/// </summary>
public interface ISavedPlanet
{
    /// <summary>Gives the planet the look and values of a level, adds it to the live planet list and rewrites its saved entry.</summary>
    void DrawPlanet(int levelIndex, bool isCreatedAfterMerge, bool isFirstTime);
}
