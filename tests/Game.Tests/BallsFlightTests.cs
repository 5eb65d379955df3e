/*
 * Checks ball flight, range tracking, income, money texts, ball loss and black hole damage in the
 * real game scene built by BallsField. Still prepares most tests: it holds the launchers and hands
 * over the first ball, which Fly then sets free at a chosen point. A physics step has to follow a
 * move before planetListOnRange reflects it, and pull, income and damage are then read from the
 * ball or the money. NextTick measures a single income tick. A few tests leave the launchers
 * running to follow real throws and relaunches.
 */
using System.Numerics;
using GAME;
using OrbitMerge.Engine.Rendering;
using OrbitMerge.Game.Core;

namespace OrbitMerge.Game.Tests;

public class BallsFlightTests
{
    /// <summary>
    /// A and B lie 3 units apart, so the point midway is 1.5 from each and inside both ranges.
    /// </summary>
    private static readonly Vector3 A = new(-4f, 0f, -2f);
    private static readonly Vector3 B = new(-1f, 0f, -2f);

    /// <summary>A field whose launchers hold still, with its first ball in the caller's hands.</summary>
    private static (BallsField Field, BallController Ball) Still(int balls = 2, (int, Vector3)[]? planets = null,
        Action<Persistence.GamePlayDB, Engine.Storage.ISettingsStore>? seed = null)
    {
        // The caller owns the returned field and must dispose it, which the tests do with a using
        // on the discarded name.
        var field = new BallsField(balls, planets, seed);
        // A ball may already be launched in this frame, before the hold takes effect. Fly resets
        // the ball first, so tests that use it start from a known state.
        field.Game.Frame();
        field.HoldLaunchers();
        return (field, field.Main[0]);
    }

    /// <summary>Runs frames until the money moves; the size of that one income tick.</summary>
    private static float NextTick(BallsField field)
    {
        // The result is the whole change within one frame, so it equals one tick only while a
        // single ball is earning.
        var before = field.Money;
        Assert.True(field.Game.RunUntil(() => field.Money != before, 60), "no income tick within a second");
        return field.Money - before;
    }

    [Fact]
    public void PullIsInverseSquareTowardsThePlanet()
    {
        var (field, ball) = Still(planets: [(0, A)]);
        using var _ = field;
        field.GameManager.G = 1f;
        field.Fly(ball, A + new Vector3(10f, 0f, 0f));
        // At 10 units the ball is outside the planet's range, so the planet is listed by hand; the
        // pull works from this list.
        ball.planetListOnRange.Add(field.Planets[0]);

        field.PhysicsStep();

        // F = 1 * 1 * 500 / 10^2 = 5 towards the planet, for one 0.02 s step.
        Assert.Equal(-5f * 0.02f, ball.BallRb.Velocity.X, 5);
        Assert.Equal(0f, ball.BallRb.Velocity.Z, 5);
        Assert.True(ball.lightTrail!.ActiveSelf);
    }

    // With the scene's G and throw, a ball thrown past a planet on the new-planet spot, beside
    // the launcher, swings round it and goes on: a stronger pull held it circling that planet or
    // sent it back down off the field, and the planets above never got a ball. Light planets
    // let it on up the field; heavy ones sling it off to the side.
    [Theory]
    [InlineData(0, true)]
    [InlineData(5, true)]
    [InlineData(15, false)]
    [InlineData(27, false)]
    public void ABallThrownPastThePlanetBesideTheLauncherSwingsOnAndNeverBack(int level, bool upTheField)
    {
        using var field = new BallsField(balls: 8, planets: [(level, Planets.FieldTuning.SpawnPoint)]);
        field.Game.Frame();
        var ball = field.Main[0];
        var planet = field.Planets[0];
        var range = planet.Transform.Position;
        var (top, bottom, left, bend) = (float.MinValue, float.MaxValue, false, 0f);
        // A change in LaunchCount means the ball was lost and thrown again, so the loop ends there
        // and measures one flight, for at most 150 frames or 2.5 seconds.
        var launches = ball.LaunchCount;
        var start = ball.BallRb.Velocity;
        for (var f = 0; f < 150 && ball.LaunchCount == launches && !ball.IsWaiting; f++)
        {
            field.Game.Frame();
            var p = ball.Transform.Position;
            (top, bottom) = (MathF.Max(top, p.Z), MathF.Min(bottom, p.Z));
            // Leaving needs both an empty range list and more than 2 units of distance. Once set
            // it stays set, which also freezes the bend at what the planet caused.
            if (ball.planetListOnRange.Count == 0 && Vector3.Distance(p, range) > 2f) left = true;
            var v = ball.BallRb.Velocity;
            // The angle in degrees between the launch direction and the current one. The clamp
            // matters because rounding can push the dot product just past 1, where Acos returns
            // NaN.
            if (!left) bend = MathF.Max(bend, MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(v), Vector3.Normalize(start)), -1f, 1f)) * 180f / MathF.PI);
        }

        Assert.True(left, "the ball stayed with the planet beside the launcher");
        Assert.True(bend > 10f, $"the planet bent the ball by only {bend:F0} degrees");
        if (upTheField) Assert.True(top > range.Z + 5f, $"the ball got only to z {top:F1}");
        Assert.True(bottom > BallsTuning.MainLauncher.Z - 1f, $"the ball went back down to z {bottom:F1}");
    }

    [Fact]
    public void OverlappingRangesAddTheirPullsAndIncomeFollowsTheFirstEntered()
    {
        var (field, ball) = Still(planets: [(0, A), (2, B)]);
        using var _ = field;
        field.GameManager.G = 1f;
        var planetA = field.Planets[0];
        var planetB = field.Planets[1];

        // At x = -6 the ball is 2 units from A but 5 from B, so it enters A's range alone and A
        // comes first in the list.
        field.Fly(ball, A + new Vector3(-2f, 0f, 0f));
        field.PhysicsStep();
        Assert.Equal([planetA], ball.planetListOnRange);

        var between = new Vector3(-2.5f, 0f, -2f);
        ball.Transform.Position = between;
        field.PhysicsStep();
        Assert.Equal([planetA, planetB], ball.planetListOnRange);

        // Switching to kinematic and back clears the velocity gained so far, so the next check
        // sees one step's worth: 50 / 2.25 * 0.02, about 0.44.
        ball.BallRb.IsKinematic = true;
        ball.BallRb.IsKinematic = false;
        ball.Transform.Position = between;
        field.PhysicsStep();
        // 1.5 from each: A (mass 500) pulls to -x, B (mass 550) to +x.
        Assert.Equal((550f - 500f) / (1.5f * 1.5f) * 0.02f, ball.BallRb.Velocity.X, 3);

        // Held still from here on, to count what each tick earns.
        field.GameManager.G = 0f;
        ball.BallRb.IsKinematic = true;
        ball.BallRb.IsKinematic = false;
        ball.Transform.Position = between;
        // Both planets are in range, yet the tick is 1, the income of A, which was entered first.
        Assert.Equal(1f, NextTick(field));

        // Now 4.5 units from A and 1.5 from B, so A drops out, B heads the list and the tick
        // becomes 7.
        ball.Transform.Position = new Vector3(0.5f, 0f, -2f);
        field.PhysicsStep();
        Assert.Equal([planetB], ball.planetListOnRange);
        Assert.Equal(7f, NextTick(field));
        Assert.Equal(0f, ball.resetBallTimer);
    }

    // ballIncomes[0] = 1, income factor 2, planet income 7: 28 a tick; the sun doubles it, a boost
    // doubles it again, and the second boost on top changes nothing.
    [Theory]
    [InlineData(false, false, false, 1, 28f)]
    [InlineData(true, false, false, 1, 56f)]
    [InlineData(true, true, false, 1, 112f)]
    [InlineData(true, true, true, 1, 112f)]
    [InlineData(false, false, true, 1, 56f)]
    [InlineData(false, false, false, 3, 30.8f)]
    public void IncomeTickIsBallIncomeTimesFactorSquaredTimesPlanetIncome(bool sun, bool doubleIncome, bool rocket, int ballIncomeLevel, float expected)
    {
        // The factor counts twice, giving 1 * 2 * 2 * 7 = 28. At ball income level 3 the expected
        // 30.8 is 28 * 1.1, so that level's ball income is 1.1.
        var (field, ball) = Still(planets: [(2, B)], seed: (db, _) =>
        {
            db.totalIncome = 2f;
            db.ballIncomeLevel = ballIncomeLevel;
        });
        using var _ = field;
        field.Game.World.IsDrawn = true; // money texts show only where a window draws
        field.Planets[0].isOnSunRange = sun;
        if (doubleIncome) field.Spawner.StartDoubleIncomeReward();
        if (rocket) field.Spawner.StartRocketReward();
        field.GameManager.G = 0f;
        field.Fly(ball, B + new Vector3(0f, 0f, 1f));
        field.PhysicsStep();

        Assert.Equal(expected, NextTick(field), 3);
        // The balance equals the single tick, which also shows that nothing was earned before it.
        Assert.Equal(expected, field.Game.Money.Money, 3);

        var text = field.Game.World.FindAll<MoneyEffect3DController>().Single(t => t.IsShowing);
        Assert.Equal("+" + EX_GameManager.ReturnMoneyText(expected, "F1"), text.moneyText!.Text);
        Assert.Equal(sun ? text.yellow : text.normal, text.moneyText.Color);
    }

    [Fact]
    public void MoneyTextsGrowRiseShrinkAndAreReused()
    {
        var (field, ball) = Still(planets: [(2, B)]);
        using var _ = field;
        field.Game.World.IsDrawn = true; // money texts show only where a window draws
        field.GameManager.G = 0f;
        field.Fly(ball, B);
        field.PhysicsStep();
        NextTick(field);
        // Taking the ball away stops further ticks, so the one text showing can be followed
        // through its whole animation.
        ball.ResetBallPosition();
        var text = field.Game.World.FindAll<MoneyEffect3DController>().Single(t => t.IsShowing);
        var start = text.Transform.Position;
        var label = text.moneyText!;

        // What is drawn follows the animation: growing in, full size, then gone.
        field.Game.Frame(3);
        Assert.True(label.IsDrawn);
        Assert.InRange(label.DrawnSize, 0.1f * label.Size, 0.95f * label.Size);
        field.Game.Frame(6);
        Assert.Equal(1f, text.Transform.LocalScale.X, 3);
        Assert.Equal(label.Size, label.DrawnSize, 3);
        field.Game.Frame(40);
        Assert.False(text.IsShowing);
        Assert.False(label.IsDrawn);
        Assert.Equal(start.Y + MoneyEffect3DController.RiseHeight, text.Transform.Position.Y, 2);

        // Two seconds of ticks: about twenty texts shown, never more than a handful made.
        var pool = field.Game.World.FindFirst<MoneyEffectPool>()!;
        field.Fly(ball, B);
        field.PhysicsStep();
        var before = field.Money;
        field.Game.Frame(120);
        // Each tick pays 7, so dividing by 7 counts the ticks: about 20 in 120 frames, or one
        // every tenth of a second.
        Assert.InRange((field.Money - before) / 7f, 18f, 21f);
        Assert.InRange(pool.Created, 1, 8);

        // Once the ball earns no more, no text is left on screen.
        ball.ResetBallPosition();
        field.Game.Frame(60);
        // Inactive objects are searched too, so a text that is hidden but still drawn would be
        // caught.
        Assert.DoesNotContain(field.Game.World.FindAll<Engine.Rendering.Text3D>(includeInactive: true), t => t.IsDrawn && t.GetComponent<MoneyEffect3DController>() is not null);
    }

    [Fact]
    public void PastTheCapTheLongestShownMoneyTextIsTakenForTheNextAmount()
    {
        var (field, ball) = Still(planets: [(2, B)]);
        using var _ = field;
        field.Game.World.IsDrawn = true; // money texts show only where a window draws
        var pool = field.Game.World.FindFirst<MoneyEffectPool>()!;
        pool.maxTexts = 2;
        field.GameManager.G = 0f;
        field.Fly(ball, B);
        field.PhysicsStep();
        var before = field.Money;
        field.Game.Frame(120);

        // The cap limits the texts, not the income: the tick count matches that of an uncapped
        // pool.
        Assert.InRange((field.Money - before) / 7f, 18f, 21f);
        Assert.Equal(2, pool.Created);
        Assert.Equal(2, field.Game.World.FindAll<MoneyEffect3DController>().Count(t => t.IsShowing));
    }

    [Fact]
    public void BallsWaitingAtTheirLauncherEarnNothingEvenInsideARange()
    {
        var (field, ball) = Still(planets: [(2, B)]);
        using var _ = field;
        ball.ResetBallPosition();
        ball.Transform.Position = B;
        field.PhysicsStep();
        Assert.Empty(ball.planetListOnRange);
        // The planet is listed by hand so that an empty list cannot be the reason for earning
        // nothing; waiting alone must block the income.
        ball.planetListOnRange.Add(field.Planets[0]);
        field.Game.Frame(60);
        Assert.Equal(0f, field.Money);
        Assert.Equal(0f, ball.resetBallTimer);
    }

    [Fact]
    public void ABallRelaunchedFromASpawnPointInsideARangeIsInThatRangeAgain()
    {
        var overLauncher = BallsTuning.MainLauncher + new Vector3(0f, 0f, 1.5f);
        using var field = new BallsField(balls: 1, planets: [(0, overLauncher)]);
        var ball = field.Main[0];
        field.Game.Frame(3);
        Assert.Equal([field.Planets[0]], ball.planetListOnRange);

        // The limit is the minimum flight time in frames plus one second of slack.
        Assert.True(field.Game.RunUntil(() => ball.LaunchCount == 2, (int)(BallsTuning.MinFlightSeconds * 60f) + 60));
        // The relaunch puts the ball back at a point already inside the range, so the planet must
        // be listed again without the ball crossing the edge from outside.
        field.Game.Frame(3);
        Assert.Equal([field.Planets[0]], ball.planetListOnRange);
        Assert.True(field.Money > 0f);
    }

    [Fact]
    public void AFreeBallOutsideEveryRangeIsLostAfterThreeSecondsWithAFirework()
    {
        var (field, ball) = Still();
        using var _ = field;
        var waiting = field.Main[1];
        ball.totalDamage = 7f;
        field.Fly(ball, new Vector3(3f, 0f, -6f));

        // 170 frames are about 2.83 seconds, just short of the limit; the 12 that follow bring it
        // to about 3.03.
        field.Game.Frame(170);
        Assert.False(ball.BallRb.IsKinematic);
        field.Game.Frame(12);

        Assert.True(ball.BallRb.IsKinematic);
        Assert.Equal(ball.ballSpawnPoint!.Position, ball.Transform.Position);
        Assert.False(ball.Look!.ActiveSelf);
        // Being lost by time resets the gathered damage from 7 to its starting 1, unlike a loss at
        // the bounds.
        Assert.Equal(1f, ball.totalDamage);
        Assert.Contains(field.Game.World.FindAll<ParticleBurst>(), p => p.IsPlaying && p.Name == "Firework");
        Assert.Equal(0f, waiting.resetBallTimer);
    }

    [Theory]
    [InlineData(15f, 0f, true)]
    [InlineData(-15f, 0f, true)]
    [InlineData(0f, 25f, true)]
    [InlineData(0f, -25f, true)]
    [InlineData(14.9f, 24.9f, false)]
    public void ABallAtTheFieldsBoundsIsLost(float x, float z, bool lost)
    {
        var (field, ball) = Still();
        using var _ = field;
        ball.totalDamage = 4f;
        field.Fly(ball, new Vector3(x, 0f, z));
        // One frame is far too short for the three-second timer, so a loss here comes from the
        // bounds. They are inclusive: 15 and 25 lose the ball, 14.9 and 24.9 do not.
        field.Game.Frame();

        Assert.Equal(lost, ball.BallRb.IsKinematic);
        Assert.Equal(lost, field.Game.Log.Contains("burda"));
        // A bounds loss keeps the damage gathered for the black hole.
        Assert.Equal(4f, ball.totalDamage);
    }

    [Fact]
    public void InTheWinStateBallsStillFlyButEarnNothing()
    {
        var (field, ball) = Still(planets: [(2, B)]);
        using var _ = field;
        field.GameManager.state = STATE.Win;
        field.Fly(ball, B + new Vector3(0f, 0f, -1.5f), new Vector3(1f, 0f, 0f));
        var from = ball.Transform.Position;

        field.Game.Frame(6);
        // Ranges are still tracked after the win, so the zero income below comes from the state
        // and not from an empty list.
        Assert.NotEmpty(ball.planetListOnRange);
        Assert.NotEqual(from, ball.Transform.Position);
        field.Game.Frame(60);
        Assert.Equal(0f, field.Money);
    }

    [Fact]
    public void WithABlackHoleOnStageRangesAddDamageAndStepTheTrailColour()
    {
        var (field, ball) = Still(planets: [(4, A)], seed: (_, s) => s.SetInt("level", 2));
        using var _ = field;
        field.Game.Frame();
        Assert.True(field.Spawner.IsThereBlackHoleOnStage);
        Assert.True(field.Game.Log.Contains("evet black hole var "));

        field.Fly(ball, A + new Vector3(0f, 0f, 1f));
        field.PhysicsStep();
        // Damage starts at 1 and entering this level 4 planet's range adds 5, giving 6; the second
        // entry below gives 11.
        Assert.Equal(6f, ball.totalDamage);
        Assert.Equal(ball.trailColors[1], ball.trail!.GetComponent<TrailRenderer>()!.StartColor);

        // Six units away is outside the range. The step there registers the exit, without which
        // the return would not count as a new entry.
        field.Fly(ball, A + new Vector3(6f, 0f, 0f));
        field.PhysicsStep();
        field.Fly(ball, A + new Vector3(0f, 0f, 1f));
        field.PhysicsStep();
        Assert.Equal(11f, ball.totalDamage);
        Assert.Equal(ball.trailColors[2], ball.lightTrail!.GetComponent<TrailRenderer>()!.StartColor);
    }

    [Fact]
    public void WithoutABlackHoleRangesGatherNoDamage()
    {
        var (field, ball) = Still(planets: [(4, A)]);
        using var _ = field;
        field.Game.Frame();
        field.Fly(ball, A);
        field.PhysicsStep();
        Assert.False(field.Spawner.IsThereBlackHoleOnStage);
        Assert.Equal(1f, ball.totalDamage);
    }
}
