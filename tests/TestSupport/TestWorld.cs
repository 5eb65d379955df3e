using OrbitMerge.Engine;
using OrbitMerge.Engine.Diagnostics;
using OrbitMerge.Engine.Hosting;
using OrbitMerge.Engine.Input;

namespace OrbitMerge.TestSupport;

/// <summary>
/// A headless world for one test: in-memory settings, a scripted pointer, a quiet log,
/// and frames stepped by a fixed 1/60 s on the test's own thread.
/// </summary>
public sealed class TestWorld : IDisposable
{
    public TestWorld(WorldOptions? options = null)
    {
        Input = new ScriptedInput();
        var log = options?.Log ?? new Log { WriteToStandardError = false };
        World = new World(new WorldOptions
        {
            DataPath = options?.DataPath,
            Settings = options?.Settings,
            Log = log,
            Seed = options?.Seed ?? 1234,
            Input = options?.Input ?? Input,
            ScreenWidth = options?.ScreenWidth ?? 540,
            ScreenHeight = options?.ScreenHeight ?? 960,
        });
        Host = new HeadlessHost(World);
    }

    public World World { get; }
    public HeadlessHost Host { get; }
    public ScriptedInput Input { get; }
    public Log Log => World.Log;

    public void Frame(int n = 1) => Host.RunFrames(n);

    public void Seconds(double gameSeconds) => Host.RunSeconds(gameSeconds);

    public void Dispose() => World.Dispose();
}

/// <summary>A temporary folder removed when the test ends.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "orbitmerge-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
