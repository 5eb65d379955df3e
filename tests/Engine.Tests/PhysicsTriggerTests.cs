using System.Numerics;
using OrbitMerge.Engine.Physics;
using OrbitMerge.Engine.Scene;

namespace OrbitMerge.Engine.Tests;

public class PhysicsTriggerTests
{
    [Fact]
    public void BallFlyingThroughARangeEntersOnceAndLeavesOnce()
    {
        using var s = new PhysicsScene();
        s.Range("range", Vector3.Zero, radius: 1f);
        var ball = s.Ball("ball", new Vector3(-3f, 0f, 0f));
        ball.Velocity = new Vector3(5f, 0f, 0f);

        s.Step(30); // 3 units in: inside for many steps
        Assert.Equal(new[] { "range+ball", "ball+range" }, s.Lines);

        s.Step(40);
        Assert.Equal(new[] { "range+ball", "ball+range", "range-ball", "ball-range" }, s.Lines);
    }

    public static TheoryData<string, Action<PhysicsScene, Rigidbody, SphereCollider>> WaysOut => new()
    {
        { "teleport", (_, ball, _) => ball.Transform.Position = new Vector3(50f, 0f, 0f) },
        { "move position", (_, ball, _) => ball.MovePosition(new Vector3(0f, 0f, 5f)) },
        { "disable ball", (_, ball, _) => ball.GameObject.SetActive(false) },
        { "disable ball's parent", (_, ball, _) => ball.GameObject.Parent!.SetActive(false) },
        { "destroy ball", (s, ball, _) => s.World.Destroy(ball.GameObject) },
        { "disable ball's collider", (_, ball, _) => ball.GetComponent<SphereCollider>()!.Enabled = false },
        { "disable ball's body", (_, ball, _) => ball.Enabled = false }, // no body on either side: the pair no longer counts
        { "disable range", (_, _, range) => range.GameObject.SetActive(false) },
        { "destroy range", (s, _, range) => s.World.Destroy(range.GameObject) },
        { "destroy range collider", (_, _, range) => range.Destroy() },
    };

    [Theory]
    [MemberData(nameof(WaysOut))]
    public void EveryWayOfLeavingSendsOneExitToBothSides(string way, Action<PhysicsScene, Rigidbody, SphereCollider> leave)
    {
        using var s = new PhysicsScene();
        var holder = s.World.CreateObject("holder");
        var range = s.Range("range", Vector3.Zero);
        var ball = s.Ball("ball", Vector3.Zero, kinematic: true);
        ball.GameObject.SetParent(holder);
        s.Step();
        s.Lines.Clear();

        leave(s, ball, range);
        s.Step(3);

        Assert.True(s.Lines.Count == 2, $"{way}: {string.Join(", ", s.Lines)}");
        Assert.Contains("range-ball", s.Lines);
        Assert.Contains("ball-range", s.Lines);
        Assert.Equal(0, s.Physics.TriggerPairCount);
    }

    /// <summary>Switches its own collider back on whenever it hears an exit, as a re-check does.</summary>
    private sealed class Reenabler : Component
    {
        protected internal override void OnTriggerExit(Collider other) => GetComponent<Collider>()!.Enabled = true;
    }

    [Fact]
    public void ColliderSwitchedBackOnByItsOwnExitHandlerStaysInTheWorld()
    {
        using var s = new PhysicsScene();
        var range = s.Range("range", Vector3.Zero);
        range.GameObject.AddComponent(new Reenabler());
        s.Ball("ball", Vector3.Zero, kinematic: true);
        s.Step();
        range.Enabled = false;
        Assert.True(range.Enabled && range.InPhysicsWorld);
        s.Step();
        Assert.Equal(2, s.Lines.Count(l => l == "range+ball"));
    }

    [Fact]
    public void ReenablingAnObjectStillInsideEntersAgain()
    {
        using var s = new PhysicsScene();
        s.Range("range", Vector3.Zero);
        var ball = s.Ball("ball", Vector3.Zero, kinematic: true);
        s.Step();
        ball.GameObject.SetActive(false);
        s.Step();
        ball.GameObject.SetActive(true);
        s.Step();
        Assert.Equal(new[] { "range+ball", "ball+range", "range-ball", "ball-range", "range+ball", "ball+range" }, s.Lines);
    }

    // Which pairs report: at least one trigger and at least one body on either side.
    [Theory]
    [InlineData(true, false, false, true, true)]   // static range, moving solid ball
    [InlineData(true, true, false, false, true)]   // trigger on a body, static solid
    [InlineData(true, true, true, true, true)]     // two triggers on bodies
    [InlineData(true, false, true, false, false)]  // two static triggers
    [InlineData(true, false, false, false, false)] // static trigger, static solid
    [InlineData(false, true, false, true, false)]  // two solid bodies: no contact solving, no report
    [InlineData(false, false, true, true, true)]   // static solid, trigger on a body
    public void PairsReportWhenOneSideIsATriggerAndOneHasABody(bool aTrigger, bool aBody, bool bTrigger, bool bBody, bool reports)
    {
        using var s = new PhysicsScene();
        Make("a", aTrigger, aBody, new Vector3(0f, 0f, 0f));
        Make("b", bTrigger, bBody, new Vector3(0.5f, 0f, 0f));
        s.Step(2);
        Assert.Equal(reports ? new[] { "a+b", "b+a" } : Array.Empty<string>(), s.Lines.Order(StringComparer.Ordinal).ToArray());

        void Make(string name, bool trigger, bool body, Vector3 at)
        {
            var go = s.Object(name, at);
            if (body) go.AddComponent(new Rigidbody { IsKinematic = true });
            go.AddComponent(new SphereCollider { Radius = 0.5f, IsTrigger = trigger });
        }
    }

    [Fact]
    public void ChildCollidersOfOneBodyNeverMeetButTellTheBodysObject()
    {
        using var s = new PhysicsScene();
        // A planet: body on the root, its range two levels down.
        var planet = s.Object("planet", Vector3.Zero);
        planet.AddComponent(new Rigidbody { IsKinematic = true, Mass = 500f });
        var visual = s.Object("visual", Vector3.Zero, planet);
        s.Object("rangeObj", Vector3.Zero, visual).AddComponent(new SphereCollider { Radius = 3f, IsTrigger = true });
        s.Object("core", Vector3.Zero, visual).AddComponent(new SphereCollider { Radius = 0.5f });
        s.Step();
        Assert.Empty(s.Lines);

        s.Ball("ball", new Vector3(2f, 0f, 0f), kinematic: true);
        s.Step();
        Assert.Equal(new[] { "ball+rangeObj", "planet+ball", "rangeObj+ball" }, s.Lines.Order(StringComparer.Ordinal).ToArray());
    }

    [Fact]
    public void SceneReloadEndsThePairsOfASurvivorButQuittingSendsNothing()
    {
        using var s = new PhysicsScene();
        s.World.Scenes.Register(0, "field", _ => s.Range("range", Vector3.Zero));
        s.World.Scenes.LoadImmediately(0);
        var ball = s.Ball("ball", Vector3.Zero, kinematic: true);
        s.World.KeepAcrossLoads(ball.GameObject);
        s.Step();

        s.World.Scenes.ReloadActive();
        s.Step(2);
        Assert.Equal(new[] { "ball+range", "ball+range", "ball-range", "range+ball", "range+ball", "range-ball" }, s.Lines.Order(StringComparer.Ordinal));
        Assert.True(s.Lines.IndexOf("ball-range") < s.Lines.LastIndexOf("ball+range"));

        s.Lines.Clear();
        s.World.Shutdown();
        Assert.Empty(s.Lines);
        Assert.Equal(0, s.World.Log.ErrorCount);
    }

    [Fact]
    public void TheBodysObjectHearsTheExitEvenWhenTheBodyWentFirst()
    {
        using var s = new PhysicsScene();
        s.Range("range", Vector3.Zero);
        var root = s.Object("root", Vector3.Zero);
        var body = root.AddComponent(new Rigidbody { IsKinematic = true });
        s.Object("shape", Vector3.Zero, root).AddComponent(new SphereCollider { Radius = 0.2f });
        s.Step();
        body.Enabled = false; // no body on either side any more: the pair ends at the next step
        s.Step();
        Assert.Equal(new[] { "range+shape", "range-shape", "root+range", "root-range", "shape+range", "shape-range" }, s.Lines.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void KinematicBallMovedByHandIntoAStaticRangeFires()
    {
        using var s = new PhysicsScene();
        s.Range("range", new Vector3(0f, 0f, 10f), radius: 2f);
        var ball = s.Ball("ball", Vector3.Zero, kinematic: true);
        for (var z = 0; z <= 10; z++)
        {
            ball.Transform.Position = new Vector3(0f, 0f, z);
            s.Step();
        }
        Assert.Equal(new[] { "range+ball", "ball+range" }, s.Lines);
    }

    // Static colliders keep their pairs between the steps in which nothing static moved.
    [Fact]
    public void AKinematicBallRestingInARangeStaysInItUntilMovedOut()
    {
        using var s = new PhysicsScene();
        s.Range("range", Vector3.Zero, radius: 2f);
        var ball = s.Ball("ball", new Vector3(1f, 0f, 0f), kinematic: true);
        s.Step(100);
        Assert.Equal(new[] { "range+ball", "ball+range" }, s.Lines);

        ball.Transform.Position = new Vector3(5f, 0f, 0f);
        s.Step();
        Assert.Equal(new[] { "range+ball", "ball+range", "range-ball", "ball-range" }, s.Lines);
    }

    // A range without a body moved by hand reaches a ball at rest, though neither is a dynamic body.
    [Fact]
    public void ARangeMovedByHandOntoABallAtRestEntersAndLeaves()
    {
        using var s = new PhysicsScene();
        var range = s.Range("range", new Vector3(10f, 0f, 0f), radius: 1f);
        s.Ball("ball", Vector3.Zero, kinematic: true);
        s.Step(30);
        for (var x = 10; x >= -10; x--)
        {
            range.Transform.Position = new Vector3(x, 0f, 0f);
            s.Step();
        }
        Assert.Equal(new[] { "range+ball", "ball+range", "range-ball", "ball-range" }, s.Lines);
    }

    // An enter goes to the body's object as it stands when the enter goes out: a handler of an
    // earlier message of the same step that switches the range's body off, or gives the range
    // one, decides whether the planet hears the ball, and the exit later reaches the same objects.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnEnterReachesTheBodyObjectAnEarlierHandlerOfTheStepLeft(bool bodyAtFirst)
    {
        using var s = new PhysicsScene();
        var first = s.Range("first", Vector3.Zero);
        var planet = s.Object("planet", Vector3.Zero);
        var body = bodyAtFirst ? planet.AddComponent(new Rigidbody { IsKinematic = true }) : null;
        s.Object("range", Vector3.Zero, planet).AddComponent(new SphereCollider { Radius = 1f, IsTrigger = true });
        s.Step();
        var ball = s.Ball("ball", new Vector3(0.2f, 0f, 0f), kinematic: true);
        ball.GetComponent<TriggerLog>()!.OnEnter = other =>
        {
            if (other != first) return;
            if (body is null) planet.AddComponent(new Rigidbody { IsKinematic = true });
            else body.Enabled = false;
        };
        s.Step();
        Assert.Equal(!bodyAtFirst, s.Lines.Contains("planet+ball"));
        Assert.Contains("range+ball", s.Lines);

        ball.Transform.Position = new Vector3(10f, 0f, 0f);
        s.Step();
        Assert.Equal(!bodyAtFirst, s.Lines.Contains("planet-ball"));
        Assert.Contains("range-ball", s.Lines);
        Assert.Equal(0, s.World.Log.ErrorCount);
    }

    [Fact]
    public void HandlerThatDisablesWhatItTouchesLeavesEveryPairBalanced()
    {
        using var s = new PhysicsScene();
        var first = s.Range("first", Vector3.Zero);
        var second = s.Range("second", new Vector3(0.5f, 0f, 0f));
        var ball = s.Ball("ball", new Vector3(0.2f, 0f, 0f), kinematic: true);
        // Entering the first range switches the second one off before its enter went out.
        ball.GetComponent<TriggerLog>()!.OnEnter = other =>
        {
            if (other == first) second.GameObject.SetActive(false);
        };
        s.Step(3);
        second.GameObject.SetActive(true);
        s.Step(2);

        foreach (var name in new[] { "first", "second" })
        {
            Assert.Equal(Count("ball+" + name), Count(name + "+ball"));
            Assert.Equal(Count("ball+" + name) - Count("ball-" + name), s.Physics.AreTouching(ball.GetComponent<SphereCollider>()!, name == "first" ? first : second) ? 1 : 0);
        }
        Assert.Equal(1, Count("ball+first"));
        Assert.Equal(0, s.World.Log.ErrorCount);

        int Count(string line) => s.Lines.Count(l => l == line);
    }
}

public class PhysicsBroadphaseTests
{
    // The grid must find exactly the pairs a test of every pair finds, whatever the mix of
    // sizes: tiny balls, ranges of many sizes, one range covering the whole field, far outliers.
    [Theory]
    [InlineData(1, 300, 40)]
    [InlineData(2, 50, 200)]
    [InlineData(3, 500, 5)]
    [InlineData(4, 900, 20)]
    public void GridFindsTheSamePairsAsTestingEveryPair(int seed, int balls, int ranges)
    {
        using var s = new PhysicsScene();
        var random = new Random(seed);
        float Next(float lo, float hi) => lo + (float)random.NextDouble() * (hi - lo);
        Vector3 Anywhere(float extent) => new(Next(-extent, extent), Next(-1f, 1f), Next(-extent, extent));

        var movers = new List<SphereCollider>();
        for (var i = 0; i < balls; i++)
        {
            var go = s.World.CreateObject("ball" + i, Anywhere(20f));
            go.AddComponent(new Rigidbody { IsKinematic = i % 2 == 0, Velocity = Anywhere(3f) });
            // Every tenth ball is itself a trigger, so trigger-to-trigger pairs are in the mix.
            movers.Add(go.AddComponent(new SphereCollider { Radius = Next(0.05f, 0.6f), IsTrigger = i % 10 == 0 }));
        }
        var statics = new List<SphereCollider>();
        for (var i = 0; i < ranges; i++)
        {
            var go = s.World.CreateObject("range" + i, i == 0 ? new Vector3(1e5f, 0f, 0f) : Anywhere(20f));
            var radius = i == 1 ? 40f : Next(0.2f, i % 3 == 0 ? 8f : 2f);
            statics.Add(go.AddComponent(new SphereCollider { Radius = radius, IsTrigger = true }));
        }

        var moving = movers.ToHashSet();
        for (var step = 0; step < 4; step++)
        {
            s.Step();
            foreach (var m in movers)
                m.Transform.Position += new Vector3(0.7f, 0f, -0.4f);
            var expected = 0;
            for (var i = 0; i < movers.Count; i++)
            {
                foreach (var r in statics)
                    expected += Check(movers[i], r) ? 1 : 0;
                for (var j = i + 1; j < movers.Count; j++)
                    if (movers[i].IsTrigger || movers[j].IsTrigger) expected += Check(movers[i], movers[j]) ? 1 : 0;
            }
            Assert.Equal(expected, s.Physics.TriggerPairCount);
        }

        // Checks the pair against the plain sphere test, as the shapes stood in the last step
        // (positions were moved since, so the distance is taken from before the move).
        bool Check(SphereCollider a, SphereCollider b)
        {
            var back = new Vector3(0.7f, 0f, -0.4f);
            var pa = a.Transform.Position - (moving.Contains(a) ? back : Vector3.Zero);
            var pb = b.Transform.Position - (moving.Contains(b) ? back : Vector3.Zero);
            var touching = Vector3.Distance(pa, pb) <= a.Radius + b.Radius - 1e-4f;
            var apart = Vector3.Distance(pa, pb) > a.Radius + b.Radius + 1e-4f;
            var found = s.Physics.AreTouching(a, b);
            if (touching) Assert.True(found, $"{a.Name} and {b.Name} overlap but no pair was found");
            if (apart) Assert.False(found, $"{a.Name} and {b.Name} are apart but a pair was found");
            return found;
        }
    }

    // The game sums what a body hears in the order of the enters, so that order must not follow
    // where the search happens to find the pairs. A body that meets several moving triggers in
    // one step hears them in the order they joined the world, wherever they stand in the grid's
    // cells, whether there are few moving triggers (each looked at one by one first) or many
    // (the grid asked at once).
    [Theory]
    [InlineData(50, false)]
    [InlineData(50, true)]
    [InlineData(80, false)]
    [InlineData(80, true)]
    public void ABodyMeetingSeveralMovingTriggersAtOnceHearsThemInTheOrderTheyJoined(int triggers, bool mirrored)
    {
        using var s = new PhysicsScene();
        var side = mirrored ? -1f : 1f;
        s.Ball("first", new Vector3(2.5f * side, 0f, 0f), radius: 0.5f, trigger: true);
        s.Ball("second", new Vector3(-2.5f * side, 0f, 0f), radius: 0.5f, trigger: true);
        // More moving triggers far off, so the field has as many as asked.
        for (var i = 2; i < triggers; i++) s.Ball("far" + i, new Vector3(100f + 3f * i, 0f, 50f), radius: 0.5f, trigger: true);
        var body = s.Ball("body", new Vector3(0f, 0f, 40f), radius: 3f);
        s.Step(2);
        s.Lines.Clear();

        body.Position = Vector3.Zero;
        s.Step();

        Assert.Equal(["body+first", "body+second"], s.Lines.Where(l => l.StartsWith("body", StringComparison.Ordinal)));
        Assert.Contains("first+body", s.Lines);
        Assert.Contains("second+body", s.Lines);
    }

    // The same four ranges, joined in the same order, laid out so that the grids put them in
    // other cells (and, with a big range far off, cells of another size), some of them settled
    // in the static grid and some moving: a body jumping into all of them at once hears them in
    // the order they joined every time. Switching one off and on moves it in the collider list
    // but not in that order; a collider joining later comes after the others.
    [Theory]
    [InlineData("in a row, west to east", false, false)]
    [InlineData("in a row, east to west", false, false)]
    [InlineData("round the body", false, false)]
    [InlineData("round the body", true, false)]
    [InlineData("round the body", false, true)]
    [InlineData("in a row, east to west", true, true)]
    public void EntersOfOneStepGoOutInTheOrderTheCollidersJoined(string layout, bool bigRangeFarOff, bool twoOfThemMoving)
    {
        Vector3[] places = layout switch
        {
            "in a row, west to east" => [new(-3f, 0f, 0f), new(-1f, 0f, 0f), new(1f, 0f, 0f), new(3f, 0f, 0f)],
            "in a row, east to west" => [new(3f, 0f, 0f), new(1f, 0f, 0f), new(-1f, 0f, 0f), new(-3f, 0f, 0f)],
            _ => [new(2f, 0f, 2f), new(-2f, 0f, -2f), new(-2f, 0f, 2f), new(2f, 0f, -2f)],
        };
        using var s = new PhysicsScene();
        var ranges = new List<Component>();
        for (var i = 0; i < places.Length; i++)
        {
            var name = "r" + i;
            ranges.Add(twoOfThemMoving && i % 2 == 1
                ? s.Ball(name, places[i], kinematic: true, radius: 3.5f, trigger: true)
                : s.Range(name, places[i], radius: 3.5f));
        }
        if (bigRangeFarOff) s.Range("big", new Vector3(500f, 0f, 500f), radius: 60f);
        var body = s.Ball("body", new Vector3(0f, 0f, 80f), kinematic: true, radius: 0.5f);
        // Long enough for the still ranges to settle into the static grid.
        s.Step(30);
        var r0 = ranges[0].GameObject;
        r0.SetActive(false);
        r0.SetActive(true);
        s.Range("late", new Vector3(0.5f, 0f, 0.5f), radius: 3.5f);
        s.Step(30);
        s.Lines.Clear();

        body.Transform.Position = Vector3.Zero;
        s.Step();

        Assert.Equal(["body+r0", "body+r1", "body+r2", "body+r3", "body+late"],
            s.Lines.Where(l => l.StartsWith("body", StringComparison.Ordinal)));
    }
    // Short lists of enters are sorted in place and long ones (a scene coming in) by the
    // library: either way a body jumping into many ranges at once hears them in joining order,
    // here with the ranges joined in a scrambled order round a ring.
    [Theory]
    [InlineData(2)]
    [InlineData(16)]
    [InlineData(17)]
    [InlineData(40)]
    public void ManyEntersOfOneStepGoOutInJoiningOrder(int count)
    {
        using var s = new PhysicsScene();
        for (var i = 0; i < count; i++)
        {
            var angle = (i * 7 % count) * MathF.Tau / count;
            s.Range("r" + i, new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * 4f, radius: 1f);
        }
        // Big beside the ranges, so they lie in many of the cells it asks about.
        var body = s.Ball("body", new Vector3(0f, 0f, 80f), kinematic: true, radius: 5f);
        s.Step(30);
        s.Lines.Clear();

        body.Transform.Position = Vector3.Zero;
        s.Step();

        Assert.Equal(Enumerable.Range(0, count).Select(i => "body+r" + i), s.Lines.Where(l => l.StartsWith("body", StringComparison.Ordinal)));
    }
}

