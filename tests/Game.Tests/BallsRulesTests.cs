/*
 * Checks the plain arithmetic behind the launchers, planets, income and trails, without building a
 * field or running a world. BallRules is called with bare numbers, so each expected value can be
 * worked out by hand. LaunchCycle holds a timer and an index: Tick says whether a throw is due,
 * and only then does Take give the ball's index for the roster size of that moment. Rosters finds
 * the slots of merging balls in one list and removes the same slots from a mirrored one.
 */
using System.Numerics;
using GAME;

namespace OrbitMerge.Game.Tests;

public class BallsRulesTests
{
    /// <summary>
    /// The cut compounds: level 2 is 0.5 * 0.9 * 0.9 = 0.405. Level 36 gives 0.01126, still above
    /// the floor of 0.011, and level 37 would give 0.01014 and is held there. A 100 percent cut and
    /// NaN end at the floor too.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 10f, 0, 0.5f)]
    [InlineData(0.5f, 10f, 1, 0.45f)]
    [InlineData(0.5f, 10f, 2, 0.405f)]
    [InlineData(0.5f, 10f, 10, 0.1743392f)]
    [InlineData(0.5f, 10f, 36, 0.01126f)]
    [InlineData(0.5f, 10f, 37, 0.011f)]
    [InlineData(0.5f, 10f, 200, 0.011f)]
    [InlineData(0.5f, 100f, 1, 0.011f)]
    [InlineData(float.NaN, 10f, 3, 0.011f)]
    public void SpawnIntervalShrinksByAPercentPerLevelDownToTheFloor(float beginning, float percent, int level, float expected)
    {
        Assert.Equal(expected, BallRules.SpawnInterval(beginning, percent, level), 4);
    }

    [Fact]
    public void PullIsInverseSquareAlongTheLineAndNoneAtTheCentre()
    {
        // 500 * 1 * 1 / 10² = 5, directed from the first point to the second.
        var f = BallRules.Pull(1f, 1f, 500f, Vector3.Zero, new Vector3(10f, 0f, 0f));
        Assert.Equal(5f, f.X, 5);
        Assert.Equal(0f, f.Y);
        Assert.Equal(0f, f.Z);

        // The offset (6, 8) has length 10, so the pull is again 5 and its X share is 6 / 10.
        var diagonal = BallRules.Pull(1f, 1f, 500f, new Vector3(1f, 0f, 1f), new Vector3(1f + 6f, 0f, 1f + 8f));
        Assert.Equal(5f, diagonal.Length(), 5);
        Assert.Equal(0.6f, diagonal.X / diagonal.Length(), 5);

        // With both points equal there is no direction to normalise, so the result must be zero
        // and not NaN.
        Assert.Equal(Vector3.Zero, BallRules.Pull(1f, 1f, 500f, Vector3.One, Vector3.One));
    }

    /// <summary>
    /// At the edge 500 / 0.6² = 1388.89. Inside, that value is scaled by distance / 0.6, so 0.3
    /// gives half and 0.001 gives 2.31, where the inverse square would grow without limit.
    /// </summary>
    [Theory]
    [InlineData(10f, 5f)]       // outside the core: exactly inverse square
    [InlineData(0.6f, 1388.89f)] // at the core's edge both forms agree
    [InlineData(0.3f, 694.44f)]  // halfway in: half the edge's pull
    [InlineData(0.001f, 2.31f)]
    public void PullInsideAPlanetsCoreFallsOffTowardsTheCentre(float distance, float expected)
    {
        var f = BallRules.Pull(1f, 1f, 500f, Vector3.Zero, new Vector3(0f, 0f, distance), coreRadius: 0.6f);
        Assert.Equal(expected, f.Z, 0);
    }

    // ballIncomes 1, totalIncome 2, planet income 7 → 28 per tick; the sun doubles it in the
    // caller, a boost doubles the multiplier; both boosts at once still double only once.
    [Theory]
    [InlineData(1, 2f, 1, false, 4f)]
    [InlineData(1, 2f, 1, true, 8f)]
    [InlineData(2, 1f, 1, false, 4f)]
    [InlineData(9, 1f, 1, false, 16f)]
    [InlineData(0, 1f, 1, false, 1f)]
    [InlineData(1, 1f, 3, false, 1.1f)]
    [InlineData(1, 2f, 5, true, 9.6f)]
    public void IncomeMultiplierUsesLevelEntryIncomeSquaredAndBallIncomeLevel(int level, float totalIncome, int ballIncomeLevel, bool boosted, float expected)
    {
        // Levels count from 1 and are held within the table: level 0 uses the first entry and
        // level 9 the last.
        float[] incomes = [1f, 4f, 16f];
        // The last case traced: entry 1 * 2² * (1 + 0.05 * 4) * 2 for the boost = 9.6. Ball income
        // level 1 adds nothing.
        Assert.Equal(expected, BallRules.IncomeMultiplier(incomes, level, totalIncome, 0.05f, ballIncomeLevel, boosted), 4);
    }

    [Fact]
    public void IncomeMultiplierOfAnEmptyTableIsZero()
    {
        Assert.Equal(0f, BallRules.IncomeMultiplier([], 1, 1f, 0.05f, 1, false));
    }

    [Theory]
    [InlineData(0f, -1)]
    [InlineData(5f, 1)]
    [InlineData(10f, 2)]
    [InlineData(19.9f, 2)]
    [InlineData(20f, 3)]
    [InlineData(40f, 4)]
    [InlineData(55f, 4)]   // the fifth threshold (50) does not end the last band
    [InlineData(60f, -1)]
    public void TrailColourStepsFollowTheThresholds(float damage, int expected)
    {
        // A damage equal to a threshold belongs to the band above it, so 10 gives 2 while 19.9
        // still does. -1 means no step, at 0 and from the last threshold on.
        float[] thresholds = [5f, 10f, 20f, 40f, 50f, 60f];
        Assert.Equal(expected, BallRules.TrailColourStep(damage, thresholds));
    }

    [Fact]
    public void LaunchCycleLaunchesAtTheFirstTickThenEveryIntervalAndWraps()
    {
        var cycle = LaunchCycle.Start();
        var order = new List<(int Frame, int Ball)>();
        for (var frame = 0; frame < 200 && order.Count < 6; frame++)
            if (cycle.Tick(1f / 60f, 0.5f)) order.Add((frame, cycle.Take(3)));

        Assert.Equal([0, 1, 2, 0, 1, 2], order.Select(o => o.Ball));
        Assert.Equal(0, order[0].Frame);
        // The summed 1/60 steps may land just short of 0.5, which delays a throw by one frame.
        for (var i = 1; i < order.Count; i++)
            Assert.InRange(order[i].Frame - order[i - 1].Frame, 30, 31);
    }

    [Fact]
    public void LaunchCycleFillAndShrunkenRosters()
    {
        var cycle = new LaunchCycle { Timer = 0.25f };
        Assert.Equal(0.5f, cycle.Fill(0.5f), 5);
        Assert.Equal(0f, cycle.Fill(0f));
        // 0.25 + 0.3 passes 0.5, so a throw is due. The timer then restarts at 0 and drops the
        // extra 0.05, or the fill below would be 0.1.
        Assert.True(cycle.Tick(0.3f, 0.5f));
        Assert.Equal(0f, cycle.Fill(0.5f));

        // An index left over from a larger roster restarts at 0, and an empty roster gives -1
        // instead of a slot.
        var shrunk = new LaunchCycle { Index = 4 };
        Assert.Equal(0, shrunk.Take(2));
        Assert.Equal(1, shrunk.Take(2));
        Assert.Equal(-1, shrunk.Take(0));
    }

    [Fact]
    public void MergePositionsRemoveTheSameSlotsFromAMirroredRoster()
    {
        var main = new List<string> { "a", "b", "c", "d", "e" };
        var pipe = new List<string> { "A", "B", "C", "D", "E" };
        var merging = new List<string> { "b", "d", "e" };

        var positions = Rosters.PositionsOf(main, merging);
        Assert.Equal([1, 3, 4], positions);

        // Positions refer to the list before any removal, so taking out slot 1 must not shift what
        // 3 and 4 mean.
        Assert.Equal(["B", "D", "E"], Rosters.RemoveAt(pipe, positions));
        Assert.Equal(["A", "C"], pipe);

        var shortPipe = new List<string> { "A", "B" };
        // Slots 3 and -1 do not exist in a list of two and are skipped, and the repeated 1 removes
        // only one item.
        Assert.Equal(["B"], Rosters.RemoveAt(shortPipe, [1, 3, -1, 1]));
        Assert.Equal(["A"], shortPipe);
    }
}
