using OrbitMerge.Engine;
using OrbitMerge.Engine.Scene;

namespace OrbitMerge.Game.Scenes;

/// <summary>
/// Builds the game scene (build index 1). Each area of the game adds its own objects in
/// its own file by implementing one of the steps below; a step nobody implements yet
/// is simply skipped. The steps run in this order, all inside one build scope, so every
/// component is created and enabled before any of them gets its Start.
/// </summary>
public static partial class GameScene
{
    public static void Build(World world)
    {
        var ctx = new GameSceneContext(world);
        BuildCore(ctx);       // managers of the records, tuning, events and services
        BuildAnalytics(ctx);  // the level-events and ad-revenue reporters
        BuildGameFlow(ctx);   // game, level and time managers
        BuildField(ctx);      // camera, main canvas, field, sun, planets, money counters, input
        BuildBalls(ctx);      // launchers, pipes, balls, boosts
        BuildPurchases(ctx);  // the buy buttons
        BuildPanels(ctx);     // stage bar, end-of-stage and level panels
        BuildObjectives(ctx); // objective panels, reward panel, menu
        BuildAutoplay(ctx);   // the autoplay bot, when asked for
        foreach (var step in ctx.AfterBuild) step();
    }

    static partial void BuildCore(GameSceneContext ctx);
    static partial void BuildGameFlow(GameSceneContext ctx);
    static partial void BuildField(GameSceneContext ctx);
    static partial void BuildBalls(GameSceneContext ctx);
    static partial void BuildPurchases(GameSceneContext ctx);
    static partial void BuildPanels(GameSceneContext ctx);
    static partial void BuildAutoplay(GameSceneContext ctx);
}

/// <summary>What the build steps of the game scene share: the world and the objects they name.</summary>
public sealed class GameSceneContext
{
    private readonly Dictionary<string, GameObject> _named = new();

    public GameSceneContext(World world) => World = world;

    public World World { get; }

    /// <summary>Work to run once every step has built its objects (wiring across areas).</summary>
    public List<Action> AfterBuild { get; } = new();

    public void Name(string key, GameObject go) => _named[key] = go;

    public GameObject? Named(string key) => _named.TryGetValue(key, out var go) ? go : null;
}
