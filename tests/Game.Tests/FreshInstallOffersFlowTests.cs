using OrbitMerge.Game.Core;
using OrbitMerge.Game.Tests.Support;

namespace OrbitMerge.Game.Tests;

/// <summary>
/// The rewarded offers as a new player meets them: a pop-up on a merge, answered by its buttons,
/// the side button that offers the boost again, and the spin planet, from a fresh install.
/// </summary>
public class FreshInstallOffersFlowTests
{
    private static readonly string[] Thresholds =
        { "autoClickRwShowMergeCount", "rocketRwShowMergeCount", "doubleIncomeRwShowMergeCount", "newPlanetRwShowMergeCount" };

    // Apart from each other: two offers due together would be moved apart onto the same merges.
    /// <summary>Only the offer of <paramref name="key"/> comes, on the first merge after the tutorial's.</summary>
    private static Dictionary<string, object> OnlyOnSecondMerge(string key) =>
        Thresholds.Select((k, i) => (k, i)).ToDictionary(x => x.k, x => (object)(x.k == key ? 2 : 100 * (x.i + 1)));

    private static int BoostsStarted(FreshPlayer p) =>
        (int)p.World.Report.Read().Single(kv => kv.Key == "boostsStarted").Value!;

    private static void SecondMerge(FreshPlayer p)
    {
        var merges = p.Game.Settings.GetInt("TotalMergeCountKey", 0);
        while (!p.MergeAPair()) p.BuyPlanet();
        Assert.Equal(merges + 1, p.Game.Settings.GetInt("TotalMergeCountKey", 0));
    }

    /// <summary>What each offer gives: a boost, or a planet on the field.</summary>
    private static Func<bool> Granted(FreshPlayer p, string offer)
    {
        if (offer != "NewPlanetPopUp")
        {
            var boosts = BoostsStarted(p);
            return () => BoostsStarted(p) == boosts + 1;
        }
        var planets = p.Live.Count;
        return () => p.Live.Count == planets + 1;
    }

    [Theory]
    [InlineData("AutoClickPopUp", "autoClickRwShowMergeCount", null)]
    [InlineData("RocketPopUp", "rocketRwShowMergeCount", "RocketButton")]
    [InlineData("DoubleIncomePopUp", "doubleIncomeRwShowMergeCount", "DoubleIncomeButton")]
    [InlineData("NewPlanetPopUp", "newPlanetRwShowMergeCount", "NewPlanetButton")]
    public void AnOfferTakenOnItsMergeGrantsItsRewardAndItsSideButtonComesBackAfterTheGap(string offer, string key, string? side)
    {
        using var p = new FreshPlayer(OnlyOnSecondMerge(key));
        p.FinishTutorial();
        SecondMerge(p);
        var popUp = p.World.Find(offer)!;
        Assert.True(popUp.ActiveSelf, $"{offer} did not open on the second merge");

        var granted = Granted(p, offer);
        p.Press(p.ShownIn(popUp, "Watch")!);
        p.Game.Seconds(0.5);
        Assert.True(granted(), $"{offer} granted nothing");
        Assert.False(popUp.ActiveSelf);
        Assert.False(PopUps.Of(p.World).IsAnyOpen);
        if (side is null) return;

        Assert.Null(p.Shown(side));
        Assert.True(p.WaitFor(() => p.Shown(side) is not null, 90), $"{side} did not come back");
        p.ClearSpawnPoint();
        granted = Granted(p, offer);
        p.PressWhenReady(side);
        p.Game.Seconds(0.5);
        Assert.True(granted(), $"{side} granted nothing");
    }

    [Theory]
    [InlineData("AutoClickPopUp", "autoClickRwShowMergeCount", "AutoClickButton")]
    [InlineData("RocketPopUp", "rocketRwShowMergeCount", "RocketButton")]
    [InlineData("DoubleIncomePopUp", "doubleIncomeRwShowMergeCount", "DoubleIncomeButton")]
    [InlineData("NewPlanetPopUp", "newPlanetRwShowMergeCount", "NewPlanetButton")]
    public void ADeclinedOfferGrantsNothingAndReturnsAsASideButtonAtTheNextStart(string offer, string key, string side)
    {
        using var p = new FreshPlayer(OnlyOnSecondMerge(key));
        p.FinishTutorial();
        SecondMerge(p);
        var popUp = p.World.Find(offer)!;
        Assert.True(popUp.ActiveSelf);
        var granted = Granted(p, offer);
        Assert.NotNull(p.WhyNotPressable(p.ShownIn(popUp, "NoThanks")!)); // the decline waits its delay
        p.PressWhenReady("NoThanks");
        Assert.False(popUp.ActiveSelf);
        Assert.False(granted());
        Assert.False(PopUps.Of(p.World).IsAnyOpen);
        p.Game.Seconds(5);
        Assert.Null(p.Shown(side));

        p.Restart();
        p.ClearSpawnPoint();
        granted = Granted(p, offer);
        p.PressWhenReady(side);
        p.Game.Seconds(0.5);
        Assert.True(granted(), $"{side} granted nothing");
    }

    /// <summary>Once a Lv5 planet has been found, a spinning planet shows on the field; its button gives the planet it shows.</summary>
    [Fact]
    public void AfterTheFifthPlanetLevelTheSpinPlanetGivesThePlanetItShows()
    {
        using var p = new FreshPlayer(Thresholds.Select((k, i) => (k, i)).ToDictionary(x => x.k, x => (object)(100 * (x.i + 1))));
        p.FinishTutorial();
        p.MergeUpTo(5);
        p.AnswerPopUps();
        Assert.True(p.WaitFor(() => p.Shown("SpinRewardButton") is not null, 30), "the spin planet never showed");
        var planets = p.Live.Count;
        p.PressWhenReady("SpinRewardButton");
        p.Game.Seconds(1.0);
        Assert.Equal(planets + 1, p.Live.Count);
        Assert.Null(p.Shown("SpinRewardButton"));
    }
}
