/*
 * Tallies live in one object held as a service of the world; the first call to Of creates it, and
 * code in this assembly raises the counts.
 */
using OrbitMerge.Engine;

namespace OrbitMerge.Game.Encounters;

/// <summary>Encounter figures of the whole run (they survive scene reloads), for the run report.</summary>
public sealed class EncounterRunStats
{
    public int EncountersWon { get; internal set; }
    public int EncountersLost { get; internal set; }
    public int BlackHoleHits { get; internal set; }
    public int LevelBlackHolesDestroyed { get; internal set; }

    public static EncounterRunStats Of(World world)
    {
        var stats = world.GetService<EncounterRunStats>();
        if (stats is null)
        {
            stats = new EncounterRunStats();
            world.SetService(stats);
            // Delegates let the report read each count when it asks, not the zero of now; adding
            // them only on creation avoids registering them again.
            world.Report.Add("encountersWon", () => stats.EncountersWon);
            world.Report.Add("encountersLost", () => stats.EncountersLost);
            world.Report.Add("blackHoleHits", () => stats.BlackHoleHits);
            world.Report.Add("levelBlackHolesDestroyed", () => stats.LevelBlackHolesDestroyed);
        }
        return stats;
    }
}
