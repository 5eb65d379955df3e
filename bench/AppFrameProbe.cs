using OrbitMerge.Services.Storage;
using OrbitMerge.Engine;
using OrbitMerge.Engine.Diagnostics;
using OrbitMerge.Engine.Hosting;
using OrbitMerge.Engine.Storage;
using OrbitMerge.Game;
using OrbitMerge.Services.Ads;
using OrbitMerge.Services.Analytics;
using OrbitMerge.Services.Haptics;

namespace OrbitMerge.Bench;

/// <summary>
/// <c>app [--autoplay] [warm-up seconds] [frames] [--spikes] [--sites]</c>: the app's own
/// headless loop as the executable builds it (a fresh data folder, the SQLite settings store,
/// the analytics file, the record writer, the bot when asked), run past its start, then the
/// bytes the frame thread allocates per frame. --spikes lists each frame that allocated,
/// --sites the types the runtime sampled while allocating.
/// </summary>
public static class AppFrameProbe
{
    public static int Run(string[] args)
    {
        var positional = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToArray();
        var warmup = positional.Length > 0 ? double.Parse(positional[0]) : 600;
        var frames = positional.Length > 1 ? int.Parse(positional[1]) : 3600;
        var autoplay = args.Contains("--autoplay");
        var dir = Path.Combine(Path.GetTempPath(), "orbitmerge-app-probe-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        try
        {
            using var log = new Log { WriteToStandardError = false };
            log.AttachFile(Path.Combine(dir, "OrbitMerge.log"));
            var settings = SqliteSettingsStore.Open(Path.Combine(dir, SqliteSettingsStore.DefaultFileName), log);
            using var world = new World(new WorldOptions { DataPath = dir, Settings = settings, Log = log, Seed = 7 });
            var analytics = new LocalAnalyticsService(LocalAnalyticsOptions.InDataFolder(dir), log);
            var game = new OrbitMergeGame(new GameOptions
            {
                Ads = new LocalAdService(new LocalAdOptions { Mode = AdsMode.Finish }, log),
                Analytics = analytics,
                Haptics = new LocalHaptics(),
                Autoplay = autoplay,
            });
            var host = new HeadlessHost(world);
            host.Start(game);
            host.RunSeconds(warmup);

            using var sampler = args.Contains("--sites") ? new FrameProbe.AllocationSampler() : null;
            var spikes = args.Contains("--spikes");
            long total = 0;
            var allocating = 0;
            for (var i = 0; i < frames; i++)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                host.RunFrame();
                var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                total += bytes;
                if (bytes <= 0) continue;
                allocating++;
                if (spikes) Console.WriteLine($"  frame {i}: {bytes} B");
            }
            Console.WriteLine($"{(autoplay ? "autoplay" : "idle")}: {total / (double)frames:F1} B/frame on the frame thread over {frames} frames after {warmup} s; {allocating} frames allocated");
            var store = OrbitMerge.Game.Core.GameRegistry.Of(world).SaveStore;
            var (written, dropped) = store.WriterCounts;
            var (mean, max) = store.WriterTimes;
            Console.WriteLine($"record writer: {written} writes (mean {mean:F2} ms, longest {max:F2} ms, flushed to the disk), {dropped} replaced by newer bytes before their turn");
            var (transactions, txMean, txMax) = settings.WriterStats;
            Console.WriteLine($"settings writer: {transactions} transactions (mean {txMean:F3} ms, longest {txMax:F2} ms)");
            if (sampler is not null)
                foreach (var (type, count) in sampler.Samples.OrderByDescending(p => p.Value).Take(30))
                    Console.WriteLine($"  {count,6}  {type}");
            world.Shutdown();
            analytics.Dispose();
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        }
        return 0;
    }
}
