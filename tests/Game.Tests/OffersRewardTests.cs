/*
 * Checks what each reward button grants, from a table of cases run against each video result. A
 * case says how to prepare the game, press the button and measure the reward as one number; the
 * theory compares that number before and after, then checks the popup, the field block and the
 * not-ready notice. The remaining tests cover what the table cannot express: the new planet's side
 * button, the delayed end of the discovery popup and the grants with ads off.
 */
using GAME;
using OrbitMerge.Engine.Scene;
using OrbitMerge.Game.Core;
using OrbitMerge.Game.Input;
using OrbitMerge.Game.Offers;
using OrbitMerge.Game.Planets;
using OrbitMerge.Game.Purchases;
using OrbitMerge.Game.Tests.Support;
using OrbitMerge.Game.UI;
using OrbitMerge.Services.Ads;

namespace OrbitMerge.Game.Tests;

/// <summary>What each reward button grants after a finished, skipped and failed video, and which popup closes.</summary>
public class OffersRewardTests
{
    /// <summary>
    /// One reward button: what it needs first, the popup it belongs to (if any), whether that
    /// popup stays open after a skipped or failed video, and how to see its grant.
    /// </summary>
    private sealed record Case(
        Action<GameFixture> Press,
        Action<GameFixture>? Setup,
        Func<GameFixture, GameObject?>? PopUp,
        bool StaysOnFailure,
        Func<GameFixture, float> Measure,
        float Granted,
        bool BlocksField = true);

    private static RewardedButtonManager O(GameFixture f) => f.World.FindFirst<RewardedButtonManager>()!;
    private static EX_UIManager Ui(GameFixture f) => f.World.FindFirst<EX_UIManager>()!;
    /// <summary>
    /// Returned as a float so that it fits the Measure delegate of the table.
    /// </summary>
    private static float Planets(GameFixture f) => f.World.FindFirst<EX_GameManager>()!.PlanetControllers.Count;

    /// <summary>
    /// The cases hold delegates that take the fixture, so the static table is tied to no game and
    /// singletons are read only when a delegate runs. On/off boosts are measured as 1 or 0, so a
    /// grant of 1 means the boost was off before. keepPlanet sets the latest index to 3 and counts
    /// planets of id 2, the one just below.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["doubleIncome"] = new(f => Ui(f).DoubleMultiplierRewardButton(), f => O(f).OpenDoubleIncomePopUp(), f => O(f).doubleIncomePopUp,
            false, f => BallSpawnManager.Instance!.isDoubleMultiplier ? 1 : 0, 1),
        ["rocket"] = new(f => Ui(f).RocketBallRewardButton(), f => O(f).OpenRocketPopUp(), f => O(f).rocketPopUp,
            false, f => BallSpawnManager.Instance!.isRocketActive ? 1 : 0, 1),
        ["newPlanet"] = new(f => Ui(f).NewPlanetRewardButton(), f => O(f).OpenNewPlanetPopUp(), f => O(f).newPlanetPopUp,
            false, Planets, 1),
        ["keepPlanet"] = new(f => Ui(f).DiscoverPlanetRewardButton(),
            f => { f.Settings.SetInt("LastesPlanetIndexKey", 3); Ui(f).OpenPlanetDiscoverPopUp(); }, f => Ui(f).planetDiscoverPanel,
            false, f => f.GamePlay.planetIdList.Count(id => id == 2), 1),
        ["autoClick"] = new(f => Ui(f).AutoClickerRwButton(), f => O(f).OpenAutoClickPopUp(), f => O(f).autoClickPopup,
            true, f => InputController.Instance!.autoClickerActive ? 1 : 0, 1),
        ["buyPlanet"] = new(f => Ui(f).NewPlanetImpRewardButton(), null, null, false, Planets, 1),
        ["buyBall"] = new(f => Ui(f).NewBallImpRewardButton(), null, null, false, f => f.GamePlay.totalBallNumber, 1),
        ["buyIncome"] = new(f => Ui(f).BallIncomeImpRewardButton(), null, null, false, f => f.GamePlay.ballIncomeLevel, 1),
        ["mergeBalls"] = new(f => Ui(f).MergeBallButton(),
            f => { for (var i = 0; i < 2; i++) ImproveDataSet.Of(f.World).NewBall.TriggerBuyEvent(); f.Frame(2); }, null,
            false, f => BallSpawnManager.Instance!.IsMergingBalls ? 1 : 0, 1),
        ["randomGem"] = new(f => Ui(f).GetRandomGemButton(), null, null, false, f => f.Money.Gem, 50),
        ["upgExpand"] = new(f => Ui(f).UpgradeExpandButton(), null, null, false, f => f.GamePlay.expandLevel, 1),
        ["upgBasePlanet"] = new(f => Ui(f).UpgradeBasePlanetButton(), null, null, false, f => f.GamePlay.currentBuyPlanetIndex, 1),
        ["upgIncome"] = new(f => Ui(f).UpgradeIncomeButton(), null, null, false, f => f.GamePlay.totalIncomeLevel, 1),
        ["ballSpeed"] = new(f => Ui(f).UpgradeBallSpeedButton(), null, null, false, f => f.GamePlay.ballSpeedLevel, 1),
        ["offlineValue"] = new(f => Ui(f).UpgradeOfflineEarnIncreaseValueButton(), null, null, false, f => f.GamePlay.offlineCashEarnLevel, 1),
        // Two hours away at the starting rates: 7200 s x 2 gems a second, tripled.
        ["offlineTriple"] = new(f => Ui(f).GetOfflineEarningMultiplierButton(), f => f.World.FindFirst<Upgrades.OfflineEarning>()!.Offer(7200),
            f => f.World.FindFirst<Upgrades.OfflineEarning>()!.offlineEarningPopUp, true, f => f.Money.Gem, 3 * 14400, BlocksField: false),
    };

    /// <summary>
    /// Rows carry the case name because Case is private and cannot appear in a public test
    /// signature. The 16 cases with 3 results each give 48 rows, and a new table entry is picked up
    /// by itself.
    /// </summary>
    public static TheoryData<string, RewardedResult> Rows()
    {
        var rows = new TheoryData<string, RewardedResult>();
        foreach (var name in Cases.Keys)
            foreach (var result in new[] { RewardedResult.Finished, RewardedResult.Skipped, RewardedResult.Failed })
                rows.Add(name, result);
        return rows;
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void EachButtonGrantsOnlyForAFinishedVideoAndSettlesItsPopup(string name, RewardedResult result)
    {
        var c = Cases[name];
        using var f = new GameFixture();
        f.Ads.MarkInitialized();
        f.Frame(2);
        // Setup and ten settling frames come before the first measurement, so what the setup
        // changes, such as the two balls bought for mergeBalls, is not taken for the reward.
        c.Setup?.Invoke(f);
        f.Frame(10);
        var before = c.Measure(f);
        var popUp = c.PopUp?.Invoke(f);
        // Makes sure the popup was open, or the later check that it closed could pass without
        // testing anything.
        if (popUp is not null) Assert.True(popUp.ActiveSelf);

        f.Ads.NextResult = result;
        c.Press(f);
        // Leaves time for the result to arrive and for a closing popup to finish shrinking before
        // its state is read.
        f.Frame(30);

        var finished = result == RewardedResult.Finished;
        // Exact comparison works because the amounts are whole numbers that a float holds exactly;
        // a finished offlineTriple must add 43200, and a skipped or failed one nothing.
        Assert.Equal(finished ? before + c.Granted : before, c.Measure(f));
        if (popUp is not null)
        {
            // A finished video closes the popup in each case. After a skipped one autoClick stays
            // open, since its StaysOnFailure is true, while rocket closes.
            var open = !finished && c.StaysOnFailure;
            Assert.Equal(open, popUp.ActiveSelf);
            // The field must be blocked exactly as long as the popup is open. The offline popup is
            // left out through BlocksField.
            if (c.BlocksField) Assert.Equal(open, O(f).isAnyPopUpActive);
        }
        // Only a failed video brings up the notice; a skipped one was the player's choice and
        // stays silent.
        Assert.Equal(result == RewardedResult.Failed, Ui(f).adNotReadyObj!.ActiveSelf);
    }

    [Fact]
    public void AFinishedBoostHidesItsSideButtonAndANewPlanetOfferDrawsItsNextPlanet()
    {
        using var f = new GameFixture();
        f.Ads.MarkInitialized();
        f.Settings.SetInt("LastesPlanetIndexKey", 6);
        f.Frame(2);
        var o = O(f);
        var planets = f.World.FindFirst<PlanetManager>()!;
        o.OpenNewPlanetRwButton();
        // A discovery draws again; the side button shows the planet it will now give.
        for (var i = 0; i < 6; i++) o.UpdateNewPlanetRwButton();
        // Read after the last update, because each update may draw another planet and only the
        // last draw is on offer.
        var offered = planets.selectedRandomPlanetIndex;
        // The index counts from zero and the label from one, so index 3 reads "Lv 4".
        Assert.Equal("Lv " + (offered + 1), o.newPlanetLevel!.Value);
        Assert.Equal(f.World.FindFirst<EX_GameManager>()!.GetPlanetSprite(offered), o.newPlanetImgOnButton!.Sprite);
        Ui(f).NewPlanetRewardButton();
        f.Frame(2);
        Assert.False(o.newPlanetButton!.ActiveSelf);
        // The reward must be the planet shown on the button, not a fresh draw made when the video
        // ends.
        Assert.Contains(offered, f.GamePlay.planetIdList);
    }

    [Fact]
    public void ClosingTheDiscoveryPopupClearsTheStageDoneFlagWhenItHasShrunk()
    {
        using var f = new GameFixture();
        f.Frame(2);
        f.Settings.SetInt("isStageDone", 1);
        Ui(f).OpenPlanetDiscoverPopUp();
        Assert.True(O(f).isAnyPopUpActive);
        Ui(f).ClosePlanetDiscoverPopUp();
        // The field is released as soon as the close is called, while the flag and the panel wait
        // until the popup has shrunk.
        Assert.False(O(f).isAnyPopUpActive);
        Assert.Equal(1, f.Settings.GetInt("isStageDone", 0));
        f.Seconds(0.2);
        // The fallback is 1 here and 0 in the check before, so a missing key would fail either
        // check instead of looking like the right value.
        Assert.Equal(0, f.Settings.GetInt("isStageDone", 1));
        Assert.False(Ui(f).planetDiscoverPanel!.ActiveSelf);
    }

    [Fact]
    public void WithAdsOffNoButtonLogsAnEvent()
    {
        using var f = new GameFixture();
        f.Ads.MarkInitialized();
        f.Frame(2);
        f.World.FindFirst<EX_GameManager>()!.adsOff = true;
        // Calls RequestReward directly for each button, so rewards are also asked for whose popup
        // was never opened.
        foreach (var button in Enum.GetValues<Buttons>()) Ui(f).RequestReward(button);
        f.Frame(5);
        Assert.Equal(0, f.Ads.RewardedShows);
        Assert.DoesNotContain(f.Analytics.Events, e => e.Name.StartsWith("rw_", StringComparison.Ordinal));
        // The 50 gems of randomGem are all that may remain, so the other rewards together must
        // leave the gem total unchanged.
        Assert.Equal(50f, f.Money.Gem);
    }
}
