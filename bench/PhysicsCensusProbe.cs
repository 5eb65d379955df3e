/*
 * Plays the game headless from a seed and reports what its physics world held, frame by frame. Run
 * reads the arguments and hands AutoplayRun a callback that drives the frames: Watch for the
 * census, or Trace when an environment variable names an output file. Watch reads private fields
 * of PhysicsWorld and its pair tracker after each frame, compares them with values kept from
 * earlier frames, and prints averages once the limit is reached. Kind names from KindOf are the
 * shared key of nearly all its tables, and Snapshot groups by the same names.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using GAME;
using OrbitMerge.Engine;
using OrbitMerge.Engine.Diagnostics;
using OrbitMerge.Engine.Hosting;
using OrbitMerge.Engine.Physics;
using OrbitMerge.Engine.Scene;
using OrbitMerge.Game;
using OrbitMerge.Game.Planets;
using OrbitMerge.Services.Ads;
using OrbitMerge.Services.Analytics;
using OrbitMerge.Services.Haptics;
using OrbitMerge.Services.Storage;

namespace OrbitMerge.Bench;

/// <summary>
/// <c>census [--seed N] [--seconds S] [--every N] [--at S,S,...]</c>: the app's headless autoplay run (a
/// fresh data folder, ads that finish) with the physics world looked at after every frame:
/// its colliders and bodies by the kind of game object that owns them, which of them the step
/// treats as moving and what moved them, whose shape it took again, the static grids' builds
/// and what changed the static set, the boxes a mover meets, the overlapping pairs by the
/// kinds on their two sides, and the enter and exit messages by the components that hear them.
/// Only reads the world: the run ends as the app's does. --every N takes the box and pair
/// figures every N frames (1 unless given); --at prints a snapshot of the population at those
/// game seconds.
/// </summary>
public static class PhysicsCensusProbe
{
    /// <summary>
    /// The runtime binds this to the private field by its exact name, so renaming the field still
    /// compiles but fails at the first call. It returns a reference to the live field: writing
    /// through it would change the world being measured.
    /// </summary>
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_colliders")]
    private static extern ref MemberList<Collider> Colliders(PhysicsWorld w);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_bodies")]
    private static extern ref MemberList<Rigidbody> Bodies(PhysicsWorld w);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_pairs")]
    private static extern ref PairTracker<ColliderPairOps> Pairs(PhysicsWorld w);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_moverCount")]
    private static extern ref int MoverCount(PhysicsWorld w);

    /// <summary>Running sums per kind.</summary>
    private sealed class Tally
    {
        /// <summary>
        /// Sums over frames that had a physics step, one per collider and frame, so dividing by the
        /// number of such frames gives an average population. Dynamic colliders are counted in
        /// Moving as well.
        /// </summary>
        public long Present, Moving, Dynamic, Static, ShapeTaken, Unusable;
        /// <summary>
        /// Counts the non-dynamic movers by reason, each collider adding one reason per frame.
        /// </summary>
        public readonly Dictionary<string, long> MovedBy = new();
    }

    /// <summary>
    /// Static initialisers run from top to bottom and each lookup below uses an earlier one, so the
    /// order must stay: SlotsField gives SlotType, which gives SlotA and SlotB. The lookups go by
    /// name, so a rename in the tracker shows only at run time.
    /// </summary>
    private static readonly FieldInfo SlotsField = typeof(PairTracker<ColliderPairOps>).GetField("_slots", BindingFlags.NonPublic | BindingFlags.Instance)!;
    private static readonly FieldInfo CountField = typeof(PairTracker<ColliderPairOps>).GetField("_count", BindingFlags.NonPublic | BindingFlags.Instance)!;
    private static readonly Type SlotType = SlotsField.FieldType.GetElementType()!;
    private static readonly FieldInfo SlotA = SlotType.GetField("A")!;
    private static readonly FieldInfo SlotB = SlotType.GetField("B")!;

    public static int Run(string[] args)
    {
        var seed = 7;
        var seconds = 3600.0;
        var every = 1;
        var at = new List<double>();
        // Stops one short of the end so that args[i + 1] exists; a flag given last without a value
        // is ignored. A repeated flag overwrites the earlier value, except --at, which adds to its
        // list.
        for (var i = 0; i < args.Length - 1; i++)
        {
            if (args[i] == "--seed") seed = int.Parse(args[i + 1]);
            if (args[i] == "--seconds") seconds = double.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
            // At least 1, because Watch computes frames % every; "--every 0" therefore samples
            // every frame.
            if (args[i] == "--every") every = Math.Max(1, int.Parse(args[i + 1]));
            // The comma separates times and the point marks decimals whatever the machine's
            // culture: "60,120.5" gives 60 and 120.5. Order does not matter here, since Watch
            // sorts the list.
            if (args[i] == "--at") at.AddRange(args[i + 1].Split(',').Select(s => double.Parse(s, System.Globalization.CultureInfo.InvariantCulture)));
        }
        AutoplayRun.Run("census", seed, null, world => new HeadlessHost(world) { Limits = new RunLimits(null, seconds) }, (world, host) =>
        {
            // The variable's value is the path of the trace file. When it is set, no census is
            // printed, and --every and --at have no effect.
            if (Environment.GetEnvironmentVariable("CENSUS_TRACE") is { Length: > 0 } tracePath) Trace(world, host, tracePath);
            else Watch(world, host, seconds, every, at);
        }, "money", "stage", "level", "purchases");
        return 0;
    }

    /// <summary>
    /// One line a frame (balls' positions and range counts, the turret's choices, the money), so
    /// the first frame where two builds part can be found with a diff.
    /// </summary>
    private static void Trace(World world, HeadlessHost host, string path)
    {
        // Replaces a file already at this path; the using flushes the last lines when the loop
        // ends or throws.
        using var w = new StreamWriter(path);
        var balls = new List<BallController>();
        while (!host.Limits.Reached(world, host.FramesRun))
        {
            host.RunFrame();
            balls.Clear();
            world.FindAll(balls);
            var sb = new System.Text.StringBuilder();
            // The "R" format writes digits enough to read back the same number, so even a
            // difference in the last bit shows in a diff. Without a money manager the field stays
            // empty.
            sb.Append(world.Time.FrameCount).Append(' ').Append(OrbitMerge.Game.Money.MoneyManager.Instance?.moneyDB?.Money.ToString("R"));
            if (world.FindFirst<OrbitMerge.Game.Encounters.TurretController>() is { } turret)
                sb.Append(" turret ").Append(turret.TargetsChosen).Append('/').Append(turret.ShotsFired).Append('/').Append(turret.inRangeTargets.Count);
            // Sorted so that the line does not hang on the order in which the world lists its
            // balls. Balls equal in both keys keep the order they were found in.
            foreach (var b in balls.OrderBy(b => b.LaunchCount).ThenBy(b => b.Transform.Position.X))
            {
                var p = b.Transform.Position;
                sb.Append(" |").Append(p.X.ToString("R")).Append(',').Append(p.Z.ToString("R")).Append(' ').Append(b.planetListOnRange.Count);
                // The planets stay in the list's own order, so a different order of entering the
                // range also shows as a difference.
                foreach (var pl in b.planetListOnRange) sb.Append(':').Append(pl.Transform.Position.X.ToString("F2"));
            }
            w.WriteLine(sb.ToString());
        }
    }

    /// <summary>What game object a collider belongs to, named for the table.</summary>
    private static string KindOf(Collider c)
    {
        // The first match wins, so the order matters: an object with a BallController is a "ball"
        // whatever its name or tag.
        var go = c.GameObject;
        if (go.GetComponent<BallController>() is not null) return "ball";
        if (go.Name == BallLooks.TurretTargetName) return "ball's turret target";
        if (go.Tag == PlanetController.PlanetTag && go.Name == "Contact") return "planet contact (kinematic body)";
        if (go.Tag == PlanetController.RangeTag) return "planet range";
        // The name alone is too common to decide, so the parent must also carry a
        // PlanetVisualController.
        if (go.Name == "Body" && go.Parent?.GetComponent<PlanetVisualController>() is not null) return "planet pick sphere";
        var parent = go.Parent is null ? "" : " under " + go.Parent.Name;
        // Anything unrecognised still gets a row of its own: an object "Wall" tagged "Solid" below
        // "Field" becomes "Wall [Solid] under Field".
        return $"{go.Name} [{go.Tag}]{parent}";
    }

    /// <summary>
    /// Starts at the parent, so a body on the object itself does not count; disabled and kinematic
    /// bodies higher up are passed over.
    /// </summary>
    private static bool UnderDynamicBody(Transform t)
    {
        for (var p = t.Parent; p is not null; p = p.Parent)
            foreach (var comp in p.GameObject.Components)
                if (comp is Rigidbody { IsKinematic: false, Enabled: true }) return true;
        return false;
    }

    /// <summary>The highest object on the way up whose own transform changed after <paramref name="epoch"/>.</summary>
    private static string MovedBy(Transform t, long epoch)
    {
        string? top = null;
        // The walk goes on to the root and each later match overwrites the earlier one. If a ball
        // and its child both changed, the ball is named.
        for (var p = t; p is not null; p = p.Parent)
            if (p.ChangedAt > epoch) top = p.GameObject.Name;
        // Nothing changed since the epoch, yet the collider still counts as a mover because its
        // StillSteps has not reached SettleSteps.
        return top ?? "(settling: moved earlier)";
    }

    private static int Receivers(GameObject go)
    {
        var n = 0;
        foreach (var comp in go.Components)
            if (comp.Hooks.Trigger3D && comp.Enabled) n++;
        return n;
    }

    /// <summary>
    /// Lists the component types with a 3D trigger hook in component order, disabled ones included,
    /// joined with "+".
    /// </summary>
    private static string ReceiverNames(GameObject go)
    {
        var names = go.Components.Where(comp => comp.Hooks.Trigger3D).Select(comp => comp.GetType().Name).ToArray();
        return names.Length == 0 ? "(none)" : string.Join("+", names);
    }

    /// <summary>
    /// Runs the frames itself. Each frame with a step goes through the population and static set
    /// first, then, on sampled frames only, the costlier box and pair comparisons; the report is
    /// printed after the loop.
    /// </summary>
    private static void Watch(World world, HeadlessHost host, double seconds, int every, List<double> at)
    {
        var physics = world.Physics;
        // The kind is worked out at first sight and then kept, so a pair that ends because its
        // collider was destroyed can still be named. Weak keys let colliders that are gone be
        // collected.
        var kinds = new ConditionalWeakTable<Collider, string>();
        string Kind(Collider c) => kinds.GetValue(c, KindOf);

        var tallies = new Dictionary<string, Tally>();
        Tally T(string k) => tallies.TryGetValue(k, out var t) ? t : tallies[k] = new Tally();
        // The StrongBox is a cell that can be updated in place, so each collider's last value
        // changes without writing to the table again.
        var shapeEpochs = new ConditionalWeakTable<Collider, StrongBox<long>>();
        var staticShapes = new ConditionalWeakTable<Collider, StrongBox<(bool In, Vector3Pair Box)>>();

        // Two divisors are in play: sums taken before the sampling check are divided by
        // framesWithStep, those taken after it by sampled. A new sum must be divided by the one
        // that matches its place.
        long frames = 0, steps = 0, framesWithStep = 0, sampled = 0, sampledSteps = 0;
        long colliderSum = 0, bodySum = 0, dynamicBodySum = 0, moverSum = 0, collider2DSum = 0;
        long linksChangedFrames = 0, rebuilds = 0, turretFrames = 0, waitingInRange = 0, flyingInRange = 0;
        long movingTriggerSum = 0, movingGridSteps = 0;
        long boxMeets = 0, boxMeetsWithBodies = 0, pairSum = 0;
        var rebuildCauses = new Dictionary<string, long>();
        var pairKinds = new Dictionary<string, long>();
        var enters = new Dictionary<string, long>();
        var exits = new Dictionary<string, long>();
        var lastPairs = new HashSet<(Component, Component)>();
        var nowPairs = new HashSet<(Component, Component)>();
        // The world's counters are running totals, so their values before the first frame are the
        // baseline for the first difference.
        var lastRebuilds = physics.StaticRebuilds;
        var lastLinks = world.BodyLinksVersion;
        var lastEpoch = world.TransformEpoch;
        var atIndex = 0;
        // atIndex only moves forward, so the times must ascend.
        at.Sort();
        var statics = new List<Collider>();
        var movers = new List<Collider>();

        void Add(Dictionary<string, long> d, string key, long n = 1) => d[key] = d.GetValueOrDefault(key) + n;

        while (!host.Limits.Reached(world, host.FramesRun))
        {
            var timeBefore = world.Time.Time;
            var accBefore = world.Time.FixedAccumulator;
            host.RunFrame();
            frames++;
            // Time that passed, plus what the accumulator gave up, is the time spent in fixed
            // steps. With a step of 0.02, a frame of 0.05 and an accumulator going from 0.01 to
            // 0.02, that is 0.04, or 2 steps. Rounding removes the floating-point error.
            var frameSteps = (int)Math.Round((world.Time.Time - timeBefore + accBefore - world.Time.FixedAccumulator) / world.Time.FixedDeltaTime);
            steps += frameSteps;
            if (frameSteps == 0)
            {
                // The epoch moves on even without a step, so a change made in this frame is later
                // reported as "moved earlier".
                lastEpoch = world.TransformEpoch;
                continue;
            }

            framesWithStep++;
            var colliders = Colliders(physics);
            var bodies = Bodies(physics);
            colliderSum += colliders.Count;
            bodySum += bodies.Count;
            for (var i = 0; i < bodies.Count; i++) if (!bodies[i].IsKinematic) dynamicBodySum++;
            collider2DSum += physics.Collider2DCount;
            moverSum += MoverCount(physics);
            // Counts frames in which the version differs, not the number of changes within them.
            if (world.BodyLinksVersion != lastLinks) linksChangedFrames++;
            lastLinks = world.BodyLinksVersion;

            var built = physics.StaticRebuilds - lastRebuilds;
            lastRebuilds = physics.StaticRebuilds;
            rebuilds += built;

            statics.Clear();
            movers.Clear();
            // Made only when a grid was built in this frame; the remembered boxes below are still
            // updated in every frame with a step.
            var changes = built > 0 ? new List<string>() : null;
            for (var i = 0; i < colliders.Count; i++)
            {
                var c = colliders[i];
                var kind = Kind(c);
                var t = T(kind);
                t.Present++;
                var dynamic = c.StepBody is { IsKinematic: false };
                // A collider on a non-kinematic body moves by definition; any other must be usable
                // and have been still for fewer than SettleSteps steps. One that has reached
                // SettleSteps is no longer a mover.
                var moving = dynamic || (c.StepUsable && c.StillSteps < PhysicsWorld.SettleSteps);
                if (dynamic) t.Dynamic++;
                if (!c.StepUsable && !dynamic) t.Unusable++;
                if (moving)
                {
                    t.Moving++;
                    movers.Add(c);
                    if (!dynamic)
                    {
                        // The body test comes first: below an enabled non-kinematic body the
                        // collider gets that label, whichever transform changed.
                        var why = UnderDynamicBody(c.Transform) ? "rides on a flying ball" : "moved: " + MovedBy(c.Transform, lastEpoch);
                        t.MovedBy[why] = t.MovedBy.GetValueOrDefault(why) + 1;
                    }
                }
                if (c.InStatic)
                {
                    t.Static++;
                    statics.Add(c);
                }
                // Starts at -1 so that a collider's first shape counts as taken. Several changes
                // within one frame count once, as only the values at the ends of frames are
                // compared.
                var seen = shapeEpochs.GetValue(c, _ => new StrongBox<long>(-1));
                if (!dynamic && seen.Value != c.ShapeEpoch) t.ShapeTaken++;
                // Stored for dynamic colliders too, so that one turning kinematic is not charged
                // for shapes taken while it flew.
                seen.Value = c.ShapeEpoch;
                var was = staticShapes.GetValue(c, _ => new StrongBox<(bool, Vector3Pair)>((false, default)));
                var box = new Vector3Pair(c.StaticMin, c.StaticMax);
                if (changes is not null)
                {
                    // Compares membership and box with the last frame that had a step: newly in is
                    // "joined", in both times with another box is "moved", and out after being in
                    // is "started moving".
                    if (c.InStatic && !was.Value.In) changes.Add(kind + " joined");
                    else if (c.InStatic && was.Value.Box != box) changes.Add(kind + " moved");
                    else if (!c.InStatic && was.Value.In) changes.Add(kind + " started moving");
                }
                was.Value = (c.InStatic, box);
            }
            if (changes is not null)
            {
                // A collider that left the world is not in the list just walked, so a build with
                // no change found is put down to one. If something else changed as well, only that
                // is named. Removing duplicates and sorting makes the same mix always give the
                // same key.
                var cause = changes.Count == 0 ? "a static collider switched off or destroyed" : string.Join(", ", changes.Distinct().OrderBy(s => s));
                Add(rebuildCauses, cause, built);
            }
            lastEpoch = world.TransformEpoch;

            if (world.FindFirst<OrbitMerge.Game.Encounters.TurretController>() is { } turret)
            {
                turretFrames++;
                foreach (var t in turret.inRangeTargets)
                {
                    // A target belongs to a ball when its parent object has the BallController;
                    // other targets are left out of both counts.
                    var ball = t.GameObject.Parent?.GetComponent<BallController>();
                    if (ball is null) continue;
                    if (ball.IsWaiting) waitingInRange++;
                    else flyingInRange++;
                }
            }

            // The frame number counts frames without a step as well. With --every 10, frame 20 is
            // sampled only if it had a step; otherwise the next chance is frame 30.
            if (frames % every != 0) continue;
            sampled++;
            sampledSteps += frameSteps;
            // What the last step of the frame met: every mover's box against every static box.
            foreach (var m in movers)
            {
                var mb = m.Bounds;
                foreach (var s in statics)
                {
                    // The moving test and InStatic are read separately, so one collider can be in
                    // both lists.
                    if (ReferenceEquals(s, m)) continue;
                    // Two boxes are apart if a gap exists on any one axis. The comparisons are
                    // strict, so boxes that just touch count as meeting.
                    if (s.StaticMin.X > mb.Max.X || s.StaticMin.Y > mb.Max.Y || s.StaticMin.Z > mb.Max.Z
                        || mb.Min.X > s.StaticMax.X || mb.Min.Y > s.StaticMax.Y || mb.Min.Z > s.StaticMax.Z) continue;
                    boxMeets++;
                    // From here on only meetings with a trigger on at least one side are counted,
                    // which is how the report labels the figure.
                    if (!m.IsTrigger && !s.IsTrigger) continue;
                    boxMeetsWithBodies++;
                }
            }

            // The moving triggers every mover looks at, and the movers that meet two or more of
            // them (the step then builds the moving triggers' grid).
            var anyTwo = false;
            foreach (var m in movers)
            {
                if (m.IsTrigger) movingTriggerSum++;
                var mb = m.Bounds;
                var met = 0;
                foreach (var o in movers)
                {
                    if (ReferenceEquals(o, m) || !o.IsTrigger) continue;
                    // The step skips a trigger of the same body, and two colliders without one.
                    if (ReferenceEquals(o.StepBody, m.StepBody)) continue;
                    var ob = o.Bounds;
                    if (ob.Min.X > mb.Max.X || ob.Min.Y > mb.Max.Y || ob.Min.Z > mb.Max.Z || mb.Min.X > ob.Max.X || mb.Min.Y > ob.Max.Y || mb.Min.Z > ob.Max.Z) continue;
                    met++;
                }
                // One flag for the whole sample: however many movers meet two or more triggers,
                // movingGridSteps grows by one.
                if (met >= 2) anyTwo = true;
            }
            if (anyTwo) movingGridSteps++;

            var pairs = Pairs(physics);
            var slots = (Array)SlotsField.GetValue(pairs)!;
            var count = (int)CountField.GetValue(pairs)!;
            nowPairs.Clear();
            // Only the first count entries are read; the array's length is not the number of
            // pairs.
            for (var i = 0; i < count; i++)
            {
                var slot = slots.GetValue(i)!;
                var a = (Component)SlotA.GetValue(slot)!;
                var b = (Component)SlotB.GetValue(slot)!;
                // The tuple is ordered, so the same two colliders swapped would count as another
                // pair when frames are compared.
                nowPairs.Add((a, b));
                var ka = Kind((Collider)a);
                var kb = Kind((Collider)b);
                // The two names are put in ordinal order, so a pair falls under one key whichever
                // side comes first: "ball / planet range", never the reverse.
                Add(pairKinds, string.CompareOrdinal(ka, kb) <= 0 ? $"{ka} / {kb}" : $"{kb} / {ka}");
            }
            pairSum += count;
            // Enters and exits are differences between neighbouring samples, so they need every
            // frame. Frames without a step leave lastPairs alone and make no gap. The sets are
            // swapped only after both comparisons, and the older one is cleared and used again.
            if (every == 1)
            {
                foreach (var p in nowPairs)
                    if (!lastPairs.Contains(p)) Heard(enters, p);
                foreach (var p in lastPairs)
                    if (!nowPairs.Contains(p)) Heard(exits, p);
                (lastPairs, nowPairs) = (nowPairs, lastPairs);
            }

            // A loop, so several times passed at once each get a snapshot. A time reached in a
            // skipped or unsampled frame waits for the next sampled one.
            while (atIndex < at.Count && world.Time.Time >= at[atIndex])
            {
                Snapshot(world, colliders, Kind);
                atIndex++;
            }
        }

        // Works from the change in pairs, not from messages actually sent, so a pair that begins
        // and ends within one frame is not seen here. Both sides are recorded: a ball meeting a
        // range adds "ball hears planet range" and the reverse.
        void Heard(Dictionary<string, long> into, (Component A, Component B) p)
        {
            foreach (var (side, other) in new[] { (p.A, p.B), (p.B, p.A) })
            {
                var go = side.GameObject;
                // A side without a game object has no receivers to name, so it is passed over.
                if (go is null) continue;
                var key = $"{Kind((Collider)side)} ({ReceiverNames(go)}) hears {Kind((Collider)other)}";
                into[key] = into.GetValueOrDefault(key) + 1;
                var body = ((Collider)side).AttachedRigidbody;
                // A body on another object is a further possible listener and gets its own
                // indented line; when it sits on the collider's object, the line above already
                // covers it.
                if (body is not null && !ReferenceEquals(body.GameObject, go))
                {
                    var bkey = $"  body of {Kind((Collider)side)}: {body.GameObject.Name} ({ReceiverNames(body.GameObject)}) hears {Kind((Collider)other)}";
                    into[bkey] = into.GetValueOrDefault(bkey) + 1;
                }
            }
        }

        Console.WriteLine($"{frames:N0} frames, {steps:N0} physics steps ({world.Time.Time:F0} game s); figures per frame with a step (as its last step left the world):");
        // At least 1, so a run without any step prints zeros instead of dividing by zero.
        var n = (double)Math.Max(1, framesWithStep);
        Console.WriteLine($"  frames with a step: {framesWithStep:N0}; colliders {colliderSum / n:F1}, bodies {bodySum / n:F1} ({dynamicBodySum / n:F1} dynamic), 2D colliders {collider2DSum / n:F1}, movers {moverSum / n:F1}");
        Console.WriteLine($"  body links changed (every collider's body looked up again, thrown balls' shapes taken the slow way) in {linksChangedFrames:N0} frames ({100.0 * linksChangedFrames / n:F1} %)");
        Console.WriteLine($"  a turret in the field in {turretFrames:N0} frames; the targets in its range: {flyingInRange / (double)Math.Max(1, turretFrames):F2} of flying balls, {waitingInRange / (double)Math.Max(1, turretFrames):F2} of waiting balls");
        Console.WriteLine($"  static grid builds: {rebuilds:N0} ({rebuilds / (double)steps * 1000:F1} per 1,000 steps)");
        Console.WriteLine();
        Console.WriteLine("| kind | colliders a step | moving | of them dynamic | in the static grids | shape taken again (non-dynamic) | what moved the non-dynamic movers |");
        Console.WriteLine("|---|---|---|---|---|---|---|");
        foreach (var (k, t) in tallies.OrderByDescending(p => p.Value.Present))
        {
            // Shows the four commonest reasons only, so they need not add up to the non-dynamic
            // movers of the row.
            var why = string.Join("; ", t.MovedBy.OrderByDescending(p => p.Value).Take(4).Select(p => $"{p.Key} {p.Value / n:F2}"));
            Console.WriteLine($"| {k} | {t.Present / n:F2} | {t.Moving / n:F2} | {t.Dynamic / n:F2} | {t.Static / n:F2} | {t.ShapeTaken / n:F2} | {why} |");
        }
        Console.WriteLine();
        Console.WriteLine("Static grid builds by what changed in the static set:");
        foreach (var (k, v) in rebuildCauses.OrderByDescending(p => p.Value).Take(20)) Console.WriteLine($"  {v,8:N0}  {k}");
        Console.WriteLine();
        var ns = (double)Math.Max(1, sampled);
        Console.WriteLine($"Per sampled step: moving triggers {movingTriggerSum / ns:F1}; steps where a mover meets two or more of them (the moving triggers' grid built) {100.0 * movingGridSteps / ns:F1} %");
        Console.WriteLine($"Per sampled step: mover/static box meetings {boxMeets / ns:F1} (a trigger on one side {boxMeetsWithBodies / ns:F1}), overlapping pairs {pairSum / ns:F1}");
        foreach (var (k, v) in pairKinds.OrderByDescending(p => p.Value).Take(20)) Console.WriteLine($"  {v / ns,8:F2}  {k}");
        // With a larger interval both tables are empty, so they are left out.
        if (every == 1)
        {
            Console.WriteLine();
            Console.WriteLine($"Enters (new pairs from one frame to the next), {enters.Values.Sum() / 2:N0} pairs; by side (its trigger receivers):");
            foreach (var (k, v) in enters.OrderByDescending(p => p.Value).Take(25)) Console.WriteLine($"  {v,9:N0}  {k}");
            Console.WriteLine($"Exits, {exits.Values.Sum() / 2:N0} pairs:");
            foreach (var (k, v) in exits.OrderByDescending(p => p.Value).Take(15)) Console.WriteLine($"  {v,9:N0}  {k}");
        }
    }

    /// <summary>
    /// Counts this one moment rather than an average. The kind function is passed in so that names
    /// come from Watch's cache and match its tables.
    /// </summary>
    private static void Snapshot(World world, MemberList<Collider> colliders, Func<Collider, string> kind)
    {
        Console.WriteLine($"-- at {world.Time.Time:F0} s (frame {world.Time.FrameCount}): {colliders.Count} colliders");
        var groups = new Dictionary<string, (int All, int Moving)>();
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var k = kind(c);
            // The same test as in Watch; if one changes, the other must too, or the snapshot and
            // the averages will disagree.
            var moving = c.StepBody is { IsKinematic: false } || (c.StepUsable && c.StillSteps < PhysicsWorld.SettleSteps);
            var g = groups.GetValueOrDefault(k);
            groups[k] = (g.All + 1, g.Moving + (moving ? 1 : 0));
        }
        foreach (var (k, g) in groups.OrderByDescending(p => p.Value.All)) Console.WriteLine($"     {g.All,4} ({g.Moving} moving)  {k}");
    }

    /// <summary>
    /// A record struct, so != compares the corners by value. There is no tolerance: the smallest
    /// shift of a static box counts as "moved".
    /// </summary>
    private readonly record struct Vector3Pair(System.Numerics.Vector3 Min, System.Numerics.Vector3 Max);
}
