using OrbitMerge.Engine;

namespace OrbitMerge.Game.Planets;

/// <summary>Figures of the field for the whole run (they survive scene reloads): kept as a world service.</summary>
public sealed class PlanetRunStats
{
    public int Merges { get; internal set; }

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
}
