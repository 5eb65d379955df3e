namespace OrbitMerge.Engine.Timing;

/// <summary>
/// The clock of one world. The host owns it: it advances once per frame by the
/// delta the host passes in and never looks at the wall clock, so a headless run
/// with a fixed step is exactly repeatable.
/// </summary>
public sealed class GameTime
{
    public const float DefaultFixedDeltaTime = 0.02f;

    /// <summary>The most game time one frame may cover, and the most physics catch-up it may run.</summary>
    public const float MaximumDeltaTime = 0.3333333f;

    private float _timeScale = 1f;
    private bool _inFixedStep;

    /// <summary>Scaled seconds since the world started. Double, so a long idle session does not drift.</summary>
    public double Time { get; private set; }

    public double UnscaledTime { get; private set; }

    /// <summary>Scaled frame time; inside a physics step it reads the fixed step, as physics code expects.</summary>
    public float DeltaTime => _inFixedStep ? FixedDeltaTime : FrameDeltaTime;

    public float FrameDeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    private float _fixedDeltaTime = DefaultFixedDeltaTime;

    /// <summary>Seconds of scaled time per physics step; a step of zero would never use up the accumulator.</summary>
    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
                throw new ArgumentOutOfRangeException(nameof(value), $"FixedDeltaTime must be a positive number of seconds, but is {value}.");
            _fixedDeltaTime = value;
        }
    }

    public int FrameCount { get; private set; }

    /// <summary>Physics steps taken since the world started; a step's fixed hooks all read the same count.</summary>
    public long FixedStepCount { get; private set; }

    public int TargetFrameRate { get; set; } = 60;

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
                throw new ArgumentOutOfRangeException(nameof(value), $"TimeScale must be finite and not negative, but is {value}.");
            _timeScale = value;
        }
    }

    public bool InFixedStep => _inFixedStep;

    internal double FixedAccumulator;

    internal void BeginFrame(double unscaledDelta)
    {
        if (!double.IsFinite(unscaledDelta) || unscaledDelta < 0) unscaledDelta = 0;
        var clamped = Math.Min(unscaledDelta, MaximumDeltaTime);
        UnscaledDeltaTime = (float)clamped;
        FrameDeltaTime = (float)(clamped * _timeScale);
        UnscaledTime += clamped;
        Time += clamped * _timeScale;
        FixedAccumulator += clamped * _timeScale;
        // Stop catching up after a third of a second of steps: a long hitch or a huge
        // time scale slows the simulation down rather than freezing the frame.
        if (FixedAccumulator > MaximumDeltaTime) FixedAccumulator = MaximumDeltaTime;
    }

    internal bool TryTakeFixedStep()
    {
        // A tiny epsilon keeps 0.02 + 0.02 + ... from missing a step through rounding.
        if (FixedAccumulator + 1e-9 < FixedDeltaTime) return false;
        FixedAccumulator -= FixedDeltaTime;
        if (FixedAccumulator < 0) FixedAccumulator = 0;
        FixedStepCount++;
        return true;
    }

    internal void EnterFixed() => _inFixedStep = true;
    internal void ExitFixed() => _inFixedStep = false;
    internal void EndFrame() => FrameCount++;
}
