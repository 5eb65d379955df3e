using System.Numerics;
using OrbitMerge.Engine.Scene;

namespace OrbitMerge.Engine.Physics;

internal enum ShapeKind { Sphere, Box }

/// <summary>
/// A volume in the physics world. Colliders never push each other; a pair reports trigger
/// enter and exit when at least one of the two is a trigger and at least one belongs to a
/// rigidbody (see <see cref="PhysicsWorld"/>). The world shape follows the transform at
/// every physics step and at every query.
/// </summary>
public abstract class Collider : Component, IPairMember, IListed
{
    private Vector3 _center;

    // World shape, refreshed by UpdateShape: a sphere (centre, radius) or an oriented box
    // (centre, unit axes, half extents), and its axis-aligned bounds.
    internal ShapeKind Kind;
    internal Vector3 WorldCenter;
    internal float WorldRadius;
    internal Vector3 AxisX, AxisY, AxisZ;
    internal Vector3 HalfExtents;
    internal Vector3 BoundsMin, BoundsMax;

    internal int ColliderIndex = -1;
    // The object's transform, kept so the step reaches it in one read.
    internal Transform ShapeTransform = null!;
    internal Rigidbody? StepBody;
    internal bool StepUsable;

    // The physics step takes the world shape again only when the shape's own numbers changed
    // (ShapeDirty) or a transform on the way up changed after ShapeEpoch (see Transform.ChangedSince).
    internal bool ShapeDirty = true;
    internal long ShapeEpoch;

    // What the physics world's static grids hold for this collider (see PhysicsWorld.FindPairs).
    internal bool InStatic;

    // Steps in a row the collider has stood still; a new one counts as settled.
    internal int StillSteps = PhysicsWorld.SettleSteps;
    internal Vector3 LastMin, LastMax;
    internal Vector3 StaticMin, StaticMax, StaticCenter;
    internal float StaticRadius;
    internal bool StaticTrigger;
    internal Rigidbody? StaticBody;
    internal int PairIdValue;
    internal int PairCountValue;

    private bool _isTrigger;

    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            if (ColliderIndex >= 0) World.Physics.ColliderChanged(ColliderIndex);
        }
    }

    /// <summary>The shape's own numbers changed: the next step and query take the world shape again.</summary>
    private protected void ShapeChanged()
    {
        ShapeDirty = true;
        if (ColliderIndex >= 0) World.Physics.ColliderChanged(ColliderIndex);
    }

    /// <summary>Offset of the shape's centre in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            if (!Rigidbody.IsFinite(value))
            {
                PhysicsLog.Warning(this, $"{GetType().Name}.Center must be finite, but is {value}; keeping {_center}.");
                return;
            }
            _center = value;
            ShapeChanged();
        }
    }

    /// <summary>The enabled rigidbody on this object or its nearest parent that has one.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            var version = World.BodyLinksVersion;
            if (_bodyVersion == version) return _body;
            _body = FindBody<Rigidbody>(GameObject);
            _bodyVersion = version;
            return _body;
        }
    }

    // The body found last, kept until a component comes, goes or is switched, or a parent changes.
    private Rigidbody? _body;
    private long _bodyVersion = -1;

    /// <summary>True while the collider takes part in triggers and queries (enabled on an active object).</summary>
    public bool InPhysicsWorld => ColliderIndex >= 0;

    /// <summary>The world-space box around the shape, as the transform stands now.</summary>
    public Bounds Bounds
    {
        get
        {
            UpdateShape();
            return Bounds.FromMinMax(BoundsMin, BoundsMax);
        }
    }

    internal abstract void UpdateShape();

    /// <summary>Whether a sphere given in world space meets the shape, as the transform stands now (the test of <see cref="PhysicsWorld.OverlapSphere"/>).</summary>
    public bool OverlapsSphere(Vector3 center, float radius)
    {
        UpdateShape();
        return Shapes.OverlapSphere(center, radius, this);
    }

    /// <summary>Where a point lies relative to the shape's centre along the box axes.</summary>
    internal Vector3 ToBoxLocal(Vector3 world)
    {
        var d = world - WorldCenter;
        return new Vector3(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));
    }

    protected internal sealed override void OnEnable()
    {
        ShapeTransform = Transform;
        World.Physics.AddCollider(this);
    }

    protected internal sealed override void OnDisable() => World.Physics.RemoveCollider(this);

    /// <summary>The first enabled body of the type on the object or its nearest parent that has one.</summary>
    internal static TBody? FindBody<TBody>(GameObject? go) where TBody : Component
    {
        for (var g = go; g is not null; g = g.Parent)
        {
            var comps = g.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is TBody rb && rb.Enabled && !rb.Removed) return rb;
        }
        return null;
    }

    int IPairMember.PairId { get => PairIdValue; set => PairIdValue = value; }

    int IPairMember.PairCount { get => PairCountValue; set => PairCountValue = value; }

    int IListed.ListIndex { get => ColliderIndex; set => ColliderIndex = value; }
}

/// <summary>A sphere; its world radius is <see cref="Radius"/> times the largest scale component.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            if (!(value >= 0f) || !float.IsFinite(value))
            {
                PhysicsLog.Warning(this, $"SphereCollider.Radius must be a finite number of at least 0, but is {value}; keeping {_radius}.");
                return;
            }
            _radius = value;
            ShapeChanged();
        }
    }

    internal override void UpdateShape()
    {
        var t = ShapeTransform ?? Transform;
        Kind = ShapeKind.Sphere;
        WorldCenter = Center == Vector3.Zero ? t.Position : t.TransformPoint(Center);
        var s = Vector3.Abs(t.LossyScale);
        WorldRadius = _radius * LargestOf(s);
        var r = new Vector3(WorldRadius);
        BoundsMin = WorldCenter - r;
        BoundsMax = WorldCenter + r;
    }

    /// <summary>
    /// The largest of three lengths, as MathF.Max of them would give: plain comparisons when
    /// none is NaN (the lengths are absolute values, so no -0 either), MathF.Max otherwise.
    /// </summary>
    private static float LargestOf(Vector3 s)
    {
        if (float.IsNaN(s.X) || float.IsNaN(s.Y) || float.IsNaN(s.Z)) return MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        var yz = s.Y > s.Z ? s.Y : s.Z;
        return s.X > yz ? s.X : yz;
    }
}

/// <summary>A box of <see cref="Size"/> in local units that turns and scales with its object.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set
        {
            if (!Rigidbody.IsFinite(value) || value.X < 0f || value.Y < 0f || value.Z < 0f)
            {
                PhysicsLog.Warning(this, $"BoxCollider.Size must be finite and not negative, but is {value}; keeping {_size}.");
                return;
            }
            _size = value;
            ShapeChanged();
        }
    }

    internal override void UpdateShape()
    {
        var t = Transform;
        Kind = ShapeKind.Box;
        var rot = t.Rotation;
        AxisX = Vector3.Transform(Vector3.UnitX, rot);
        AxisY = Vector3.Transform(Vector3.UnitY, rot);
        AxisZ = Vector3.Transform(Vector3.UnitZ, rot);
        HalfExtents = Vector3.Abs(_size * t.LossyScale) * 0.5f;
        WorldCenter = Center == Vector3.Zero ? t.Position : t.TransformPoint(Center);
        var e = Vector3.Abs(AxisX) * HalfExtents.X + Vector3.Abs(AxisY) * HalfExtents.Y + Vector3.Abs(AxisZ) * HalfExtents.Z;
        BoundsMin = WorldCenter - e;
        BoundsMax = WorldCenter + e;
    }
}
