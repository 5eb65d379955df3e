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

    // The last world matrix worked out, and the world's transform epoch up to which it is known
    // to hold. Every change to a transform's own values or parent link takes a new epoch and
    // records it on that transform; a kept matrix still holds while neither its transform nor
    // any ancestor changed after it was checked, so one moving object does not make every other
    // object work its matrix out again. A matrix that must be worked out again is the same
    // product, in the same order, as without the cache, so no result moves by a bit.
    private Matrix4x4 _worldMatrix;
    private long _worldEpoch = -1;
    private long _computedAt = -1;
    private long _changedAt;
    // The inverse, kept apart and made at the first ask: most transforms (leaves) are never
    // asked for it, while a parent is asked whenever a child's world position is set.
    private sealed class KeptInverse
    {
        public Matrix4x4 Matrix;
        public long For = -1;
    }

    private KeptInverse? _inverse;

    internal Transform(GameObject owner)
    {
        GameObject = owner;
        _world = owner.World;
    }

    // The owner's world, which never changes: every move bumps its transform epoch.
    private readonly World _world;

    public GameObject GameObject { get; }

    // The parent object's transform, kept in step with the object's parent link (see Reparented).
    private Transform? _parent;

    public Transform? Parent => _parent;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { Check(value, nameof(LocalPosition)); _localPosition = value; Moved(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); Moved(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            Check(value, nameof(LocalScale));
            // A UI element scaled to nothing cannot be pressed: the UI's hit list depends on whether
            // the scale of an object with a UI rectangle is nothing (and on no other scale).
            if (GameObject.HasRectTransform && UI.RectTransform.IsVisibleScale(_localScale) != UI.RectTransform.IsVisibleScale(value)) GameObject.World.Ui.StructureChanged();
            _localScale = value;
            Moved();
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

    /// <summary>Scale, then rotation, then translation; kept until this transform's own values change.</summary>
    public Matrix4x4 LocalMatrix
    {
        get
        {
            // Every change of the local values takes a new epoch (Moved), so the matrix worked
            // out at this transform's last change still holds. A world matrix worked out again
            // multiplies the kept matrices of its parents, most of which stand still.
            if (_localAt == _changedAt) return _localMatrix;
            _localMatrix = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
            _localAt = _changedAt;
            return _localMatrix;
        }
    }

    private Matrix4x4 _localMatrix;
    private long _localAt = -1;

    public Matrix4x4 LocalToWorld
    {
        get
        {
            var epoch = _world.TransformEpoch;
            if (_worldEpoch == epoch) return _worldMatrix;
            if (_computedAt >= 0 && UnchangedSince(_worldEpoch))
            {
                _worldEpoch = epoch;
                return _worldMatrix;
            }
            var m = LocalMatrix;
            for (var p = Parent; p != null; p = p.Parent) m *= p.LocalMatrix;
            _worldMatrix = m;
            _worldEpoch = epoch;
            _computedAt = epoch;
            return m;
        }
    }

    /// <summary>Whether this transform or any ancestor changed after the world's transform epoch was <paramref name="epoch"/> (the physics keeps shapes by it).</summary>
    internal bool ChangedSince(long epoch) => !UnchangedSince(epoch);

    /// <summary>Whether neither this transform nor any ancestor changed after <paramref name="epoch"/>.</summary>
    private bool UnchangedSince(long epoch)
    {
        for (var t = this; t != null; t = t._parent)
            if (t._changedAt > epoch) return false;
        return true;
    }

    /// <summary>The inverse of <see cref="LocalToWorld"/>, kept with the matrix it inverts.</summary>
    public Matrix4x4 WorldToLocal
    {
        get
        {
            var m = LocalToWorld;
            var kept = _inverse ??= new KeptInverse();
            if (kept.For == _computedAt) return kept.Matrix;
            kept.Matrix = Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity;
            kept.For = _computedAt;
            return kept.Matrix;
        }
    }

    public Vector3 Position
    {
        get
        {
            var parent = Parent;
            if (parent is null) return _localPosition;
            return Vector3.Transform(_localPosition, parent.LocalToWorld);
        }
        set
        {
            Check(value, nameof(Position));
            _localPosition = Parent is null ? value : Vector3.Transform(value, Parent.WorldToLocal);
            Moved();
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
        if (GameObject.HasRectTransform && UI.RectTransform.IsVisibleScale(_localScale) != UI.RectTransform.IsVisibleScale(scale)) GameObject.World.Ui.StructureChanged();
        _localScale = scale;
        Moved();
    }

    /// <summary>The world's transform epoch at this transform's own last change (the physics step tells its own moves from others' by it).</summary>
    internal long ChangedAt => _changedAt;

    /// <summary>This transform's own values changed: its matrix and its descendants' may be stale now.</summary>
    internal void Moved()
    {
        _changedAt = ++_world.TransformEpoch;
        if (StaticWatchers > 0) _world.Physics.WatchedMoved(this);
    }

    // How many colliders on this object or below it the physics step passes over while nothing
    // above them moves (settled, static ones): a change here is told to the physics world, so
    // those colliders are looked at again. Kept by the physics world along the parent links.
    internal int StaticWatchers;

    /// <summary>The object's parent link changed: its place and the body its colliders belong to may be others.</summary>
    internal void Reparented()
    {
        var world = GameObject.World;
        var old = _parent;
        _parent = GameObject.Parent?.Transform;
        if (StaticWatchers > 0 && !ReferenceEquals(old, _parent))
        {
            // The watched colliders below now hang from the new parents.
            for (var t = old; t != null; t = t._parent) t.StaticWatchers -= StaticWatchers;
            for (var t = _parent; t != null; t = t._parent) t.StaticWatchers += StaticWatchers;
            world.Physics.WatchedMoved(this);
        }
        _changedAt = ++world.TransformEpoch;
        world.BodyLinksVersion++;
    }

    private static void Check(Vector3 v, string name)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            throw new ArgumentException($"{name} must be finite, but is {v}.");
    }
}
