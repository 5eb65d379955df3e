using OrbitMerge.Services.Storage;
using OrbitMerge.Engine;
using OrbitMerge.Engine.Diagnostics;
using OrbitMerge.Engine.Hosting;
using OrbitMerge.Engine.Scene;
using OrbitMerge.Engine.Storage;
using OrbitMerge.Game;
using OrbitMerge.Services.Ads;
using OrbitMerge.Services.Analytics;
using OrbitMerge.Services.Haptics;

namespace OrbitMerge.Bench;

/// <summary>
/// <c>app [--autoplay] [warm-up seconds] [frames] [--spikes [--built]] [--sites] [--reloads N [--roots]] [--objects N]</c>:
/// the app's own headless loop as the executable builds it (a fresh data folder, the SQLite
/// settings store, the analytics file, the record writer, the bot when asked), run past its
/// start, then the bytes the frame thread allocates per frame, with the frames that load a
/// scene (and the frame after each) counted apart from the others. --spikes lists each frame
/// that allocated (--built adds the objects a frame of more than 4 KB left standing, by parent
/// and name), --sites the types the runtime sampled while allocating; --reloads N reloads the
/// scene N times after the warm-up instead and reports what a reload allocates (--roots then
/// lists the scene's root objects with their objects and components by kind); --objects N
/// builds and destroys N balls and N planets as the game does and reports the bytes of each.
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

    /// <summary>Builds <paramref name="count"/> balls and then as many planets as the game does (each destroyed again two frames later): the bytes of the build and of its first frame.</summary>
    private static void Objects(World world, HeadlessHost host, int count, bool sites)
    {
        host.RunFrames(5);
        foreach (var kind in new[] { "ball", "planet" })
        {
            using var sampler = sites ? new FrameProbe.AllocationSampler() : null;
            long build = 0, first = 0;
            for (var i = 0; i < count; i++)
            {
                // Found anew each time: the bot is not playing, but a scene may still be loaded.
                var balls = world.FindFirst<GAME.BallSpawnManager>()!;
                var planets = world.FindFirst<OrbitMerge.Game.Planets.PlanetManager>()!;
                var before = GC.GetAllocatedBytesForCurrentThread();
                GameObject go;
                if (kind == "ball")
                    go = GAME.BallSpawnManager.CreateBall(world, balls.ballTemplate!, balls.ballSpawnPoint!, balls.ballsParent!, 3, null)!.GameObject;
                else
                {
                    go = planets.InstantiatePlanet(new System.Numerics.Vector3(50f + i % 10, 0f, 50f));
                    go.GetComponent<OrbitMerge.Game.Planets.PlanetController>()!.DrawPlanet(2, false, false);
                }
                var built = GC.GetAllocatedBytesForCurrentThread();
                host.RunFrame();
                build += built - before;
                first += GC.GetAllocatedBytesForCurrentThread() - built;
                world.Destroy(go);
                host.RunFrame();
            }
            Console.WriteLine($"{kind}: {build / count:N0} B to build, {first / count:N0} B in its first frame (over {count})");
            if (sampler is not null) PrintSites(sampler);
        }
    }

    /// <summary>Each root object of the scene with its objects and its components by kind.</summary>
    private static void PrintRoots(World world)
    {
        foreach (var root in world.Roots)
        {
            int objects = 0, components = 0;
            var kinds = new Dictionary<string, int>();
            void Walk(GameObject go)
            {
                objects++;
                foreach (var c in go.Components)
                {
                    components++;
                    kinds[c.GetType().Name] = kinds.GetValueOrDefault(c.GetType().Name) + 1;
                }
                foreach (var child in go.Children) Walk(child);
            }
            Walk(root);
            Console.WriteLine($"  {root.Name,-26} {objects,4} objects {components,5} components: {string.Join(", ", kinds.OrderByDescending(k => k.Value).Select(k => k.Key + " " + k.Value))}");
        }
    }

    private static void Gather(GameObject go, HashSet<GameObject> into)
    {
        into.Add(go);
        foreach (var child in go.Children) Gather(child, into);
    }

    /// <summary>The objects in <paramref name="now"/> and not in <paramref name="before"/>, each new tree once by its top, counted by parent and name.</summary>
    private static string NewObjects(HashSet<GameObject> before, HashSet<GameObject> now)
    {
        now.ExceptWith(before);
        return string.Join(", ", now.Where(go => go.Parent is null || !now.Contains(go.Parent))
            .GroupBy(go => (go.Parent?.Name ?? "") + "/" + go.Name)
            .Select(g => g.Count() == 1 ? g.Key : g.Key + " x" + g.Count()));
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

            if (args.SkipWhile(a => a != "--objects").Skip(1).FirstOrDefault() is { } objectsArg)
            {
                Objects(world, host, int.Parse(objectsArg), args.Contains("--sites"));
                world.Shutdown();
                analytics.Dispose();
                return 0;
            }
            if (args.SkipWhile(a => a != "--reloads").Skip(1).FirstOrDefault() is { } reloadArg)
            {
                using (var reloadSampler = args.Contains("--sites") ? new FrameProbe.AllocationSampler() : null)
                {
                    Reloads(world, host, int.Parse(reloadArg));
                    if (args.Contains("--roots")) PrintRoots(world);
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
            var built = spikes && args.Contains("--built");
            HashSet<GameObject> standing = new(), standingNow = new();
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
                if (built)
                {
                    standing.Clear();
                    foreach (var root in world.Roots) Gather(root, standing);
                }
                var before = GC.GetAllocatedBytesForCurrentThread();
                host.RunFrame();
                var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                total += bytes;
                if (loaded) { loads++; loadBytes += bytes; lastLoad = i; }
                else if (i == lastLoad + 1) { afterLoad++; afterLoadBytes += bytes; }
                if (bytes <= 0) continue;
                allocating++;
                if (spikes) Console.WriteLine($"  frame {i}: {bytes} B{(loaded ? " (scene load)" : i == lastLoad + 1 ? " (first frame after a load)" : "")}");
                if (built && bytes > 4096 && !loaded)
                {
                    standingNow.Clear();
                    foreach (var root in world.Roots) Gather(root, standingNow);
                    Console.WriteLine($"    built: {NewObjects(standing, standingNow)}");
                }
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
