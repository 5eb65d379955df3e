using System.Diagnostics;
using Raylib_cs;
using OrbitMerge.Desktop.Rendering;
using OrbitMerge.Engine;
using OrbitMerge.Engine.Hosting;
using OrbitMerge.Engine.Input;

namespace OrbitMerge.Desktop;

public sealed class DesktopHostOptions
{
    public RunLimits Limits { get; init; } = RunLimits.None;

    /// <summary>Where the last frame goes as a PNG when the loop ends (the app's --screenshot).</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Where F12 saves screenshots (the data folder).</summary>
    public string? ScreenshotFolder { get; init; }

    /// <summary>A font family or a .ttf/.otf path; none uses the setting "DesktopFont", then DejaVu Sans.</summary>
    public string? FontName { get; init; }

    public bool HiddenWindow { get; init; }
}

/// <summary>
/// The native window. Everything here runs on the thread that called <see cref="Run"/>:
/// Raylib answers only the thread that opened its window (calls from any other silently fail).
/// Frame: poll devices, step the world by the wall-clock frame time, draw the world into the
/// game's own render texture, then scale that into the window with bars (letterbox).
/// </summary>
public sealed class DesktopHost
{
    public const string Title = "OrbitMerge";

    private readonly DesktopHostOptions _options;
    private readonly RaylibInput _input = new();

    public DesktopHost(World world, DesktopHostOptions? options = null)
    {
        World = world;
        _options = options ?? new DesktopHostOptions();
    }

    public World World { get; }
    public FrameStats UpdateStats { get; } = new();
    public FrameStats DrawStats { get; } = new();
    public FrameStats FrameTimes { get; } = new();
    public int FramesRun { get; private set; }

    /// <summary>Whether the screenshot asked for at exit was written (false when none was asked for).</summary>
    public bool ScreenshotSaved { get; private set; }

    /// <summary>Called after every frame has been stepped and drawn.</summary>
    public event Action<World>? FrameEnded;

    /// <summary>Opens the window, runs the game until the window closes, the world asks to quit or a limit is reached, then closes it.</summary>
    public void Run(IGame game, int firstScene = 0)
    {
        if (!DisplayProbe.HasDisplay()) throw new InvalidOperationException(DisplayProbe.NoDisplayMessage);
        var w = World.Screen.Width;
        var h = World.Screen.Height;
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        if (_options.HiddenWindow) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(w, h, Title);
        try
        {
            Raylib.SetWindowMinSize(w / 4, h / 4);
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetTargetFPS(60);
            if (AudioLikelyPresent()) Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady()) World.Log.Info("Audio device could not be opened; the game runs silent.");

            using var renderer = new FrameRenderer(World, _options.FontName);
            World.InputSource = _input;
            World.IsDrawn = true;
            World.MakeCurrent();
            game.Configure(World);
            World.Scenes.LoadImmediately(firstScene);
            Loop(renderer);
            if (_options.ScreenshotPath is { } path) ScreenshotSaved = SaveScreenshot(renderer, path);
        }
        finally
        {
            if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// On Linux with no sound card and no sound server, opening the device only fills the
    /// terminal with driver noise before failing; skip the attempt there.
    /// </summary>
    private static bool AudioLikelyPresent()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
    }

    private void Loop(FrameRenderer renderer)
    {
        var clock = new Stopwatch();
        var frameClock = Stopwatch.StartNew();
        while (!Raylib.WindowShouldClose() && !_options.Limits.Reached(World, FramesRun))
        {
            // The first frame has no previous frame to measure; give it none rather than start-up time.
            var dt = FramesRun == 0 ? 0.0 : Raylib.GetFrameTime();
            _input.Box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), World.Screen.Width, World.Screen.Height);
            _input.CollectKeyPresses();

            clock.Restart();
            World.Step(dt);
            UpdateStats.Add(clock.Elapsed.TotalMilliseconds);

            clock.Restart();
            Raylib.BeginDrawing();
            renderer.Render(_input.Box);
            DrawStats.Add(clock.Elapsed.TotalMilliseconds);
            Raylib.EndDrawing();

            FramesRun++;
            FrameTimes.Add(frameClock.Elapsed.TotalMilliseconds);
            frameClock.Restart();
            // Asked of the keyboard itself: a bot may have taken over the world's input source.
            if (_input.WasPressed(Key.F12) && _options.ScreenshotFolder is { } folder)
                SaveScreenshot(renderer, Path.Combine(folder, $"screenshot-{DateTime.UtcNow:yyyyMMdd-HHmmss-fff}.png"));
            FrameEnded?.Invoke(World);
        }
    }

    private bool SaveScreenshot(FrameRenderer renderer, string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            if (renderer.SavePng(full))
            {
                World.Log.Info($"Screenshot saved to {full}");
                return true;
            }
            World.Log.Error($"Screenshot could not be written to {full}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            World.Log.Error($"Screenshot could not be written to {path}: {e.Message}");
        }
        return false;
    }
}
