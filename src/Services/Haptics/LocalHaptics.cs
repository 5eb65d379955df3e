namespace OrbitMerge.Services.Haptics;

/// <summary>
/// The desktop has nothing to vibrate: presets are counted (tests and the run report read
/// them) and, when <see cref="Trace"/> is set, written to the log as they play.
/// </summary>
public sealed class LocalHaptics : IHaptics
{
    private readonly Dictionary<HapticType, int> _counts = new();
    private readonly Action<string>? _trace;

    /// <param name="trace">Where to write one line per preset played, if anywhere (a debug log).</param>
    public LocalHaptics(Action<string>? trace = null) => _trace = trace;

    public bool Enabled { get; set; } = true;

    public bool Trace => _trace is not null;

    public int TotalPlayed { get; private set; }

    public int Played(HapticType type) => _counts.GetValueOrDefault(type);

    public void Play(HapticType type)
    {
        if (!Enabled) return;
        _counts[type] = Played(type) + 1;
        TotalPlayed++;
        _trace?.Invoke($"Haptic: {type}");
    }
}
