using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using OrbitMerge.Engine;
using OrbitMerge.Engine.Diagnostics;
using OrbitMerge.Engine.Physics;
using OrbitMerge.Engine.Scene;
using EngineRigidbody = OrbitMerge.Engine.Physics.Rigidbody;
using JWorld = Jitter2.World;

namespace OrbitMerge.Bench;

/// <summary>
/// <c>physics-ref [rounds] [steps] [warm-up steps]</c>: our physics step beside Jitter2's on one workload,
/// interleaved in one process at three sizes (balls / ranges: 200 / 60, 1,000 / 100,
/// 5,000 / 500), printing the median time per step of each and our speed-up over each.
///
/// The workload is the game's: balls (dynamic spheres of radius 0.25) thrown across a field
/// of planet ranges (static spheres of radius 1 to 2); a ball inside a range is pulled by its
/// planet with G·m·M/d²; a ball that leaves the field is put back at a random spot and thrown
/// again. Balls never meet each other. Ours finds the ranges through its trigger pairs (enter
/// and exit messages included). Jitter2 runs it two ways:
///   - "step": its full world step, ranges as static bodies, the ball-to-range overlaps taken
///     from its broad-phase filter (which then declines the pair, so no contact is solved)
///     and ball pairs filtered out there too;
///   - "tree": its dynamic tree holding the ranges alone, queried once per ball per step with
///     the ball's box, the exact sphere test after it, and the balls moved by the probe.
/// Everything single-threaded, 50 steps a second.
/// </summary>
public static class PhysicsReferenceProbe
{
    private const float Dt = 0.02f;
    private const float G = 1f;
    private const float BallRadius = 0.25f;
    private const float PlanetMass = 500f;

    public static int Run(string[] args)
    {
        // Options after the numbers: "--size B/R" (repeatable) picks the sizes, "--ours" runs ours
        // alone (for a profiler), "--no-step" leaves out Jitter2's full step (slow at 5,000 balls),
        // "--exact" warms up by the number of steps alone, so two builds run the very same steps.
        var numbers = args.TakeWhile(a => !a.StartsWith("--", StringComparison.Ordinal)).ToArray();
        var rounds = numbers.Length > 0 ? int.Parse(numbers[0]) : 7;
        var steps = numbers.Length > 1 ? int.Parse(numbers[1]) : 200;
        var warmup = numbers.Length > 2 ? int.Parse(numbers[2]) : 1500;
        var oursAlone = args.Contains("--ours");
        var withoutStep = args.Contains("--no-step");
        _exactWarmUp = args.Contains("--exact");
        var sizes = new List<(int, int)>();
        for (var i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] != "--size") continue;
            var parts = args[i + 1].Split('/');
            sizes.Add((int.Parse(parts[0]), int.Parse(parts[1])));
        }
        if (sizes.Count == 0) sizes.AddRange([(200, 60), (1_000, 100), (5_000, 500)]);
        Console.WriteLine($"{"balls/ranges",-14}{"ours us",10}{"jitter step us",16}{"jitter tree us",16}{"x step",8}{"x tree",8}");
        foreach (var (balls, ranges) in sizes)
        {
            var field = Field.Make(balls, ranges);
            using var ours = new Ours(field);
            using var step = new JitterStep(field);
            var tree = new JitterTree(field);
            var runners = oursAlone ? new IRunner[] { ours } : withoutStep ? new IRunner[] { ours, tree } : new IRunner[] { ours, step, tree };
            if (oursAlone)
            {
                foreach (var r in runners) WarmUp(r, warmup);
                var t = new double[rounds];
                var before = GC.GetAllocatedBytesForCurrentThread();
                for (var round = 0; round < rounds; round++)
                {
                    var w = Stopwatch.StartNew();
                    ours.Steps(steps);
                    t[round] = w.Elapsed.TotalMilliseconds * 1000 / steps;
                }
                var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                Console.WriteLine($"{balls + "/" + ranges,-14}{Median([.. t]),10:F1}");
                Console.WriteLine($"{"",-14}in range per step: ours {ours.InRange / (double)ours.StepsRun:F0} ({ours.InRange} over {ours.StepsRun} steps); {allocated} bytes allocated over {rounds * steps} steps");
                continue;
            }
            foreach (var r in runners) WarmUp(r, warmup); // warm-up: lists, tables and the JIT
            var times = runners.Select(_ => new List<double>()).ToArray();
            for (var round = 0; round < rounds; round++)
            {
                for (var i = 0; i < runners.Length; i++)
                {
                    var watch = Stopwatch.StartNew();
                    runners[i].Steps(steps);
                    times[i].Add(watch.Elapsed.TotalMilliseconds * 1000 / steps);
                }
            }
            var m = times.Select(Median).ToArray();
            if (withoutStep) m = [m[0], double.NaN, m[1]];
            Console.WriteLine($"{balls + "/" + ranges,-14}{m[0],10:F1}{m[1],16:F1}{m[2],16:F1}{m[1] / m[0],8:F2}{m[2] / m[0],8:F2}");
            Console.WriteLine($"{"",-14}in range per step: ours {ours.InRange / (double)ours.StepsRun:F0}, jitter step {step.InRange / (double)step.StepsRun:F0}, jitter tree {tree.InRange / (double)tree.StepsRun:F0}");
        }
        return 0;
    }

    /// <summary>
    /// The given steps, and more until a second has passed: the JIT recompiles a hot method
    /// with full optimisation only some 100 ms after it last compiled anything, so a runner
    /// whose step takes 20 µs would otherwise be timed partly on its first, unoptimised code.
    /// </summary>
    private static void WarmUp(IRunner runner, int steps)
    {
        var watch = Stopwatch.StartNew();
        runner.Steps(steps);
        while (!_exactWarmUp && watch.Elapsed.TotalSeconds < 1) runner.Steps(50);
    }

    private static bool _exactWarmUp;

    private static double Median(List<double> v)
    {
        var s = v.OrderBy(x => x).ToArray();
        return s[s.Length / 2];
    }

    private interface IRunner
    {
        void Steps(int n);
    }

    /// <summary>The ranges and the balls' start, the same for every runner; each runner draws its own throws.</summary>
    private sealed class Field
    {
        public float HalfX, HalfZ;
        public Vector3[] Ranges = [];
        public float[] Radii = [];
        public Vector3[] Balls = [];

        public static Field Make(int balls, int ranges)
        {
            var rnd = new Random(7);
            var grow = MathF.Sqrt(ranges / 100f);
            var f = new Field { HalfX = 15f * grow, HalfZ = 25f * grow };
            f.Ranges = new Vector3[ranges];
            f.Radii = new float[ranges];
            for (var i = 0; i < ranges; i++)
            {
                f.Ranges[i] = new Vector3(Next(rnd, -f.HalfX, f.HalfX), 0f, Next(rnd, -f.HalfZ, f.HalfZ));
                f.Radii[i] = Next(rnd, 1f, 2f);
            }
            f.Balls = new Vector3[balls];
            for (var i = 0; i < balls; i++) f.Balls[i] = f.Spot(rnd);
            return f;
        }

        public Vector3 Spot(Random rnd) => new(Next(rnd, -HalfX, HalfX), 0f, Next(rnd, -HalfZ, HalfZ));

        public bool Outside(Vector3 p) => MathF.Abs(p.X) >= HalfX || MathF.Abs(p.Z) >= HalfZ;

        public static Vector3 Throw(Random rnd) => new(Next(rnd, -5f, 5f), 0f, Next(rnd, -5f, 5f));

        public static float Next(Random rnd, float lo, float hi) => lo + (float)rnd.NextDouble() * (hi - lo);

        public static Vector3 Pull(Vector3 ball, Vector3 planet)
        {
            var v = planet - ball;
            var d = v.Length();
            return d <= 0.00001f ? Vector3.Zero : v / d * (G * PlanetMass / (d * d));
        }
    }

    // ---- ours: the engine's world, trigger messages keep each ball's ranges ----

    private sealed class Ours : IRunner, IDisposable
    {
        private readonly OrbitMerge.Engine.World _world;
        private readonly Ball[] _balls;
        private readonly Field _field;
        private readonly Random _rnd = new(11);
        public long InRange;
        public long StepsRun;

        public Ours(Field field)
        {
            _field = field;
            _world = new OrbitMerge.Engine.World(new WorldOptions { Log = new Log { WriteToStandardError = false }, Seed = 7 });
            for (var i = 0; i < field.Ranges.Length; i++)
            {
                var planet = _world.CreateObject("planet", field.Ranges[i]);
                planet.AddComponent(new EngineRigidbody { IsKinematic = true, Mass = PlanetMass });
                var range = _world.CreateObject("range", planet);
                range.AddComponent(new SphereCollider { Radius = field.Radii[i], IsTrigger = true });
            }
            _balls = new Ball[field.Balls.Length];
            for (var i = 0; i < _balls.Length; i++)
            {
                var go = _world.CreateObject("ball", field.Balls[i]);
                go.AddComponent(new EngineRigidbody { Mass = 1f });
                go.AddComponent(new SphereCollider { Radius = BallRadius });
                _balls[i] = go.AddComponent(new Ball());
            }
            _world.Step(Dt);
            foreach (var b in _balls) b.Body.AddForce(Field.Throw(_rnd), ForceMode.VelocityChange);
        }

        public void Steps(int n)
        {
            _world.MakeCurrent();
            for (var s = 0; s < n; s++)
            {
                foreach (var ball in _balls)
                {
                    var body = ball.Body;
                    var p = body.Position;
                    if (_field.Outside(p))
                    {
                        body.Position = _field.Spot(_rnd);
                        body.Velocity = Field.Throw(_rnd);
                        continue;
                    }
                    InRange += ball.InRange.Count;
                    foreach (var planet in ball.InRange) body.AddForce(Field.Pull(p, planet.Position));
                }
                _world.Physics.Step(Dt);
                StepsRun++;
            }
        }

        public void Dispose() => _world.Dispose();

        private sealed class Ball : Component
        {
            public readonly List<EngineRigidbody> InRange = new(8);
            private EngineRigidbody? _body;

            public EngineRigidbody Body => _body ??= GetComponent<EngineRigidbody>()!;

            protected internal override void OnTriggerEnter(Collider other)
            {
                if (other.AttachedRigidbody is { } planet && !InRange.Contains(planet)) InRange.Add(planet);
            }

            protected internal override void OnTriggerExit(Collider other)
            {
                if (other.AttachedRigidbody is { } planet) InRange.Remove(planet);
            }
        }
    }

    // ---- Jitter2's full step, triggers through its broad-phase filter ----

    private sealed class JitterStep : IRunner, IDisposable, IBroadPhaseFilter
    {
        private readonly JWorld _world = new();
        private readonly Field _field;
        private readonly RigidBody[] _balls;
        private readonly List<int>[] _inRange;
        private readonly Dictionary<RigidBody, int> _ballIndex = new();
        private readonly Dictionary<RigidBody, (Vector3 Center, float Radius, int Index)> _ranges = new();
        private readonly Random _rnd = new(11);
        public long InRange;
        public long StepsRun;

        public JitterStep(Field field)
        {
            _field = field;
            _world.Gravity = JVector.Zero;
            _world.AllowDeactivation = false;
            _world.SubstepCount = 1;
            _world.SolverIterations = (1, 1);
            _world.BroadPhaseFilter = this;
            for (var i = 0; i < field.Ranges.Length; i++)
            {
                var body = _world.CreateRigidBody();
                body.AddShape(new SphereShape(field.Radii[i]));
                body.Position = J(field.Ranges[i]);
                body.MotionType = MotionType.Static;
                _ranges[body] = (field.Ranges[i], field.Radii[i], i);
            }
            _balls = new RigidBody[field.Balls.Length];
            _inRange = new List<int>[_balls.Length];
            for (var i = 0; i < _balls.Length; i++)
            {
                var body = _world.CreateRigidBody();
                body.AddShape(new SphereShape(BallRadius));
                body.Position = J(field.Balls[i]);
                body.AffectedByGravity = false;
                body.Damping = (0f, 0f);
                body.Velocity = J(Field.Throw(_rnd));
                _balls[i] = body;
                _ballIndex[body] = i;
                _inRange[i] = new List<int>(8);
            }
        }

        public void Steps(int n)
        {
            for (var s = 0; s < n; s++)
            {
                for (var i = 0; i < _balls.Length; i++)
                {
                    var body = _balls[i];
                    var p = V(body.Position);
                    if (_field.Outside(p))
                    {
                        body.Position = J(_field.Spot(_rnd));
                        body.Velocity = J(Field.Throw(_rnd));
                        _inRange[i].Clear();
                        continue;
                    }
                    InRange += _inRange[i].Count;
                    foreach (var k in _inRange[i])
                    {
                        var f = J(Field.Pull(p, _field.Ranges[k]));
                        body.AddForce(f);
                    }
                    _inRange[i].Clear();
                }
                _world.Step(Dt, multiThread: false);
                StepsRun++;
            }
        }

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return false;
            var ballA = _ballIndex.TryGetValue(a.RigidBody, out var ia);
            var ballB = _ballIndex.TryGetValue(b.RigidBody, out var ib);
            if (ballA == ballB) return false; // two balls, or two ranges
            var ball = ballA ? a.RigidBody : b.RigidBody;
            var range = ballA ? b.RigidBody : a.RigidBody;
            var (center, radius, index) = _ranges[range];
            var d = V(ball.Position) - center;
            if (d.LengthSquared() <= (radius + BallRadius) * (radius + BallRadius))
                _inRange[ballA ? ia : ib].Add(index);
            return false;
        }

        public void Dispose() => _world.Dispose();
    }

    // ---- Jitter2's dynamic tree alone, one box query per ball ----

    private sealed class JitterTree : IRunner
    {
        private readonly JWorld _world = new();
        private readonly Field _field;
        private readonly Vector3[] _position;
        private readonly Vector3[] _velocity;
        private readonly Dictionary<IDynamicTreeProxy, int> _rangeOf = new();
        private readonly List<IDynamicTreeProxy> _hits = new(16);
        private readonly Random _rnd = new(11);
        public long InRange;
        public long StepsRun;

        public JitterTree(Field field)
        {
            _field = field;
            for (var i = 0; i < field.Ranges.Length; i++)
            {
                var body = _world.CreateRigidBody();
                var shape = new SphereShape(field.Radii[i]);
                body.AddShape(shape);
                body.Position = J(field.Ranges[i]);
                body.MotionType = MotionType.Static;
                _rangeOf[shape] = i;
            }
            // One step settles the ranges' boxes in the tree; nothing moves in it after that.
            _world.Step(Dt, multiThread: false);
            _position = (Vector3[])field.Balls.Clone();
            _velocity = new Vector3[_position.Length];
            for (var i = 0; i < _velocity.Length; i++) _velocity[i] = Field.Throw(_rnd);
        }

        public void Steps(int n)
        {
            var tree = _world.DynamicTree;
            for (var s = 0; s < n; s++)
            {
                for (var i = 0; i < _position.Length; i++)
                {
                    var p = _position[i];
                    if (_field.Outside(p))
                    {
                        _position[i] = _field.Spot(_rnd);
                        _velocity[i] = Field.Throw(_rnd);
                        continue;
                    }
                    var box = new JBoundingBox(J(p - new Vector3(BallRadius)), J(p + new Vector3(BallRadius)));
                    _hits.Clear();
                    var sink = new CollectionSink<IDynamicTreeProxy>(_hits);
                    tree.Query(ref sink, in box);
                    var force = Vector3.Zero;
                    foreach (var hit in _hits)
                    {
                        var k = _rangeOf[hit];
                        var r = _field.Radii[k] + BallRadius;
                        if (Vector3.DistanceSquared(p, _field.Ranges[k]) > r * r) continue;
                        InRange++;
                        force += Field.Pull(p, _field.Ranges[k]);
                    }
                    _velocity[i] += force * Dt;
                    _position[i] = p + _velocity[i] * Dt;
                }
                StepsRun++;
            }
        }
    }

    private static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);

    private static Vector3 V(JVector v) => new(v.X, v.Y, v.Z);
}
