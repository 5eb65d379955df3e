namespace OrbitMerge.Game.Offers;

/// <summary>The reward buttons of the game; a rewarded video is requested for one of them.</summary>
public enum Buttons
{
    doubleIncomeRw = 0,
    rocketBallRw = 1,
    newRandomPlanetRw = 2,
    impAddPlanetRw = 3,
    impAddBallRw = 4,
    impIncomeRw = 5,
    keepMergePlanetRw = 6,
    upgIncomeRw = 7,
    upgExpandRw = 8,
    upgBasePlanetRw = 9,
    get3xGemRw = 10,
    moreTimeForBlackHole = 11,
    damage2x = 12,
    encounterGet3x = 13,
    mergeBallRw = 14,
    offlineEarning = 15,
    autoClicker = 16,
    spinPlanet = 17,
    ballSpeed = 18,
    offlineEarningValueIncrease = 19,
    randomGem = 20,
}

/// <summary>
/// The analytics names of each reward button's video: "rw_" + the button's stem + "_impression",
/// "_complete", "_skipped" or "_failed". The keep-planet button's impression has always been
/// reported as "rw_eepMergePlanet_impression"; its other three use the full stem.
/// </summary>
public static class RewardEvents
{
    private static readonly string[] Stems =
    {
        "doubleIncome", "rocketBall", "newRandomPlanet", "impAddPlanet", "impAddBall", "impIncome",
        "keepMergePlanet", "upgIncome", "upgExpand", "upgBasePlanet", "get3xGem", "moreTimeForBlackHole",
        "damage2x", "encounterGet3x", "mergeBallRw", "offlineEarning", "autoClicker", "spinPlanet",
        "ballSpeed", "offlineEarningValueIncrease", "randomGem",
    };

    /// <summary>Logged for every rewarded request, before the button's own impression.</summary>
    public const string AdImpression = "rw_ad_impression";

    /// <summary>Whether <paramref name="button"/> is one of the 21 buttons (a cast int may be anything).</summary>
    public static bool IsKnown(Buttons button) => (int)button >= 0 && (int)button < Stems.Length;

    public static string Stem(Buttons button) =>
        IsKnown(button) ? Stems[(int)button] : throw new ArgumentOutOfRangeException(nameof(button), (int)button, "Not a reward button.");

    public static string Impression(Buttons button) =>
        button == Buttons.keepMergePlanetRw ? "rw_eepMergePlanet_impression" : "rw_" + Stem(button) + "_impression";

    public static string Complete(Buttons button) => "rw_" + Stem(button) + "_complete";

    public static string Skipped(Buttons button) => "rw_" + Stem(button) + "_skipped";

    public static string Failed(Buttons button) => "rw_" + Stem(button) + "_failed";
}
