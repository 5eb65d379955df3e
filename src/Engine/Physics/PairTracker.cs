using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using OrbitMerge.Engine.Scene;

namespace OrbitMerge.Engine.Physics;

/// <summary>What the pair bookkeeping needs of a collider (3D or 2D).</summary>
internal interface IPairMember
{
    /// <summary>Unique within the world, given when the collider first joins; orders the two sides of a key.</summary>
    int PairId { get; set; }

    /// <summary>How many tracked pairs the member is in, so releasing a member without pairs costs nothing.</summary>
    int PairCount { get; set; }
}

/// <summary>
/// How a <see cref="PairTracker{TOps}"/> reaches into its kind of collider. A struct type, so
/// the tracker's code is compiled for each kind and these calls are made direct.
/// </summary>
internal interface IPairOps
{
    /// <summary>The member's pair id (see <see cref="IPairMember.PairId"/>).</summary>
    static abstract int IdOf(Component member);

    /// <summary>The member's count of tracked pairs.</summary>
    static abstract ref int CountOf(Component member);

    /// <summary>The object of the member's body when that is not the member's own object.</summary>
    static abstract GameObject? BodyObjectOf(World world, Component member);

    /// <summary>Sends enter (true) or exit to the components of an object, naming the other side.</summary>
    static abstract void Deliver(World world, GameObject target, Component other, bool enter);
}

/// <summary>
/// The overlapping pairs of one physics step compared with those of the step before: a pair
/// seen for the first time sends enter, a pair no longer seen sends exit. Each step marks the
/// pairs it finds, then <see cref="EndStep"/> drops the unmarked ones and sends the messages,
/// exits first, so a body that crosses from one volume into the next leaves before it enters.
/// A step's enters go out in the order of their pair keys: by the pair id of the side that
/// joined the world first, then by the other side's, so a body that enters several volumes in
/// one step hears them in the order they joined, wherever the search found them.
///
/// Messages go out only after the whole step is known, and a handler may disable or destroy
/// anything: an enter still queued for a pair that a handler has since released is dropped,
/// and a pair's exit is sent only if its enter was.
///
/// Each side's message goes to the collider's object and, when its body sits on another
/// object, to that object too. The body's object is remembered when the enter goes out, so
/// the exit reaches the same objects even if the body has gone in between.
///
/// Pairs sit in a dense array of slots (an ended pair's slot is taken by the last one); an
/// open-addressed table maps each pair's key to its slot, so marking a pair that is still
/// inside costs one multiply and, nearly always, one probe.
/// </summary>
internal sealed class PairTracker<TOps> where TOps : struct, IPairOps
{
    private struct Slot
    {
        public Component A, B;
        public GameObject? BodyA, BodyB;
        public long Key;
        public bool Entered;
    }

    // What each step reads and writes of a slot, kept apart in a dense array of its own so
    // that marking a pair still inside touches one small entry.
    private struct SlotMark
    {
        public int Stamp;
        // Kept from step to step without marking, until let go (the static pairs).
        public bool Kept;
    }

    // One cell of the key-to-slot table: the key and its slot side by side.
    private struct Cell
    {
        public long Key;
        public int Slot;
    }

    private struct Message
    {
        public Component A, B;
        public GameObject? BodyA, BodyB;
    }

    private readonly World _world;
    // The keys of the pairs new in this step; the pairs themselves are in their slots.
    private long[] _enters = new long[16];
    private int _enterCount;
    private readonly List<Message> _exits = new();
    private readonly List<Message> _released = new();
    private Slot[] _slots = new Slot[64];
    private SlotMark[] _marks = new SlotMark[64];
    private int _count;
    private int _stamp;
    // How many slots are kept or carry this step's stamp: when all are, no pair ended and the
    // end of the step has no slot to look at.
    private int _marked;
    private int _keptCount;

    // The key-to-slot table: linear probing, at most half full, key 0 marks an empty cell
    // (pair ids start at 1, so no pair has key 0).
    private Cell[] _cells = new Cell[128];
    private int _shift = 64 - 7;

    public PairTracker(World world) => _world = world;

    // Counted only while the physics census is on.
    internal long CensusEnters, CensusExits, CensusDeliveries;

    /// <summary>Pairs overlapping as of the last step (less those released since).</summary>
    public int Count => _count;

    public void BeginStep()
    {
        _stamp++;
        _marked = _keptCount;
    }

    /// <summary>Records that the two overlap in this step. Marking a pair twice in a step is harmless.</summary>
    public void Mark(Component a, Component b) => Mark(a, TOps.IdOf(a), b, TOps.IdOf(b));

    /// <summary><see cref="Mark(Component, Component)"/> with the pair ids at hand, so a pair still inside touches neither member.</summary>
    public void Mark(Component a, int ia, Component b, int ib)
    {
        if (ia > ib) (a, b, ia, ib) = (b, a, ib, ia);
        var key = ((long)ia << 32) | (uint)ib;
        var cells = _cells;
        var mask = cells.Length - 1;
        var h = Home(key);
        long k;
        while ((k = cells[h].Key) != 0)
        {
            if (k == key)
            {
                ref var mark = ref _marks[cells[h].Slot];
                if (mark.Stamp != _stamp)
                {
                    mark.Stamp = _stamp;
                    if (!mark.Kept) _marked++;
                }
                return;
            }
            h = (h + 1) & mask;
        }
        Insert(a, b, key, h);
    }

    /// <summary>A pair seen for the first time: a new slot, its key in table cell <paramref name="h"/>, and its enter queued.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Insert(Component a, Component b, long key, int h)
    {
        if (_count == _slots.Length)
        {
            Array.Resize(ref _slots, _slots.Length * 2);
            Array.Resize(ref _marks, _slots.Length);
        }
        // Slots past the last pair are cleared when a pair leaves them, so a new one sets only its own fields.
        ref var slot = ref _slots[_count];
        slot.A = a;
        slot.B = b;
        slot.Key = key;
        _marks[_count] = new SlotMark { Stamp = _stamp };
        _cells[h] = new Cell { Key = key, Slot = _count };
        _count++;
        _marked++;
        TOps.CountOf(a)++;
        TOps.CountOf(b)++;
        if (_enterCount == _enters.Length) Array.Resize(ref _enters, _enterCount * 2);
        _enters[_enterCount++] = key;
        if (_count * 2 > _cells.Length) Grow();
    }

    /// <summary>
    /// Marks the pair and keeps it in the following steps without marking, until
    /// <see cref="LetGo"/>; a new pair is recorded (and its enter queued) as by <see cref="Mark(Component, Component)"/>.
    /// </summary>
    public void Keep(Component a, Component b)
    {
        Mark(a, b);
        int ia = TOps.IdOf(a), ib = TOps.IdOf(b);
        var cell = Find(ia < ib ? ((long)ia << 32) | (uint)ib : ((long)ib << 32) | (uint)ia);
        ref var mark = ref _marks[_cells[cell].Slot];
        if (mark.Kept) return;
        // Marked in this step, so already counted in _marked; from the next step on it counts as kept.
        mark.Kept = true;
        _keptCount++;
    }

    /// <summary>The pair is no longer kept: from now on it lasts only while it is marked (this step's mark counts).</summary>
    public void LetGo(Component a, Component b)
    {
        int ia = TOps.IdOf(a), ib = TOps.IdOf(b);
        var cell = Find(ia < ib ? ((long)ia << 32) | (uint)ib : ((long)ib << 32) | (uint)ia);
        if (cell < 0) return;
        ref var mark = ref _marks[_cells[cell].Slot];
        if (!mark.Kept) return;
        mark.Kept = false;
        _keptCount--;
        if (mark.Stamp != _stamp) _marked--;
    }

    public bool Contains(Component a, Component b)
    {
        int ia = TOps.IdOf(a), ib = TOps.IdOf(b);
        return Find(ia < ib ? ((long)ia << 32) | (uint)ib : ((long)ib << 32) | (uint)ia) >= 0;
    }

    public void EndStep()
    {
        // No pair ended and none began: nothing to look at and nothing to send.
        if (_marked == _count && _enterCount == 0) return;
        // The pairs neither kept nor marked this step have ended. The walk goes from the end of
        // the table (a pair taken out leaves its slot to the last one, already looked at) and
        // stops at the last ended pair: new pairs sit at the end and most end soon.
        var ended = _count - _marked;
        for (var i = _count - 1; ended > 0 && i >= 0; i--)
        {
            ref var mark = ref _marks[i];
            if (mark.Stamp == _stamp || mark.Kept) continue;
            ref var s = ref _slots[i];
            if (s.Entered) _exits.Add(MessageOf(s));
            RemoveAt(i);
            ended--;
        }
        // A step's enters go out by pair key, the order in which the two colliders first joined
        // the world, not the order the search met them in (the collider list and the grids' cells).
        var enters = _enters.AsSpan(0, _enterCount);
        if (enters.Length > 1) SortKeys(enters);
        try
        {
            for (var i = 0; i < _exits.Count; i++) Send(_exits[i], false);
            for (var i = 0; i < enters.Length; i++)
            {
                // A handler may have ended the pair since the step found it: its enter is dropped.
                var cell = Find(enters[i]);
                if (cell < 0) continue;
                ref var s = ref _slots[_cells[cell].Slot];
                s.Entered = true;
                s.BodyA = TOps.BodyObjectOf(_world, s.A);
                s.BodyB = TOps.BodyObjectOf(_world, s.B);
                Send(MessageOf(s), true);
            }
        }
        finally
        {
            _exits.Clear();
            _enterCount = 0;
        }
    }

    /// <summary>
    /// Ends every pair of the member at once, sending the exits of those that had entered
    /// (unless told to stay quiet). Handlers may release further members while this runs;
    /// each call sends only its own.
    /// </summary>
    public void Release(Component member, bool send = true)
    {
        ref var left = ref TOps.CountOf(member);
        if (left == 0) return;
        var start = _released.Count;
        // Taking a pair out counts it off the member, so the walk stops at the member's last pair.
        for (var i = _count - 1; left > 0 && i >= 0; i--)
        {
            ref var s = ref _slots[i];
            if (!ReferenceEquals(s.A, member) && !ReferenceEquals(s.B, member)) continue;
            if (s.Entered && send) _released.Add(MessageOf(s));
            RemoveAt(i);
        }
        try
        {
            for (var i = start; i < _released.Count; i++) Send(_released[i], false);
        }
        finally
        {
            _released.RemoveRange(start, _released.Count - start);
        }
    }

    /// <summary>
    /// Sorts a step's enter keys. A step's keys are all different (a pair is new once in a
    /// step), so any sort gives the same order; a handful (most steps) go by insertion, a long
    /// list (a scene coming in, many bodies thrown at once) by the library's sort of plain numbers.
    /// </summary>
    private static void SortKeys(Span<long> keys)
    {
        if (keys.Length > 16)
        {
            keys.Sort();
            return;
        }
        for (var i = 1; i < keys.Length; i++)
        {
            var key = keys[i];
            var j = i - 1;
            if (keys[j] <= key) continue;
            do
            {
                keys[j + 1] = keys[j];
                j--;
            }
            while (j >= 0 && keys[j] > key);
            keys[j + 1] = key;
        }
    }

    private static Message MessageOf(in Slot s) => new() { A = s.A, B = s.B, BodyA = s.BodyA, BodyB = s.BodyB };

    private void Send(in Message m, bool enter)
    {
        if (PhysicsCensus.Enabled)
        {
            if (enter) CensusEnters++;
            else CensusExits++;
            CensusDeliveries += 2 + (m.BodyA is null ? 0 : 1) + (m.BodyB is null ? 0 : 1);
        }
        TOps.Deliver(_world, m.A.GameObject, m.B, enter);
        if (m.BodyA is not null) TOps.Deliver(_world, m.BodyA, m.B, enter);
        TOps.Deliver(_world, m.B.GameObject, m.A, enter);
        if (m.BodyB is not null) TOps.Deliver(_world, m.BodyB, m.A, enter);
    }

    private void RemoveAt(int i)
    {
        ref var s = ref _slots[i];
        ref var mark = ref _marks[i];
        if (mark.Kept) _keptCount--;
        if (mark.Kept || mark.Stamp == _stamp) _marked--;
        TOps.CountOf(s.A)--;
        TOps.CountOf(s.B)--;
        RemoveKey(s.Key);
        var last = _count - 1;
        if (i != last)
        {
            _slots[i] = _slots[last];
            _marks[i] = _marks[last];
            _cells[Find(_slots[i].Key)].Slot = i;
        }
        _slots[last] = default;
        _marks[last] = default;
        _count--;
    }

    // Fibonacci hashing: a multiply by 2^64/φ and the top bits. Keys of small sequential ids
    // differ in both halves, and the multiply spreads either half over the whole table.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Home(long key) => (int)(((ulong)key * 0x9E3779B97F4A7C15ul) >> _shift);

    /// <summary>The table cell holding the key, or -1.</summary>
    private int Find(long key)
    {
        var cells = _cells;
        var mask = cells.Length - 1;
        var h = Home(key);
        long k;
        while ((k = cells[h].Key) != 0)
        {
            if (k == key) return h;
            h = (h + 1) & mask;
        }
        return -1;
    }

    /// <summary>Empties the key's cell and shifts later keys of its run back, so no lookup meets a gap too early.</summary>
    private void RemoveKey(long key)
    {
        var hole = Find(key);
        if (hole < 0) return;
        var cells = _cells;
        var mask = cells.Length - 1;
        var j = hole;
        while (true)
        {
            j = (j + 1) & mask;
            var k = cells[j].Key;
            if (k == 0) break;
            var home = Home(k);
            // The key at j may move back into the hole unless its home lies cyclically in (hole, j].
            var stays = hole <= j ? hole < home && home <= j : hole < home || home <= j;
            if (stays) continue;
            cells[hole] = cells[j];
            hole = j;
        }
        cells[hole] = default;
    }

    private void Grow()
    {
        var size = _cells.Length * 2;
        _cells = new Cell[size];
        _shift--;
        var mask = size - 1;
        for (var i = 0; i < _count; i++)
        {
            var key = _slots[i].Key;
            var h = Home(key);
            while (_cells[h].Key != 0) h = (h + 1) & mask;
            _cells[h] = new Cell { Key = key, Slot = i };
        }
    }
}

/// <summary>The pair bookkeeping's way into 3D colliders.</summary>
internal struct ColliderPairOps : IPairOps
{
    public static int IdOf(Component member) => Unsafe.As<Collider>(member).PairIdValue;

    public static ref int CountOf(Component member) => ref Unsafe.As<Collider>(member).PairCountValue;

    // While no component or parent link changed since the step's collider pass, the body that
    // pass gave the collider is the one it would find now; after a change (a handler adding or
    // switching a body, say) it is looked up again.
    public static GameObject? BodyObjectOf(World world, Component member)
    {
        var c = Unsafe.As<Collider>(member);
        var body = world.BodyLinksVersion == world.Physics.StepLinksVersion ? c.StepBody : c.AttachedRigidbody;
        return body is not null && !ReferenceEquals(body.GameObject, member.GameObject) ? body.GameObject : null;
    }

    // An object whose components were looked over and have no trigger hook hears nothing:
    // the check sits here, inlined into the pair bookkeeping, so such a message costs no call.
    // The list of receivers is dropped whenever the object's components change, and whether a
    // receiver is enabled is asked at each message, so this holds through adds, removes,
    // enabling and activation.
    public static void Deliver(World world, GameObject target, Component other, bool enter)
    {
        if (target.TriggerReceivers3D is { Length: 0 }) return;
        world.SendTrigger3D(target, Unsafe.As<Collider>(other), enter);
    }
}

/// <summary>The pair bookkeeping's way into screen-space colliders.</summary>
internal struct Collider2DPairOps : IPairOps
{
    public static int IdOf(Component member) => Unsafe.As<Collider2D>(member).PairIdValue;

    public static ref int CountOf(Component member) => ref Unsafe.As<Collider2D>(member).PairCountValue;

    public static GameObject? BodyObjectOf(World world, Component member)
    {
        var body = Unsafe.As<Collider2D>(member).AttachedRigidbody;
        return body is not null && !ReferenceEquals(body.GameObject, member.GameObject) ? body.GameObject : null;
    }

    // As for 3D colliders: an object known to have no receiver costs no call.
    public static void Deliver(World world, GameObject target, Component other, bool enter)
    {
        if (target.TriggerReceivers2D is { Length: 0 }) return;
        world.SendTrigger2D(target, Unsafe.As<Collider2D>(other), enter);
    }
}
