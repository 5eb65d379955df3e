/*
 * Plays a rewarded video in the interactive local ad service inside a full game world, then ends
 * it with a click on the overlay's close button. The service, the overlay and the interface's
 * input switch are checked together, since one ad drives all three: the input must be off while
 * the overlay shows and on again after it closes.
 */
using OrbitMerge.Engine.Diagnostics;
using OrbitMerge.Engine.UI;
using OrbitMerge.Game.Core;
using OrbitMerge.Game.Offers;
using OrbitMerge.Game.Tests.Support;
using OrbitMerge.Services.Ads;
using OrbitMerge.TestSupport;

namespace OrbitMerge.Game.Tests;

/// <summary>The window's local ad overlay inside the real game scene.</summary>
public class AdOverlayInGameTests
{
    [Fact]
    public void A_video_asked_for_by_an_offer_closes_with_a_press_on_its_close_and_gives_the_interface_back()
    {
        using var log = new Log();
        var ads = new LocalAdService(new LocalAdOptions { Mode = AdsMode.Interactive, InitDelaySeconds = 0, ReloadSeconds = 0, RewardedVideoSeconds = 5f }, log);
        using var f = new GameFixture(new GameFixtureOptions { AdService = ads });
        var overlay = AdOverlayPresenter.Attach(f.World, ads);
        PopUp.Join(overlay.RewardedClose.GameObject.Parent!, overlay.RewardedClose);
        f.Seconds(1);

        // What a FREE button does: the game's interface goes still while the video plays.
        f.World.FindFirst<ADManager>()!.ShowRewardedAD(Buttons.doubleIncomeRw);
        f.Frame(3);
        Assert.True(overlay.RewardedVisible);
        Assert.False(f.World.Ui.InputEnabled);

        // The click goes in by screen position while the interface input is still off, so the
        // close button has to answer without it.
        f.Test.Click(overlay.RewardedClose.GetComponent<RectTransform>()!.ScreenCenter);
        f.Frame(3);
        Assert.False(overlay.RewardedVisible);
        Assert.False(ads.IsShowingAd);
        Assert.True(f.World.Ui.InputEnabled);
    }
}
