using System.Numerics;
using OrbitMerge.Engine.Scene;

namespace OrbitMerge.Engine.Tweens;

/// <summary>A float from a start (read at the first update, or given) to an end value.</summary>
internal sealed class FloatTween : Tween
{
    private readonly Func<float>? _get;
    private readonly Action<float> _set;
    private readonly float _to;
    private float _from;

    public FloatTween(TweenManager m, Func<float>? get, Action<float> set, float? from, float to, float duration)
        : base(m, duration, Ease.OutQuad)
    {
        _get = get;
        _set = set;
        _to = to;
        if (from is float f) _from = f;
    }

    private protected override void Setup()
    {
        if (_get is not null) _from = _get();
    }

    private protected override void Apply(float eased) => _set(_from + (_to - _from) * eased);
}

/// <summary>A vector from a start (read at the first update, or given) to an end value.</summary>
internal sealed class VectorTween : Tween
{
    private readonly Func<Vector3>? _get;
    private readonly Action<Vector3> _set;
    private readonly Vector3 _to;
    private Vector3 _from;

    public VectorTween(TweenManager m, Func<Vector3>? get, Action<Vector3> set, Vector3? from, Vector3 to, float duration)
        : base(m, duration, Ease.OutQuad)
    {
        _get = get;
        _set = set;
        _to = to;
        if (from is Vector3 f) _from = f;
    }

    private protected override void Setup()
    {
        if (_get is not null) _from = _get();
    }

    private protected override void Apply(float eased) => _set(_from + (_to - _from) * eased);
}

/// <summary>
/// A shake about the start value: it swings to <c>punch</c>, back past the start by
/// <c>elasticity</c> of the swing, and so on <c>vibrato</c> half-swings, shrinking to nothing,
/// and ends exactly on the start value.
/// </summary>
internal sealed class PunchTween : Tween
{
    private readonly Func<Vector3> _get;
    private readonly Action<Vector3> _set;
    private readonly Vector3 _punch;
    private readonly int _vibrato;
    private readonly float _elasticity;
    private Vector3 _start;

    public PunchTween(TweenManager m, Func<Vector3> get, Action<Vector3> set, Vector3 punch, float duration, int vibrato, float elasticity)
        : base(m, duration, Ease.OutQuad)
    {
        _get = get;
        _set = set;
        _punch = punch;
        _vibrato = Math.Max(1, vibrato);
        _elasticity = float.IsFinite(elasticity) ? Math.Clamp(elasticity, 0f, 1f) : 1f;
    }

    private protected override void Setup() => _start = _get();

    private protected override void Apply(float eased) => _set(_start + _punch * Curve(eased, _vibrato, _elasticity));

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
    private readonly Transform _transform;
    private readonly Vector3 _axis;
    private readonly float _degrees;
    private readonly bool _local;
    private Quaternion _start;

    public RotateByTween(TweenManager m, Transform transform, Vector3 axis, float degrees, float duration, bool local)
        : base(m, duration, Ease.OutQuad)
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
        Target = transform;
    }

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
    private readonly Action _action;

    public CallTween(TweenManager m, float delay, Action action) : base(m, delay, Ease.Linear) => _action = action;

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
