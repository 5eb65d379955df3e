using System.Numerics;
using OrbitMerge.Engine.Scene;

namespace OrbitMerge.Engine.Physics;

/// <summary>
/// The physics of one world: it moves the dynamic rigidbodies, reports trigger overlaps and
/// answers ray casts and overlap queries. There is no contact solving: colliders pass through
/// each other.
///
/// Each physics step (after every FixedUpdate of that step):
///   1. dynamic bodies integrate the forces gathered since the last step;
///   2. every collider takes its world shape from its transform as it stands now, so a body
///      that the game moves by hand (kinematic, or a teleport) is seen where it is;
///   3. overlapping pairs are found: a pair counts when at least one side is a trigger and at
///      least one side belongs to a rigidbody (kinematic or not), and the two sides do not
///      belong to the same rigidbody;
///   4. exits for pairs that stopped overlapping, then enters for new pairs, go to the
///      components of both colliders' objects and of their rigidbodies' objects;
///   5. the same for the screen-space colliders (see <see cref="Collider2D"/>).
/// Disabling or destroying a collider, or an object above it, ends its pairs at once and
/// sends their exits to both sides.
///
/// Finding pairs: a collider is moving when it belongs to a dynamic body, or when it has
/// moved within the last <see cref="SettleSteps"/> steps (a kinematic part that follows a
/// moving body, a body dragged by hand); every other collider is static. Static colliders live
/// in two uniform grids, triggers and solids, built again only when one of them moves, changes,
/// comes or goes (a body parked or thrown); their pairs among themselves are found at that
/// rebuild and kept. Each step only the moving colliders ask the grids for candidates: the
/// static trigger grid, the static solid grid when the mover is a trigger, and a small grid of
/// moving triggers built every step. A pair of two solid bodies is thus never looked at, and
/// thousands of moving bodies against hundreds of trigger volumes cost about one grid lookup per body.
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly MemberList<Collider> _colliders = new();
    private readonly MemberList<Rigidbody> _bodies = new();
    private readonly PairTracker<Collider> _pairs;
    private readonly UniformGrid _staticTriggers = new();
    private readonly UniformGrid _staticSolids = new();
    private readonly UniformGrid _movingTriggers = new();
    private readonly List<Collider> _staticTriggerItems = new();
    private readonly List<Collider> _staticSolidItems = new();
    private readonly List<Collider> _movingTriggerItems = new();
    private readonly List<Collider> _movers = new();
    private readonly List<(Collider A, Collider B)> _staticPairs = new();
    private readonly List<int> _candidates = new();
    private bool _staticDirty = true;

    /// <summary>A static collider that moves counts as moving until it has stood still this many steps.</summary>
    internal const int SettleSteps = 25;
    private int _nextPairId = 1;
    private bool _stepping;

    internal PhysicsWorld(World world)
    {
        World = world;
        LayerNames = new LayerRegistry(world.Log);
        _pairs = new PairTracker<Collider>(
            static c => OtherObject(c, c.AttachedRigidbody),
            (target, other, enter) => World.SendTrigger3D(target, other, enter));
        _pairs2D = new PairTracker<Collider2D>(
            static c => OtherObject(c, c.AttachedRigidbody),
            (target, other, enter) => World.SendTrigger2D(target, other, enter));
    }

    public World World { get; }

    /// <summary>The names of this world's layers (see <see cref="LayerMask.GetMask"/>).</summary>
    public LayerRegistry LayerNames { get; }

    /// <summary>Acceleration of bodies with <see cref="Rigidbody.UseGravity"/>.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    public int ColliderCount => _colliders.Count;

    public int BodyCount => _bodies.Count;

    /// <summary>Overlapping trigger pairs as of the last step.</summary>
    public int TriggerPairCount => _pairs.Count;

    // ---- membership ----

    internal void AddBody(Rigidbody body) => _bodies.Add(body);

    internal void RemoveBody(Rigidbody body)
    {
        if (_bodies.Remove(body)) body.ClearForces();
    }

    internal void AddCollider(Collider c)
    {
        if (_colliders.Add(c)) GiveId(c);
        _staticDirty = true;
    }

    internal void RemoveCollider(Collider c)
    {
        // Out of the world before the exits go: a handler that switches the collider straight
        // back on puts it back in.
        _colliders.Remove(c);
        if (c.InStatic) _staticDirty = true;
        c.InStatic = false;
        _pairs.Release(c, !World.IsQuitting);
    }

    private void GiveId(IPairMember member)
    {
        if (member.PairId == 0) member.PairId = _nextPairId++;
    }

    /// <summary>
    /// Ends the trigger pairs of every collider among <paramref name="components"/> while all
    /// of them are still enabled, so the leaving object's own components hear their exits too.
    /// The world calls this before it disables or destroys a tree of objects. While the
    /// application quits the pairs end quietly: everything is going, and an exit handler
    /// would only reach for managers already torn down.
    /// </summary>
    internal void ReleaseTriggers(IReadOnlyList<Component> components)
    {
        var send = !World.IsQuitting;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Collider c: _pairs.Release(c, send); break;
                case Collider2D c2: _pairs2D.Release(c2, send); break;
            }
        }
    }

    // ---- the step ----

    internal void Step(float dt)
    {
        if (_stepping) return;
        _stepping = true;
        try
        {
            for (var i = 0; i < _bodies.Count; i++) _bodies[i].Integrate(dt, Gravity);
            FindPairs();
            _pairs.EndStep();
            Step2D();
        }
        finally { _stepping = false; }
    }

    private void FindPairs()
    {
        _pairs.BeginStep();
        _movingTriggers.Clear();
        _movingTriggerItems.Clear();
        _movers.Clear();

        var staticChanged = _staticDirty;
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            c.UpdateShape();
            c.StepBody = c.AttachedRigidbody;
            c.StepUsable = Rigidbody.IsFinite(c.BoundsMin) && Rigidbody.IsFinite(c.BoundsMax);
            if (c.BoundsMin != c.LastMin || c.BoundsMax != c.LastMax) c.StillSteps = 0;
            else if (c.StillSteps < SettleSteps) c.StillSteps++;
            c.LastMin = c.BoundsMin;
            c.LastMax = c.BoundsMax;
            var moving = c.StepUsable && (c.StepBody is { IsKinematic: false } || c.StillSteps < SettleSteps);
            if (moving)
            {
                staticChanged |= c.InStatic;
                _movers.Add(c);
                if (c.IsTrigger)
                {
                    _movingTriggers.Add(c.BoundsMin, c.BoundsMax);
                    _movingTriggerItems.Add(c);
                }
            }
            else if (c.InStatic != c.StepUsable || (c.StepUsable && (c.StaticMin != c.BoundsMin || c.StaticMax != c.BoundsMax
                || c.StaticTrigger != c.IsTrigger || !ReferenceEquals(c.StaticBody, c.StepBody))))
            {
                staticChanged = true;
            }
        }
        if (staticChanged) RebuildStatic();
        _movingTriggers.Build();

        for (var i = 0; i < _staticPairs.Count; i++) _pairs.Mark(_staticPairs[i].A, _staticPairs[i].B);
        for (var q = 0; q < _movers.Count; q++)
        {
            var a = _movers[q];
            MarkOverlaps(a, _staticTriggers, _staticTriggerItems, null);
            // A trigger on a body also meets solid colliders; solids on a moving body meet
            // moving triggers through the moving trigger's own query.
            if (a.IsTrigger) MarkOverlaps(a, _staticSolids, _staticSolidItems, null);
            MarkOverlaps(a, _movingTriggers, _movingTriggerItems, null);
        }
    }

    /// <summary>Fills the static grids from the colliders as they stand and finds the pairs among them.</summary>
    /// <summary>How often the static grids were built again (the frame probe reports it).</summary>
    internal int StaticRebuilds { get; private set; }

    private void RebuildStatic()
    {
        _staticDirty = false;
        StaticRebuilds++;
        _staticTriggers.Clear();
        _staticSolids.Clear();
        _staticTriggerItems.Clear();
        _staticSolidItems.Clear();
        _staticPairs.Clear();
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            c.InStatic = c.StepUsable && c.StepBody is not { IsKinematic: false } && c.StillSteps >= SettleSteps;
            if (!c.InStatic) continue;
            c.StaticMin = c.BoundsMin;
            c.StaticMax = c.BoundsMax;
            c.StaticTrigger = c.IsTrigger;
            c.StaticBody = c.StepBody;
            if (c.IsTrigger)
            {
                _staticTriggers.Add(c.BoundsMin, c.BoundsMax);
                _staticTriggerItems.Add(c);
            }
            else
            {
                _staticSolids.Add(c.BoundsMin, c.BoundsMax);
                _staticSolidItems.Add(c);
            }
        }
        _staticTriggers.Build();
        _staticSolids.Build();

        // Static pairs need a body on one side, as every pair does: a kinematic body in
        // another's range, a dragged body touching another.
        for (var i = 0; i < _colliders.Count; i++)
        {
            var a = _colliders[i];
            if (!a.InStatic || a.StepBody is null) continue;
            MarkOverlaps(a, _staticTriggers, _staticTriggerItems, _staticPairs);
            if (a.IsTrigger) MarkOverlaps(a, _staticSolids, _staticSolidItems, _staticPairs);
        }
    }

    /// <summary>Marks the pairs of <paramref name="a"/> among the grid's items; with a list, keeps them there instead.</summary>
    private void MarkOverlaps(Collider a, UniformGrid grid, List<Collider> items, List<(Collider, Collider)>? keep)
    {
        if (items.Count == 0) return;
        grid.Query(a.BoundsMin, a.BoundsMax, _candidates);
        for (var k = 0; k < _candidates.Count; k++)
        {
            var b = items[_candidates[k]];
            // A pair needs a body on one side (a collider without one may move by hand) and not the same body on both.
            if (ReferenceEquals(a, b) || ReferenceEquals(a.StepBody, b.StepBody)) continue;
            if (!a.IsTrigger && !b.IsTrigger) continue;
            if (!Shapes.Overlap(a, b)) continue;
            if (keep is null) _pairs.Mark(a, b);
            else keep.Add((a, b));
        }
    }

    private static GameObject? OtherObject(Component collider, Component? body) =>
        body is not null && !ReferenceEquals(body.GameObject, collider.GameObject) ? body.GameObject : null;

    /// <summary>Whether the two colliders overlapped as of the last step (and neither has left since).</summary>
    public bool AreTouching(Collider a, Collider b) => _pairs.Contains(a, b);

    // ---- queries ----

    /// <summary>
    /// The nearest collider the ray enters within <paramref name="maxDistance"/>. Without a
    /// mask every layer but "Ignore Raycast" counts. A collider the ray starts inside is not hit.
    /// </summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, LayerMask? mask = null, bool hitTriggers = true)
    {
        hit = default;
        if (!Rigidbody.IsFinite(ray.Origin) || !Rigidbody.IsFinite(ray.Direction) || ray.Direction.LengthSquared() < 1e-20f)
        {
            World.Log.Warning($"Physics.Raycast needs a finite origin and a non-zero direction, but got {ray.Origin} towards {ray.Direction}; nothing hit.");
            return false;
        }
        if (!(maxDistance >= 0f)) return false;
        var dir = Vector3.Normalize(ray.Direction);
        var layers = mask ?? LayerMask.DefaultRaycastLayers;
        Collider? best = null;
        var bestDistance = maxDistance;
        var bestNormal = Vector3.Zero;
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if ((!hitTriggers && c.IsTrigger) || !layers.Contains(c.GameObject.Layer)) continue;
            c.UpdateShape();
            if (Shapes.Ray(c, ray.Origin, dir, bestDistance, out var distance, out var normal) && (best is null || distance < bestDistance))
            {
                best = c;
                bestDistance = distance;
                bestNormal = normal;
            }
        }
        if (best is null) return false;
        hit = new RaycastHit(best, ray.Origin + dir * bestDistance, bestNormal, bestDistance);
        return true;
    }

    /// <summary>
    /// Replaces the contents of <paramref name="results"/> with every collider that meets the
    /// sphere (touching counts), triggers included unless told otherwise. Without a mask every
    /// layer counts. Returns how many were found.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, LayerMask? mask = null, bool hitTriggers = true)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (!Rigidbody.IsFinite(center) || !(radius >= 0f) || !float.IsFinite(radius))
        {
            World.Log.Warning($"Physics.OverlapSphere needs a finite centre and a radius of at least 0, but got {center} and {radius}; nothing found.");
            return 0;
        }
        var layers = mask ?? LayerMask.All;
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if ((!hitTriggers && c.IsTrigger) || !layers.Contains(c.GameObject.Layer)) continue;
            c.UpdateShape();
            if (Shapes.OverlapSphere(center, radius, c)) results.Add(c);
        }
        return results.Count;
    }
}
