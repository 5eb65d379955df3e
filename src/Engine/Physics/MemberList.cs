namespace OrbitMerge.Engine.Physics;

/// <summary>Something that knows its own place in a <see cref="MemberList{T}"/> (-1 when in none).</summary>
internal interface IListed
{
    int ListIndex { get; set; }
}

/// <summary>
/// The bodies or colliders taking part in physics: adding and removing are O(1) (a removed
/// member's place is taken by the last one), which keeps mass destroys cheap; the order is
/// therefore not the order of joining. The members sit in a plain array, so the step's loops
/// over them read one array and no list object.
/// </summary>
internal sealed class MemberList<T> where T : class, IListed
{
    private T[] _items = new T[64];
    private int _count;

    public int Count => _count;

    public T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
            return _items[index];
        }
    }

    public bool Add(T item)
    {
        if (item.ListIndex >= 0) return false;
        if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        item.ListIndex = _count;
        _items[_count++] = item;
        return true;
    }

    public bool Remove(T item)
    {
        var i = item.ListIndex;
        if (i < 0) return false;
        var last = _count - 1;
        _items[i] = _items[last];
        _items[i].ListIndex = i;
        // The emptied place holds nothing, so a removed member is not kept alive.
        _items[last] = null!;
        _count = last;
        item.ListIndex = -1;
        return true;
    }
}
