using System.Globalization;
using OrbitMerge.Engine;

namespace OrbitMerge.Game.Persistence;

/// <summary>
/// How every part of the game reads a tuning value: from the settings store by its key,
/// with the <see cref="DPManager"/> field as the default for a key that was never written.
/// Values are read at each use, so a remote configuration that arrives during a run takes
/// effect at the next read.
///
/// List texts come in two forms: comma lists ("4,6,10") and dash-grouped lists of comma
/// lists ("10,20,10-10,20,10"). Every separator splits, empty pieces keep their place, and
/// pieces are parsed with the invariant culture, so "0.5" means the same on every machine.
/// A piece that does not parse (or is missing) takes the piece at the same place of the
/// default text, and the log gets one warning naming the key; a remote value never crashes
/// the game. Every number is also checked against its row's range in the tuning table: a
/// value outside it reads as the default (a piece as the default's piece), with one warning
/// naming the key and the value.
/// </summary>
public static class Tuning
{
    public const char ListSeparator = ',';
    public const char GroupSeparator = '-';

    // ---- single values ----

    public static int GetInt(string key, int defaultValue) => World.Current.Settings.GetInt(key, defaultValue);

    public static float GetFloat(string key, float defaultValue) => World.Current.Settings.GetFloat(key, defaultValue);

    public static string GetString(string key, string defaultValue) => World.Current.Settings.GetString(key, defaultValue);

    /// <summary>The int tuning value under <paramref name="storeKey"/>, defaulting to its <see cref="DPManager"/> field.</summary>
    public static int Int(string storeKey)
    {
        var row = Row(storeKey, TuningKind.Int);
        var fallback = row.IntDefault(Defaults);
        var value = GetInt(storeKey, fallback);
        if (row.Accepts(value)) return value;
        WarnOnce(storeKey, value.ToString(CultureInfo.InvariantCulture), $"is outside {row.Range}; using the default {fallback.ToString(CultureInfo.InvariantCulture)}.");
        return fallback;
    }

    public static float Float(string storeKey)
    {
        var row = Row(storeKey, TuningKind.Float);
        var fallback = row.FloatDefault(Defaults);
        return Checked(row, GetFloat(storeKey, fallback), fallback);
    }

    /// <summary>
    /// <paramref name="value"/> when the tuning key's range holds it, else <paramref name="fallback"/>
    /// with one warning; for readers that pass a default of their own.
    /// </summary>
    public static float Checked(string storeKey, float value, float fallback) =>
        TuningTable.Find(storeKey) is { } row ? Checked(row, value, fallback) : value;

    /// <summary>Parses one list piece of a tuning key: a finite number inside the key's range.</summary>
    public static bool TryPiece(string storeKey, string piece, out float value) =>
        TryParseFloat(piece, out value) && (TuningTable.Find(storeKey)?.Accepts(value) ?? true);

    private static float Checked(TuningRow row, float value, float fallback)
    {
        if (row.Accepts(value)) return value;
        WarnOnce(row.StoreKey, value.ToString(CultureInfo.InvariantCulture), $"is outside {row.Range}; using the default {fallback.ToString(CultureInfo.InvariantCulture)}.");
        return fallback;
    }

    public static string String(string storeKey) => GetString(storeKey, Row(storeKey, TuningKind.String).StringDefault(Defaults));

    /// <summary>The default text of a string tuning value (its <see cref="DPManager"/> field).</summary>
    public static string DefaultText(string storeKey) => Row(storeKey, TuningKind.String).StringDefault(Defaults);

    // ---- lists read from the store ----

    /// <summary>The comma list under <paramref name="key"/>, every bad piece replaced by the default's piece.</summary>
    public static IReadOnlyList<float> FloatList(string key, string defaultText) =>
        Cache.For(World.Current).Floats(key, GetString(key, defaultText), defaultText, group: -1);

    public static IReadOnlyList<int> IntList(string key, string defaultText) =>
        Cache.For(World.Current).Ints(key, GetString(key, defaultText), defaultText, group: -1);

    /// <summary>Piece <paramref name="index"/> of the comma list under <paramref name="key"/>.</summary>
    public static float FloatAt(string key, string defaultText, int index)
    {
        var list = FloatList(key, defaultText);
        return (uint)index < (uint)list.Count ? list[index] : Missing(key, index, DefaultPiece(defaultText, index, TryParseFloat, 0f));
    }

    public static int IntAt(string key, string defaultText, int index)
    {
        var list = IntList(key, defaultText);
        return (uint)index < (uint)list.Count ? list[index] : Missing(key, index, DefaultPiece(defaultText, index, TryParseInt, 0));
    }

    /// <summary>The number of dash-separated groups of the text under <paramref name="key"/>.</summary>
    public static int GroupCount(string key, string defaultText) => SplitGroups(GetString(key, defaultText)).Length;

    /// <summary>Group <paramref name="group"/> of a dash-grouped list, parsed as a comma list of floats.</summary>
    public static IReadOnlyList<float> GroupFloats(string key, string defaultText, int group) =>
        Cache.For(World.Current).Floats(key, GetString(key, defaultText), defaultText, group);

    public static IReadOnlyList<int> GroupInts(string key, string defaultText, int group) =>
        Cache.For(World.Current).Ints(key, GetString(key, defaultText), defaultText, group);

    // ---- plain text helpers (for grammars of their own, e.g. the objective list) ----

    /// <summary>Splits at every comma; empty pieces keep their place ("1,,3" has three pieces).</summary>
    public static string[] SplitList(string text) => (text ?? "").Split(ListSeparator);

    /// <summary>Splits at every dash; empty groups keep their place.</summary>
    public static string[] SplitGroups(string text) => (text ?? "").Split(GroupSeparator);

    public static bool TryParseFloat(string piece, out float value)
    {
        if (float.TryParse(piece, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value)) return true;
        value = 0f;
        return false;
    }

    /// <summary>Whole numbers; "3.0" is accepted as 3, "2.5" is not an int.</summary>
    public static bool TryParseInt(string piece, out int value)
    {
        if (int.TryParse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture, out value)) return true;
        if (float.TryParse(piece, NumberStyles.Float, CultureInfo.InvariantCulture, out var f)
            && float.IsFinite(f) && f == MathF.Floor(f) && f >= int.MinValue && f <= int.MaxValue)
        {
            value = (int)f;
            return true;
        }
        value = 0;
        return false;
    }

    /// <summary>Logs a warning about a bad tuning text once per key and text in this run.</summary>
    public static void WarnOnce(string key, string text, string problem)
    {
        var world = World.Current;
        if (Cache.For(world).FirstWarning(key, text))
            world.Log.Warning($"Tuning value \"{key}\" = \"{text}\": {problem}");
    }

    private delegate bool PieceParser<T>(string piece, out T value);

    // A list shorter than the default one takes the default's entry at that place.
    private static T DefaultPiece<T>(string defaultText, int index, PieceParser<T> parse, T none)
    {
        var pieces = SplitList(defaultText);
        return (uint)index < (uint)pieces.Length && parse(pieces[index], out var v) ? v : none;
    }

    // The default's piece is looked up only for an entry the list lacks: splitting the default
    // text on every read made garbage at every lookup that found its entry.
    private static T Missing<T>(string key, int index, T fallback)
    {
        WarnOnce(key, GetString(key, ""), $"has no entry {index}; using {fallback}.");
        return fallback;
    }

    // While the game quits the scene's DPManager is gone; the class's own values still hold.
    private static DPManager Defaults => DPManager.Instance ?? DPManager.CodeDefaults;

    private static TuningRow Row(string storeKey, TuningKind kind)
    {
        var row = TuningTable.Find(storeKey) ?? throw new ArgumentException($"\"{storeKey}\" is not a tuning key.", nameof(storeKey));
        if (row.Kind != kind) throw new ArgumentException($"Tuning value \"{storeKey}\" is {row.Kind}, not {kind}.", nameof(storeKey));
        return row;
    }

    /// <summary>
    /// Parsed lists per world, so the readers that run on every income tick do not split
    /// and parse the same text again. A changed text is simply parsed anew.
    /// </summary>
    private sealed class Cache
    {
        private readonly Dictionary<(string Key, int Group, bool IsInt), Entry> _entries = new();
        private readonly HashSet<(string, string)> _warned = new();

        private sealed record Entry(string Text, string DefaultText, object Values);

        public static Cache For(World world)
        {
            var registry = RunRecords.Of(world);
            return registry.TuningCache(static () => new Cache());
        }

        public bool FirstWarning(string key, string text)
        {
            lock (_warned) return _warned.Add((key, text));
        }

        public IReadOnlyList<float> Floats(string key, string text, string defaultText, int group) =>
            (float[])Get(key, text, defaultText, group, isInt: false);

        public IReadOnlyList<int> Ints(string key, string text, string defaultText, int group) =>
            (int[])Get(key, text, defaultText, group, isInt: true);

        private object Get(string key, string text, string defaultText, int group, bool isInt)
        {
            lock (_entries)
            {
                var id = (key, group, isInt);
                if (_entries.TryGetValue(id, out var e) && e.Text == text && e.DefaultText == defaultText) return e.Values;
                return Add(id, key, text, defaultText, group, isInt);
            }
        }

        // Apart from the look-up: the parsers' closure over the range would otherwise be made
        // at every look-up, found or not.
        private object Add((string Key, int Group, bool IsInt) id, string key, string text, string defaultText, int group, bool isInt)
        {
            var range = TuningTable.Find(key)?.Range;
            object values = isInt
                ? Parse<int>(key, text, defaultText, group, (string p, out int v) => TryParseInt(p, out v) && (range is not { } r || r.Contains(v)))
                : Parse<float>(key, text, defaultText, group, (string p, out float v) => TryParseFloat(p, out v) && (range is not { } r || r.Contains(v)));
            _entries[id] = new Entry(text, defaultText, values);
            return values;
        }

        private delegate bool Parser<T>(string piece, out T value);

        private T[] Parse<T>(string key, string text, string defaultText, int group, Parser<T> parse) where T : struct
        {
            var pieces = Pieces(text, group, out var groupMissing);
            var defaults = Pieces(defaultText, group, out _);
            if (groupMissing)
            {
                Warn(key, text, $"has no group {group}; using the default group.");
                pieces = defaults;
            }
            var result = new T[pieces.Length];
            List<int>? bad = null;
            for (var i = 0; i < pieces.Length; i++)
            {
                if (parse(pieces[i], out result[i])) continue;
                (bad ??= new()).Add(i);
                result[i] = i < defaults.Length && parse(defaults[i], out var d) ? d : default;
            }
            if (bad is not null)
                Warn(key, text, $"entries {string.Join(", ", bad)} are not numbers{(TuningTable.Find(key)?.Range is { } r ? $" in {r}" : "")}; using the defaults there.");
            return result;
        }

        private static string[] Pieces(string text, int group, out bool groupMissing)
        {
            groupMissing = false;
            if (group < 0) return SplitList(text);
            var groups = SplitGroups(text);
            if (group >= groups.Length)
            {
                groupMissing = true;
                return Array.Empty<string>();
            }
            return SplitList(groups[group]);
        }

        private void Warn(string key, string text, string problem)
        {
            if (FirstWarning(key, text)) World.Current.Log.Warning($"Tuning value \"{key}\" = \"{text}\": {problem}");
        }
    }

}
