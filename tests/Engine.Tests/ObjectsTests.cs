/*
 * Checks the scene's objects, components and transforms through the public calls of a small test
 * world. The transform tests compare positions, rotations and matrices with values worked out by
 * hand or multiplied afresh, often after a first read, so that a kept value gone stale would show.
 * The search tests change the scene step by step and ask again after each change, comparing the
 * answer with a known object or with a slower search. Destroying takes effect when a frame runs,
 * so tests call Frame after Destroy before they expect an object to be gone.
 */
using System.Numerics;
using OrbitMerge.Engine.Scene;
using OrbitMerge.TestSupport;

namespace OrbitMerge.Engine.Tests;

public class ObjectsTests
{
    private const float Eps = 1e-4f;

    /// <summary>
    /// Measures the distance between the whole vectors, not each axis by itself. A NaN in either
    /// one fails, because a comparison with NaN is false.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = Eps) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>Same rotation (q and -q are one rotation).</summary>
    private static void SameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 1 - 1e-5f, $"expected {expected}, got {actual}");

    /// <summary>
    /// A parent that moves, turns and scales at once, so a step left out shows in the result. A
    /// local point (x, y, z) lands at world (10 + 2z, 2y, -4 - 2x); the numbers expected by the
    /// tests that use it depend on these values.
    /// </summary>
    private static GameObject TurnedParent(TestWorld t)
    {
        var parent = t.World.CreateObject("parent", new Vector3(10, 0, -4));
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        return parent;
    }

    [Fact]
    public void ParentingKeepsTheWorldPoseWhenAskedAndTheLocalPoseOtherwise()
    {
        using var t = new TestWorld();
        var parent = TurnedParent(t);
        var rotation = MathUtil.FromEuler(new Vector3(0, 30, 0));
        var kept = t.World.CreateObject("kept", new Vector3(1, 2, 3));
        kept.Transform.Rotation = rotation;
        var local = t.World.CreateObject("local", new Vector3(1, 2, 3));

        // Keeping the world pose means new local values: under a parent of scale 2 the object
        // needs a local scale of 0.5 to stay at a world scale of one.
        kept.SetParent(parent, worldPositionStays: true);
        local.SetParent(parent, worldPositionStays: false);

        Near(new Vector3(1, 2, 3), kept.Transform.Position);
        SameRotation(rotation, kept.Transform.Rotation);
        Near(Vector3.One, kept.Transform.LossyScale);
        Near(new Vector3(1, 2, 3), local.Transform.LocalPosition);
        Near(parent.Transform.TransformPoint(new Vector3(1, 2, 3)), local.Transform.Position);
        // Turned a quarter right and doubled: local +Z (3 units) becomes world +X (6 units).
        Near(new Vector3(10 + 6, 4, -4 - 2), local.Transform.Position);

        // A null parent makes the object a root again; its world pose has to survive the way out
        // as it did the way in.
        kept.SetParent(null, worldPositionStays: true);
        Near(new Vector3(1, 2, 3), kept.Transform.Position);
        SameRotation(rotation, kept.Transform.Rotation);
        Assert.Contains(kept, t.World.Roots);
        Assert.DoesNotContain(kept, parent.Children);
    }

    [Fact]
    public void PointsAndDirectionsRoundTripThroughANestedHierarchy()
    {
        using var t = new TestWorld();
        var parent = TurnedParent(t);
        var child = t.World.CreateObject("child", parent);
        child.Transform.LocalPosition = new Vector3(0, 1, 2);
        child.Transform.LocalEulerAngles = new Vector3(20, 0, 40);
        child.Transform.LocalScale = new Vector3(1, 0.5f, 3);

        // The points are the origin, a near one and one about 100 units out. The far one loses
        // more to float rounding on the way there and back, hence the wider tolerance.
        foreach (var p in new[] { Vector3.Zero, new Vector3(1, -2, 5), new Vector3(-7, 0.25f, 100) })
        {
            Near(p, child.Transform.InverseTransformPoint(child.Transform.TransformPoint(p)), 1e-3f);
            Near(p, child.Transform.TransformPoint(child.Transform.InverseTransformPoint(p)), 1e-3f);
        }
        Near(child.Transform.Position, child.Transform.TransformPoint(Vector3.Zero));
        // Directions turn with the object but are not scaled or moved.
        Near(child.Transform.Forward, child.Transform.TransformDirection(Vector3.UnitZ));
        // The scales along this axis are 3 on the child and 2 on the parent, so a scaled direction
        // would come back about 6 long.
        Assert.Equal(1f, child.Transform.TransformDirection(Vector3.UnitZ).Length(), 4);
    }

    /// <summary>
    /// Pairs of a position and a target. The two differ in each row, because a zero offset has no
    /// direction to normalize. In the last two rows the direction runs along the world's up axis,
    /// so the up vector must be chosen in another way.
    /// </summary>
    public static TheoryData<Vector3, Vector3> LookCases => new()
    {
        { Vector3.Zero, new Vector3(0, 0, 5) },
        { new Vector3(1, 2, 3), new Vector3(-4, 2, 3) },
        { new Vector3(0, 20, -5), Vector3.Zero },       // a camera looking down at the field
        { new Vector3(3, 3, 3), new Vector3(3, 10, 3) }, // straight up: no usable up vector
        { new Vector3(3, 3, 3), new Vector3(3, -10, 3) },
    };

    [Theory]
    [MemberData(nameof(LookCases))]
    public void LookAtPointsTheForwardAxisAtTheTarget(Vector3 from, Vector3 target)
    {
        using var t = new TestWorld();
        var go = t.World.CreateObject("looker", from);
        go.Transform.LookAt(target);
        var forward = go.Transform.Forward;
        Near(Vector3.Normalize(target - from), forward);
        // Forward, up and right must stay at right angles in the vertical cases too, where the
        // check for an upright object is skipped.
        Assert.Equal(0f, Vector3.Dot(forward, go.Transform.Up), 4);
        Assert.Equal(0f, Vector3.Dot(forward, go.Transform.Right), 4);
        // Unless it looks straight up or down, the object stays upright and its right is level.
        if (MathF.Abs(forward.Y) < 0.99f)
        {
            Assert.True(go.Transform.Up.Y > 0);
            Assert.Equal(0f, go.Transform.Right.Y, 4);
        }
    }

    /// <summary>
    /// Pitch stays within 89 degrees of level in these rows. At 90, yaw and roll turn about the
    /// same axis, so many triples describe one rotation and the angles could not be compared one by
    /// one.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(-45, 90, 0)]
    [InlineData(80, 270, 359)]
    [InlineData(0, -30, 180)]
    [InlineData(89, 1, 2)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        var degrees = new Vector3(x, y, z);
        var back = MathUtil.ToEuler(MathUtil.FromEuler(degrees));
        // The % operator keeps the sign of its left side, so 360 is added before the second one:
        // -45 becomes 315, while 359 stays 359.
        static float Wrap(float d) => ((d % 360) + 360) % 360;
        foreach (var (want, got) in new[] { (x, back.X), (y, back.Y), (z, back.Z) })
        {
            // Angles are compared around the circle: a wanted 0 that comes back as 359.999 differs
            // by 359.999 one way but by 0.001 the other, and the smaller one counts.
            var diff = MathF.Abs(Wrap(want) - got);
            Assert.True(MathF.Min(diff, 360 - diff) < 0.01f, $"{degrees} came back as {back}");
        }
        SameRotation(MathUtil.FromEuler(degrees), MathUtil.FromEuler(back));
    }

    /// <summary>
    /// Fixes the sign of the angles, starting from a forward axis of +Z: a positive yaw turns it
    /// right and a positive pitch turns it down. A flipped sign in FromEuler and ToEuler together
    /// could pass the round trip but not these rows.
    /// </summary>
    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]   // yaw right: forward turns to +X
    [InlineData(90, 0, 0, 0, -1, 0)]  // pitch down: forward looks at the ground
    [InlineData(0, 180, 0, 0, 0, -1)]
    [InlineData(0, 0, 90, 0, 0, 1)]   // roll leaves forward alone
    public void EulerAnglesTurnForwardTheWayTheFieldCameraExpects(float x, float y, float z, float fx, float fy, float fz)
    {
        using var t = new TestWorld();
        var go = t.World.CreateObject("o");
        go.Transform.EulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), go.Transform.Forward);
    }

    [Fact]
    public void RotateTurnsAboutAWorldAxisEvenUnderATurnedParent()
    {
        using var t = new TestWorld();
        var parent = TurnedParent(t);
        var child = t.World.CreateObject("child", parent);
        // Sets the world rotation, so the local one has to cancel the parent's quarter turn.
        child.Transform.Rotation = Quaternion.Identity;
        child.Transform.Rotate(Vector3.UnitY, 90);
        Near(Vector3.UnitX, child.Transform.Forward);
        // Tells a world axis from the object's own: after the first turn the object's own Z is its
        // forward axis, and turning about that would leave forward at +X instead of taking it to
        // +Y.
        child.Transform.Rotate(Vector3.UnitZ, 90);
        Near(Vector3.UnitY, child.Transform.Forward);
    }

    [Fact]
    public void FindingSkipsInactiveAndDestroyedObjects()
    {
        using var t = new TestWorld();
        var w = t.World;
        // The hidden and the doomed object are made before the one to be found, with the same tag
        // and component, so a search that fails to skip them returns the wrong one.
        var hidden = w.CreateObject("hidden");
        hidden.Tag = "Planet";
        hidden.AddComponent<Marker>();
        hidden.SetActive(false);
        var doomed = w.CreateObject("doomed");
        doomed.Tag = "Planet";
        doomed.AddComponent<Marker>();
        var root = w.CreateObject("root");
        var child = w.CreateObject("child", root);
        child.Tag = "Planet";
        var marker = child.AddComponent<Marker>();
        w.Destroy(doomed);
        // The destroy is carried out when the frame runs; the searches below rely on that having
        // happened.
        t.Frame();

        Assert.Same(marker, w.FindFirst<Marker>());
        Assert.Equal(new[] { marker }, w.FindAll<Marker>());
        // Two, not three: asking for inactive ones brings back the hidden marker but not the
        // destroyed one.
        Assert.Equal(2, w.FindAll<Marker>(includeInactive: true).Count);
        Assert.Same(child, w.FindWithTag("Planet"));
        Assert.Equal(new[] { child }, w.FindObjectsWithTag("Planet"));
        Assert.Same(child, w.Find("child"));
        Assert.Null(w.Find("doomed"));

        Assert.Same(marker, root.GetComponentInChildren<Marker>());
        // The search upwards begins at the object itself, which is where the marker sits.
        Assert.Same(marker, child.GetComponentInParent<Marker>());
        child.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Marker>());
        Assert.Same(marker, root.GetComponentInChildren<Marker>(includeInactive: true));
        Assert.Null(w.FindWithTag("Planet"));
    }

    private sealed class Marker : Component { }

    /// <summary>
    /// A tag carried by one object, by none and by several, through hiding, retagging, parenting
    /// and destroys: the first tagged object found is always the first of a walk of the scene.
    /// </summary>
    [Fact]
    public void FindWithTagAnswersAsAWalkOfTheSceneThroughEveryChange()
    {
        using var t = new TestWorld();
        var w = t.World;
        // Compares the quick answer with the first entry of the full list for each tag. Where the
        // list is empty both sides must be null, which covers a tag that no object carries.
        void Same()
        {
            foreach (var tag in new[] { "MainCamera", "Planet", "Untagged" })
                Assert.Same(w.FindObjectsWithTag(tag).FirstOrDefault(), w.FindWithTag(tag));
        }
        var panel = w.CreateObject("panel");
        var cam = w.CreateObject("cam", panel);
        Same();
        cam.Tag = "MainCamera";
        Same();
        // Hides the camera through its parent, without a change to the camera itself; an answer
        // remembered for the tag has to notice that too.
        panel.SetActive(false);
        Same();
        panel.SetActive(true);
        var second = w.CreateObject("second");
        second.Tag = "MainCamera";
        Same();
        // Moves the camera from below the panel to the roots while two objects share its tag, so
        // their order in a walk of the scene can change.
        cam.SetParent(null);
        Same();
        cam.Tag = "Planet";
        Same();
        // Asked both before and after the frame, since the destroy is only pending in between.
        w.Destroy(second);
        Same();
        t.Frame();
        Same();
        var planet = w.CreateObject("planet", cam);
        planet.Tag = "Planet";
        // Takes the child down along with the camera. Both carry the Planet tag, so none is left
        // to find.
        w.Destroy(cam);
        t.Frame();
        Same();
        Assert.Null(w.FindWithTag("Planet"));
    }

    /// <summary>
    /// Abstract, so a search for it can be answered only by components of the classes derived from
    /// it.
    /// </summary>
    private abstract class KindBase : Component { }
    private class FirstKind : KindBase { }
    private sealed class SecondKind : KindBase { }
    private sealed class Unrelated : Component { }

    /// <summary>
    /// A base class is found in creation order among all its kinds: while one kind exists only
    /// that kind's components are walked, and a second kind appearing later is found as well.
    /// </summary>
    [Fact]
    public void ABaseClassIsFoundInCreationOrderAsOneKindAndThenASecondAppear()
    {
        using var t = new TestWorld();
        var w = t.World;
        // Asked before any such component exists; the null found here must not be kept as the
        // answer once one is added.
        Assert.Null(w.FindFirst<KindBase>());
        for (var i = 0; i < 5; i++) w.CreateObject("other" + i).AddComponent<Unrelated>();
        var firstHolder = w.CreateObject("first");
        var first = firstHolder.AddComponent<FirstKind>();
        Assert.Same(first, w.FindFirst<KindBase>());
        Assert.Equal(new KindBase[] { first }, w.FindAll<KindBase>());

        var secondHolder = w.CreateObject("second");
        var second = secondHolder.AddComponent<SecondKind>();
        // Made after the second kind but of the first kind again. Walking one kind after the other
        // would give first, third, second, while creation order gives first, second, third.
        var third = w.CreateObject("third").AddComponent<FirstKind>();
        Assert.Same(first, w.FindFirst<KindBase>());
        firstHolder.SetActive(false);
        Assert.Same(second, w.FindFirst<KindBase>());
        Assert.Equal(new KindBase[] { second, third }, w.FindAll<KindBase>());
        // The overload that fills a list handed in by the caller must give the same components in
        // the same order.
        var into = new List<KindBase>();
        w.FindAll(into);
        Assert.Equal(new KindBase[] { second, third }, into);
        Assert.Equal(new KindBase[] { first, second, third }, w.FindAll<KindBase>(includeInactive: true));
        secondHolder.SetActive(false);
        Assert.Same(third, w.FindFirst<KindBase>());
        Assert.Same(third, w.FindFirst<FirstKind>());
        Assert.Equal(5, w.FindAll<Component>().Count(c => c is Unrelated));
    }

    /// <summary>
    /// Asks for one type again after each change, so an answer kept from the ask before is caught
    /// if the change did not discard it. The changes include hiding a parent and moving out from
    /// under it, which touch the component's object only indirectly.
    /// </summary>
    [Fact]
    public void FindFirstAskedAgainFollowsEveryChangeBetweenTheAsks()
    {
        using var t = new TestWorld();
        var w = t.World;
        Assert.Null(w.FindFirst<Marker>());
        var first = w.CreateObject("first");
        var a = first.AddComponent<Marker>();
        Assert.Same(a, w.FindFirst<Marker>());
        var holder = w.CreateObject("holder");
        var b = w.CreateObject("second", holder).AddComponent<Marker>();
        Assert.Same(a, w.FindFirst<Marker>());
        first.SetActive(false);
        Assert.Same(b, w.FindFirst<Marker>());
        holder.SetActive(false);
        Assert.Null(w.FindFirst<Marker>());
        // Both orders of discovery are possible here, but the older component wins only if the
        // search really starts over instead of staying with null.
        first.SetActive(true);
        Assert.Same(a, w.FindFirst<Marker>());
        a.Destroy();
        t.Frame();
        // Null although b still exists: its holder is hidden, so it does not take the place of a.
        Assert.Null(w.FindFirst<Marker>());
        b.GameObject.SetParent(null);
        Assert.Same(b, w.FindFirst<Marker>());
        w.Destroy(b.GameObject);
        // A destroyed object is still found until the frame has run, so code in the same frame may
        // yet meet it.
        Assert.Same(b, w.FindFirst<Marker>());
        t.Frame();
        Assert.Null(w.FindFirst<Marker>());
    }

    /// <summary>
    /// Destroys a few at a time, then most at once: the finds and the frame's hooks see the live
    /// components in the order they were made, whether their lists were compacted or not.
    /// </summary>
    [Fact]
    public void FindsAndFrameHooksSeeTheLiveComponentsInOrderThroughDestroysLargeAndSmall()
    {
        using var t = new TestWorld();
        var w = t.World;
        var ticks = new List<int>();
        // Ids equal creation order, and the tickers share one list, so that list shows the order
        // in which the hooks ran.
        var all = Enumerable.Range(0, 40).Select(i => w.CreateObject("m" + i).AddComponent(new Ticker { Id = i, Ticks = ticks })).ToList();
        t.Frame();
        // Five of 40, a small share, from the start, the middle and the end of the list.
        var doomed = new[] { 0, 3, 4, 17, 39 };
        foreach (var i in doomed) w.Destroy(all[i].GameObject);
        t.Frame();
        // Indices 5 to 29. Number 17 is already gone, so destroying an object a second time must
        // do no harm; the other 24 are most of the 35 still alive.
        foreach (var i in Enumerable.Range(5, 25)) w.Destroy(all[i].GameObject);
        t.Frame();
        // Leaves 1, 2 and 30 to 38, eleven tickers; the late one makes twelve.
        var live = all.Where((_, i) => !doomed.Contains(i) && (i < 5 || i >= 30)).ToList();
        var more = w.CreateObject("late").AddComponent(new Ticker { Id = 99, Ticks = ticks });
        live.Add(more);
        // Drops the ids noted in the earlier frames, so only the two frames that follow are
        // compared: twelve ids in order, twice over.
        ticks.Clear();
        t.Frame(2);

        Assert.Equal(live, w.FindAll<Ticker>());
        Assert.Same(live[0], w.FindFirst<Ticker>());
        Assert.Equal(live.Count, w.ComponentCount);
        Assert.Equal(live.Select(m => m.Id).Concat(live.Select(m => m.Id)), ticks);
    }

    private sealed class Ticker : Component
    {
        public int Id;
        /// <summary>
        /// Has to be set when the ticker is made, since Update adds to it from the first frame on.
        /// </summary>
        public List<int> Ticks = null!;
        protected internal override void Update() => Ticks.Add(Id);
    }

    private abstract class Kind : Component { }
    private sealed class KindA : Kind { }
    private sealed class KindB : Kind { }

    private interface IMarked { }
    /// <summary>
    /// Neither abstract nor sealed: an object can carry it directly, and a search for it must also
    /// accept the sealed class below.
    /// </summary>
    private class OpenKind : Component { }
    private sealed class SealedKind : OpenKind, IMarked { }

    /// <summary>
    /// An object's component of a type is the first in the object's list that is one, whether
    /// the type is sealed, a base class, an interface or a sealed class with a base; one destroyed
    /// is passed over once the destroy has happened.
    /// </summary>
    [Theory]
    [InlineData("sealed", "second sealed", "")]
    [InlineData("open base", "open", "second sealed")]
    [InlineData("interface", "second sealed", "")]
    [InlineData("sealed kind of a sealed base", "kind a", "")]
    [InlineData("abstract base", "kind a", "")]
    public void AnObjectsComponentIsTheFirstOfTheTypeInItsList(string asked, string expected, string afterDestroy)
    {
        using var t = new TestWorld();
        var go = t.World.CreateObject("holder");
        var a = go.AddComponent<KindA>();
        var open = go.AddComponent<OpenKind>();
        var sealedOne = go.AddComponent<SealedKind>();
        var sealedTwo = go.AddComponent<SealedKind>();
        // Names follow the order of adding. The first sealed one is destroyed before the first
        // question, so the second is expected wherever a sealed one is asked for.
        var names = new Dictionary<Component, string> { [a] = "kind a", [open] = "open", [sealedOne] = "first sealed", [sealedTwo] = "second sealed" };
        sealedOne.Destroy();
        t.Frame();

        // Asks afresh at each call, so the same question can be put before and after the destroy.
        // The interface result is cast back to Component to serve as a key for the names.
        Component? Ask() => asked switch
        {
            "sealed" => go.GetComponent<SealedKind>(),
            "open base" => go.GetComponent<OpenKind>(),
            "interface" => go.GetComponent<IMarked>() as Component,
            "sealed kind of a sealed base" => go.GetComponent<KindA>(),
            "abstract base" => go.GetComponent<Kind>(),
            _ => throw new ArgumentException(asked),
        };
        Assert.Equal(expected, Ask() is { } c ? names[c] : "");

        (expected == "open" ? (Component)open : expected == "kind a" ? a : sealedTwo).Destroy();
        // After this frame the next match in the list takes over. For the open base that is the
        // second sealed one, which derives from it; the other questions have no match left.
        t.Frame();
        Assert.Equal(afterDestroy, Ask() is { } left ? names[left] : "");
    }

    /// <summary>
    /// Scans for a sealed type walk that type's own list; a scan through the unsealed base walks
    /// every component. Through adds, destroys (before and after the lists compact), hidden
    /// trees and re-adds both must find the same components in the same order, and the count of
    /// components must leave out the destroyed ones whether or not the lists were compacted yet.
    /// </summary>
    [Fact]
    public void ScansForASealedTypeFindWhatAScanOfEveryComponentFinds()
    {
        using var t = new TestWorld();
        var w = t.World;
        var made = new List<GameObject>();
        // The scan through the unsealed base is the reference: filtered down to one sealed type,
        // it must equal that type's own scan in content and order, with and without inactive
        // objects.
        void Check()
        {
            var viaBase = w.FindAll<Kind>();
            var viaBaseAll = w.FindAll<Kind>(includeInactive: true);
            Assert.Equal(viaBase.OfType<KindA>(), w.FindAll<KindA>());
            Assert.Equal(viaBaseAll.OfType<KindB>(), w.FindAll<KindB>(includeInactive: true));
            var into = new List<KindB>();
            w.FindAll(into);
            Assert.Equal(viaBase.OfType<KindB>(), into);
            Assert.Same(viaBase.OfType<KindA>().FirstOrDefault(), w.FindFirst<KindA>());
            Assert.Same(viaBase.OfType<KindB>().FirstOrDefault(), w.FindFirst<KindB>());
            Assert.Equal(w.FindAll<Component>(includeInactive: true).Count, w.ComponentCount);
        }
        for (var i = 0; i < 12; i++)
        {
            // Objects 3, 7 and 11 hang under the one made just before them, so hiding or
            // destroying a parent reaches a child. Even numbers get a KindA and multiples of three
            // a KindB, so 0 and 6 carry both.
            var go = w.CreateObject("o" + i, i % 4 == 3 ? made[i - 1] : null);
            if (i % 2 == 0) go.AddComponent<KindA>();
            if (i % 3 == 0) go.AddComponent<KindB>();
            go.AddComponent<Marker>();
            made.Add(go);
        }
        Check();
        w.Destroy(made[0]);
        // Removes a single component while its object lives on, next to the destroy of a whole
        // object above. The check runs once while both are pending and once after the frame.
        made[4].GetComponent<KindA>()!.Destroy();
        Check();
        t.Frame();
        Check();
        made[6].SetActive(false);
        // Also hides object 3 and its KindB, which come back when 2 is shown again.
        made[2].SetActive(false);
        Check();
        made[2].SetActive(true);
        // The new object gets its kinds in the reverse order, and the old object 9 then gets a
        // newer KindA, so the order of components no longer matches the order of objects.
        made[0] = w.CreateObject("again");
        made[0].AddComponent<KindB>();
        made[0].AddComponent<KindA>();
        made[9].AddComponent<KindA>();
        Check();
        // Includes children whose parent was destroyed a moment earlier in the same loop.
        // Afterwards a KindA remains on 8, 10 and 9 and a KindB on 9.
        foreach (var go in made.Take(8)) w.Destroy(go);
        t.Frame();
        Check();
    }

    /// <summary>
    /// Reads the child's position after each change, so a place kept from the last read shows up if
    /// a change above it went unnoticed. The child's own local position stays (0, 0, 1) throughout.
    /// </summary>
    [Fact]
    public void AChildsWorldPlaceFollowsEveryMoveAboveItBetweenReads()
    {
        using var t = new TestWorld();
        var w = t.World;
        var grand = w.CreateObject("grand", new Vector3(1, 0, 0));
        var parent = w.CreateObject("parent", grand);
        var child = w.CreateObject("child", parent);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        Near(new Vector3(1, 0, 1), child.Transform.Position);
        grand.Transform.Position = new Vector3(5, 0, 0);
        Near(new Vector3(5, 0, 1), child.Transform.Position);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        Near(new Vector3(5, 0, 2), child.Transform.Position);
        // The quarter turn about Y takes local +Z to +X, so the doubled offset of 2 moves from Z
        // to X: 5 + 2 = 7.
        parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        Near(new Vector3(7, 0, 0), child.Transform.Position);
        var other = w.CreateObject("other", new Vector3(0, 3, 0));
        // Only the local position comes along. The old chain's turn and doubling no longer apply,
        // so the offset is again one unit along Z.
        child.SetParent(other, worldPositionStays: false);
        Near(new Vector3(0, 3, 1), child.Transform.Position);
        other.Transform.Translate(new Vector3(0, 1, 0));
        Near(new Vector3(0, 4, 1), child.Transform.Position);
        child.SetParent(null, worldPositionStays: false);
        Near(new Vector3(0, 0, 1), child.Transform.Position);
    }

    /// <summary>
    /// These names select a case in the switch of the test below. A name without a case changes
    /// nothing, which is what the first one is for.
    /// </summary>
    public static TheoryData<string> ChainChanges => new()
    {
        "nothing", "own position", "parent rotation", "grandparent scale", "grandparent position",
        "child reparented", "parent reparented", "grandparent put under another", "parent taken out",
    };

    /// <summary>
    /// A world matrix is kept between reads while nothing it depends on changed, and other
    /// objects keep moving meanwhile: after any change in its chain the matrix and its inverse
    /// are the fresh product, to the bit.
    /// </summary>
    [Theory]
    [MemberData(nameof(ChainChanges))]
    public void AKeptWorldMatrixIsTheFreshProductAfterEveryChangeInItsChain(string change)
    {
        using var t = new TestWorld();
        var w = t.World;
        var grand = w.CreateObject("grand", new Vector3(1, 2, 3));
        grand.Transform.EulerAngles = new Vector3(10, 20, 30);
        var parent = w.CreateObject("parent", grand);
        parent.Transform.LocalPosition = new Vector3(0.5f, 0, -2);
        parent.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1.5f);
        var child = w.CreateObject("child", parent);
        child.Transform.LocalPosition = new Vector3(0, 1, 1);
        var other = w.CreateObject("other", new Vector3(-3, 0, 0));
        other.Transform.EulerAngles = new Vector3(0, 45, 0);
        var unrelated = w.CreateObject("unrelated");

        // Reading both matrices first lets the transform keep them; without these reads there
        // would be nothing stale to find after the change.
        _ = child.Transform.LocalToWorld;
        _ = child.Transform.WorldToLocal;
        // Moves an object outside the chain before and after the change, so the check also holds
        // when other transforms have changed in between.
        unrelated.Transform.Position = new Vector3(9, 9, 9);
        switch (change)
        {
            case "own position": child.Transform.LocalPosition = new Vector3(2, 0, 0); break;
            case "parent rotation": parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.7f); break;
            case "grandparent scale": grand.Transform.LocalScale = new Vector3(3, 1, 2); break;
            case "grandparent position": grand.Transform.Position = new Vector3(-4, 0, 8); break;
            case "child reparented": child.SetParent(other, worldPositionStays: false); break;
            case "parent reparented": parent.SetParent(other, worldPositionStays: false); break;
            case "grandparent put under another": grand.SetParent(other, worldPositionStays: false); break;
            case "parent taken out": parent.SetParent(null, worldPositionStays: false); break;
        }
        unrelated.Transform.Position = new Vector3(1, 1, 1);
        _ = unrelated.Transform.LocalToWorld;

        var fresh = child.Transform.LocalMatrix;
        // Vectors are rows here, so the child's matrix stands on the left and the ancestors follow
        // outwards. The walk uses the parents as they are now, so it takes in a new parent too.
        for (var p = child.Transform.Parent; p != null; p = p.Parent) fresh *= p.LocalMatrix;
        // Exact equality, with no tolerance. Float products can differ in their last bits when
        // grouped differently, so a change in how the matrices are multiplied can fail here
        // without being visibly wrong.
        Assert.Equal(fresh, child.Transform.LocalToWorld);
        Assert.True(Matrix4x4.Invert(fresh, out var inverse));
        Assert.Equal(inverse, child.Transform.WorldToLocal);
        // The local position goes through the parent's world matrix, since the object's own scale
        // and rotation do not move its origin. A root would use the identity.
        Assert.Equal(Vector3.Transform(child.Transform.LocalPosition, child.Transform.Parent?.LocalToWorld ?? Matrix4x4.Identity), child.Transform.Position);
    }

    /// <summary>
    /// As above, each name needs its case in the switch. World values and LookAt are included
    /// because they end up in the local values as well.
    /// </summary>
    public static TheoryData<string> OwnValueChanges => new()
    {
        "local position", "local rotation", "local scale", "world position", "world rotation",
        "euler angles", "translated", "rotated", "looked at", "reparented keeping its place", "reparented as it is",
    };

    /// <summary>
    /// A transform keeps its local matrix until its own values change: after any way of changing
    /// them, the matrix (and the world matrix made from it) is the product of the new values.
    /// </summary>
    [Theory]
    [MemberData(nameof(OwnValueChanges))]
    public void AKeptLocalMatrixIsTheProductOfTheValuesAfterEveryChange(string change)
    {
        using var t = new TestWorld();
        var w = t.World;
        var parent = w.CreateObject("parent", new Vector3(1, 2, 3));
        parent.Transform.EulerAngles = new Vector3(0, 30, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var other = w.CreateObject("other", new Vector3(-5, 0, 1));
        other.Transform.LocalScale = new Vector3(0.5f, 1, 1);
        var child = w.CreateObject("child", parent);
        child.Transform.LocalPosition = new Vector3(0, 1, -1);
        child.Transform.LocalScale = new Vector3(1, 3, 1);
        var tr = child.Transform;
        // A copy, as the matrix is a struct, so later changes do not reach it. Reading it also
        // makes the transform keep its local matrix before the change.
        var before = tr.LocalMatrix;
        _ = tr.LocalToWorld;

        switch (change)
        {
            case "local position": tr.LocalPosition = new Vector3(4, 0, 2); break;
            case "local rotation": tr.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f); break;
            case "local scale": tr.LocalScale = new Vector3(0.25f, 1, 2); break;
            case "world position": tr.Position = new Vector3(7, -1, 0); break;
            case "world rotation": tr.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1.1f); break;
            case "euler angles": tr.LocalEulerAngles = new Vector3(10, 0, 40); break;
            case "translated": tr.Translate(new Vector3(0.5f, 0.5f, 0)); break;
            case "rotated": tr.Rotate(Vector3.UnitY, 75); break;
            case "looked at": tr.LookAt(new Vector3(3, 3, 3)); break;
            case "reparented keeping its place": child.SetParent(other, worldPositionStays: true); break;
            case "reparented as it is": child.SetParent(other, worldPositionStays: false); break;
        }

        // With row vectors the leftmost factor applies first: scale, then rotation, then
        // translation. Another order would scale or turn the translation as well.
        var expected = Matrix4x4.CreateScale(tr.LocalScale) * Matrix4x4.CreateFromQuaternion(tr.LocalRotation) * Matrix4x4.CreateTranslation(tr.LocalPosition);
        Assert.Equal(expected, tr.LocalMatrix);
        // Reparenting without keeping the place leaves the local values alone, so there the local
        // matrix must stay the same and only the world matrix changes.
        if (change != "reparented as it is") Assert.NotEqual(before, tr.LocalMatrix);
        var p = tr.Parent!;
        // Both possible parents are roots, so a parent's local matrix is its world matrix and one
        // product is enough.
        var parentLocal = Matrix4x4.CreateScale(p.LocalScale) * Matrix4x4.CreateFromQuaternion(p.LocalRotation) * Matrix4x4.CreateTranslation(p.LocalPosition);
        Assert.Equal(expected * parentLocal, tr.LocalToWorld);
    }

    [Fact]
    public void AnObjectSetAsLastSiblingMovesBehindItsSiblingsOrTheOtherRoots()
    {
        using var t = new TestWorld();
        var parent = t.World.CreateObject("parent");
        var a = t.World.CreateObject("a", parent);
        var b = t.World.CreateObject("b", parent);
        var c = t.World.CreateObject("c", parent);
        a.SetAsLastSibling();
        Assert.Equal(new[] { b, c, a }, parent.Children);
        // Moving an object that is already last must leave the order as it is.
        a.SetAsLastSibling();
        Assert.Equal(new[] { b, c, a }, parent.Children);
        var other = t.World.CreateObject("other");
        parent.SetAsLastSibling();
        // Filtered to these two roots, so the check is about their order and not about what else
        // the world holds.
        Assert.Equal(new[] { other, parent }, t.World.Roots.Where(r => r == other || r == parent));
    }

    [Fact]
    public void ReparentingUnderAnInactiveParentDisablesTheChild()
    {
        using var t = new TestWorld();
        var off = t.World.CreateObject("off");
        off.SetActive(false);
        var go = t.World.CreateObject("go");
        var marker = go.AddComponent<Marker>();
        // Neither the object nor the marker is switched off itself; the inactive parent alone
        // disables them, so leaving it is enough to bring them back.
        go.SetParent(off);
        Assert.False(marker.IsActiveAndEnabled);
        Assert.Null(t.World.FindFirst<Marker>());
        go.SetParent(null);
        Assert.True(marker.IsActiveAndEnabled);
    }

    [Fact]
    public void MisuseFailsLoudlyAndChangesNothing()
    {
        using var t = new TestWorld();
        var parent = t.World.CreateObject("parent");
        var child = t.World.CreateObject("child", parent);
        // Would make the two each other's ancestor, and a walk up the parents would have no end.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(child));
        Assert.Same(parent, child.Parent);
        Assert.Null(parent.Parent);

        Assert.Throws<ArgumentException>(() => child.Transform.Position = new Vector3(float.NaN, 0, 0));
        Assert.Throws<ArgumentException>(() => child.Transform.LocalScale = new Vector3(1, float.PositiveInfinity, 1));
        // Still zero: the NaN was refused before anything was stored.
        Assert.Equal(Vector3.Zero, child.Transform.Position);

        var marker = parent.AddComponent<Marker>();
        // A component belongs to one object; one that already sits on the parent cannot be added
        // to the child as well.
        Assert.Throws<InvalidOperationException>(() => child.AddComponent(marker));
        t.World.Destroy(parent);
        t.Frame();
        // The child went with its parent, though only the parent was destroyed by name.
        Assert.Throws<InvalidOperationException>(() => child.AddComponent<Marker>());
        Assert.False(child.Exists());
        Assert.Throws<InvalidOperationException>(() => t.World.CreateObject("orphan", parent));
        var loose = t.World.CreateObject("loose");
        Assert.Throws<InvalidOperationException>(() => loose.SetParent(parent));
        Assert.Contains(loose, t.World.Roots);
        // The refused calls leave no trace: no half-made orphan among the roots, and the loose
        // object is listed once.
        Assert.Equal(new[] { "loose" }, t.World.Roots.Select(r => r.Name));
    }
}
