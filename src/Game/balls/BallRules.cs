using System.Numerics;

namespace GAME;

/// <summary>
/// The arithmetic of the ball loop, kept apart from the components so that the numbers a
/// designer tunes (interval, pull, income, trail steps) can be checked without a scene.
/// </summary>
public static class BallRules
{
    /// <summary>The launch interval never drops below this, however far the speed upgrade goes.</summary>
    public const float MinimumSpawnInterval = 0.011f;

    /// <summary>Closer than this to a planet's centre the pull direction is undefined, so there is none.</summary>
    public const float PullDeadZone = 0.00001f;

    /// <summary>
    /// The spawn interval after <paramref name="ballSpeedLevel"/> speed upgrades: each level takes
    /// <paramref name="percentPerLevel"/> percent off the current value, stepped in single precision
    /// exactly as the upgrade table was tuned, then floored. Levels beyond any upgrade table
    /// (a damaged record can hold two billion) are not stepped one by one: the steps stop at the
    /// floor or when a step no longer changes the value, and after
    /// <see cref="SteppedLevels"/> steps the rest is taken in one power.
    /// </summary>
    public static float SpawnInterval(float beginning, float percentPerLevel, int ballSpeedLevel)
    {
        var d = beginning;
        var steps = Math.Min(ballSpeedLevel, SteppedLevels);
        for (var i = 0; i < steps && d > MinimumSpawnInterval; i++)
        {
            var next = d + percentPerLevel * d / -100f;
            if (next == d) break;
            d = next;
        }
        if (ballSpeedLevel > steps && d > MinimumSpawnInterval)
            d = (float)(d * Math.Pow(1.0 - percentPerLevel / 100.0, ballSpeedLevel - steps));
        // NaN from a broken tuning value must not stop every launcher: fall back to the floor.
        return float.IsNaN(d) ? MinimumSpawnInterval : MathF.Max(d, MinimumSpawnInterval);
    }

    /// <summary>Levels stepped one at a time; far beyond every upgrade table's cap.</summary>
    public const int SteppedLevels = 1000;

    /// <summary>
    /// The force a planet puts on a ball: G·m·M/d² along the line to the planet. Inside the
    /// planet's core (closer than <paramref name="coreRadius"/>) the pull falls off linearly to
    /// none at the centre, as inside a solid ball: 1/d² would grow without bound there and fling
    /// a ball that passes close to the centre out of the field at hundreds of units a second.
    /// </summary>
    public static Vector3 Pull(float g, float ballMass, float planetMass, Vector3 ballPosition, Vector3 planetPosition, float coreRadius = 0f)
    {
        var v = planetPosition - ballPosition;
        var d = v.Length();
        if (d <= PullDeadZone) return Vector3.Zero;
        var f = d >= coreRadius
            ? g * (ballMass * planetMass / (d * d))
            : g * ballMass * planetMass * d / (coreRadius * coreRadius * coreRadius);
        return v / d * f;
    }

    /// <summary>
    /// Income multiplier of one ball: its level's entry b, the income factor t squared, and the
    /// ball-income purchases, doubled once while either boost runs.
    /// </summary>
    public static float IncomeMultiplier(IReadOnlyList<float> ballIncomes, int ballLevel, float totalIncome,
        float ballIncomeIncrease, int ballIncomeLevel, bool boosted)
    {
        if (ballIncomes.Count == 0) return 0f;
        var index = Math.Clamp(Math.Min(ballLevel, ballIncomes.Count) - 1, 0, ballIncomes.Count - 1);
        var b = ballIncomes[index];
        var m = b * totalIncome * totalIncome * (1f + ballIncomeIncrease * (ballIncomeLevel - 1));
        return boosted ? m * 2f : m;
    }

    /// <summary>
    /// Which trail colour a ball's gathered damage calls for: 1 to 3 between consecutive
    /// thresholds, 4 from the fourth threshold up to the sixth (the fifth is skipped on purpose:
    /// the last colour covers a wider band), or -1 to keep the present colour.
    /// </summary>
    public static int TrailColourStep(float totalDamage, IReadOnlyList<float> thresholds)
    {
        if (thresholds.Count < 6) return -1;
        var step = -1;
        for (var k = 1; k <= 3; k++)
            if (totalDamage >= thresholds[k - 1] && totalDamage < thresholds[k]) step = k;
        if (totalDamage >= thresholds[3] && totalDamage < thresholds[5]) step = 4;
        return step;
    }
}
