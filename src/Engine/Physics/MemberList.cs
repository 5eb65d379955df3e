namespace OrbitMerge.Engine.Physics;

/// <summary>Something that knows its own place in a <see cref="MemberList{T}"/> (-1 when in none).</summary>
internal interface IListed
{
    int ListIndex { get; set; }
}

/// <summary>
/// The bodies or colliders taking part in physics: adding and removing are O(1) (a removed
/// member's place is taken by the last one), which keeps mass destroys cheap; the order is
/// therefore not the order of joining.
/// </summary>
internal sealed class MemberList<T> where T : class, IListed
{
    private readonly List<T> _items = new();

    public int Count => _items.Count;

    public T this[int index] => _items[index];

    public bool Add(T item)
    {
        if (item.ListIndex >= 0) return false;
        item.ListIndex = _items.Count;
        _items.Add(item);
        return true;
    }

    public bool Remove(T item)
    {
        var i = item.ListIndex;
        if (i < 0) return false;
        var last = _items.Count - 1;
        _items[i] = _items[last];
        _items[i].ListIndex = i;
        _items.RemoveAt(last);
        item.ListIndex = -1;
        return true;
    }
}
