namespace OrbitMerge.Engine.Tweens;

/// <summary>
/// A timeline of tweens, intervals and callbacks that plays as one tween (default easing
/// linear). <see cref="Append(Tween)"/> puts a step at the end; <see cref="Join"/> runs a step
/// alongside the last appended or inserted one; <see cref="Insert"/> puts one at a given time.
/// A child reads its start values when the playhead reaches it, so a step that follows a move
/// starts from where the move ended. Callbacks fire when the playhead passes their time (in a
/// yoyo pass going back, on the way back too). <see cref="AppendWaitFrame"/> holds the playhead
/// for the rest of the frame it is reached in, so what follows runs one frame later whatever the
/// frame rate (inside a nested sequence it does nothing). Children belong to the sequence: the
/// manager no longer plays, finds or kills them on their own; killing the sequence stops them.
/// The sequence's clock drives its steps, so a step's own time scale and unscaled flag do not
/// count (set them on the sequence).
/// Steps are added before the sequence starts; later additions are refused with a warning.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Item> _items = new();
    private double _end;
    private double _lastStart;
    private bool _sorted = true;
    private int _pass = -1;
    private bool _forward = true;
    private bool _mute;

    internal Sequence(TweenManager manager) : base(manager, 0f, Ease.Linear) { }

    internal bool Nested { get; private set; }

    private sealed class Item
    {
        public int Index;
        public double At;
        public double Span;
        public Tween? Tween;
        public Action? Callback;
        public bool WaitFrame;
        public bool Done;
        public bool Held;
    }

    // The fluent settings again, returning the sequence so steps can follow them.
    public new Sequence SetEase(Ease ease) { base.SetEase(ease); return this; }
    public new Sequence SetLoops(int count, LoopType type = LoopType.Restart) { base.SetLoops(count, type); return this; }
    public new Sequence SetDelay(float seconds) { base.SetDelay(seconds); return this; }
    public new Sequence SetId(object? id) { base.SetId(id); return this; }
    public new Sequence SetTarget(object? target) { base.SetTarget(target); return this; }
    public new Sequence SetUnscaled(bool unscaled = true) { base.SetUnscaled(unscaled); return this; }
    public new Sequence SetTimeScale(float scale) { base.SetTimeScale(scale); return this; }
    public new Sequence OnStart(Action? action) { base.OnStart(action); return this; }
    public new Sequence OnUpdate(Action? action) { base.OnUpdate(action); return this; }
    public new Sequence OnComplete(Action? action) { base.OnComplete(action); return this; }
    public new Sequence OnKill(Action? action) { base.OnKill(action); return this; }

    public Sequence Append(Tween tween) => Place(tween, _end, moveEnd: true);

    /// <summary>Runs alongside the step appended or inserted last (at its start).</summary>
    public Sequence Join(Tween tween) => Place(tween, _lastStart, moveEnd: false);

    public Sequence Insert(float at, Tween tween) => Place(tween, ValidTime(at), moveEnd: false);

    public Sequence AppendInterval(float seconds)
    {
        if (!CanAdd()) return this;
        _end += ValidTime(seconds);
        Duration = (float)_end;
        return this;
    }

    public Sequence AppendCallback(Action callback) => AddItem(new Item { At = _end, Callback = callback });

    public Sequence InsertCallback(float at, Action callback) => AddItem(new Item { At = ValidTime(at), Callback = callback });

    public Sequence AppendWaitFrame() => AddItem(new Item { At = _end, WaitFrame = true });

    private Sequence Place(Tween tween, double at, bool moveEnd)
    {
        if (!CanAdd()) return this;
        if (ReferenceEquals(tween, this) || tween.Owner is not null || tween.HasStarted || !tween.IsActive)
        {
            Manager.World.Log.Warning($"{tween} cannot join a sequence: it is this sequence, already in one, or already running; it is left out.");
            return this;
        }
        var loops = tween.Loops;
        if (loops < 0)
        {
            Manager.World.Log.Warning($"{tween} loops forever and cannot be a step of a sequence; it plays one pass.");
            tween.SetLoopsRaw(1, tween.LoopType);
            loops = 1;
        }
        tween.Owner = this;
        if (tween is Sequence s) s.Nested = true;
        var span = tween.Delay + (double)tween.Duration * loops;
        _lastStart = at;
        AddItem(new Item { At = at, Span = span, Tween = tween });
        _end = moveEnd ? at + span : Math.Max(_end, at + span);
        Duration = (float)_end;
        return this;
    }

    private Sequence AddItem(Item item)
    {
        if (!CanAdd()) return this;
        item.Index = _items.Count;
        _items.Add(item);
        _sorted = false;
        if (item.At > _end) { _end = item.At; Duration = (float)_end; }
        return this;
    }

    private bool CanAdd()
    {
        if (!HasStarted && IsActive) return true;
        Manager.World.Log.Warning("Steps can only be added to a sequence before it starts; the step is left out.");
        return false;
    }

    private double ValidTime(float seconds)
    {
        if (float.IsFinite(seconds) && seconds >= 0) return seconds;
        Manager.World.Log.Warning($"Sequence times must be zero or more seconds, but one is {seconds}; 0 is used.");
        return 0;
    }

    private void EnsureSorted()
    {
        if (_sorted) return;
        _items.Sort(static (a, b) => a.At != b.At ? a.At.CompareTo(b.At) : a.Index.CompareTo(b.Index));
        _sorted = true;
    }

    private bool Forward(int pass) => LoopType != LoopType.Yoyo || (pass & 1) == 0;

    private protected override void Render(int pass, float t)
    {
        EnsureSorted();
        var forward = Forward(pass) && !Backward;
        if (_pass >= 0 && pass != _pass)
        {
            // The pass that just ended plays to its end first, so steps and callbacks at its end are not skipped.
            foreach (var item in _items) if (item.WaitFrame) item.Done = true;
            if (_forward) SeekForward(_end);
            else SeekBack(0);
            if (forward && _forward) Rewind();
            Rearm();
        }
        else if (_pass >= 0 && forward != _forward) Rearm();
        _pass = pass;
        _forward = forward;
        var pos = Easing.Evaluate(Ease, t) * _end;
        if (forward) SeekForward(pos);
        else SeekBack(pos);
    }

    private void Rearm()
    {
        foreach (var item in _items)
        {
            item.Done = false;
            item.Held = false;
            item.Tween?.RearmInSequence();
        }
    }

    /// <summary>A restart pass: every child that ran goes back to its start state, last first, without callbacks.</summary>
    private void Rewind()
    {
        for (var i = _items.Count - 1; i >= 0; i--)
        {
            var c = _items[i].Tween;
            if (c is null || !c.HasStarted) continue;
            if (c is Sequence s) s.RewindAsChild();
            else c.GotoInSequence(0, forward: false);
        }
    }

    private void RewindAsChild()
    {
        _mute = true;
        try { GotoInSequence(0, forward: false); }
        finally { _mute = false; }
    }

    private void SeekForward(double pos)
    {
        const double eps = 1e-9;
        foreach (var item in _items)
        {
            if (item.At > pos + eps) break;
            if (item.Done) continue;
            if (item.WaitFrame)
            {
                if (Nested) { item.Done = true; continue; }
                // Held on a frame still being played: nothing after it runs yet.
                return;
            }
            if (item.Callback is not null)
            {
                item.Done = true;
                Invoke(item.Callback);
                continue;
            }
            var child = item.Tween!;
            child.GotoInSequence(pos - item.At, forward: true);
            if (child.IsComplete || !child.IsActive) item.Done = true;
        }
    }

    private void SeekBack(double pos)
    {
        const double eps = 1e-9;
        for (var i = _items.Count - 1; i >= 0; i--)
        {
            var item = _items[i];
            if (item.Done || item.WaitFrame) continue;
            if (item.Callback is not null)
            {
                if (item.At + eps < pos) continue;
                item.Done = true;
                if (!_mute) Invoke(item.Callback);
                continue;
            }
            var child = item.Tween!;
            if (!child.HasStarted || pos >= item.At + item.Span) continue;
            if (_mute && child is Sequence nested) nested.RewindAsChild();
            else child.GotoInSequence(Math.Max(0, pos - item.At), forward: false);
            if (pos <= item.At || !child.IsActive) item.Done = true;
        }
    }

    private protected override double? HoldPoint(double from, double to)
    {
        if (Nested) return null;
        EnsureSorted();
        var pass = Duration > 0 ? (int)Math.Floor(from / Duration) : 0;
        if (Loops > 0) pass = Math.Min(pass, Loops - 1);
        if (!Forward(pass)) return null;
        var passStart = pass * (double)Duration;
        foreach (var item in _items)
        {
            if (!item.WaitFrame || item.Done) continue;
            var at = passStart + item.At;
            if (at > to) break;
            if (item.Held) { item.Done = true; continue; }
            // A wait the playhead has already reached (a new pass began last frame) holds where it is.
            item.Held = true;
            return Math.Max(at, from);
        }
        return null;
    }

    private protected override void SkipHolds()
    {
        foreach (var item in _items)
            if (item.WaitFrame) item.Done = true;
    }

    private protected override void OnKilled()
    {
        foreach (var item in _items) item.Tween?.Abandon();
    }
}
