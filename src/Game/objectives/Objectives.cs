using OrbitMerge.Game.Persistence;
using OrbitMerge.Game.Planets;

namespace OrbitMerge.Game.Objectives;

/// <summary>One entry of the objective list: what to reach and the gems it pays.</summary>
public sealed record Objectives(Objectives.Type ObjectiveType, int ObjectiveCount, int RewardGemCount)
{
    /// <summary>MERGE: discover the planet of level index count; MONEY: earn count; SPACE: hit the ship count times.</summary>
    public enum Type
    {
        MERGE = 0,
        MONEY = 1,
        SPACE = 2,
    }

    /// <summary>The largest reward one objective may pay; a bigger one in a list text is refused.</summary>
    public const int MaxReward = 1_000_000;

    /// <summary>The largest money target or hit count one objective may ask for.</summary>
    public const int MaxCount = 1_000_000_000;

    /// <summary>
    /// Reads the objective list text: groups split at "-", fields at ","; the first field is
    /// the kind word, exactly "MERGE", "MONEY" or "SPACE", then the count and the reward as
    /// whole numbers. A group that is not one of these (an unknown word, a missing or
    /// non-numeric field, a value out of range) is skipped, and <paramref name="warn"/> hears
    /// about each skipped group once. An empty text is an empty list.
    /// </summary>
    public static List<Objectives> ParseList(string? text, Action<string>? warn = null)
    {
        var list = new List<Objectives>();
        if (string.IsNullOrWhiteSpace(text)) return list;
        var groups = Tuning.SplitGroups(text);
        for (var g = 0; g < groups.Length; g++)
        {
            var group = groups[g];
            if (TryParseGroup(group, out var objective, out var problem)) list.Add(objective);
            else warn?.Invoke($"group {g + 1} \"{group}\" {problem}; it is skipped.");
        }
        return list;
    }

    private static bool TryParseGroup(string group, out Objectives objective, out string problem)
    {
        objective = null!;
        var fields = Tuning.SplitList(group);
        Type kind;
        switch (fields[0])
        {
            case "MERGE": kind = Type.MERGE; break;
            case "MONEY": kind = Type.MONEY; break;
            case "SPACE": kind = Type.SPACE; break;
            default:
                problem = $"has the kind \"{fields[0]}\", not MERGE, MONEY or SPACE";
                return false;
        }
        if (fields.Length < 3)
        {
            problem = "needs a kind, a count and a reward";
            return false;
        }
        if (!Tuning.TryParseInt(fields[1], out var count) || !Tuning.TryParseInt(fields[2], out var reward))
        {
            problem = "has a count or reward that is not a whole number";
            return false;
        }
        var (low, high) = kind == Type.MERGE ? (0, FieldTuning.LevelCount - 1) : (1, MaxCount);
        if (count < low || count > high)
        {
            problem = $"has the count {count}, outside {low}..{high}";
            return false;
        }
        if (reward < 0 || reward > MaxReward)
        {
            problem = $"has the reward {reward}, outside 0..{MaxReward}";
            return false;
        }
        objective = new Objectives(kind, count, reward);
        problem = "";
        return true;
    }
}
