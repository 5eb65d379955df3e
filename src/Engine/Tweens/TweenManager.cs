using System.Numerics;
using OrbitMerge.Engine.Scene;

namespace OrbitMerge.Engine.Tweens;

/// <summary>
/// The tweens of one world (<c>world.Tweens</c>). Every factory starts a tween at once (it first
/// moves in the next frame's tween pass, after Update and before LateUpdate); the fluent
/// settings of <see cref="Tween"/> shape it before then. Transform tweens take the
/// transform as their target. Kill, complete, lookup and time-scale calls take an id (compared
/// by value, so a string or an int) or a target; a game object as the key also finds the tweens
/// of its transform and components. Tweens inside a sequence are reached through the sequence.
///
/// The per-frame pass allocates nothing: it walks one list by index and compacts it in place.
/// A handle is reused only after its caller let go of it (<see cref="Tween.Forget"/>) and it ended,
/// so a stored handle never starts driving someone else's animation.
/// </summary>
public sealed partial class TweenManager
{
    private readonly List<Tween> _active = new();
    private bool _removals;

    internal TweenManager(World world) => World = world;

    public World World { get; }

    /// <summary>Top-level tweens still running (sequences count once).</summary>
    public int ActiveCount
    {
        get
        {
            var n = 0;
            foreach (var t in _active) if (t.IsActive && t.Owner is null) n++;
            return n;
        }
    }

    // ---- transforms ----

    public Tween Move(Transform transform, Vector3 to, float duration) =>
        Track(V3(transform, Accessors.Position, null, to, duration), transform);

    public Tween LocalMove(Transform transform, Vector3 to, float duration) =>
        Track(V3(transform, Accessors.LocalPosition, null, to, duration), transform);

    public Tween Scale(Transform transform, Vector3 to, float duration) =>
        Track(V3(transform, Accessors.LocalScale, null, to, duration), transform);

    public Tween Scale(Transform transform, float to, float duration) => Scale(transform, new Vector3(to), duration);

    /// <summary>
    /// Jumps the scale to <paramref name="from"/> now and grows it back to the scale it had when
    /// called. The jump happens at the call, not at the first update, so a pop-in never shows a
    /// frame at full size.
    /// </summary>
    public Tween ScaleFrom(Transform transform, Vector3 from, float duration)
    {
        var to = transform.LocalScale;
        transform.LocalScale = from;
        return Track(V3(transform, Accessors.LocalScale, from, to, duration), transform);
    }

    /// <summary>Shakes the scale about its start by <paramref name="punch"/> and returns exactly to the start.</summary>
    public Tween PunchScale(Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Track(_freePunch.TryPop(out var p) ? p.Reuse(transform, scale: true, punch, duration, vibrato, elasticity)
            : new PunchTween(this, transform, scale: true, punch, duration, vibrato, elasticity), transform);

    public Tween PunchPosition(Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Track(_freePunch.TryPop(out var p) ? p.Reuse(transform, scale: false, punch, duration, vibrato, elasticity)
            : new PunchTween(this, transform, scale: false, punch, duration, vibrato, elasticity), transform);

    /// <summary>Adds <paramref name="degrees"/> about a world axis to the current rotation; any angle, however large, is turned in full.</summary>
    public Tween RotateBy(Transform transform, Vector3 axis, float degrees, float duration) =>
        Track(_freeRotateBy.TryPop(out var r) ? r.Reuse(transform, axis, degrees, duration, local: false)
            : new RotateByTween(this, transform, axis, degrees, duration, local: false), transform);

    /// <summary>Adds <paramref name="degrees"/> about an axis of the object's own (local) frame.</summary>
    public Tween LocalRotateBy(Transform transform, Vector3 axis, float degrees, float duration) =>
        Track(_freeRotateBy.TryPop(out var r) ? r.Reuse(transform, axis, degrees, duration, local: true)
            : new RotateByTween(this, transform, axis, degrees, duration, local: true), transform);

    /// <summary>Turns to a world orientation given as Euler angles in degrees, the short way.</summary>
    public Tween RotateTo(Transform transform, Vector3 eulerDegrees, float duration) =>
        RotateTo(transform, MathUtil.FromEuler(eulerDegrees), duration);

    public Tween RotateTo(Transform transform, Quaternion to, float duration) =>
        Track(new RotateToTween(this, transform, to, duration, local: false), transform);

    public Tween LocalRotateTo(Transform transform, Vector3 eulerDegrees, float duration) =>
        Track(new RotateToTween(this, transform, MathUtil.FromEuler(eulerDegrees), duration, local: true), transform);

    // ---- UI values ----

    /// <summary>Moves a UI element's anchored position (its offset from its anchors, in its parent's units).</summary>
    public Tween AnchorMove(UI.RectTransform rect, Vector2 to, float duration) =>
        Track(_freeV2.TryPop(out var v) ? v.Reuse(rect, Accessors.AnchoredPosition, Lerp.Vector2, null, to, duration)
            : new ValueTween<Vector2>(this, rect, Accessors.AnchoredPosition, Lerp.Vector2, null, to, duration), rect);

    public Tween Fade(IFadeable target, float to, float duration) =>
        Track(_freeF1.TryPop(out var v) ? v.Reuse(target, Accessors.Alpha, Lerp.Float, null, to, duration)
            : new ValueTween<float>(this, target, Accessors.Alpha, Lerp.Float, null, to, duration), target);

    public Tween Fill(IFillable target, float to, float duration) =>
        Track(_freeF1.TryPop(out var v) ? v.Reuse(target, Accessors.Fill, Lerp.Float, null, to, duration)
            : new ValueTween<float>(this, target, Accessors.Fill, Lerp.Float, null, to, duration), target);

    // ---- plain values and timers ----

    /// <summary>A number running from <paramref name="from"/> to <paramref name="to"/>, handed to <paramref name="onUpdate"/> at every update.</summary>
    public Tween Float(float from, float to, float duration, Action<float> onUpdate) =>
        Track(F1(null, onUpdate, from, to, duration), null);

    /// <summary>Drives any float property: its start is read through <paramref name="get"/> at the first update.</summary>
    public Tween To(Func<float> get, Action<float> set, float to, float duration) =>
        Track(F1(get, set, null, to, duration), null);

    public Tween Vector(Func<Vector3> get, Action<Vector3> set, Vector3 to, float duration) =>
        Track(V3(get, set, null, to, duration), null);

    public Tween Vector(Func<Vector2> get, Action<Vector2> set, Vector2 to, float duration) =>
        Track(V2(get, set, null, to, duration), null);

    /// <summary>Calls <paramref name="action"/> once after <paramref name="delay"/> seconds of game time (or real time with SetUnscaled).</summary>
    public Tween DelayedCall(float delay, Action action) =>
        Track(_freeCall.TryPop(out var c) ? c.Reuse(delay, action) : new CallTween(this, delay, action), null);

    public Sequence Sequence() => Track(new Sequence(this), null);

    private ValueTween<float> F1(Func<float>? get, Action<float> set, float? from, float to, float duration) =>
        _freeF1.TryPop(out var v) ? v.Reuse(get, set, Lerp.Float, from, to, duration) : new(this, get, set, Lerp.Float, from, to, duration);

    private ValueTween<Vector2> V2(Func<Vector2>? get, Action<Vector2> set, Vector2? from, Vector2 to, float duration) =>
        _freeV2.TryPop(out var v) ? v.Reuse(get, set, Lerp.Vector2, from, to, duration) : new(this, get, set, Lerp.Vector2, from, to, duration);

    private ValueTween<Vector3> V3(Func<Vector3>? get, Action<Vector3> set, Vector3? from, Vector3 to, float duration) =>
        _freeV3.TryPop(out var v) ? v.Reuse(get, set, Lerp.Vector3, from, to, duration) : new(this, get, set, Lerp.Vector3, from, to, duration);

    private ValueTween<Vector3> V3(Transform transform, Accessor<Vector3> access, Vector3? from, Vector3 to, float duration) =>
        _freeV3.TryPop(out var v) ? v.Reuse(transform, access, Lerp.Vector3, from, to, duration) : new(this, transform, access, Lerp.Vector3, from, to, duration);

    private T Track<T>(T tween, object? target) where T : Tween
    {
        if (target is not null) tween.Target = target;
        _active.Add(tween);
        tween.Listed = true;
        return tween;
    }

    /// <summary>Puts a restarted tween back in the pass; one still listed (ended but not yet swept out) stays where it is.</summary>
    internal void Relist(Tween tween)
    {
        if (tween.Listed) return;
        _active.Add(tween);
        tween.Listed = true;
    }

    // ---- lookup and control ----

    /// <summary>Stops every tween with this id or target; with <paramref name="complete"/> each jumps to its end first. Returns how many.</summary>
    public int Kill(object idOrTarget, bool complete = false)
    {
        var n = 0;
        var count = _active.Count;
        for (var i = 0; i < count; i++)
        {
            var t = _active[i];
            if (!Live(t) || !Matches(t, idOrTarget)) continue;
            t.Kill(complete);
            n++;
        }
        _removals |= n > 0;
        return n;
    }

    public int Complete(object idOrTarget) => Kill(idOrTarget, complete: true);

    public int KillAll(bool complete = false)
    {
        var n = 0;
        var count = _active.Count;
        for (var i = 0; i < count; i++)
        {
            var t = _active[i];
            if (!Live(t)) continue;
            t.Kill(complete);
            n++;
        }
        _removals |= n > 0;
        return n;
    }

    public bool IsTweening(object idOrTarget)
    {
        foreach (var t in _active)
            if (Live(t) && Matches(t, idOrTarget)) return true;
        return false;
    }

    /// <summary>The first running tween with this id, or none.</summary>
    public Tween? GetById(object id)
    {
        foreach (var t in _active)
            if (Live(t) && Equals(t.Id, id)) return t;
        return null;
    }

    /// <summary>Adds every running tween with this id to the list.</summary>
    public void GetAllById(object id, List<Tween> into)
    {
        foreach (var t in _active)
            if (Live(t) && Equals(t.Id, id)) into.Add(t);
    }

    /// <summary>Sets the own time scale of every running tween with this id or target; returns how many.</summary>
    public int SetTimeScale(object idOrTarget, float scale)
    {
        var n = 0;
        foreach (var t in _active)
        {
            if (!Live(t) || !Matches(t, idOrTarget)) continue;
            t.TimeScale = scale;
            n++;
        }
        return n;
    }

    private static bool Live(Tween t) => t.IsActive && t.Owner is null;

    private static bool Matches(Tween t, object key)
    {
        if (Equals(t.Id, key)) return true;
        if (t.Target is null) return false;
        if (ReferenceEquals(t.Target, key)) return true;
        return key is GameObject g && ReferenceEquals(t.TargetObject, g);
    }

    /// <summary>The tween pass of a frame: scaled tweens by the scaled delta, unscaled ones by the real one.</summary>
    internal void Update(float scaledDelta, float unscaledDelta)
    {
        var now = World.Time.UnscaledTime;
        var count = _active.Count;
        for (var i = 0; i < count; i++)
        {
            var t = _active[i];
            if (t.Owner is not null || !t.IsActive) { _removals = true; continue; }
            // Made during this frame: it first moves next frame, so its duration counts from the frame it was made in.
            if (t.CreatedAt == now && unscaledDelta > 0) continue;
            t.Tick(scaledDelta, unscaledDelta);
            if (!t.IsActive) _removals = true;
        }
        if (_removals)
        {
            _active.RemoveAll(static t =>
            {
                if (t.Owner is null && t.IsActive) return false;
                t.Listed = false;
                if (t.Forgotten) t.Manager.Recycle(t);
                return true;
            });
            _removals = false;
        }
    }
}
