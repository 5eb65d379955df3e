/*
 * Turns a reward button press into a video request and the video's result into a grant. A button
 * method passes its Buttons value to RequestReward, which either runs the finished handler
 * directly or hands the value to ADManager. That same value is the key into RewardHandlers, so the
 * table ties a request to its outcome. The handlers hold no reward state themselves: they call the
 * spawn, planet, input, money and offer managers, or an operation assigned in RewardGrants.
 * Managers are looked up when a handler runs, and a missing one is skipped by a null check.
 */
using OrbitMerge.Game.Core;
using OrbitMerge.Game.Input;
using OrbitMerge.Game.Money;
using OrbitMerge.Game.Offers;
using OrbitMerge.Game.Persistence;
using OrbitMerge.Game.Planets;
using OrbitMerge.Game.Purchases;

namespace OrbitMerge.Game.UI;

/// <summary>The finished and the skipped-or-failed handler of one reward button's video.</summary>
public readonly record struct RewardHandler(Action<EX_UIManager> Finished, Action<EX_UIManager> Failed);

// The reward buttons: each asks the ad bridge for a video with its button value (or, with
// ads switched off, grants at once), and the bridge calls back one of its two handlers.
public partial class EX_UIManager
{
    /// <summary>Every reward button's two handlers; the ad bridge dispatches a video's result through this.</summary>
    public static readonly IReadOnlyDictionary<Buttons, RewardHandler> RewardHandlers = new Dictionary<Buttons, RewardHandler>
    {
        [Buttons.doubleIncomeRw] = new(ui => ui.DoubleMultiplierRewardCompleted(), ui => ui.DoubleMultiplierRewardFailed()),
        [Buttons.rocketBallRw] = new(ui => ui.RocketBallRewardCompleted(), ui => ui.RocketBallRewardFailed()),
        [Buttons.newRandomPlanetRw] = new(ui => ui.NewPlanetRewardCompleted(), ui => ui.NewPlanetRewardFailed()),
        [Buttons.impAddPlanetRw] = new(ui => ui.NewPlanetImpRewardCompleted(), ui => ui.NewPlanetImpRewardFailed()),
        [Buttons.impAddBallRw] = new(ui => ui.NewBallImpRewardCompleted(), ui => ui.NewBallImpRewardFailed()),
        [Buttons.impIncomeRw] = new(ui => ui.BallIncomeImpRewardCompleted(), ui => ui.BallIncomeImpRewardFailed()),
        [Buttons.keepMergePlanetRw] = new(ui => ui.DiscoverPlanetRewardCompleted(), ui => ui.DiscoverPlanetRewardFailed()),
        [Buttons.upgIncomeRw] = new(ui => ui.UpgradeIncomeCompleted(), ui => ui.UpgradeIncomeFailed()),
        [Buttons.upgExpandRw] = new(ui => ui.UpgradeExpandCompleted(), ui => ui.UpgradeExpandFailed()),
        [Buttons.upgBasePlanetRw] = new(ui => ui.UpgradeBasePlanetCompleted(), ui => ui.UpgradeBasePlanetFailed()),
        [Buttons.get3xGemRw] = new(ui => ui.Get3xRewardedCompleted(), ui => ui.Get3xRewardedButtonFailed()),
        [Buttons.moreTimeForBlackHole] = new(ui => ui.MoreTimeForBlackHoleCompleted(), ui => ui.MoreTimeForBlackHoleFailed()),
        [Buttons.damage2x] = new(ui => ui.Increase2XDamageCompleted(), ui => ui.Increase2XDamageFailed()),
        [Buttons.encounterGet3x] = new(ui => ui.EncounterGet3xCompleted(), ui => ui.EncounterGet3xFailed()),
        [Buttons.mergeBallRw] = new(ui => ui.MergeBallRwCompleted(), ui => ui.MergeBallRwFailed()),
        [Buttons.offlineEarning] = new(ui => ui.GetOfflineEarnMultiplierRwCompleted(), ui => ui.GetOfflineEarnMultiplierRwFailed()),
        [Buttons.autoClicker] = new(ui => ui.AutoClickerCompleted(), ui => ui.AutoClickerFailed()),
        [Buttons.spinPlanet] = new(ui => ui.GetSpinPlanetRwCompleted(), ui => ui.GetSpinPlanetRwFailed()),
        [Buttons.ballSpeed] = new(ui => ui.GetBallSpeedRwCompleted(), ui => ui.GetBallSpeedRwFailed()),
        [Buttons.offlineEarningValueIncrease] = new(ui => ui.GetOfflineEarnIncreaseValueCompleted(), ui => ui.GetOfflineEarnIncreaseValueFailed()),
        [Buttons.randomGem] = new(ui => ui.GetRandomGemCompleted(), ui => ui.GetRandomGemFailed()),
    };

    /// <summary>
    /// The grants whose reward another manager owns (objectives, encounters). The owner
    /// assigns its operation, e.g. <c>EX_UIManager.Grants.Take2XDamageReward = taken => ...</c>.
    /// </summary>
    public static RewardGrants Grants => RewardGrants.Of(OrbitMerge.Engine.World.Current);

    /// <summary>Asks for the video of <paramref name="button"/>; with ads off its finished handler runs at once, with no events.</summary>
    public void RequestReward(Buttons button)
    {
        // The pattern fails both when ads are on and when there is no game manager, so a null
        // Instance carries on to the video path.
        if (EX_GameManager.Instance is { adsOff: true })
        {
            // The indexer throws KeyNotFoundException for a button without an entry, so a new
            // reward button needs its pair in the table before it can be requested here.
            RewardHandlers[button].Finished(this);
            return;
        }
        var ads = ADManager.Instance;
        if (ads is null)
        {
            // Neither handler runs on this path: nothing is granted, and no popup is closed by a
            // failed handler. The player only gets the notice.
            World.Log.Warning($"No ad bridge for the {button} video.");
            AdNotReady();
            return;
        }
        // No result is read here. The grant waits until the bridge looks the button up in the
        // table and calls one of its two handlers.
        ads.ShowRewardedAD(button);
    }

    /// <summary>
    /// Read again at each use, so it follows whichever manager is current. Handlers with several
    /// steps copy it to a local first, which keeps all their steps on one instance.
    /// </summary>
    private static RewardedButtonManager? Offers => RewardedButtonManager.Instance;

    // ---- the buttons ----

    public void DoubleMultiplierRewardButton() => RequestReward(Buttons.doubleIncomeRw);
    public void RocketBallRewardButton() => RequestReward(Buttons.rocketBallRw);
    public void NewPlanetRewardButton() => RequestReward(Buttons.newRandomPlanetRw);
    public void NewPlanetImpRewardButton() => RequestReward(Buttons.impAddPlanetRw);
    public void NewBallImpRewardButton() => RequestReward(Buttons.impAddBallRw);
    public void BallIncomeImpRewardButton() => RequestReward(Buttons.impIncomeRw);
    public void DiscoverPlanetRewardButton() => RequestReward(Buttons.keepMergePlanetRw);
    public void UpgradeIncomeButton() => RequestReward(Buttons.upgIncomeRw);
    public void UpgradeExpandButton() => RequestReward(Buttons.upgExpandRw);
    public void UpgradeBasePlanetButton() => RequestReward(Buttons.upgBasePlanetRw);
    public void Get3XRewardedButton() => RequestReward(Buttons.get3xGemRw);
    public void MoreTimeForBlackHoleButton() => RequestReward(Buttons.moreTimeForBlackHole);
    public void IncreaseDamage2XButton() => RequestReward(Buttons.damage2x);
    public void EncounterGet3xRwButton() => RequestReward(Buttons.encounterGet3x);
    public void MergeBallButton() => RequestReward(Buttons.mergeBallRw);
    public void GetOfflineEarningMultiplierButton() => RequestReward(Buttons.offlineEarning);
    public void AutoClickerRwButton() => RequestReward(Buttons.autoClicker);
    public void GetSpinPlanetButton() => RequestReward(Buttons.spinPlanet);
    public void UpgradeBallSpeedButton() => RequestReward(Buttons.ballSpeed);
    public void UpgradeOfflineEarnIncreaseValueButton() => RequestReward(Buttons.offlineEarningValueIncrease);
    public void GetRandomGemButton() => RequestReward(Buttons.randomGem);

    // ---- the handlers ----

    public void DoubleMultiplierRewardCompleted()
    {
        // The boost starts before the offer is tidied up: the popup closes, the button goes away
        // and the offer's timer starts. The rocket handler below keeps the same order, so a change
        // to one probably belongs in the other.
        GAME.BallSpawnManager.Instance?.StartDoubleIncomeReward();
        BoostStarted();
        var offers = Offers;
        offers?.CloseDoubleIncomePopUp();
        offers?.CloseDoubleIncomeRwButton();
        offers?.StartDoubleIncomeRwTimer();
    }

    /// <summary>
    /// Closes only the popup. Unlike the finished handler it neither closes the offer's button nor
    /// starts its timer, so a failed video does not use up the offer.
    /// </summary>
    public void DoubleMultiplierRewardFailed() => Offers?.CloseDoubleIncomePopUp();

    public void RocketBallRewardCompleted()
    {
        GAME.BallSpawnManager.Instance?.StartRocketReward();
        BoostStarted();
        var offers = Offers;
        offers?.CloseRocketPopUp();
        offers?.CloseRocketRwButton();
        offers?.StartRocketRwTimer();
    }

    public void RocketBallRewardFailed() => Offers?.CloseRocketPopUp();

    public void NewPlanetRewardCompleted()
    {
        // Follows the boost handlers' pattern but does not call BoostStarted, so a planet reward
        // is not counted among the run's boosts. It also refreshes the button once the timer has
        // been started.
        PlanetManager.Instance?.SpawnNewPlanetFromReward();
        var offers = Offers;
        offers?.CloseNewPlanetPopUp();
        offers?.CloseNewPlanetRwButton();
        offers?.StartNewPlanetRwTimer();
        offers?.UpdateNewPlanetRwButton();
    }

    public void NewPlanetRewardFailed() => Offers?.CloseNewPlanetPopUp();

    /// <summary>
    /// The reward goes through the improvement's own buy event rather than a separate grant.
    /// Nothing happens if either the offers manager or its data is missing. The ball and income
    /// improvements below work the same way.
    /// </summary>
    public void NewPlanetImpRewardCompleted() => Offers?.newPlanetImpData?.TriggerBuyEvent();
    /// <summary>
    /// Empty because the request changed nothing that a failed video must undo. The method still
    /// has to exist, since each table entry names two handlers.
    /// </summary>
    public void NewPlanetImpRewardFailed() { }

    public void NewBallImpRewardCompleted() => Offers?.newBallImpData?.TriggerBuyEvent();
    public void NewBallImpRewardFailed() { }

    public void BallIncomeImpRewardCompleted() => Offers?.ballIncomeImpData?.TriggerBuyEvent();
    public void BallIncomeImpRewardFailed() { }

    public void DiscoverPlanetRewardCompleted()
    {
        // The kept planet is spawned only after a finished video, while the popup closes on both
        // outcomes; the failed handler does just that second step.
        PlanetManager.Instance?.SpawnKeepRewardPlanet();
        ClosePlanetDiscoverPopUp();
    }

    public void DiscoverPlanetRewardFailed() => ClosePlanetDiscoverPopUp();

    public void UpgradeIncomeCompleted() => UpgradeReward(Buttons.upgIncomeRw);
    public void UpgradeIncomeFailed() { }

    public void UpgradeExpandCompleted() => UpgradeReward(Buttons.upgExpandRw);
    public void UpgradeExpandFailed() { }

    public void UpgradeBasePlanetCompleted() => UpgradeReward(Buttons.upgBasePlanetRw);
    public void UpgradeBasePlanetFailed() { }

    /// <summary>
    /// Run takes the delegate as it stands now, so the owner may assign it at any time before the
    /// video ends. With none assigned it logs the name, and nameof keeps that name in step with the
    /// field if it is renamed.
    /// </summary>
    public void Get3xRewardedCompleted() =>
        Grants.Run(nameof(RewardGrants.Get3xRewardedButtonCompleted), Grants.Get3xRewardedButtonCompleted);
    public void Get3xRewardedButtonFailed() { }

    public void MoreTimeForBlackHoleCompleted()
    {
        // True tells the owner that the video was finished; the same operation takes false for a
        // closing popup. An unassigned grant only logs, so the popup below is still closed.
        Grants.Run(nameof(RewardGrants.TakeMoreTimeBlackHoleReward), Grants.TakeMoreTimeBlackHoleReward, true);
        Offers?.CloseMoreTimeBlackHolePopUp();
    }

    public void MoreTimeForBlackHoleFailed() { }

    public void Increase2XDamageCompleted()
    {
        Grants.Run(nameof(RewardGrants.Take2XDamageReward), Grants.Take2XDamageReward, true);
        Offers?.Close2XDamagePopUp();
    }

    /// <summary>
    /// Leaves the damage popup as it is, whereas the finished handler closes it.
    /// </summary>
    public void Increase2XDamageFailed() { }

    public void EncounterGet3xCompleted() =>
        Grants.Run(nameof(RewardGrants.EncounterGet3xRewardedButtonCompleted), Grants.EncounterGet3xRewardedButtonCompleted);
    public void EncounterGet3xFailed() { }

    /// <summary>
    /// A data object set on this manager wins; otherwise the world's shared improvement set
    /// supplies the merge-ball data, so the buy event has a target even when the field is unset.
    /// </summary>
    public void MergeBallRwCompleted() => (mergelBallImproveData ?? ImproveDataSet.Of(World).MergeBalls).TriggerBuyEvent();
    public void MergeBallRwFailed() { }

    public void GetOfflineEarnMultiplierRwCompleted() => UpgradeReward(Buttons.offlineEarning);
    public void GetOfflineEarnMultiplierRwFailed() { }

    public void AutoClickerCompleted()
    {
        // Only switches the auto clicker on and counts the boost; no offer popup, button or timer
        // is touched here.
        InputController.Instance?.AutoClicker(true);
        BoostStarted();
    }
    public void AutoClickerFailed() { }

    public void GetSpinPlanetRwCompleted() => Offers?.GetSpinPlanetReward();
    public void GetSpinPlanetRwFailed() { }

    public void GetBallSpeedRwCompleted() => UpgradeReward(Buttons.ballSpeed);
    public void GetBallSpeedRwFailed() { }

    public void GetOfflineEarnIncreaseValueCompleted() => UpgradeReward(Buttons.offlineEarningValueIncrease);
    public void GetOfflineEarnIncreaseValueFailed() { }

    /// <summary>
    /// The amount is read from tuning at the moment of the grant. Without a money manager the whole
    /// call is skipped, including the tuning lookup.
    /// </summary>
    public void GetRandomGemCompleted() => MoneyManager.Instance?.IncreaseGem(Tuning.Float("randomGemValue"));
    public void GetRandomGemFailed() { }

    /// <summary>
    /// Counts into the world's run statistics. The double-income, rocket and auto-clicker handlers
    /// call it, so a new timed boost should too if it is to appear in that count.
    /// </summary>
    private void BoostStarted() => OfferRunStats.Of(World).BoostsStarted++;

    private void UpgradeReward(Buttons button) =>
        World.Log.Warning($"The {button} video has no upgrade field in this scene to grant.");
}
