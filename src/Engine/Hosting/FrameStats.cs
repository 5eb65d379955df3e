namespace OrbitMerge.Engine.Hosting;

/// <summary>
/// Durations of one kind of per-frame work (update, draw). Samples are counted in buckets, one
/// microsecond wide up to <see cref="FineUpToMs"/> and ten up to <see cref="BucketedUpToMs"/>, so
/// adding a sample never allocates and a percentile is exact to the bucket's width; the rare
/// slower frame is kept whole beside them. The mean is the exact mean of the samples as given.
/// </summary>
public sealed class FrameStats
{
    /// <summary>Samples up to this many milliseconds land in one-microsecond buckets.</summary>
    public const int FineUpToMs = 10;

    /// <summary>Samples up to this many milliseconds land in a bucket; slower ones are kept as they are.</summary>
    public const int BucketedUpToMs = 100;

    private const int Fine = FineUpToMs * 1000;
    private const int CoarseWidthUs = 10;

    // Under the size of the large-object heap: a host carries three of these.
    private readonly int[] _buckets = new int[Fine + (BucketedUpToMs - FineUpToMs) * 1000 / CoarseWidthUs + 1];
    private readonly List<double> _slow = new();
    private double _sum;

    public int Count { get; private set; }

    public void Add(double milliseconds)
    {
        if (!double.IsFinite(milliseconds) || milliseconds < 0) return;
        Count++;
        _sum += milliseconds;
        if (milliseconds > BucketedUpToMs) { _slow.Add(milliseconds); return; }
        var us = (int)Math.Round(milliseconds * 1000);
        _buckets[us <= Fine ? us : Fine + (us - Fine + CoarseWidthUs - 1) / CoarseWidthUs]++;
    }

    public double MeanMs => Count == 0 ? 0 : _sum / Count;

    /// <summary>The nearest-rank percentile (0..100), to a bucket's width (rounded up above ten milliseconds); 0 with no samples.</summary>
    public double PercentileMs(double percentile)
    {
        if (Count == 0) return 0;
        if (!(percentile is >= 0 and <= 100)) throw new ArgumentOutOfRangeException(nameof(percentile), $"Percentile must be 0 to 100, but is {percentile}.");
        var rank = Math.Clamp((int)Math.Ceiling(percentile / 100.0 * Count), 1, Count);
        var seen = 0;
        for (var i = 0; i < _buckets.Length; i++)
        {
            seen += _buckets[i];
            if (seen >= rank) return (i <= Fine ? i : Fine + (i - Fine) * CoarseWidthUs) / 1000.0;
        }
        var slow = _slow.ToArray();
        Array.Sort(slow);
        return slow[rank - seen - 1];
    }
}
