using System.Numerics;
using BenchmarkDotNet.Attributes;
using GAME;
using OrbitMerge.Engine;
using OrbitMerge.Engine.Diagnostics;
using OrbitMerge.Engine.Storage;
using OrbitMerge.Game;
using OrbitMerge.Game.Persistence;
using OrbitMerge.Services.Ads;
using OrbitMerge.Services.Analytics;
using OrbitMerge.Services.Haptics;

namespace OrbitMerge.Bench;

/// <summary>
/// One whole game frame, headless: the real game scene with a field of planets and every
/// launcher open and throwing, after enough frames that every pool has filled (the steady
/// state). Reports time and bytes allocated per frame; the aim is that a steady-state frame
/// allocates nothing.
///
/// Balls counts the balls in the field: the main roster holds a fifth of them and each of the
/// four pipes mirrors it.
///
/// Figures, before and after, with the machine they were taken on: bench/README.md. A quick
/// look without BenchmarkDotNet: dotnet run -c Release --project bench -- frame 200 60 600
/// </summary>
[MemoryDiagnoser]
public class GameFrameBench
{
    private World _world = null!;

    [Params(200, 5_000)]
    public int Balls { get; set; }

    public int PlanetCount => Balls >= 5_000 ? 500 : 60;

    [GlobalSetup]
    public void Setup() => _world = GameFrameWorld.Create(Balls, PlanetCount, warmupFrames: 1800);

    [Benchmark]
    public void Frame() => _world.Step(1.0 / 60.0);

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();
}

/// <summary>Builds the benchmark's field.</summary>
public static class GameFrameWorld
{
    /// <summary>A quiet world with the game's scenes and services registered, no ads, in-memory settings.</summary>
    public static (World World, MemorySettingsStore Settings) Configured(int seed)
    {
        var log = new Log { WriteToStandardError = false, MemoryLimit = 64 };
        var settings = new MemorySettingsStore();
        var world = new World(new WorldOptions { Settings = settings, Log = log, Seed = seed });
        var game = new OrbitMergeGame(new GameOptions
        {
            Ads = new LocalAdService(new LocalAdOptions { Mode = AdsMode.None }, log),
            Analytics = new QuietAnalytics(),
            Haptics = new LocalHaptics(),
        });
        world.MakeCurrent();
        game.Configure(world);
        return (world, settings);
    }

    public static World Create(int balls, int planets, int warmupFrames)
    {
        var (world, settings) = Configured(7);
        Seed(world, settings, Math.Max(1, balls / 5), planets);
        world.Scenes.LoadImmediately(OrbitMergeGame.GameScene);
        for (var i = 0; i < warmupFrames; i++) world.Step(1.0 / 60.0);
        return world;
    }

    /// <summary>
    /// The bench's field in a world's records and settings: a late stage (the stage target is
    /// far off, so the scene does not reload mid-run), the four pipes open, a roster of balls
    /// that every launcher throws, and planets on a jittered grid.
    /// </summary>
    public static void Seed(World world, OrbitMerge.Engine.Storage.ISettingsStore settings, int roster, int planets)
    {
        settings.SetInt("Stage", 15);
        for (var pipe = 1; pipe <= 4; pipe++) settings.SetInt("pipe" + pipe, 1);
        var record = DB<GamePlayDB>.Of(world);
        for (var i = 0; i < roster; i++) record.balLevelList.Add(1 + i % 3);
        record.ballNumber = roster;
        foreach (var p in Grid(planets)) record.SavePlanetDataIdAndPosition(p.Level, p.Position);
    }

    /// <summary>Planets spread over the field on a jittered grid, low levels mostly.</summary>
    private static IEnumerable<(int Level, Vector3 Position)> Grid(int count)
    {
        var rnd = new Random(11);
        var columns = (int)MathF.Ceiling(MathF.Sqrt(count * 0.6f));
        var rows = (int)MathF.Ceiling(count / (float)columns);
        for (var i = 0; i < count; i++)
        {
            var c = i % columns;
            var r = i / columns;
            var x = -13f + 26f * (c + 0.5f) / columns + (float)(rnd.NextDouble() - 0.5);
            var z = -8f + 31f * (r + 0.5f) / rows + (float)(rnd.NextDouble() - 0.5);
            yield return (rnd.Next(0, 6), new Vector3(x, 0f, z));
        }
    }

    /// <summary>Runs frames and returns the bytes this thread allocated per frame on average.</summary>
    /// <param name="frameTicks">When given, each frame's time in stopwatch ticks.</param>
    /// <param name="frameBytes">When given, the bytes each frame allocated.</param>
    public static double AllocatedPerFrame(World world, int frames, long[]? frameTicks = null, long[]? frameBytes = null)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        if (frameTicks is null && frameBytes is null)
            for (var i = 0; i < frames; i++) world.Step(1.0 / 60.0);
        else
            for (var i = 0; i < frames; i++)
            {
                var bytes = GC.GetAllocatedBytesForCurrentThread();
                var start = System.Diagnostics.Stopwatch.GetTimestamp();
                world.Step(1.0 / 60.0);
                var ticks = System.Diagnostics.Stopwatch.GetTimestamp() - start;
                if (frameTicks is not null) frameTicks[i] = ticks;
                if (frameBytes is not null) frameBytes[i] = GC.GetAllocatedBytesForCurrentThread() - bytes;
            }
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
    }

    public static int FieldBalls(World world) =>
        (BallSpawnManager.Instance?.ballControllers.Count ?? 0) * (1 + (BallSpawnManager.Instance?.pipeControllers.Count ?? 0));
}

/// <summary>Analytics that records nothing: the bench measures the game, not the event file.</summary>
internal sealed class QuietAnalytics : IAnalyticsService
{
    public bool IsInitialized => true;
    public bool IsConfigLoaded => true;
    public IReadOnlyCollection<string> RemoteKeys => Array.Empty<string>();
    public event Action? Initialized { add { } remove { } }
    public event Action? ConfigLoaded { add { } remove { } }
    public void Initialize() { }
    public bool HasRemoteValue(string key) => false;
    public string GetRemoteString(string key, string defaultValue) => defaultValue;
    public int GetRemoteInt(string key, int defaultValue) => defaultValue;
    public float GetRemoteFloat(string key, float defaultValue) => defaultValue;
    public bool GetRemoteBool(string key, bool defaultValue) => defaultValue;
    public void CustomEvent(string name, int? level = null, IReadOnlyDictionary<string, object?>? parameters = null) { }
    public void LevelStarted(int level) { }
    public void LevelCompleted(int level) { }
    public void LevelFailed(int level) { }
    public void Update() { }
    public void Flush() { }
    public void Dispose() { }
}
