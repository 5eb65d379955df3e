using OrbitMerge.Engine.Scene;

namespace OrbitMerge.Engine.Tweens;

/// <summary>
/// One running animation or timer, made by the factory methods of <see cref="TweenManager"/>.
///
/// Timing: a tween made during a frame first moves in the next frame's tween pass, so a
/// 1-second tween ends on the first frame at or after one second from the frame it was made
/// in. Its delay runs first; when the delay is over its start values are read (not when it was
/// made, so chained animations start from where the previous one left them), OnStart fires,
/// and the passes run. Time left over at the end of a pass carries into the next, so loops do
/// not drift. A tween whose target object (a transform, component or game object) has been
/// destroyed stops quietly: no callback fires and nothing is logged.
///
/// An endless tween on a target whose object is hidden shows nothing until the object shows
/// again (its clock runs on).
///
/// Ending: <see cref="Complete"/> jumps to the final state (for a yoyo with an even count, the
/// start) and fires OnComplete then OnKill; <see cref="Kill"/> stops where it is and fires OnKill
/// only. A callback that throws is logged and does not stop the others.
/// </summary>
public partial class Tween
{
    private const double EndEpsilon = 1e-6;

    private Action? _onStart;
    private Action? _onUpdate;
    private Action? _onComplete;
    private Action? _onKill;
    private double _delayLeft;
    private double _elapsed;
    private float _timeScale = 1f;
    private int _loops = 1;
    private bool _startedPass;
    private bool _setupDone;

    internal Tween(TweenManager manager, float duration, Ease ease)
    {
        Manager = manager;
        Begin(duration, ease);
    }

    // What a new tween starts with; a reused one (see Forget) goes through it again.
    private void Begin(float duration, Ease ease)
    {
        if (!float.IsFinite(duration) || duration < 0)
        {
            Manager.World.Log.Warning($"Tween duration must be zero or more seconds, but is {duration}; 0 is used.");
            duration = 0;
        }
        Duration = duration;
        Ease = ease;
        CreatedAt = Manager.World.Time.UnscaledTime;
    }

    internal TweenManager Manager { get; }
    internal Sequence? Owner { get; set; }
    internal double CreatedAt { get; private set; }

    /// <summary>In the manager's list (set and cleared by the manager only), so a restart never adds it twice.</summary>
    internal bool Listed { get; set; }

    /// <summary>Seconds of one pass (one loop).</summary>
    public float Duration { get; private protected set; }

    public float Delay { get; private set; }
    public Ease Ease { get; internal set; }
    public int Loops => _loops;
    public LoopType LoopType { get; internal set; } = LoopType.Restart;
    public object? Id { get; internal set; }
    public object? Target
    {
        get => _target;
        internal set
        {
            _target = value;
            // What decides whether the target is gone, sorted once: the pass asks every frame.
            (_targetObject, _targetComponent) = value switch
            {
                Transform tr => (tr.GameObject, (Component?)null),
                Component c => (c.GameObject, c),
                GameObject g => (g, null),
                _ => ((GameObject?)null, (Component?)null),
            };
        }
    }

    private object? _target;
    private GameObject? _targetObject;
    private Component? _targetComponent;
    public bool IsUnscaled { get; internal set; }

    /// <summary>Multiplies the clock this tween runs on (the global time scale still applies unless unscaled).</summary>
    public float TimeScale
    {
        get => _timeScale;
        internal set
        {
            if (!float.IsFinite(value) || value < 0)
            {
                Manager.World.Log.Warning($"Tween time scale must be finite and not negative, but is {value}; the value is ignored.");
                return;
            }
            _timeScale = value;
        }
    }

    /// <summary>Not yet completed, killed or stopped by a destroyed target.</summary>
    public bool IsActive => !IsDone;

    public bool IsComplete { get; private set; }

    /// <summary>The delay is over and the tween has read its start values.</summary>
    public bool HasStarted => _setupDone;

    /// <summary>Seconds played since the delay ended, over all passes.</summary>
    public double Elapsed => _elapsed;

    internal bool IsDone { get; private set; }

    /// <summary>Set while an owning sequence plays this one backwards (a yoyo pass going back).</summary>
    private protected bool Backward { get; private set; }

    /// <summary>Delay plus every pass; infinite for endless loops.</summary>
    public double TotalDuration => _loops < 0 ? double.PositiveInfinity : Delay + (double)Duration * _loops;

    internal void SetLoopsRaw(int count, LoopType type)
    {
        if (count == 0 || count < -1)
        {
            Manager.World.Log.Warning($"Tween loop count must be positive or -1 (endless), but is {count}; 1 is used.");
            count = 1;
        }
        _loops = count;
        LoopType = type;
    }

    internal void SetDelayRaw(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0)
        {
            Manager.World.Log.Warning($"Tween delay must be zero or more seconds, but is {seconds}; 0 is used.");
            seconds = 0;
        }
        if (_setupDone) return;
        Delay = seconds;
        _delayLeft = seconds;
    }

    // ---- fluent settings: each returns the tween, so calls chain ----

    public Tween SetEase(Ease ease) { Ease = ease; return this; }

    /// <summary>Passes to run; -1 loops forever. Yoyo passes alternate direction: 2 goes there and back.</summary>
    public Tween SetLoops(int count, LoopType type = LoopType.Restart) { SetLoopsRaw(count, type); return this; }

    public Tween SetDelay(float seconds) { SetDelayRaw(seconds); return this; }

    /// <summary>An id (a string or an int) to find, kill, complete or rescale the tween by.</summary>
    public Tween SetId(object? id) { Id = id; return this; }

    /// <summary>The object the tween animates: it stops quietly when that object is destroyed, and kill-by-target finds it.</summary>
    public Tween SetTarget(object? target) { Target = target; return this; }

    /// <summary>Runs on real time: unaffected by the global time scale (it runs on under time scale 0).</summary>
    public Tween SetUnscaled(bool unscaled = true) { IsUnscaled = unscaled; return this; }

    public Tween SetTimeScale(float scale) { TimeScale = scale; return this; }

    public Tween OnStart(Action? action) { _onStart = action; return this; }

    public Tween OnUpdate(Action? action) { _onUpdate = action; return this; }

    public Tween OnComplete(Action? action) { _onComplete = action; return this; }

    public Tween OnKill(Action? action) { _onKill = action; return this; }

    /// <summary>Stops the tween. With <paramref name="complete"/> it first jumps to its end, as <see cref="Complete"/>.</summary>
    public void Kill(bool complete = false)
    {
        if (IsDone) return;
        if (complete) { Complete(); return; }
        IsDone = true;
        OnKilled();
        Invoke(_onKill);
    }

    /// <summary>Jumps to the final state, fires OnComplete and OnKill, and stops.</summary>
    public void Complete()
    {
        if (IsDone) return;
        if (TargetGone()) { StopQuietly(); return; }
        EnsureStarted();
        if (IsDone) return;
        SkipHolds();
        var (pass, t) = FinalPass();
        if (!Show(pass, t)) return;
        Invoke(_onUpdate);
        Finish();
    }

    /// <summary>
    /// Plays the tween again from its start, as if it had just been made with the same settings
    /// and callbacks: a finished, killed or running tween runs its delay again, reads its start
    /// values anew when that is over (a running one starts from where it is now, so complete it
    /// first to start from its end), fires OnStart again, and first moves in the next frame's
    /// tween pass. Feedback that replays often (a counter's punch) keeps one tween this way
    /// instead of making a new one each time. A sequence, or a tween inside one, is not
    /// restarted on its own: it logs a warning and returns false.
    /// </summary>
    public bool Restart()
    {
        if (this is Sequence || Owner is not null)
        {
            Manager.World.Log.Warning($"{this} belongs to a sequence or is one; it cannot be restarted on its own, make a new one.");
            return false;
        }
        IsDone = false;
        IsComplete = false;
        _elapsed = 0;
        _delayLeft = Delay;
        _setupDone = false;
        _startedPass = false;
        Backward = false;
        CreatedAt = Manager.World.Time.UnscaledTime;
        Manager.Relist(this);
        return true;
    }

    /// <summary>Advances by the frame's time as this tween sees it (unscaled or scaled, times its own scale).</summary>
    internal void Tick(float scaledDelta, float unscaledDelta)
    {
        var dt = (double)(IsUnscaled ? unscaledDelta : scaledDelta) * _timeScale;
        Advance(dt);
    }

    internal void Advance(double dt)
    {
        if (IsDone) return;
        if (TargetGone()) { StopQuietly(); return; }
        if (_delayLeft > 0)
        {
            _delayLeft -= dt;
            if (_delayLeft > EndEpsilon) return;
            dt = -_delayLeft;
            _delayLeft = 0;
        }
        EnsureStarted();
        if (IsDone) return;
        var end = _loops < 0 ? double.PositiveInfinity : (double)Duration * _loops;
        if (HoldPoint(_elapsed, _elapsed + dt) is double hold)
        {
            _elapsed = hold;
            var (hp, ht) = hold + EndEpsilon >= end ? FinalPass() : PassAt(hold);
            if (!Show(hp, ht)) return;
            Invoke(_onUpdate);
            return;
        }
        _elapsed += dt;
        if (_elapsed + EndEpsilon >= end)
        {
            SkipHolds();
            var (pass, t) = FinalPass();
            if (!Show(pass, t)) return;
            Invoke(_onUpdate);
            Finish();
            return;
        }
        if (HiddenEndless) return;
        var (p, raw) = PassAt(_elapsed);
        if (!Show(p, raw)) return;
        Invoke(_onUpdate);
    }

    /// <summary>
    /// An endless tween (not a sequence) whose target sits on an object hidden in the hierarchy,
    /// a hint bobbing on a closed panel: it shows nothing and calls no OnUpdate while hidden. Its
    /// clock runs on, so it comes back in step at the first pass after the object shows again.
    /// </summary>
    private bool HiddenEndless => _loops < 0 && _targetObject is { } g && !g.ActiveInHierarchy && this is not Sequence;

    /// <summary>Renders the tween at a point of its own timeline (delay included), as a sequence plays its children.</summary>
    internal void GotoInSequence(double local, bool forward)
    {
        if (IsDone) return;
        Backward = !forward;
        if (TargetGone()) { StopQuietly(); return; }
        local -= Delay;
        if (local < 0)
        {
            if (!_setupDone) return;
            local = 0;
        }
        EnsureStarted();
        if (IsDone) return;
        var end = _loops < 0 ? Duration : (double)Duration * _loops;
        if (local + EndEpsilon >= end)
        {
            var (pass, t) = FinalPass();
            if (!Show(pass, t)) return;
            Invoke(_onUpdate);
            if (forward && !IsComplete) { IsComplete = true; Invoke(_onComplete); }
            return;
        }
        if (!forward) IsComplete = false;
        var (p, raw) = PassAt(local);
        if (!Show(p, raw)) return;
        Invoke(_onUpdate);
    }

    /// <summary>Reopens a child of a sequence for the sequence's next pass.</summary>
    internal void RearmInSequence() => IsComplete = false;

    private (int Pass, float T) PassAt(double elapsed)
    {
        if (Duration <= 0) return FinalPass();
        var pass = (int)Math.Floor(elapsed / Duration);
        var within = (float)((elapsed - pass * (double)Duration) / Duration);
        return (pass, Directed(pass, within));
    }

    private (int Pass, float T) FinalPass()
    {
        var last = _loops < 0 ? 0 : _loops - 1;
        return (last, Directed(last, 1f));
    }

    private float Directed(int pass, float t) => LoopType == LoopType.Yoyo && (pass & 1) == 1 ? 1f - t : t;

    private void EnsureStarted()
    {
        if (_setupDone) return;
        _setupDone = true;
        try { Setup(); }
        catch (Exception e)
        {
            Manager.World.Log.Error($"{e.GetType().Name} reading the start of a tween: {e.Message}");
            IsDone = true;
            return;
        }
        if (!_startedPass)
        {
            _startedPass = true;
            Invoke(_onStart);
        }
    }

    private void Finish()
    {
        if (IsDone) return;
        IsDone = true;
        IsComplete = true;
        OnKilled();
        Invoke(_onComplete);
        Invoke(_onKill);
    }

    private void StopQuietly()
    {
        IsDone = true;
        OnKilled();
    }

    internal bool TargetGone() => _targetComponent is { } c ? !c.IsAlive : _targetObject is { } g && !g.IsAlive;

    /// <summary>The game object the target belongs to, if any (what kill-by-object matches).</summary>
    internal GameObject? TargetObject => _targetComponent is { } c ? c.GameObject : _targetObject;

    private protected void Invoke(Action? action)
    {
        if (action is null) return;
        try { action(); }
        catch (Exception e)
        {
            Manager.World.Log.Error($"{e.GetType().Name} in a tween callback{(Id is null ? "" : $" (id {Id})")}: {e.Message}\n{e.StackTrace}");
        }
    }

    // A value the target refuses (a transform takes no NaN or infinity, a setter may throw)
    // stops this tween with an error naming it, as a throwing callback is logged: it must not
    // escape into the frame and take every other tween and late update with it.
    private bool Show(int pass, float t)
    {
        try
        {
            Render(pass, t);
            return true;
        }
        catch (Exception e)
        {
            Manager.World.Log.Error($"{e.GetType().Name} setting the value of a tween{(Id is null ? "" : $" (id {Id})")}: {e.Message.TrimEnd('.')}; the tween is stopped.\n{e.StackTrace}");
            StopQuietly();
            return false;
        }
    }

    /// <summary>Reads the start values (once, when the delay is over).</summary>
    private protected virtual void Setup() { }

    /// <summary>Shows the tween at progress <paramref name="t"/> (0..1, already turned for yoyo) of pass <paramref name="pass"/>.</summary>
    private protected virtual void Render(int pass, float t) => Apply(Easing.Evaluate(Ease, t));

    /// <summary>Sets the animated value for eased progress (it may leave 0..1 for back and elastic curves).</summary>
    private protected virtual void Apply(float eased) { }

    /// <summary>Where a sequence holds its clock for the rest of this frame (a "wait one frame" step), if anywhere between the two times.</summary>
    private protected virtual double? HoldPoint(double from, double to) => null;

    /// <summary>Completing jumps over every hold still ahead.</summary>
    private protected virtual void SkipHolds() { }

    /// <summary>Stops without callbacks (a sequence that owned this tween ended).</summary>
    internal void Abandon()
    {
        if (IsDone) return;
        IsDone = true;
        OnKilled();
    }

    private protected virtual void OnKilled() { }

    public override string ToString() => $"Tween{(Id is null ? "" : $" '{Id}'")} {Duration}s{(IsDone ? " (done)" : "")}";
}
