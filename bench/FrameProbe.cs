using System.Diagnostics;
using System.Diagnostics.Tracing;

namespace OrbitMerge.Bench;

/// <summary>
/// A quick look at one field without BenchmarkDotNet:
/// <c>frame [balls] [planets] [frames] [--sites] [--spikes] [--each] [--without Type1,Type2]</c>
/// builds the bench's field, runs the warm-up and prints time and bytes allocated per steady
/// frame. --sites lists the types the runtime sampled while allocating (one sample about every
/// 100 KB); --spikes prints each frame of the measured run that allocated; --each measures what every kind of
/// component costs by switching it off; --without switches kinds off for the whole run.
/// </summary>
public static class FrameProbe
{
    public static int Run(string[] args)
    {
        var positional = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToArray();
        var balls = positional.Length > 0 ? int.Parse(positional[0]) : 200;
        var planets = positional.Length > 1 ? int.Parse(positional[1]) : (balls >= 5_000 ? 500 : 60);
        var frames = positional.Length > 2 ? int.Parse(positional[2]) : 600;
        var sites = args.Contains("--sites");
        var without = args.SkipWhile(a => a != "--without").Skip(1).FirstOrDefault()?.Split(',') ?? Array.Empty<string>();

        if (args.Contains("--each")) return Each(balls, planets, frames, without);

        using var world = GameFrameWorld.Create(balls, planets, warmupFrames: 1800);
        Console.WriteLine($"field: {GameFrameWorld.FieldBalls(world)} balls, {planets} planets requested");

        SwitchOff(world, without);

        var earnings = 0;
        var money = OrbitMerge.Game.Money.MoneyManager.Instance;
        Action<float> counter = _ => earnings++;
        if (money is not null) money.onEarnMoney += counter;

        using var listener = sites ? new AllocationSampler() : null;
        var rebuilds = world.Physics.StaticRebuilds;
        var ticks = new long[frames];
        var bytes = new long[frames];
        var watch = Stopwatch.StartNew();
        var perFrame = GameFrameWorld.AllocatedPerFrame(world, frames, ticks, bytes);
        watch.Stop();
        Console.WriteLine($"static grids built {world.Physics.StaticRebuilds - rebuilds} times in {frames} frames");
        if (money is not null) money.onEarnMoney -= counter;
        Console.WriteLine($"balance {money?.Money:F0} after the run, {earnings / (double)frames:F1} income ticks a frame");
        Console.WriteLine($"{watch.Elapsed.TotalMilliseconds * 1000 / frames:F0} us/frame, {perFrame:F1} B/frame over {frames} frames");
        // On a shared machine the mean carries every time the thread waited for a core; the
        // median frame shows the frame's own cost more steadily.
        Array.Sort(ticks);
        double Us(long t) => t * 1e6 / Stopwatch.Frequency;
        Console.WriteLine($"frame median {Us(ticks[frames / 2]):F0} us, 90th percentile {Us(ticks[frames * 9 / 10]):F0} us");

        if (args.Contains("--spikes"))
        {
            // Which frames of the measured run allocated and how much: steady garbage shows in
            // every frame, a list reaching a new high-water mark as one spike.
            for (var i = 0; i < frames; i++)
                if (bytes[i] > 0) Console.WriteLine($"  frame {i}: {bytes[i]} B");
        }
        if (listener is not null)
        {
            foreach (var (type, count) in listener.Samples.OrderByDescending(p => p.Value).Take(30))
                Console.WriteLine($"  {count,6}  {type}");
        }
        return 0;
    }

    /// <summary>For every kind of component in the field: the bytes per frame saved by switching it off.</summary>
    private static int Each(int balls, int planets, int frames, string[] without)
    {
        List<string> types;
        double baseline;
        using (var world = GameFrameWorld.Create(balls, planets, warmupFrames: 1800))
        {
            SwitchOff(world, without);
            types = world.FindAll<OrbitMerge.Engine.Scene.Component>(includeInactive: true).Select(c => c.GetType().Name).Distinct().ToList();
            baseline = GameFrameWorld.AllocatedPerFrame(world, frames);
        }
        Console.WriteLine($"baseline {baseline:F1} B/frame");
        foreach (var type in types)
        {
            using var world = GameFrameWorld.Create(balls, planets, warmupFrames: 1800);
            SwitchOff(world, without.Append(type).ToArray());
            var saved = baseline - GameFrameWorld.AllocatedPerFrame(world, frames);
            if (Math.Abs(saved) > 1) Console.WriteLine($"  {saved,10:F1}  {type}");
        }
        return 0;
    }

    // Switching a kind of component off shows what it costs (bisection, not a real frame).
    private static void SwitchOff(OrbitMerge.Engine.World world, string[] types)
    {
        foreach (var c in world.FindAll<OrbitMerge.Engine.Scene.Component>(includeInactive: true))
            if (types.Contains(c.GetType().Name)) c.Enabled = false;
    }

    internal sealed class AllocationSampler : EventListener
    {
        public readonly Dictionary<string, int> Samples = new();

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null) return;
            var index = e.PayloadNames?.IndexOf("TypeName") ?? -1;
            var type = index >= 0 ? e.Payload[index] as string ?? "?" : "?";
            lock (Samples) Samples[type] = Samples.GetValueOrDefault(type) + 1;
        }
    }
}
