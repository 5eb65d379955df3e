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

    /// <summary>The window's title: the game's name.</summary>
    public string Title { get; init; } = "";

    /// <summary>Frames a second: 60 waits for the display as players want; 0 is uncapped, without vsync.</summary>
    public int Fps { get; init; } = 60;
}

/// <summary>
/// The native window. Everything here runs on the thread that called <see cref="GameHost.Run"/>:
/// Raylib answers only the thread that opened its window (calls from any other silently fail).
/// Its part of the shared frame loop: the clock is the wall-clock frame time, input is the
/// mouse and keyboard mapped through the letterbox, and drawing renders the world into the
/// game's own render texture and scales that into the window with bars (letterbox).
/// </summary>
public sealed class DesktopHost : GameHost
{
    private readonly DesktopHostOptions _options;
    private readonly RaylibInput _input = new();
    private FrameRenderer? _renderer;
    private bool _windowOpen;

    public DesktopHost(World world, DesktopHostOptions? options = null) : base(world)
    {
        _options = options ?? new DesktopHostOptions();
        Limits = _options.Limits;
    }

    /// <summary>Whether the screenshot asked for at exit was written (false when none was asked for).</summary>
    public bool ScreenshotSaved { get; private set; }

    public override bool Draws => true;

    protected override bool ShouldStop => Raylib.WindowShouldClose();

    protected override void Open()
    {
        if (!DisplayProbe.HasDisplay()) throw new InvalidOperationException(DisplayProbe.NoDisplayMessage);
        var w = World.Screen.Width;
        var h = World.Screen.Height;
        var flags = ConfigFlags.ResizableWindow;
        if (_options.Fps > 0) flags |= ConfigFlags.VSyncHint;
        if (_options.HiddenWindow) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(w, h, _options.Title);
        _windowOpen = true;
        Raylib.SetWindowMinSize(w / 4, h / 4);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(Math.Max(0, _options.Fps));
        if (AudioLikelyPresent()) Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady()) World.Log.Info("Audio device could not be opened; the game runs silent.");

        _renderer = new FrameRenderer(World, _options.FontName);
        World.InputSource = _input;
        World.IsDrawn = true;
    }

    // The first frame has no previous frame to measure; give it none rather than start-up time.
    protected override double NextFrameSeconds() => FramesRun == 0 ? 0.0 : Raylib.GetFrameTime();

    protected override void PollInput()
    {
        _input.Box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), World.Screen.Width, World.Screen.Height);
        _input.CollectKeyPresses();
    }

    protected override void Draw()
    {
        Raylib.BeginDrawing();
        _renderer!.Render(_input.Box);
    }

    protected override void Present() => Raylib.EndDrawing();

    protected override void EndFrame()
    {
        // Asked of the keyboard itself: a bot may have taken over the world's input source.
        if (_input.WasPressed(Key.F12) && _options.ScreenshotFolder is { } folder)
            SaveScreenshot(_renderer!, Path.Combine(folder, $"screenshot-{DateTime.UtcNow:yyyyMMdd-HHmmss-fff}.png"));
    }

    protected override void Finish()
    {
        if (_options.ScreenshotPath is { } path) ScreenshotSaved = SaveScreenshot(_renderer!, path);
    }

    protected override void Close()
    {
        _renderer?.Dispose();
        _renderer = null;
        if (!_windowOpen) return;
        if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
        Raylib.CloseWindow();
        _windowOpen = false;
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
