using OrbitMerge.Engine.Scene;

namespace OrbitMerge.Engine.Timing;

/// <summary>
/// Delayed and repeated work of one world (<c>world.Scheduler</c>), on the world's clock: game
/// time, which the time scale speeds up and pauses, or real time. Every piece of work belongs
/// to an owner, a component or a game object; when the owner is destroyed (as a scene load
/// destroys the old scene's objects) its work is dropped unfired, so nothing started in one
/// scene runs in the next. Owners kept across loads keep their work.
///
/// The pass runs once a frame, after Update and before the tweens. Work due by then runs
/// oldest due time first (ties in the order it was scheduled); work scheduled during the pass
/// waits for the next one. One callback that throws is logged and the others still run.
/// <see cref="Every"/> fires at most once a pass; a frame longer than its interval skips the
/// missed beats but keeps their phase, so a repeat never drifts.
/// </summary>
public sealed class Scheduler
{
    /// <summary>Keeps a sum of frame steps that lands a hair short of the due time from costing a frame.</summary>
    private const double Tolerance = 1e-9;

    private readonly World _world;
    private readonly List<ScheduledWork> _work = new();
    private readonly List<ScheduledWork> _due = new();
    private long _nextOrder;

    internal Scheduler(World world) => _world = world;

    /// <summary>Work not yet fired, cancelled or dropped (repeats count once).</summary>
    public int PendingCount
    {
        get
        {
            var n = 0;
            foreach (var w in _work) if (w.IsPending) n++;
            return n;
        }
    }

    /// <summary>Work of this owner not yet fired, cancelled or dropped.</summary>
    public int PendingFor(object owner)
    {
        var n = 0;
        foreach (var w in _work) if (w.IsPending && ReferenceEquals(w.Owner, owner)) n++;
        return n;
    }

    /// <summary>Runs <paramref name="action"/> once, <paramref name="seconds"/> from now on the chosen clock.</summary>
    public ScheduledWork After(object owner, double seconds, Action action, bool realTime = false) =>
        Add(owner, seconds, action, realTime, repeat: false);

    /// <summary>Runs <paramref name="action"/> every <paramref name="seconds"/> (first one interval from now) until cancelled or the owner goes.</summary>
    public ScheduledWork Every(object owner, double seconds, Action action, bool realTime = false)
    {
        if (!(seconds > 0)) throw new ArgumentOutOfRangeException(nameof(seconds), $"A repeat interval must be a positive number of seconds, but is {seconds}.");
        return Add(owner, seconds, action, realTime, repeat: true);
    }

    /// <summary>Cancels every piece of work of this owner; returns how many.</summary>
    public int Cancel(object owner)
    {
        var n = 0;
        foreach (var w in _work)
        {
            if (!w.IsPending || !ReferenceEquals(w.Owner, owner)) continue;
            w.Cancel();
            n++;
        }
        return n;
    }

    internal double Now(bool realTime) => realTime ? _world.Time.UnscaledTime : _world.Time.Time;

    private ScheduledWork Add(object owner, double seconds, Action action, bool realTime, bool repeat)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(action);
        if (owner is not (Component or GameObject))
            throw new ArgumentException($"The owner of scheduled work must be a component or a game object, but is {owner.GetType().Name}.", nameof(owner));
        if (!double.IsFinite(seconds) || seconds < 0)
            throw new ArgumentOutOfRangeException(nameof(seconds), $"A wait must be a finite number of seconds, not negative, but is {seconds}.");
        var work = new ScheduledWork(this, owner, action, realTime, repeat ? seconds : 0, Now(realTime) + seconds, _nextOrder++);
        _work.Add(work);
        work.Listed = true;
        return work;
    }

    /// <summary>
    /// Arms the same work again, <paramref name="seconds"/> from now, whether it fired, was
    /// cancelled or still waits: a wait that comes round again reuses its handle instead of
    /// making a new one each time.
    /// </summary>
    public void Restart(ScheduledWork work, double seconds)
    {
        ArgumentNullException.ThrowIfNull(work);
        if (!ReferenceEquals(work.Scheduler, this)) throw new ArgumentException("The work belongs to another world's scheduler.", nameof(work));
        if (!double.IsFinite(seconds) || seconds < 0)
            throw new ArgumentOutOfRangeException(nameof(seconds), $"A wait must be a finite number of seconds, not negative, but is {seconds}.");
        work.Arm(Now(work.RealTime) + seconds, _nextOrder++);
        if (work.Listed) return;
        _work.Add(work);
        work.Listed = true;
    }

    internal void Update()
    {
        if (_work.Count == 0) return;
        var count = _work.Count;
        var removals = false;
        for (var i = 0; i < count; i++)
        {
            var w = _work[i];
            if (!w.IsPending) { removals = true; continue; }
            if (!OwnerAlive(w.Owner)) { w.Drop(); removals = true; continue; }
            if (w.DueAt <= Now(w.RealTime) + Tolerance) _due.Add(w);
        }
        if (_due.Count > 1) _due.Sort(static (a, b) => a.DueAt != b.DueAt ? a.DueAt.CompareTo(b.DueAt) : a.Order.CompareTo(b.Order));

        for (var i = 0; i < _due.Count; i++)
        {
            var w = _due[i];
            // An earlier callback of this pass may have cancelled it, armed it again for later or destroyed its owner.
            if (!w.IsPending || !OwnerAlive(w.Owner) || w.DueAt > Now(w.RealTime) + Tolerance) continue;
            if (w.Interval > 0) w.Advance(Now(w.RealTime));
            else w.Finish();
            try { w.Action(); }
            catch (Exception e)
            {
                _world.Log.Error($"Scheduled work of {w.Owner} failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            }
        }
        removals |= _due.Count > 0;
        _due.Clear();
        if (removals)
            _work.RemoveAll(static w =>
            {
                if (w.IsPending) return false;
                w.Listed = false;
                return true;
            });
    }

    private static bool OwnerAlive(object owner) => owner switch
    {
        Component c => c.IsAlive,
        GameObject g => g.IsAlive,
        _ => false,
    };
}

/// <summary>A handle to one piece of scheduled work: cancel it or ask how long it still has.</summary>
public sealed class ScheduledWork
{
    internal ScheduledWork(Scheduler scheduler, object owner, Action action, bool realTime, double interval, double dueAt, long order)
    {
        Scheduler = scheduler;
        Owner = owner;
        Action = action;
        RealTime = realTime;
        Interval = interval;
        DueAt = dueAt;
        Order = order;
        IsPending = true;
    }

    public object Owner { get; }
    public bool RealTime { get; }

    /// <summary>Zero for one-shot work.</summary>
    public double Interval { get; }

    /// <summary>Not yet fired (a repeat: not yet cancelled), and its owner was alive at the last pass.</summary>
    public bool IsPending { get; private set; }

    /// <summary>True once a one-shot piece of work has run.</summary>
    public bool Fired { get; private set; }

    /// <summary>Seconds on its clock until it is due; zero once due or no longer pending.</summary>
    public double SecondsLeft => IsPending ? Math.Max(0, DueAt - Scheduler.Now(RealTime)) : 0;

    internal Scheduler Scheduler { get; }
    internal Action Action { get; }
    internal double DueAt { get; private set; }
    internal long Order { get; private set; }

    /// <summary>In the scheduler's list (it leaves the list at the pass after it stopped waiting).</summary>
    internal bool Listed { get; set; }

    internal void Arm(double dueAt, long order)
    {
        DueAt = dueAt;
        Order = order;
        IsPending = true;
        Fired = false;
    }

    /// <summary>Stops it from firing; doing so twice, or after it fired, does nothing.</summary>
    public void Cancel() => IsPending = false;

    internal void Drop() => IsPending = false;

    internal void Finish()
    {
        IsPending = false;
        Fired = true;
    }

    internal void Advance(double now)
    {
        DueAt += Interval;
        // Beats a long frame jumped over are skipped, not fired in a burst; the phase stays.
        if (DueAt <= now) DueAt += (Math.Floor((now - DueAt) / Interval) + 1) * Interval;
    }
}
