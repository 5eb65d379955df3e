namespace OrbitMerge.Game.Core;

/// <summary>The planet levels in level order: position i holds the level with index i.</summary>
public sealed class PlanetsListData
{
    /// <summary>As many levels as the default income list has entries.</summary>
    public const int DefaultLevelCount = 28;

    public List<PlanetData> planetDataList = new();

    public List<PlanetData> PlanetDataList => planetDataList;

    /// <summary>
    /// The 28 levels with the default mass and no look; the field's scene step gives each its
    /// mass and look.
    /// </summary>
    public static PlanetsListData CreateDefault()
    {
        var data = new PlanetsListData();
        for (var i = 0; i < DefaultLevelCount; i++) data.planetDataList.Add(new PlanetData { planetTypeId = i });
        return data;
    }
}
