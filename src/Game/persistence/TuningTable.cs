namespace OrbitMerge.Game.Persistence;

public enum TuningKind { Int, Float, String }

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

    public static readonly IReadOnlyList<TuningRow> Rows = new[]
    {
        TuningRow.Text(1, "levels", d => d.levels),
        TuningRow.Int(2, "banner", d => d.banner, remote: "isBannerActive"),
        TuningRow.Int(3, "firstEverInterstitialInterval", d => d.firstEverInterstitialInterval),
        TuningRow.Int(4, "openIntertitialInterval", d => d.openIntertitialInterval),
        TuningRow.Int(5, "interstitialIntervalMin", d => d.interstitialIntervalMin),
        TuningRow.Int(6, "intertitialIntervalMax", d => d.intertitialIntervalMax),
        TuningRow.Int(7, "isDoubleIncomeRWActive", d => d.isDoubleIncomeRWActive),
        TuningRow.Int(8, "doubleIncomeRWDuration", d => d.doubleIncomeRWDuration),
        TuningRow.Int(9, "doubleIncomeRWgapInterval", d => d.doubleIncomeRWgapInterval),
        TuningRow.Int(10, "isRocketIncomeRWActive", d => d.isRocketIncomeRWActive),
        TuningRow.Int(11, "rocketIncomeRWDuration", d => d.rocketIncomeRWDuration),
        TuningRow.Int(12, "rocketIncomeRWgapInterval", d => d.rocketIncomeRWgapInterval),
        TuningRow.Int(13, "isNewPlanetRWActive", d => d.isNewPlanetRWActive),
        TuningRow.Int(14, "newPlanetRWgapInterval", d => d.newPlanetRWgapInterval),
        TuningRow.Int(15, "isNewPlanetImproveRWActive", d => d.isNewPlanetImproveRWActive, zero: true),
        TuningRow.Int(16, "isNewBallImproveRWActive", d => d.isNewBallImproveRWActive),
        TuningRow.Int(17, "isBallIncomeImproveRwActive", d => d.isBallIncomeImproveRwActive),
        TuningRow.Int(18, "rocketRwShowMergeCount", d => d.rocketRwShowMergeCount),
        TuningRow.Int(19, "doubleIncomeRwShowMergeCount", d => d.doubleIncomeRwShowMergeCount),
        TuningRow.Int(20, "newPlanetRwShowMergeCount", d => d.newPlanetRwShowMergeCount),
        TuningRow.Int(21, "mergeBallCount", d => d.mergeBallCount),
        TuningRow.Text(22, "newPlanetManualPrice", d => d.newPlanetManualPrice),
        TuningRow.Text(23, "newBallManualPrice", d => d.newBallManualPrice),
        TuningRow.Text(24, "ballIncomeManualPrice", d => d.ballIncomeManualPrice),
        TuningRow.Text(25, "mergeBallManualPrice", d => d.mergeBallManualPrice),
        TuningRow.Text(26, "newPlanetCoefList", d => d.newPlanetCoefList),
        TuningRow.Text(27, "newBallCoefList", d => d.newBallCoefList),
        TuningRow.Text(28, "ballIncomeCoefList", d => d.ballIncomeCoefList),
        TuningRow.Text(29, "mergeBallCoefList", d => d.mergeBallCoefList),
        TuningRow.Float(30, "ballIncomeIncrease", d => d.ballIncomeIncrease),
        TuningRow.Int(31, "rocketPopUpShowAgainMergeCount", d => d.rocketPopUpShowAgainMergeCount),
        TuningRow.Int(32, "newPlanetPopUpShowAgainMergeCount", d => d.newPlanetPopUpShowAgainMergeCount),
        TuningRow.Int(33, "doubleIncomePopUpShowAgainMergeCount", d => d.doubleIncomePopUpShowAgainMergeCount),
        TuningRow.Float(34, "gridRemote", d => d.gridRemote, remote: "GridRemote"),
        TuningRow.Float(35, "fingerOffset", d => d.fingerOffset),
        TuningRow.Text(36, "ObjectivesList", d => d.ObjectivesList),
        TuningRow.Float(37, "DurationBetweenObjectives", d => d.DurationBetweenObjectives),
        TuningRow.Text(38, "levelBeginningPlanetIndex", d => d.levelBeginningPlanetIndex),
        TuningRow.Text(39, "planetIncomeValues", d => d.planetIncomeValues),
        TuningRow.Text(40, "expandUpgradeCostList", d => d.expandUpgradeCostList),
        TuningRow.Text(41, "basePlanetUpgradeCostList", d => d.basePlanetUpgradeCostList),
        TuningRow.Text(42, "incomeUpgradeCostList", d => d.incomeUpgradeCostList),
        TuningRow.Text(43, "ballSpeedUpgradeCostList", d => d.ballSpeedUpgradeCostList),
        TuningRow.Text(44, "offlineEarnIncreaseValueCostList", d => d.offlineEarnIncreaseValueCostList),
        TuningRow.Text(45, "expandUpgradeMaximumLevelsByLevel", d => d.expandUpgradeMaximumLevelsByLevel),
        TuningRow.Text(46, "basePlanetUpgradeMaximumLevelsByLevel", d => d.basePlanetUpgradeMaximumLevelsByLevel),
        TuningRow.Text(47, "ballSpeedUpgradeMaximumLevelsByLevel", d => d.ballSpeedUpgradeMaximumLevelsByLevel),
        TuningRow.Text(48, "offlineEarnIncreaseValueMaximumLevelsByLevel", d => d.offlineEarnIncreaseValueMaximumLevelsByLevel),
        TuningRow.Float(49, "encounterOpenDelayMin", d => d.encounterOpenDelayMin),
        TuningRow.Float(50, "encounterOpenDelayMax", d => d.encounterOpenDelayMax),
        TuningRow.Float(51, "encounterStayDuration", d => d.encounterStayDuration),
        TuningRow.Text(52, "BlackHoleRandomRewardGem", d => d.BlackHoleRandomRewardGem),
        TuningRow.Text(53, "BlackHoleRandomHealths", d => d.BlackHoleRandomHealths),
        TuningRow.Float(54, "blackHoleFailMoreSecond", d => d.blackHoleFailMoreSecond),
        TuningRow.Float(55, "moreDamageDuration", d => d.moreDamageDuration),
        TuningRow.Float(56, "noThanksInterval", d => d.noThanksInterval),
        TuningRow.Int(57, "encounterActive", d => d.encounterActive),
        TuningRow.Float(58, "earnGemValuePlanetMerge", d => d.earnGemValuePlanetMerge),
        TuningRow.Int(59, "isUpgradeExpandRwActive", d => d.isUpgradeExpandRwActive),
        TuningRow.Int(60, "isUpgradeBasePlanetRwActive", d => d.isUpgradeBasePlanetRwActive),
        TuningRow.Int(61, "isUpgradeIncomeRwActive", d => d.isUpgradeIncomeRwActive),
        TuningRow.Int(62, "offerPlanetLevel1", d => d.offerPlanetLevel1),
        TuningRow.Int(63, "offerPlanetLevel2", d => d.offerPlanetLevel2),
        TuningRow.Int(64, "offerPlanetLevel3", d => d.offerPlanetLevel3),
        TuningRow.Int(65, "offerPlanetLevel4", d => d.offerPlanetLevel4),
        TuningRow.Float(66, "clickerSpeedMultiplier", d => d.clickerSpeedMultiplier),
        TuningRow.Float(67, "clickerTapReleaseTimer", d => d.clickerTapReleaseTimer),
        TuningRow.Int(68, "isClickerActive", d => d.isClickerActive),
        TuningRow.Float(69, "beginningOfflineEarningCashIncomeFactorPerSecond", d => d.beginningOfflineEarningCashIncomeFactorPerSecond),
        TuningRow.Float(70, "beginningOfflineEarningGemIncomeFactorPerSecond", d => d.beginningOfflineEarningGemIncomeFactorPerSecond),
        TuningRow.Float(71, "offlineEarningCashPerSecondIncreaseValueByLevel", d => d.offlineEarningCashPerSecondIncreaseValueByLevel, remote: null),
        TuningRow.Float(72, "offlineEarningGemPerSecondIncreaseValueByLevel", d => d.offlineEarningGemPerSecondIncreaseValueByLevel, remote: null),
        TuningRow.Float(73, "earningPerSecondCheckInterval", d => d.earningPerSecondCheckInterval),
        TuningRow.Int(74, "firstDiscoverPanelPopUpLevel", d => d.firstDiscoverPanelPopUpLevel),
        TuningRow.Float(75, "beginningBallSpawnDelayValue", d => d.beginningBallSpawnDelayValue),
        TuningRow.Float(76, "ballSpeedDecreaseSpawnDelayValuePerLevel", d => d.ballSpeedDecreaseSpawnDelayValuePerLevel),
        TuningRow.Float(77, "autoClickerDuration", d => d.autoClickerDuration),
        TuningRow.Int(78, "autoClickRwShowAgainMergeCount", d => d.autoClickRwShowAgainMergeCount),
        TuningRow.Int(79, "autoClickRwShowMergeCount", d => d.autoClickRwShowMergeCount),
        TuningRow.Float(80, "spinRewardPlanetWaitingDurationMax", d => d.spinRewardPlanetWaitingDurationMax),
        TuningRow.Float(81, "spinRewardPlanetWaitingDurationMin", d => d.spinRewardPlanetWaitingDurationMin),
        TuningRow.Float(82, "spinRewardPlanetShowDuration", d => d.spinRewardPlanetShowDuration),
        TuningRow.Float(83, "randomGemValue", d => d.randomGemValue),
        TuningRow.Float(84, "level_1_obj", d => d.level_1_obj),
        TuningRow.Float(85, "level_2_obj", d => d.level_2_obj),
        TuningRow.Float(86, "level_3_obj", d => d.level_3_obj),
    };

    private static readonly IReadOnlyDictionary<string, TuningRow> ByStoreKey = Rows.ToDictionary(r => r.StoreKey, StringComparer.Ordinal);

    /// <summary>The row whose store key is <paramref name="storeKey"/>, or none.</summary>
    public static TuningRow? Find(string storeKey) => ByStoreKey.TryGetValue(storeKey, out var row) ? row : null;
}
