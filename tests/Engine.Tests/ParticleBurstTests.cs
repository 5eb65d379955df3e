/*
 * Checks that a particle burst behaves the same to the rest of the game whether or not its world
 * is drawn. A helper plays the same two bursts in a freshly seeded world and returns the
 * generator's next number with a per-frame playing record, so a drawn and an undrawn run can be
 * compared. The other tests take the parts separately: skipping draws on a plain seeded generator,
 * and stopping a burst that holds no live particles.
 */
using OrbitMerge.Engine;
using OrbitMerge.Engine.Rendering;
using OrbitMerge.TestSupport;
using Xunit;

namespace OrbitMerge.Engine.Tests;

public class ParticleBurstTests
{
    /// <summary>
    /// One burst played once and one repeating, run for a second in a world drawn or not: the
    /// numbers left in the world's generator afterwards, and when each burst was playing.
    /// </summary>
    private static (double Next, List<bool> Playing) Run(bool drawn, bool flat, float repeat)
    {
        // The fixed seed makes the two runs comparable: their next numbers match only if both
        // consumed the generator equally.
        using var t = new TestWorld(new WorldOptions { Seed = 99 });
        t.World.IsDrawn = drawn;
        var once = t.World.CreateObject("once").AddComponent<ParticleBurst>();
        once.Count = 12;
        once.Flat = flat;
        once.Lifetime = 0.5f;
        var again = t.World.CreateObject("again").AddComponent<ParticleBurst>();
        again.Count = 3;
        again.Flat = flat;
        again.Lifetime = 0.05f;
        again.RepeatInterval = repeat;
        t.Frame();
        once.Play();
        var playing = new List<bool>();
        for (var i = 0; i < 60; i++)
        {
            t.Frame();
            // Entry i is the state after i + 1 frames, so at 60 frames a second index 29 stands
            // for 0.5 s.
            playing.Add(once.IsPlaying);
        }
        return (t.World.Random.NextDouble(), playing);
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 0f)]
    [InlineData(false, 0.1f)]
    [InlineData(true, 0.1f)]
    public void AHeadlessBurstTakesTheDrawnBurstsNumbersAndPlaysForItsLongestLife(bool flat, float repeat)
    {
        var drawn = Run(drawn: true, flat, repeat);
        var headless = Run(drawn: false, flat, repeat);

        Assert.Equal(drawn.Next, headless.Next);
        // Drawn, the burst ends with its last particle (0.35 to 0.5 s); headless at 0.5 s.
        var drawnEnd = drawn.Playing.IndexOf(false);
        var headlessEnd = headless.Playing.IndexOf(false);
        // A burst that never ended would give IndexOf -1 and fail here.
        Assert.InRange(drawnEnd, 20, headlessEnd);
        Assert.InRange(headlessEnd, 29, 31);
        Assert.DoesNotContain(true, headless.Playing.Skip(headlessEnd));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(64)]
    [InlineData(65)]
    [InlineData(300)]
    public void SkippedDrawsLeaveASeededGeneratorWhereTheNumbersWould(int n)
    {
        var drawn = new Random(7);
        var skipped = new Random(7);
        for (var i = 0; i < n; i++) drawn.NextDouble();
        ParticleBurst.SkipDraws(skipped, n);
        // Five numbers in a row must agree, so one chance match cannot pass; with n = 0 the
        // generator must be untouched.
        for (var i = 0; i < 5; i++) Assert.Equal(drawn.NextDouble(), skipped.NextDouble());
    }

    [Fact]
    public void AStoppedHeadlessBurstIsNoLongerPlaying()
    {
        using var t = new TestWorld();
        var burst = t.World.CreateObject("b").AddComponent<ParticleBurst>();
        t.Frame();
        burst.Play();
        Assert.True(burst.IsPlaying);
        // Playing does not depend on live particles here: the count is zero while IsPlaying is
        // true.
        Assert.Equal(0, burst.AliveCount);
        burst.Stop();
        Assert.False(burst.IsPlaying);
    }
}
