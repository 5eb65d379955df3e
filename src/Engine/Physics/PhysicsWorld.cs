using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using OrbitMerge.Engine.Scene;

namespace OrbitMerge.Engine.Physics;

/// <summary>
/// The physics of one world: it moves the dynamic rigidbodies, reports trigger overlaps and
/// answers ray casts and overlap queries. There is no contact solving: colliders pass through
/// each other.
///
/// Each physics step (after every FixedUpdate of that step):
///   1. dynamic bodies integrate the forces gathered since the last step;
///   2. every collider has its world shape as its transform stands now, so a body that the
///      game moves by hand (kinematic, or a teleport) is seen where it is: the shape is taken
///      again when the transform or one above it changed since the collider's last shape (see
///      <see cref="Transform.ChangedSince"/>) or the shape's own numbers changed, and kept
///      otherwise;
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
/// static trigger grid, the static solid grid when the mover is a trigger, and the moving
/// triggers (each looked at while they are few, else a small grid of them built for the
/// step). A pair of two solid bodies is thus never looked at, and
/// thousands of moving bodies against hundreds of trigger volumes cost about one grid lookup per body.
/// A static grid keeps the candidate list of every range of cells it has been asked about
/// until it is built again, so the common ask (a body in the cells it was in last step, or
/// in cells another body has asked about) is one table look-up. The moving colliders' shapes
/// sit in one dense table by collider (see PhysicsWorld.Bodies.cs for the bodies' table and
/// the shapes the body pass takes), and the pair tests read it and the static grids' own
/// arrays rather than the colliders.
///
/// Order: movers ask in the order of the collider list, each the static triggers, then the
/// static solids, then the moving triggers (in their order in the collider list while they
/// are few, else as their grid gives them), so a run finds its pairs in the same order each
/// time. A step's enters go out in pair-key order whatever that search order (see
/// <see cref="PairTracker{TOps}"/>); the search order decides only where a new pair sits in the
/// pair table, and so the order of the exits of pairs that end together later.
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly MemberList<Collider> _colliders = new();
    private readonly MemberList<Rigidbody> _bodies = new();
    private readonly PairTracker<ColliderPairOps> _pairs;
    private readonly UniformGrid _staticTriggers = new();
    private readonly UniformGrid _staticSolids = new();
    private readonly UniformGrid _movingTriggers = new();
    private readonly ShapeList _staticTriggerItems = new();
    private readonly ShapeList _staticSolidItems = new();
    private readonly ShapeList _movingTriggerItems = new();
    // The moving colliders of the step, by their place in the collider list; their shapes are in their entries.
    private int[] _movers = new int[64];
    private int _moverCount;
    private readonly List<(Collider A, Collider B)> _staticPairs = new();
    private int[] _candidates = new int[64];
    // Where each collider's last candidate list from each static grid lay, by place in the collider list.
    private RunMemo[] _runMemos = new RunMemo[64];
    private RunMemo[] _solidMemos = new RunMemo[64];
    private bool _staticDirty = true;
    private long _stepLinksVersion = -1;
    private int _nextBodyKey = 1;

    /// <summary>A static collider that moves counts as moving until it has stood still this many steps.</summary>
    internal const int SettleSteps = 25;
    private int _nextPairId = 1;
    private bool _stepping;
    private readonly PhysicsCensus? _census = PhysicsCensus.Enabled ? new PhysicsCensus() : null;

    internal PhysicsWorld(World world)
    {
        World = world;
        LayerNames = new LayerRegistry(world.Log);
        _pairs = new PairTracker<ColliderPairOps>(world);
        _pairs2D = new PairTracker<Collider2DPairOps>(world);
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

    internal void AddCollider(Collider c)
    {
        if (_colliders.Add(c))
        {
            GiveId(c);
            c.ShapeDirty = true;
            if (_runMemos.Length < _colliders.Count)
            {
                Array.Resize(ref _runMemos, _runMemos.Length * 2);
                Array.Resize(ref _solidMemos, _runMemos.Length);
            }
            _runMemos[c.ColliderIndex] = default;
            _solidMemos[c.ColliderIndex] = default;
            NewSlot(c.ColliderIndex);
        }
        _staticDirty = true;
    }

    internal void RemoveCollider(Collider c)
    {
        // Out of the world before the exits go: a handler that switches the collider straight
        // back on puts it back in.
        var index = c.ColliderIndex;
        if (index >= 0 && _slots[index].FastBody >= 0) LeaveFast(index);
        if (index >= 0 && _slots[index].Watched)
        {
            _slots[index].Watched = false;
            Watch(c, -1);
        }
        // The last collider takes the place, and its memo and entry go with it.
        if (_colliders.Remove(c))
        {
            var last = _colliders.Count;
            if (index < last)
            {
                _runMemos[index] = _runMemos[last];
                _solidMemos[index] = _solidMemos[last];
            }
            MoveSlot(index, last);
        }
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
            if (PhysicsCensus.Enabled)
            {
                CensusStep(dt);
                return;
            }
            MoveBodies(dt);
            FindPairs();
            _pairs.EndStep();
            Step2D();
        }
        finally { _stepping = false; }
    }

    /// <summary>The step with its parts timed and counted (see <see cref="PhysicsCensus"/>).</summary>
    private void CensusStep(float dt)
    {
        var census = _census!;
        census.Steps++;
        census.Colliders += _colliders.Count;
        census.Bodies += _bodies.Count;
        census.Colliders2D += _colliders2D.Count;
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.Kind == ShapeKind.Sphere) census.Spheres++;
            else census.Boxes++;
            if (c.IsTrigger) census.Triggers++;
        }
        for (var j = 0; j < _bodies.Count; j++)
            if (!_states[j].Kinematic) census.DynamicBodies++;
        var t0 = PhysicsCensus.Now;
        MoveBodies(dt);
        var t1 = PhysicsCensus.Now;
        census.TicksBodies += t1 - t0;
        FindPairs();
        var t2 = PhysicsCensus.Now;
        _pairs.EndStep();
        var t3 = PhysicsCensus.Now;
        Step2D();
        var t4 = PhysicsCensus.Now;
        census.TicksEnd += t3 - t2;
        census.Ticks2D += t4 - t3;
        census.PairCount += _pairs.Count;
        census.Enters += _pairs.CensusEnters;
        census.Exits += _pairs.CensusExits;
        census.Deliveries += _pairs.CensusDeliveries;
        foreach (var (g, grid) in new[] { (0, _staticTriggers), (1, _staticSolids) })
        {
            census.GridMemoHits[g] += grid.CensusMemoHits;
            census.GridRunHits[g] += grid.CensusRunHits;
            census.GridGathered[g] += grid.CensusGathered;
            census.GridOversize[g] += grid.OversizeCount;
            grid.CensusMemoHits = grid.CensusRunHits = grid.CensusGathered = 0;
        }
        _pairs.CensusEnters = _pairs.CensusExits = _pairs.CensusDeliveries = 0;
        census.StaticTriggerItems += _staticTriggerItems.Count;
        census.StaticSolidItems += _staticSolidItems.Count;
        census.MovingTriggerItems += _movingTriggerItems.Count;
        if (_movingBuilt) census.MovingGridBuilds++;
    }

    private void FindPairs()
    {
        var tStart = PhysicsCensus.Enabled ? PhysicsCensus.Now : 0;
        _pairs.BeginStep();
        _movingTriggers.Clear();
        _movingTriggerItems.Clear();
        _moverCount = 0;
        var staticChanged = RefreshColliders();
        _movingTriggerItems.Trim();
        var tRefreshed = PhysicsCensus.Enabled ? PhysicsCensus.Now : 0;
        var rebuilt = staticChanged && RebuildStatic();
        var tRebuilt = PhysicsCensus.Enabled ? PhysicsCensus.Now : 0;
        _movingBuilt = _movingTriggerItems.Count > DirectMovingTriggers;
        if (_movingBuilt) _movingTriggers.Build();

        // The static pairs are kept by the pair bookkeeping from one build to the next, so a
        // step without a build marks none of them.
        if (rebuilt)
            for (var i = 0; i < _staticPairs.Count; i++) _pairs.Keep(_staticPairs[i].A, _staticPairs[i].B);
        var tKept = PhysicsCensus.Enabled ? PhysicsCensus.Now : 0;
        long tStatic = 0, tMoving = 0;
        var shapes = _shapes;
        for (var q = 0; q < _moverCount; q++)
        {
            ref var a = ref shapes[_movers[q]];
            var tq = PhysicsCensus.Enabled ? PhysicsCensus.Now : 0;
            MarkStatic(ref a, _staticTriggers, _staticTriggerItems, ref _runMemos[a.Index], 0);
            // A trigger on a body also meets solid colliders; solids on a moving body meet
            // moving triggers through the moving trigger's own query.
            if (a.Trigger) MarkStatic(ref a, _staticSolids, _staticSolidItems, ref _solidMemos[a.Index], 1);
            var tm = PhysicsCensus.Enabled ? PhysicsCensus.Now : 0;
            if (_movingTriggerItems.Count > 0) MarkMoving(ref a);
            if (PhysicsCensus.Enabled)
            {
                tStatic += tm - tq;
                tMoving += PhysicsCensus.Now - tm;
            }
        }
        if (PhysicsCensus.Enabled)
        {
            var census = _census!;
            var tEnd = PhysicsCensus.Now;
            census.TicksRefresh += tRefreshed - tStart;
            census.TicksRebuild += tRebuilt - tRefreshed;
            census.TicksSearch += tEnd - tRebuilt;
            census.TicksKeep += tKept - tRebuilt;
            census.TicksStaticSearch += tStatic;
            census.TicksMovingSearch += tMoving;
            if (staticChanged) census.StaticAsked++;
            if (staticChanged && !rebuilt) census.StaticSkipped++;
            if (rebuilt) census.StaticPairsKept += _staticPairs.Count;
        }
    }

    /// <summary>Up to this many moving triggers a mover looks at each of them before it asks their grid.</summary>
    private const int DirectMovingTriggers = 64;

    private bool _movingBuilt;
    // The moving triggers one mover meets, at most all of them.
    private readonly int[] _movingHits = new int[DirectMovingTriggers];

    /// <summary>
    /// Marks the pairs of a moving collider with the moving triggers. A few moving triggers are
    /// looked at one by one, in their order in the collider list; past that many, their grid is
    /// built and asked.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void MarkMoving(ref ShapeRef a)
    {
        if (PhysicsCensus.Enabled)
        {
            var census = _census!;
            var (c0, b0, p0) = (census.Candidates, census.BoxHits, census.PairsMarked);
            MarkMovingPairs(ref a);
            CountSearch(census, 2, ref a, c0, b0, p0);
        }
        else MarkMovingPairs(ref a);
    }

    private void MarkMovingPairs(ref ShapeRef a)
    {
        if (_movingTriggerItems.Count <= DirectMovingTriggers)
        {
            var items = _movingTriggerItems.Items;
            var aMin = a.Min;
            var aMax = a.Max;
            var met = 0;
            var hits = _movingHits;
            for (var k = 0; k < _movingTriggerItems.Count; k++)
            {
                ref var b = ref items[k];
                var meet = Vector128.LessThanOrEqual(b.Min, aMax) & Vector128.LessThanOrEqual(aMin, b.Max);
                if ((meet.ExtractMostSignificantBits() & 7) != 7 || a.Body == b.Body || a.Id == b.Id) continue;
                hits[met++] = k;
            }
            if (met == 0) return;
            if (met > 1 && PhysicsCensus.Enabled) _census!.MovingGridAsks++;
            Test(ref a, hits.AsSpan(0, met), items, null);
            return;
        }
        MarkOverlaps(ref a, _movingTriggers, _movingTriggerItems, null);
    }

    /// <summary>
    /// Brings every collider's world shape up to date (taking it again only where a transform
    /// on the way up or the shape's own numbers changed), sorts the colliders into moving and
    /// static, and tells whether the static grids must be built again.
    /// </summary>
    private bool RefreshColliders()
    {
        var epoch = World.TransformEpoch;
        // A collider's body can only be another after a component or a parent link changed.
        var links = World.BodyLinksVersion;
        var linksChanged = links != _stepLinksVersion;
        _stepLinksVersion = links;
        var staticChanged = _staticDirty;
        if (PhysicsCensus.Enabled && _staticDirty) _census!.AskedByMembership++;
        var slots = _slots;
        if (PhysicsCensus.Enabled && linksChanged) _census!.LinksChangedSteps++;
        for (var i = 0; i < _colliders.Count; i++)
        {
            ref var slot = ref slots[i];
            if (slot.FastBody >= 0)
            {
                // A dynamic body's sphere whose shape the body pass took: it is moving, and
                // neither it nor its transform needs to be looked at.
                if (FastShapeHolds(ref slot))
                {
                    if (slot.Usable)
                    {
                        if (PhysicsCensus.Enabled) _census!.FastMovers++;
                        AddMover(i);
                        ref var fastShape = ref _shapes[i];
                        if (fastShape.Trigger)
                        {
                            _movingTriggers.Add(fastShape.Min.AsVector3(), fastShape.Max.AsVector3());
                            _movingTriggerItems.Add(in fastShape);
                        }
                    }
                    continue;
                }
                LeaveFast(i);
                if (PhysicsCensus.Enabled) _census!.FastLeft++;
            }
            else if (slot.Watched && !slot.Recheck && !slot.Dirty)
            {
                // Settled and static, and neither what it hangs from nor its body changed: this
                // step would find it as it was. Its body can only be another when a body joins
                // or leaves the world on its object or above it, or a parent link on its way up
                // changes, and each of those marks it.
                if (PhysicsCensus.Enabled) _census!.WatchedPassed++;
                continue;
            }
            slot.Recheck = false;
            slot.Dirty = false;
            var c = _colliders[i];
            var dirty = c.ShapeDirty;
            if (dirty || c.ShapeTransform.ChangedSince(c.ShapeEpoch))
            {
                if (PhysicsCensus.Enabled)
                {
                    _census!.ShapeTakes++;
                    if (dirty) _census.ShapeTakesDirty++;
                    else _census.ShapeTakesMoved++;
                    if (PhysicsCensus.Names) PhysicsCensus.Count(_census.TakesByName, c.Name);
                }
                c.ShapeDirty = false;
                c.ShapeEpoch = epoch;
                c.UpdateShape();
                c.StepUsable = AllFinite(c.BoundsMin, c.BoundsMax);
                if (c.BoundsMin != c.LastMin || c.BoundsMax != c.LastMax)
                {
                    c.StillSteps = 0;
                    c.LastMin = c.BoundsMin;
                    c.LastMax = c.BoundsMax;
                }
                else if (c.StillSteps < SettleSteps) c.StillSteps++;
            }
            else if (c.StillSteps < SettleSteps) c.StillSteps++;
            if (linksChanged || dirty)
            {
                var found = c.AttachedRigidbody;
                if (found is { BodyKey: 0 }) found.BodyKey = _nextBodyKey++;
                c.StepBody = found;
            }
            var body = c.StepBody;
            var moving = c.StepUsable && ((body is not null && !body.IsKinematic) || c.StillSteps < SettleSteps);
            if (PhysicsCensus.Enabled) CensusCollider(c, body, moving);
            if (moving)
            {
                staticChanged |= c.InStatic;
                ref var shape = ref _shapes[i];
                shape.Set(c, body);
                shape.Collider = null;
                AddMover(i);
                if (shape.Trigger)
                {
                    _movingTriggers.Add(c.BoundsMin, c.BoundsMax);
                    _movingTriggerItems.Add(c, body);
                }
                if (slot.Watched)
                {
                    slot.Watched = false;
                    Watch(c, -1);
                }
                if (CanGoFast(c, body)) EnterFast(i, c, body!);
                continue;
            }
            else if (c.InStatic != c.StepUsable || (c.StepUsable && (c.StaticMin != c.BoundsMin || c.StaticMax != c.BoundsMax
                || c.StaticCenter != c.WorldCenter || c.StaticRadius != c.WorldRadius
                || c.StaticTrigger != c.IsTrigger || !ReferenceEquals(c.StaticBody, body))))
            {
                staticChanged = true;
            }
            // Static now; once settled, the grids hold it as it stands after this step's build.
            var watch = c.StillSteps >= SettleSteps;
            if (watch != slot.Watched)
            {
                slot.Watched = watch;
                Watch(c, watch ? 1 : -1);
            }
        }
        return staticChanged;
    }

    /// <summary>
    /// A transform with watched colliders at or below it changed (see <see cref="Transform.StaticWatchers"/>):
    /// they are looked at in the next collider pass. Once looked at, a collider that moved is a
    /// moving one and no longer watched, so a transform moved again and again tells this only
    /// until the next step.
    /// </summary>
    internal void WatchedMoved(Transform t)
    {
        if (PhysicsCensus.Enabled) _census!.WatchTold++;
        FlagWatched(t.GameObject);
    }

    /// <summary>
    /// A body joined or left the world, or turned kinematic or dynamic: the settled colliders
    /// that have it or could find it (all on its object or below) are looked at again in the
    /// next collider pass.
    /// </summary>
    internal void BodyKindChanged(Rigidbody body)
    {
        if (body.Transform.StaticWatchers > 0) WatchedMoved(body.Transform);
    }

    /// <summary>Counts a collider in (or out of) the watched ones of its transform and every transform above it.</summary>
    private static void Watch(Collider c, int change)
    {
        for (var t = c.ShapeTransform; t != null; t = t.Parent) t.StaticWatchers += change;
    }

    /// <summary>Sets Recheck on the watched colliders of the object and below it.</summary>
    private void FlagWatched(GameObject go)
    {
        if (go.Transform.StaticWatchers <= 0) return;
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Collider { ColliderIndex: >= 0 } c && ReferenceEquals(c.ShapeTransform, go.Transform)) _slots[c.ColliderIndex].Recheck = true;
        var children = go.Children;
        for (var i = 0; i < children.Count; i++) FlagWatched(children[i]);
    }

    private void CensusCollider(Collider c, Rigidbody? body, bool moving)
    {
        var census = _census!;
        if (!c.StepUsable) census.Unusable++;
        if (moving)
        {
            census.SlowMovers++;
            if (body is { IsKinematic: false }) census.SlowMoversOnDynamic++;
            else census.SlowMoversSettling++;
            if (PhysicsCensus.Names) PhysicsCensus.Count(census.MovesByName, c.Name);
            if (c.InStatic)
            {
                census.AskedByStaticMoving++;
                if (PhysicsCensus.Names) PhysicsCensus.Count(census.StaticCauseByName, "moving: " + c.Name);
            }
            return;
        }
        if (c.StepUsable) census.Static++;
        if (c.InStatic != c.StepUsable || (c.StepUsable && (c.StaticMin != c.BoundsMin || c.StaticMax != c.BoundsMax
            || c.StaticCenter != c.WorldCenter || c.StaticRadius != c.WorldRadius
            || c.StaticTrigger != c.IsTrigger || !ReferenceEquals(c.StaticBody, body))))
        {
            census.AskedByStaticChanged++;
            if (PhysicsCensus.Names) PhysicsCensus.Count(census.StaticCauseByName, (c.InStatic ? "changed: " : "settled: ") + c.Name);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void AddMover(int index)
    {
        if (_moverCount == _movers.Length) Array.Resize(ref _movers, _moverCount * 2);
        _movers[_moverCount++] = index;
    }

    /// <summary>Whether every coordinate of both is finite: an exponent of all ones is infinity or NaN.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool AllFinite(Vector3 a, Vector3 b)
    {
        var exponent = Vector128.Create(0x7F800000);
        var bad = Vector128.Equals(a.AsVector128().AsInt32() & exponent, exponent) | Vector128.Equals(b.AsVector128().AsInt32() & exponent, exponent);
        return (bad.ExtractMostSignificantBits() & 7) == 0;
    }

    /// <summary>How often the static grids were built again (the frame probe reports it).</summary>
    internal int StaticRebuilds { get; private set; }

    /// <summary>
    /// Whether the static grids already hold exactly what a build now would put in them: the
    /// same colliders in the same order with the same shapes, trigger flags and bodies. A
    /// collider that joins or leaves as a moving one (a body thrown, a shot fired) then
    /// costs one pass of compares instead of a build, and what the grids give out, and in
    /// which order, stays as it was.
    /// </summary>
    private bool StaticUnchanged()
    {
        int triggers = 0, solids = 0;
        var triggerItems = _staticTriggerItems.Items;
        var solidItems = _staticSolidItems.Items;
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!(c.StepUsable && c.StepBody is not { IsKinematic: false } && c.StillSteps >= SettleSteps)) continue;
            if (!c.InStatic || c.StaticMin != c.BoundsMin || c.StaticMax != c.BoundsMax || c.StaticCenter != c.WorldCenter
                || c.StaticRadius != c.WorldRadius || c.StaticTrigger != c.IsTrigger || !ReferenceEquals(c.StaticBody, c.StepBody))
                return false;
            if (c.IsTrigger)
            {
                if (triggers == _staticTriggerItems.Count || !ReferenceEquals(triggerItems[triggers].Collider, c)) return false;
                triggers++;
            }
            else
            {
                if (solids == _staticSolidItems.Count || !ReferenceEquals(solidItems[solids].Collider, c)) return false;
                solids++;
            }
        }
        return triggers == _staticTriggerItems.Count && solids == _staticSolidItems.Count;
    }

    /// <summary>
    /// Fills the static grids from the colliders as they stand and finds the pairs among them,
    /// unless the grids already hold just that; tells whether it built them. The pairs of the
    /// last build are let go (they last this step only if they are found again).
    /// </summary>
    private bool RebuildStatic()
    {
        _staticDirty = false;
        if (StaticUnchanged()) return false;
        StaticRebuilds++;
        if (PhysicsCensus.Enabled)
        {
            _census!.StaticBuilt++;
            _census.Before(_staticTriggerItems.Items.AsSpan(0, _staticTriggerItems.Count), _staticTriggers.CellSize,
                _staticSolidItems.Items.AsSpan(0, _staticSolidItems.Count), _staticSolids.CellSize, static s => s.Collider!);
        }
        for (var i = 0; i < _staticPairs.Count; i++) _pairs.LetGo(_staticPairs[i].A, _staticPairs[i].B);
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
            c.StaticCenter = c.WorldCenter;
            c.StaticRadius = c.WorldRadius;
            c.StaticTrigger = c.IsTrigger;
            c.StaticBody = c.StepBody;
            if (c.IsTrigger)
            {
                _staticTriggers.Add(c.BoundsMin, c.BoundsMax);
                _staticTriggerItems.Add(c, c.StepBody).Collider = c;
            }
            else
            {
                _staticSolids.Add(c.BoundsMin, c.BoundsMax);
                _staticSolidItems.Add(c, c.StepBody).Collider = c;
            }
        }
        _staticTriggerItems.Trim();
        _staticSolidItems.Trim();
        _staticTriggers.Build();
        _staticSolids.Build();
        if (PhysicsCensus.Enabled)
            _census!.After(_staticTriggerItems.Items.AsSpan(0, _staticTriggerItems.Count), _staticTriggers.CellSize,
                _staticSolidItems.Items.AsSpan(0, _staticSolidItems.Count), _staticSolids.CellSize, static s => s.Collider!);

        // Static pairs need a body on one side, as every pair does: a kinematic body in
        // another's range, a dragged body touching another.
        var probe = new ShapeRef();
        for (var i = 0; i < _colliders.Count; i++)
        {
            var a = _colliders[i];
            if (!a.InStatic || a.StepBody is null) continue;
            probe.Set(a, a.StepBody);
            probe.Collider = a;
            MarkOverlaps(ref probe, _staticTriggers, _staticTriggerItems, _staticPairs);
            if (a.IsTrigger) MarkOverlaps(ref probe, _staticSolids, _staticSolidItems, _staticPairs);
        }
        return true;
    }

    /// <summary>
    /// Marks the pairs of a moving collider with the static colliders of one grid, through the
    /// grid's kept candidate lists; each collider remembers where its last list from each
    /// grid lay.
    /// </summary>
    private void MarkStatic(ref ShapeRef a, UniformGrid grid, ShapeList items, ref RunMemo memo, int gridIndex)
    {
        if (items.Count == 0) return;
        grid.CellRange(a.Min, a.Max, out var lo, out var hi);
        if (!PhysicsCensus.Enabled)
        {
            Test(ref a, grid.Candidates(lo, hi, ref _candidates, ref memo), items.Items, null);
            return;
        }
        var census = _census!;
        census.StaticAsks++;
        var (c0, b0, p0) = (census.Candidates, census.BoxHits, census.PairsMarked);
        Test(ref a, grid.Candidates(lo, hi, ref _candidates, ref memo), items.Items, null);
        CountSearch(census, gridIndex, ref a, c0, b0, p0);
    }

    private void CountSearch(PhysicsCensus census, int grid, ref ShapeRef a, long c0, long b0, long p0)
    {
        census.GridAsks[grid]++;
        census.GridCandidates[grid] += census.Candidates - c0;
        census.GridBoxHits[grid] += census.BoxHits - b0;
        census.GridPairs[grid] += census.PairsMarked - p0;
        if (PhysicsCensus.Names)
            PhysicsCensus.Count(census.CandidatesByName, (a.Collider ?? _colliders[a.Index]).Name + (a.Trigger ? "(t)" : "") + " / " + PhysicsCensus.GridNames[grid], census.Candidates - c0);
    }

    /// <summary>Marks the pairs of <paramref name="a"/> among the grid's items; with a list, keeps them there instead.</summary>
    private void MarkOverlaps(ref ShapeRef a, UniformGrid grid, ShapeList items, List<(Collider, Collider)>? keep)
    {
        if (items.Count == 0) return;
        grid.CellRange(a.Min, a.Max, out var lo, out var hi);
        var n = grid.Gather(lo, hi, ref _candidates);
        Test(ref a, _candidates.AsSpan(0, n), items.Items, keep);
    }

    /// <summary>Tests <paramref name="a"/> against the candidates in their order and marks (or keeps) the pairs that overlap.</summary>
    private void Test(ref ShapeRef a, ReadOnlySpan<int> candidates, ShapeRef[] shapes, List<(Collider, Collider)>? keep)
    {
        var aMin = a.Min;
        var aMax = a.Max;
        if (PhysicsCensus.Enabled && keep is null) _census!.Candidates += candidates.Length;
        for (var k = 0; k < candidates.Length; k++)
        {
            ref var b = ref shapes[candidates[k]];
            // Boxes first (touching counts), lane by lane as the plain comparisons would.
            var meet = Vector128.LessThanOrEqual(b.Min, aMax) & Vector128.LessThanOrEqual(aMin, b.Max);
            if ((meet.ExtractMostSignificantBits() & 7) != 7) continue;
            if (PhysicsCensus.Enabled && keep is null) _census!.BoxHits++;
            // A pair needs a body on one side (a collider without one may move by hand) and not the same body on both.
            if (a.Body == b.Body || a.Id == b.Id) continue;
            if (!a.Trigger && !b.Trigger) continue;
            var ac = a.Collider ?? _colliders[a.Index];
            var bc = b.Collider ?? _colliders[b.Index];
            if (a.Sphere && b.Sphere)
            {
                var r = a.Radius + b.Radius;
                if (Vector3.DistanceSquared(a.Center, b.Center) > r * r) continue;
            }
            // A sphere's numbers come from the copy (the body pass may have taken them), a box's from its collider.
            else if (a.Sphere ? !Shapes.SphereBox(a.Center, a.Radius, bc) : b.Sphere ? !Shapes.SphereBox(b.Center, b.Radius, ac) : !Shapes.BoxBox(ac, bc)) continue;
            if (PhysicsCensus.Enabled && keep is null)
            {
                _census!.PairsMarked++;
                if (PhysicsCensus.Names) PhysicsCensus.Count(_census.MarksByName, (shapes == _movingTriggerItems.Items ? "moving " : "static ") + ac.Name + (a.Trigger ? "(t)" : "") + " / " + bc.Name + (b.Trigger ? "(t)" : ""));
            }
            if (keep is null) _pairs.Mark(ac, a.Id, bc, b.Id);
            else keep.Add((ac, bc));
        }
    }

    /// <summary>
    /// What a pair test needs of a collider, copied from it once per step so the tests read
    /// one array. Moving colliders are named by their place in the collider list (valid for
    /// the step); the static ones, kept from one grid build to the next, by reference.
    /// </summary>
    private struct ShapeRef
    {
        // The box's corners with a zero fourth lane, so a box test is two loads and two compares.
        public Vector128<float> Min, Max;
        public Vector3 Center;
        public float Radius;
        public int Body, Id, Index;
        public bool Trigger, Sphere;
        public Collider? Collider;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Set(Collider c, Rigidbody? body)
        {
            Min = c.BoundsMin.AsVector128();
            Max = c.BoundsMax.AsVector128();
            Center = c.WorldCenter;
            Radius = c.WorldRadius;
            Body = body?.BodyKey ?? 0;
            Id = c.PairIdValue;
            Index = c.ColliderIndex;
            Trigger = c.IsTrigger;
            Sphere = c.Kind == ShapeKind.Sphere;
        }
    }

    /// <summary>A growing array of shapes, kept between steps and filled again each time.</summary>
    private sealed class ShapeList
    {
        public ShapeRef[] Items = new ShapeRef[64];
        public int Count;
        private int _filled;

        /// <summary>Starts filling from the front; <see cref="Trim"/> after the last <see cref="Add"/>.</summary>
        public void Clear()
        {
            _filled = Math.Max(_filled, Count);
            Count = 0;
        }

        /// <summary>Drops what is left of an earlier, longer fill, so the list holds no collider alive that has gone.</summary>
        public void Trim()
        {
            if (_filled > Count) Array.Clear(Items, Count, _filled - Count);
            _filled = Count;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Add(in ShapeRef shape)
        {
            if (Count == Items.Length) Array.Resize(ref Items, Count * 2);
            Items[Count++] = shape;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public ref ShapeRef Add(Collider c, Rigidbody? body)
        {
            if (Count == Items.Length) Array.Resize(ref Items, Count * 2);
            ref var s = ref Items[Count++];
            s.Set(c, body);
            return ref s;
        }
    }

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
