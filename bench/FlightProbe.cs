using System.Numerics;
using GAME;
using OrbitMerge.Engine;
using OrbitMerge.Engine.Diagnostics;
using OrbitMerge.Engine.Storage;
using OrbitMerge.Game;
using OrbitMerge.Game.Core;
using OrbitMerge.Game.Persistence;
using OrbitMerge.Game.Planets;
using OrbitMerge.Services.Ads;
using OrbitMerge.Services.Haptics;

namespace OrbitMerge.Bench;

/// <summary>
/// How balls fly through fields laid out as a player lays them out: <c>flight [G] [speed] [balls] [fields]</c>
/// ("-" for G or speed keeps the scene's value) runs the real game scene headless over a hand-made field (planets at several heights above
/// the launcher and one on the new-planet spot) and random player-like fields, follows the main
/// launcher's first flight in each, and sums up: how many earned, how many met two or more
/// planets, how far up the field they got, how many turned back below the launcher, how many
/// circled a planet, and how each ended. Without G and speed it uses the scene's values;
/// <c>balls</c> is the roster length (a flight lasts roster x launch interval). --paths prints
/// the first flights' paths; --high fills the fields with late-game planets (levels 11 to 28);
/// --pipes unlocks the four pipes and follows their first flights too.
/// </summary>
public static class FlightProbe
{
    /// <summary>Planets as a player spreads them: the new-planet spot, then up the field towards and past the sun.</summary>
    private static readonly (int Level, Vector3 Position)[] Field =
    {
        (0, new Vector3(0f, 0f, -6.5f)),
        (1, new Vector3(-3.5f, 0f, -2.5f)),
        (0, new Vector3(2.5f, 0f, -1f)),
        (2, new Vector3(-1f, 0f, 2.5f)),
        (1, new Vector3(4f, 0f, 4.5f)),
        (3, new Vector3(-4.5f, 0f, 7f)),
        (2, new Vector3(3.5f, 0f, 11f)),
        (1, new Vector3(-2.5f, 0f, 13.5f)),
    };

    private sealed class Flight
    {
        public Vector3 Start;
        public float MaxZ = float.MinValue, MinZ = float.MaxValue;
        public readonly HashSet<object> Planets = new();
        public float Earned;
        public float Seconds;
        public float Turn;
        public float Bend;
        public string End = "running";
        public readonly List<Vector3> Path = new();
    }

    public static int Run(string[] args)
    {
        if (args.Contains("--income")) return Income(args);
        var positional = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToArray();
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        float? g = positional.Length > 0 && positional[0] != "-" ? float.Parse(positional[0], inv) : null;
        float? speed = positional.Length > 1 && positional[1] != "-" ? float.Parse(positional[1], inv) : null;
        var balls = positional.Length > 2 ? int.Parse(positional[2]) : 6;
        var layouts = positional.Length > 3 ? int.Parse(positional[3]) : 60;
        var paths = args.Contains("--paths");
        var high = args.Contains("--high");
        var pipes = args.Contains("--pipes");

        var flights = new List<Flight>();
        var rnd = new Random(5);
        for (var i = 0; i < layouts; i++)
        {
            // The first layout is the hand-made one; the others are random player fields: a few
            // planets spread over the visible field, often one still on the new-planet spot.
            var field = i == 0 && !high ? Field : RandomField(rnd, high);
            flights.AddRange(FlyOnce(field, g, speed, balls, pipes, out var gUsed, out var speedUsed));
            if (i == 0) Console.WriteLine($"G {gUsed}, throw {speedUsed} u/s, {balls} balls in the roster ({MathF.Max(balls * 0.5f, BallsTuning.MinFlightSeconds):F1} s flights at the least), {layouts} fields");
        }

        var n = Math.Max(1, flights.Count);
        double Share(Func<Flight, bool> pick) => 100.0 * flights.Count(pick) / n;
        Console.WriteLine($"  earned something        {Share(x => x.Earned > 6):F0} %   mean seconds in a range {flights.Average(x => x.Earned / 60f):F1} of {flights.Average(x => x.Seconds):F1}");
        Console.WriteLine($"  met 2+ planets          {Share(x => x.Planets.Count >= 2):F0} %   3+ {Share(x => x.Planets.Count >= 3):F0} %");
        Console.WriteLine($"  reached z > 5           {Share(x => x.MaxZ > 5):F0} %   mean top z {flights.Average(x => x.MaxZ):F1}");
        Console.WriteLine($"  turned back down below the launcher {Share(x => x.MinZ < x.Start.Z - 1f):F0} %");
        Console.WriteLine($"  circled a full turn     {Share(x => MathF.Abs(x.Turn) > 330f):F0} %   mean bend {flights.Average(x => x.Bend):F0} degrees a flight");
        foreach (var end in flights.GroupBy(x => x.End)) Console.WriteLine($"  ended: {end.Key} {100.0 * end.Count() / n:F0} %");
        if (paths)
            foreach (var fl in flights.Take(6))
                Console.WriteLine("  path: " + string.Join(" ", fl.Path.Where((_, i) => i % 15 == 0).Select(p => $"({p.X:F1},{p.Z:F1})")) + $" -> {fl.End}");
        return 0;
    }

    /// <summary>
    /// <c>flight --income [seconds...]</c>: the income of a short roster over a minute of play on
    /// fields whose only planet stands up the main launcher's throw, near and far, for each
    /// least flight time given (the scene's when none): one ball, and the one ball left by a
    /// merge of three. Also the seconds a single ball flies before it is lost on an empty field.
    /// </summary>
    private static int Income(string[] args)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        var minFlights = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).Select(a => float.Parse(a, inv)).ToList();
        if (minFlights.Count == 0) minFlights.Add(BallsTuning.MinFlightSeconds);
        var launcher = BallsTuning.MainLauncher;
        var distances = new[] { 3.5f, 6f, 10f, 15f, 20f, 22f };
        Console.WriteLine($"a lone ball on an empty field flies {LoneFlightSeconds():F1} s before it is lost");
        foreach (var minFlight in minFlights)
        {
            Console.WriteLine($"least flight {minFlight:F1} s:");
            foreach (var d in distances)
            {
                var planet = launcher + new Vector3(0f, 0f, d);
                var single = EarnedPerSecond(planet, minFlight, merge: false);
                var merged = EarnedPerSecond(planet, minFlight, merge: true);
                Console.WriteLine($"  planet {d,4:F1} up the throw: one ball ${single,6:F1}/s, the ball of a merge ${merged,6:F1}/s");
            }
        }
        return 0;
    }

    private static float LoneFlightSeconds()
    {
        var (world, settings) = GameFrameWorld.Configured(3);
        using var _ = world;
        settings.SetInt("Stage", 15);
        world.Scenes.LoadImmediately(OrbitMergeGame.GameScene);
        var ball = BallSpawnManager.Instance!.ballControllers[0];
        BallSpawnManager.Instance.minFlightSeconds = 1000f;
        var seconds = 0f;
        for (var f = 0; f < 60 * 60; f++)
        {
            world.Step(1.0 / 60.0);
            if (ball.LaunchCount == 0) continue;
            if (ball.IsWaiting) break;
            seconds += 1f / 60f;
        }
        return seconds;
    }

    /// <summary>Money earned per second over the minute after the first 10 s.</summary>
    private static float EarnedPerSecond(Vector3 planet, float minFlight, bool merge)
    {
        var (world, settings) = GameFrameWorld.Configured(3);
        using var _ = world;
        settings.SetInt("Stage", 15);
        var record = DB<GamePlayDB>.Of(world);
        var balls = merge ? 3 : 1;
        for (var i = 0; i < balls; i++) record.balLevelList.Add(1);
        record.ballNumber = balls;
        record.SavePlanetDataIdAndPosition(0, planet);
        world.Scenes.LoadImmediately(OrbitMergeGame.GameScene);
        var spawner = BallSpawnManager.Instance!;
        spawner.minFlightSeconds = minFlight;
        if (merge)
        {
            world.Step(1.0 / 60.0);
            spawner.MergeBalls(new List<BallController>(spawner.ballControllers));
        }
        for (var f = 0; f < 60 * 10; f++) world.Step(1.0 / 60.0);
        var money = DB<MoneyDB>.Of(world);
        var before = money.totalMoney;
        for (var f = 0; f < 60 * 60; f++) world.Step(1.0 / 60.0);
        return (money.totalMoney - before) / 60f;
    }

    private static (int, Vector3)[] RandomField(Random rnd, bool high)
    {
        var count = rnd.Next(3, 10);
        var list = new List<(int, Vector3)>();
        if (rnd.NextDouble() < 0.5) list.Add((rnd.Next(0, 3), new Vector3(0f, 0f, -6.5f)));
        while (list.Count < count)
        {
            var p = new Vector3(-7f + 14f * (float)rnd.NextDouble(), 0f, -4.5f + 20f * (float)rnd.NextDouble());
            // Players do not stack planets: keep them a planet's range apart.
            if (list.Any(q => Vector3.Distance(q.Item2, p) < 2.6f)) continue;
            list.Add((high ? rnd.Next(10, 28) : rnd.Next(0, 6), p));
        }
        return list.ToArray();
    }

    /// <summary>The first flight of the main launcher (and with <paramref name="pipes"/> of every pipe, all unlocked) over one field.</summary>
    private static List<Flight> FlyOnce((int Level, Vector3 Position)[] field, float? g, float? speed, int balls, bool pipes,
        out float gUsed, out float speedUsed)
    {
        var (world, settings) = GameFrameWorld.Configured(3);
        using var _ = world;
        settings.SetInt("Stage", 15);
        if (pipes) for (var pipe = 1; pipe <= 4; pipe++) settings.SetInt("pipe" + pipe, 1);
        var record = DB<GamePlayDB>.Of(world);
        for (var i = 0; i < balls; i++) record.balLevelList.Add(1);
        record.ballNumber = balls;
        foreach (var (level, position) in field) record.SavePlanetDataIdAndPosition(level, position);
        world.Scenes.LoadImmediately(OrbitMergeGame.GameScene);

        var gm = EX_GameManager.Instance!;
        if (g is { } gv) gm.G = gv;
        var spawner = BallSpawnManager.Instance!;
        if (speed is { } sv) foreach (var b in world.FindAll<BallController>()) b.throwSpeed = sv;
        gUsed = gm.G;
        speedUsed = spawner.ballControllers[0].throwSpeed;

        var followed = new List<BallController> { spawner.ballControllers[0] };
        if (pipes) followed.AddRange(spawner.pipeControllers.Where(p => p.ballControllers.Count > 0).Select(p => p.ballControllers[0]));
        var flights = new Flight?[followed.Count];
        var launches = new int[followed.Count];
        var velocities = new Vector3?[followed.Count];
        var finished = new bool[followed.Count];
        for (var f = 0; f < 60 * 30 && finished.Any(x => !x); f++)
        {
            world.Step(1.0 / 60.0);
            for (var k = 0; k < followed.Count; k++)
            {
                if (finished[k]) continue;
                var ball = followed[k];
                if (flights[k] is null)
                {
                    if (ball.IsWaiting) continue;
                    flights[k] = new Flight { Start = ball.Transform.Position };
                    launches[k] = ball.LaunchCount;
                }
                var flight = flights[k]!;
                if (ball.LaunchCount != launches[k]) { flight.End = "relaunched"; finished[k] = true; continue; }
                if (ball.IsWaiting)
                {
                    var last = flight.Path[^1];
                    flight.End = MathF.Abs(last.X) >= gm.maxX - 0.5f || MathF.Abs(last.Z) >= gm.maxZ - 0.5f ? "lost at bounds" : "lost after 3 s outside";
                    finished[k] = true;
                    continue;
                }
                var p = ball.Transform.Position;
                flight.Seconds += 1f / 60f;
                flight.MaxZ = MathF.Max(flight.MaxZ, p.Z);
                flight.MinZ = MathF.Min(flight.MinZ, p.Z);
                flight.Path.Add(p);
                foreach (var planet in ball.planetListOnRange) flight.Planets.Add(planet);
                if (ball.planetListOnRange.Count > 0) flight.Earned += 1;
                var v = ball.BallRb.Velocity;
                if (velocities[k] is { } lv && lv.LengthSquared() > 1e-6f && v.LengthSquared() > 1e-6f)
                {
                    var turn = MathF.Atan2(lv.X * v.Z - lv.Z * v.X, lv.X * v.X + lv.Z * v.Z) * 180f / MathF.PI;
                    flight.Turn += turn;
                    flight.Bend += MathF.Abs(turn);
                }
                velocities[k] = v;
            }
        }
        return flights.Select(x => x ?? new Flight { End = "never thrown" }).ToList();
    }
}
