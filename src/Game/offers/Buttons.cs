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
