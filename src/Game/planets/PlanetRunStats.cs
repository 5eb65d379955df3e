using OrbitMerge.Engine;
using OrbitMerge.Game.Core;

namespace OrbitMerge.Game.Planets;

/// <summary>
/// Figures of the field for the run report, kept as a world service so they outlive scene
/// reloads. The field's figures are read from the live planets while the scene stands; the
/// report is written after the application quit has destroyed every object, so the planet
/// manager leaves a last snapshot when the quit begins.
/// </summary>
public sealed class PlanetRunStats
{
    private int _planetsAtQuit;
    private int _highestAtQuit;

    public int Merges { get; internal set; }

    /// <summary>
    /// How many times a planet's saved entry was written this run. The input controller
    /// watches it: a new or redrawn planet brings a new spin, which the tap speed-up must
    /// catch up with.
    /// </summary>
    public int PlanetDataSaves { get; internal set; }

    public static PlanetRunStats Of(World world)
    {
        var stats = world.GetService<PlanetRunStats>();
        if (stats is null)
        {
            stats = new PlanetRunStats();
            world.SetService(stats);
        }
        return stats;
    }

    public int PlanetsInField(World world) =>
        world.FindFirst<EX_GameManager>() is { } gm ? gm.PlanetControllers.Count : _planetsAtQuit;

    /// <summary>The level number (index + 1) of the highest planet in the field; 0 on an empty field.</summary>
    public int HighestLevelNumber(World world)
    {
        if (world.FindFirst<EX_GameManager>() is not { } gm) return _highestAtQuit;
        var highest = 0;
        foreach (var p in gm.PlanetControllers) highest = Math.Max(highest, p.PlanetTypeId + 1);
        return highest;
    }

    internal void SnapshotForQuit(World world)
    {
        _planetsAtQuit = PlanetsInField(world);
        _highestAtQuit = HighestLevelNumber(world);
    }
}
