using OrbitMerge.Engine;
using OrbitMerge.Engine.Hosting;
using OrbitMerge.Services.Ads;
using OrbitMerge.Services.Analytics;
using OrbitMerge.Services.Haptics;

namespace OrbitMerge.Game;

/// <summary>What the host hands the game: its outside services and run options.</summary>
public sealed class GameOptions
{
    public required IAdService Ads { get; init; }
    public required IAnalyticsService Analytics { get; init; }
    public required IHaptics Haptics { get; init; }

    /// <summary>Run the autoplay bot through the normal input path.</summary>
    public bool Autoplay { get; init; }

    /// <summary>True when a window draws the game (overlays, pop-up timings for people).</summary>
    public bool Windowed { get; init; }
}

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
        world.SetService(_options.Ads);
        world.SetService(_options.Analytics);
        world.SetService(_options.Haptics);
        // The scenes are registered by the game's scene builders as they land.
        world.Scenes.Register(StartScene, "Start", _ => { });
        world.Scenes.Register(GameScene, "Game", w => Scenes.GameScene.Build(w));
    }
}
