/*
 * Measures how balls travel through a chosen planet field by stepping a headless world and
 * watching it from outside. Run first writes settings and the play record, then loads the game
 * scene, and then adjusts what the scene created: the stage targets and the black hole. After each
 * step it compares every main ball with what it remembered from the frame before, kept in arrays
 * that share the ball's roster index. Parse turns the layout text into planet levels and positions
 * before the world is built.
 */
using System.Globalization;
using System.Numerics;
using GAME;
using OrbitMerge.Engine.Physics;
using OrbitMerge.Game;
using OrbitMerge.Game.Core;
using OrbitMerge.Game.Encounters;
using OrbitMerge.Game.Persistence;

namespace OrbitMerge.Bench;

/// <summary>
/// <c>holepath FIELD [--balls N] [--seconds S] [--radius R] [--hole X,Z] [--pipes] [--jitter J]</c>:
/// the third level's scene over a given field, run for S game seconds (60 unless given) with a
/// roster of N balls (4), the stage target out of reach: how many balls fly into the black hole,
/// the damage they deal, how many ranges a main-launcher flight enters and how long it takes.
/// FIELD is a list "level@x,z;level@x,z" (level numbers as shown, 1 to 28), or "line:LEVEL:N"
/// for N planets spaced along the main launcher's throw below the black hole. --radius sets the
/// black hole's hit radius (world units), --hole moves it, --jitter moves each planet by up to
/// J units (seeded), --pipes opens the four pipes.
/// </summary>
public static class HolePathProbe
{
    public static int Run(string[] args)
    {
        var inv = CultureInfo.InvariantCulture;
        // Returns the argument that follows the name, or the fallback when the name is absent or
        // stands last with nothing after it.
        string Arg(string name, string fallback)
        {
            var i = Array.IndexOf(args, name);
            return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
        }
        var balls = int.Parse(Arg("--balls", "4"), inv);
        var seconds = float.Parse(Arg("--seconds", "60"), inv);
        var radius = Arg("--radius", "");
        var holeArg = Arg("--hole", "");
        var jitter = float.Parse(Arg("--jitter", "0"), inv);
        var pipes = args.Contains("--pipes");
        // The layout must be the first argument, since args[0] is taken as the field whatever it
        // holds.
        var field = Parse(args.Length > 0 ? args[0] : "line:12:4", jitter);

        var (world, settings) = GameFrameWorld.Configured(3);
        using var _ = world;
        settings.SetInt("Stage", 9);
        settings.SetInt("level", EX_LevelManager.BlackHoleLevel);
        settings.SetInt(EX_LevelManager.Level3DoOnceKey, 1);
        settings.SetString("ObjectivesList", "");
        settings.SetFloat("level_3_obj", 1e9f);
        if (pipes) for (var pipe = 1; pipe <= 4; pipe++) settings.SetInt("pipe" + pipe, 1);
        var record = DB<GamePlayDB>.Of(world);
        for (var i = 0; i < balls; i++) record.balLevelList.Add(1);
        record.ballNumber = balls;
        // Levels are given from 1 but saved from 0, so "12@0,3" is stored as level 11.
        foreach (var (level, position) in field) record.SavePlanetDataIdAndPosition(level - 1, position);
        world.Scenes.LoadImmediately(OrbitMergeGame.GameScene);
        var gm = EX_GameManager.Instance!;
        gm.stageTargetMoneys.Clear();
        gm.stageTargetMoneys.Add(float.MaxValue);

        var hole = world.FindAll<BlackHoleController>().Single(h => !h.IsEncounter);
        // The collider's radius is in local units, so the wanted world radius is divided by the
        // scale: with a scale of 2, --radius 3 sets 1.5. The report multiplies it back.
        if (radius.Length > 0) hole.GetComponent<SphereCollider>()!.Radius = float.Parse(radius, inv) / hole.Transform.LocalScale.X;
        if (holeArg.Length > 0)
        {
            var xz = holeArg.Split(',');
            hole.Transform.Position = new Vector3(float.Parse(xz[0], inv), 0f, float.Parse(xz[1], inv));
        }
        var hits = new List<float>();
        hole.onHit += d => hits.Add(d);

        var main = BallSpawnManager.Instance!.ballControllers;
        var launches = main.Select(b => b.LaunchCount).ToArray();
        var entries = new int[main.Count];
        var seen = main.Select(_ => new HashSet<object>()).ToArray();
        // A start time of -1 means no flight is being timed for that ball.
        var thrownAt = main.Select(_ => -1f).ToArray();
        var flightEntries = new List<int>();
        var flightSeconds = new List<float>();
        var frames = (int)(seconds * 60);
        var resets = 0;
        var lastDamage = main.Select(b => b.totalDamage).ToArray();
        for (var f = 0; f < frames; f++)
        {
            world.Step(1.0 / 60.0);
            for (var k = 0; k < main.Count; k++)
            {
                var b = main[k];
                // Damage that is lower than after the previous frame is counted as one reset.
                if (b.totalDamage < lastDamage[k]) resets++;
                lastDamage[k] = b.totalDamage;
                // A flight is over when the launch count moves on or when a ball being timed
                // starts to wait. The first test also catches a ball that came back and was thrown
                // again within one step, which would never be seen waiting.
                if (b.LaunchCount != launches[k] || (b.IsWaiting && thrownAt[k] >= 0))
                {
                    if (thrownAt[k] >= 0)
                    {
                        flightEntries.Add(entries[k]);
                        // Times are game seconds taken from the frame number, not wall time:
                        // thrown at frame 60 and back at frame 150 gives 1.5 s. Flights still open
                        // when the loop ends are left out of the means.
                        flightSeconds.Add(f / 60f - thrownAt[k]);
                    }
                    entries[k] = 0;
                    seen[k].Clear();
                    thrownAt[k] = b.IsWaiting ? -1f : f / 60f;
                    launches[k] = b.LaunchCount;
                }
                if (b.IsWaiting) continue;
                // Starts the clock for a ball that is already flying although its launch count has
                // not changed since the loop began.
                if (thrownAt[k] < 0) thrownAt[k] = f / 60f;
                foreach (var p in b.planetListOnRange)
                    if (seen[k].Add(p)) entries[k]++;
                // Forgetting the planets whose range the ball has left makes this a count of
                // entries, not of frames: 20 frames inside one range count once, while leaving and
                // coming back counts twice.
                seen[k].RemoveWhere(p => !b.planetListOnRange.Contains((OrbitMerge.Game.Planets.PlanetController)p));
            }
        }

        // Launches cover the main roster and the pipes' balls, while the flight figures below
        // follow the main roster only.
        var totalLaunches = main.Sum(b => b.LaunchCount) + BallSpawnManager.Instance.pipeControllers.Sum(p => p.ballControllers.Sum(b => b.LaunchCount));
        Console.WriteLine($"field {args[0]}: {balls} balls, {seconds:F0} s, hit radius {hole.GetComponent<SphereCollider>()!.Radius * hole.Transform.LocalScale.X:F2}");
        Console.WriteLine($"  hits {hits.Count} of {totalLaunches} launches, damage {hits.Sum():F0}, last hit {(hits.Count > 0 ? hits[^1] : 0):F0}, out-of-range resets {resets}");
        Console.WriteLine($"  main flights {flightEntries.Count}: ranges entered mean {(flightEntries.Count > 0 ? flightEntries.Average() : 0):F2}, seconds mean {(flightSeconds.Count > 0 ? flightSeconds.Average() : 0):F2}");
        Console.WriteLine($"  balls' damage now: {string.Join(" ", main.Select(b => b.totalDamage.ToString("F0", inv)))}");
        return 0;
    }

    private static List<(int Level, Vector3 Position)> Parse(string layout, float jitter)
    {
        var inv = CultureInfo.InvariantCulture;
        var list = new List<(int, Vector3)>();
        if (layout.StartsWith("line:", StringComparison.Ordinal))
        {
            var parts = layout.Split(':');
            var level = int.Parse(parts[1], inv);
            var n = int.Parse(parts[2], inv);
            var from = -4.2f;
            var to = 3.0f;
            for (var i = 0; i < n; i++)
                list.Add((level, new Vector3(-2.2f, 0f, n == 1 ? 0f : from + (to - from) * i / (n - 1))));
        }
        else
            foreach (var item in layout.Split(';', StringSplitOptions.RemoveEmptyEntries))
            {
                var at = item.Split('@');
                var xz = at[1].Split(',');
                list.Add((int.Parse(at[0], inv), new Vector3(float.Parse(xz[0], inv), 0f, float.Parse(xz[1], inv))));
            }
        if (jitter > 0f)
        {
            // The fixed seed gives the same layout and jitter the same field on each run. Offsets
            // are drawn in list order, x before z, so inserting a planet shifts the offsets of
            // those after it. A draw of 0.75 with a jitter of 0.4 moves a planet by +0.2.
            var rnd = new Random(11);
            for (var i = 0; i < list.Count; i++)
            {
                var (l, p) = list[i];
                list[i] = (l, p + new Vector3(((float)rnd.NextDouble() * 2f - 1f) * jitter, 0f, ((float)rnd.NextDouble() * 2f - 1f) * jitter));
            }
        }
        return list;
    }
}
