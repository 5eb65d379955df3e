using System.Diagnostics;
using System.Text;

namespace OrbitMerge.Engine.Physics;

/// <summary>
/// A count of what the physics step does, step by step, for tuning: colliders by kind,
/// moving and static, shapes taken again and why, static grid builds and what asked for
/// them, pair tests, messages, and the time of each part of the step. Switched on by the
/// environment variable <c>ORBITMERGE_PHYSICS_CENSUS=1</c> (or <c>names</c>) before the process starts; the
/// totals of every world go to standard error when the process ends. Off, every count is
/// behind a flag the JIT folds away, so the step costs what it did.
/// </summary>
internal sealed class PhysicsCensus
{
    public static readonly bool Enabled = Environment.GetEnvironmentVariable("ORBITMERGE_PHYSICS_CENSUS") is "1" or "names";

    /// <summary>With <c>ORBITMERGE_PHYSICS_CENSUS=names</c> the counts are also kept by object name (slow: the times then mean little).</summary>
    public static readonly bool Names = Environment.GetEnvironmentVariable("ORBITMERGE_PHYSICS_CENSUS") == "names";

    private static readonly List<PhysicsCensus> All = new();

    public long Steps, Colliders, Bodies, DynamicBodies, Spheres, Boxes, Triggers;
    public long FastMovers, SlowMovers, SlowMoversOnDynamic, SlowMoversSettling, Static, Unusable;
    public long LinksChangedSteps, WatchTold, WatchedPassed, ShapeTakes, ShapeTakesDirty, ShapeTakesMoved, FastLeft;
    public long StaticAsked, AskedByMembership, AskedByStaticMoving, AskedByStaticChanged, StaticSkipped, StaticBuilt, StaticPairsKept;
    public long StaticTriggerItems, StaticSolidItems, MovingTriggerItems, MovingGridBuilds, MovingGridAsks;
    public long StaticAsks, Candidates, BoxHits, PairsMarked;
    // The search by grid (static triggers, static solids, moving triggers): asks, the asks the
    // collider's own memo answered, those a list kept from an earlier ask in the same grid build
    // answered, the lists gathered from the cells, the candidates, boxes met and pairs marked.
    public static readonly string[] GridNames = ["static triggers", "static solids", "moving triggers"];
    public readonly long[] GridAsks = new long[3], GridMemoHits = new long[3], GridRunHits = new long[3], GridGathered = new long[3];
    public readonly long[] GridOversize = new long[3], GridCandidates = new long[3], GridBoxHits = new long[3], GridPairs = new long[3];
    public readonly Dictionary<string, long> CandidatesByName = new();
    public long PairCount, Enters, Exits, Deliveries, Colliders2D;
    public long TicksKeep, TicksStaticSearch, TicksMovingSearch, TicksBodies, TicksRefresh, TicksRebuild, TicksSearch, TicksEnd, Ticks2D;
    public readonly Dictionary<string, long> TakesByName = new();
    public readonly Dictionary<string, long> MarksByName = new();
    public readonly Dictionary<string, long> MovesByName = new();
    public readonly Dictionary<string, long> StaticCauseByName = new();

    // What each static build changed, grid by grid: the static colliders in the order the grid
    // numbers them (the order it gives them out in within a cell) and its cell edge, before and after.
    private readonly List<Collider>[] _before = [new(), new()];
    private readonly float[] _beforeCell = new float[2];
    public long GridsSame, GridsMovedInPlace, GridsOneJoinedLast, GridsOneJoinedInside, GridsOneLeftLast, GridsOneLeftInside, GridsOther;
    public long OneChangeSameCell, OneChangeOtherCell;

    public void Before<T>(ReadOnlySpan<T> triggers, float triggerCell, ReadOnlySpan<T> solids, float solidCell, Func<T, Collider> of)
    {
        Keep(0, triggers, triggerCell, of);
        Keep(1, solids, solidCell, of);
    }

    private void Keep<T>(int grid, ReadOnlySpan<T> items, float cell, Func<T, Collider> of)
    {
        _before[grid].Clear();
        foreach (var item in items) _before[grid].Add(of(item));
        _beforeCell[grid] = cell;
    }

    /// <summary>
    /// Sorts a static build by what it changed in each grid: nothing, shapes of the same
    /// colliders, one collider more or fewer (last in the grid's numbering or inside it), or
    /// more; and, for the one-collider changes, whether the cell edge stayed the same (which a
    /// change in place would need for every ask to give the same list in the same order).
    /// </summary>
    public void After<T>(ReadOnlySpan<T> triggers, float triggerCell, ReadOnlySpan<T> solids, float solidCell, Func<T, Collider> of)
    {
        Compare(0, triggers, triggerCell, of);
        Compare(1, solids, solidCell, of);
    }

    private void Compare<T>(int grid, ReadOnlySpan<T> items, float cell, Func<T, Collider> of)
    {
        var old = _before[grid];
        var n = items.Length;
        var prefix = 0;
        while (prefix < n && prefix < old.Count && ReferenceEquals(of(items[prefix]), old[prefix])) prefix++;
        bool one;
        if (n == old.Count)
        {
            if (prefix == n)
            {
                if (cell == _beforeCell[grid]) GridsSame++;
                else GridsMovedInPlace++;
            }
            else GridsOther++;
            return;
        }
        if (n == old.Count + 1)
        {
            var rest = prefix;
            while (rest < old.Count && ReferenceEquals(of(items[rest + 1]), old[rest])) rest++;
            one = rest == old.Count;
            if (one && prefix == old.Count) GridsOneJoinedLast++;
            else if (one) GridsOneJoinedInside++;
        }
        else if (n == old.Count - 1)
        {
            var rest = prefix;
            while (rest < n && ReferenceEquals(of(items[rest]), old[rest + 1])) rest++;
            one = rest == n;
            if (one && prefix == n) GridsOneLeftLast++;
            else if (one) GridsOneLeftInside++;
        }
        else one = false;
        if (!one)
        {
            GridsOther++;
            return;
        }
        if (cell == _beforeCell[grid]) OneChangeSameCell++;
        else OneChangeOtherCell++;
    }

    public PhysicsCensus()
    {
        lock (All)
        {
            if (All.Count == 0) AppDomain.CurrentDomain.ProcessExit += (_, _) => Report();
            All.Add(this);
        }
    }

    public static long Now => Stopwatch.GetTimestamp();

    public static void Count(Dictionary<string, long> table, string name, long by = 1)
    {
        if (!Names) return;
        table.TryGetValue(name, out var n);
        table[name] = n + by;
    }

    private static void Report()
    {
        lock (All)
        {
            foreach (var c in All)
                if (c.Steps > 0) Console.Error.WriteLine(c.Describe());
        }
    }

    private string Describe()
    {
        double s = Steps;
        string Per(long v) => (v / s).ToString("0.###");
        string Us(long ticks) => (ticks * 1e6 / Stopwatch.Frequency / s).ToString("0.00");
        var b = new StringBuilder();
        b.AppendLine($"physics census: {Steps} steps");
        b.AppendLine($"  per step: colliders {Per(Colliders)} (spheres {Per(Spheres)}, boxes {Per(Boxes)}, triggers {Per(Triggers)}), bodies {Per(Bodies)} (dynamic {Per(DynamicBodies)}), 2D colliders {Per(Colliders2D)}");
        b.AppendLine($"  moving {Per(FastMovers + SlowMovers)}: body pass {Per(FastMovers)}, collider pass {Per(SlowMovers)} (on a dynamic body {Per(SlowMoversOnDynamic)}, settling {Per(SlowMoversSettling)}); static {Per(Static + WatchedPassed)} (passed over as settled {Per(WatchedPassed)}); unusable {Per(Unusable)}");
        b.AppendLine($"  settled colliders: component or parent links changed in {LinksChangedSteps} steps; changes told by transforms above watched colliders or bodies above them turning {WatchTold}");
        b.AppendLine($"  shapes taken in the collider pass {Per(ShapeTakes)} (numbers set {Per(ShapeTakesDirty)}, transform moved {Per(ShapeTakesMoved)}); left the body pass {FastLeft} times");
        b.AppendLine($"  static grids asked for in {StaticAsked} steps (membership {AskedByMembership}, a static one moving {AskedByStaticMoving}, a static one changed {AskedByStaticChanged}); same contents {StaticSkipped}, built {StaticBuilt}, static pairs kept at builds {StaticPairsKept}");
        b.AppendLine($"  static builds, each grid: same colliders in the same order (cell edge kept {GridsSame}, another {GridsMovedInPlace}), one more (last {GridsOneJoinedLast}, inside {GridsOneJoinedInside}), one fewer (last {GridsOneLeftLast}, inside {GridsOneLeftInside}), more {GridsOther}; of the one-collider changes, cell edge kept {OneChangeSameCell}, another {OneChangeOtherCell}");
        b.AppendLine($"  items: static triggers {Per(StaticTriggerItems)}, static solids {Per(StaticSolidItems)}, moving triggers {Per(MovingTriggerItems)}; moving-trigger grid built in {MovingGridBuilds} steps; movers meeting two or more moving triggers {MovingGridAsks}");
        b.AppendLine($"  search: grid asks {Per(StaticAsks)}, candidates {Per(Candidates)}, boxes met {Per(BoxHits)}, pairs marked {Per(PairsMarked)}; pairs held {Per(PairCount)}; enters {Enters}, exits {Exits}, deliveries {Deliveries}");
        for (var g = 0; g < GridNames.Length; g++)
            b.AppendLine($"  {GridNames[g]}: items offered to every ask {Per(GridOversize[g])}, asks {Per(GridAsks[g])} (memo {Per(GridMemoHits[g])}, kept list {Per(GridRunHits[g])}, gathered {Per(GridGathered[g])}), candidates {Per(GridCandidates[g])}, boxes met {Per(GridBoxHits[g])}, pairs marked {Per(GridPairs[g])}");
        b.AppendLine($"  time per step, us: bodies {Us(TicksBodies)}, colliders {Us(TicksRefresh)}, static builds {Us(TicksRebuild)}, search {Us(TicksSearch)} (static pairs kept {Us(TicksKeep)}, static grids {Us(TicksStaticSearch)}, moving triggers {Us(TicksMovingSearch)}), end and messages {Us(TicksEnd)}, 2D {Us(Ticks2D)}");
        Top(b, "shapes taken in the collider pass, by object", TakesByName);
        Top(b, "moving in the collider pass, by object", MovesByName);
        Top(b, "pairs marked in the search, by mover / other", MarksByName);
        Top(b, "static grids asked for, by object", StaticCauseByName);
        Top(b, "candidates, by mover / grid", CandidatesByName);
        return b.ToString();
    }

    private static void Top(StringBuilder b, string title, Dictionary<string, long> table)
    {
        if (!Names) return;
        b.Append("  ").Append(title).Append(':');
        foreach (var (name, n) in table.OrderByDescending(p => p.Value).Take(12)) b.Append($" {name} {n};");
        b.AppendLine();
    }
}
