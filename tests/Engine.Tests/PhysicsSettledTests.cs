using System.Numerics;
using OrbitMerge.Engine.Physics;
using OrbitMerge.Engine.Scene;

namespace OrbitMerge.Engine.Tests;

/// <summary>
/// The physics step passes over settled static colliders until something they hang from moves
/// or their body changes. Whatever way a settled collider is carried, turned dynamic, given or
/// robbed of a body, its pairs must change at the next step as if it had been looked at.
/// </summary>
public class PhysicsSettledTests
{
    /// <summary>
    /// A parked ball (kinematic) far from a range, with a settled trigger on a child (a turret
    /// target: with a kinematic body of its own or none), under a holder; all long settled.
    /// </summary>
    public sealed class Parked : IDisposable
    {
        public readonly PhysicsScene S = new();
        public readonly GameObject Holder;
        public readonly Rigidbody Ball;
        public readonly GameObject Aim;
        public readonly SphereCollider Range;

        public Parked(bool aimHasBody)
        {
            Holder = S.Object("holder", Vector3.Zero);
            var ballObject = S.Object("ball", new Vector3(-4f, 0f, 0f), Holder);
            Ball = ballObject.AddComponent(new Rigidbody { IsKinematic = true });
            ballObject.AddComponent(new SphereCollider { Radius = 0.25f });
            Aim = S.Object("aim", new Vector3(-4f, 0f, 0f), ballObject);
            if (aimHasBody) Aim.AddComponent(new Rigidbody { IsKinematic = true });
            Aim.AddComponent(new SphereCollider { Radius = 0.25f, IsTrigger = true });
            Range = S.Range("range", new Vector3(2f, 0f, 0f), radius: 1f);
            S.Step(PhysicsWorld.SettleSteps + 5);
            // An aim with a body of its own is in a pair with its ball from the start.
            Assert.Equal(aimHasBody ? 2 : 0, S.Lines.Count);
            S.Lines.Clear();
        }

        public void Dispose() => S.Dispose();
    }

    public static TheoryData<string, bool, Action<Parked>> Carried => new()
    {
        { "ball thrown into the range", false, p => { p.Ball.IsKinematic = false; p.Ball.Velocity = new Vector3(300f, 0f, 0f); } },
        { "ball thrown, aim with its own body", true, p => { p.Ball.IsKinematic = false; p.Ball.Velocity = new Vector3(300f, 0f, 0f); } },
        { "ball set down in the range", true, p => p.Ball.Transform.Position = new Vector3(2f, 0f, 0f) },
        { "holder moved", true, p => p.Holder.Transform.Position = new Vector3(6f, 0f, 0f) },
        { "holder scaled up", false, p => p.Holder.Transform.LocalScale = new Vector3(-0.5f, 1f, 1f) },
        { "aim moved under another parent", true, p => p.Aim.SetParent(p.Range.GameObject, worldPositionStays: false) },
        { "range carried to the ball", false, p => p.Range.Transform.Position = new Vector3(-4f, 0f, 0f) },
        { "aim settled under a new parent, which then moves", true, p =>
            {
                var other = p.S.Object("other holder", new Vector3(-8f, 0f, 0f));
                p.Aim.SetParent(other, worldPositionStays: false);
                p.S.Step(PhysicsWorld.SettleSteps + 5);
                other.Transform.Position = new Vector3(2f, 0f, 0f);
            } },
    };

    [Theory]
    [MemberData(nameof(Carried))]
    public void ASettledTriggerCarriedIntoARangeEntersAtTheNextStep(string change, bool aimHasBody, Action<Parked> act)
    {
        using var p = new Parked(aimHasBody);
        act(p);
        p.S.Step();
        var heard = string.Join(", ", p.S.Lines);
        Assert.True(p.S.Lines.Contains("aim+range") && p.S.Lines.Contains("range+aim") && !p.S.Lines.Any(l => l.Contains("-range") || l.Contains("range-")), $"{change}: {heard}");
    }

    // Two settled triggers overlap without a body on either side, so they make no pair; a body
    // given to one (or switched on) makes one at the next step, and taking it away ends it.
    [Fact]
    public void ABodyGivenToOrTakenFromASettledColliderStartsAndEndsItsPairs()
    {
        using var s = new PhysicsScene();
        var planet = s.Object("planet", Vector3.Zero);
        s.Object("range", Vector3.Zero, planet).AddComponent(new SphereCollider { Radius = 1f, IsTrigger = true });
        s.Range("other", new Vector3(1.5f, 0f, 0f));
        s.Step(PhysicsWorld.SettleSteps + 5);
        Assert.Empty(s.Lines);

        // The body's object hears its colliders' pairs too.
        var body = planet.AddComponent(new Rigidbody { IsKinematic = true });
        s.Step();
        Assert.Equal(new[] { "other+range", "planet+other", "range+other" }, s.Lines.Order(StringComparer.Ordinal));
        s.Lines.Clear();

        body.Enabled = false;
        s.Step();
        Assert.Equal(new[] { "other-range", "planet-other", "range-other" }, s.Lines.Order(StringComparer.Ordinal));
        s.Lines.Clear();

        body.Enabled = true;
        s.Step(PhysicsWorld.SettleSteps + 5);
        Assert.Equal(new[] { "other+range", "planet+other", "range+other" }, s.Lines.Order(StringComparer.Ordinal));
        s.Lines.Clear();

        // A settled collider whose body turns dynamic is a moving one: it leaves with its body.
        body.IsKinematic = false;
        body.Velocity = new Vector3(0f, 0f, 200f);
        s.Step(3);
        Assert.Equal(new[] { "other-range", "planet-other", "range-other" }, s.Lines.Order(StringComparer.Ordinal));
    }

    // A body on the object above takes over when the nearer one is destroyed: the settled
    // range then belongs to it, and a collider of that same body beside the range makes no pair.
    [Fact]
    public void ASettledColliderFindsTheNextBodyUpWhenItsOwnIsDestroyed()
    {
        using var s = new PhysicsScene();
        var holder = s.Object("holder", Vector3.Zero);
        holder.AddComponent(new Rigidbody { IsKinematic = true });
        var planet = s.Object("planet", Vector3.Zero, holder);
        var near = planet.AddComponent(new Rigidbody { IsKinematic = true });
        s.Object("range", Vector3.Zero, planet).AddComponent(new SphereCollider { Radius = 1f, IsTrigger = true });
        s.Step(PhysicsWorld.SettleSteps + 5);
        Assert.Empty(s.Lines);

        near.Destroy();
        s.Step();
        s.Object("hull", new Vector3(0.5f, 0f, 0f), holder).AddComponent(new SphereCollider { Radius = 0.5f, IsTrigger = true });
        s.Step(PhysicsWorld.SettleSteps + 5);
        Assert.Empty(s.Lines);
    }

    // A flying ball's sphere is looked after by the body pass; a body switched on ahead of the
    // ball's on the same object is the one the sphere and a trigger below it find from then
    // on, so the two stay one body's and never pair.
    [Fact]
    public void ABodySwitchedOnAheadOfAFlyingBallsOwnTakesItsColliders()
    {
        using var s = new PhysicsScene();
        var ball = s.Object("ball", Vector3.Zero);
        var first = ball.AddComponent(new Rigidbody { IsKinematic = true, Enabled = false });
        var flying = ball.AddComponent(new Rigidbody());
        ball.AddComponent(new SphereCollider { Radius = 0.25f });
        var aim = s.Object("aim", Vector3.Zero, ball);
        flying.Velocity = new Vector3(0.5f, 0f, 0f);
        s.Step(PhysicsWorld.SettleSteps + 5);
        Assert.Empty(s.Lines);

        first.Enabled = true;
        // A trigger appears below the ball: the first body's too, now.
        aim.AddComponent(new SphereCollider { Radius = 0.25f, IsTrigger = true });
        s.Step(5);
        Assert.Empty(s.Lines);
    }
}
