using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace OrbitMerge.Engine.Physics;

/// <summary>
/// The moving spheres' pairs with the static colliders, carried from step to step while they
/// cannot have changed.
///
/// When a moving sphere is tested against the static grids, the test also works out how far
/// its centre can go before any answer could be another: for every candidate it meets, the
/// distance to that candidate's boundary (how deep inside, or how far out); for every
/// candidate whose box it misses, how far apart the boxes lie; and for everything the grid did
/// not offer, the distance from its box to the edge of the cells it asked about (whatever
/// lies outside those cells lies farther away than that). The least of these, less a margin
/// for float rounding, is its slack. While the sphere's centre stays within the slack of
/// where it was tested, with the same radius, trigger flag and body, and the static grids
/// as they were, its pairs with the static colliders are those of that test: they are marked
/// again from a kept list, without a grid ask or a test. A static build, a sphere's new radius
/// or flag or body, or its pairs ended by a handler void the slack, and the next step tests
/// it in full.
///
/// The pair set is thus what a full test would give, bit for bit; so is the order in which
/// new pairs join the pair table, since a carried step has no new static pair and a full
/// test still walks the candidates in the grid's order. <see cref="FullPairSearch"/> (or
/// <c>ORBITMERGE_PHYSICS_FULL=1</c> in the environment) tests every mover in full, to compare.
/// </summary>
public sealed partial class PhysicsWorld
{
    private static readonly bool FullSearchFromEnvironment = Environment.GetEnvironmentVariable("ORBITMERGE_PHYSICS_FULL") == "1";

    /// <summary>Every moving collider is tested against the static grids at every step, as if nothing were carried over.</summary>
    internal bool FullPairSearch { get; set; } = FullSearchFromEnvironment;

    /// <summary>How often a moving sphere's static pairs were carried over instead of tested.</summary>
    internal long CarriedSearches { get; private set; }

    /// <summary>What a moving sphere's last full test against the static grids holds for later steps, by place in the collider list.</summary>
    private struct Coherence
    {
        public Vector3 Center;
        public float Radius;
        // The square of how far the centre may go from Center with every answer the same; below zero, not at all.
        public float SlackSq;
        public int Body;
        // The value of _coherenceVersion the test was made against: another means the grids changed since.
        public int Version;
        public int Count;
        // Plain full tests still to make before the next slack; whether this slack has carried a step.
        public int Wait;
        public bool Trigger, Carried;
    }

    /// <summary>A static collider a moving sphere overlapped at its last full test.</summary>
    private struct Partner
    {
        public Collider Collider;
        public int Id;
    }

    private Coherence[] _coherence = new Coherence[64];
    private Partner[]?[] _partners = new Partner[]?[64];
    // Moves on at every static build and whenever pairs with a static collider are ended by
    // hand; a record of another value is void. Records start at 0, so a fresh one is void.
    private int _coherenceVersion = 1;

    // The slack margin for float rounding, as a fraction of the sizes involved (see Margin).
    private const float RoundingMargin = 1f / 65536f;

    private void GrowCoherence(int size)
    {
        if (_coherence.Length >= size) return;
        Array.Resize(ref _coherence, Math.Max(size, _coherence.Length * 2));
        Array.Resize(ref _partners, _coherence.Length);
    }

    /// <summary>A collider joined at <paramref name="index"/>: it has no record yet.</summary>
    private void NewCoherence(int index)
    {
        GrowCoherence(index + 1);
        _coherence[index] = default;
    }

    /// <summary>The collider at <paramref name="index"/> left and the last one took its place; the record goes with it, the lists swap.</summary>
    private void MoveCoherence(int index, int last)
    {
        if (index < last)
        {
            _coherence[index] = _coherence[last];
            (_partners[index], _partners[last]) = (_partners[last], _partners[index]);
        }
        _coherence[last] = default;
        var spare = _partners[last];
        if (spare is not null) Array.Clear(spare);
    }

    /// <summary>Pairs of the collider were ended while it may stay in the world: what was carried from its pairs no longer holds.</summary>
    private void PairsEndedByHand(Collider c)
    {
        if (c.InStatic) _coherenceVersion++;
        else if (c.ColliderIndex >= 0) _coherence[c.ColliderIndex].Version = 0;
    }

    /// <summary>
    /// Marks the pairs of a moving collider with the static colliders: carried over from its
    /// last full test while its slack holds, else tested in full (for a sphere, with its new
    /// slack worked out).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void SearchStatic(ref ShapeRef a)
    {
        if (a.Sphere && !FullPairSearch)
        {
            ref var co = ref _coherence[a.Index];
            if (co.Version == _coherenceVersion && co.Body == a.Body && co.Trigger == a.Trigger && co.Radius == a.Radius
                && Vector3.DistanceSquared(a.Center, co.Center) < co.SlackSq)
            {
                CarriedSearches++;
                co.Carried = true;
                if (PhysicsCensus.Enabled) _census!.Carried++;
                if (co.Count == 0) return;
                var partners = _partners[a.Index]!;
                var ac = _colliders[a.Index];
                for (var k = 0; k < co.Count; k++) _pairs.Mark(ac, a.Id, partners[k].Collider, partners[k].Id);
                return;
            }
            if (co.Wait == 0)
            {
                SearchWithSlack(ref a, ref co);
                return;
            }
            co.Wait--;
        }
        MarkStatic(ref a, _staticTriggers, _staticTriggerItems, ref _runMemos[a.Index]);
        // A trigger on a body also meets solid colliders; solids on a moving body meet
        // moving triggers through the moving trigger's own query.
        if (a.Trigger) MarkStatic(ref a, _staticSolids, _staticSolidItems, ref _solidMemos[a.Index]);
    }

    /// <summary>
    /// Tests a moving sphere in full and keeps what it found with its slack. A sphere that
    /// went past its last slack without one step carried over (a fast body) is tested the plain
    /// way for the next few steps: working out a slack it would not use costs more than it saves.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void SearchWithSlack(ref ShapeRef a, ref Coherence co)
    {
        var fast = co.Version == _coherenceVersion && !co.Carried;
        if (PhysicsCensus.Enabled) _census!.FullTests++;
        var slack = float.PositiveInfinity;
        var count = 0;
        ref var list = ref _partners[a.Index];
        list ??= new Partner[4];
        SearchGrid(ref a, _staticTriggers, _staticTriggerItems, ref _runMemos[a.Index], ref slack, ref list, ref count);
        if (a.Trigger) SearchGrid(ref a, _staticSolids, _staticSolidItems, ref _solidMemos[a.Index], ref slack, ref list, ref count);
        co = new Coherence
        {
            Center = a.Center,
            Radius = a.Radius,
            SlackSq = slack > 0f ? slack * slack : -1f,
            Body = a.Body,
            Version = slack > 0f ? _coherenceVersion : 0,
            Count = count,
            Trigger = a.Trigger,
            Wait = fast || !(slack > 0f) ? PlainSteps : 0,
        };
    }

    /// <summary>How many steps a fast sphere is tested the plain way before its slack is worked out again.</summary>
    private const int PlainSteps = 4;

    /// <summary>
    /// <see cref="MarkStatic"/> for a sphere, which also lowers <paramref name="slack"/> to
    /// what this grid allows and lists the colliders it overlaps. Each candidate gives how far
    /// the sphere may go before its answer could change; the rounding margin is taken once at
    /// the end from the largest coordinate of the sphere and of the grid's items (see
    /// <see cref="Margin"/>).
    /// </summary>
    private void SearchGrid(ref ShapeRef a, UniformGrid grid, ShapeList items, ref RunMemo memo, ref float slack, ref Partner[] list, ref int count)
    {
        if (items.Count == 0) return;
        if (PhysicsCensus.Enabled) _census!.StaticAsks++;
        grid.CellRange(a.Min, a.Max, out var lo, out var hi);
        var candidates = grid.Candidates(lo, hi, ref _candidates, ref memo);
        var shapes = items.Items;
        var aMin = a.Min;
        var aMax = a.Max;
        // The least room so far, in every lane.
        var room = Vector128.Create(float.PositiveInfinity);
        if (PhysicsCensus.Enabled) _census!.Candidates += candidates.Length;
        for (var k = 0; k < candidates.Length; k++)
        {
            ref var b = ref shapes[candidates[k]];
            // A pair the filters rule out stays out wherever the sphere goes.
            if (a.Body == b.Body || a.Id == b.Id || (!a.Trigger && !b.Trigger)) continue;
            // Per axis, how far apart the boxes lie (above zero) or how deep they overlap
            // (below); the fourth lanes are zero on both sides and count as touching.
            var apart = Vector128.MaxNative(b.Min - aMax, aMin - b.Max);
            var meet = Vector128.LessThanOrEqual(b.Min, aMax) & Vector128.LessThanOrEqual(aMin, b.Max);
            if ((meet.ExtractMostSignificantBits() & 7) != 7)
            {
                // Apart on some axis: the boxes' widest gap keeps it out.
                room = Vector128.MinNative(room, Widest(apart));
                continue;
            }
            if (PhysicsCensus.Enabled) _census!.BoxHits++;
            var bc = b.Collider ?? _colliders[b.Index];
            // How far the sphere's surface lies outside the other shape (below zero: inside it).
            float beyond;
            bool inside;
            if (b.Sphere)
            {
                var r = a.Radius + b.Radius;
                var d2 = Vector3.DistanceSquared(a.Center, b.Center);
                inside = !(d2 > r * r);
                beyond = MathF.Sqrt(d2) - r;
            }
            else
            {
                var d2 = Shapes.SphereBoxDistanceSquared(a.Center, bc);
                inside = d2 <= a.Radius * a.Radius;
                beyond = MathF.Sqrt(d2) - a.Radius;
            }
            if (!inside)
            {
                room = Vector128.MinNative(room, Vector128.Create(beyond));
                continue;
            }
            // Inside, the boxes must keep overlapping too: the shallowest overlap of the three axes.
            room = Vector128.MinNative(room, Vector128.MinNative(Vector128.Create(-beyond), -Widest(apart)));
            if (PhysicsCensus.Enabled) _census!.PairsMarked++;
            var ac = a.Collider ?? _colliders[a.Index];
            _pairs.Mark(ac, a.Id, bc, b.Id);
            if (count == list.Length) Array.Resize(ref list, count * 2);
            list[count++] = new Partner { Collider = bc, Id = b.Id };
        }
        var least = MathF.Min(room.ToScalar(), grid.RoomInCells(aMin, aMax, lo, hi));
        slack = MathF.Min(slack, least - Margin(aMin, aMax, grid.Extent, least));
    }

    /// <summary>The largest of the first three lanes, in every lane.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<float> Widest(Vector128<float> v)
    {
        var xy = Vector128.MaxNative(v, Vector128.Shuffle(v, Vector128.Create(1, 0, 3, 2)));
        return Vector128.MaxNative(xy, Vector128.Shuffle(v, Vector128.Create(2, 2, 2, 2)));
    }

    /// <summary>
    /// What a room worked out in floats must give up for rounding: a sixty-five-thousandth of
    /// the largest coordinate or size involved (eight times the sphere's and the grid's items'
    /// largest coordinate, and the room itself), hundreds of times the few units in the last place that the tests
    /// and the distance moved can be off by. One margin from the largest sizes covers every
    /// candidate: a room less its own margin grows with the room.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Margin(Vector128<float> min, Vector128<float> max, float extent, float room)
    {
        var scale = Widest(Vector128.MaxNative(Vector128.Abs(min), Vector128.Abs(max))).ToScalar();
        return (8f * (scale + extent) + MathF.Abs(room)) * RoundingMargin;
    }
}
