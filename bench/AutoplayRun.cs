using OrbitMerge.Engine;
using OrbitMerge.Engine.Diagnostics;
using OrbitMerge.Engine.Hosting;
using OrbitMerge.Game;
using OrbitMerge.Services.Ads;
using OrbitMerge.Services.Analytics;
using OrbitMerge.Services.Haptics;
using OrbitMerge.Services.Storage;

namespace OrbitMerge.Bench;

/// <summary>
/// The app's headless autoplay run as the probes watch it: a fresh data folder of its own (removed
/// afterwards), the SQLite settings store, the local analytics file, ads that finish and the bot.
/// </summary>
internal static class AutoplayRun
{
    /// <param name="probe">Names the data folder.</param>
    /// <param name="configure">Sets settings before the world starts (a tuning value a probe overrides).</param>
    /// <param name="watch">Runs the frames and looks at the world.</param>
    /// <param name="reported">The report values printed after the run.</param>
    public static void Run(string probe, int seed, Action<SqliteSettingsStore>? configure, Func<World, HeadlessHost> makeHost,
        Action<World, HeadlessHost> watch, params string[] reported)
    {
        var dir = Path.Combine(Path.GetTempPath(), $"orbitmerge-{probe}-probe-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        try
        {
            using var log = new Log { WriteToStandardError = false };
            log.AttachFile(Path.Combine(dir, "OrbitMerge.log"));
            var settings = SqliteSettingsStore.Open(Path.Combine(dir, SqliteSettingsStore.DefaultFileName), log);
            configure?.Invoke(settings);
            using var world = new World(new WorldOptions { DataPath = dir, Settings = settings, Log = log, Seed = seed });
            var analytics = new LocalAnalyticsService(LocalAnalyticsOptions.InDataFolder(dir), log);
            var game = new OrbitMergeGame(new GameOptions
            {
                Ads = new LocalAdService(new LocalAdOptions { Mode = AdsMode.Finish }, log),
                Analytics = analytics,
                Haptics = new LocalHaptics(),
                Autoplay = true,
            });
            var host = makeHost(world);
            host.Start(game);
            watch(world, host);
            world.Shutdown();
            foreach (var (name, value) in world.Report.Read())
                if (reported.Contains(name))
                    Console.WriteLine($"  {name}: {value}");
            analytics.Dispose();
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        }
    }
}
