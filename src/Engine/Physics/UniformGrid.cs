using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace OrbitMerge.Engine.Physics;

/// <summary>
/// A hashed uniform grid: each item is entered in every cell its box covers, and an ask for a
/// range of cells returns the items entered there, each once, in a fixed order; the caller
/// tests their boxes. The cell edge follows the mean size of the items, so a field of trigger
/// volumes sits a few cells per volume whatever the scale the scene uses. An item that would
/// cover too many cells (a range spanning the whole field, the ground) is kept aside and
/// offered to every ask instead.
///
/// Cells hash into buckets whose items lie side by side (a counting sort at build time), so an
/// ask reads one short run of indices per cell. Two cells sharing a bucket only add
/// candidates, which the box test then drops. A grid that stays put between builds also keeps
/// the list of every range of cells asked about (see <see cref="Candidates"/>).
///
/// All storage is kept between builds and only grows, so a steady step allocates nothing.
/// </summary>
internal sealed class UniformGrid
{
    private const int MaxCellsPerItem = 64;
    private const int MaxCoordinate = 1 << 20;

    private struct Item
    {
        public Vector3 Min, Max;
    }

    private struct Entry
    {
        public int Bucket, Item;
    }

    private Item[] _items = new Item[64];
    private int[] _visited = new int[64];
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

    /// <summary>How many items cover too many cells and are offered to every ask.</summary>
    public int OversizeCount => _oversize.Count;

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
        ForgetRuns();
        if (_itemCount == 0) return;
        if (_visited.Length < _itemCount) _visited = new int[_items.Length];
        Array.Clear(_visited, 0, _itemCount);
        _inverseCell = InverseCellOfItems();

        for (var item = 0; item < _itemCount; item++)
        {
            CellRange(_items[item].Min, _items[item].Max, out var lo, out var hi);
            int loX = lo.GetElement(0), loY = lo.GetElement(1), loZ = lo.GetElement(2);
            int hiX = hi.GetElement(0), hiY = hi.GetElement(1), hiZ = hi.GetElement(2);
            var cells = (long)(hiX - loX + 1) * (hiY - loY + 1) * (hiZ - loZ + 1);
            if (cells > MaxCellsPerItem)
            {
                _oversize.Add(item);
                continue;
            }
            for (var x = loX; x <= hiX; x++)
                for (var y = loY; y <= hiY; y++)
                    for (var z = loZ; z <= hiZ; z++)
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

        // Room for as many kept lists as the grid has entries, sized here so that asking allocates nothing.
        _maxRuns = (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(256, _entryCount));
        if (_runs.Length < _maxRuns * 2) _runs = new Run[_maxRuns * 2];
        if (_runItems.Length < _maxRuns * 4) _runItems = new int[_maxRuns * 4];
    }

    /// <summary>One over the cell edge a build gives the items added: a cell as wide as the mean
    /// item keeps a typical item in a few cells and a small query box in one or two.</summary>
    private float InverseCellOfItems()
    {
        var total = 0f;
        for (var i = 0; i < _itemCount; i++)
        {
            var size = _items[i].Max - _items[i].Min;
            total += MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        }
        return 1f / MathF.Max(total / _itemCount, 1e-3f);
    }

    /// <summary>The cells a box covers, lowest and highest corner (x, y, z in the first three lanes).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void CellRange(Vector3 min, Vector3 max, out Vector128<int> lo, out Vector128<int> hi) =>
        CellRange(min.AsVector128(), max.AsVector128(), out lo, out hi);

    /// <summary>The same, for corners held as vectors with a zero fourth lane.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void CellRange(Vector128<float> min, Vector128<float> max, out Vector128<int> lo, out Vector128<int> hi)
    {
        lo = Cells(min);
        hi = Cells(max);
    }

    /// <summary>
    /// Puts every item entered in the cells from <paramref name="lo"/> to <paramref name="hi"/>
    /// into <paramref name="results"/> (grown when short), each once, and returns how many
    /// there are; the caller tests their boxes. Items come in a fixed order: the oversize
    /// ones, then by cell (x, then y, then z), each item where it is first met, so the same
    /// cells give the same list until the grid is built again.
    /// </summary>
    public int Gather(Vector128<int> lo, Vector128<int> hi, ref int[] results)
    {
        if (_itemCount == 0) return 0;
        var found = 0;
        var stamp = ++_queryStamp;
        for (var i = 0; i < _oversize.Count; i++) Take(_oversize[i], stamp, ref results, ref found);

        int loX = lo.GetElement(0), loY = lo.GetElement(1), loZ = lo.GetElement(2);
        int hiX = hi.GetElement(0), hiY = hi.GetElement(1), hiZ = hi.GetElement(2);
        var cells = (long)(hiX - loX + 1) * (hiY - loY + 1) * (hiZ - loZ + 1);
        if (cells > _entryCount)
        {
            // A query box wider than the whole grid: walking the items is cheaper than the cells.
            for (var item = 0; item < _itemCount; item++) Take(item, stamp, ref results, ref found);
            return found;
        }
        var starts = _bucketStart;
        var bucketItems = _bucketItems;
        var mask = _bucketMask;
        for (var x = loX; x <= hiX; x++)
            for (var y = loY; y <= hiY; y++)
                for (var z = loZ; z <= hiZ; z++)
                {
                    var bucket = Hash(x, y, z) & mask;
                    var end = starts[bucket + 1];
                    for (var k = starts[bucket]; k < end; k++) Take(bucketItems[k], stamp, ref results, ref found);
                }
        return found;
    }

    // The candidate lists handed out by Candidates, one per range of cells asked about since
    // the last build: an open-addressed table of cell ranges over one pool of item ids.
    // A cell of the table holds a list of this build only when its version is the grid's
    // current one, so forgetting every list is one increment rather than a pass over the table.
    private struct Run
    {
        public Vector128<int> Lo, Hi;
        public int Start, Count, Version;
    }

    private Run[] _runs = new Run[512];
    private int _runVersion = 1;
    private int _maxRuns = 256;
    private int _runCount;
    private int[] _runItems = new int[1024];
    private int _runItemCount;

    /// <summary>
    /// The items <see cref="Gather"/> gives for the cells, the same list in the same order,
    /// kept from the first time a range of cells is asked about until the grid is built again.
    /// Many bodies cover the same cells, and a body covers the same cells for many steps, so
    /// for a grid that stays put most asks are one table look-up. <paramref name="scratch"/>
    /// is working space. The list stays valid until the next ask or build.
    /// </summary>
    // How Candidates answered, for the physics census (counted only while it is on).
    internal long CensusMemoHits, CensusRunHits, CensusGathered;

    public ReadOnlySpan<int> Candidates(Vector128<int> lo, Vector128<int> hi, ref int[] scratch, ref RunMemo memo)
    {
        if (_itemCount == 0) return default;
        if (memo.Version == _runVersion && memo.Lo == lo && memo.Hi == hi)
        {
            if (PhysicsCensus.Enabled) CensusMemoHits++;
            return _runItems.AsSpan(memo.Start, memo.Count);
        }
        var mask = _runs.Length - 1;
        var h = RunHash(lo, hi) & mask;
        while (true)
        {
            ref var run = ref _runs[h];
            if (run.Version != _runVersion) break;
            if (run.Lo == lo && run.Hi == hi)
            {
                if (PhysicsCensus.Enabled) CensusRunHits++;
                memo = new RunMemo { Version = _runVersion, Lo = lo, Hi = hi, Start = run.Start, Count = run.Count };
                return _runItems.AsSpan(run.Start, run.Count);
            }
            h = (h + 1) & mask;
        }
        return AddRun(lo, hi, ref scratch, ref memo);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private ReadOnlySpan<int> AddRun(Vector128<int> lo, Vector128<int> hi, ref int[] scratch, ref RunMemo memo)
    {
        if (PhysicsCensus.Enabled) CensusGathered++;
        var n = Gather(lo, hi, ref scratch);
        // A list longer than the whole pool (a box over the whole grid) is not kept; when the
        // table or the pool is full (bodies flung far and wide), it starts again empty.
        if (n > _runItems.Length)
        {
            memo.Version = 0;
            return scratch.AsSpan(0, n);
        }
        if (_runCount >= _maxRuns || _runItemCount + n > _runItems.Length) ForgetRuns();
        var mask = _runs.Length - 1;
        var h = RunHash(lo, hi) & mask;
        while (_runs[h].Version == _runVersion) h = (h + 1) & mask;
        Array.Copy(scratch, 0, _runItems, _runItemCount, n);
        _runs[h] = new Run { Lo = lo, Hi = hi, Start = _runItemCount, Count = n, Version = _runVersion };
        memo = new RunMemo { Version = _runVersion, Lo = lo, Hi = hi, Start = _runItemCount, Count = n };
        _runItemCount += n;
        _runCount++;
        return _runItems.AsSpan(memo.Start, n);
    }

    private void ForgetRuns()
    {
        _runCount = 0;
        _runItemCount = 0;
        // Version 0 never marks a kept list (a fresh table is all zeros, and memos use 0 for
        // none); after a wrap-around the table is cleared once, so no old cell looks current.
        if (++_runVersion == int.MaxValue)
        {
            Array.Clear(_runs);
            _runVersion = 1;
        }
    }

    // The corner cell and the extent, mixed by odd multipliers and one finishing round.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int RunHash(Vector128<int> lo, Vector128<int> hi)
    {
        var span = hi - lo;
        var h = unchecked((uint)lo.GetElement(0) * 0x8DA6B343u + (uint)lo.GetElement(1) * 0xD8163841u + (uint)lo.GetElement(2) * 0xCB1AB31Fu
            + (uint)span.GetElement(0) * 0x9E3779B1u + (uint)span.GetElement(1) * 0x85EBCA77u + (uint)span.GetElement(2) * 0xC2B2AE3Du);
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 12;
        return (int)(h & 0x7FFFFFFF);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Take(int item, int stamp, ref int[] results, ref int found)
    {
        ref var visited = ref _visited[item];
        if (visited == stamp) return;
        visited = stamp;
        if (found == results.Length) Array.Resize(ref results, found * 2);
        results[found++] = item;
    }

    // Cells are centred on the origin rather than bordered by it: the field lies in the plane
    // y = 0, and a border there would put every body and volume in two layers of cells. Far-away
    // coordinates are clamped so that the cell arithmetic cannot overflow; objects that far out
    // share edge cells, which costs speed, never a missed overlap. Three lanes at once, each
    // rounded exactly as floor(v / cell + 1/2) of one coordinate would be.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Vector128<int> Cells(Vector128<float> v) => Cells(v, _inverseCell);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<int> Cells(Vector128<float> v, float inverseCell)
    {
        var scaled = Vector128.Floor(v * Vector128.Create(inverseCell) + Vector128.Create(0.5f));
        var clamped = Vector128.Min(Vector128.Max(scaled, Vector128.Create((float)-MaxCoordinate)), Vector128.Create((float)MaxCoordinate));
        return Vector128.ConvertToInt32(clamped);
    }

    // A sum of odd multipliers, then the finaliser of murmur3: the textbook XOR of three
    // products maps the small, partly negative coordinates of a field onto few distinct
    // values, and the buckets fill unevenly.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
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

/// <summary>
/// Where one asker's last list from <see cref="UniformGrid.Candidates"/> lies, so that asking
/// again for the same cells skips the grid's table: a body covers the same cells for many steps.
/// </summary>
internal struct RunMemo
{
    public int Version, Start, Count;
    public Vector128<int> Lo, Hi;
}
