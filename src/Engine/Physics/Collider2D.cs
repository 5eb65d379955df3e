using System.Numerics;
using OrbitMerge.Engine.Scene;

namespace OrbitMerge.Engine.Physics;

/// <summary>
/// A trigger shape on the virtual screen (pixels, origin bottom-left), for the UI drop zones
/// and whatever probes them. The shape sits on the rectangle of the first component of its
/// object that implements <see cref="IScreenRect"/> (a UI rect transform); an object without
/// one is taken at its transform's X and Y as a screen point. Pairs follow the 3D rules: at
/// least one side a trigger, at least one side under a <see cref="Rigidbody2D"/>, reported
/// every physics step through OnTriggerEnter2D/OnTriggerExit2D.
/// </summary>
public abstract class Collider2D : Component, IPairMember, IListed
{
    private Vector2 _offset;
    internal int PairIdValue;
    internal int PairCountValue;

    internal int ColliderIndex = -1;
    internal Rigidbody2D? StepBody;
    internal bool IsCircle;
    internal Vector2 ShapeCenter;
    internal Vector2 ShapeHalfSize;
    internal float ShapeRadius;

    public bool IsTrigger { get; set; }

    /// <summary>Shift of the shape from the rectangle's centre, in screen pixels.</summary>
    public Vector2 Offset
    {
        get => _offset;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y))
            {
                PhysicsLog.Warning(this, $"{GetType().Name}.Offset must be finite, but is {value}; keeping {_offset}.");
                return;
            }
            _offset = value;
        }
    }

    /// <summary>The enabled 2D body on this object or its nearest parent that has one.</summary>
    public Rigidbody2D? AttachedRigidbody
    {
        get
        {
            var version = World.BodyLinksVersion;
            if (_bodyVersion == version) return _body;
            _body = Collider.FindBody<Rigidbody2D>(GameObject);
            _bodyVersion = version;
            return _body;
        }
    }

    // The body found last, kept until a component comes, goes or is switched, or a parent changes.
    private Rigidbody2D? _body;
    private long _bodyVersion = -1;

    // The object's rectangle component found last (or none), kept likewise.
    private IScreenRect? _rect;
    private long _rectVersion = -1;

    public bool InPhysicsWorld => ColliderIndex >= 0;

    /// <summary>The shape's centre on the screen as the rectangle stands now.</summary>
    public Vector2 ScreenCenter
    {
        get
        {
            UpdateShape();
            return ShapeCenter;
        }
    }

    /// <summary>Whether a screen point lies in the shape (edges count).</summary>
    public bool OverlapPoint(Vector2 screenPoint)
    {
        UpdateShape();
        return Shapes2D.Contains(this, screenPoint);
    }

    /// <summary>The rectangle the shape sits on: its centre and size in screen pixels.</summary>
    protected (Vector2 Center, Vector2 Size) SourceRect()
    {
        // Which component gives the rectangle changes only when a component comes or goes, and
        // each such change moves the world's body-links version: the look-up is kept until then.
        var version = World.BodyLinksVersion;
        if (_rectVersion != version)
        {
            _rect = GameObject.GetComponent<IScreenRect>();
            _rectVersion = version;
        }
        var rect = _rect;
        if (rect is not null) return (rect.ScreenCenter + _offset, Vector2.Abs(rect.ScreenSize));
        var p = Transform.Position;
        return (new Vector2(p.X, p.Y) + _offset, Vector2.Zero);
    }

    internal abstract void UpdateShape();

    protected internal sealed override void OnEnable() => World.Physics.AddCollider2D(this);

    protected internal sealed override void OnDisable() => World.Physics.RemoveCollider2D(this);

    int IPairMember.PairId { get => PairIdValue; set => PairIdValue = value; }

    int IPairMember.PairCount { get => PairCountValue; set => PairCountValue = value; }

    int IListed.ListIndex { get => ColliderIndex; set => ColliderIndex = value; }
}

/// <summary>An axis-aligned box; by default the size of the object's screen rectangle.</summary>
public sealed class BoxCollider2D : Collider2D
{
    private Vector2? _size;

    /// <summary>Size in screen pixels; none takes the rectangle's size.</summary>
    public Vector2? Size
    {
        get => _size;
        set
        {
            if (value is Vector2 v && (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || v.X < 0f || v.Y < 0f))
            {
                PhysicsLog.Warning(this, $"BoxCollider2D.Size must be finite and not negative, but is {v}; keeping {_size?.ToString() ?? "the rectangle's size"}.");
                return;
            }
            _size = value;
        }
    }

    internal override void UpdateShape()
    {
        var (center, size) = SourceRect();
        IsCircle = false;
        ShapeCenter = center;
        ShapeHalfSize = (_size ?? size) * 0.5f;
    }
}

/// <summary>A circle; by default it fits inside the object's screen rectangle.</summary>
public sealed class CircleCollider2D : Collider2D
{
    private float? _radius;

    /// <summary>Radius in screen pixels; none takes half the rectangle's shorter side.</summary>
    public float? Radius
    {
        get => _radius;
        set
        {
            if (value is float r && (!float.IsFinite(r) || r < 0f))
            {
                PhysicsLog.Warning(this, $"CircleCollider2D.Radius must be a finite number of at least 0, but is {r}; keeping {_radius?.ToString() ?? "the rectangle's"}.");
                return;
            }
            _radius = value;
        }
    }

    internal override void UpdateShape()
    {
        var (center, size) = SourceRect();
        IsCircle = true;
        ShapeCenter = center;
        ShapeRadius = _radius ?? MathF.Min(size.X, size.Y) * 0.5f;
        ShapeHalfSize = new Vector2(ShapeRadius);
    }
}

/// <summary>
/// Marks the moving side of screen-space trigger pairs (a probe that follows a dragged
/// object). It carries no dynamics: whatever moves its rectangle moves it.
/// </summary>
public sealed class Rigidbody2D : Component
{
    public bool IsKinematic { get; set; } = true;
}

internal static class Shapes2D
{
    public static bool Overlap(Collider2D a, Collider2D b)
    {
        if (a.IsCircle && b.IsCircle)
        {
            var r = a.ShapeRadius + b.ShapeRadius;
            return Vector2.DistanceSquared(a.ShapeCenter, b.ShapeCenter) <= r * r;
        }
        if (a.IsCircle) return CircleBox(a, b);
        if (b.IsCircle) return CircleBox(b, a);
        var d = Vector2.Abs(a.ShapeCenter - b.ShapeCenter);
        var e = a.ShapeHalfSize + b.ShapeHalfSize;
        return d.X <= e.X && d.Y <= e.Y;
    }

    public static bool Contains(Collider2D c, Vector2 p)
    {
        if (c.IsCircle) return Vector2.DistanceSquared(c.ShapeCenter, p) <= c.ShapeRadius * c.ShapeRadius;
        var d = Vector2.Abs(p - c.ShapeCenter);
        return d.X <= c.ShapeHalfSize.X && d.Y <= c.ShapeHalfSize.Y;
    }

    private static bool CircleBox(Collider2D circle, Collider2D box)
    {
        var closest = Vector2.Clamp(circle.ShapeCenter, box.ShapeCenter - box.ShapeHalfSize, box.ShapeCenter + box.ShapeHalfSize);
        return Vector2.DistanceSquared(closest, circle.ShapeCenter) <= circle.ShapeRadius * circle.ShapeRadius;
    }
}
