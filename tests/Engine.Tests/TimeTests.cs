/*
 * Checks the world clock: how the length of a host frame becomes unscaled time, scaled game time
 * and a whole number of physics steps. The tests build a TestWorld of their own, set the scale,
 * the physics step or the host's step first, then run frames and read World.Time. Where steps
 * matter, a StepCounter sits in the world and keeps one entry per frame. It relies on the physics
 * steps of a frame running before that frame's Update, which closes the tally.
 */
using OrbitMerge.Engine.Scene;
using OrbitMerge.Engine.Timing;
using OrbitMerge.TestSupport;

namespace OrbitMerge.Engine.Tests;

public class TimeTests
{
    /// <summary>Counts the physics steps of each frame and what the clock reads inside them.</summary>
    private sealed class StepCounter : Component
    {
        public readonly List<int> StepsPerFrame = new();
        public readonly List<float> FixedDeltas = new();
        public readonly List<float> FrameDeltas = new();
        /// <summary>
        /// Steps since the last Update. Update stores and zeroes it, so an entry in StepsPerFrame
        /// belongs to one frame and is not a running total.
        /// </summary>
        private int _steps;

        protected internal override void FixedUpdate()
        {
            _steps++;
            FixedDeltas.Add(World.Time.DeltaTime);
        }

        protected internal override void Update()
        {
            StepsPerFrame.Add(_steps);
            FrameDeltas.Add(World.Time.DeltaTime);
            _steps = 0;
        }
    }

    private static StepCounter AddCounter(TestWorld t) => t.World.CreateObject("counter").AddComponent<StepCounter>();

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.5f, 25)]
    [InlineData(1f, 50)]
    [InlineData(2f, 100)]
    public void TheTimeScaleScalesFrameTimeAndPhysicsButNotUnscaledTime(float scale, int stepsPerSecond)
    {
        using var t = new TestWorld();
        var counter = AddCounter(t);
        t.World.Time.TimeScale = scale;
        t.Frame(60);

        var time = t.World.Time;
        Assert.Equal(1.0, time.UnscaledTime, 9);
        Assert.Equal(scale, time.Time, 9);
        Assert.Equal(1 / 60f, time.UnscaledDeltaTime, 6);
        Assert.Equal(scale / 60f, time.FrameDeltaTime, 6);
        Assert.All(counter.FrameDeltas, d => Assert.Equal(scale / 60f, d, 6));
        // The step is 0.02 s, so 60 frames at scale 0.5 give 0.5 s of game time and 25 steps.
        Assert.Equal(stepsPerSecond, counter.StepsPerFrame.Sum());
        // Inside a physics step the frame time reads the fixed step, whatever the scale.
        Assert.All(counter.FixedDeltas, d => Assert.Equal(GameTime.DefaultFixedDeltaTime, d));
        Assert.Equal(60, time.FrameCount);
    }

    [Fact]
    public void SixtyHertzFramesTakeNoneOrOnePhysicsStepInAFiveOfSixPattern()
    {
        using var t = new TestWorld();
        var counter = AddCounter(t);
        t.Frame(600);
        var steps = counter.StepsPerFrame;
        Assert.Equal(500, steps.Sum());
        // A frame of 1/60 s is shorter than a step of 0.02 s, so no frame can pay for two steps.
        Assert.All(steps, s => Assert.InRange(s, 0, 1));
        // Every six frames carry exactly five steps, so the pattern never drifts.
        for (var i = 0; i + 6 <= steps.Count; i += 6)
            Assert.Equal(5, steps.Skip(i).Take(6).Sum());
    }

    [Theory]
    [InlineData(1.0, 1f, 16)]     // a one-second hitch covers a third of a second
    [InlineData(10.0, 1f, 16)]
    [InlineData(0.2, 2f, 16)]     // 0.4 s of scaled time is capped to a third of a second of steps
    [InlineData(0.1, 1f, 5)]
    public void ALongFrameIsClampedAndItsCatchUpCapped(double frameSeconds, float scale, int steps)
    {
        using var t = new TestWorld();
        var counter = AddCounter(t);
        t.World.Time.TimeScale = scale;
        t.Host.Step = frameSeconds;
        t.Frame();
        // The clamp acts on the real frame length, before the scale. With 0.2 s at scale 2 nothing
        // is clamped and game time moves on 0.4 s, yet only 16 of the 20 steps that time would pay
        // for are run.
        var clamped = Math.Min(frameSeconds, GameTime.MaximumDeltaTime);
        Assert.Equal(clamped, t.World.Time.UnscaledDeltaTime, 6);
        Assert.Equal(clamped * scale, t.World.Time.Time, 6);
        Assert.Equal(steps, counter.StepsPerFrame[0]);
    }

    [Fact]
    public void CatchUpDoesNotCarryOverIntoLaterFrames()
    {
        using var t = new TestWorld();
        var counter = AddCounter(t);
        t.Host.Step = 5.0;
        t.Frame(3);
        t.Host.Step = 1 / 60.0;
        t.Frame(6);
        // A third of a second pays for 16 steps and leaves about 0.0133 s. Without the cap,
        // carrying that over would give the second frame 17.
        Assert.All(counter.StepsPerFrame.Take(3), s => Assert.Equal(16, s));
        // A short frame after a hitch runs at most the one step its own time pays for.
        Assert.All(counter.StepsPerFrame.Skip(3), s => Assert.InRange(s, 0, 1));
    }

    [Theory]
    [InlineData(double.NaN)]
    [InlineData(-1.0)]
    [InlineData(double.PositiveInfinity)]
    public void AnUnusableFrameDeltaCountsAsNoTime(double delta)
    {
        using var t = new TestWorld();
        // Steps the world directly, so the raw delta reaches the clock without going through the
        // host. The frame is still counted although no time passes.
        t.World.Step(delta);
        Assert.Equal(0, t.World.Time.Time);
        Assert.Equal(0, t.World.Time.UnscaledDeltaTime);
        Assert.Equal(1, t.World.Time.FrameCount);
    }

    [Theory]
    [InlineData(-0.5f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void ATimeScaleOrPhysicsStepThatIsNegativeOrNotANumberIsRefused(float value)
    {
        using var t = new TestWorld();
        // A value other than 1 shows that a refused assignment leaves the old scale in place and
        // does not reset it.
        t.World.Time.TimeScale = 1.5f;
        Assert.Throws<ArgumentOutOfRangeException>(() => t.World.Time.TimeScale = value);
        Assert.Equal(1.5f, t.World.Time.TimeScale);
        Assert.Throws<ArgumentOutOfRangeException>(() => t.World.Time.FixedDeltaTime = value);
        Assert.Equal(GameTime.DefaultFixedDeltaTime, t.World.Time.FixedDeltaTime);
    }

    [Fact]
    public void APhysicsStepOfZeroIsRefusedRatherThanLoopingForever()
    {
        using var t = new TestWorld();
        // Zero is tested apart from the other refused values because a time scale of zero is
        // allowed, while a physics step of zero is not.
        Assert.Throws<ArgumentOutOfRangeException>(() => t.World.Time.FixedDeltaTime = 0f);
        t.World.Time.FixedDeltaTime = 0.01f;
        var counter = AddCounter(t);
        t.Frame(60);
        Assert.Equal(100, counter.StepsPerFrame.Sum());
    }

    [Fact]
    public void GameTimeOverAnHourOfFramesDoesNotDrift()
    {
        using var t = new TestWorld();
        const int frames = 60 * 60 * 60;
        t.Frame(frames);
        // A float sum of 1/60 would be off by seconds here; the double clock stays on the frame.
        Assert.Equal(3600.0, t.World.Time.Time, 6);
        Assert.Equal(3600.0, t.World.Time.UnscaledTime, 6);
        Assert.Equal(frames, t.World.Time.FrameCount);
    }

    [Fact]
    public void ChangingTheScaleMidRunAffectsOnlyLaterFrames()
    {
        using var t = new TestWorld();
        t.Frame(30);
        t.World.Time.TimeScale = 0;
        t.Frame(30);
        Assert.Equal(0.5, t.World.Time.Time, 9);
        t.World.Time.TimeScale = 3;
        t.Frame(10);
        Assert.Equal(1.0, t.World.Time.Time, 9);
        // Thirty frames at scale 1 and ten at scale 3 make up the 1.0 s of game time. Real time
        // counts all 70 frames, the stopped ones too.
        Assert.Equal(70 / 60.0, t.World.Time.UnscaledTime, 9);
    }
}
