/*
 * Holds the starting tuning values as one flat table of public, writable instance fields: numbers
 * and switches as ints and floats, lists packed into strings. CodeDefaults is an instance of its
 * own, built once when the type is initialised, so a write to a field of another instance leaves
 * its values alone. Nothing here parses or checks a value: a malformed list or a minimum above its
 * maximum still compiles and can only show up where the value is read.
 */
using OrbitMerge.Game.Core;

namespace OrbitMerge.Game.Persistence;

/// <summary>
/// DPManager: the manager of the default parameters, the code default of every tuning value. No behaviour: readers take the value from the
/// settings store with these fields as defaults (see <see cref="Tuning"/>), and
/// <see cref="RemoteConfigLoader"/> copies the remote values over them into the store.
/// Field names are the remote keys' (odd spellings included) so the table stays greppable.
/// </summary>
public sealed class DPManager : Singleton<DPManager>
{
    /// <summary>The values the class itself sets, for reads when no scene object is left.</summary>
    internal static readonly DPManager CodeDefaults = new();

    public string levels = "1,2,3,4,5,6,7,8,9,10,11,12,13,14,15,16,17,18,19,20";
    public int banner = 1;
    public int firstEverInterstitialInterval = 150;
    public int openIntertitialInterval = 100;
    /// <summary>
    /// Lower and upper end of one range, 100 to 180; change them together so the minimum stays
    /// below the maximum. The two names spell the word differently, and a rename to match them
    /// would change a key.
    /// </summary>
    public int interstitialIntervalMin = 100;
    public int intertitialIntervalMax = 180;
    /// <summary>
    /// Switches in this table are ints rather than bools; 1 is the value they start with.
    /// </summary>
    public int isDoubleIncomeRWActive = 1;
    public int doubleIncomeRWDuration = 15;
    public int doubleIncomeRWgapInterval = 60;
    public int isRocketIncomeRWActive = 1;
    public int rocketIncomeRWDuration = 15;
    public int rocketIncomeRWgapInterval = 60;
    public int isNewPlanetRWActive = 1;
    public int newPlanetRWgapInterval = 60;
    public int isNewPlanetImproveRWActive = 1;
    public int isNewBallImproveRWActive = 1;
    public int isBallIncomeImproveRwActive = 1;
    public int rocketRwShowMergeCount = 4;
    public int doubleIncomeRwShowMergeCount = 8;
    public int newPlanetRwShowMergeCount = 15;
    public int mergeBallCount = 3;
    public string newPlanetManualPrice = "";
    public string newBallManualPrice = "";
    public string ballIncomeManualPrice = "";
    public string mergeBallManualPrice = "";
    /// <summary>
    /// A list in two levels: dashes part the groups and commas the numbers, so this text holds
    /// three groups of 10, 20, 10. With the dash taken as separator, a negative number cannot be
    /// written here.
    /// </summary>
    public string newPlanetCoefList = "10,20,10-10,20,10-10,20,10";
    public string newBallCoefList = "10,20,10-10,20,10-10,20,10";
    public string ballIncomeCoefList = "10,20,10-10,20,10-10,20,10";
    public string mergeBallCoefList = "10,20,10-10,20,10-10,20,10";
    public float ballIncomeIncrease = 0.05f;
    public int rocketPopUpShowAgainMergeCount = 5;
    public int newPlanetPopUpShowAgainMergeCount = 6;
    public int doubleIncomePopUpShowAgainMergeCount = 7;
    public float gridRemote = 64f;
    public float fingerOffset = 0f;
    /// <summary>
    /// Dashes part the entries and commas the three parts of each, a word and two numbers: the
    /// first entry is MERGE, 2, 50. The first number rises from one entry to the next of the same
    /// word, as in MERGE 2, 7, 12, 18, 27.
    /// </summary>
    public string ObjectivesList = "MERGE,2,50-MONEY,2000,100-MONEY,5000,250-MERGE,7,400-SPACE,2000,500-MERGE,12,300-MONEY,200000,400-MERGE,18,300-MONEY,500000,400-SPACE,20000,500-MERGE,27,2500";
    public float DurationBetweenObjectives = 5f;
    /// <summary>
    /// Starts with 0 twice, so from the second entry on the value is one less than the zero-based
    /// position: position 8 holds 7.
    /// </summary>
    public string levelBeginningPlanetIndex = "0,0,1,2,3,4,5,6,7";
    public string planetIncomeValues = "1,2,7,15,32,65,132,165,345,700,710,720,730,740,750,760,770,800,900,1000,1100,1200,1300,1400,1500,1600,1700,1800";
    /// <summary>
    /// The first entry is 2, where the other upgrade cost lists begin with 100; from the second
    /// entry on all five agree.
    /// </summary>
    public string expandUpgradeCostList = "2,200,300,400,500,600,700,800,900,1000";
    public string basePlanetUpgradeCostList = "100,200,300,400,500,600,700,800,900,1000";
    public string incomeUpgradeCostList = "100,200,300,400,500,600,700,800,900,1000";
    public string ballSpeedUpgradeCostList = "100,200,300,400,500,600,700,800,900,1000";
    public string offlineEarnIncreaseValueCostList = "100,200,300,400,500,600,700,800,900,1000";
    /// <summary>
    /// Three rising entries, as in the other maximum lists. Income has a cost list above but no
    /// maximum list in this table.
    /// </summary>
    public string expandUpgradeMaximumLevelsByLevel = "4,6,10";
    public string basePlanetUpgradeMaximumLevelsByLevel = "10,15,20";
    public string ballSpeedUpgradeMaximumLevelsByLevel = "10,20,25";
    public string offlineEarnIncreaseValueMaximumLevelsByLevel = "3,10,20";
    public float encounterOpenDelayMin = 400f;
    public float encounterOpenDelayMax = 600f;
    public float encounterStayDuration = 200f;
    public string BlackHoleRandomRewardGem = "10,20,30,40";
    /// <summary>
    /// Not in ascending order: the second entry is the smallest, so the last or first position says
    /// nothing about size in general.
    /// </summary>
    public string BlackHoleRandomHealths = "100,50,300,500";
    public float blackHoleFailMoreSecond = 60f;
    public float moreDamageDuration = 15f;
    public float noThanksInterval = 3f;
    public int encounterActive = 1;
    public float earnGemValuePlanetMerge = 1f;
    public int isUpgradeExpandRwActive = 1;
    public int isUpgradeBasePlanetRwActive = 1;
    public int isUpgradeIncomeRwActive = 1;
    public int offerPlanetLevel1 = 5;
    public int offerPlanetLevel2 = 10;
    public int offerPlanetLevel3 = 15;
    public int offerPlanetLevel4 = 20;
    public float clickerSpeedMultiplier = 2f;
    public float clickerTapReleaseTimer = 1f;
    public int isClickerActive = 1;
    public float beginningOfflineEarningCashIncomeFactorPerSecond = 5f;
    public float beginningOfflineEarningGemIncomeFactorPerSecond = 2f;
    public float offlineEarningCashPerSecondIncreaseValueByLevel = 1f;
    public float offlineEarningGemPerSecondIncreaseValueByLevel = 1f;
    public float earningPerSecondCheckInterval = 1f;
    public int firstDiscoverPanelPopUpLevel = 1;
    public float beginningBallSpawnDelayValue = 0.5f;
    public float ballSpeedDecreaseSpawnDelayValuePerLevel = 10f;
    public float autoClickerDuration = 120f;
    public int autoClickRwShowAgainMergeCount = 8;
    public int autoClickRwShowMergeCount = 2;
    /// <summary>
    /// The maximum is declared before the minimum here, the reverse of the other ranges; the range
    /// is 5 to 6.
    /// </summary>
    public float spinRewardPlanetWaitingDurationMax = 6f;
    public float spinRewardPlanetWaitingDurationMin = 5f;
    public float spinRewardPlanetShowDuration = 15f;
    public float randomGemValue = 50f;
    public float level_1_obj = 2000f;
    public float level_2_obj = 22222f;
    /// <summary>
    /// A float holds whole numbers exactly up to 16,777,216, so 2222222 is kept as written, while a
    /// much larger goal could be rounded.
    /// </summary>
    public float level_3_obj = 2222222f;
}
