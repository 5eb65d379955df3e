/*
 * Checks how a host starts a game, runs its frames and decides when to stop. OneSceneGame supplies
 * a minimal game whose scene holds a FrameCounter, and RecordingHost writes down the loop's steps
 * in order. Other tests drive the TestWorld's own host through RunFrames, RunSeconds and RunUntil
 * and then read the world's clock and frame count. The last test runs two worlds on separate
 * threads to show that the current world is not shared between them.
 */
using OrbitMerge.Engine.Hosting;
using OrbitMerge.Engine.Scene;
using OrbitMerge.TestSupport;

namespace OrbitMerge.Engine.Tests;

public class HostTests
{
    /// <summary>
    /// Counts its updates and notes which world was current during the latest one; the threading
    /// test compares that with the world the component was made in.
    /// </summary>
    private sealed class FrameCounter : Component
    {
        public int Updates;
        public World? SeenWorld;
        protected internal override void Update()
        {
            Updates++;
            SeenWorld = World.Current;
        }
    }

    private sealed class OneSceneGame : IGame
    {
        public readonly List<string> Calls = new();

        public void Configure(World world)
        {
            Calls.Add("configure");
            world.Scenes.Register(0, "start", w =>
            {
                // Writing down ActiveIndex from inside the builder shows that the scene is already
                // the active one while it is being built.
                Calls.Add("build " + w.Scenes.ActiveIndex);
                w.CreateObject("counter").AddComponent<FrameCounter>();
            });
        }
    }

    [Fact]
    public void StartConfiguresTheGameAndBuildsTheFirstSceneBeforeAnyFrame()
    {
        using var t = new TestWorld();
        var game = new OneSceneGame();
        t.Host.Start(game);
        Assert.Equal(new[] { "configure", "build 0" }, game.Calls);
        // Start only prepares: the counter exists by now, yet no frame has been counted and its
        // Update has not run.
        Assert.Equal(0, t.World.Time.FrameCount);
        var counter = t.World.FindFirst<FrameCounter>()!;
        Assert.Equal(0, counter.Updates);
        t.Frame(3);
        Assert.Equal(3, counter.Updates);
    }

    /// <summary>A host that draws, writing down each step of the shared loop.</summary>
    private sealed class RecordingHost : GameHost
    {
        public readonly List<string> Steps = new();
        public bool FailOnSecondFrame;

        /// <summary>
        /// Subscribing in the constructor puts the FrameEnded event into the same list as the
        /// overridden steps, so its place after EndFrame can be checked.
        /// </summary>
        public RecordingHost(World world) : base(world) => FrameEnded += _ => Steps.Add("ended");

        public override bool Draws => true;
        protected override void Open() => Steps.Add("open");
        protected override double NextFrameSeconds()
        {
            Steps.Add("clock");
            // FramesRun counts completed frames, so it is 1 while the second frame is asking for
            // its time. The failure comes after one whole frame and before the second has polled
            // input or drawn.
            if (FailOnSecondFrame && FramesRun == 1) throw new InvalidOperationException("clock broke");
            return 0.1;
        }
        protected override void PollInput() => Steps.Add("input");
        protected override void Draw() => Steps.Add("draw");
        protected override void Present() => Steps.Add("present");
        protected override void EndFrame() => Steps.Add("end");
        protected override void Finish() => Steps.Add("finish");
        protected override void Close() => Steps.Add("close");
    }

    [Fact]
    public void EveryHostRunsOneLoopUntilItsLimitAndKeepsTheFrameFigures()
    {
        using var t = new TestWorld();
        var host = new RecordingHost(t.World) { Limits = new RunLimits(Frames: 2) };
        var game = new OneSceneGame();
        host.Run(game);

        var frame = new[] { "clock", "input", "draw", "present", "end", "ended" };
        // Open, Finish and Close come once around the frames, and the game is not in this list
        // because its calls go to its own. Two frames of 0.1 s give the 0.2 s of unscaled time
        // checked below.
        Assert.Equal(new[] { "open" }.Concat(frame).Concat(frame).Concat(new[] { "finish", "close" }), host.Steps);
        Assert.Equal(new[] { "configure", "build 0" }, game.Calls);
        Assert.Equal(2, host.FramesRun);
        Assert.Equal(0.2, t.World.Time.UnscaledTime, 9);
        Assert.Equal(2, host.UpdateStats.Count);
        Assert.Equal(2, host.DrawStats.Count);
        Assert.Equal(2, host.FrameTimes.Count);
    }

    /// <summary>A frame's time runs from the end of the one before (the first: from the start), so it holds its own step and draw.</summary>
    [Fact]
    public void AFramesTimeHoldsItsStepAndItsDraw()
    {
        using var t = new TestWorld();
        var host = new RecordingHost(t.World) { Limits = new RunLimits(Frames: 40) };
        host.Run(new OneSceneGame());
        Assert.Equal(40, host.FrameTimes.Count);
        Assert.True(host.UpdateStats.MeanMs > 0);
        // All three series hold 40 samples, so comparing means is the same as comparing totals.
        // Work between the step and the draw only makes the frame longer, hence "at least" and not
        // "equal".
        Assert.True(host.FrameTimes.MeanMs >= host.UpdateStats.MeanMs + host.DrawStats.MeanMs,
            $"frame {host.FrameTimes.MeanMs} ms, step {host.UpdateStats.MeanMs} ms, draw {host.DrawStats.MeanMs} ms");
    }

    [Fact]
    public void AHostClosesWhatItOpenedWhenTheRunFails()
    {
        using var t = new TestWorld();
        var host = new RecordingHost(t.World) { Limits = new RunLimits(Frames: 5), FailOnSecondFrame = true };
        Assert.Throws<InvalidOperationException>(() => host.Run(new OneSceneGame()));
        // The exception still reaches the caller, but Close has run by then. Finish belongs to a
        // run that ended normally and must be absent.
        Assert.Equal("close", host.Steps[^1]);
        Assert.DoesNotContain("finish", host.Steps);
        Assert.Equal(1, host.FramesRun);
    }

    /// <summary>
    /// A limit left null does not apply. Half a second of game time at 1/60 s a frame gives the 30
    /// frames expected in the second row.
    /// </summary>
    [Theory]
    [InlineData(3, null, 3)]
    [InlineData(null, 0.5, 30)]
    public void TheHeadlessHostRunsToItsLimitsWithoutDrawing(int? frames, double? seconds, int expected)
    {
        using var t = new TestWorld();
        var host = new HeadlessHost(t.World) { Limits = new RunLimits(frames, seconds) };
        var ended = 0;
        host.FrameEnded += _ => ended++;
        host.Run(new OneSceneGame());
        Assert.Equal(expected, host.FramesRun);
        Assert.Equal(expected, ended);
        Assert.Equal(expected, host.UpdateStats.Count);
        Assert.Equal(0, host.DrawStats.Count);
        Assert.False(host.Draws);
    }

    /// <summary>
    /// Each frame moves the game clock by step times scale, so half speed needs 120 frames for one
    /// second. In the row with 0.5 s steps a frame counts for 1/3 s: five frames reach 1.67, short
    /// of 1.9, and the sixth reaches 2.0. Zero or negative seconds run no frame.
    /// </summary>
    [Theory]
    [InlineData(1.0, 1f, 1 / 60.0, 60)]
    [InlineData(1.0, 0.5f, 1 / 60.0, 120)]
    [InlineData(1.0, 2f, 1 / 60.0, 30)]
    [InlineData(0.25, 1f, 0.1, 3)]       // the first frame at or after the time
    [InlineData(1.9, 1f, 0.5, 6)]        // frames longer than the clamp cover a third of a second each
    [InlineData(0.0, 1f, 1 / 60.0, 0)]
    [InlineData(-1.0, 1f, 1 / 60.0, 0)]
    public void RunSecondsRunsUntilTheGameClockHasMovedThatFar(double seconds, float scale, double step, int frames)
    {
        using var t = new TestWorld();
        t.World.Time.TimeScale = scale;
        t.Host.Step = step;
        t.Host.RunSeconds(seconds);
        Assert.Equal(frames, t.World.Time.FrameCount);
        // The small allowance absorbs the rounding that builds up when many steps are added
        // together.
        Assert.True(t.World.Time.Time + 1e-9 >= seconds);
    }

    [Fact]
    public void RunSecondsDoesNotHangWhileTheClockIsStopped()
    {
        using var t = new TestWorld();
        t.World.Time.TimeScale = 0;
        t.Host.RunSeconds(2);
        // At scale 0 game time cannot advance, so the run must end by another measure: 120 frames
        // of 1/60 s are the requested 2 seconds in real time. The warning tells this apart from a
        // normal finish.
        Assert.Equal(120, t.World.Time.FrameCount);
        Assert.Equal(0, t.World.Time.Time);
        Assert.True(t.Log.Contains("RunSeconds stopped: the game clock stood still", Diagnostics.LogLevel.Warning));
    }

    [Fact]
    public void RunSecondsWaitsOutAPauseThatEndsInRealTime()
    {
        using var t = new TestWorld();
        t.World.Time.TimeScale = 0;
        // SetUnscaled makes the delay count real time; on the stopped game clock it would never
        // elapse. One second of pause plus two of play gives the total of about 3 checked below.
        t.World.Tweens.DelayedCall(1f, () => t.World.Time.TimeScale = 1).SetUnscaled();
        t.Host.RunSeconds(2);
        Assert.True(t.World.Time.Time + 1e-9 >= 2);
        Assert.InRange(t.World.Time.UnscaledTime, 2.9, 3.1);
        Assert.False(t.Log.Contains("RunSeconds stopped"));
    }

    [Fact]
    public void RunUntilStopsOnTheFrameTheConditionHoldsOrGivesUp()
    {
        using var t = new TestWorld();
        Assert.True(t.Host.RunUntil(() => t.World.Time.FrameCount == 7));
        Assert.Equal(7, t.World.Time.FrameCount);
        // A condition that already holds is seen before any frame runs, so the count stays at 7.
        // The failing call after it uses up its 10 frames and leaves 17.
        Assert.True(t.Host.RunUntil(() => true));
        Assert.Equal(7, t.World.Time.FrameCount);
        Assert.False(t.Host.RunUntil(() => false, maxFrames: 10));
        Assert.Equal(17, t.World.Time.FrameCount);
    }

    [Fact]
    public void AQuitRequestEndsTheRunAfterThatFrame()
    {
        using var t = new TestWorld();
        var ended = 0;
        t.Host.FrameEnded += w =>
        {
            ended++;
            if (w.Time.FrameCount == 4) w.RequestQuit();
        };
        t.Host.RunFrames(100);
        Assert.Equal(4, ended);
        // The quit request outlasts the run it ended: a later run adds no frame, and RunLimits
        // reports the end at 4 frames although its own limit is 100.
        t.Host.RunSeconds(10);
        Assert.Equal(4, t.World.Time.FrameCount);
        Assert.True(new RunLimits(Frames: 100).Reached(t.World, 4));
    }

    [Theory]
    [InlineData(null, null, 10, 1.0, false)]
    [InlineData(10, null, 10, 0.0, true)]
    [InlineData(10, null, 9, 0.0, false)]
    [InlineData(null, 1.5, 0, 1.5, true)]
    [InlineData(null, 1.5, 0, 1.4, false)]
    public void RunLimitsEndTheLoopAtAFrameCountOrAGameTime(int? frames, double? seconds, int framesRun, double gameTime, bool reached)
    {
        using var t = new TestWorld();
        t.Host.Step = 0.1;
        // Brings the game clock to the wanted time first, since Reached reads time from the world
        // but takes the frame count as an argument. At 0.1 s a step, 1.4 is fourteen frames and
        // stays below the 1.5 limit.
        t.Host.RunSeconds(gameTime);
        Assert.Equal(reached, new RunLimits(frames, seconds).Reached(t.World, framesRun));
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(-0.01)]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    public void AStepThatCannotMoveTheClockIsRefused(double step)
    {
        using var t = new TestWorld();
        Assert.Throws<ArgumentOutOfRangeException>(() => new HeadlessHost(t.World, step));
        // Constructor and setter must both refuse the value, and the refused set leaves the
        // earlier step of 1/60 in place.
        Assert.Throws<ArgumentOutOfRangeException>(() => t.Host.Step = step);
        Assert.Equal(1 / 60.0, t.Host.Step);
    }

    [Fact]
    public void WorldsOnTwoThreadsEachSeeOnlyThemselves()
    {
        var results = new (World World, FrameCounter Counter)[2];
        var threads = Enumerable.Range(0, 2).Select(i => new Thread(() =>
        {
            // Not disposed on this thread, because the main thread still reads the world after the
            // join and disposes it there.
            var t = new TestWorld();
            var counter = t.World.CreateObject("c").AddComponent<FrameCounter>();
            // The two worlds run 200 and 250 frames, so a count that leaked from one into the
            // other could not go unnoticed.
            t.Frame(200 + i * 50);
            results[i] = (t.World, counter);
        })).ToList();
        threads.ForEach(th => th.Start());
        // Waiting for both threads makes sure their slots in results are filled before they are
        // read; each thread writes only its own.
        threads.ForEach(th => th.Join());
        for (var i = 0; i < 2; i++)
        {
            var (world, counter) = results[i];
            Assert.Same(world, counter.SeenWorld);
            Assert.Equal(200 + i * 50, counter.Updates);
            Assert.Equal(200 + i * 50, world.Time.FrameCount);
            world.Dispose();
        }
    }
}
