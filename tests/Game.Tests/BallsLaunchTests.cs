/*
 * Runs a BallsField headless, frame by frame, and checks when and how the launchers throw their
 * balls. Sixty frames make one second, so the plain 0.5 s interval is 30 frames. Throws turns
 * changes in LaunchCount into a list of frames and ball indexes, which the timing tests then
 * compare. The other tests change the record, the expansion level or the roster and look at the
 * main roster and the pipe rosters that mirror it. Restart tests build a second field on the
 * stores of the first, after the first has been disposed.
 */
using System.Numerics;
using GAME;
using OrbitMerge.Engine.Storage;
using OrbitMerge.TestSupport;

namespace OrbitMerge.Game.Tests;

public class BallsLaunchTests
{
    /// <summary>Frame numbers (from 1) at which each main-roster ball was thrown.</summary>
    private static List<(int Frame, int Ball)> Throws(BallsField field, int frames)
    {
        // The counts are copied before the first frame, so earlier launches are not reported.
        // Balls are matched by index, so the roster must keep its size and order during the run.
        var seen = field.Main.Select(b => b.LaunchCount).ToArray();
        var throws = new List<(int, int)>();
        for (var f = 1; f <= frames; f++)
        {
            // The frame runs before the comparison, so a throw made by the very first step is
            // recorded as frame 1, not 0.
            field.Game.Frame();
            for (var i = 0; i < field.Main.Count; i++)
                if (field.Main[i].LaunchCount != seen[i])
                {
                    seen[i] = field.Main[i].LaunchCount;
                    throws.Add((f, i));
                }
        }
        return throws;
    }

    [Fact]
    public void MainLauncherThrowsTheRosterInTurnOneBallPerIntervalFromTheFirstFrame()
    {
        // Six balls at 0.5 s: each has flown the least flight time by its turn, so the cycle is the plain interval.
        using var field = new BallsField(balls: 6);
        // 350 frames hold exactly two rounds of six: throws fall on frames 1, 31, 61 and so on up
        // to 331, and the thirteenth would come at 361.
        var throws = Throws(field, 350);

        Assert.Equal(0.5f, field.Spawner.checkInterval);
        Assert.Equal([0, 1, 2, 3, 4, 5, 0, 1, 2, 3, 4, 5], throws.Select(t => t.Ball));
        Assert.Equal(1, throws[0].Frame);
        // Each throw is paired with the next one, whichever ball it was, so this checks the rhythm
        // of the launcher and not of a single ball.
        Assert.All(throws.Zip(throws.Skip(1)), p => Assert.Equal(30, p.Second.Frame - p.First.Frame));
        Assert.Contains(field.Game.Log.Lines, l => l.Message == "Check Interval = 0.5");
    }

    /// <summary>
    /// A short roster waits for its balls: one is taken back only once it is lost or has flown the
    /// least flight time, whatever the interval. Planets stand far up the throw, where a ball
    /// thrown every interval never arrived.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void AShortRosterWaitsForItsBallsToFlyTheLeastFlightTime(int balls)
    {
        var far = BallsTuning.MainLauncher + new Vector3(0f, 0f, 10f);
        using var field = new BallsField(balls: balls, planets: [(0, far)]);
        var throws = Throws(field, 60 * 10);
        var least = (int)MathF.Round(BallsTuning.MinFlightSeconds * 60f);

        // Grouping by ball measures the time between two throws of the same ball. The lower bound
        // allows one frame of rounding; the upper one adds a full 30-frame interval and one frame,
        // since a ball may become ready just after a turn has passed.
        foreach (var group in throws.GroupBy(t => t.Ball))
            Assert.All(group.Zip(group.Skip(1)), p => Assert.InRange(p.Second.Frame - p.First.Frame, least - 1, least + 31));
        Assert.True(field.Money > 0f, "the far planet earned nothing");
    }

    [Fact]
    public void TheBallLeftByAMergeOfThreeEarnsOnAFarField()
    {
        var far = BallsTuning.MainLauncher + new Vector3(0f, 0f, 10f);
        using var field = new BallsField(balls: 3, planets: [(0, far)]);
        field.Game.Frame();
        // MergeBalls takes the group out of field.Main, so it is handed a copy of the list and not
        // the roster itself.
        field.Spawner.MergeBalls(new List<BallController>(field.Main));
        field.Game.Seconds(5.0);
        var merged = Assert.Single(field.Main);
        Assert.Equal(2, merged.BallLevel);
        // Money is read only once the merged ball stands alone in the roster, so what the three
        // first balls earned does not count towards the 5.
        var before = field.Money;
        field.Game.Seconds(10.0);
        Assert.True(field.Money - before > 5f, $"earned {field.Money - before} in 10 s");
    }

    [Fact]
    public void ThrownBallLeavesAlongTheLauncherAndTheFillBarShowsTheWayToTheNext()
    {
        using var field = new BallsField(balls: 2);
        // One frame throws ball 0 and leaves ball 1 in the launcher, which gives the test one
        // moving and one waiting (kinematic) ball to compare.
        field.Game.Frame();
        var ball = field.Main[0];
        Assert.False(ball.BallRb.IsKinematic);
        Assert.Equal(0f, ball.BallRb.Velocity.X, 4);
        Assert.Equal(BallsTuning.ThrowSpeed, ball.BallRb.Velocity.Z, 4);
        Assert.True(ball.Look!.ActiveSelf);
        Assert.True(field.Main[1].BallRb.IsKinematic);
        Assert.Equal(0f, field.Spawner.fillImage!.FillAmount);

        // The bar restarted at 0 in the frame of the throw; 15 further frames are 0.25 s of a 0.5
        // s interval, so it is half full.
        field.Game.Frame(15);
        Assert.Equal(0.5f, field.Spawner.fillImage.FillAmount, 2);
    }

    [Fact]
    public void SpeedUpgradeShortensTheIntervalAtTheNextEnable()
    {
        // The level is seeded into the record, and the interval is checked without running a
        // frame: 0.5 s less 10 percent is 0.45 s.
        using var field = new BallsField(seed: (db, _) => db.ballSpeedLevel = 1);
        Assert.Equal(0.45f, field.Spawner.checkInterval, 5);
    }

    [Fact]
    public void PipeUnlocksInTheFrameItsExpansionLevelIsReachedAndStaysUnlocked()
    {
        // This store is the only thing both fields share, so it must carry the unlocked state over
        // the restart; the second field sets no expansion level.
        var settings = new MemorySettingsStore();
        using (var field = new BallsField(balls: 2, settings: settings))
        {
            var pipe = field.Pipe(4);
            Assert.Equal(4, pipe.pipeActivateExpandLevel);
            for (var level = 0; level <= 3; level++)
            {
                field.Game.GamePlay.expandLevel = level;
                // 40 frames are longer than the 30-frame interval, so a locked pipe that still
                // took its turn would show up in the launch counts.
                field.Game.Frame(40);
                Assert.Equal(0, pipe.IsPipeActive);
                Assert.True(pipe.lockGo!.ActiveSelf);
                Assert.All(pipe.ballControllers, b => Assert.Equal(0, b.LaunchCount));
            }

            field.Game.GamePlay.expandLevel = 4;
            field.Game.Frame();
            Assert.Equal(1, pipe.IsPipeActive);
            Assert.False(pipe.lockGo!.ActiveSelf);
            Assert.Equal(1, pipe.ballControllers[0].LaunchCount);

            field.Game.GamePlay.expandLevel = 5;
            // The second ball is due 30 frames after the first and a third throw would need 60, so
            // after 40 frames ball 1 has gone exactly once. Level 5 also shows that passing the
            // pipe's own level does not lock it again.
            field.Game.Frame(40);
            Assert.Equal(1, pipe.IsPipeActive);
            Assert.Equal(1, pipe.ballControllers[1].LaunchCount);
        }

        // A restart with the same store: the pipe comes up open and throws in its first frame.
        using var again = new BallsField(balls: 2, settings: settings);
        var reopened = again.Pipe(4);
        Assert.False(reopened.lockGo!.ActiveSelf);
        again.Game.Frame();
        Assert.Equal(1, reopened.ballControllers[0].LaunchCount);
    }

    [Fact]
    public void PipesMirrorTheMainRosterAndThrowFromTheirOwnSpawnPoints()
    {
        // The stored value 1 under "pipe1" opens this pipe from the start, so it can throw in the
        // first frame at expansion levels that would not matter here.
        using var field = new BallsField(balls: 3, seed: (db, s) => s.SetInt("pipe1", 1));
        var pipe = field.Pipe(1);
        Assert.All(field.Spawner.pipeControllers, p => Assert.Equal(3, p.ballControllers.Count));
        Assert.All(pipe.ballControllers, b => Assert.Same(pipe.ballSpawnPoint, b.ballSpawnPoint));

        field.Game.Frame();
        var thrown = pipe.ballControllers[0];
        // A pipe throws against the Right axis of its spawn point, so its direction follows how
        // that point is turned, whereas the main launcher throws along +Z.
        var expected = -BallsTuning.ThrowSpeed * pipe.ballSpawnPoint!.Right;
        Assert.Equal(expected.X, thrown.BallRb.Velocity.X, 4);
        Assert.Equal(expected.Z, thrown.BallRb.Velocity.Z, 4);
    }

    [Fact]
    public void BoughtBallJoinsEveryLauncherFliesAndSurvivesARestart()
    {
        using var dir = new TempDir();
        var settings = new MemorySettingsStore();
        using (var field = new BallsField(balls: 1, dataPath: dir.Path, settings: settings))
        {
            field.Game.Frame();
            // No frame runs between the purchase and the checks below, so the ball must be in all
            // rosters, the pipes' queues and the record as soon as the call returns.
            field.Spawner.SpawnBallFromButton(1);

            Assert.Equal(2, field.Main.Count);
            Assert.All(field.Spawner.pipeControllers, p => Assert.Equal(2, p.ballControllers.Count));
            Assert.All(field.Spawner.pipeControllers, p => Assert.Contains(p.ballControllers[1], p.queueList));
            Assert.Equal([1, 1], field.Game.GamePlay.balLevelList);
            Assert.Equal(2, field.Game.GamePlay.ballNumber);

            // The launch position had wrapped to 0 on the one-ball roster: ball 0 goes again once
            // it has flown long enough, then the new one.
            field.Game.Seconds(BallsTuning.MinFlightSeconds + 0.6);
            // The extra 0.6 s (36 frames) covers the one 30-frame interval between ball 0's second
            // throw and the new ball's first.
            Assert.Equal(1, field.Main[1].LaunchCount);
            Assert.False(field.Main[1].BallRb.IsKinematic);
        }

        using var restarted = new BallsField(dataPath: dir.Path, settings: settings);
        Assert.Equal(2, restarted.Main.Count);
        Assert.All(restarted.Spawner.pipeControllers, p => Assert.Equal(2, p.ballControllers.Count));
    }

    [Fact]
    public void AFreshRecordStartsWithOneLevelOneBallWrittenIntoTheList()
    {
        using var field = new BallsField(balls: 0);
        Assert.Single(field.Main);
        Assert.Equal(1, field.Main[0].BallLevel);
        Assert.Equal([1], field.Game.GamePlay.balLevelList);
        Assert.Equal(1, field.Game.GamePlay.ballNumber);
        // The starting ball counts in ballNumber but leaves totalBallNumber at 0.
        Assert.Equal(0, field.Game.GamePlay.totalBallNumber);
    }

    [Fact]
    public void AStageChangeLeavesOneLevelOneBall()
    {
        using var field = new BallsField(balls: 4);
        field.Game.Frame();
        // The bought ball makes five, so the single ball found later can only come from the reset
        // made by the stage change.
        field.Spawner.SpawnBallFromButton(1);
        field.GameManager.TriggerLevelCompleted();
        field.GameManager.GoNextStage();
        field.Game.Frame(2);

        Assert.Single(BallsFieldSpawner(field).ballControllers);
        Assert.Equal(1, BallsFieldSpawner(field).ballControllers[0].BallLevel);
        Assert.Equal([1], field.Game.GamePlay.balLevelList);
        Assert.All(BallsFieldSpawner(field).pipeControllers, p => Assert.Single(p.ballControllers));
    }

    /// <summary>
    /// Reads the static instance at each call, so the checks after a stage change look at the
    /// spawner registered then.
    /// </summary>
    private static BallSpawnManager BallsFieldSpawner(BallsField field) => BallSpawnManager.Instance!;
}
