using System.Numerics;
using OrbitMerge.Engine.Scene;

namespace OrbitMerge.Engine.Tweens;

/// <summary>A value from a start (read at the first update, or given) to an end value.</summary>
internal sealed class ValueTween<T> : Tween where T : struct
{
    private readonly Func<T>? _get;
    private readonly Action<T> _set;
    private readonly Func<T, T, float, T> _lerp;
    private readonly T _to;
    private T _from;

    public ValueTween(TweenManager m, Func<T>? get, Action<T> set, Func<T, T, float, T> lerp, T? from, T to, float duration)
        : base(m, duration, Ease.OutQuad)
    {
        _get = get;
        _set = set;
        _lerp = lerp;
        _to = to;
        if (from is T f) _from = f;
    }

    private protected override void Setup()
    {
        if (_get is not null) _from = _get();
    }

    // Unclamped, so back and elastic curves overshoot as they should.
    private protected override void Apply(float eased) => _set(_lerp(_from, _to, eased));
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
    private readonly Transform _transform;
    private readonly bool _scale;
    private readonly Vector3 _punch;
    private readonly int _vibrato;
    private readonly float _elasticity;
    private Vector3 _start;

    public PunchTween(TweenManager m, Transform transform, bool scale, Vector3 punch, float duration, int vibrato, float elasticity)
        : base(m, duration, Ease.OutQuad)
    {
        _transform = transform;
        _scale = scale;
        _punch = punch;
        _vibrato = Math.Max(1, vibrato);
        _elasticity = float.IsFinite(elasticity) ? Math.Clamp(elasticity, 0f, 1f) : 1f;
    }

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
