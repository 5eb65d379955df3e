using System.Numerics;
using OrbitMerge.Engine.Physics;
using OrbitMerge.Engine.Scene;

namespace OrbitMerge.Engine.Tests;

/// <summary>
/// A moving body's velocity and forces live in the physics world's body table, and the shape
/// of its own sphere is taken by the body pass straight from the new position. Whatever the
/// game does to the body, its collider or its transform between steps must be what the next
/// step starts from, and what the step leaves must be what the game reads.
/// </summary>
public class PhysicsBodyTableTests
{
    public static TheoryData<string, Action<PhysicsCacheTests.Layout>> ChangesToAFlyingBall => new()
    {
        { "position set by a script", l => l.Ball.Transform.Position = Vector3.Zero },
        { "moved through its body", l => l.Ball.MovePosition(new Vector3(0.5f, 0f, 0f)) },
        { "radius grown", l => l.Ball.GetComponent<SphereCollider>()!.Radius = 2.5f },
        { "scaled", l => l.Ball.Transform.LocalScale = new Vector3(10f) },
        { "put under a parent elsewhere", l => l.Ball.GameObject.SetParent(l.S.World.CreateObject("holder", new Vector3(-3f, 0f, 0f)), worldPositionStays: false) },
        { "body switched off, moved, switched on", l =>
            {
                l.Ball.Enabled = false;
                l.Ball.Transform.Position = Vector3.Zero;
                l.Ball.Enabled = true;
            } },
        { "collider switched off and on, then moved", l =>
            {
                var sphere = l.Ball.GetComponent<SphereCollider>()!;
                sphere.Enabled = false;
                sphere.Enabled = true;
                l.Ball.Transform.Position = Vector3.Zero;
            } },
        { "made kinematic and moved by hand", l =>
            {
                l.Ball.IsKinematic = true;
                l.Ball.Transform.Position = Vector3.Zero;
            } },
        { "centre moved onto the range", l => l.Ball.GetComponent<SphereCollider>()!.Center = new Vector3(-3f, 0f, 0f) },
    };

    [Theory]
    [MemberData(nameof(ChangesToAFlyingBall))]
    public void AChangeToAFlyingBallBetweenStepsReachesTheNextStep(string change, Action<PhysicsCacheTests.Layout> act)
    {
        using var l = new PhysicsCacheTests.Layout(dynamicBall: true);
        // Drifting slowly away, so the step moves it every time.
        l.Ball.Velocity = new Vector3(0.01f, 0f, 0f);
        l.S.Step(3);
        act(l);
        l.S.Step();
        Assert.True(l.S.Lines.Order(StringComparer.Ordinal).SequenceEqual(new[] { "ball+range", "range+ball" }), $"{change}: {string.Join(", ", l.S.Lines)}");
    }

    [Fact]
    public void EachBodyKeepsItsOwnVelocityAndPositionWhileOthersComeAndGo()
    {
        using var s = new PhysicsScene();
        var bodies = new List<Rigidbody>();
        for (var i = 0; i < 6; i++)
        {
            var rb = s.Ball("b" + i, new Vector3(10f * i, 0f, 0f));
            rb.Velocity = new Vector3(i + 1f, 0f, 0f);
            bodies.Add(rb);
        }
        s.Step();
        // The first body leaves the table (the last takes its place), another is switched off
        // and on (it joins again at the end), a third is destroyed.
        bodies[0].Enabled = false;
        bodies[2].Enabled = false;
        bodies[2].Enabled = true;
        s.World.Destroy(bodies[4].GameObject);
        bodies[3].AddForce(new Vector3(0f, 0f, 50f));
        var before = bodies.Select(b => b.Transform.Position).ToArray();
        s.Step();

        const float dt = 0.02f;
        Assert.Equal(before[0], bodies[0].Transform.Position);
        Assert.Equal(new Vector3(1f, 0f, 0f), bodies[0].Velocity);
        foreach (var i in new[] { 1, 2, 5 })
        {
            Assert.Equal(new Vector3(i + 1f, 0f, 0f), bodies[i].Velocity);
            Assert.Equal(before[i] + bodies[i].Velocity * dt, bodies[i].Transform.Position);
        }
        Assert.Equal(new Vector3(4f, 0f, 50f * dt), bodies[3].Velocity);
        Assert.Equal(before[3] + bodies[3].Velocity * dt, bodies[3].Transform.Position);

        // Back on, the first body leaves with the velocity it had.
        bodies[0].Enabled = true;
        s.Step();
        Assert.Equal(before[0] + new Vector3(1f, 0f, 0f) * dt, bodies[0].Transform.Position);
    }

    [Fact]
    public void ABallUnderAParentFollowsWhenTheParentMovesAndReadsBackWhereTheStepLeftIt()
    {
        using var s = new PhysicsScene();
        var holder = s.World.CreateObject("holder", new Vector3(2f, 0f, 1f));
        var ball = s.Ball("ball", new Vector3(5f, 0f, 1f));
        ball.GameObject.SetParent(holder, worldPositionStays: true);
        ball.Velocity = new Vector3(1f, 0f, 0f);
        s.Range("range", new Vector3(-3f, 0f, 1f));
        s.Step(5);
        Assert.Empty(s.Lines);
        var stepped = ball.Transform.Position;
        Assert.Equal(5f + 5 * 0.02f, stepped.X, 4);

        // The parent carries the ball into the range: the ball's shape follows its parent.
        holder.Transform.Position += new Vector3(-8f, 0f, 0f);
        s.Step();
        Assert.Contains("ball+range", s.Lines);
        Assert.Equal(stepped.X - 8f + 0.02f, ball.Transform.Position.X, 4);
    }

    [Fact]
    public void ABallCarriedByAMovingBodyIsSeenWhereTheCarrierTookItInTheSameStep()
    {
        using var s = new PhysicsScene();
        s.Range("range", Vector3.Zero);
        var carrier = s.World.CreateObject("carrier", new Vector3(10f, 0f, 0f));
        // The ball's body joins first, so the step moves the ball before its carrier.
        var ball = s.Object("ball", new Vector3(10f, 0f, 0f), carrier);
        ball.AddComponent(new Rigidbody());
        ball.AddComponent(new SphereCollider { Radius = 0.25f });
        var carrierBody = carrier.AddComponent(new Rigidbody());
        s.Step(3);
        Assert.Empty(s.Lines);

        carrierBody.Velocity = new Vector3(-500f, 0f, 0f);
        s.Step();
        Assert.Equal(0f, ball.Transform.Position.X, 4);
        Assert.Contains("ball+range", s.Lines);
    }
}
