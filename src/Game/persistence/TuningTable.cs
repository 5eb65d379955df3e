using System.Globalization;
using GAME;

namespace OrbitMerge.Game.Persistence;

public enum TuningKind { Int, Float, String }

/// <summary>How a string tuning value is read: not a number list, a comma list, or dash-separated groups of comma lists.</summary>
public enum TuningListForm { None, Comma, Groups }

/// <summary>The values a tuning number may take, both ends included. NaN and infinities are never inside.</summary>
public readonly record struct TuningRange(double Min, double Max)
{
    public bool Contains(double value) => value >= Min && value <= Max;

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{Min:R}..{Max:R}");
}

/// <summary>
/// One tuning value: the <see cref="DPManager"/> field holding its default, the key the
/// remote service is asked for (none: never requested) and the settings-store key that
/// receives it.
/// </summary>
public sealed class TuningRow
{
    private readonly Func<DPManager, int>? _int;
    private readonly Func<DPManager, float>? _float;
    private readonly Func<DPManager, string>? _string;

    private TuningRow(int number, string field, TuningKind kind, string? remoteKey, string storeKey,
        Func<DPManager, int>? i, Func<DPManager, float>? f, Func<DPManager, string>? s)
    {
        Number = number;
        Field = field;
        Kind = kind;
        RemoteKey = remoteKey;
        StoreKey = storeKey;
        _int = i;
        _float = f;
        _string = s;
    }

    public int Number { get; }
    public string Field { get; }
    public TuningKind Kind { get; }
    public string? RemoteKey { get; }
    public string StoreKey { get; }

    /// <summary>The store always receives 0 for this row, whatever the remote side says.</summary>
    public bool AlwaysZero { get; private init; }

    /// <summary>
    /// The values the game can run with: of the number itself for an int or float row, of
    /// every number in the list for a list row. None only for a text with a grammar of its
    /// own (its reader checks it).
    /// </summary>
    public TuningRange? Range { get; private set; }

    /// <summary>For a string row: whether (and how) it is a list of numbers.</summary>
    public TuningListForm ListForm { get; private set; }

    /// <summary>A text with a grammar of its own, checked by its reader rather than by a range.</summary>
    public bool HasOwnGrammar { get; private set; }

    /// <summary>The number's valid range (int and float rows).</summary>
    public TuningRow In(double min, double max)
    {
        if (Kind == TuningKind.String) throw new InvalidOperationException($"{this}: a text row takes Each, EachInGroups or OwnGrammar.");
        Range = new TuningRange(min, max);
        return this;
    }

    /// <summary>A comma list whose every number lies in min..max.</summary>
    public TuningRow Each(double min, double max) => List(TuningListForm.Comma, min, max);

    /// <summary>Dash-separated groups of comma lists whose every number lies in min..max.</summary>
    public TuningRow EachInGroups(double min, double max) => List(TuningListForm.Groups, min, max);

    public TuningRow OwnGrammar()
    {
        if (Kind != TuningKind.String) throw new InvalidOperationException($"{this}: only a text row has a grammar.");
        HasOwnGrammar = true;
        return this;
    }

    private TuningRow List(TuningListForm form, double min, double max)
    {
        if (Kind != TuningKind.String) throw new InvalidOperationException($"{this}: a number row takes In.");
        ListForm = form;
        Range = new TuningRange(min, max);
        return this;
    }

    /// <summary>True when a number may run the game under this row (always true for a row without a range).</summary>
    public bool Accepts(double value) => Range is not { } r || r.Contains(value);

    /// <summary>
    /// Why a list text cannot run the game (the first piece that is not a number in range),
    /// or none. Empty pieces and groups pass: they mean "the default here" or "no list" to
    /// their readers.
    /// </summary>
    public string? ListProblem(string text)
    {
        if (ListForm == TuningListForm.None || Range is not { } range) return null;
        var groups = ListForm == TuningListForm.Groups ? Tuning.SplitGroups(text) : new[] { text };
        foreach (var group in groups)
        {
            if (group.Length == 0) continue;
            foreach (var piece in Tuning.SplitList(group))
            {
                if (piece.Length == 0) continue;
                if (!double.TryParse(piece, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !double.IsFinite(v))
                    return $"\"{Shorten(piece)}\" is not a number";
                if (!range.Contains(v)) return $"{piece} is outside {range}";
            }
        }
        return null;
    }

    private static string Shorten(string piece) => piece.Length <= 24 ? piece : piece[..24] + "...";

    public int IntDefault(DPManager dp) => _int?.Invoke(dp) ?? throw WrongKind(TuningKind.Int);
    public float FloatDefault(DPManager dp) => _float?.Invoke(dp) ?? throw WrongKind(TuningKind.Float);
    public string StringDefault(DPManager dp) => _string?.Invoke(dp) ?? throw WrongKind(TuningKind.String);

    private InvalidOperationException WrongKind(TuningKind asked) =>
        new($"Tuning value '{StoreKey}' is {Kind}, not {asked}.");

    internal static TuningRow Int(int n, string field, Func<DPManager, int> get, string? remote = "", string? store = null, bool zero = false) =>
        new(n, field, TuningKind.Int, Remote(field, remote), store ?? Remote(field, remote) ?? field, get, null, null) { AlwaysZero = zero };

    internal static TuningRow Float(int n, string field, Func<DPManager, float> get, string? remote = "", string? store = null) =>
        new(n, field, TuningKind.Float, Remote(field, remote), store ?? Remote(field, remote) ?? field, null, get, null);

    internal static TuningRow Text(int n, string field, Func<DPManager, string> get) =>
        new(n, field, TuningKind.String, field, field, null, null, get);

    // "" means "same as the field name"; null means "not requested".
    private static string? Remote(string field, string? remote) => remote is null ? null : remote.Length == 0 ? field : remote;

    public override string ToString() => $"#{Number} {Field} ({Kind}) -> \"{StoreKey}\"";
}

/// <summary>Every tuning value in the declared order of the <see cref="DPManager"/> fields.</summary>
public static class TuningTable
{
    /// <summary>Written 0 by every remote-configuration copy; the banner logic sets it to 1 once it asked for a banner.</summary>
    public const string BannerActiveKey = "BannerActive";

    // Units of the ranges below.
    private const double Hour = 3600, Day = 86_400;
    private const double Count = 1_000_000_000; // merge counters grow during play
    private const double Amount = 1e30;         // prices, incomes and targets: far beyond play, far below float overflow

    /// <summary>
    /// Every row carries the range the game can run with beside its default: a value outside
    /// it (or not finite) from the remote configuration, the settings store or a record is
    /// replaced by the default with one warning, and never stored.
    /// </summary>
    public static readonly IReadOnlyList<TuningRow> Rows = new[]
    {
        TuningRow.Text(1, "levels", d => d.levels).Each(0, 100_000),
        TuningRow.Int(2, "banner", d => d.banner, remote: "isBannerActive").In(0, 1),
        TuningRow.Int(3, "firstEverInterstitialInterval", d => d.firstEverInterstitialInterval).In(0, Day),
        TuningRow.Int(4, "openIntertitialInterval", d => d.openIntertitialInterval).In(0, Day),
        TuningRow.Int(5, "interstitialIntervalMin", d => d.interstitialIntervalMin).In(0, Day),
        TuningRow.Int(6, "intertitialIntervalMax", d => d.intertitialIntervalMax).In(0, Day),
        TuningRow.Int(7, "isDoubleIncomeRWActive", d => d.isDoubleIncomeRWActive).In(0, 1),
        TuningRow.Int(8, "doubleIncomeRWDuration", d => d.doubleIncomeRWDuration).In(1, Hour),
        TuningRow.Int(9, "doubleIncomeRWgapInterval", d => d.doubleIncomeRWgapInterval).In(0, Day),
        TuningRow.Int(10, "isRocketIncomeRWActive", d => d.isRocketIncomeRWActive).In(0, 1),
        TuningRow.Int(11, "rocketIncomeRWDuration", d => d.rocketIncomeRWDuration).In(1, Hour),
        TuningRow.Int(12, "rocketIncomeRWgapInterval", d => d.rocketIncomeRWgapInterval).In(0, Day),
        TuningRow.Int(13, "isNewPlanetRWActive", d => d.isNewPlanetRWActive).In(0, 1),
        TuningRow.Int(14, "newPlanetRWgapInterval", d => d.newPlanetRWgapInterval).In(0, Day),
        TuningRow.Int(15, "isNewPlanetImproveRWActive", d => d.isNewPlanetImproveRWActive, zero: true).In(0, 1),
        TuningRow.Int(16, "isNewBallImproveRWActive", d => d.isNewBallImproveRWActive).In(0, 1),
        TuningRow.Int(17, "isBallIncomeImproveRwActive", d => d.isBallIncomeImproveRwActive).In(0, 1),
        TuningRow.Int(18, "rocketRwShowMergeCount", d => d.rocketRwShowMergeCount).In(0, Count),
        TuningRow.Int(19, "doubleIncomeRwShowMergeCount", d => d.doubleIncomeRwShowMergeCount).In(0, Count),
        TuningRow.Int(20, "newPlanetRwShowMergeCount", d => d.newPlanetRwShowMergeCount).In(0, Count),
        TuningRow.Int(21, "mergeBallCount", d => d.mergeBallCount).In(2, 100),
        TuningRow.Text(22, "newPlanetManualPrice", d => d.newPlanetManualPrice).EachInGroups(0, Amount),
        TuningRow.Text(23, "newBallManualPrice", d => d.newBallManualPrice).EachInGroups(0, Amount),
        TuningRow.Text(24, "ballIncomeManualPrice", d => d.ballIncomeManualPrice).EachInGroups(0, Amount),
        TuningRow.Text(25, "mergeBallManualPrice", d => d.mergeBallManualPrice).EachInGroups(0, Amount),
        TuningRow.Text(26, "newPlanetCoefList", d => d.newPlanetCoefList).EachInGroups(0, 10_000),
        TuningRow.Text(27, "newBallCoefList", d => d.newBallCoefList).EachInGroups(0, 10_000),
        TuningRow.Text(28, "ballIncomeCoefList", d => d.ballIncomeCoefList).EachInGroups(0, 10_000),
        TuningRow.Text(29, "mergeBallCoefList", d => d.mergeBallCoefList).EachInGroups(0, 10_000),
        TuningRow.Float(30, "ballIncomeIncrease", d => d.ballIncomeIncrease).In(0, 1_000),
        TuningRow.Int(31, "rocketPopUpShowAgainMergeCount", d => d.rocketPopUpShowAgainMergeCount).In(0, Count),
        TuningRow.Int(32, "newPlanetPopUpShowAgainMergeCount", d => d.newPlanetPopUpShowAgainMergeCount).In(0, Count),
        TuningRow.Int(33, "doubleIncomePopUpShowAgainMergeCount", d => d.doubleIncomePopUpShowAgainMergeCount).In(0, Count),
        TuningRow.Float(34, "gridRemote", d => d.gridRemote, remote: "GridRemote").In(1, 4096),
        TuningRow.Float(35, "fingerOffset", d => d.fingerOffset).In(-25, 25),
        TuningRow.Text(36, "ObjectivesList", d => d.ObjectivesList).OwnGrammar(),
        TuningRow.Float(37, "DurationBetweenObjectives", d => d.DurationBetweenObjectives).In(0, Day),
        TuningRow.Text(38, "levelBeginningPlanetIndex", d => d.levelBeginningPlanetIndex).Each(0, 1_000),
        TuningRow.Text(39, "planetIncomeValues", d => d.planetIncomeValues).Each(0, Amount),
        TuningRow.Text(40, "expandUpgradeCostList", d => d.expandUpgradeCostList).Each(0, Amount),
        TuningRow.Text(41, "basePlanetUpgradeCostList", d => d.basePlanetUpgradeCostList).Each(0, Amount),
        TuningRow.Text(42, "incomeUpgradeCostList", d => d.incomeUpgradeCostList).Each(0, Amount),
        TuningRow.Text(43, "ballSpeedUpgradeCostList", d => d.ballSpeedUpgradeCostList).Each(0, Amount),
        TuningRow.Text(44, "offlineEarnIncreaseValueCostList", d => d.offlineEarnIncreaseValueCostList).Each(0, Amount),
        TuningRow.Text(45, "expandUpgradeMaximumLevelsByLevel", d => d.expandUpgradeMaximumLevelsByLevel).Each(0, 10_000),
        TuningRow.Text(46, "basePlanetUpgradeMaximumLevelsByLevel", d => d.basePlanetUpgradeMaximumLevelsByLevel).Each(0, 10_000),
        TuningRow.Text(47, "ballSpeedUpgradeMaximumLevelsByLevel", d => d.ballSpeedUpgradeMaximumLevelsByLevel).Each(0, 10_000),
        TuningRow.Text(48, "offlineEarnIncreaseValueMaximumLevelsByLevel", d => d.offlineEarnIncreaseValueMaximumLevelsByLevel).Each(0, 10_000),
        TuningRow.Float(49, "encounterOpenDelayMin", d => d.encounterOpenDelayMin).In(0, Day),
        TuningRow.Float(50, "encounterOpenDelayMax", d => d.encounterOpenDelayMax).In(0, Day),
        TuningRow.Float(51, "encounterStayDuration", d => d.encounterStayDuration).In(1, Day),
        TuningRow.Text(52, "BlackHoleRandomRewardGem", d => d.BlackHoleRandomRewardGem).Each(0, Amount),
        TuningRow.Text(53, "BlackHoleRandomHealths", d => d.BlackHoleRandomHealths).Each(1, Amount),
        TuningRow.Float(54, "blackHoleFailMoreSecond", d => d.blackHoleFailMoreSecond).In(0, Day),
        TuningRow.Float(55, "moreDamageDuration", d => d.moreDamageDuration).In(0, Hour),
        TuningRow.Float(56, "noThanksInterval", d => d.noThanksInterval).In(0, 60),
        TuningRow.Int(57, "encounterActive", d => d.encounterActive).In(0, 1),
        TuningRow.Float(58, "earnGemValuePlanetMerge", d => d.earnGemValuePlanetMerge).In(0, Amount),
        TuningRow.Int(59, "isUpgradeExpandRwActive", d => d.isUpgradeExpandRwActive).In(0, 1),
        TuningRow.Int(60, "isUpgradeBasePlanetRwActive", d => d.isUpgradeBasePlanetRwActive).In(0, 1),
        TuningRow.Int(61, "isUpgradeIncomeRwActive", d => d.isUpgradeIncomeRwActive).In(0, 1),
        TuningRow.Int(62, "offerPlanetLevel1", d => d.offerPlanetLevel1).In(0, 1_000),
        TuningRow.Int(63, "offerPlanetLevel2", d => d.offerPlanetLevel2).In(0, 1_000),
        TuningRow.Int(64, "offerPlanetLevel3", d => d.offerPlanetLevel3).In(0, 1_000),
        TuningRow.Int(65, "offerPlanetLevel4", d => d.offerPlanetLevel4).In(0, 1_000),
        TuningRow.Float(66, "clickerSpeedMultiplier", d => d.clickerSpeedMultiplier).In(0.1, 100),
        TuningRow.Float(67, "clickerTapReleaseTimer", d => d.clickerTapReleaseTimer).In(0, 60),
        TuningRow.Int(68, "isClickerActive", d => d.isClickerActive).In(0, 1),
        TuningRow.Float(69, "beginningOfflineEarningCashIncomeFactorPerSecond", d => d.beginningOfflineEarningCashIncomeFactorPerSecond).In(0, Amount),
        TuningRow.Float(70, "beginningOfflineEarningGemIncomeFactorPerSecond", d => d.beginningOfflineEarningGemIncomeFactorPerSecond).In(0, Amount),
        TuningRow.Float(71, "offlineEarningCashPerSecondIncreaseValueByLevel", d => d.offlineEarningCashPerSecondIncreaseValueByLevel, remote: null).In(0, Amount),
        TuningRow.Float(72, "offlineEarningGemPerSecondIncreaseValueByLevel", d => d.offlineEarningGemPerSecondIncreaseValueByLevel, remote: null).In(0, Amount),
        TuningRow.Float(73, "earningPerSecondCheckInterval", d => d.earningPerSecondCheckInterval).In(0.05, Hour),
        TuningRow.Int(74, "firstDiscoverPanelPopUpLevel", d => d.firstDiscoverPanelPopUpLevel).In(0, 1_000),
        TuningRow.Float(75, "beginningBallSpawnDelayValue", d => d.beginningBallSpawnDelayValue).In(BallRules.MinimumSpawnInterval, 60),
        TuningRow.Float(76, "ballSpeedDecreaseSpawnDelayValuePerLevel", d => d.ballSpeedDecreaseSpawnDelayValuePerLevel).In(0, 100),
        TuningRow.Float(77, "autoClickerDuration", d => d.autoClickerDuration).In(1, Hour),
        TuningRow.Int(78, "autoClickRwShowAgainMergeCount", d => d.autoClickRwShowAgainMergeCount).In(0, Count),
        TuningRow.Int(79, "autoClickRwShowMergeCount", d => d.autoClickRwShowMergeCount).In(0, Count),
        TuningRow.Float(80, "spinRewardPlanetWaitingDurationMax", d => d.spinRewardPlanetWaitingDurationMax).In(0, Hour),
        TuningRow.Float(81, "spinRewardPlanetWaitingDurationMin", d => d.spinRewardPlanetWaitingDurationMin).In(0, Hour),
        TuningRow.Float(82, "spinRewardPlanetShowDuration", d => d.spinRewardPlanetShowDuration).In(0, Hour),
        TuningRow.Float(83, "randomGemValue", d => d.randomGemValue).In(0, Amount),
        TuningRow.Float(84, "level_1_obj", d => d.level_1_obj).In(1, Amount),
        TuningRow.Float(85, "level_2_obj", d => d.level_2_obj).In(1, Amount),
        TuningRow.Float(86, "level_3_obj", d => d.level_3_obj).In(1, Amount),
    };

    private static readonly IReadOnlyDictionary<string, TuningRow> ByStoreKey = Rows.ToDictionary(r => r.StoreKey, StringComparer.Ordinal);

    /// <summary>
    /// Removes every stored tuning value outside its row's range, each with one warning naming
    /// the key and the value, so readers get the default and the bad value does not come back
    /// in later runs (a spawn delay of 0 kept there would stop the income of every run).
    /// </summary>
    public static void CheckStore(Engine.Storage.ISettingsStore store, Engine.Diagnostics.Log log, DPManager defaults)
    {
        foreach (var row in Rows)
        {
            if (!store.HasKey(row.StoreKey)) continue;
            string? shown = null;
            string fallback;
            switch (row.Kind)
            {
                case TuningKind.Int:
                    var d = row.IntDefault(defaults);
                    var i = store.GetInt(row.StoreKey, d);
                    if (!row.Accepts(i)) shown = $"{i.ToString(CultureInfo.InvariantCulture)}, outside {row.Range}";
                    fallback = d.ToString(CultureInfo.InvariantCulture);
                    break;
                case TuningKind.Float:
                    var df = row.FloatDefault(defaults);
                    var f = store.GetFloat(row.StoreKey, df);
                    if (!row.Accepts(f)) shown = $"{f.ToString(CultureInfo.InvariantCulture)}, outside {row.Range}";
                    fallback = df.ToString(CultureInfo.InvariantCulture);
                    break;
                default:
                    var text = store.GetString(row.StoreKey, row.StringDefault(defaults));
                    if (row.ListProblem(text) is { } problem) shown = $"'{(text.Length <= 120 ? text : text[..120] + "...")}' ({problem})";
                    fallback = $"'{row.StringDefault(defaults)}'";
                    break;
            }
            if (shown is null) continue;
            log.Warning($"Settings store: tuning value \"{row.StoreKey}\" = {shown}; removed it, the default {fallback} applies.");
            store.DeleteKey(row.StoreKey);
        }
    }

    /// <summary>The row whose store key is <paramref name="storeKey"/>, or none.</summary>
    public static TuningRow? Find(string storeKey) => ByStoreKey.TryGetValue(storeKey, out var row) ? row : null;
}
