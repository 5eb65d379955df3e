using System.Numerics;
using OrbitMerge.Engine.Physics;
using OrbitMerge.Engine.Scene;

namespace OrbitMerge.Engine.Tests;

/// <summary>
/// The physics step keeps each collider's world shape, the static grids and every moving
/// collider's grid candidates from one step to the next. Whatever changes where a collider
/// is or how big it is must reach the next step's pairs, however it was changed.
/// </summary>
public class PhysicsCacheTests
{
    /// <summary>A range on a planet (its parent) at the origin, and a ball at rest three units away, both long settled.</summary>
    public sealed class Layout : IDisposable
    {
        public readonly PhysicsScene S = new();
        public readonly GameObject Planet;
        public readonly SphereCollider Range;
        public readonly Rigidbody Ball;

        public Layout(bool dynamicBall)
        {
            Planet = S.Object("planet", Vector3.Zero);
            Range = S.Object("range", Vector3.Zero, Planet).AddComponent(new SphereCollider { Radius = 1f, IsTrigger = true });
            Ball = S.Ball("ball", new Vector3(3f, 0f, 0f), kinematic: !dynamicBall);
            S.Step(PhysicsWorld.SettleSteps + 5);
            Assert.Empty(S.Lines);
        }

        public void Dispose() => S.Dispose();
    }

    public static TheoryData<string, bool, Action<Layout>> Changes => new()
    {
        { "planet moved", false, l => l.Planet.Transform.Position = new Vector3(3f, 0f, 0f) },
        { "planet moved, ball moving", true, l => l.Planet.Transform.Position = new Vector3(3f, 0f, 0f) },
        { "planet scaled", false, l => l.Planet.Transform.LocalScale = new Vector3(3f) },
        { "range's radius", false, l => l.Range.Radius = 3f },
        { "range's centre", false, l => l.Range.Center = new Vector3(2.5f, 0f, 0f) },
        { "range put under a parent elsewhere", false, l => l.Range.GameObject.SetParent(l.S.World.CreateObject("holder", new Vector3(3f, 0f, 0f)), worldPositionStays: false) },
        { "range switched off, moved, switched on", false, l =>
            {
                l.Range.Enabled = false;
                l.Planet.Transform.Position = new Vector3(3f, 0f, 0f);
                l.Range.Enabled = true;
            } },
        { "ball's velocity set by the game", true, l => l.Ball.Velocity = new Vector3(-150f, 0f, 0f) },
        { "ball made dynamic and thrown", false, l =>
            {
                l.Ball.IsKinematic = false;
                l.Ball.AddForce(new Vector3(-150f, 0f, 0f), ForceMode.VelocityChange);
            } },
        { "new range where the ball is", true, l => l.S.Range("range", new Vector3(3f, 0f, 0f)) },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AChangeThatBringsTheRangeAndTheBallTogetherEntersAtTheNextStep(string change, bool dynamicBall, Action<Layout> act)
    {
        using var l = new Layout(dynamicBall);
        act(l);
        l.S.Step();
        Assert.True(l.S.Lines.Order(StringComparer.Ordinal).SequenceEqual(new[] { "ball+range", "range+ball" }), $"{change}: {string.Join(", ", l.S.Lines)}");
    }

    [Fact]
    public void TheSameChangesUndoneSendTheExit()
    {
        using var l = new Layout(dynamicBall: true);
        l.Range.Radius = 3f;
        l.S.Step();
        l.Range.Radius = 1f;
        l.S.Step();
        l.Planet.Transform.LocalScale = new Vector3(3f);
        l.S.Step(PhysicsWorld.SettleSteps + 5);
        l.Planet.Transform.LocalScale = Vector3.One;
        l.S.Step();
        Assert.Equal(new[] { "range+ball", "ball+range", "range-ball", "ball-range", "range+ball", "ball+range", "range-ball", "ball-range" }, l.S.Lines);
    }

    // Pairs of two settled colliders are kept from one build of the static grids to the next
    // without being found again each step: a build for something else keeps them, a change
    // that parts them ends them once, and one that brings them together again starts them once.
    [Fact]
    public void APairAtRestLastsThroughOtherBuildsAndEndsOnlyWhenItsOwnSidesPart()
    {
        using var s = new PhysicsScene();
        var range = s.Range("range", Vector3.Zero, radius: 2f);
        var ball = s.Ball("ball", new Vector3(1f, 0f, 0f), kinematic: true);
        s.Step(PhysicsWorld.SettleSteps + 5);
        Assert.Equal(new[] { "ball+range", "range+ball" }, s.Lines.Order(StringComparer.Ordinal));
        s.Lines.Clear();

        var other = s.Range("other", new Vector3(20f, 0f, 0f));
        s.Step(3);
        other.Enabled = false;
        s.Step(PhysicsWorld.SettleSteps + 5);
        Assert.Empty(s.Lines);
        Assert.True(s.Physics.AreTouching(range, ball.GetComponent<SphereCollider>()!));

        range.Radius = 0.5f;
        s.Step(PhysicsWorld.SettleSteps + 5);
        range.Radius = 2f;
        s.Step(PhysicsWorld.SettleSteps + 5);
        Assert.Equal(new[] { "range-ball", "ball-range", "range+ball", "ball+range" }, s.Lines);
    }

    [Fact]
    public void ASettledBoxGrownOrTurnedReachesABallAtRest()
    {
        using var s = new PhysicsScene();
        var box = s.Object("box", Vector3.Zero).AddComponent(new BoxCollider { Size = new Vector3(1f, 1f, 0.2f), IsTrigger = true });
        s.Ball("ball", new Vector3(0f, 0f, 1.5f), kinematic: true);
        s.Step(PhysicsWorld.SettleSteps + 5);
        Assert.Empty(s.Lines);

        box.Size = new Vector3(1f, 1f, 3f);
        s.Step();
        box.Size = new Vector3(1f, 1f, 0.2f);
        s.Step(PhysicsWorld.SettleSteps + 5);
        box.Size = new Vector3(3f, 1f, 0.2f);
        box.Transform.LocalEulerAngles = new Vector3(0f, 90f, 0f);
        s.Step();
        Assert.Equal(new[] { "box+ball", "ball+box", "box-ball", "ball-box", "box+ball", "ball+box" }, s.Lines);
    }

    [Fact]
    public void ASettledRangeMadeATriggerOrASolidGainsOrLosesItsPair()
    {
        using var s = new PhysicsScene();
        var range = s.Range("range", Vector3.Zero);
        range.IsTrigger = false;
        s.Ball("ball", Vector3.Zero, kinematic: true);
        s.Step(PhysicsWorld.SettleSteps + 5);
        Assert.Empty(s.Lines);

        range.IsTrigger = true;
        s.Step();
        range.IsTrigger = false;
        s.Step();
        Assert.Equal(new[] { "range+ball", "ball+range", "range-ball", "ball-range" }, s.Lines);
    }

    // The other range goes: the static grid is built again and numbers its items anew, while
    // the ball covers the same cells as before.
    [Fact]
    public void ABallInARangeStaysInItWhenAnotherRangeIsDestroyed()
    {
        using var s = new PhysicsScene();
        var other = s.Range("other", new Vector3(-20f, 0f, 0f));
        var range = s.Range("range", Vector3.Zero);
        var ball = s.Ball("ball", new Vector3(0.5f, 0f, 0f));
        s.Step(PhysicsWorld.SettleSteps + 5);
        s.World.Destroy(other.GameObject);
        s.Step(3);
        Assert.Equal(new[] { "range+ball", "ball+range" }, s.Lines);
        Assert.True(s.Physics.AreTouching(ball.GetComponent<SphereCollider>()!, range));
    }

    // Removing a collider moves the last one into its place in the world's lists, and a range
    // destroyed renumbers the static grid's items; what the world keeps per collider and per
    // grid must follow both.
    [Fact]
    public void BallsKeepTheirRangesWhileOthersAreDestroyedAroundThem()
    {
        using var s = new PhysicsScene();
        var balls = new List<Rigidbody>();
        for (var i = 0; i < 6; i++)
        {
            s.Range("range" + i, new Vector3(i * 10f, 0f, 0f));
            balls.Add(s.Ball("ball" + i, new Vector3(i * 10f + 0.5f, 0f, 0f)));
        }
        s.Step(PhysicsWorld.SettleSteps + 5);
        s.Lines.Clear();

        s.World.Destroy(balls[0].GameObject);
        s.World.Destroy(s.World.Find("range0")!);
        s.World.Destroy(balls[2].GameObject);
        s.Step(3);
        Assert.Equal(new[] { "ball0-range0", "ball2-range2", "range0-ball0", "range2-ball2" }, s.Lines.Order(StringComparer.Ordinal));
        foreach (var i in new[] { 1, 3, 4, 5 })
        {
            var ball = balls[i].GetComponent<SphereCollider>()!;
            var range = s.World.Find("range" + i)!.GetComponent<SphereCollider>()!;
            Assert.True(s.Physics.AreTouching(ball, range), $"ball{i} lost range{i}");
        }
        Assert.Equal(4, s.Physics.TriggerPairCount);
    }

    /// <summary>Writes "label+other" and "label-other"; its enter may add another listener to its own object.</summary>
    private sealed class Listener : Component
    {
        public string Label = "";
        public List<string> Lines = null!;
        public Func<Listener>? AddOnEnter;

        protected internal override void OnTriggerEnter(Collider other)
        {
            Lines.Add($"{Label}+{other.Name}");
            if (AddOnEnter is { } make)
            {
                AddOnEnter = null;
                GameObject.AddComponent(make());
            }
        }

        protected internal override void OnTriggerExit(Collider other) => Lines.Add($"{Label}-{other.Name}");
    }

    private sealed class Silent : Component
    {
    }

    // An object keeps which of its components hear triggers: a listener added or removed
    // between messages, or added by a handler while a message goes round, must be heard or
    // left out exactly as the component list stands.
    [Fact]
    public void TriggerListenersAddedOrRemovedBetweenOrDuringMessagesAreHeardAsTheListStands()
    {
        using var l = new Layout(dynamicBall: false);
        var lines = l.S.Lines;
        var range = l.Range.GameObject;
        var a = range.AddComponent(new Listener { Label = "a", Lines = lines });
        range.AddComponent(new Silent());
        range.AddComponent(new Listener { Label = "b", Lines = lines });
        var ball = l.Ball.Transform;
        void Visit()
        {
            ball.Position = Vector3.Zero;
            l.S.Step();
            ball.Position = new Vector3(3f, 0f, 0f);
            l.S.Step();
        }

        Visit();
        a.Destroy();
        l.S.Step();
        range.AddComponent(new Listener { Label = "c", Lines = lines, AddOnEnter = () => new Listener { Label = "d", Lines = lines } });
        lines.Clear();
        Visit();
        Visit();
        var heard = lines.Where(x => !x.StartsWith("ball", StringComparison.Ordinal)).ToArray();
        Assert.Equal(new[]
        {
            "range+ball", "b+ball", "c+ball", "d+ball", "range-ball", "b-ball", "c-ball", "d-ball",
            "range+ball", "b+ball", "c+ball", "d+ball", "range-ball", "b-ball", "c-ball", "d-ball",
        }, heard);
    }
    public static TheoryData<string, Action<GameObject, List<string>>> LateListeners => new()
    {
        { "added", (o, lines) => o.AddComponent(new Listener { Label = "late", Lines = lines }) },
        { "added switched off, then switched on", (o, lines) =>
            {
                var c = o.AddComponent(new Listener { Label = "late", Lines = lines });
                c.Enabled = false;
                c.Enabled = true;
            } },
        { "added on a hidden object, then shown", (o, lines) =>
            {
                o.SetActive(false);
                o.AddComponent(new Listener { Label = "late", Lines = lines });
                o.SetActive(true);
            } },
    };

    // An object that has heard messages with no listener among its components is known to
    // have none and is passed over; a listener that joins it afterwards, however it becomes
    // live, hears the next enter and exit.
    [Theory]
    [MemberData(nameof(LateListeners))]
    public void AListenerJoiningAnObjectKnownToHaveNoneHearsTheNextMessages(string how, Action<GameObject, List<string>> join)
    {
        using var l = new Layout(dynamicBall: false);
        var lines = l.S.Lines;
        var quiet = l.S.World.CreateObject("quiet");
        quiet.Transform.Position = new Vector3(0f, 5f, 0f);
        quiet.AddComponent(new Silent());
        quiet.AddComponent(new SphereCollider { Radius = 1f, IsTrigger = true });
        var ball = l.Ball.Transform;
        void Visit()
        {
            ball.Position = new Vector3(0f, 5f, 0f);
            l.S.Step();
            ball.Position = new Vector3(3f, 0f, 0f);
            l.S.Step();
        }

        Visit();
        Assert.Equal(new[] { "ball+quiet", "ball-quiet" }, lines);
        join(quiet, lines);
        l.S.Step();
        lines.Clear();
        Visit();
        string[] heard = [.. lines.Order(StringComparer.Ordinal)];
        Assert.True(new[] { "ball+quiet", "ball-quiet", "late+ball", "late-ball" }.SequenceEqual(heard), $"{how}: {string.Join(", ", lines)}");
    }
}
