using System.Numerics;
using BenchmarkDotNet.Attributes;
using OrbitMerge.Engine;
using OrbitMerge.Engine.Diagnostics;
using OrbitMerge.Engine.Physics;
using OrbitMerge.Engine.Scene;

namespace OrbitMerge.Bench;

/// <summary>
/// One physics step of a busy field: balls thrown from rest (kinematic, then dynamic) fly
/// among static planet ranges; every ball is pulled by the planets whose range it is in, with
/// G·m·M/d², and the ranges it is in follow from the trigger messages. A ball that leaves the
/// field is parked (kinematic), put back at a random spot and thrown again, as the game's
/// launchers do, so the field stays equally busy however long it runs.
///
/// The field grows with the number of ranges so that each range has the same room around it
/// (about half of the field lies inside some range), as the game's field does when expanded.
/// "Step" is the physics step with the pull (what must not allocate); "Frame" is a whole
/// frame of the world with one physics step, the pull running in FixedUpdate.
///
/// A quick run: dotnet run -c Release --project bench -- --filter *PhysicsBench* --job short
/// </summary>
[MemoryDiagnoser]
public class PhysicsBench
{
    private const float G = 1f;
    private World _world = null!;
    private PullingBall[] _balls = null!;
    private float _halfX, _halfZ;
    private bool _pullInFixedUpdate;
    private Random _random = null!;

    [Params(1_000, 10_000)]
    public int Balls { get; set; }

    [Params(100, 1_000)]
    public int Ranges { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(new WorldOptions { Log = new Log { WriteToStandardError = false }, Seed = 7 });
        _random = new Random(7);
        var grow = MathF.Sqrt(Ranges / 100f);
        _halfX = 15f * grow;
        _halfZ = 25f * grow;

        for (var i = 0; i < Ranges; i++)
        {
            var planet = _world.CreateObject("planet", new Vector3(Next(-_halfX, _halfX), 0f, Next(-_halfZ, _halfZ)));
            planet.AddComponent(new Rigidbody { IsKinematic = true, Mass = 500f });
            var range = _world.CreateObject("range", planet);
            range.AddComponent(new SphereCollider { Radius = Next(1f, 2f), IsTrigger = true });
        }

        _balls = new PullingBall[Balls];
        for (var i = 0; i < Balls; i++)
        {
            var go = _world.CreateObject("ball", new Vector3(Next(-_halfX, _halfX), 0f, Next(-_halfZ, _halfZ)));
            go.AddComponent(new Rigidbody { IsKinematic = true, Mass = 1f });
            go.AddComponent(new SphereCollider { Radius = 0.25f });
            _balls[i] = go.AddComponent(new PullingBall { Bench = this });
        }
        _world.Step(0.02);
        foreach (var ball in _balls) ball.Throw();
        // Long enough for every list and table to reach its working size.
        for (var i = 0; i < 1000; i++) Step();

        // The memory diagnoser counts every thread of the process (the runtime's own work
        // included); this counts the stepping thread alone.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) Step();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"// {Balls} balls, {Ranges} ranges: {allocated} bytes allocated on the stepping thread over 100 steady steps");
    }

    private float Next(float lo, float hi) => lo + (float)_random.NextDouble() * (hi - lo);

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark]
    public void Step()
    {
        _world.MakeCurrent();
        foreach (var ball in _balls) ball.Pull();
        _world.Physics.Step(0.02f);
    }

    [Benchmark]
    public void Frame()
    {
        _pullInFixedUpdate = true;
        try { _world.Step(0.02); }
        finally { _pullInFixedUpdate = false; }
    }

    private sealed class PullingBall : Component
    {
        public PhysicsBench Bench = null!;
        private readonly List<Rigidbody> _inRange = new(16);
        private Rigidbody? _body;

        public Rigidbody Body => _body ??= GetComponent<Rigidbody>()!;

        protected internal override void FixedUpdate()
        {
            // Only the whole-frame benchmark pulls from FixedUpdate; the step benchmark calls Pull itself.
            if (Bench._pullInFixedUpdate) Pull();
        }

        public void Pull()
        {
            var body = Body;
            var p = body.Position;
            if (MathF.Abs(p.X) >= Bench._halfX || MathF.Abs(p.Z) >= Bench._halfZ)
            {
                body.IsKinematic = true;
                body.MovePosition(new Vector3(Bench.Next(-Bench._halfX, Bench._halfX), 0f, Bench.Next(-Bench._halfZ, Bench._halfZ)));
                Throw();
                return;
            }
            for (var i = 0; i < _inRange.Count; i++)
            {
                var planet = _inRange[i];
                var v = planet.Position - p;
                var d = v.Length();
                if (d <= 0.00001f) continue;
                body.AddForce(v / d * (G * body.Mass * planet.Mass / (d * d)));
            }
        }

        public void Throw()
        {
            Body.IsKinematic = false;
            Body.AddForce(new Vector3(Bench.Next(-5f, 5f), 0f, Bench.Next(-5f, 5f)), ForceMode.VelocityChange);
        }

        protected internal override void OnTriggerEnter(Collider other)
        {
            if (other.AttachedRigidbody is { } planet && !_inRange.Contains(planet)) _inRange.Add(planet);
        }

        protected internal override void OnTriggerExit(Collider other)
        {
            if (other.AttachedRigidbody is { } planet) _inRange.Remove(planet);
        }
    }
}
