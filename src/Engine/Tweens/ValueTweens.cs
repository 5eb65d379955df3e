using System.Numerics;
using OrbitMerge.Engine.Scene;

namespace OrbitMerge.Engine.Tweens;

/// <summary>A value from a start (read at the first update, or given) to an end value.</summary>
internal sealed class ValueTween<T> : Tween where T : struct
{
    private Func<T>? _get;
    private Action<T>? _set;
    // Or, for the engine's own properties (a transform's position, a UI element's alpha), the
    // object and a shared accessor: no closure and no delegates for each tween.
    private object? _on;
    private Accessor<T>? _access;
    private bool _readStart;
    private Func<T, T, float, T> _lerp = null!;
    private T _to;
    private T _from;

    public ValueTween(TweenManager m, Func<T>? get, Action<T> set, Func<T, T, float, T> lerp, T? from, T to, float duration)
        : base(m, duration, Ease.OutQuad) => Drive(get, set, lerp, from, to);

    /// <summary>Drives <paramref name="access"/> on <paramref name="on"/>; without <paramref name="from"/> the start is read at the first update.</summary>
    public ValueTween(TweenManager m, object on, Accessor<T> access, Func<T, T, float, T> lerp, T? from, T to, float duration)
        : base(m, duration, Ease.OutQuad) => Drive(on, access, lerp, from, to);

    /// <summary>This object again, as if made by the first constructor.</summary>
    public ValueTween<T> Reuse(Func<T>? get, Action<T> set, Func<T, T, float, T> lerp, T? from, T to, float duration)
    {
        Renew(duration, Ease.OutQuad);
        Drive(get, set, lerp, from, to);
        return this;
    }

    /// <summary>This object again, as if made by the second constructor.</summary>
    public ValueTween<T> Reuse(object on, Accessor<T> access, Func<T, T, float, T> lerp, T? from, T to, float duration)
    {
        Renew(duration, Ease.OutQuad);
        Drive(on, access, lerp, from, to);
        return this;
    }

    private void Drive(Func<T>? get, Action<T> set, Func<T, T, float, T> lerp, T? from, T to)
    {
        _get = get;
        _set = set;
        _on = null;
        _access = null;
        _readStart = false;
        _lerp = lerp;
        _to = to;
        _from = from ?? default;
    }

    private void Drive(object on, Accessor<T> access, Func<T, T, float, T> lerp, T? from, T to)
    {
        _get = null;
        _set = null;
        _on = on;
        _access = access;
        _lerp = lerp;
        _to = to;
        _readStart = from is null;
        _from = from ?? default;
    }

    private protected override void ReleaseDriven()
    {
        _get = null;
        _set = null;
        _on = null;
    }

    private protected override void Setup()
    {
        if (_access is not null) { if (_readStart) _from = _access.Get(_on!); }
        else if (_get is not null) _from = _get();
    }

    // Unclamped, so back and elastic curves overshoot as they should.
    private protected override void Apply(float eased)
    {
        var v = _lerp(_from, _to, eased);
        if (_access is not null) _access.Set(_on!, v);
        else _set!(v);
    }
}

/// <summary>Reads and sets one property of an object, for <see cref="ValueTween{T}"/>; one shared instance per property.</summary>
internal abstract class Accessor<T>
{
    public abstract T Get(object on);
    public abstract void Set(object on, T value);
}

internal static class Accessors
{
    public static readonly Accessor<Vector3> Position = new PositionAccess();
    public static readonly Accessor<Vector3> LocalPosition = new LocalPositionAccess();
    public static readonly Accessor<Vector3> LocalScale = new LocalScaleAccess();
    public static readonly Accessor<Vector2> AnchoredPosition = new AnchoredAccess();
    public static readonly Accessor<float> Alpha = new AlphaAccess();
    public static readonly Accessor<float> Fill = new FillAccess();

    private sealed class PositionAccess : Accessor<Vector3>
    {
        public override Vector3 Get(object on) => ((Transform)on).Position;
        public override void Set(object on, Vector3 value) => ((Transform)on).Position = value;
    }

    private sealed class LocalPositionAccess : Accessor<Vector3>
    {
        public override Vector3 Get(object on) => ((Transform)on).LocalPosition;
        public override void Set(object on, Vector3 value) => ((Transform)on).LocalPosition = value;
    }

    private sealed class LocalScaleAccess : Accessor<Vector3>
    {
        public override Vector3 Get(object on) => ((Transform)on).LocalScale;
        public override void Set(object on, Vector3 value) => ((Transform)on).LocalScale = value;
    }

    private sealed class AnchoredAccess : Accessor<Vector2>
    {
        public override Vector2 Get(object on) => ((UI.RectTransform)on).AnchoredPosition;
        public override void Set(object on, Vector2 value) => ((UI.RectTransform)on).AnchoredPosition = value;
    }

    private sealed class AlphaAccess : Accessor<float>
    {
        public override float Get(object on) => ((IFadeable)on).Alpha;
        public override void Set(object on, float value) => ((IFadeable)on).Alpha = value;
    }

    private sealed class FillAccess : Accessor<float>
    {
        public override float Get(object on) => ((IFillable)on).FillAmount;
        public override void Set(object on, float value) => ((IFillable)on).FillAmount = value;
    }
}

internal static class Lerp
{
    public static readonly Func<float, float, float, float> Float = static (a, b, t) => a + (b - a) * t;
    public static readonly Func<Vector2, Vector2, float, Vector2> Vector2 = static (a, b, t) => a + (b - a) * t;
    public static readonly Func<Vector3, Vector3, float, Vector3> Vector3 = static (a, b, t) => a + (b - a) * t;
}

/// <summary>
/// A shake about the start value: it swings to <c>punch</c>, back past the start by
/// <c>elasticity</c> of the swing, and so on <c>vibrato</c> half-swings, shrinking to nothing,
/// and ends exactly on the start value.
/// </summary>
internal sealed class PunchTween : Tween
{
    // The transform and which of its vectors, rather than a getter and a setter: punches are
    // the game's per-tick feedback, and closures would cost three more objects per punch.
    private Transform _transform = null!;
    private bool _scale;
    private Vector3 _punch;
    private int _vibrato;
    private float _elasticity;
    private Vector3 _start;

    public PunchTween(TweenManager m, Transform transform, bool scale, Vector3 punch, float duration, int vibrato, float elasticity)
        : base(m, duration, Ease.OutQuad) => Drive(transform, scale, punch, vibrato, elasticity);

    public PunchTween Reuse(Transform transform, bool scale, Vector3 punch, float duration, int vibrato, float elasticity)
    {
        Renew(duration, Ease.OutQuad);
        Drive(transform, scale, punch, vibrato, elasticity);
        return this;
    }

    private void Drive(Transform transform, bool scale, Vector3 punch, int vibrato, float elasticity)
    {
        _transform = transform;
        _scale = scale;
        _punch = punch;
        _vibrato = Math.Max(1, vibrato);
        _elasticity = float.IsFinite(elasticity) ? Math.Clamp(elasticity, 0f, 1f) : 1f;
        _start = default;
    }

    private protected override void ReleaseDriven() => _transform = null!;

    private protected override void Setup() => _start = _scale ? _transform.LocalScale : _transform.LocalPosition;

    private protected override void Apply(float eased)
    {
        var v = _start + _punch * Curve(eased, _vibrato, _elasticity);
        if (_scale) _transform.LocalScale = v;
        else _transform.LocalPosition = v;
    }

    internal static float Curve(float t, int vibrato, float elasticity)
    {
        if (t <= 0f || t >= 1f) return 0f;
        var swing = MathF.Sin(MathF.PI * vibrato * t) * (1f - t);
        return swing < 0 ? swing * elasticity : swing;
    }
}

/// <summary>
/// An angle added about an axis, worked out from the angle at every update, so a turn of 600
/// or 1080 degrees really goes round that far (a rotation to a target would take the short way).
/// </summary>
internal sealed class RotateByTween : Tween
{
    private Transform _transform = null!;
    private Vector3 _axis;
    private float _degrees;
    private bool _local;
    private Quaternion _start;

    public RotateByTween(TweenManager m, Transform transform, Vector3 axis, float degrees, float duration, bool local)
        : base(m, duration, Ease.OutQuad) => Drive(m, transform, axis, degrees, local);

    public RotateByTween Reuse(Transform transform, Vector3 axis, float degrees, float duration, bool local)
    {
        Renew(duration, Ease.OutQuad);
        Drive(Manager, transform, axis, degrees, local);
        return this;
    }

    private void Drive(TweenManager m, Transform transform, Vector3 axis, float degrees, bool local)
    {
        _transform = transform;
        var len = axis.Length();
        if (!(len > 1e-6f) || !float.IsFinite(len))
        {
            m.World.Log.Warning($"Rotation axis must be a non-zero vector, but is {axis}; the up axis is used.");
            axis = Vector3.UnitY;
            len = 1f;
        }
        _axis = axis / len;
        _degrees = float.IsFinite(degrees) ? degrees : 0f;
        _local = local;
        _start = default;
        Target = transform;
    }

    private protected override void ReleaseDriven() => _transform = null!;

    private protected override void Setup() => _start = _local ? _transform.LocalRotation : _transform.Rotation;

    private protected override void Apply(float eased)
    {
        var turn = Quaternion.CreateFromAxisAngle(_axis, _degrees * eased * MathUtil.Deg2Rad);
        if (_local) _transform.LocalRotation = _start * turn;
        else _transform.Rotation = turn * _start;
    }
}

/// <summary>A rotation to a target orientation the short way round.</summary>
internal sealed class RotateToTween : Tween
{
    private readonly Transform _transform;
    private readonly Quaternion _to;
    private readonly bool _local;
    private Quaternion _start;

    public RotateToTween(TweenManager m, Transform transform, Quaternion to, float duration, bool local)
        : base(m, duration, Ease.OutQuad)
    {
        _transform = transform;
        _to = Quaternion.Normalize(to);
        _local = local;
        Target = transform;
    }

    private protected override void Setup() => _start = _local ? _transform.LocalRotation : _transform.Rotation;

    private protected override void Apply(float eased)
    {
        var q = Quaternion.Slerp(_start, _to, eased);
        if (_local) _transform.LocalRotation = q;
        else _transform.Rotation = q;
    }
}

/// <summary>A timer that only calls back: the delayed call.</summary>
internal sealed class CallTween : Tween
{
    private Action _action;

    public CallTween(TweenManager m, float delay, Action action) : base(m, delay, Ease.Linear) => _action = action;

    public CallTween Reuse(float delay, Action action)
    {
        Renew(delay, Ease.Linear);
        _action = action;
        _called = false;
        return this;
    }

    private protected override void ReleaseDriven() => _action = null!;

    private protected override void Render(int pass, float t)
    {
        if (t >= 1f && !_called)
        {
            _called = true;
            Invoke(_action);
        }
    }

    private bool _called;
}
