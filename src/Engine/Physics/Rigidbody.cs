using System.Numerics;
using System.Runtime.CompilerServices;
using OrbitMerge.Engine.Scene;

namespace OrbitMerge.Engine.Physics;

public enum ForceMode
{
    /// <summary>Continuous: the velocity changes by F/m per second, applied at the next physics step.</summary>
    Force,
    /// <summary>Continuous, mass ignored: the velocity changes by F per second.</summary>
    Acceleration,
    /// <summary>Instant: the velocity changes by F/m now.</summary>
    Impulse,
    /// <summary>Instant, mass ignored: the velocity changes by F now.</summary>
    VelocityChange,
}

/// <summary>
/// A body the physics world moves. Dynamic bodies integrate every physics step
/// (semi-implicit Euler: velocity from the forces gathered since the last step, then
/// position from the new velocity); kinematic bodies move only when their transform is
/// set, yet still count for triggers. There is no contact solving: colliders pass through
/// each other and only report trigger overlaps.
///
/// While the body takes part in the physics world, its velocity, gathered forces and the
/// numbers the step needs live in the world's body table (see <see cref="PhysicsWorld"/>),
/// so the step reads one dense array; every property here reads and writes that entry, and
/// the body keeps its own copy again when it leaves.
/// </summary>
public sealed class Rigidbody : Component, IListed
{
    private float _mass = 1f;
    private float _drag;
    private bool _kinematic;
    private Vector3 _velocity;
    private bool _reportedNonFinite;

    // Tells bodies apart in the physics world's shape arrays (0 stands for no body); given on first use.
    internal int BodyKey;

    internal Vector3 AccumulatedForce;
    internal Vector3 AccumulatedAcceleration;
    private int _listIndex = -1;
    // The world whose body table holds this body's state while it is in it (_listIndex >= 0).
    internal PhysicsWorld? Physics;

    int IListed.ListIndex { get => _listIndex; set => _listIndex = value; }

    internal int ListIndex => _listIndex;

    // The object's transform, kept at the first ask: a component never changes its object, and
    // the body's position is read and set far more often than anything else of it.
    private Transform? _transform;

    private Transform Own => _transform ??= Transform;

    /// <summary>The body's entry in its world's table; only while <see cref="ListIndex"/> is at least 0.</summary>
    private ref BodyState State => ref Physics!.StateOf(_listIndex);

    /// <summary>Copies the body's own values into a fresh table entry (the world calls this when the body joins).</summary>
    internal void Fill(ref BodyState s)
    {
        s.Velocity = _velocity;
        s.Force = AccumulatedForce;
        s.Acceleration = AccumulatedAcceleration;
        s.Mass = _mass;
        s.Drag = _drag;
        s.UseGravity = _useGravity;
        s.Kinematic = _kinematic;
        s.Transform = Own;
        s.FastCollider = -1;
    }

    /// <summary>Takes its values back from its table entry (the world calls this when the body leaves).</summary>
    internal void TakeBack(in BodyState s)
    {
        _velocity = s.Velocity;
        AccumulatedForce = s.Force;
        AccumulatedAcceleration = s.Acceleration;
    }

    /// <summary>Mass, greater than zero. A bad value is logged and the previous mass kept.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                PhysicsLog.Warning(this, $"Rigidbody.Mass must be a finite number above 0, but is {value}; keeping {_mass}.");
                return;
            }
            _mass = value;
            if (_listIndex >= 0) State.Mass = value;
        }
    }

    /// <summary>Linear drag per second: each step the velocity is divided by (1 + Drag·dt).</summary>
    public float Drag
    {
        get => _drag;
        set
        {
            if (!(value >= 0f) || !float.IsFinite(value))
            {
                PhysicsLog.Warning(this, $"Rigidbody.Drag must be a finite number of at least 0, but is {value}; keeping {_drag}.");
                return;
            }
            _drag = value;
            if (_listIndex >= 0) State.Drag = value;
        }
    }

    private bool _useGravity;

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (_listIndex >= 0) State.UseGravity = value;
        }
    }

    /// <summary>
    /// A kinematic body carries no velocity: making a body kinematic zeroes its velocity and
    /// drops the forces gathered for the next step, so a body parked and thrown again leaves
    /// with exactly the velocity of the throw.
    /// </summary>
    public bool IsKinematic
    {
        get => _kinematic;
        set
        {
            if (_kinematic == value) return;
            _kinematic = value;
            if (_listIndex >= 0)
            {
                State.Kinematic = value;
                // A body turning dynamic makes its colliders moving ones.
                Physics!.BodyKindChanged(this);
            }
            if (value)
            {
                SetVelocity(Vector3.Zero);
                ClearForces();
            }
        }
    }

    /// <summary>World velocity in units per second. Kinematic bodies read zero and ignore writes.</summary>
    public Vector3 Velocity
    {
        get => _listIndex >= 0 ? State.Velocity : _velocity;
        set
        {
            if (_kinematic) return;
            if (!IsFinite(value))
            {
                PhysicsLog.Warning(this, $"Rigidbody.Velocity must be finite, but is {value}; ignored.");
                return;
            }
            SetVelocity(value);
        }
    }

    private void SetVelocity(Vector3 value)
    {
        if (_listIndex >= 0) State.Velocity = value;
        else _velocity = value;
    }

    /// <summary>The transform's world position.</summary>
    public Vector3 Position
    {
        get => Own.Position;
        set => Own.Position = value;
    }

    /// <summary>Moves the body at once; triggers see the new place at the next physics step.</summary>
    public void MovePosition(Vector3 position)
    {
        if (!IsFinite(position))
        {
            PhysicsLog.Warning(this, $"Rigidbody.MovePosition needs a finite position, but got {position}; ignored.");
            return;
        }
        Own.Position = position;
    }

    /// <summary>Ignored on kinematic bodies, as their transform alone moves them.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        // The common case, a finite force on a dynamic body in the world, is a few instructions
        // at the caller; everything else (and every warning) goes the long way.
        if (mode == ForceMode.Force && _listIndex >= 0 && !_kinematic && IsFinite(force))
        {
            Physics!.StateOf(_listIndex).Force += force;
            return;
        }
        AddForceSlow(force, mode);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void AddForceSlow(Vector3 force, ForceMode mode)
    {
        if (!IsFinite(force))
        {
            PhysicsLog.Warning(this, $"Rigidbody.AddForce needs a finite force, but got {force}; ignored.");
            return;
        }
        if (_kinematic) return;
        if (_listIndex >= 0)
        {
            ref var s = ref State;
            switch (mode)
            {
                case ForceMode.Force: s.Force += force; return;
                case ForceMode.Acceleration: s.Acceleration += force; return;
                case ForceMode.Impulse: s.Velocity += force / _mass; return;
                case ForceMode.VelocityChange: s.Velocity += force; return;
            }
        }
        switch (mode)
        {
            case ForceMode.Force: AccumulatedForce += force; break;
            case ForceMode.Acceleration: AccumulatedAcceleration += force; break;
            case ForceMode.Impulse: _velocity += force / _mass; break;
            case ForceMode.VelocityChange: _velocity += force; break;
            default:
                PhysicsLog.Warning(this, $"Rigidbody.AddForce: unknown force mode {(int)mode}; ignored.");
                break;
        }
    }

    internal void ClearForces()
    {
        AccumulatedForce = Vector3.Zero;
        AccumulatedAcceleration = Vector3.Zero;
        if (_listIndex >= 0)
        {
            ref var s = ref State;
            s.Force = Vector3.Zero;
            s.Acceleration = Vector3.Zero;
        }
    }

    /// <summary>A runaway force (a body almost at the centre of what pulls it) must not poison the transform: said once per body.</summary>
    internal void ReportNonFinite()
    {
        if (_reportedNonFinite) return;
        _reportedNonFinite = true;
        PhysicsLog.Error(this, $"Rigidbody on '{Name}' reached a non-finite velocity or position; its velocity was reset to zero.");
    }

    protected internal override void OnEnable() => World.Physics.AddBody(this);

    protected internal override void OnDisable() => World.Physics.RemoveBody(this);

    internal static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}

internal static class PhysicsLog
{
    public static void Warning(Component c, string message) => LogOf(c)?.Warning(message);

    public static void Error(Component c, string message) => LogOf(c)?.Error(message);

    // Properties are often set in an object initialiser, before the component is attached.
    private static Diagnostics.Log? LogOf(Component c) => (c.GameObject?.World ?? World.CurrentOrNull)?.Log;
}
