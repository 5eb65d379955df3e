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
/// <c>app [--autoplay] [warm-up seconds] [frames] [--spikes] [--sites] [--reloads N]</c>: the app's own
/// headless loop as the executable builds it (a fresh data folder, the SQLite settings store,
/// the analytics file, the record writer, the bot when asked), run past its start, then the
/// bytes the frame thread allocates per frame, with the frames that load a scene (and the
/// frame after each) counted apart from the others. --spikes lists each frame that allocated,
/// --sites the types the runtime sampled while allocating; --reloads N reloads the scene N
/// times after the warm-up instead and reports what a reload allocates.
/// </summary>
public static class AppFrameProbe
{
    /// <summary>
    /// Reloads the running scene <paramref name="count"/> times, as a won stage does, each load
    /// then one frame more: the bytes of the loading frame and of the frame after it.
    /// </summary>
    private static void Reloads(World world, HeadlessHost host, int count)
    {
        host.RunFrames(60);
        GC.Collect();
        long loadBytes = 0, afterBytes = 0;
        var loadTimes = new double[count];
        var afterTimes = new double[count];
        var gcs = GC.CollectionCount(0);
        for (var i = 0; i < count; i++)
        {
            world.Scenes.ReloadActive();
            var before = GC.GetAllocatedBytesForCurrentThread();
            var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            host.RunFrame();
            var t1 = System.Diagnostics.Stopwatch.GetTimestamp();
            var mid = GC.GetAllocatedBytesForCurrentThread();
            host.RunFrame();
            afterTimes[i] = System.Diagnostics.Stopwatch.GetElapsedTime(t1).TotalMilliseconds;
            loadTimes[i] = System.Diagnostics.Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
            loadBytes += mid - before;
            afterBytes += GC.GetAllocatedBytesForCurrentThread() - mid;
            host.RunFrames(30);
        }
        gcs = GC.CollectionCount(0) - gcs;
        Array.Sort(loadTimes);
        Array.Sort(afterTimes);
        Console.WriteLine($"scene reload time: the loading frame median {loadTimes[count / 2]:F2} ms (fastest {loadTimes[0]:F2}), the frame after median {afterTimes[count / 2]:F2} ms; {gcs} collections over the run");
        Console.WriteLine($"scene reload: {loadBytes / count:N0} B the loading frame, {afterBytes / count:N0} B the frame after, over {count} reloads; {world.Roots.Count} root objects, {world.ComponentCount} components");
    }

    private static void PrintSites(FrameProbe.AllocationSampler sampler)
    {
        lock (sampler.Samples)
            foreach (var (type, count) in sampler.Samples.OrderByDescending(p => p.Value).Take(40))
                Console.WriteLine($"  {count,6}  {type}");
    }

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

            if (args.SkipWhile(a => a != "--reloads").Skip(1).FirstOrDefault() is { } reloadArg)
            {
                using (var reloadSampler = args.Contains("--sites") ? new FrameProbe.AllocationSampler() : null)
                {
                    Reloads(world, host, int.Parse(reloadArg));
                    if (reloadSampler is not null) PrintSites(reloadSampler);
                }
                world.Shutdown();
                analytics.Dispose();
                return 0;
            }
            // A full collection marks where the measured frames begin in a trace (an induced GC).
            GC.Collect();
            using var sampler = args.Contains("--sites") ? new FrameProbe.AllocationSampler() : null;
            var spikes = args.Contains("--spikes");
            // A frame that loads a scene (a won stage reloads the field) is counted apart: it
            // rebuilds the whole scene, and the frame after it starts the new scene's components.
            var loaded = false;
            world.Scenes.Loaded += _ => loaded = true;
            long total = 0, loadBytes = 0;
            int allocating = 0, loads = 0, afterLoad = 0;
            long afterLoadBytes = 0;
            var lastLoad = -2;
            for (var i = 0; i < frames; i++)
            {
                loaded = false;
                var before = GC.GetAllocatedBytesForCurrentThread();
                host.RunFrame();
                var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                total += bytes;
                if (loaded) { loads++; loadBytes += bytes; lastLoad = i; }
                else if (i == lastLoad + 1) { afterLoad++; afterLoadBytes += bytes; }
                if (bytes <= 0) continue;
                allocating++;
                if (spikes) Console.WriteLine($"  frame {i}: {bytes} B{(loaded ? " (scene load)" : i == lastLoad + 1 ? " (first frame after a load)" : "")}");
            }
            Console.WriteLine($"{(autoplay ? "autoplay" : "idle")}: {total / (double)frames:F1} B/frame on the frame thread over {frames} frames after {warmup} s; {allocating} frames allocated");
            var steadyFrames = frames - loads - afterLoad;
            Console.WriteLine($"  {loads} scene loads, {(loads == 0 ? 0 : loadBytes / loads):N0} B each, {(afterLoad == 0 ? 0 : afterLoadBytes / afterLoad):N0} B the frame after; the other {steadyFrames} frames {(total - loadBytes - afterLoadBytes) / (double)Math.Max(1, steadyFrames):F1} B/frame");
            var store = OrbitMerge.Game.Core.GameRegistry.Of(world).SaveStore;
            var (written, dropped) = store.WriterCounts;
            var (mean, max) = store.WriterTimes;
            Console.WriteLine($"record writer: {written} writes (mean {mean:F2} ms, longest {max:F2} ms, flushed to the disk), {dropped} replaced by newer bytes before their turn");
            var (copiesMade, buffersMade) = store.MadeOnTheFrame;
            Console.WriteLine($"  made on the frame thread since the start: {copiesMade} record copies, {buffersMade} byte buffers (the rest came back from the writer)");
            var (transactions, txMean, txMax) = settings.WriterStats;
            Console.WriteLine($"settings writer: {transactions} transactions (mean {txMean:F3} ms, longest {txMax:F2} ms)");
            if (sampler is not null) PrintSites(sampler);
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
