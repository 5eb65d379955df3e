using OrbitMerge.Engine;
using OrbitMerge.Game.Analytics;

namespace OrbitMerge.Game.Scenes;

public static partial class GameScene
{
    /// <summary>The two reporters; kept across loads, so the copies of a reload remove themselves.</summary>
    private static AnalyticsParts BuildAnalytics(World world)
    {
        AddReporters(world);
        var registry = Core.GameRegistry.Of(world);
        return new AnalyticsParts(registry.GetKept<LevelEventsReporter>(), registry.GetKept<AdRevenueReporter>());
    }

    public static void AddReporters(World world)
    {
        world.CreateObject("LevelEventsReporter").AddComponent<LevelEventsReporter>();
        world.CreateObject("AdRevenueReporter").AddComponent<AdRevenueReporter>();
    }
}

/// <summary>The live reporters of the run (the first scene's; a reload's copies have removed themselves).</summary>
public sealed record AnalyticsParts(LevelEventsReporter? LevelEvents, AdRevenueReporter? AdRevenue);
