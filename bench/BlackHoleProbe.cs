/*
 * Parses the options, hands AutoplayRun a callback that overrides a setting and another that
 * drives the frames, then prints totals. The watch loop runs one frame at a time and only then
 * reads the world, so resets, flights and range entries are inferred by comparing each ball with
 * what was noted a frame earlier. Hits are the exception: they arrive through an event the loop
 * subscribes to. Nothing is gathered until the black-hole level is reached, and leaving that level
 * ends the run.
 */
using GAME;
using OrbitMerge.Engine;
using OrbitMerge.Engine.Diagnostics;
using OrbitMerge.Engine.Hosting;
using OrbitMerge.Game;
using OrbitMerge.Game.Core;
using OrbitMerge.Game.Encounters;
using OrbitMerge.Game.Planets;
using OrbitMerge.Services.Ads;
using OrbitMerge.Services.Analytics;
using OrbitMerge.Services.Haptics;
using OrbitMerge.Services.Storage;

namespace OrbitMerge.Bench;

/// <summary>
/// <c>blackhole [--seed N] [--seconds S] [--balls N] [--health H] [--target-scale K] [--ignore]</c>: the app's headless autoplay run (a fresh data
/// folder, ads that finish), watched on the black-hole level: how long each stage lasts, how
/// many balls fly, how many hits the level's black hole takes and what each deals, how often
/// a ball's gathered damage goes back to 1 (the out-of-range loss) or is lost with the scene
/// (a won stage rebuilds the balls), and how many ranges a ball enters per flight.
/// --balls sets the roster the bot keeps on that level; --health the black hole's full health
/// ("level_3_obj"), so a run can show the damage a whole level would deal; --target-scale
/// multiplies that level's stage targets; --ignore has the bot play the level as any other.
/// </summary>
public static class BlackHoleProbe
{
    /// <summary>
    /// What was noted about one ball at the end of the previous frame's pass, plus running values
    /// for its current flight. Damage and Launches are seeded from the ball when it is first seen,
    /// so damage it already carries is not mistaken for a change.
    /// </summary>
    private sealed class BallWatch
    {
        public float Damage = 1f;
        public int Launches;
        public bool Waiting = true;
        public int EntriesThisFlight;
        public float DamageAtThrow = 1f;
        public readonly HashSet<PlanetController> Ranges = new();
    }

    public static int Run(string[] args)
    {
        var seed = 7;
        var seconds = 3600.0;
        var balls = 0;
        string? health = null;
        var targetScale = 1f;
        var ignore = args.Contains("--ignore");
        // Stops one short of the end so that args[i + 1] always exists; a value flag given last is
        // therefore ignored, while --ignore is already caught by the Contains above. When a flag
        // is repeated, the last one wins.
        for (var i = 0; i < args.Length - 1; i++)
        {
            if (args[i] == "--seed") seed = int.Parse(args[i + 1]);
            if (args[i] == "--balls") balls = int.Parse(args[i + 1]);
            if (args[i] == "--health") health = args[i + 1];
            if (args[i] == "--target-scale") targetScale = float.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
            if (args[i] == "--ignore") ignore = true;
            if (args[i] == "--seconds") seconds = double.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
        }
        // The health override has to go through the configure callback, because AutoplayRun
        // invokes it before it constructs the world. With no --health the callback is null and the
        // setting stays untouched.
        AutoplayRun.Run("blackhole", seed,
            health is null ? null : settings => settings.SetFloat("level_3_obj", float.Parse(health, System.Globalization.CultureInfo.InvariantCulture)),
            world => new HeadlessHost(world), (world, host) => Watch(world, host, seconds, balls, targetScale, ignore),
            "money", "stage", "level", "purchases", "blackHoleHits", "levelBlackHolesDestroyed", "encountersWon");
        return 0;
    }

    private static void Watch(World world, HeadlessHost host, double seconds, int rosterBalls, float targetScale, bool ignore)
    {
        var balls = new Dictionary<BallController, BallWatch>();
        var watchedHoles = new HashSet<BlackHoleController>();
        var hits = new List<float>();
        var stageHits = new List<float>();
        var flights = new List<int>();
        var flightDamage = new List<float>();
        int resets = 0, rebuilt = 0;
        float resetLost = 0f, rebuiltLost = 0f;
        // Negative means the level has not been reached yet; lastStage uses -1 in the same way,
        // for no stage seen.
        var levelStart = -1.0;
        var stageStart = 0.0;
        var lastStage = -1;
        var maxBalls = 0;
        var maxPlanetLevel = 0;
        var found = new List<BallController>();
        var done = false;
        var scaled = new HashSet<EX_GameManager>();
        var dump = Environment.GetEnvironmentVariable("BH_DUMP") == "1";

        while (world.Time.Time < seconds && !world.QuitRequested && !done)
        {
            host.RunFrame();
            // Looked up and set again each frame, so it takes effect from whichever frame the bot
            // is first available. A roster of 0 leaves the bot's own number alone.
            if (world.GetService<OrbitMerge.Game.Autoplay.AutoplayBot>() is { } bot)
            {
                if (rosterBalls > 0) bot.blackHoleLevelBalls = rosterBalls;
                bot.playsForBlackHole = !ignore;
            }
            var onLevel = EX_LevelManager.CurrentLevelNumber == EX_LevelManager.BlackHoleLevel;
            if (!onLevel)
            {
                // Off the level, this separates not there yet (keep running) from been there and
                // left (stop).
                if (levelStart >= 0) done = true;
                continue;
            }
            var gm = EX_GameManager.Instance;
            if (gm is null) continue;
            if (levelStart < 0) levelStart = world.Time.Time;
            // The set admits each manager instance once. Without it the factor would compound
            // every frame: a target of 100 with a scale of 2 would become 200, then 400.
            if (targetScale != 1f && scaled.Add(gm))
                for (var i = 0; i < gm.stageTargetMoneys.Count; i++) gm.stageTargetMoneys[i] *= targetScale;
            if (gm.Stage != lastStage)
            {
                // The finished stage must be printed before the lines below reset the start time
                // and counters that StageLine reads.
                if (lastStage >= 0) StageLine(lastStage);
                lastStage = gm.Stage;
                stageStart = world.Time.Time;
                stageHits.Clear();
                maxBalls = 0;
                maxPlanetLevel = 0;
            }
            // Add returns false for a hole already watched, which prevents a second handler from
            // counting each hit twice. Encounter holes are left out.
            foreach (var hole in world.FindAll<BlackHoleController>())
                if (!hole.IsEncounter && watchedHoles.Add(hole))
                    hole.onHit += d => { hits.Add(d); stageHits.Add(d); };

            found.Clear();
            world.FindAll(found);
            // Balls of the scene before a reload are gone: their damage went with them.
            foreach (var gone in balls.Keys.Where(b => !b.GameObject.IsAlive).ToList())
            {
                rebuilt++;
                // Damage starts from a base of 1, so only the excess counts as lost: a ball last
                // seen at 5 adds 4.
                rebuiltLost += balls[gone].Damage - 1f;
                balls.Remove(gone);
            }
            var flying = 0;
            foreach (var b in found)
            {
                if (b.IsMerging) continue;
                if (!balls.TryGetValue(b, out var w)) balls[b] = w = new BallWatch { Damage = b.totalDamage, Launches = b.LaunchCount };
                // A fall in damage between two frames is read as a reset. The loss is the whole
                // excess noted last frame, so 6 falling to 1 adds 5.
                if (b.totalDamage < w.Damage)
                {
                    resets++;
                    resetLost += w.Damage - 1f;
                }
                // Triggers on a new launch count or on a ball going from flying to waiting. A ball
                // with no earlier launch has no flight to record.
                if (b.LaunchCount != w.Launches || (b.IsWaiting && !w.Waiting))
                {
                    if (w.Launches > 0)
                    {
                        flights.Add(w.EntriesThisFlight);
                        // Uses last frame's damage, since a reset may already have lowered the
                        // ball's own value. Thrown at 1, last noted at 9 and now back at 1, it
                        // records 8.
                        flightDamage.Add(w.Damage - w.DamageAtThrow);
                    }
                    w.EntriesThisFlight = 0;
                    w.DamageAtThrow = b.totalDamage;
                    w.Ranges.Clear();
                }
                foreach (var p in b.planetListOnRange)
                    if (w.Ranges.Add(p)) w.EntriesThisFlight++;
                // Forgetting the planets left behind makes a return count as a new entry: into A,
                // out, into A again and then into B gives 3.
                w.Ranges.RemoveWhere(p => !b.planetListOnRange.Contains(p));
                // The notes are refreshed only after every comparison above; doing it earlier
                // would hide the changes they look for.
                w.Damage = b.totalDamage;
                w.Launches = b.LaunchCount;
                w.Waiting = b.IsWaiting;
                if (!b.IsWaiting) flying++;
            }
            maxBalls = Math.Max(maxBalls, found.Count);
            if (dump && world.Time.FrameCount % 1800 == 0)
                Console.WriteLine($"    t {world.Time.Time:F0}: flying {flying}/{found.Count}, main roster damage " + string.Join(",", (BallSpawnManager.Instance?.ballControllers ?? new()).Select(b => b.totalDamage.ToString("F0"))) + ", planets " + string.Join(" ", gm.PlanetControllers.Select(p => $"L{p.PlanetTypeId + 1}@({p.Transform.Position.X:F1},{p.Transform.Position.Z:F1})")));
            // Type ids count from 0 and levels from 1, hence the added 1.
            foreach (var p in gm.PlanetControllers) maxPlanetLevel = Math.Max(maxPlanetLevel, p.PlanetTypeId + 1);
        }
        // The loop prints a stage only when the next one begins, so the last stage is printed
        // here.
        if (lastStage >= 0) StageLine(lastStage);
        Console.WriteLine($"black-hole level: {(levelStart < 0 ? "never reached" : $"from {levelStart:F0} s to {world.Time.Time:F0} s game time")}");
        Console.WriteLine($"hits {hits.Count}, damage dealt {hits.Sum():F0}, per hit: median {Median(hits):F0}, max {(hits.Count > 0 ? hits.Max() : 0):F0}");
        Console.WriteLine($"out-of-range losses that reset damage: {resets} (damage lost {resetLost:F0}); balls rebuilt by a reload: {rebuilt} (damage lost {rebuiltLost:F0})");
        Console.WriteLine($"flights {flights.Count}: ranges entered per flight: mean {(flights.Count > 0 ? flights.Average() : 0):F2}, median {Median(flights.Select(f => (float)f).ToList()):F0}; damage gathered per flight mean {(flightDamage.Count > 0 ? flightDamage.Average() : 0):F1}");
        // Prints -1 when no health is stored under the key.
        var health = world.Settings.GetFloat(BlackHoleController.CurrentHealthKey, -1f);
        Console.WriteLine($"health left {health:F0}, dead {EX_GameManager.Instance?.IsBlackHoleDeath}");

        void StageLine(int stage) =>
            Console.WriteLine($"  stage {stage}: {world.Time.Time - stageStart:F0} s, balls up to {maxBalls}, planets up to Lv{maxPlanetLevel}, hits {stageHits.Count}, damage {stageHits.Sum():F0}");
    }

    /// <summary>
    /// Sorts a copy, so the caller's list keeps its order. An even count gives the upper of the two
    /// middle values (1, 2, 3, 4 gives 3), and an empty list gives 0.
    /// </summary>
    private static float Median(List<float> values)
    {
        if (values.Count == 0) return 0f;
        var sorted = values.OrderBy(v => v).ToList();
        return sorted[sorted.Count / 2];
    }
}
