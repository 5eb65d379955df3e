using System.Numerics;

namespace OrbitMerge.Engine.Physics;

/// <summary>
/// A hashed uniform grid rebuilt every step: each item is entered in every cell its box
/// covers, and a query returns the items of the cells a box covers, each item once. The cell
/// edge follows the mean size of the items, so a field of planet ranges sits a few cells per
/// range whatever the scale the scene uses. An item that would cover too many cells (a range
/// spanning the whole field, the ground) is kept aside and offered to every query instead.
///
/// All storage is kept between steps and only grows, so a steady step allocates nothing.
/// </summary>
internal sealed class UniformGrid
{
    private const int MaxCellsPerItem = 64;
    private const int MaxCoordinate = 1 << 20;

    private int[] _buckets = new int[256];
    private int _bucketMask = 255;
    private int[] _next = new int[256];
    private int[] _entryItem = new int[256];
    private int[] _entryX = new int[256], _entryY = new int[256], _entryZ = new int[256];
    private int _entries;

    private Vector3[] _min = new Vector3[64], _max = new Vector3[64];
    private int _items;
    private readonly List<int> _oversize = new();

    private int[] _visited = new int[64];
    private int _queryStamp;
    private float _inverseCell = 1f;

    public int ItemCount => _items;

    public float CellSize => 1f / _inverseCell;

    /// <summary>Starts a new step: clears the grid and takes the items' boxes through <see cref="Add"/>.</summary>
    public void Clear()
    {
        _items = 0;
        _entries = 0;
        _oversize.Clear();
    }

    /// <summary>Adds an item's box; the item's id is its order of adding (0, 1, ...).</summary>
    public int Add(Vector3 min, Vector3 max)
    {
        if (_items == _min.Length)
        {
            Array.Resize(ref _min, _items * 2);
            Array.Resize(ref _max, _items * 2);
        }
        _min[_items] = min;
        _max[_items] = max;
        return _items++;
    }

    /// <summary>Sorts the added items into cells. Call once after the last <see cref="Add"/>.</summary>
    public void Build()
    {
        if (_visited.Length < _items) Array.Resize(ref _visited, Math.Max(_items, _visited.Length * 2));
        Array.Clear(_visited, 0, _items);
        _queryStamp = 0;
        if (_items == 0) return;

        var total = 0f;
        for (var i = 0; i < _items; i++)
        {
            var size = _max[i] - _min[i];
            total += MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        }
        // A cell as wide as the mean item keeps a typical item in a few cells and a small
        // query box near one or two.
        var cell = MathF.Max(total / _items, 1e-3f);
        _inverseCell = 1f / cell;

        var needed = _items * 2;
        if (_buckets.Length < needed)
        {
            var size = _buckets.Length;
            while (size < needed) size *= 2;
            _buckets = new int[size];
            _bucketMask = size - 1;
        }
        Array.Fill(_buckets, -1);

        for (var item = 0; item < _items; item++)
        {
            CellRange(_min[item], _max[item], out var lo, out var hi);
            var cells = (long)(hi.X - lo.X + 1) * (hi.Y - lo.Y + 1) * (hi.Z - lo.Z + 1);
            if (cells > MaxCellsPerItem)
            {
                _oversize.Add(item);
                continue;
            }
            for (var x = lo.X; x <= hi.X; x++)
                for (var y = lo.Y; y <= hi.Y; y++)
                    for (var z = lo.Z; z <= hi.Z; z++)
                        Insert(item, x, y, z);
        }
    }

    /// <summary>Fills <paramref name="results"/> with every item whose box meets the given box.</summary>
    public void Query(Vector3 min, Vector3 max, List<int> results)
    {
        results.Clear();
        if (_items == 0) return;
        var stamp = ++_queryStamp;
        for (var i = 0; i < _oversize.Count; i++) Consider(_oversize[i], min, max, stamp, results);

        CellRange(min, max, out var lo, out var hi);
        var cells = (long)(hi.X - lo.X + 1) * (hi.Y - lo.Y + 1) * (hi.Z - lo.Z + 1);
        if (cells > _entries)
        {
            // A query box wider than the whole grid: walking the items is cheaper than the cells.
            for (var item = 0; item < _items; item++) Consider(item, min, max, stamp, results);
            return;
        }
        for (var x = lo.X; x <= hi.X; x++)
            for (var y = lo.Y; y <= hi.Y; y++)
                for (var z = lo.Z; z <= hi.Z; z++)
                {
                    for (var e = _buckets[Hash(x, y, z) & _bucketMask]; e >= 0; e = _next[e])
                    {
                        if (_entryX[e] != x || _entryY[e] != y || _entryZ[e] != z) continue;
                        Consider(_entryItem[e], min, max, stamp, results);
                    }
                }
    }

    private void Consider(int item, Vector3 min, Vector3 max, int stamp, List<int> results)
    {
        if (_visited[item] == stamp) return;
        _visited[item] = stamp;
        var a = _min[item];
        var b = _max[item];
        if (a.X <= max.X && min.X <= b.X && a.Y <= max.Y && min.Y <= b.Y && a.Z <= max.Z && min.Z <= b.Z)
            results.Add(item);
    }

    private void Insert(int item, int x, int y, int z)
    {
        if (_entries == _next.Length)
        {
            var size = _entries * 2;
            Array.Resize(ref _next, size);
            Array.Resize(ref _entryItem, size);
            Array.Resize(ref _entryX, size);
            Array.Resize(ref _entryY, size);
            Array.Resize(ref _entryZ, size);
        }
        if (_entries >= _buckets.Length)
        {
            // Keep chains short as entries outgrow the table: rehash into one twice the size.
            _buckets = new int[_buckets.Length * 2];
            _bucketMask = _buckets.Length - 1;
            Array.Fill(_buckets, -1);
            for (var e = 0; e < _entries; e++)
            {
                var h = Hash(_entryX[e], _entryY[e], _entryZ[e]) & _bucketMask;
                _next[e] = _buckets[h];
                _buckets[h] = e;
            }
        }
        var bucket = Hash(x, y, z) & _bucketMask;
        _entryItem[_entries] = item;
        _entryX[_entries] = x;
        _entryY[_entries] = y;
        _entryZ[_entries] = z;
        _next[_entries] = _buckets[bucket];
        _buckets[bucket] = _entries;
        _entries++;
    }

    private void CellRange(Vector3 min, Vector3 max, out (int X, int Y, int Z) lo, out (int X, int Y, int Z) hi)
    {
        lo = (Cell(min.X), Cell(min.Y), Cell(min.Z));
        hi = (Cell(max.X), Cell(max.Y), Cell(max.Z));
    }

    // Far-away coordinates are clamped so that the cell arithmetic cannot overflow; objects
    // that far out share edge cells, which costs speed, never a missed overlap.
    // Cells are centred on the origin rather than bordered by it: the field lies in the plane
    // y = 0, and a border there would put every ball and range in two layers of cells.
    private int Cell(float v) => (int)Math.Clamp(MathF.Floor(v * _inverseCell + 0.5f), -MaxCoordinate, MaxCoordinate);

    // A sum of odd multipliers, then the finaliser of murmur3: the textbook XOR of three
    // products maps the small, partly negative coordinates of a field onto few distinct
    // values, and the chains grow long.
    private static int Hash(int x, int y, int z)
    {
        var h = unchecked((uint)x * 0x8DA6B343u + (uint)y * 0xD8163841u + (uint)z * 0xCB1AB31Fu);
        h ^= h >> 16;
        h *= 0x85EBCA6Bu;
        h ^= h >> 13;
        h *= 0xC2B2AE35u;
        h ^= h >> 16;
        return (int)h;
    }

}
