using System.Diagnostics;
using System.Runtime.InteropServices;
using OrbitMerge.Services.Storage;
using OrbitMerge.App.Demo;
using OrbitMerge.Desktop;
using OrbitMerge.Engine;
using OrbitMerge.Engine.Diagnostics;
using OrbitMerge.Engine.Hosting;
using OrbitMerge.Engine.Storage;
using OrbitMerge.Game;
using OrbitMerge.Services.Ads;
using OrbitMerge.Services.Analytics;
using OrbitMerge.Services.Haptics;

namespace OrbitMerge.App;

/// <summary>Builds the data folder, log, store, services and game for one run, runs it in the chosen host and reports.</summary>
public static class AppRunner
{
    /// <summary>The game's name: the window's title.</summary>
    public const string AppName = "OrbitMerge";

    /// <summary>The player's data folder's name inside the platform's per-user data folder.</summary>
    public const string AppFolderName = "OrbitMerge";

    public const string LogFileName = "OrbitMerge.log";

    /// <summary>Held open, unshared, for as long as a game runs on the data folder.</summary>
    public const string LockFileName = "OrbitMerge.lock";

    public static int Run(AppOptions options, TextWriter error)
    {
        if (!options.Headless && !DisplayProbe.HasDisplay())
        {
            error.WriteLine(DisplayProbe.NoDisplayMessage);
            return 1;
        }

        var dataDir = options.DataDir ?? DataFolder.Default(AppFolderName);
        try { Directory.CreateDirectory(dataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error.WriteLine($"The data folder '{dataDir}' cannot be created: {e.Message}");
            return options.DataDir is null ? 1 : AppCommandLine.UsageError;
        }
        dataDir = Path.GetFullPath(dataDir);

        // Two games on one folder would each write their own money, planets and settings over
        // the other's, and the next start would read a mix of both games.
        var lockPath = Path.Combine(dataDir, LockFileName);
        FileStream dataLock;
        try { dataLock = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
        catch (IOException e) when (HeldByAnother(e))
        {
            error.WriteLine($"The data folder '{dataDir}' is in use by another running OrbitMerge; close it or give another --data-dir.");
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"The data folder '{dataDir}' cannot be written: {e.Message}");
            return options.DataDir is null ? 1 : AppCommandLine.UsageError;
        }
        using var heldLock = dataLock;

        var wall = Stopwatch.StartNew();
        var allocatedAtStart = GC.GetTotalAllocatedBytes(precise: false);
        // A headless run's console shows what went wrong and the one start and stop line; the
        // file keeps the info lines too, and --verbose adds the lines that fire many times a second.
        using var log = new Log
        {
            FileLevel = options.Verbose ? LogLevel.Debug : LogLevel.Info,
            ConsoleLevel = options.Verbose ? LogLevel.Debug : options.Headless ? LogLevel.Warning : LogLevel.Info,
        };
        // A folder that exists but cannot be written (read-only, or the log's name taken by a
        // folder) would lose every save of the run; refuse it as plainly as one that cannot be made.
        // The lock and log files of an earlier run may still be writable in a read-only folder,
        // so a new file is made there too: the store and the records need to make theirs.
        try
        {
            log.AttachFile(Path.Combine(dataDir, LogFileName));
            ProbeWritable(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"The data folder '{dataDir}' cannot be written: {e.Message}");
            return options.DataDir is null ? 1 : AppCommandLine.UsageError;
        }
        log.Notice($"OrbitMerge starting; data folder {dataDir}");

        var settings = OpenSettings(dataDir, log);
        var world = new World(new WorldOptions { DataPath = dataDir, Settings = settings, Log = log, Seed = options.Seed });
        var analytics = CreateAnalytics(options, dataDir, log);
        var gameOptions = new GameOptions
        {
            Ads = CreateAds(options, log),
            Analytics = analytics,
            Haptics = new LocalHaptics(),
            Autoplay = options.Autoplay,
            Windowed = !options.Headless,
            Now = options.Now,
        };
        IGame game = options.Demo ? new DemoGame() : new OrbitMergeGame(gameOptions);

        var exitCode = 0;
        var limits = new RunLimits(options.Frames, options.Seconds);
        using var cancel = new QuitOnCancel(world);
        GameHost? host = null;
        try
        {
            if (options.Headless)
            {
                if (options.Screenshot is not null) log.Warning("--screenshot needs the window; no screenshot is taken headless.");
                host = new HeadlessHost(world) { Limits = limits };
            }
            else
            {
                host = new DesktopHost(world, new DesktopHostOptions
                {
                    Limits = limits,
                    ScreenshotPath = options.Screenshot,
                    ScreenshotFolder = dataDir,
                    Title = AppName,
                    Fps = options.Fps,
                });
                // People watch or close the simulated ads in the window; tests and bots use the other modes.
                if (gameOptions.Ads is LocalAdService local && local.Mode == AdsMode.Interactive)
                {
                    // Its two full-screen ads are pop-ups: Esc presses their close button.
                    var overlay = AdOverlayPresenter.Attach(world, local);
                    foreach (var close in new[] { overlay.RewardedClose, overlay.InterstitialClose })
                        if (close.GameObject.Parent is { } panel) OrbitMerge.Game.Core.PopUp.Join(panel, close);
                }
            }
            host.Run(game);
            // Asked for and not written is a failed run, as a report that cannot be written is.
            if (host is DesktopHost desktop && options.Screenshot is not null && !desktop.ScreenshotSaved)
            {
                error.WriteLine($"The screenshot could not be written to '{options.Screenshot}'; see the log.");
                exitCode = 1;
            }
        }
        catch (Exception e)
        {
            log.Error($"The run stopped on {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            exitCode = 1;
        }
        var frames = host?.FramesRun ?? world.Time.FrameCount;
        var update = host?.UpdateStats ?? new FrameStats();
        var frameTimes = host?.FrameTimes ?? new FrameStats();
        var draw = host is { Draws: true } ? host.DrawStats : null;

        world.Shutdown();
        try { analytics.Flush(); analytics.Dispose(); }
        catch (Exception e) { log.Error($"Analytics could not be written at exit: {e.Message}"); }

        if (options.Report is { } reportPath)
        {
            var figures = new RunFigures(
                Frames: frames,
                GameSeconds: world.Time.Time,
                WallSeconds: wall.Elapsed.TotalSeconds,
                FrameMeanMs: frameTimes.MeanMs,
                FrameP99Ms: frameTimes.PercentileMs(99),
                UpdateMeanMs: draw is null ? null : update.MeanMs,
                UpdateP99Ms: draw is null ? null : update.PercentileMs(99),
                DrawMeanMs: draw?.MeanMs,
                DrawP99Ms: draw?.PercentileMs(99),
                ManagedBytesAllocated: GC.GetTotalAllocatedBytes(precise: true) - allocatedAtStart,
                Errors: log.ErrorCount,
                Warnings: log.WarningCount);
            try { RunReportWriter.Write(reportPath, figures, world); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                error.WriteLine($"The report could not be written to '{reportPath}': {e.Message}");
                exitCode = 1;
            }
        }
        world.Dispose();
        log.Notice($"OrbitMerge stopped after {frames} frames");
        return exitCode;
    }

    // Windows fails the open with a sharing violation; elsewhere the unshared open takes an
    // advisory lock, and a lock another process holds fails it with "would block" (EWOULDBLOCK).
    private static bool HeldByAnother(IOException e) =>
        e.HResult == unchecked((int)0x80070020)
        || (!OperatingSystem.IsWindows() && e.HResult == (OperatingSystem.IsLinux() ? 11 : 35));

    private static void ProbeWritable(string dataDir)
    {
        var probe = Path.Combine(dataDir, ".write-probe-" + Guid.NewGuid().ToString("N"));
        using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
    }

    private static ISettingsStore OpenSettings(string dataDir, Log log) =>
        SqliteSettingsStore.Open(Path.Combine(dataDir, SqliteSettingsStore.DefaultFileName), log);

    private static IAnalyticsService CreateAnalytics(AppOptions options, string dataDir, Log log)
    {
        var source = options.RemoteConfig is { } arg ? RemoteConfigSource.FromArgument(arg) : null;
        if (source is not null) log.Info($"Remote configuration from {source.Description}");
        return new LocalAnalyticsService(LocalAnalyticsOptions.InDataFolder(dataDir, source), log);
    }

    private static IAdService CreateAds(AppOptions options, Log log) =>
        new LocalAdService(new LocalAdOptions { Mode = options.EffectiveAds }, log);

    /// <summary>Ctrl+C ends the loop after the current frame, so the store and records are flushed as on a normal quit.</summary>
    /// <summary>Ctrl + C and a polite kill (SIGTERM) end the run the way closing the window does, so the records are written.</summary>
    private sealed class QuitOnCancel : IDisposable
    {
        private readonly World _world;
        private readonly PosixSignalRegistration? _term;

        public QuitOnCancel(World world)
        {
            _world = world;
            Console.CancelKeyPress += OnCancel;
            try { _term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnTerm); }
            catch (PlatformNotSupportedException) { _term = null; }
        }

        private void OnCancel(object? sender, ConsoleCancelEventArgs e)
        {
            e.Cancel = true;
            _world.RequestQuit();
        }

        private void OnTerm(PosixSignalContext context)
        {
            context.Cancel = true;
            _world.RequestQuit();
        }

        public void Dispose()
        {
            Console.CancelKeyPress -= OnCancel;
            _term?.Dispose();
        }
    }
}
