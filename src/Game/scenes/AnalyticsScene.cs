using OrbitMerge.Engine;
using OrbitMerge.Game.Analytics;

namespace OrbitMerge.Game.Scenes;

public static partial class GameScene
{
    /// <summary>The two reporters; kept across loads, so the copies of a reload remove themselves.</summary>
    private static void BuildAnalytics(GameSceneContext ctx) => AddReporters(ctx.World);

    public static void AddReporters(World world)
    {
        world.CreateObject("LevelEventsReporter").AddComponent<LevelEventsReporter>();
        world.CreateObject("AdRevenueReporter").AddComponent<AdRevenueReporter>();
    }
}
