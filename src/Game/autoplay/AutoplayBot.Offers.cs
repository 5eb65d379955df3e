using OrbitMerge.Engine.UI;
using OrbitMerge.Game.Offers;
using OrbitMerge.Services.Ads;

namespace OrbitMerge.Game.Autoplay;

// The rewarded offers outside the popups: while a video can be watched the bot takes the
// spin planet and every boost side button it sees, as a player who likes free boosts does.
// The offer popups themselves are answered with the other popups (accept when a video can be
// watched, otherwise "no thanks"). Free gems are left alone, so balancing runs keep the game's pace.
public sealed partial class AutoplayBot
{
    public int OffersTaken { get; private set; }

    private IEnumerator<int>? TakeOffer()
    {
        if (World.GetService<IAdService>() is not { IsRewardedVideoAvailable: true }) return null;
        if (World.FindFirst<RewardedButtonManager>() is not { } offers || offers.isAnyPopUpActive) return null;
        var take = Offered(offers.spinRewardButton)
            ?? Offered(offers.doubleIncomeButton?.GetComponent<Button>())
            ?? Offered(offers.rocketButton?.GetComponent<Button>())
            ?? Offered(offers.autoClickButton?.GetComponent<Button>())
            ?? Offered(offers.newPlanetButton?.GetComponent<Button>());
        if (take is null) return null;
        OffersTaken++;
        return Click(take);
    }

    private static Button? Offered(Button? button) =>
        button is not null && button.IsAlive && button.GameObject.ActiveInHierarchy && Ready(button) ? button : null;
}
