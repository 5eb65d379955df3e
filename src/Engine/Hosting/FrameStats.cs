namespace OrbitMerge.Engine.Hosting;

/// <summary>
/// Durations of one kind of per-frame work (update, draw), kept whole so the 99th
/// percentile is exact rather than estimated. A run of an hour at 60 fps is 216,000
/// samples, under two megabytes.
/// </summary>
public sealed class FrameStats
{
    private readonly List<double> _ms = new();

    public int Count => _ms.Count;

    public void Add(double milliseconds)
    {
        if (double.IsFinite(milliseconds) && milliseconds >= 0) _ms.Add(milliseconds);
    }

    public double MeanMs => _ms.Count == 0 ? 0 : _ms.Average();

    /// <summary>The nearest-rank percentile (0..100); 0 with no samples.</summary>
    public double PercentileMs(double percentile)
    {
        if (_ms.Count == 0) return 0;
        if (!(percentile is >= 0 and <= 100)) throw new ArgumentOutOfRangeException(nameof(percentile), $"Percentile must be 0 to 100, but is {percentile}.");
        var sorted = _ms.ToArray();
        Array.Sort(sorted);
        var rank = (int)Math.Ceiling(percentile / 100.0 * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }
}
