using OrbitMerge.Game.Core;
using OrbitMerge.Game.Tests.Support;

namespace OrbitMerge.Game.Tests;

/// <summary>
/// The main loop as a new player reaches it: the tutorial by its pointers, then money earned by
/// the balls, the buy buttons and their FREE companions, merges, all by presses and drags.
/// </summary>
public class FreshInstallFlowTests
{
    private static float Money(FreshPlayer p) => p.Game.Money.Money;

    [Fact]
    public void After_the_tutorial_the_balls_earn_and_each_buy_button_buys_what_it_says()
    {
        using var p = new FreshPlayer();
        p.FinishTutorial();
        Assert.Single(p.Live);

        var record = p.Game.GamePlay;
        var balls = record.balLevelList.Count;
        p.EarnAndBuy("NewBallBuyButton");
        Assert.Equal(balls + 1, record.balLevelList.Count);

        var income = p.Game.GamePlay.ballIncomeLevel;
        p.EarnAndBuy("BallIncomeBuyButton");
        Assert.True(p.Game.GamePlay.ballIncomeLevel > income);

        // Three equal balls make the merge button pressable; it turns them into one better ball.
        p.EarnAndBuy("NewBallBuyButton");
        Assert.True(record.balLevelList.Count(l => l == 1) >= 3, string.Join(",", record.balLevelList));
        p.EarnAndBuy("MergeBallBuyButton");
        Assert.Contains(2, record.balLevelList);

        var planets = p.Live.Count;
        p.BuyPlanet();
        Assert.Equal(planets + 1, p.Live.Count);
        Assert.True(Money(p) >= 0f);
    }
}
