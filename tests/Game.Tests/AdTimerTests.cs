/*
 * Drives the interstitial timer on the fixture's game clock and reads the outcome from canShowAD,
 * the fake ad service's show count and the recorded analytics events. Each test starts a world
 * through Start, advances time and changes what the fake service offers. Time only adds up within
 * a test, so every wait counts from where the previous step left the clock.
 */
using OrbitMerge.Engine.Storage;
using OrbitMerge.Game.Offers;
using OrbitMerge.Game.Tests.Support;
using OrbitMerge.Services.Ads;

namespace OrbitMerge.Game.Tests;

/// <summary>With the tuning defaults: first 150 s, later starts 100 s, minimum 100 s, maximum 180 s.</summary>
public class AdTimerTests
{
    private static AdTimerManager Timer(GameFixture f) => f.World.GetService<AdTimerManager>()!;

    private static GameFixture Start(ISettingsStore? settings = null)
    {
        var f = new GameFixture(new GameFixtureOptions { Settings = settings });
        f.Ads.MarkInitialized();
        // With no interstitial ready, reaching the allowed time shows nothing, so canShowAD stays
        // true long enough to be read.
        f.Ads.InterstitialReady = false;
        return f;
    }

    /// <summary>Runs to <paramref name="seconds"/> after now and says whether showing was allowed just before and just after.</summary>
    private static (bool Before, bool After) AllowedAround(GameFixture f, double seconds)
    {
        // Samples half a second either side of the limit, so the clock ends 0.5 s past it: for 150
        // it reads at 149.5 and 150.5.
        f.Seconds(seconds - 0.5);
        var before = Timer(f).canShowAD;
        f.Seconds(1.0);
        return (before, Timer(f).canShowAD);
    }

    [Fact]
    public void FirstStartWaits150SAndForcesAShowAt230SLaterStartsWait100S()
    {
        var store = new MemorySettingsStore();
        using (var f = Start(store))
        {
            Assert.Equal((false, true), AllowedAround(f, 150));
            // 150.5 + 79 puts the clock at 229.5 s, so the ad made ready here must still wait; one
            // more second crosses 230 and it shows without any game event.
            f.Seconds(79.0);
            f.Ads.InterstitialReady = true;
            f.Frame();
            Assert.Equal(0, f.Ads.InterstitialShows);
            f.Seconds(1.0);
            Assert.Equal(1, f.Ads.InterstitialShows);
            Assert.False(Timer(f).canShowAD);
            Assert.Contains(f.Analytics.Events, e => e.Name == "interReady");
        }

        // The same store carries over from the disposed first world, which is what makes this
        // count as a later start with the shorter wait.
        using var again = Start(store);
        Assert.Equal((false, true), AllowedAround(again, 100));
    }

    [Fact]
    public void AfterAShowOrAFinishedVideoTheWaitIsTheMinimumPlusFive()
    {
        using var f = Start();
        f.Seconds(151);
        Assert.True(Timer(f).canShowAD);

        f.Ads.NextResult = RewardedResult.Finished;
        f.Ads.ShowRewardedVideo();
        f.Frame();
        Assert.False(Timer(f).canShowAD);
        // 105 is the 100 s minimum plus 5, counted from the finished video. The clock then stands
        // past the limit, so the skipped video below starts from an allowed state.
        Assert.Equal((false, true), AllowedAround(f, 105));

        // Skipped and failed videos are no break: the timer stays where it was.
        f.Ads.NextResult = RewardedResult.Skipped;
        f.Ads.ShowRewardedVideo();
        f.Frame();
        Assert.True(Timer(f).canShowAD);
    }

    [Fact]
    public void OnlyOneTimerLivesAcrossSceneLoads()
    {
        using var f = Start();
        var first = Timer(f);
        f.ReloadScene();
        f.ReloadScene();
        Assert.Same(first, Timer(f));
        Assert.Single(f.World.FindAll<AdTimerManager>());
    }

    /// <summary>
    /// An allowed but unready ad is still reported, while ads switched off suppress both the show
    /// and the report.
    /// </summary>
    [Theory]
    [InlineData(false, true, false, 0, null)]
    [InlineData(true, true, false, 1, "interReady")]
    [InlineData(true, false, false, 0, "interNotReady")]
    [InlineData(true, true, true, 0, null)]
    public void MergeOrPurchaseGivesTheInterstitialItsChance(bool allowed, bool ready, bool adsOff, int shows, string? reported)
    {
        using var f = Start();
        if (allowed) f.Seconds(151);
        f.Ads.InterstitialReady = ready;
        f.World.FindFirst<Core.EX_GameManager>()!.adsOff = adsOff;

        f.World.GetService<Core.GameRegistry>()!.Events.TriggerInterEvent();

        Assert.Equal(shows, f.Ads.InterstitialShows);
        var inter = f.Analytics.Events.Where(e => e.Name.StartsWith("inter", StringComparison.Ordinal)).ToList();
        if (reported is null) Assert.Empty(inter);
        else Assert.Equal((reported, (int?)1), Assert.Single(inter));
        if (shows > 0) Assert.False(Timer(f).canShowAD);
    }
}
