using GAME;
using OrbitMerge.Engine;
using OrbitMerge.Game.Core;
using OrbitMerge.Game.Persistence;
using OrbitMerge.Game.Planets;
using OrbitMerge.Game.UI;

namespace OrbitMerge.Game.Upgrades;

/// <summary>Field expansion: opens pipes and slots, and moves the camera out to the next pose.</summary>
public sealed class ExpandUpgradeDataHandler : BaseUpgradeData
{
    public const string CapKey = "expandUpgradeMaximumLevelsByLevel";

    public override string Title => "Expand Field";
    public override string CostListKey => "expandUpgradeCostList";

    // The shown level less one: the purchases made so far.
    public override float CalculateCost() => Price(Record.expandLevel);

    public override float GetCurrentLevel()
    {
        var shown = Record.expandLevel + 1;
        return Record.expandLevel >= CapAt(CapKey) ? Capped(shown) : shown;
    }

    public override float GetNextLevel() => Record.expandLevel + 2;

    public override void Upgrade()
    {
        Record.IncreaseExpandLevel();
        var manager = World.Current.FindFirst<UpgradeManager>();
        manager?.ExpandLevel(true);
        manager?.onExpandLevelUpgraded?.Invoke();
    }
}

/// <summary>The base planet: the level of planets the buy button makes; lower planets are lifted to it.</summary>
public sealed class BeginningPlanetUpgradeDataHandler : BaseUpgradeData
{
    public const string CapKey = "basePlanetUpgradeMaximumLevelsByLevel";

    public override string Title => "Base Planet";
    public override string CostListKey => "basePlanetUpgradeCostList";

    public override float CalculateCost() => Price(Record.currentBuyPlanetIndex);

    // The shown level (index + 1) is what meets the cap, so the base planet can reach it.
    public override float GetCurrentLevel()
    {
        var shown = Record.currentBuyPlanetIndex + 1;
        return shown >= CapAt(CapKey) ? Capped(shown) : shown;
    }

    public override float GetNextLevel() => Record.currentBuyPlanetIndex + 2;

    public override void Upgrade()
    {
        var record = Record;
        record.IncreaseBeginningPlanetLevel();
        var world = World.Current;
        if (world.FindFirst<PlanetManager>() is { } planets && planets.LatestPlanetId < record.currentBuyPlanetIndex)
            planets.LatestPlanetId = record.currentBuyPlanetIndex;
        world.FindFirst<UpgradeManager>()?.onBeginningPlanetUpgraded?.Invoke();
    }
}

/// <summary>Income: the factor of every ball hit, one step per purchase, ten purchases at every level.</summary>
public sealed class IncomeUpgradeDataHandler : BaseUpgradeData
{
    /// <summary>The income upgrade's cap is not tuned: ten purchases at every level.</summary>
    public const int Cap = 10;

    public override string Title => "Income";
    public override string CostListKey => "incomeUpgradeCostList";

    public override float CalculateCost() => Price(Record.totalIncomeLevel);

    public override float GetCurrentLevel()
    {
        var record = Record;
        return record.totalIncomeLevel >= Cap ? Capped(record.totalIncome) : record.totalIncome;
    }

    public override float GetNextLevel() => Record.totalIncome + Step;

    public override void Upgrade()
    {
        Record.IncreaseTotalIncome(Step);
        World.Current.FindFirst<EX_UIManager>()?.UpdateTotalIncomeText();
    }

    private static float Step => World.Current.FindFirst<EX_GameManager>()?.incomeIncreaseValue ?? 1f;
}

/// <summary>Ball speed: a shorter launch interval for every launcher.</summary>
public sealed class BallSpeedUpgrade : BaseUpgradeData
{
    public const string CapKey = "ballSpeedUpgradeMaximumLevelsByLevel";

    public override string Title => "Ball Speed";
    public override string CostListKey => "ballSpeedUpgradeCostList";

    public override float CalculateCost() => Price(Record.ballSpeedLevel);

    public override float GetCurrentLevel()
    {
        var value = Delay(Record.ballSpeedLevel);
        return Record.ballSpeedLevel >= CapAt(CapKey) ? Capped(value) : value;
    }

    public override float GetNextLevel() => Delay(Record.ballSpeedLevel + 1);

    public override void Upgrade()
    {
        Record.IncreaseBallSpeedLevel();
        // The pipes read the main launcher's interval at every launch, so this one recomputation reaches every launcher.
        World.Current.FindFirst<BallSpawnManager>()?.CalculateBallSpawnDelay();
    }

    public static float Delay(int level) => UpgradeRules.SpawnDelay(
        Tuning.Float("beginningBallSpawnDelayValue"), Tuning.Float("ballSpeedDecreaseSpawnDelayValuePerLevel"), level);
}

/// <summary>Offline earning: money and gems per hour while the game is closed; one purchase raises both levels.</summary>
public sealed class OfflineEarningUpgradeDataHandler : BaseUpgradeData
{
    public const string CapKey = "offlineEarnIncreaseValueMaximumLevelsByLevel";

    /// <summary>Gems per hour at the current level; written by <see cref="GetCurrentLevel"/>.</summary>
    public float gemValue;

    /// <summary>Gems per hour at the next level; written by <see cref="GetNextLevel"/>.</summary>
    public float gemValueNextLevel;

    public override string Title => "Offline Earning";
    public override string CostListKey => "offlineEarnIncreaseValueCostList";

    public override float CalculateCost() => Price(Record.offlineCashEarnLevel);

    public override float GetCurrentLevel()
    {
        var record = Record;
        gemValue = GemPerHour(record.offlineGemEarnLevel);
        var cash = CashPerHour(record.offlineCashEarnLevel);
        return record.offlineCashEarnLevel >= CapAt(CapKey) ? Capped(cash) : cash;
    }

    public override float GetNextLevel()
    {
        var record = Record;
        gemValueNextLevel = GemPerHour(record.offlineGemEarnLevel + 1);
        return CashPerHour(record.offlineCashEarnLevel + 1);
    }

    public override void Upgrade() => Record.IncreaseOfflineEarningLevels();

    public static float CashPerSecond(int level) => UpgradeRules.PerSecond(
        Tuning.Float("beginningOfflineEarningCashIncomeFactorPerSecond"), Tuning.Float("offlineEarningCashPerSecondIncreaseValueByLevel"), level);

    public static float GemPerSecond(int level) => UpgradeRules.PerSecond(
        Tuning.Float("beginningOfflineEarningGemIncomeFactorPerSecond"), Tuning.Float("offlineEarningGemPerSecondIncreaseValueByLevel"), level);

    public static float CashPerHour(int level) => CashPerSecond(level) * UpgradeRules.SecondsPerHour;

    public static float GemPerHour(int level) => GemPerSecond(level) * UpgradeRules.SecondsPerHour;
}

/// <summary>
/// The five upgrade data objects of a run. Like the other data assets they outlive scene
/// reloads; each new scene's upgrade fields show them, and the rewarded offers reach the same
/// objects through the fields.
/// </summary>
public sealed class UpgradeDataSet
{
    public ExpandUpgradeDataHandler Expand { get; } = new();
    public BeginningPlanetUpgradeDataHandler BasePlanet { get; } = new();
    public IncomeUpgradeDataHandler Income { get; } = new();
    public BallSpeedUpgrade BallSpeed { get; } = new();
    public OfflineEarningUpgradeDataHandler OfflineEarning { get; } = new();

    /// <summary>In the panel's order, top to bottom.</summary>
    public IReadOnlyList<BaseUpgradeData> All => new BaseUpgradeData[] { Expand, BasePlanet, Income, BallSpeed, OfflineEarning };

    public static UpgradeDataSet Of(World world)
    {
        lock (world)
        {
            var set = world.GetService<UpgradeDataSet>();
            if (set is null)
            {
                set = new UpgradeDataSet();
                world.SetService(set);
            }
            return set;
        }
    }
}
