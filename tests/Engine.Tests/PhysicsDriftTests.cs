using System.Numerics;
using OrbitMerge.Engine.Physics;
using OrbitMerge.Engine.Scene;

namespace OrbitMerge.Engine.Tests;

/// <summary>
/// A ball that keeps moving near a range, slowly or fast, has its pair with the range exactly
/// while its sphere meets the range's, step by step, and hears each enter and exit once, in
/// the step it happens, whatever else changes beside it.
/// </summary>
public class PhysicsDriftTests
{
    private static Rigidbody DriftingBall(PhysicsScene s, Vector3 at, Vector3 velocity, float radius = 0.25f)
    {
        var ball = s.Ball("ball", at, radius: radius);
        ball.UseGravity = false;
        ball.Velocity = velocity;
        return ball;
    }

    // From inside out, from outside in, along an axis and slantwise, slow and fast.
    [Theory]
    [InlineData(0f, 0f, 1f, 0f)]
    [InlineData(0.3f, 0.1f, 0.7f, 0.7f)]
    [InlineData(-3f, 0f, 1f, 0f)]
    [InlineData(-3f, 0.5f, 2.5f, -0.2f)]
    [InlineData(-4f, 0f, 40f, 0f)]
    [InlineData(0f, 0f, 0.05f, 0.03f)]
    public void ADriftingBallIsInTheRangeExactlyWhileTheSpheresMeet(float x, float z, float vx, float vz)
    {
        using var s = new PhysicsScene();
        var range = s.Range("range", Vector3.Zero);
        s.Step(PhysicsWorld.SettleSteps + 1);
        var ball = DriftingBall(s, new Vector3(x, 0f, z), new Vector3(vx, 0f, vz));
        var sphere = ball.GetComponent<SphereCollider>()!;
        var r = range.Radius + sphere.Radius;
        var changes = 0;
        var was = false;
        for (var i = 0; i < 400; i++)
        {
            s.Step();
            var meets = Vector3.DistanceSquared(ball.Transform.Position, Vector3.Zero) <= r * r;
            Assert.True(meets == s.Physics.AreTouching(sphere, range), $"step {i}: ball at {ball.Transform.Position}");
            if (meets != was) changes++;
            was = meets;
        }
        // Each change of side is heard once by each side, and nothing else is heard.
        Assert.Equal(changes * 2, s.Lines.Count);
        Assert.True(changes > 0);
    }

    public static TheoryData<string, Action<PhysicsScene, Rigidbody>> Changes => new()
    {
        { "ball put in the range by a script", (s, b) => b.Transform.Position = new Vector3(0.5f, 0f, b.Transform.Position.Z) },
        { "range grown", (s, b) => s.World.Find("range")!.GetComponent<SphereCollider>()!.Radius = 3f },
        { "range moved to the ball", (s, b) => s.World.Find("range")!.Transform.Position = b.Transform.Position },
        { "ball's radius grown", (s, b) => b.GetComponent<SphereCollider>()!.Radius = 2.5f },
        { "ball sped up towards the range", (s, b) => b.AddForce(new Vector3(-120f, 0f, 0f), ForceMode.VelocityChange) },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AChangeBesideADriftingBallEntersAtTheNextStep(string change, Action<PhysicsScene, Rigidbody> act)
    {
        using var s = new PhysicsScene();
        s.Range("range", Vector3.Zero);
        // Drifting slowly sideways, well clear of the range.
        var ball = DriftingBall(s, new Vector3(3f, 0f, 0f), new Vector3(0f, 0f, 0.05f));
        s.Step(PhysicsWorld.SettleSteps + 5);
        Assert.Empty(s.Lines);
        act(s, ball);
        s.Step();
        Assert.True(s.Lines.Order(StringComparer.Ordinal).SequenceEqual(new[] { "ball+range", "range+ball" }), $"{change}: {string.Join(", ", s.Lines)}");
    }

    [Fact]
    public void ARangeThatAppearsBesideADriftingBallEntersOnceAndLasts()
    {
        using var s = new PhysicsScene();
        s.Range("far", new Vector3(-10f, 0f, 0f));
        var ball = DriftingBall(s, new Vector3(3f, 0f, 0f), new Vector3(0f, 0f, 0.05f));
        s.Step(PhysicsWorld.SettleSteps + 5);
        var near = s.Range("near", new Vector3(3.5f, 0f, 0f));
        s.Step();
        Assert.Equal(new[] { "ball+near", "near+ball" }, s.Lines.Order(StringComparer.Ordinal));
        // It settles into the static grids later; the pair lasts through that without a word.
        s.Step(PhysicsWorld.SettleSteps + 5);
        Assert.Equal(2, s.Lines.Count);
        Assert.True(s.Physics.AreTouching(ball.GetComponent<SphereCollider>()!, near));
    }

    [Fact]
    public void ABallAtRestThatAcceleratesIntoARangeEntersInTheStepItReachesIt()
    {
        using var s = new PhysicsScene();
        var range = s.Range("range", Vector3.Zero);
        var ball = DriftingBall(s, new Vector3(1.6f, 0f, 0f), Vector3.Zero);
        var sphere = ball.GetComponent<SphereCollider>()!;
        s.Step(PhysicsWorld.SettleSteps + 5);
        Assert.Empty(s.Lines);
        for (var i = 0; i < 30 && s.Lines.Count == 0; i++)
        {
            ball.AddForce(new Vector3(-2f, 0f, 0f));
            s.Step();
            var meets = Vector3.DistanceSquared(ball.Transform.Position, Vector3.Zero) <= 1.25f * 1.25f;
            Assert.Equal(meets, s.Physics.AreTouching(sphere, range));
        }
        Assert.Equal(new[] { "ball+range", "range+ball" }, s.Lines.Order(StringComparer.Ordinal));
    }
}
