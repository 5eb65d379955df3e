/*
 * Prepares a world to run the game from one set of host options. Configure publishes the options
 * and services on the world, sets up the save store, and only then registers the scene builders
 * and report figures. The figures are delegates that read records and settings when invoked.
 */
using OrbitMerge.Engine;
using OrbitMerge.Engine.Hosting;
using OrbitMerge.Game.Core;
using OrbitMerge.Game.Persistence;
using OrbitMerge.Services.Ads;
using OrbitMerge.Services.Analytics;
using OrbitMerge.Services.Haptics;

namespace OrbitMerge.Game;

/// <summary>The game as the hosts see it: registers the start scene (0) and the game scene (1).</summary>
public sealed class OrbitMergeGame : IGame
{
    public const int StartScene = 0;
    public const int GameScene = 1;

    private readonly GameOptions _options;

    public OrbitMergeGame(GameOptions options) => _options = options;

    public GameOptions Options => _options;

    public void Configure(World world)
    {
        world.SetService(_options);
        // Services must be set before a scene wakes its reporters: AdRevenueReporter and
        // LevelEventsReporter look theirs up once, in Awake, and keep the result.
        world.SetService(_options.Ads);
        world.SetService(_options.Analytics);
        world.SetService(_options.Haptics);
        // Null when the analytics service does not also implement the recorder interface; the
        // local fallbacks below then receive null.
        var recorder = _options.Analytics as IAnalyticsEventRecorder;
        world.SetService(_options.Social ?? new LocalSocialService(recorder));
        world.SetService(_options.MobileAnalytics ?? new LocalMobileAnalyticsService(recorder));
        GameRegistry.Of(world).ConfigureSaveStore(_options.SaveStore);
        TuningTable.CheckStore(world.Settings, world.Log, DPManager.CodeDefaults);
        UI.GameSprites.Register(Engine.Rendering.SpriteLibrary.Of(world));
        // Without a supplied time, the wall clock is not started here.
        if (_options.Now is { } now) Platform.WallClock.Of(world).StartAt(now);
        world.Scenes.Register(StartScene, "Start", Scenes.StartScene.Build);
        world.Scenes.Register(GameScene, "Game", w => Scenes.GameScene.Build(w));
        AddReportFigures(world);
    }

    /// <summary>The run's figures for --report: balances from the records, stage and level from the store.</summary>
    public static void AddReportFigures(World world)
    {
        world.Report.Add("money", () => DB<MoneyDB>.Of(world).Money);
        world.Report.Add("gems", () => DB<MoneyDB>.Of(world).Gem);
        world.Report.Add("stage", () => world.Settings.GetInt("Stage", 1));
        world.Report.Add("level", () => world.Settings.GetInt("level", 0));
        // The stored index counts from zero, so a missing key reports 1 and a stored 4 reports 5.
        world.Report.Add("objective", () => world.Settings.GetInt(Objectives.ObjectiveManager.CurrentObjectiveIndexKey, 0) + 1);
    }
}
