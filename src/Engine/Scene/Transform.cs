using System.Numerics;

namespace OrbitMerge.Engine.Scene;

/// <summary>
/// Position, rotation and scale of one object relative to its parent.
/// Axes: +X right, +Y up, +Z forward (the field lies on the XZ plane, Y is height).
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }

    public Transform? Parent => GameObject.Parent?.Transform;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { Check(value, nameof(LocalPosition)); _localPosition = value; }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set => _localRotation = Quaternion.Normalize(value);
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            Check(value, nameof(LocalScale));
            // A UI element scaled to nothing cannot be pressed: the UI's hit list depends on scales.
            if (_localScale != value) GameObject.World.Ui.StructureChanged();
            _localScale = value;
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => LocalRotation = MathUtil.FromEuler(value);
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.FromEuler(value);
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    public Matrix4x4 LocalToWorld
    {
        get
        {
            var m = LocalMatrix;
            for (var p = Parent; p != null; p = p.Parent) m *= p.LocalMatrix;
            return m;
        }
    }

    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get
        {
            if (Parent is null) return _localPosition;
            return Vector3.Transform(_localPosition, Parent.LocalToWorld);
        }
        set
        {
            Check(value, nameof(Position));
            _localPosition = Parent is null ? value : Vector3.Transform(value, Parent.WorldToLocal);
        }
    }

    public Quaternion Rotation
    {
        get
        {
            var r = _localRotation;
            for (var p = Parent; p != null; p = p.Parent) r = p._localRotation * r;
            return r;
        }
        set
        {
            var parentRot = Parent?.Rotation ?? Quaternion.Identity;
            LocalRotation = Quaternion.Inverse(parentRot) * value;
        }
    }

    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = Parent; p != null; p = p.Parent) s *= p._localScale;
            return s;
        }
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public void Translate(Vector3 delta) => Position += delta;

    /// <summary>Turns the object so that its forward axis points at the target.</summary>
    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(Vector3.Normalize(dir), worldUp);
    }

    /// <summary>Adds a rotation of the given degrees about a world axis.</summary>
    public void Rotate(Vector3 axis, float degrees)
    {
        if (axis.LengthSquared() < 1e-12f) return;
        Rotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathUtil.Deg2Rad * degrees) * Rotation;
    }

    public void SetParent(Transform? parent, bool worldPositionStays = true) =>
        GameObject.SetParent(parent?.GameObject, worldPositionStays);

    internal void SetLocalRaw(Vector3 pos, Quaternion rot, Vector3 scale)
    {
        _localPosition = pos;
        _localRotation = rot;
        if (_localScale != scale) GameObject.World.Ui.StructureChanged();
        _localScale = scale;
    }

    private static void Check(Vector3 v, string name)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            throw new ArgumentException($"{name} must be finite, but is {v}.");
    }
}
