using System.Numerics;

namespace OrbitMerge.Engine.Physics;

/// <summary>
/// A hashed uniform grid rebuilt every step: each item is entered in every cell its box
/// covers, and a query returns the items of the cells a box covers whose boxes meet the
/// query's, each item once. The cell edge follows the mean size of the items, so a field of
/// trigger volumes sits a few cells per volume whatever the scale the scene uses. An item that
/// would cover too many cells (a range spanning the whole field, the ground) is kept aside and
/// offered to every query instead.
///
/// Cells hash into buckets whose items lie side by side (a counting sort at build time), so a
/// query reads one short run of indices per cell. Two cells sharing a bucket only add
/// candidates, which the box test then drops.
///
/// All storage is kept between steps and only grows, so a steady step allocates nothing.
/// </summary>
internal sealed class UniformGrid
{
    private const int MaxCellsPerItem = 64;
    private const int MaxCoordinate = 1 << 20;

    private struct Item
    {
        public Vector3 Min, Max;
        public int Visited;
    }

    private struct Entry
    {
        public int Bucket, Item;
    }

    private Item[] _items = new Item[64];
    private int _itemCount;
    private readonly List<int> _oversize = new();

    private Entry[] _entries = new Entry[256];
    private int _entryCount;
    private int[] _bucketStart = new int[257];
    private int[] _bucketItems = new int[256];
    private int _bucketMask;

    private int _queryStamp;
    private float _inverseCell = 1f;

    public int ItemCount => _itemCount;

    public float CellSize => 1f / _inverseCell;

    /// <summary>Starts a new step: empties the grid for the boxes given through <see cref="Add"/>.</summary>
    public void Clear()
    {
        _itemCount = 0;
        _entryCount = 0;
        _oversize.Clear();
    }

    /// <summary>Adds an item's box; the item's id is its order of adding (0, 1, ...).</summary>
    public int Add(Vector3 min, Vector3 max)
    {
        if (_itemCount == _items.Length) Array.Resize(ref _items, _itemCount * 2);
        _items[_itemCount] = new Item { Min = min, Max = max };
        return _itemCount++;
    }

    /// <summary>Sorts the added items into cells. Call once after the last <see cref="Add"/>.</summary>
    public void Build()
    {
        _queryStamp = 0;
        if (_itemCount == 0) return;

        var total = 0f;
        for (var i = 0; i < _itemCount; i++)
        {
            var size = _items[i].Max - _items[i].Min;
            total += MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        }
        // A cell as wide as the mean item keeps a typical item in a few cells and a small
        // query box in one or two.
        _inverseCell = 1f / MathF.Max(total / _itemCount, 1e-3f);

        for (var item = 0; item < _itemCount; item++)
        {
            CellRange(_items[item].Min, _items[item].Max, out var lo, out var hi);
            var cells = (long)(hi.X - lo.X + 1) * (hi.Y - lo.Y + 1) * (hi.Z - lo.Z + 1);
            if (cells > MaxCellsPerItem)
            {
                _oversize.Add(item);
                continue;
            }
            for (var x = lo.X; x <= hi.X; x++)
                for (var y = lo.Y; y <= hi.Y; y++)
                    for (var z = lo.Z; z <= hi.Z; z++)
                    {
                        if (_entryCount == _entries.Length) Array.Resize(ref _entries, _entryCount * 2);
                        _entries[_entryCount++] = new Entry { Bucket = Hash(x, y, z), Item = item };
                    }
        }

        var buckets = 256;
        while (buckets < _entryCount * 2) buckets *= 2;
        if (_bucketStart.Length < buckets + 1) _bucketStart = new int[buckets + 1];
        if (_bucketItems.Length < _entryCount) _bucketItems = new int[Math.Max(_entryCount, _bucketItems.Length * 2)];
        _bucketMask = buckets - 1;
        Array.Clear(_bucketStart, 0, buckets + 1);
        for (var e = 0; e < _entryCount; e++)
        {
            ref var entry = ref _entries[e];
            entry.Bucket &= _bucketMask;
            _bucketStart[entry.Bucket + 1]++;
        }
        for (var b = 0; b < buckets; b++) _bucketStart[b + 1] += _bucketStart[b];
        // Scatter with the starts as cursors, then shift them back into place.
        for (var e = 0; e < _entryCount; e++) _bucketItems[_bucketStart[_entries[e].Bucket]++] = _entries[e].Item;
        for (var b = buckets; b > 0; b--) _bucketStart[b] = _bucketStart[b - 1];
        _bucketStart[0] = 0;
    }

    /// <summary>Fills <paramref name="results"/> with every item whose box meets the given box.</summary>
    public void Query(Vector3 min, Vector3 max, List<int> results)
    {
        results.Clear();
        if (_itemCount == 0) return;
        var stamp = ++_queryStamp;
        for (var i = 0; i < _oversize.Count; i++) Consider(_oversize[i], min, max, stamp, results);

        CellRange(min, max, out var lo, out var hi);
        var cells = (long)(hi.X - lo.X + 1) * (hi.Y - lo.Y + 1) * (hi.Z - lo.Z + 1);
        if (cells > _entryCount)
        {
            // A query box wider than the whole grid: walking the items is cheaper than the cells.
            for (var item = 0; item < _itemCount; item++) Consider(item, min, max, stamp, results);
            return;
        }
        for (var x = lo.X; x <= hi.X; x++)
            for (var y = lo.Y; y <= hi.Y; y++)
                for (var z = lo.Z; z <= hi.Z; z++)
                {
                    var bucket = Hash(x, y, z) & _bucketMask;
                    var end = _bucketStart[bucket + 1];
                    for (var k = _bucketStart[bucket]; k < end; k++) Consider(_bucketItems[k], min, max, stamp, results);
                }
    }

    private void Consider(int item, Vector3 min, Vector3 max, int stamp, List<int> results)
    {
        ref var it = ref _items[item];
        if (it.Visited == stamp) return;
        it.Visited = stamp;
        if (it.Min.X <= max.X && min.X <= it.Max.X && it.Min.Y <= max.Y && min.Y <= it.Max.Y && it.Min.Z <= max.Z && min.Z <= it.Max.Z)
            results.Add(item);
    }

    private void CellRange(Vector3 min, Vector3 max, out (int X, int Y, int Z) lo, out (int X, int Y, int Z) hi)
    {
        lo = (Cell(min.X), Cell(min.Y), Cell(min.Z));
        hi = (Cell(max.X), Cell(max.Y), Cell(max.Z));
    }

    // Cells are centred on the origin rather than bordered by it: the field lies in the plane
    // y = 0, and a border there would put every body and volume in two layers of cells. Far-away
    // coordinates are clamped so that the cell arithmetic cannot overflow; objects that far out
    // share edge cells, which costs speed, never a missed overlap.
    private int Cell(float v) => (int)Math.Clamp(MathF.Floor(v * _inverseCell + 0.5f), -MaxCoordinate, MaxCoordinate);

    // A sum of odd multipliers, then the finaliser of murmur3: the textbook XOR of three
    // products maps the small, partly negative coordinates of a field onto few distinct
    // values, and the buckets fill unevenly.
    private static int Hash(int x, int y, int z)
    {
        var h = unchecked((uint)x * 0x8DA6B343u + (uint)y * 0xD8163841u + (uint)z * 0xCB1AB31Fu);
        h ^= h >> 16;
        h *= 0x85EBCA6Bu;
        h ^= h >> 13;
        h *= 0xC2B2AE35u;
        h ^= h >> 16;
        return (int)(h & 0x7FFFFFFF);
    }
}
