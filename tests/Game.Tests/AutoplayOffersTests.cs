/*
 * Puts the autoplay bot in front of rewarded-video offers and checks its answer through the offer
 * objects, the ball spawner, the analytics log and the world's report. Each test marks the ad
 * service initialized, adds the bot with maxPlanets at 0, opens an offer by hand and lets game
 * time pass before asserting.
 */
using OrbitMerge.Game.Autoplay;
using OrbitMerge.Game.Offers;
using OrbitMerge.Game.Tests.Support;

namespace OrbitMerge.Game.Tests;

public class AutoplayOffersTests
{
    /// <summary>
    /// Single throws when the key is absent or doubled, so a missing figure fails the test instead
    /// of comparing as null.
    /// </summary>
    private static object? Figure(GameFixture f, string name) =>
        f.World.Report.Read().Single(kv => kv.Key == name).Value;

    [Theory]
    [InlineData(true, 1, 1)]
    [InlineData(false, 0, 0)]
    public void TheBotTakesAnOfferWhenAVideoCanBeWatchedAndDeclinesItOtherwise(bool videos, int shown, int boosts)
    {
        using var f = new FieldDriver();
        f.Game.Ads.MarkInitialized();
        f.Game.Ads.RewardedAvailable = videos;
        var bot = f.Game.World.CreateObject("AutoplayBot").AddComponent<AutoplayBot>();
        bot.maxPlanets = 0;
        var offers = f.Game.World.FindFirst<RewardedButtonManager>()!;
        offers.OpenRocketPopUp();
        f.Game.Frame(2);

        // The decline waits its three seconds; a video can be taken at once.
        f.Game.Seconds(videos ? 1.5 : 4.5);
        Assert.False(offers.rocketPopUp!.ActiveSelf);
        Assert.Equal(videos, GAME.BallSpawnManager.Instance!.isRocketActive);
        // The event belongs to the decline path, so its count runs opposite to the flag: 0 with
        // videos, 1 without.
        Assert.Equal(videos ? 0 : 1, f.Game.Analytics.Events.Count(e => e.Name == "rw_rocketpopup_nothanks"));
        Assert.Equal(shown, Figure(f.Game, "rewardedShown"));
        Assert.Equal(boosts, Figure(f.Game, "boostsStarted"));
    }

    [Fact]
    public void WithVideosTheBotPressesABoostSideButton()
    {
        using var f = new FieldDriver();
        f.Game.Ads.MarkInitialized();
        var bot = f.Game.World.CreateObject("AutoplayBot").AddComponent<AutoplayBot>();
        bot.maxPlanets = 0;
        var offers = f.Game.World.FindFirst<RewardedButtonManager>()!;
        offers.OpenDoubleIncomeRwButton();
        f.Game.Seconds(1.5);
        Assert.True(GAME.BallSpawnManager.Instance!.isDoubleMultiplier);
        Assert.False(offers.doubleIncomeButton!.ActiveSelf);
        Assert.Equal(1, bot.OffersTaken);
    }
}
