using OrbitMerge.Engine;

namespace OrbitMerge.Game.Offers;

/// <summary>Figures of the rewarded offers for the run report; a world service, so they outlive scene loads.</summary>
public sealed class OfferRunStats
{
    /// <summary>Rewarded videos the service was asked to play.</summary>
    public int RewardedShown { get; internal set; }

    /// <summary>Double-income, rocket and auto-click boosts started by their rewards.</summary>
    public int BoostsStarted { get; internal set; }

    public static OfferRunStats Of(World world)
    {
        lock (world)
        {
            var stats = world.GetService<OfferRunStats>();
            if (stats is null)
            {
                stats = new OfferRunStats();
                world.SetService(stats);
            }
            return stats;
        }
    }

    public static void RegisterReport(World world)
    {
        var stats = Of(world);
        world.Report.Add("rewardedShown", () => stats.RewardedShown);
        world.Report.Add("boostsStarted", () => stats.BoostsStarted);
    }
}
