using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using OrbitMerge.Engine.Scene;

namespace OrbitMerge.Engine.Physics;

/// <summary>
/// What the physics step needs of a body, in its world's table. Mass, drag, gravity and
/// the kinematic flag are copies kept in step by the body's setters; velocity and the
/// gathered forces live here alone while the body is in the world.
/// </summary>
internal struct BodyState
{
    public Vector3 Velocity, Force, Acceleration;
    public float Mass, Drag;
    public bool UseGravity, Kinematic;
    // The transform's change epoch right after the step last moved it: another value means
    // something else moved it since.
    public long WrittenAt;
    // The place in the collider list of the body's own centred sphere whose shape the step
    // takes straight from the new position, or -1.
    public int FastCollider;
    public Transform Transform;
}

/// <summary>
/// The body table and the shapes the body pass takes itself.
///
/// Each body in the world has an entry in a dense table, in the order of the body list: its
/// velocity, gathered forces, mass, drag and flags. The step integrates the table in one pass
/// and moves each body's transform once, so game code reads <c>transform.position</c> as
/// stepped and anything it sets on a transform or a body between steps is what the next step
/// starts from.
///
/// A dynamic body's own sphere collider without a centre offset (a thrown body's usual shape)
/// has its world shape taken in the same pass, straight from the new position, into that
/// collider's entry of a second dense table; the collider pass then copies it to the movers
/// without touching the collider or its transform. The shape is taken the slow way again,
/// through the transform, whenever anything else could have changed it: the transform moved,
/// turned or scaled by anyone but the step (its change epoch is not the one the step left), a
/// transform above it changed, the radius, centre or trigger flag was set, the body turned
/// kinematic or left the world, or another body was switched on on the same object. Every
/// figure is the one the slow way would give, bit for bit.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>One collider's entry, in the order of the collider list.</summary>
    private struct ColliderSlot
    {
        // While the collider's shape is taken by the body pass (its shape then in _shapes):
        // the place of the body in the body table (else -1), and the collider's settling
        // numbers, which are the collider's own again when it leaves the body pass.
        public Vector3 LastMin, LastMax;
        public int StillSteps;
        public int FastBody;
        public bool Usable;
        // Something the body pass cannot see changed the shape since it was last taken.
        public bool Dirty;
        // The parent of the body's transform, and the epoch the shape was taken at: a change
        // above the body after that makes the shape stale.
        public Transform? Parent;
        public long ShapeAt;
        // A settled static collider the collider pass passes over until a transform on its way
        // up changes (told through Transform.StaticWatchers) or Recheck is set.
        public bool Watched, Recheck;
    }

    private BodyState[] _states = new BodyState[64];
    private ColliderSlot[] _slots = new ColliderSlot[64];
    // Each collider's shape as the pair search reads it, by place in the collider list: a
    // moving collider's is written each step (by the body pass or the collider pass).
    private ShapeRef[] _shapes = new ShapeRef[64];

    internal ref BodyState StateOf(int index) => ref _states[index];

    /// <summary>The world's body-links version as the last collider pass saw it: while it stands, every collider's step body is its attached body.</summary>
    internal long StepLinksVersion => _stepLinksVersion;

    internal void AddBody(Rigidbody body)
    {
        if (!_bodies.Add(body)) return;
        var i = body.ListIndex;
        if (i >= _states.Length) Array.Resize(ref _states, _states.Length * 2);
        body.Physics = this;
        body.Fill(ref _states[i]);
        BodyKindChanged(body);
        // A body switched on ahead of another on the same object is the one its colliders find
        // from now on: a sphere the body pass looks after goes the slow way and looks again.
        var comps = body.GameObject.Components;
        for (var k = 0; k < comps.Count; k++)
            if (comps[k] is Collider { ColliderIndex: >= 0 } c && _slots[c.ColliderIndex].FastBody >= 0) _slots[c.ColliderIndex].Dirty = true;
    }

    internal void RemoveBody(Rigidbody body)
    {
        var i = body.ListIndex;
        if (i < 0) return;
        if (_states[i].FastCollider >= 0) LeaveFast(_states[i].FastCollider);
        body.TakeBack(in _states[i]);
        _bodies.Remove(body);
        // The last body took the place, and its entry goes with it.
        var last = _bodies.Count;
        if (i < last)
        {
            _states[i] = _states[last];
            if (_states[i].FastCollider >= 0) _slots[_states[i].FastCollider].FastBody = i;
        }
        _states[last] = default;
        body.ClearForces();
        BodyKindChanged(body);
    }

    /// <summary>The collider's shape numbers, trigger flag or centre were set: its shape is taken the slow way at the next step.</summary>
    internal void ColliderChanged(int index) => _slots[index].Dirty = true;

    private void NewSlot(int index)
    {
        if (index >= _slots.Length)
        {
            Array.Resize(ref _slots, Math.Max(_slots.Length * 2, index + 1));
            Array.Resize(ref _shapes, _slots.Length);
        }
        _slots[index] = new ColliderSlot { FastBody = -1 };
    }

    /// <summary>The collider at <paramref name="index"/> has left the collider list (after <see cref="LeaveFast"/>) and the last one took its place.</summary>
    private void MoveSlot(int index, int last)
    {
        if (index < last)
        {
            _slots[index] = _slots[last];
            _shapes[index] = _shapes[last];
            _shapes[index].Index = index;
            if (_slots[index].FastBody >= 0) _states[_slots[index].FastBody].FastCollider = index;
        }
        _slots[last] = new ColliderSlot { FastBody = -1 };
        _shapes[last] = default;
    }

    /// <summary>Integrates every dynamic body, moves its transform and, for a body whose sphere the pass looks after, takes the new shape.</summary>
    private void MoveBodies(float dt)
    {
        var gravity = Gravity;
        var states = _states;
        for (var j = 0; j < _bodies.Count; j++)
        {
            ref var s = ref states[j];
            if (s.Kinematic)
            {
                s.Force = Vector3.Zero;
                s.Acceleration = Vector3.Zero;
                // Made kinematic since the last step: its sphere goes back to the slow way.
                if (s.FastCollider >= 0) _slots[s.FastCollider].Dirty = true;
                continue;
            }
            var accel = s.Force / s.Mass + s.Acceleration;
            if (s.UseGravity) accel += gravity;
            s.Force = Vector3.Zero;
            s.Acceleration = Vector3.Zero;
            var v = s.Velocity + accel * dt;
            if (s.Drag > 0f) v /= 1f + s.Drag * dt;
            var t = s.Transform;
            var fast = s.FastCollider;
            if (fast >= 0 && t.ChangedAt != s.WrittenAt) _slots[fast].Dirty = true;
            var p = t.Position + v * dt;
            if (!Rigidbody.IsFinite(v) || !Rigidbody.IsFinite(p))
            {
                _bodies[j].ReportNonFinite();
                s.Velocity = Vector3.Zero;
                // Not moved: the shape stands as it was, one more step still.
                if (fast >= 0 && !_slots[fast].Dirty && _slots[fast].StillSteps < SettleSteps) _slots[fast].StillSteps++;
                continue;
            }
            s.Velocity = v;
            t.Position = p;
            s.WrittenAt = t.ChangedAt;
            if (fast >= 0) TakeShape(ref _slots[fast], ref _shapes[fast], t, p, s.WrittenAt);
        }
    }

    /// <summary>The shape of a centred sphere on a body just moved to <paramref name="p"/>, as the slow way would take it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void TakeShape(ref ColliderSlot slot, ref ShapeRef shape, Transform t, Vector3 p, long epoch)
    {
        if (slot.Dirty) return;
        // A root transform gives back the very position it was given.
        var center = slot.Parent is null ? p : t.Position;
        var r = new Vector3(shape.Radius);
        var min = center - r;
        var max = center + r;
        shape.Center = center;
        shape.Min = min.AsVector128();
        shape.Max = max.AsVector128();
        slot.ShapeAt = epoch;
        slot.Usable = AllFinite(min, max);
        if (min != slot.LastMin || max != slot.LastMax)
        {
            slot.StillSteps = 0;
            slot.LastMin = min;
            slot.LastMax = max;
        }
        else if (slot.StillSteps < SettleSteps) slot.StillSteps++;
    }

    /// <summary>
    /// Whether the shape the body pass took still holds for the pair search (a body made
    /// kinematic marks its slot in the body pass). The sphere's body is its own object's, so
    /// other components and objects coming and going change nothing here: the body leaving
    /// takes the sphere back to the slow way, a body switched on beside it marks it, and a new
    /// parent is a change of its transform.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool FastShapeHolds(ref ColliderSlot slot) =>
        !slot.Dirty && (slot.Parent is null || !slot.Parent.ChangedSince(slot.ShapeAt));

    /// <summary>
    /// Whether the body pass can take the collider's shape from now on: a sphere without a
    /// centre offset on the object of a dynamic body that has no such sphere yet.
    /// </summary>
    private bool CanGoFast(Collider c, Rigidbody? body) =>
        body is { IsKinematic: false, ListIndex: >= 0 } && c.Kind == ShapeKind.Sphere && c.Center == Vector3.Zero
        && ReferenceEquals(body.GameObject, c.GameObject) && _states[body.ListIndex].FastCollider < 0;

    /// <summary>Hands the collider's shape, taken the slow way this step, to the body pass.</summary>
    private void EnterFast(int index, Collider c, Rigidbody body)
    {
        ref var slot = ref _slots[index];
        ref var s = ref _states[body.ListIndex];
        slot.FastBody = body.ListIndex;
        s.FastCollider = index;
        _shapes[index].Set(c, body);
        _shapes[index].Collider = null;
        slot.LastMin = c.LastMin;
        slot.LastMax = c.LastMax;
        slot.StillSteps = c.StillSteps;
        slot.Usable = c.StepUsable;
        slot.Parent = c.ShapeTransform.Parent;
        slot.ShapeAt = c.ShapeEpoch;
        slot.Dirty = false;
        s.WrittenAt = c.ShapeTransform.ChangedAt;
    }

    /// <summary>The collider's shape goes back to the slow way; its settling numbers are its own again.</summary>
    private void LeaveFast(int index)
    {
        ref var slot = ref _slots[index];
        var c = _colliders[index];
        c.LastMin = slot.LastMin;
        c.LastMax = slot.LastMax;
        c.StillSteps = slot.StillSteps;
        c.StepUsable = slot.Usable;
        c.ShapeDirty = true;
        _states[slot.FastBody].FastCollider = -1;
        slot.FastBody = -1;
        slot.Parent = null;
        slot.Dirty = false;
    }
}
