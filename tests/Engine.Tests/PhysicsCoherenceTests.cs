using System.Numerics;
using OrbitMerge.Engine.Physics;
using OrbitMerge.Engine.Scene;

namespace OrbitMerge.Engine.Tests;

/// <summary>
/// A moving sphere's pairs with the static colliders are carried from step to step while it
/// cannot have met or left any of them. Two worlds built and driven alike, one testing every
/// mover in full at every step, must hear the very same messages in the very same order.
/// </summary>
public class PhysicsCoherenceTests
{
    /// <summary>One world of the pair and everything the driver touches in it, by index.</summary>
    private sealed class Field : IDisposable
    {
        public readonly PhysicsScene S = new();
        public readonly List<Rigidbody> Dynamic = new();
        public readonly List<Rigidbody> Kinematic = new();
        public readonly List<SphereCollider> MoverSpheres = new();
        public readonly List<Collider> Statics = new();
        public readonly Random Random;

        public Field(int seed, bool full)
        {
            Random = new Random(seed);
            S.Physics.FullPairSearch = full;
            S.Physics.Gravity = Vector3.Zero;
            var r = new Random(seed * 31 + 1);
            float Next(float lo, float hi) => lo + (float)r.NextDouble() * (hi - lo);
            Vector3 Spot(float e) => new(Next(-e, e), Next(-0.5f, 0.5f), Next(-e, e));

            // Ranges of many sizes, some on kinematic planets, a few turned boxes, one over the
            // whole field and one far out; radii and places on a grid of halves, so that many
            // spheres touch exactly.
            for (var i = 0; i < 30; i++)
            {
                var at = i % 4 == 0 ? new Vector3(MathF.Round(Next(-8f, 8f)) * 0.5f, 0f, MathF.Round(Next(-8f, 8f)) * 0.5f) : Spot(8f);
                var go = S.Object("range" + i, at);
                if (i % 3 == 0) go.AddComponent(new Rigidbody { IsKinematic = true });
                Collider c = i % 7 == 3
                    ? new BoxCollider { Size = new Vector3(Next(0.5f, 3f), 1f, Next(0.5f, 3f)), IsTrigger = true }
                    : new SphereCollider { Radius = i % 4 == 0 ? 0.5f * (1 + i % 3) : Next(0.3f, 2.5f), IsTrigger = true };
                if (c is BoxCollider) go.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(Next(0f, 3f), 0f, 0f);
                Statics.Add(go.AddComponent(c));
            }
            Statics.Add(S.Object("everywhere", Vector3.Zero).AddComponent(new SphereCollider { Radius = 40f, IsTrigger = true }));
            Statics.Add(S.Object("far", new Vector3(3e4f, 0f, 0f)).AddComponent(new SphereCollider { Radius = 1f, IsTrigger = true }));
            // Solids that only trigger movers meet: a ground box and a few posts.
            var ground = S.Object("ground", new Vector3(0f, -0.5f, 0f));
            Statics.Add(ground.AddComponent(new BoxCollider { Size = new Vector3(30f, 0.6f, 30f) }));
            for (var i = 0; i < 4; i++)
                Statics.Add(S.Object("post" + i, Spot(6f)).AddComponent(new SphereCollider { Radius = Next(0.3f, 1f) }));

            // Movers: dynamic balls (solid, or triggers as turret targets are), kinematic ones
            // moved by hand, one with an offset sphere on a child, one dynamic box.
            for (var i = 0; i < 24; i++)
            {
                var rb = S.Ball("ball" + i, i % 5 == 0 ? new Vector3(MathF.Round(Next(-8f, 8f)) * 0.5f, 0f, 1.5f) : Spot(7f),
                    radius: i % 5 == 0 ? 0.5f : Next(0.1f, 0.6f), trigger: i % 3 == 1);
                rb.Velocity = new Vector3(Next(-4f, 4f), 0f, Next(-4f, 4f));
                Dynamic.Add(rb);
                MoverSpheres.Add(rb.GetComponent<SphereCollider>()!);
            }
            for (var i = 0; i < 6; i++)
            {
                var rb = S.Ball("hand" + i, Spot(5f), kinematic: true, radius: i < 3 ? 0.5f : Next(0.2f, 0.8f), trigger: i % 2 == 0);
                Kinematic.Add(rb);
                MoverSpheres.Add(rb.GetComponent<SphereCollider>()!);
            }
            var carrier = S.Ball("carrier", Spot(4f), radius: 0.2f);
            carrier.Velocity = new Vector3(2f, 0f, 1f);
            Dynamic.Add(carrier);
            var child = S.Object("offset", Vector3.Zero, carrier.GameObject);
            child.Transform.LocalPosition = new Vector3(0.3f, 0f, 0f);
            MoverSpheres.Add(child.AddComponent(new SphereCollider { Radius = 0.4f, Center = new Vector3(0f, 0f, 0.2f), IsTrigger = true }));
            var boxer = S.Object("boxer", Spot(4f));
            var boxBody = boxer.AddComponent(new Rigidbody { Velocity = new Vector3(-1.5f, 0f, 2f) });
            boxer.AddComponent(new BoxCollider { Size = new Vector3(0.6f, 0.6f, 1.2f), IsTrigger = true });
            Dynamic.Add(boxBody);
        }

        /// <summary>One frame's worth of the game's doings, drawn from this field's own random numbers.</summary>
        public void Act()
        {
            var r = Random;
            float Next(float lo, float hi) => lo + (float)r.NextDouble() * (hi - lo);
            foreach (var rb in Dynamic)
            {
                var p = rb.Transform.Position;
                if (MathF.Abs(p.X) > 10f || MathF.Abs(p.Z) > 10f)
                {
                    rb.Transform.Position = new Vector3(Next(-6f, 6f), 0f, Next(-6f, 6f));
                    rb.Velocity = new Vector3(Next(-4f, 4f), 0f, Next(-4f, 4f));
                }
                else rb.AddForce(new Vector3(Next(-30f, 30f), 0f, Next(-30f, 30f)));
            }
            for (var i = 0; i < Kinematic.Count; i++)
            {
                var t = Kinematic[i].Transform;
                var roll = r.Next(10);
                // Creeping by a few units in the last place across touching points, standing
                // still, small steps, and the odd jump.
                t.Position = roll switch
                {
                    < 3 => t.Position + new Vector3(MathF.BitIncrement(t.Position.X) - t.Position.X, 0f, 0f) * r.Next(1, 4),
                    < 5 => t.Position,
                    < 9 => t.Position + new Vector3(Next(-0.15f, 0.15f), 0f, Next(-0.15f, 0.15f)),
                    _ => new Vector3(MathF.Round(Next(-8f, 8f)) * 0.5f, 0f, MathF.Round(Next(-8f, 8f)) * 0.5f),
                };
            }
            var roll2 = r.Next(100);
            if (roll2 < 4)
            {
                // A static collider carried to a new place: the static grids are built again.
                var c = Statics[r.Next(Statics.Count - 3)];
                c.Transform.Position += new Vector3(Next(-1f, 1f), 0f, Next(-1f, 1f));
            }
            else if (roll2 < 8)
            {
                var s = MoverSpheres[r.Next(MoverSpheres.Count)];
                s.Radius = r.Next(2) == 0 ? Next(0.1f, 0.9f) : 0.5f;
            }
            else if (roll2 < 11) MoverSpheres[r.Next(MoverSpheres.Count)].IsTrigger ^= true;
            else if (roll2 < 14)
            {
                var s = MoverSpheres[r.Next(MoverSpheres.Count)];
                s.Enabled = !s.Enabled;
            }
            else if (roll2 < 16)
            {
                var c = Statics[r.Next(Statics.Count)];
                c.GameObject.SetActive(!c.GameObject.ActiveSelf);
            }
            else if (roll2 < 20)
            {
                // A hand-moved sphere without its body pairs only with ranges that have one.
                var body = Kinematic[r.Next(Kinematic.Count)];
                body.Enabled = !body.Enabled;
            }
            else if (roll2 < 22)
            {
                // A body switched on or off under a static range changes who it pairs with.
                var c = Statics[r.Next(Statics.Count)];
                var body = c.GetComponent<Rigidbody>();
                if (body is null) c.GameObject.AddComponent(new Rigidbody { IsKinematic = true });
                else body.Enabled = !body.Enabled;
            }
        }

        public void Dispose() => S.Dispose();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void CarriedPairsAreThoseOfAFullTestEveryStep(int seed)
    {
        using var carried = new Field(seed, full: false);
        using var full = new Field(seed, full: true);
        for (var frame = 0; frame < 1500; frame++)
        {
            carried.Act();
            full.Act();
            carried.S.Step();
            full.S.Step();
            Assert.Equal(full.S.Physics.TriggerPairCount, carried.S.Physics.TriggerPairCount);
            if (carried.S.Lines.Count != full.S.Lines.Count || !carried.S.Lines.SequenceEqual(full.S.Lines))
            {
                var at = carried.S.Lines.Zip(full.S.Lines).TakeWhile(p => p.First == p.Second).Count();
                Assert.Fail($"frame {frame}: message {at} is {carried.S.Lines.ElementAtOrDefault(at)} where a full test gives {full.S.Lines.ElementAtOrDefault(at)}");
            }
        }
        // The comparison means something only if many searches were carried over.
        Assert.Equal(0, full.S.Physics.CarriedSearches);
        Assert.True(carried.S.Physics.CarriedSearches > 1500, $"only {carried.S.Physics.CarriedSearches} searches carried over");
    }

    // A sphere that creeps out of a range and back in by the smallest steps a float can take,
    // on a slant so that no distance comes out exact, must leave and enter at the very steps
    // a full test says.
    [Theory]
    [InlineData(0.5f, 1f, 0f)]
    [InlineData(0.25f, 2f, 3.75f)]
    [InlineData(0.3f, 1.7f, -1000.2f)]
    [InlineData(0.1f, 0.35f, 77.7f)]
    public void ASphereCreepingAcrossARangesEdgeLeavesAndEntersAtTheExactStep(float radius, float range, float at)
    {
        var random = new Random(5);
        for (var trial = 0; trial < 20; trial++)
        {
            var angle = (float)random.NextDouble() * MathF.Tau;
            var direction = new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle));
            var lines = new List<string>[2];
            for (var run = 0; run < 2; run++)
            {
                using var s = new PhysicsScene();
                s.Physics.FullPairSearch = run == 1;
                var center = new Vector3(at, 0f, -at);
                s.Range("range", center, range);
                // Just inside the touching point, then out and back by ones in the last place.
                var start = center + direction * (range + radius) * (1f - 1e-6f);
                var ball = s.Ball("ball", start, kinematic: true, radius: radius);
                for (var step = 0; step < 400; step++)
                {
                    var p = ball.Transform.Position;
                    var outwards = step < 200;
                    float Creep(float v, float d) => d == 0f ? v : (d > 0) == outwards ? MathF.BitIncrement(v) : MathF.BitDecrement(v);
                    ball.Transform.Position = new Vector3(Creep(p.X, direction.X), 0f, Creep(p.Z, direction.Z));
                    s.Step();
                    s.Lines.Add("step " + step);
                }
                lines[run] = s.Lines.ToList();
            }
            Assert.Equal(lines[1], lines[0]);
        }
    }
}
