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
/// The overlapping pairs of one physics step compared with those of the step before: a pair
/// seen for the first time sends enter, a pair no longer seen sends exit. Each step marks the
/// pairs it finds, then <see cref="EndStep"/> drops the unmarked ones and sends the messages,
/// exits first, so a body that crosses from one volume into the next leaves before it enters.
///
/// Messages go out only after the whole step is known, and a handler may disable or destroy
/// anything: an enter still queued for a pair that a handler has since released is dropped,
/// and a pair's exit is sent only if its enter was.
///
/// Each side's message goes to the collider's object and, when its body sits on another
/// object, to that object too. The body's object is remembered when the enter goes out, so
/// the exit reaches the same objects even if the body has gone in between.
/// </summary>
internal sealed class PairTracker<T> where T : Component, IPairMember
{
    private struct Slot
    {
        public T A, B;
        public GameObject? BodyA, BodyB;
        public long Key;
        public int Stamp;
        public bool Entered;
    }

    private struct Message
    {
        public T A, B;
        public GameObject? BodyA, BodyB;
        public long Key;
    }

    private readonly Dictionary<long, int> _index = new(KeyComparer.Instance);
    private readonly List<Message> _enters = new();
    private readonly List<Message> _exits = new();
    private readonly List<Message> _released = new();
    private readonly Func<T, GameObject?> _bodyObjectOf;
    private readonly Action<GameObject, T, bool> _deliver;
    private Slot[] _slots = new Slot[64];
    private int _count;
    private int _stamp;

    /// <param name="bodyObjectOf">The object of the member's body when that is not the member's own object.</param>
    /// <param name="deliver">Sends enter (true) or exit to the components of an object, naming the other side.</param>
    public PairTracker(Func<T, GameObject?> bodyObjectOf, Action<GameObject, T, bool> deliver)
    {
        _bodyObjectOf = bodyObjectOf;
        _deliver = deliver;
    }

    /// <summary>Pairs overlapping as of the last step (less those released since).</summary>
    public int Count => _count;

    public void BeginStep() => _stamp++;

    /// <summary>Records that the two overlap in this step. Marking a pair twice in a step is harmless.</summary>
    public void Mark(T a, T b)
    {
        if (a.PairId > b.PairId) (a, b) = (b, a);
        var key = KeyOf(a, b);
        if (_index.TryGetValue(key, out var i))
        {
            _slots[i].Stamp = _stamp;
            return;
        }
        if (_count == _slots.Length) Array.Resize(ref _slots, _slots.Length * 2);
        _slots[_count] = new Slot { A = a, B = b, Key = key, Stamp = _stamp };
        _index.Add(key, _count);
        _count++;
        a.PairCount++;
        b.PairCount++;
        _enters.Add(new Message { A = a, B = b, Key = key });
    }

    public bool Contains(T a, T b) => _index.ContainsKey(a.PairId < b.PairId ? KeyOf(a, b) : KeyOf(b, a));

    public void EndStep()
    {
        for (var i = _count - 1; i >= 0; i--)
        {
            ref var s = ref _slots[i];
            if (s.Stamp == _stamp) continue;
            if (s.Entered) _exits.Add(ExitOf(s));
            RemoveAt(i);
        }
        try
        {
            for (var i = 0; i < _exits.Count; i++) Send(_exits[i], false);
            for (var i = 0; i < _enters.Count; i++)
            {
                var m = _enters[i];
                if (!_index.TryGetValue(m.Key, out var slot)) continue;
                ref var s = ref _slots[slot];
                s.Entered = true;
                m.BodyA = s.BodyA = _bodyObjectOf(m.A);
                m.BodyB = s.BodyB = _bodyObjectOf(m.B);
                Send(m, true);
            }
        }
        finally
        {
            _exits.Clear();
            _enters.Clear();
        }
    }

    /// <summary>
    /// Ends every pair of the member at once, sending the exits of those that had entered
    /// (unless told to stay quiet). Handlers may release further members while this runs;
    /// each call sends only its own.
    /// </summary>
    public void Release(T member, bool send = true)
    {
        if (member.PairCount == 0) return;
        var start = _released.Count;
        for (var i = _count - 1; i >= 0; i--)
        {
            ref var s = ref _slots[i];
            if (!ReferenceEquals(s.A, member) && !ReferenceEquals(s.B, member)) continue;
            if (s.Entered && send) _released.Add(ExitOf(s));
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

    private static Message ExitOf(in Slot s) => new() { A = s.A, B = s.B, BodyA = s.BodyA, BodyB = s.BodyB, Key = s.Key };

    private void Send(in Message m, bool enter)
    {
        _deliver(m.A.GameObject, m.B, enter);
        if (m.BodyA is not null) _deliver(m.BodyA, m.B, enter);
        _deliver(m.B.GameObject, m.A, enter);
        if (m.BodyB is not null) _deliver(m.BodyB, m.A, enter);
    }

    private void RemoveAt(int i)
    {
        var s = _slots[i];
        s.A.PairCount--;
        s.B.PairCount--;
        _index.Remove(s.Key);
        var last = _count - 1;
        if (i != last)
        {
            _slots[i] = _slots[last];
            _index[_slots[i].Key] = i;
        }
        _slots[last] = default;
        _count--;
    }

    private static long KeyOf(T low, T high) => ((long)low.PairId << 32) | (uint)high.PairId;
}

/// <summary>
/// A long's own hash folds its halves with XOR, and pair keys of small sequential ids then
/// collide by the thousand; a multiply by a large odd constant mixes both halves in.
/// </summary>
internal sealed class KeyComparer : IEqualityComparer<long>
{
    public static readonly KeyComparer Instance = new();

    public bool Equals(long x, long y) => x == y;

    public int GetHashCode(long key)
    {
        var h = (ulong)key * 0x9E3779B97F4A7C15ul;
        return (int)(h >> 32);
    }
}
