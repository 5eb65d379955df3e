namespace OrbitMerge.Game.Core;

/// <summary>
/// Fixes the frame rate and hosts timed delays for the game flow. Waits are counted here, on
/// this scene object, so they end with the scene: a wait started before a reload never fires
/// into the next scene.
/// </summary>
public sealed class EX_TimeManager : Singleton<EX_TimeManager>
{
    private readonly List<Waiting> _waits = new();
    private readonly List<Waiting> _due = new();

    private sealed class Waiting
    {
        public float Left;
        public bool RealTime;
        public required Action Then;
    }

    protected override void Awake()
    {
        World.Time.TargetFrameRate = 60;
    }

    /// <summary>Runs <paramref name="then"/> after <paramref name="seconds"/> of game time (or of real time).</summary>
    public void Wait(float seconds, Action then, bool realTime = false)
    {
        ArgumentNullException.ThrowIfNull(then);
        if (!float.IsFinite(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), $"A wait must be finite, but is {seconds}.");
        _waits.Add(new Waiting { Left = seconds, RealTime = realTime, Then = then });
    }

    /// <summary>Number of waits still running.</summary>
    public int PendingWaits => _waits.Count;

    protected override void Update()
    {
        if (_waits.Count == 0) return;
        var scaled = World.Time.DeltaTime;
        var real = World.Time.UnscaledDeltaTime;
        for (var i = _waits.Count - 1; i >= 0; i--)
        {
            var w = _waits[i];
            w.Left -= w.RealTime ? real : scaled;
            if (w.Left > 0f) continue;
            _waits.RemoveAt(i);
            _due.Add(w);
        }
        // Oldest first, and after the list is settled: an action may start a new wait.
        var due = _due.ToArray();
        _due.Clear();
        for (var i = due.Length - 1; i >= 0; i--) due[i].Then();
    }
}
