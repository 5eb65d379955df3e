using OrbitMerge.Engine;
using OrbitMerge.Game.Persistence;

namespace OrbitMerge.Game.Encounters;

/// <summary>
/// The encounter tuning values, read at each use (the tuning table's ranges already hold bad
/// values off), and the black-hole variants paired from their two lists.
/// </summary>
public static class EncounterTuning
{
    public static bool Enabled => Tuning.Int("encounterActive") != 0;

    public static float OpenDelayMin => Tuning.Float("encounterOpenDelayMin");
    public static float OpenDelayMax => Tuning.Float("encounterOpenDelayMax");
    public static float StayDuration => Tuning.Float("encounterStayDuration");
    public static float FailMoreSeconds => Tuning.Float("blackHoleFailMoreSecond");
    public static float MoreDamageDuration => Tuning.Float("moreDamageDuration");

    /// <summary>Full health of the third level's black hole.</summary>
    public static float LevelBlackHoleHealth() => Tuning.Float("level_3_obj");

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
            if (h < 1)
            {
                Tuning.WarnOnce("BlackHoleRandomHealths", Tuning.GetString("BlackHoleRandomHealths", healthDefault),
                    $"entry {i} ({h}) is below 1; using {defaultHealths[d]}.");
                h = defaultHealths[d];
            }
            if (r < 0)
            {
                Tuning.WarnOnce("BlackHoleRandomRewardGem", Tuning.GetString("BlackHoleRandomRewardGem", rewardDefault),
                    $"entry {i} ({r}) is below 0; using {defaultRewards[d]}.");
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
}
