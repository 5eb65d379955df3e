using GAME;

namespace OrbitMerge.Game.Upgrades;

/// <summary>The arithmetic of the upgrade values, kept apart from the data objects so a designer's numbers can be checked on their own.</summary>
public static class UpgradeRules
{
    public const float SecondsPerHour = 3600f;

    /// <summary>
    /// The launch interval shown for ball-speed level <paramref name="level"/>: each level takes
    /// <paramref name="percentPerLevel"/> percent off the current value, stepped in single
    /// precision; 0 when that reaches nothing. The launchers run the same steps with a floor.
    /// </summary>
    public static float SpawnDelay(float beginning, float percentPerLevel, int level)
    {
        var d = beginning;
        for (var i = 0; i < level; i++)
            d += percentPerLevel * d / -100f;
        return d <= 0f || float.IsNaN(d) ? 0f : d;
    }

    /// <summary>Earnings per second at an offline level: the base rate plus the step per level.</summary>
    public static float PerSecond(float beginning, float perLevel, int level) => beginning + perLevel * level;

    public static float PerHour(float beginning, float perLevel, int level) => PerSecond(beginning, perLevel, level) * SecondsPerHour;

    /// <summary>The launch interval the launchers use at a ball-speed level (the shown delay with the launchers' floor).</summary>
    public static float LaunchInterval(float beginning, float percentPerLevel, int level) =>
        BallRules.SpawnInterval(beginning, percentPerLevel, level);
}
