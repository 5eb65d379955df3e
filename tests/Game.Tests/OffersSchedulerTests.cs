using System.Numerics;
using OrbitMerge.Engine.Scene;
using OrbitMerge.TestSupport;
using OrbitMerge.Engine.Storage;
using OrbitMerge.Game.Offers;
using OrbitMerge.Game.Tests.Support;
using OrbitMerge.Game.UI;

namespace OrbitMerge.Game.Tests;

/// <summary>When the four merge-count offers open, move apart and come back as side buttons.</summary>
public class OffersSchedulerTests
{
    private static RewardedButtonManager Offers(GameFixture f) => f.World.FindFirst<RewardedButtonManager>()!;

    private static GameFixture Started(ISettingsStore? store = null)
    {
        var f = new GameFixture(new GameFixtureOptions { Settings = store });
        f.Frame(2);
        return f;
    }

    private static (string Name, GameObject PopUp)[] PopUps(RewardedButtonManager o) => new[]
    {
        ("rocket", o.rocketPopUp!), ("double", o.doubleIncomePopUp!), ("planet", o.newPlanetPopUp!), ("auto", o.autoClickPopup!),
    };

    /// <summary>Counts one merge and says which popups it opened (closing them again at once).</summary>
    private static List<string> Merge(GameFixture f)
    {
        var o = Offers(f);
        o.IncreaseTotalPlanetMergeCount();
        var opened = new List<string>();
        foreach (var (name, popUp) in PopUps(o))
        {
            if (!popUp.ActiveSelf) continue;
            opened.Add(name);
            popUp.SetActive(false);
        }
        return opened;
    }

    [Fact]
    public void WithTheDefaultsTheOffersOpenOnTheirMergesAndMoveApartWhenTwoFallTogether()
    {
        using var f = Started();
        var seen = new List<string>();
        for (var merge = 1; merge <= 40; merge++)
            foreach (var name in Merge(f)) seen.Add(merge + " " + name);
        // Double income comes back on 15, where the new planet was due: the planet moves to 17 and
        // the rocket's second showing from 9 to 11. From then on each keeps its own step.
        Assert.Equal(new[]
        {
            "2 auto", "4 rocket", "8 double", "10 auto", "11 rocket", "15 double", "16 rocket", "17 planet", "18 auto",
            "21 rocket", "22 double", "23 planet", "26 auto", "28 rocket", "29 double", "31 planet", "33 rocket", "34 auto",
            "36 double", "37 planet", "40 rocket",
        }, seen);
        Assert.Equal(40, f.Settings.GetInt("TotalMergeCountKey", 0));
        foreach (var key in new[] { "RocketRwPref", "DoubleIncomeRwPref", "NewPlanetPref", "AutoClickRwPref" })
            Assert.Equal(1, f.Settings.GetInt(key, 0));
    }

    [Theory]
    [InlineData(5, 5, 9, 5, 6, 11)]   // rocket = double: double +1, new planet +2
    [InlineData(5, 9, 5, 5, 10, 7)]   // rocket = new planet: the same
    [InlineData(3, 6, 6, 5, 6, 8)]    // double = new planet: rocket +2, new planet = double + 2
    [InlineData(5, 5, 5, 5, 6, 7)]    // all three: the first rule leaves double and new planet apart
    [InlineData(3, 4, 6, 3, 4, 6)]    // all apart: nothing moves
    public void EqualThresholdsAreMovedApartBeforeTheCountIsCompared(int r, int d, int n, int r2, int d2, int n2)
    {
        using var f = Started();
        f.Settings.SetInt("rocketRwShowMergeCount", r);
        f.Settings.SetInt("doubleIncomeRwShowMergeCount", d);
        f.Settings.SetInt("newPlanetRwShowMergeCount", n);
        Merge(f);
        Assert.Equal((r2, d2, n2), (f.Settings.GetInt("rocketRwShowMergeCount", 0), f.Settings.GetInt("doubleIncomeRwShowMergeCount", 0),
            f.Settings.GetInt("newPlanetRwShowMergeCount", 0)));
    }

    [Theory]
    // Each threshold is looked at in turn after the pushes before it, so an offer that a push
    // has just lifted onto the next merge moves again, and two offers due together move once.
    [InlineData(4, 8, 15, 2, 4)]  // the rocket was due; the push lifts the auto-click onto the next merge
    [InlineData(4, 8, 15, 4, 2)]  // rocket and auto-click both due: one push moves both past it
    [InlineData(5, 8, 15, 2, 0)]  // nothing due
    public void ADiscoveryTheMergeBeforeAnOfferPushesEveryOfferBack(int r, int d, int n, int a, int shift)
    {
        using var f = Started();
        f.Settings.SetInt("TotalMergeCountKey", 3);
        f.Settings.SetInt("rocketRwShowMergeCount", r);
        f.Settings.SetInt("doubleIncomeRwShowMergeCount", d);
        f.Settings.SetInt("newPlanetRwShowMergeCount", n);
        f.Settings.SetInt("autoClickRwShowMergeCount", a);
        Offers(f).CheckRwPopUpAndPlanetDiscoverConflict();
        Assert.Equal(r + shift, f.Settings.GetInt("rocketRwShowMergeCount", 0));
        Assert.Equal(d + shift, f.Settings.GetInt("doubleIncomeRwShowMergeCount", 0));
        Assert.Equal(n + shift, f.Settings.GetInt("newPlanetRwShowMergeCount", 0));
        Assert.Equal(a + shift, f.Settings.GetInt("autoClickRwShowMergeCount", 0));
    }

    [Fact]
    public void AConfigurationLoadSetsTheThresholdsBackAndAnOfferedOneLivesOnAsASideButton()
    {
        var store = new MemorySettingsStore();
        using (var f = Started(store))
        {
            for (var i = 0; i < 9; i++) Merge(f);
            Assert.False(Offers(f).rocketButton!.ActiveSelf);
        }

        using var again = Started(store);
        again.Analytics.RaiseConfigLoaded();
        Assert.Equal(4, again.Settings.GetInt("rocketRwShowMergeCount", 0));
        var o = Offers(again);
        Assert.True(o.rocketButton!.ActiveSelf);
        Assert.True(o.doubleIncomeButton!.ActiveSelf);
        Assert.True(o.autoClickButton!.ActiveSelf);
        Assert.False(o.newPlanetButton!.ActiveSelf);
        // The rocket's first value (4) lies behind the count now: it no longer opens by merges.
        var opened = new List<string>();
        for (var i = 0; i < 6; i++) opened.AddRange(Merge(again));
        Assert.DoesNotContain("rocket", opened);
        Assert.Contains("planet", opened);
    }

    [Fact]
    public void ADeclinedPopupLogsItsEventAndLeavesNoSideButtonUntilTheNextStart()
    {
        var store = new MemorySettingsStore();
        store.SetInt("level", 1);
        using (var f = Started(store))
        {
            var o = Offers(f);
            o.OpenDoubleIncomePopUp();
            Assert.True(o.isAnyPopUpActive);
            Assert.Equal("x2 Income for 15 seconds", f.World.FindFirst<EX_UIManager>()!.doubleIncomeDescription!.Value);
            o.DoubleIncomeNoThanks();
            Assert.False(o.isAnyPopUpActive);
            f.Seconds(0.2);
            Assert.False(o.doubleIncomePopUp!.ActiveSelf);
            Assert.Contains(("rw_doubleincome_nothanks", (int?)2), f.Analytics.Events);
            f.Seconds(120);
            Assert.False(o.doubleIncomeButton!.ActiveSelf);
        }
        using var again = Started(store);
        Assert.True(Offers(again).doubleIncomeButton!.ActiveSelf);
    }

    [Theory]
    [InlineData("rocket")]
    [InlineData("double")]
    [InlineData("planet")]
    public void AfterABoostTheSideButtonComesBackAfterItsGapInRealTime(string offer)
    {
        using var f = Started();
        f.Ads.MarkInitialized();
        f.Frame();
        var o = Offers(f);
        var ui = f.World.FindFirst<EX_UIManager>()!;
        var (open, accept, button) = offer switch
        {
            "rocket" => ((Action)o.OpenRocketPopUp, (Action)ui.RocketBallRewardButton, o.rocketButton!),
            "double" => (o.OpenDoubleIncomePopUp, ui.DoubleMultiplierRewardButton, o.doubleIncomeButton!),
            _ => (o.OpenNewPlanetPopUp, ui.NewPlanetRewardButton, o.newPlanetButton!),
        };
        open();
        button.SetActive(true);
        accept();
        f.Frame(2);
        Assert.False(button.ActiveSelf);
        f.World.Time.TimeScale = 3f;
        f.Test.Host.RunFrames(60 * 59);
        Assert.False(button.ActiveSelf);
        f.Test.Host.RunFrames(70);
        Assert.True(button.ActiveSelf);
    }

    [Fact]
    public void TheEncounterPopupsBlockTheFieldAndTheirCloseResumesTheEncounter()
    {
        using var f = Started();
        var resumed = new List<bool>();
        EX_UIManager.Grants.TakeMoreTimeBlackHoleReward = resumed.Add;
        var o = Offers(f);
        var ui = f.World.FindFirst<EX_UIManager>()!;
        o.OpenMoreTimeBlackHolePopUp();
        Assert.True(o.isAnyPopUpActive);
        Assert.Equal(("+60s", "60 More seconds and x2 Damage to Blackholes"), (ui.moreSecondsDesc1!.Value, ui.moreSecondsDesc2!.Value));
        o.CloseMoreTimeBlackHolePopUp();
        Assert.False(o.isAnyPopUpActive);
        Assert.False(o.moreTimeBlackHolePopUp!.ActiveSelf);
        Assert.Equal(new[] { false }, resumed);
        Assert.DoesNotContain(f.Analytics.Events, e => e.Name.StartsWith("rw_", StringComparison.Ordinal));
    }
}

/// <summary>A new player reaches the first offers by playing, and answers them by pressing.</summary>
public class OffersFirstPlayTests
{
    private static readonly Vector3[] Spots = { new(-3f, 0f, -1f), new(3f, 0f, -1f), new(-3f, 0f, 3f), new(3f, 0f, 3f) };

    private static void Click(FieldDriver f, Engine.UI.Button button)
    {
        f.Game.Test.Click(button);
        f.Game.Frame(12);
    }

    /// <summary>The new-planet buy button, with just the money for it given first (a stage target is not reached by the gift).</summary>
    private static Engine.UI.Button BuyPlanet(FieldDriver f)
    {
        var buy = f.Game.World.FindAll<Purchases.IncrementalButtonController>().Single(b => b.Name == "NewPlanetBuyButton");
        Money.MoneyManager.Instance!.IncreaseMoney(buy.currentCost);
        f.Game.Frame();
        return buy.buyBtn!;
    }

    private static Engine.UI.Button Widget(GameObject popUp, string name) =>
        popUp.GetComponentsInChildren<Engine.UI.Button>().Single(b => b.Name == name);

    /// <summary>Buys two base planets and drops the second on the first, at a spot of the field no planet holds.</summary>
    private static void BuyTwoAndMerge(FieldDriver f, int spot)
    {
        Click(f, BuyPlanet(f));
        f.Drag(f.Live[^1].Transform.Position, Spots[spot]);
        Click(f, BuyPlanet(f));
        f.Drag(f.Live[^1].Transform.Position, Spots[spot]);
        f.Game.Seconds(1.5);
    }

    [Fact]
    public void FromAFreshInstallTheAutoClickOfferComesOnTheSecondMergeAndTheRocketOnTheFourth()
    {
        using var f = new FieldDriver(new GameFixtureOptions { Tutorial = true, DeferStart = true });
        f.Game.Settings.SetInt("isClickerActive", 0);
        f.Start();
        f.Game.Ads.MarkInitialized();
        var o = f.Game.World.FindFirst<RewardedButtonManager>()!;

        // The tutorial's merge is the first.
        Click(f, BuyPlanet(f));
        f.Drag(f.Live[0].Transform.Position, new Vector3(3f, 0f, 0f));
        Click(f, BuyPlanet(f));
        f.Drag(f.Live[1].Transform.Position, new Vector3(2f, 0f, -2f));
        f.Game.Seconds(1.5);
        Assert.Equal(1, f.Game.Settings.GetInt("TotalMergeCountKey", 0));
        Assert.False(o.autoClickPopup!.ActiveSelf);

        BuyTwoAndMerge(f, 0);
        Assert.True(o.autoClickPopup.ActiveSelf);
        Assert.Equal("Auto-Click for 120 seconds", f.Game.World.FindFirst<EX_UIManager>()!.autoClickDesc1!.Value);
        Click(f, Widget(o.autoClickPopup, "Watch"));
        Assert.True(Input.InputController.Instance!.autoClickerActive);
        Assert.False(o.autoClickPopup.ActiveSelf);
        Assert.False(o.autoClickButton!.ActiveSelf);

        BuyTwoAndMerge(f, 1);
        BuyTwoAndMerge(f, 2);
        Assert.True(o.rocketPopUp!.ActiveSelf);
        var decline = Widget(o.rocketPopUp, "NoThanks");
        Assert.False(decline.Interactable);
        f.Game.Frame(190); // the decline waits three seconds of real time; the auto-clicker runs the game faster
        Click(f, decline);
        Assert.False(o.rocketPopUp.ActiveSelf);
        Assert.Contains(f.Game.Analytics.Events, e => e.Name == "rw_rocketpopup_nothanks");
        Assert.False(o.rocketButton!.ActiveSelf);
    }
}
