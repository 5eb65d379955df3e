/*
 * Tests timed callbacks on a world's scheduler: single waits from After, repeats from Every, and
 * re-arming through Restart. Work belongs to an owner, a component or a game object, and is
 * dropped when that owner is destroyed. Due work fires in a pass within the frame, so the tests
 * schedule first, step the world with Frame or Seconds, then check counts or order. The expected
 * numbers rest on frames of 1/60 s, measured in game time, which the time scale slows or stops, or
 * in real time.
 */
using OrbitMerge.Engine.Scene;
using OrbitMerge.Engine.Timing;
using OrbitMerge.TestSupport;

namespace OrbitMerge.Engine.Tests;

public class SchedulerTests
{
    private sealed class Owner : Component { }

    /// <summary>
    /// The caller must dispose the returned world; tests do so through a separate using variable,
    /// since a deconstructed tuple cannot be declared with using.
    /// </summary>
    private static (TestWorld T, Owner Owner) Make()
    {
        var t = new TestWorld();
        return (t, t.World.CreateObject("owner").AddComponent<Owner>());
    }

    [Theory]
    [InlineData(false, 0.25, 30)] // game time at half speed: a quarter second takes half a real one
    [InlineData(true, 0.25, 15)]  // real time ignores the time scale
    [InlineData(false, 0.0, 1)]   // no wait: the next pass
    public void AfterWaitsOnTheChosenClock(bool realTime, double seconds, int frames)
    {
        var (t, owner) = Make();
        using var _ = t;
        t.World.Time.TimeScale = 0.5f;
        var fired = 0;
        t.World.Scheduler.After(owner, seconds, () => fired++, realTime);
        // Stops one frame short. At scale 0.5 a frame adds 1/120 s of game time, so 0.25 s takes
        // 30 frames and 29 must not fire; for the zero wait this is Frame(0), showing that After
        // itself fires nothing.
        t.Frame(frames - 1);
        Assert.Equal(0, fired);
        t.Frame();
        Assert.Equal(1, fired);
        t.Frame(90);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void PausedGameTimeHoldsGameWaitsButNotRealOnes()
    {
        var (t, owner) = Make();
        using var _ = t;
        var game = t.World.Scheduler.After(owner, 0.5, () => { });
        var real = t.World.Scheduler.After(owner, 0.5, () => { }, realTime: true);
        t.World.Time.TimeScale = 0f;
        // Sixty frames are one real second, past the 0.5 s wait, while game time gains nothing.
        t.Frame(60);
        Assert.True(game.IsPending);
        Assert.Equal(0.5, game.SecondsLeft, 6);
        Assert.True(real.Fired);
    }

    [Fact]
    public void EveryKeepsItsBeatAndStopsWhenCancelled()
    {
        var (t, owner) = Make();
        using var _ = t;
        var times = new List<double>();
        var work = t.World.Scheduler.Every(owner, 0.25, () => times.Add(t.World.Time.Time));
        t.Seconds(1.0);
        Assert.Equal(new[] { 0.25, 0.5, 0.75, 1.0 }, times.Select(x => Math.Round(x, 6)));

        work.Cancel();
        work.Cancel();
        t.Seconds(1.0);
        Assert.Equal(4, times.Count);
        Assert.False(work.IsPending);
        Assert.Equal(0, t.World.Scheduler.PendingCount);
    }

    [Fact]
    public void EveryFiresOnceAFrameWhenItsIntervalIsShorterThanAFrame()
    {
        var (t, owner) = Make();
        using var _ = t;
        var fired = 0;
        // A frame of about 0.0167 s spans some sixteen intervals of 0.001 s, yet missed beats are
        // not made up: ten frames give ten calls.
        t.World.Scheduler.Every(owner, 0.001, () => fired++);
        t.Frame(10);
        Assert.Equal(10, fired);
    }

    [Fact]
    public void CancelledWorkNeverRunsAndCancellingByOwnerStopsOnlyThatOwner()
    {
        var (t, owner) = Make();
        using var _ = t;
        var other = t.World.CreateObject("other");
        var ran = new List<string>();
        var one = t.World.Scheduler.After(owner, 0.1, () => ran.Add("one"));
        t.World.Scheduler.Every(owner, 0.1, () => ran.Add("repeat"));
        t.World.Scheduler.After(other, 0.1, () => ran.Add("other"));
        one.Cancel();
        // Counts only work still waiting: one was cancelled already, so the repeat alone makes up
        // the 1.
        Assert.Equal(1, t.World.Scheduler.Cancel(owner));
        t.Seconds(0.5);
        Assert.Equal(new[] { "other" }, ran);
    }

    [Theory]
    [InlineData(true)]  // the owning component goes
    [InlineData(false)] // its game object goes
    public void WorkOfADestroyedOwnerIsDroppedUnfired(bool destroyComponent)
    {
        var (t, owner) = Make();
        using var _ = t;
        var fired = false;
        var work = t.World.Scheduler.After(owner, 0.2, () => fired = true);
        t.Frame();
        if (destroyComponent) owner.Destroy();
        else t.World.Destroy(owner.GameObject);
        t.Seconds(1.0);
        Assert.False(fired);
        Assert.False(work.IsPending);
        Assert.Equal(0, t.World.Scheduler.PendingCount);
    }

    [Fact]
    public void WorkNeverFiresIntoTheNextSceneUnlessItsOwnerIsKept()
    {
        using var t = new TestWorld();
        var ran = new List<string>();
        t.World.Scenes.Register(0, "first", w =>
        {
            var scene = w.CreateObject("sceneObject").AddComponent<Owner>();
            w.Scheduler.After(scene, 0.5, () => ran.Add("scene"));
            var kept = w.CreateObject("kept");
            w.KeepAcrossLoads(kept);
            // Owned by the game object itself, not a component. Only two frames, about 0.033 s,
            // pass before the swap, so both waits are still open when scene 1 replaces scene 0.
            w.Scheduler.After(kept, 0.5, () => ran.Add("kept"));
        });
        t.World.Scenes.Register(1, "second", w => w.CreateObject("next"));
        t.World.Scenes.LoadImmediately(0);
        t.Frame();
        t.World.Scenes.LoadScene(1);
        t.Seconds(1.0);
        Assert.Equal(new[] { "kept" }, ran);
    }

    [Fact]
    public void AThrowingCallbackIsLoggedAndTheOtherDueWorkStillRuns()
    {
        var (t, owner) = Make();
        using var _ = t;
        var ran = new List<string>();
        t.World.Scheduler.After(owner, 0.1, () => ran.Add("first"));
        // Sits between two working callbacks, so third being run proves the pass goes on after the
        // exception.
        t.World.Scheduler.After(owner, 0.1, () => throw new InvalidOperationException("broken wait"));
        t.World.Scheduler.After(owner, 0.1, () => ran.Add("third"));
        var repeat = t.World.Scheduler.Every(owner, 0.1, () => throw new InvalidOperationException("broken repeat"));
        t.Seconds(0.2);
        Assert.Equal(new[] { "first", "third" }, ran);
        Assert.Contains(t.Log.Lines, l => l.Message.Contains("broken wait"));
        Assert.True(repeat.IsPending); // a repeat that threw keeps its beat
    }

    [Fact]
    public void DueWorkRunsInDueOrderAndWorkAddedDuringThePassWaitsForTheNext()
    {
        var (t, owner) = Make();
        using var _ = t;
        var ran = new List<string>();
        // Both waits end within one frame of about 0.0167 s, and the longer is added first so that
        // running in insertion order would fail the test.
        t.World.Scheduler.After(owner, 0.015, () => ran.Add("later"));
        t.World.Scheduler.After(owner, 0.01, () =>
        {
            ran.Add("sooner");
            // A zero wait is due at once, but work added by a callback is left for the next pass;
            // otherwise a callback that re-adds itself could keep one pass going forever.
            t.World.Scheduler.After(owner, 0, () => ran.Add("added"));
        });
        t.Frame();
        Assert.Equal(new[] { "sooner", "later" }, ran);
        t.Frame();
        Assert.Equal(new[] { "sooner", "later", "added" }, ran);
    }

    [Fact]
    public void RestartArmsTheSameHandleAgainWhetherItFiredOrStillWaits()
    {
        var (t, owner) = Make();
        using var _ = t;
        var fired = 0;
        var work = t.World.Scheduler.After(owner, 0.1, () => fired++);
        t.Seconds(0.2);
        Assert.True(work.Fired);

        t.World.Scheduler.Restart(work, 0.1);
        Assert.True(work.IsPending);
        t.Seconds(0.2);
        Assert.Equal(2, fired);

        // Still waiting: the due time moves.
        t.World.Scheduler.Restart(work, 0.5);
        t.Seconds(0.2);
        t.World.Scheduler.Restart(work, 0.5);
        // Now 0.6 s after the first of these restarts but 0.4 s after the second, which replaced
        // the due time. The next 0.2 s brings a single firing.
        t.Seconds(0.4);
        Assert.Equal(2, fired);
        t.Seconds(0.2);
        Assert.Equal(3, fired);
        Assert.Equal(0, t.World.Scheduler.PendingCount);
    }

    [Fact]
    public void WorkArmedForLaterDuringThePassDoesNotFireInIt()
    {
        var (t, owner) = Make();
        using var _ = t;
        var ran = new List<string>();
        // Declared early because the first callback captures it; it is assigned before any frame
        // runs, so the callback does not see null.
        ScheduledWork? second = null;
        t.World.Scheduler.After(owner, 0.01, () =>
        {
            ran.Add("first");
            // Both works are due in this pass, but second loses its turn because its due time has
            // moved before it was reached.
            t.World.Scheduler.Restart(second!, 1.0);
        });
        second = t.World.Scheduler.After(owner, 0.01, () => ran.Add("second"));
        t.Frame();
        Assert.Equal(new[] { "first" }, ran);
        t.Seconds(1.1);
        Assert.Equal(new[] { "first", "second" }, ran);
    }

    [Theory]
    [InlineData(-1.0)]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    public void AWaitMustBeAFiniteNumberOfSecondsNotBelowZero(double seconds)
    {
        var (t, owner) = Make();
        using var _ = t;
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => t.World.Scheduler.After(owner, seconds, () => { }));
        // Formatted with the current culture to match the number as the message prints it.
        Assert.Contains(seconds.ToString(System.Globalization.CultureInfo.CurrentCulture), e.Message);
        // A repeat needs an interval above zero, whereas After takes a zero wait as the next pass.
        Assert.Throws<ArgumentOutOfRangeException>(() => t.World.Scheduler.Every(owner, 0, () => { }));
        Assert.Throws<ArgumentException>(() => t.World.Scheduler.After("not an object", 1, () => { }));
    }
}
