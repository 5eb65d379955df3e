using System.Numerics;
using GAME;
using OrbitMerge.Engine.Physics;
using OrbitMerge.Engine.Storage;
using OrbitMerge.Game.Encounters;

namespace OrbitMerge.Game.Tests;

/// <summary>
/// A ball's turret target waits far below the field while no turret can reach it and is back
/// at the ball's centre before any step that could carry it into a turret's volume: the turret
/// lists a target at exactly the steps the ball's centre is within its volume.
/// </summary>
public class BallsTurretTargetTests
{
    /// <summary>The fourth level's field (it has a turret), launchers held, balls by hand.</summary>
    private static (BallsField Field, TurretController Turret) TurretField(int balls = 2, (int, Vector3)[]? planets = null)
    {
        var store = new MemorySettingsStore();
        store.SetInt("level", 3);
        var field = new BallsField(balls, planets, settings: store);
        field.Game.Frame(3);
        field.HoldLaunchers();
        return (field, field.Game.World.FindFirst<TurretController>()!);
    }

    private static SphereCollider TargetOf(BallController ball) =>
        ball.GameObject.Children.Single(c => c.Name == BallLooks.TurretTargetName).GetComponent<SphereCollider>()!;

    /// <summary>
    /// Flies the ball step by step and checks after each step that the turret lists its target
    /// exactly when the two spheres meet at the ball's centre; returns how many steps the target
    /// spent away and how many in the turret's list.
    /// </summary>
    private static (int Away, int Listed) FlyAndWatch(BallsField field, TurretController turret, BallController ball, int steps)
    {
        var target = TargetOf(ball);
        var volume = turret.GetComponent<SphereCollider>()!;
        var reach = volume.Radius + target.Radius;
        int away = 0, listed = 0;
        for (var i = 0; i < steps; i++)
        {
            field.PhysicsStep();
            if (ball.IsWaiting) break;
            var d = Vector3.Distance(ball.Transform.Position, turret.Transform.Position);
            var inList = turret.inRangeTargets.Contains(target.Transform);
            if (ball.TurretTargetAway) away++;
            if (inList) listed++;
            // A step that ends right on the boundary could round either way.
            if (MathF.Abs(d - reach) < 1e-3f) continue;
            Assert.True(inList == d <= reach, $"step {i}: ball {d:F3} from the turret (reach {reach:F3}), target listed {inList}, away {ball.TurretTargetAway}");
        }
        return (away, listed);
    }

    [Theory]
    [InlineData(12f, 0f, 4f)]     // straight through the middle
    [InlineData(12f, 3.2f, 4f)]   // grazing the edge of the volume
    [InlineData(19f, 0f, 45f)]    // a flung ball, a metre a step
    [InlineData(-13f, 1f, 9f)]    // from the other side
    public void ATurretListsATargetAtTheStepsItsBallIsInReach(float startZ, float offsetX, float speed)
    {
        var (field, turret) = TurretField();
        using var _ = field;
        var ball = field.Main[0];
        var centre = turret.Transform.Position;
        var from = centre + new Vector3(offsetX, 0f, startZ);
        field.Fly(ball, from, new Vector3(0f, 0f, -MathF.Sign(startZ) * speed));

        var (away, listed) = FlyAndWatch(field, turret, ball, (int)(2f * MathF.Abs(startZ) / speed / 0.02f) + 10);

        Assert.True(away > 0, "the target never left a ball flying far from the turret");
        Assert.True(listed > 0, "the turret never listed the ball that crossed its volume");
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(20f)]
    [InlineData(400f)] // the step that carries the ball in moves it far more than its speed before
    public void ATargetUnderAStrongPullIsBackBeforeItsBallArrives(float g)
    {
        // A heavy planet in the middle of the turret's volume pulls the ball in from rest:
        // the step that carries it in is faster than the velocity before it.
        var (field, turret) = TurretField(planets: [(27, new Vector3(-8f, 0f, 8f))]);
        using var _ = field;
        var centre = turret.Transform.Position;
        var volume = turret.GetComponent<SphereCollider>()!;
        var planet = field.Planets.Single();
        planet.Transform.Position = centre + new Vector3(0f, 0f, 0.5f);
        field.GameManager.G = g;
        var ball = field.Main[0];
        field.Fly(ball, centre + new Vector3(volume.Radius + 2.5f, 0f, 0f));
        field.PhysicsStep();
        ball.planetListOnRange.Clear();
        ball.planetListOnRange.Add(planet);

        var (_, listed) = FlyAndWatch(field, turret, ball, 150);

        Assert.True(listed > 0, "the turret never listed the ball pulled into its volume");
    }

    [Fact]
    public void AWaitingBallKeepsItsTargetAtItsCentre()
    {
        var (field, turret) = TurretField();
        using var _ = field;
        var ball = field.Main[0];
        var target = TargetOf(ball);
        field.Fly(ball, turret.Transform.Position + new Vector3(0f, 0f, 15f), new Vector3(0f, 0f, 1f));
        field.PhysicsStep();
        field.PhysicsStep();
        Assert.True(ball.TurretTargetAway);
        Assert.True(target.GameObject.ActiveSelf);

        ball.ResetBallPosition();
        Assert.False(ball.TurretTargetAway);
        Assert.Equal(Vector3.Zero, target.Transform.LocalPosition);
        Assert.Equal(ball.Transform.Position, target.Transform.Position);
        field.Game.Frame(30);
        Assert.False(ball.TurretTargetAway);
        Assert.Equal(ball.Transform.Position, target.Transform.Position);
    }
}
