using System.Globalization;
using OrbitMerge.Engine;
using OrbitMerge.Game.Persistence;

namespace OrbitMerge.Game.Encounters;

/// <summary>
/// The encounter tuning values, read at each use and range-checked: a value outside its range
/// (or not a number) gets one warning per key and text and the code default, so a bad remote
/// configuration never stalls or breaks an encounter.
/// </summary>
public static class EncounterTuning
{
    /// <summary>Allowed ranges, next to the code defaults of <see cref="DPManager"/>.</summary>
    public static readonly (string Key, float Min, float Max)[] Ranges =
    {
        ("encounterOpenDelayMin", 0f, 86_400f),
        ("encounterOpenDelayMax", 0f, 86_400f),
        ("encounterStayDuration", 2f, 3_600f),
        ("blackHoleFailMoreSecond", 0f, 3_600f),
        ("moreDamageDuration", 0f, 3_600f),
        ("level_3_obj", 1f, 1e12f),
    };

    /// <summary>Health and gem reward of one variant may not leave these.</summary>
    public const int MaxVariantHealth = 1_000_000;
    public const int MaxVariantReward = 100_000;

    public static bool Enabled => Tuning.Int("encounterActive") != 0;

    public static float OpenDelayMin => Checked("encounterOpenDelayMin");
    public static float OpenDelayMax => Checked("encounterOpenDelayMax");
    public static float StayDuration => Checked("encounterStayDuration");
    public static float FailMoreSeconds => Checked("blackHoleFailMoreSecond");
    public static float MoreDamageDuration => Checked("moreDamageDuration");

    /// <summary>Full health of the third level's black hole.</summary>
    public static float LevelBlackHoleHealth() => Checked("level_3_obj");

    /// <summary>
    /// The variants: health and gem reward of each, paired by place. A piece that is not a whole
    /// number takes the default list's piece (with a warning); a health below 1 or a reward below
    /// 0 takes the default variant's; lists of different lengths pair up to the shorter one.
    /// </summary>
    public static List<(int Health, int Reward)> Variants()
    {
        var healthDefault = Tuning.DefaultText("BlackHoleRandomHealths");
        var rewardDefault = Tuning.DefaultText("BlackHoleRandomRewardGem");
        var healths = Tuning.IntList("BlackHoleRandomHealths", healthDefault);
        var rewards = Tuning.IntList("BlackHoleRandomRewardGem", rewardDefault);
        var defaultHealths = ParseDefault(healthDefault);
        var defaultRewards = ParseDefault(rewardDefault);
        if (healths.Count != rewards.Count)
            Tuning.WarnOnce("BlackHoleRandomHealths", Tuning.GetString("BlackHoleRandomHealths", healthDefault),
                $"has {healths.Count} entries but \"BlackHoleRandomRewardGem\" has {rewards.Count}; using the first {Math.Min(healths.Count, rewards.Count)} pairs.");
        var list = new List<(int, int)>();
        for (var i = 0; i < Math.Min(healths.Count, rewards.Count); i++)
        {
            var h = healths[i];
            var r = rewards[i];
            var d = Math.Min(i, Math.Min(defaultHealths.Count, defaultRewards.Count) - 1);
            if (h < 1 || h > MaxVariantHealth)
            {
                Tuning.WarnOnce("BlackHoleRandomHealths", Tuning.GetString("BlackHoleRandomHealths", healthDefault),
                    $"entry {i} ({h}) is outside 1..{MaxVariantHealth}; using {defaultHealths[d]}.");
                h = defaultHealths[d];
            }
            if (r < 0 || r > MaxVariantReward)
            {
                Tuning.WarnOnce("BlackHoleRandomRewardGem", Tuning.GetString("BlackHoleRandomRewardGem", rewardDefault),
                    $"entry {i} ({r}) is outside 0..{MaxVariantReward}; using {defaultRewards[d]}.");
                r = defaultRewards[d];
            }
            list.Add((h, r));
        }
        return list;
    }

    // The code defaults are whole numbers by construction.
    private static List<int> ParseDefault(string text)
    {
        var values = new List<int>();
        foreach (var piece in Tuning.SplitList(text))
            if (Tuning.TryParseInt(piece, out var v)) values.Add(v);
        return values;
    }

    private static float Checked(string key)
    {
        var row = TuningTable.Find(key)!;
        var fallback = row.FloatDefault(DPManager.Instance ?? DPManager.CodeDefaults);
        var v = Tuning.Float(key);
        var (min, max) = RangeOf(key);
        if (float.IsFinite(v) && v >= min && v <= max) return v;
        Tuning.WarnOnce(key, v.ToString(CultureInfo.InvariantCulture),
            $"is outside {min.ToString(CultureInfo.InvariantCulture)}..{max.ToString(CultureInfo.InvariantCulture)}; using {fallback.ToString(CultureInfo.InvariantCulture)}.");
        return fallback;
    }

    private static (float Min, float Max) RangeOf(string key)
    {
        foreach (var r in Ranges)
            if (r.Key == key) return (r.Min, r.Max);
        return (float.MinValue, float.MaxValue);
    }
}
