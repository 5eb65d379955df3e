/*
 * Checks what merging three balls does to the rosters and the record, and how the timed boosts
 * start, run and end. MergeBalls takes the group out of the main roster and out of every pipe at
 * once and writes the result into the record, while the merged ball joins the rosters only when
 * the merge show is over. Tests therefore look both right after the call and some frames later;
 * the show is finished within 150 frames. The boost tests start rewards on the spawner and follow
 * the balls, the countdown panels and the time scale.
 */
using GAME;
using OrbitMerge.Engine.Diagnostics;
using OrbitMerge.Game.UI;

namespace OrbitMerge.Game.Tests;

public class BallsMergeTests
{
    /// <summary>
    /// Builds a field whose roster holds one ball per given level, in that order, so the index of a
    /// level in the arguments is also the index of its ball in Main and in each pipe.
    /// </summary>
    private static BallsField Field(params int[] levels)
    {
        var field = new BallsField(balls: 0, seed: (db, _) =>
        {
            foreach (var level in levels) db.AddBall(level);
        });
        // Past the start check, which asks the merge button to look again once.
        field.Game.Frame(2);
        return field;
    }

    [Fact]
    public void MergeTakesTheGroupOutOfEveryRosterAndLeavesOneBallOfTheNextLevel()
    {
        using var field = Field(1, 1, 1, 1, 1);
        // Counting starts after the two start-up frames in Field, so the start check is not
        // included.
        var checks = 0;
        field.Spawner.onCheckMergeableBalls += () => checks++;
        var group = field.Main.Take(3).ToList();
        // The copies at index 3 are the first that survive when slots 0 to 2 go, so the same
        // objects must move up to index 0.
        var keptPipeBalls = field.Spawner.pipeControllers.Select(p => p.ballControllers[3]).ToList();
        var record = field.Game.GamePlay;

        field.Spawner.MergeBalls(group);

        Assert.Equal(2, field.Main.Count);
        Assert.All(field.Spawner.pipeControllers, p => Assert.Equal(2, p.ballControllers.Count));
        Assert.All(field.Spawner.pipeControllers.Zip(keptPipeBalls), x => Assert.Same(x.Second, x.First.ballControllers[0]));
        Assert.All(group, b => Assert.True(b.IsMerging));
        Assert.True(field.Spawner.IsMergingBalls);
        Assert.Equal(1, record.totalMergeBallNumber);
        // The record is ahead of the roster: 5 - 3 + 1 = 3 balls are already written, while Main
        // holds 2 until the show ends.
        Assert.Equal(3, record.ballNumber);
        Assert.Equal([1, 1, 2], record.balLevelList);
        Assert.Equal(1, checks);
        Assert.Contains(field.Game.Log.Lines, l => l.Message == "MErging balls count = 3");

        // The counts are frozen here to prove that balls taken into a merge are not thrown again
        // while the show runs.
        var launches = group.Select(b => b.LaunchCount).ToArray();
        var othersBefore = field.Main.Sum(b => b.LaunchCount);
        field.Game.Frame(150);

        Assert.Equal(launches, group.Select(b => b.LaunchCount));
        // Take(2) leaves out the merged ball, which has joined at the end by now, so the sum
        // covers the same two balls as before.
        Assert.True(field.Main.Take(2).Sum(b => b.LaunchCount) > othersBefore);
        Assert.All(group, b => Assert.False(b.IsAlive));
        Assert.False(field.Spawner.IsMergingBalls);
        // The second check comes with the end of the show: one call when the group leaves, one
        // when the merged ball has arrived.
        Assert.Equal(2, checks);
        Assert.Equal([1, 1, 2], field.Main.Select(b => b.BallLevel));
        Assert.All(field.Spawner.pipeControllers, p => Assert.Equal([1, 1, 2], p.ballControllers.Select(b => b.BallLevel)));
        Assert.DoesNotContain(field.Game.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void TwoMergesInARowEachLeaveTheirBall()
    {
        using var field = Field(1, 1, 1, 1, 1, 1);
        field.Spawner.MergeBalls(field.Main.Take(3).ToList());
        field.Game.Frame(30);
        // After 30 frames the first merged ball has not arrived, so the first three in Main are
        // the remaining level 1 balls.
        field.Spawner.MergeBalls(field.Main.Take(3).ToList());
        field.Game.Frame(115);
        // 145 frames after the first merge, but only 115 after the second, the flag must still be
        // set: it stays up until the last running show is over.
        Assert.True(field.Spawner.IsMergingBalls);

        field.Game.Frame(60);
        Assert.False(field.Spawner.IsMergingBalls);
        Assert.Equal([2, 2], field.Main.Select(b => b.BallLevel));
        Assert.Equal([2, 2], field.Game.GamePlay.balLevelList);
        Assert.All(field.Spawner.pipeControllers, p => Assert.Equal(2, p.ballControllers.Count));
    }

    [Fact]
    public void PipesLoseTheCopiesAtTheMergedBallsRealPositions()
    {
        // The level 2 ball sits between the balls to merge, so slots 0, 2 and 3 must go. Taking
        // the first three slots would remove the wrong copy.
        using var field = Field(1, 2, 1, 1);
        var pipe = field.Pipe(1);
        var levelTwoCopy = pipe.ballControllers[1];

        field.Spawner.MergeBalls([field.Main[0], field.Main[2], field.Main[3]]);

        // This is the level 2 ball from the start, not the product of the merge, which is still on
        // its way.
        Assert.Equal([2], field.Main.Select(b => b.BallLevel));
        Assert.Equal([levelTwoCopy], pipe.ballControllers);
        Assert.Equal(2, levelTwoCopy.BallLevel);
    }

    [Fact]
    public void AReloadDuringTheMergeShowEndsItAndKeepsTheMergedBall()
    {
        using var field = Field(1, 1, 1, 1);
        field.Spawner.MergeBalls(field.Main.Take(3).ToList());
        field.Game.Frame(30);

        // The reload falls 30 frames into the show, when the merged ball exists in the record but
        // not yet in a roster.
        field.Game.ReloadScene();
        field.Game.Frame(200);

        // The roster is rebuilt from the record as [1, 2]. 200 frames are longer than a whole
        // show, so one that had outlived the reload would have added a second level 2 ball by now.
        Assert.Equal([1, 2], field.Main.Select(b => b.BallLevel));
        Assert.False(field.Spawner.IsMergingBalls);
        Assert.DoesNotContain(field.Game.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void MergingAWholeRosterLeavesTheLauncherIdleUntilTheMergedBallArrives()
    {
        using var field = Field(1, 1, 1);
        // A separate list is needed because Main is emptied by the merge, and the group is used
        // again below to tell its balls from the merged one.
        var group = field.Main.ToList();
        field.Spawner.MergeBalls(group);
        Assert.Empty(field.Main);
        field.Game.Frame(100);
        Assert.Empty(field.Main);
        Assert.DoesNotContain(field.Game.Log.Lines, l => l.Level == LogLevel.Error);
        // The merged ball on its way to the launcher is seen.
        var show = field.Game.World.FindAll<BallController>().Single(b => b.IsMerging && !group.Contains(b));
        // The filter leaves out the group, whose balls carry IsMerging too; what remains is the
        // one ball that is shown but belongs to no roster yet.
        Assert.True(show.Look!.ActiveSelf);
        Assert.Equal(2, show.BallLevel);

        field.Game.Frame(80);
        var merged = Assert.Single(field.Main);
        Assert.Equal(2, merged.BallLevel);
        Assert.Equal([2], field.Game.GamePlay.balLevelList);
        // A level 1 ball has a multiplier of 1 here, so the merged ball must be worth more than
        // the three it replaced.
        Assert.True(merged.CalculateIncomeMultiplierByLevel() > 3f * 1f);
    }
}

public class BallsBoostTests
{
    // The rocket is a look: it turns along the flight only where a window draws, and from the
    // first drawn frame on.
    [Fact]
    public void TheRocketFacesTheFlightOnlyWhileTheWorldIsDrawn()
    {
        using var field = new BallsField(balls: 3);
        // This frame throws ball 0. The rocket shows only on balls in flight, so the boost must
        // not start before it.
        field.Game.Frame();
        field.Spawner.StartRocketReward();
        var ball = field.Main[0];
        Assert.True(ball.rocket!.ActiveSelf);
        // Turned sideways by hand: headless nothing turns it back along the flight.
        var sideways = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, MathF.PI / 2f);
        ball.rocket.Transform.LocalRotation = sideways;
        field.Game.Frame(10);
        // The absolute value is taken because q and -q are the same rotation; a result near 1
        // means the rocket has not turned.
        Assert.True(MathF.Abs(System.Numerics.Quaternion.Dot(sideways, ball.rocket.Transform.LocalRotation)) > 0.9999f);

        field.Game.World.IsDrawn = true;
        field.Game.Frame();
        var velocity = ball.GetComponent<OrbitMerge.Engine.Physics.Rigidbody>()!.Velocity;
        // Forward is +Z. The dot product with the unit velocity is the cosine of the angle between
        // them, so 0.99 allows about 8 degrees.
        var facing = System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitZ, ball.rocket.Transform.Rotation);
        Assert.True(System.Numerics.Vector3.Dot(facing, System.Numerics.Vector3.Normalize(velocity)) > 0.99f);
    }

    [Fact]
    public void BothBoostsCountDownInRealTimeWhileTheRocketSpeedsTheGameUp()
    {
        using var field = new BallsField(balls: 3);
        field.Game.Frame();
        var ui = EX_UIManager.Instance!;
        Assert.False(ui.doubleIncomeCountDownPanel!.ActiveSelf);
        Assert.False(ui.rocketCountDownPanel!.ActiveSelf);

        field.Spawner.StartDoubleIncomeReward();
        field.Spawner.StartRocketReward();
        Assert.True(ui.doubleIncomeCountDownPanel.ActiveSelf);
        Assert.True(ui.rocketCountDownPanel.ActiveSelf);
        Assert.Equal(1.5f, field.Game.World.Time.TimeScale);
        // The manager keeps its own copy of the scale, which has to change together with the
        // world's, both here and when the boost ends.
        Assert.Equal(1.5f, field.GameManager.currentTimeScale);
        Assert.All(field.Main, b => Assert.True(b.IsRocketOpen));
        // Only balls in flight show it; those waiting in the launchers stay unseen.
        Assert.All(field.Main, b => Assert.Equal(!b.IsWaiting, b.rocket!.ActiveSelf));
        // Ball 0 was thrown in the first frame; this makes sure that the check above covered at
        // least one visible rocket.
        Assert.True(field.Main[0].rocket!.ActiveSelf);

        // 600 frames are 10 real seconds, which leaves 5.0 of a 15 s boost on both panels.
        field.Game.Frame(600);
        Assert.True(field.Spawner.isDoubleMultiplier);
        Assert.True(field.Spawner.isRocketActive);
        Assert.Equal("5.0", ui.doubleIncomeDurationText!.Value);
        Assert.Equal("5.0", ui.rocketDurationText!.Value);
        Assert.Equal(2f, field.Main[0].CalculateIncomeMultiplierByLevel());
        // At scale 1.5 the same 600 frames are about 15 s of game time, so a countdown on game
        // time would already have run out.
        Assert.True(field.Game.World.Time.Time > 14.9);

        // 300 frames use up the remaining 5 s and two more leave room for rounding.
        field.Game.Frame(302);
        Assert.False(field.Spawner.isDoubleMultiplier);
        Assert.False(field.Spawner.isRocketActive);
        Assert.False(ui.doubleIncomeCountDownPanel.ActiveSelf);
        Assert.False(ui.rocketCountDownPanel.ActiveSelf);
        Assert.Equal(1f, field.Game.World.Time.TimeScale);
        Assert.Equal(1f, field.GameManager.currentTimeScale);
        Assert.All(field.Main, b => Assert.False(b.rocket!.ActiveSelf));
        Assert.All(field.Spawner.pipeControllers.SelectMany(p => p.ballControllers), b => Assert.False(b.IsRocketOpen));
    }

    [Fact]
    public void ABallBoughtDuringTheRocketBoostFliesAsARocket()
    {
        using var field = new BallsField(balls: 1);
        field.Game.Frame();
        field.Spawner.StartRocketReward();
        field.Spawner.SpawnBallFromButton(1);
        field.Game.Frame();
        var bought = field.Main[1];
        Assert.True(bought.IsRocketOpen);
        // The boost is noted on the new ball at once, but the rocket and the trail stay hidden
        // while it waits in the launcher.
        Assert.False(bought.rocket!.ActiveSelf);
        Assert.False(bought.trail!.ActiveSelf);
        Assert.All(field.Spawner.pipeControllers, p => Assert.True(p.ballControllers[1].IsRocketOpen));

        // The one-ball roster had wrapped to ball 0, which must fly its least time and go again
        // before the bought ball gets its turn; 120 frames of slack cover that.
        Assert.True(field.Game.RunUntil(() => bought.LaunchCount > 0, (int)(BallsTuning.MinFlightSeconds * 60f) + 120));
        Assert.True(bought.rocket.ActiveSelf);
    }

    [Fact]
    public void ASceneReloadEndsRunningBoostsAndTheSpeedUp()
    {
        using var field = new BallsField(balls: 2);
        field.Game.Frame();
        field.Spawner.StartRocketReward();
        field.Spawner.StartDoubleIncomeReward();

        field.Game.ReloadScene();
        Assert.Equal(1f, field.Game.World.Time.TimeScale);
        Assert.False(field.Spawner.isRocketActive);
        Assert.False(field.Spawner.isDoubleMultiplier);

        // 1000 frames are more than 16 s, past the 15 s of a boost, so a countdown left over from
        // before the reload would have ended within them.
        field.Game.Frame(1000);
        Assert.Equal(1f, field.Game.World.Time.TimeScale);
        Assert.DoesNotContain(field.Game.Log.Lines, l => l.Level == LogLevel.Error);
    }
}
