using OrbitMerge.Engine;
using OrbitMerge.Engine.Diagnostics;
using OrbitMerge.Engine.Storage;
using OrbitMerge.Game.Persistence;
using OrbitMerge.Services.Ads;
using OrbitMerge.Services.Analytics;
using OrbitMerge.TestSupport;

namespace OrbitMerge.Game.Tests.Support;

/// <summary>How a <see cref="GameFixture"/> is set up.</summary>
public sealed class GameFixtureOptions
{
    /// <summary>Give the world a temporary data folder, so the records are written to files.</summary>
    public bool UseDataFolder { get; init; }

    /// <summary>An existing data folder (a second run of the same player); wins over <see cref="UseDataFolder"/>.</summary>
    public string? DataPath { get; init; }

    /// <summary>The settings store; a fresh in-memory one when none. Pass the same one to model a restart.</summary>
    public ISettingsStore? Settings { get; init; }

    /// <summary>Begin in the start scene (the real start-up) instead of loading the game scene directly.</summary>
    public bool FromStartScene { get; init; }

    /// <summary>Do not start the game; the test calls <see cref="GameFixture.Start"/> after its own set-up.</summary>
    public bool DeferStart { get; init; }

    public SaveStoreOptions? SaveStore { get; init; }

    /// <summary>A real ad service instead of the fixture's <see cref="GameFixture.Ads"/> fake.</summary>
    public IAdService? AdService { get; init; }

    /// <summary>A real analytics service instead of the fixture's <see cref="GameFixture.Analytics"/> fake.</summary>
    public IAnalyticsService? AnalyticsService { get; init; }

    public int Seed { get; init; } = 1234;

    /// <summary>The screen in pixels; the fixture's default (540 x 960) when none.</summary>
    public (int Width, int Height)? Screen { get; init; }

    /// <summary>Play the first-run tutorial; otherwise a fresh store reads it as finished, as most tests want the plain game.</summary>
    public bool Tutorial { get; init; }
}

/// <summary>
/// The game running headless for one test: fake services, in-memory settings (or a temp data
/// folder), the game scene loaded (or the start scene, to test start-up), frames stepped by a
/// fixed 1/60 s. Tests seed records and settings before <see cref="Start"/> with DeferStart.
/// </summary>
public sealed class GameFixture : IDisposable
{
    private TempDir? _dir;
    private readonly GameFixtureOptions _options;
    private bool _disposed;

    public GameFixture(GameFixtureOptions? options = null) : this(options, null) { }

    private GameFixture(GameFixtureOptions? options, TempDir? inheritedDir)
    {
        _options = options ??= new GameFixtureOptions();
        _dir = inheritedDir;
        if (_dir is null && options.DataPath is null && options.UseDataFolder) _dir = new TempDir();
        DataPath = _dir?.Path ?? options.DataPath;
        Settings = options.Settings ?? new MemorySettingsStore();
        if (!options.Tutorial && !Settings.HasKey("Tutorial")) Settings.SetInt("Tutorial", 1);
        Test = new TestWorld(new WorldOptions
        {
            DataPath = DataPath,
            Settings = Settings,
            Seed = options.Seed,
            Log = new Log { WriteToStandardError = false },
            ScreenWidth = options.Screen?.Width ?? 540,
            ScreenHeight = options.Screen?.Height ?? 960,
        });
        Game = new OrbitMergeGame(new GameOptions
        {
            Ads = options.AdService ?? Ads,
            Analytics = options.AnalyticsService ?? Analytics,
            Haptics = Haptics,
            SaveStore = options.SaveStore ?? new SaveStoreOptions(),
        });
        if (!options.DeferStart) Start();
    }

    public TestWorld Test { get; }
    public World World => Test.World;

    /// <summary>The scripted pointer: press, drag and release at screen points.</summary>
    public OrbitMerge.Engine.Input.ScriptedInput Input => Test.Input;
    public Log Log => World.Log;
    public ISettingsStore Settings { get; }
    public string? DataPath { get; }
    public OrbitMergeGame Game { get; }
    public FakeAdService Ads { get; } = new();
    public FakeAnalyticsService Analytics { get; } = new();
    public FakeHaptics Haptics { get; } = new();
    public bool Started { get; private set; }

    /// <summary>Registers the game and builds the first scene; the scene's Start calls run on the first frame.</summary>
    public void Start()
    {
        if (Started) return;
        Started = true;
        Test.Host.Start(Game, _options.FromStartScene ? OrbitMergeGame.StartScene : OrbitMergeGame.GameScene);
    }

    /// <summary>Configures the game without building a scene (for record and tuning tests that need no scene).</summary>
    public void ConfigureOnly()
    {
        if (Started) return;
        Started = true;
        World.MakeCurrent();
        Game.Configure(World);
    }

    public GamePlayDB GamePlay => DB<GamePlayDB>.Of(World);
    public MoneyDB Money => DB<MoneyDB>.Of(World);

    public void Frame(int n = 1) => Test.Frame(n);

    public void Seconds(double gameSeconds) => Test.Seconds(gameSeconds);

    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000) => Test.Host.RunUntil(condition, maxFrames);

    /// <summary>Reloads the active scene and runs one frame (the new scene's Start calls).</summary>
    public void ReloadScene()
    {
        World.Scenes.ReloadActive();
        Frame();
        Frame();
    }

    /// <summary>The path of a file in the data folder, once every record write handed to the writer thread is done.</summary>
    public string FileInData(string name)
    {
        var folder = DataPath ?? throw new InvalidOperationException("This fixture has no data folder.");
        OrbitMerge.Game.Core.GameRegistry.Of(World).SaveStore.Drain();
        return Path.Combine(folder, name);
    }

    /// <summary>
    /// Quits this run (quit hooks, settings flushed) and starts the next one on the same data
    /// folder and settings store, as a player closing and reopening the game. The new fixture
    /// owns the temp folder from then on.
    /// </summary>
    public GameFixture NextRun(Action<GameFixture>? beforeStart = null)
    {
        var dir = _dir;
        _dir = null;
        Test.Dispose();
        _disposed = true;
        var next = new GameFixture(new GameFixtureOptions
        {
            DataPath = DataPath,
            Settings = Settings,
            FromStartScene = _options.FromStartScene,
            SaveStore = _options.SaveStore,
            Seed = _options.Seed,
            Tutorial = _options.Tutorial,
            Screen = _options.Screen,
            DeferStart = true,
        }, dir);
        beforeStart?.Invoke(next);
        if (!_options.DeferStart) next.Start();
        return next;
    }

    public void Dispose()
    {
        if (!_disposed) Test.Dispose();
        _disposed = true;
        _dir?.Dispose();
    }
}
