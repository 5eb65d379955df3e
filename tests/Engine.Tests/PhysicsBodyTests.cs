/*
 * Checks how a Rigidbody turns forces, mass, gravity and drag into velocity and position, and
 * which body a collider attaches to. Each test builds its own world, sets up bodies, advances it
 * with Step or Frame and then reads the state back. The expected numbers rest on a fixed step of
 * 0.02 s, so 50 steps make one second. Pull and Push are small components that call AddForce from
 * FixedUpdate, which lets a force be renewed on every step instead of being given once from the
 * test.
 */
using System.Numerics;
using OrbitMerge.Engine.Physics;
using OrbitMerge.Engine.Scene;

namespace OrbitMerge.Engine.Tests;

public class PhysicsBodyTests
{
    /// <summary>Pulls its body towards a planet every physics step: G·m·M/d² along the line.</summary>
    private sealed class Pull : Component
    {
        /// <summary>
        /// Has to be set before the first step, since FixedUpdate reads it without a null check;
        /// the test does so in the object initializer.
        /// </summary>
        public Rigidbody Planet = null!;
        public float G = 1f;

        protected internal override void FixedUpdate()
        {
            var body = GetComponent<Rigidbody>()!;
            var v = Planet.Position - body.Position;
            var d = v.Length();
            var u = d > 0.00001f ? v / d : Vector3.Zero;
            // With masses 1 and 500 at distance 10 and G = 1 this gives 1 × 500 / 100 = 5,
            // directed from the body to the planet.
            body.AddForce(u * (G * body.Mass * Planet.Mass / (d * d)));
        }
    }

    private sealed class Push : Component
    {
        public Vector3 Force;
        public ForceMode Mode;
        public bool Once;
        private bool _done;

        protected internal override void FixedUpdate()
        {
            // Only a Push with Once set stops after its first step; otherwise _done is ignored and
            // the force is added again on every step.
            if (Once && _done) return;
            _done = true;
            GetComponent<Rigidbody>()!.AddForce(Force, Mode);
        }
    }

    [Fact]
    public void AColliderBelongsToTheNearestEnabledBodyAsTheTreeChanges()
    {
        using var t = new OrbitMerge.TestSupport.TestWorld();
        var w = t.World;
        var parent = w.CreateObject("parent");
        var child = w.CreateObject("child", parent);
        var col = child.AddComponent<SphereCollider>();
        Assert.Null(col.AttachedRigidbody);
        var outer = parent.AddComponent<Rigidbody>();
        Assert.Same(outer, col.AttachedRigidbody);
        var own = child.AddComponent<Rigidbody>();
        Assert.Same(own, col.AttachedRigidbody);
        // Disabling is enough to hand the collider to the parent's body, and it shows at once,
        // with no frame in between. Destroying the body is checked only after a frame has run.
        own.Enabled = false;
        Assert.Same(outer, col.AttachedRigidbody);
        own.Enabled = true;
        Assert.Same(own, col.AttachedRigidbody);
        own.Destroy();
        t.Frame();
        Assert.Same(outer, col.AttachedRigidbody);
        child.SetParent(null);
        Assert.Null(col.AttachedRigidbody);
        child.SetParent(parent);
        Assert.Same(outer, col.AttachedRigidbody);
        w.Destroy(parent);
        t.Frame();
        Assert.Null(col.AttachedRigidbody);
    }

    [Fact]
    public void PlanetOfMass500AtDistance10PullsABallOfMass1By5PerSecond()
    {
        using var s = new PhysicsScene();
        var planet = s.World.CreateObject("planet").AddComponent(new Rigidbody { IsKinematic = true, Mass = 500f });
        var ball = s.World.CreateObject("ball", new Vector3(-10f, 0f, 0f)).AddComponent(new Rigidbody { Mass = 1f });
        ball.GameObject.AddComponent(new Pull { Planet = planet });

        s.Step();

        // One step of 0.02 s under a pull of 5: the velocity changes by 5 × 0.02, towards the planet.
        Assert.Equal(0.1f, ball.Velocity.X, 5);
        Assert.Equal(0f, ball.Velocity.Y);
        // The step updates velocity first and moves by the new value, so the ball already travels
        // 0.1 × 0.02 = 0.002 in its first step. Moving by the old velocity would leave it at -10.
        Assert.Equal(-10f + 0.1f * 0.02f, ball.Position.X, 5);
        Assert.Equal(Vector3.Zero, planet.Position);
    }

    // Each push is meant to leave the body of mass 2 at 5 units per second after one second.
    [Theory]
    [InlineData(ForceMode.Force, 10f, false)]
    [InlineData(ForceMode.Acceleration, 5f, false)]
    [InlineData(ForceMode.Impulse, 10f, true)]
    [InlineData(ForceMode.VelocityChange, 5f, true)]
    public void ForceModesChangeVelocityByMassAsNamed(ForceMode mode, float amount, bool once)
    {
        using var s = new PhysicsScene();
        var body = s.World.CreateObject("body").AddComponent(new Rigidbody { Mass = 2f });
        // Force and Impulse are divided by the mass, so 10 / 2 gives 5; Acceleration and
        // VelocityChange ignore it and are given 5 directly. The first of each pair acts over time
        // and is repeated, the second acts whole and is pushed once.
        body.GameObject.AddComponent(new Push { Force = new Vector3(0f, 0f, amount), Mode = mode, Once = once });

        s.Step(50);

        Assert.Equal(5f, body.Velocity.Z, 3);
        // Continuous pushes start from rest: the distance covered is about half of 5 × 1 s.
        Assert.Equal(once ? 5f : 2.55f, body.Position.Z, 1);
    }

    [Fact]
    public void KinematicBodiesIgnoreForcesAndLeaveWithOnlyTheThrowAfterwards()
    {
        using var s = new PhysicsScene();
        var body = s.World.CreateObject("ball").AddComponent(new Rigidbody { Mass = 3f, IsKinematic = true });
        body.AddForce(new Vector3(100f, 0f, 0f));
        body.AddForce(new Vector3(100f, 0f, 0f), ForceMode.VelocityChange);
        body.Velocity = new Vector3(7f, 0f, 0f);
        s.Step(5);
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.Equal(Vector3.Zero, body.Position);

        // Whatever was given while kinematic must be dropped, not stored: a kept push of 100 or
        // velocity of 7 would show up in the exact -5 below.
        body.IsKinematic = false;
        body.AddForce(new Vector3(-5f, 0f, 0f), ForceMode.VelocityChange);
        s.Step();
        Assert.Equal(new Vector3(-5f, 0f, 0f), body.Velocity);

        body.IsKinematic = true; // parked again: no velocity carried over to the next throw
        body.IsKinematic = false;
        Assert.Equal(Vector3.Zero, body.Velocity);
    }

    [Fact]
    public void NoPhysicsStepsRunWhileTheGameIsPaused()
    {
        using var s = new PhysicsScene();
        var body = s.World.CreateObject("ball").AddComponent(new Rigidbody { Velocity = new Vector3(1f, 0f, 0f) });
        s.World.Time.TimeScale = 0f;
        s.Step(10);
        Assert.Equal(Vector3.Zero, body.Position);
        s.World.Time.TimeScale = 1f;
        s.Step(10);
        // Ten steps of 0.02 s at speed 1 make 0.2; catching up on the paused steps would give 0.4.
        // The velocity itself survives the pause.
        Assert.Equal(0.2f, body.Position.X, 4);
    }

    [Fact]
    public void GravityAndDragApplyOnlyWhenAskedFor()
    {
        using var s = new PhysicsScene();
        var falling = s.World.CreateObject("falling").AddComponent(new Rigidbody { UseGravity = true });
        var floating = s.World.CreateObject("floating").AddComponent(new Rigidbody());
        var dragged = s.World.CreateObject("dragged").AddComponent(new Rigidbody { Drag = 1f, Velocity = new Vector3(1f, 0f, 0f) });
        s.Step(50);
        // Gravity adds 9.81 × 0.02 downwards per step, which comes to 9.81 after 50 steps.
        Assert.Equal(-9.81f, falling.Velocity.Y, 2);
        Assert.Equal(Vector3.Zero, floating.Velocity);
        Assert.InRange(dragged.Velocity.X, 0.36f, 0.38f); // (1 + 0.02)^-50
    }

    [Fact]
    public void BadNumbersAreRefusedWithAWarningAndARunawayBodyIsStopped()
    {
        using var s = new PhysicsScene();
        var body = s.World.CreateObject("ball").AddComponent(new Rigidbody { Mass = 2f });
        body.Mass = 0f;
        body.Mass = float.NaN;
        body.Drag = -1f;
        body.Velocity = new Vector3(float.PositiveInfinity, 0f, 0f);
        body.AddForce(new Vector3(float.NaN, 0f, 0f));
        Assert.Equal(2f, body.Mass);
        Assert.Equal(Vector3.Zero, body.Velocity);
        // One warning for each of the five refused calls above: two masses, the drag, the velocity
        // and the force. A refused value leaves the earlier one in place, so the mass is still 2.
        Assert.Equal(5, s.World.Log.WarningCount);

        // Each push is finite and passes the check on input, but their sum overflows to infinity.
        // That is caught in the step, which zeroes the velocity, keeps the position finite and
        // logs a single error.
        body.AddForce(new Vector3(float.MaxValue, 0f, 0f), ForceMode.VelocityChange);
        body.AddForce(new Vector3(float.MaxValue, 0f, 0f), ForceMode.VelocityChange);
        s.Step();
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.True(float.IsFinite(body.Position.X));
        Assert.Equal(1, s.World.Log.ErrorCount);
    }
}
