using OrbitMerge.Engine.Diagnostics;
using OrbitMerge.Services.Ads;

namespace OrbitMerge.Services.Tests;

public class LocalAdServiceTests
{
    private const string AppKey = "1a2b3c4d5";
    private const float Frame = 1f / 60f;

    private sealed class Recorder
    {
        public readonly List<RewardedResult> Results = new();
        public readonly List<ImpressionData> Impressions = new();
        public int InitializedCalls;

        public Recorder(IAdService ads)
        {
            ads.Initialized += () => InitializedCalls++;
            ads.RewardedResultReceived += Results.Add;
            ads.ImpressionReceived += Impressions.Add;
        }
    }

    private static (LocalAdService Ads, Recorder Seen, Log Log) Create(AdsMode mode, bool initialize = true)
    {
        var log = new Log { WriteToStandardError = false };
        var ads = new LocalAdService(new LocalAdOptions { Mode = mode, InitDelaySeconds = 0.5f, ReloadSeconds = 1f, RewardedVideoSeconds = 3f, PricePerImpression = 0.02 }, log);
        var seen = new Recorder(ads);
        if (initialize)
        {
            ads.Initialize(AppKey);
            Run(ads, 0.5f);
        }
        return (ads, seen, log);
    }

    private static void Run(LocalAdService ads, float seconds, Action? eachFrame = null)
    {
        for (var t = 0f; t < seconds - 1e-4f; t += Frame)
        {
            ads.Update(Frame);
            eachFrame?.Invoke();
        }
    }

    [Theory]
    [InlineData(AdsMode.Finish, RewardedResult.Finished, 1)]
    [InlineData(AdsMode.Skip, RewardedResult.Skipped, 1)]
    [InlineData(AdsMode.Fail, RewardedResult.Failed, 0)]
    public void QuickModesGiveTheirResultOnTheNextUpdateWithNoOverlay(AdsMode mode, RewardedResult expected, int impressions)
    {
        var (ads, seen, _) = Create(mode);
        Assert.True(ads.IsInitialized);
        Assert.Equal(1, seen.InitializedCalls);
        Assert.True(ads.IsRewardedVideoAvailable);

        ads.ShowRewardedVideo();
        Assert.Empty(seen.Results); // never from inside the game's call
        Assert.True(ads.IsShowingAd);
        Assert.False(ads.IsRewardedVideoAvailable);

        ads.Update(Frame);
        Assert.Equal(new[] { expected }, seen.Results);
        Assert.Equal(impressions, seen.Impressions.Count);
        Assert.All(seen.Impressions, i => Assert.Equal(new ImpressionData("local", "local_rewarded", "rewarded_video", 0.02), i));
        Assert.Null(ads.Current);
        Assert.False(ads.IsShowingAd);

        Assert.False(ads.IsRewardedVideoAvailable); // reloading
        Run(ads, 1f);
        Assert.True(ads.IsRewardedVideoAvailable);
        Assert.Single(seen.Results);
        Assert.Equal(1, seen.InitializedCalls);
    }

    [Fact]
    public void InitialisationTakesTheConfiguredDelayAndHappensOnce()
    {
        var (ads, seen, _) = Create(AdsMode.Finish, initialize: false);
        ads.Initialize(AppKey);
        Run(ads, 0.4f);
        Assert.False(ads.IsInitialized);
        Assert.False(ads.IsRewardedVideoAvailable);
        Assert.False(ads.IsInterstitialReady);
        ads.Initialize(AppKey);
        Run(ads, 0.2f);
        Assert.True(ads.IsInitialized);
        Run(ads, 1f);
        Assert.Equal(1, seen.InitializedCalls);
    }

    [Fact]
    public void ModeNoneNeverInitialisesAndOffersNothing()
    {
        var (ads, seen, _) = Create(AdsMode.None);
        ads.LoadBanner();
        Run(ads, 10f);
        Assert.False(ads.IsInitialized);
        Assert.Equal(0, seen.InitializedCalls);
        Assert.False(ads.IsRewardedVideoAvailable);
        Assert.False(ads.IsInterstitialReady);
        Assert.False(ads.IsBannerShown);
        Assert.Empty(seen.Impressions);
    }

    [Fact]
    public void AShowThatCannotPlayStillGetsExactlyOneFailedResult()
    {
        var (ads, seen, log) = Create(AdsMode.Finish, initialize: false);
        ads.ShowRewardedVideo();
        ads.Update(Frame);
        Assert.Equal(new[] { RewardedResult.Failed }, seen.Results);
        Assert.True(log.Contains("none was available", LogLevel.Warning));

        ads.Initialize(AppKey);
        Run(ads, 0.5f);
        ads.ShowRewardedVideo();
        ads.ShowRewardedVideo(); // the first is still showing
        ads.Update(Frame);
        Assert.Equal(new[] { RewardedResult.Failed, RewardedResult.Finished, RewardedResult.Failed }, seen.Results);
        Assert.Single(seen.Impressions);
    }

    [Theory]
    [InlineData(1f, RewardedResult.Skipped)]
    [InlineData(2.9f, RewardedResult.Skipped)]
    [InlineData(null, RewardedResult.Finished)]
    public void InteractiveVideoCountsDownAndClosingEarlySkips(float? closeAfter, RewardedResult expected)
    {
        var (ads, seen, _) = Create(AdsMode.Interactive);
        ads.ShowRewardedVideo();
        var shown = Assert.IsType<ShownAd>(ads.Current);
        Assert.Equal(AdKind.Rewarded, shown.Kind);
        Assert.Equal(3f, shown.SecondsLeft);

        var elapsed = 0f;
        Run(ads, 5f, () =>
        {
            elapsed += Frame;
            if (closeAfter is float c && elapsed >= c) ads.CloseCurrent();
        });

        Assert.Null(ads.Current);
        Assert.Equal(new[] { expected }, seen.Results);
        Assert.Single(seen.Impressions);
        Assert.True(ads.IsRewardedVideoAvailable);
    }

    [Fact]
    public void InteractiveCountdownFollowsRealSeconds()
    {
        var (ads, _, _) = Create(AdsMode.Interactive);
        ads.ShowRewardedVideo();
        Run(ads, 1f);
        Assert.Equal(2f, ads.Current!.SecondsLeft, 0.02f);
        Assert.True(ads.IsShowingAd);
        Assert.False(ads.IsInterstitialReady);
    }

    [Theory]
    [InlineData(AdsMode.Finish, 1)]
    [InlineData(AdsMode.Skip, 1)]
    [InlineData(AdsMode.Fail, 0)]
    [InlineData(AdsMode.Interactive, 1)]
    public void InterstitialShowsOnceAndReloads(AdsMode mode, int impressions)
    {
        var (ads, seen, _) = Create(mode);
        Assert.True(ads.IsInterstitialReady);
        ads.ShowInterstitial();
        Assert.True(ads.IsShowingAd);
        Assert.False(ads.IsInterstitialReady);
        Run(ads, 2f);
        if (mode == AdsMode.Interactive)
        {
            Assert.Equal(AdKind.Interstitial, ads.Current?.Kind); // stays until the player closes it
            ads.CloseCurrent();
            Run(ads, 1.1f);
        }
        Assert.False(ads.IsShowingAd);
        Assert.True(ads.IsInterstitialReady);
        Assert.Equal(impressions, seen.Impressions.Count);
        Assert.All(seen.Impressions, i => Assert.Equal("interstitial", i.AdUnit));
        Assert.Empty(seen.Results);
    }

    [Theory]
    [InlineData(AdsMode.Finish, true)]
    [InlineData(AdsMode.Interactive, true)]
    [InlineData(AdsMode.Fail, false)]
    public void ABannerRequestedBeforeStartUpLoadsOnceTheNetworkIsUp(AdsMode mode, bool shown)
    {
        var (ads, seen, _) = Create(mode, initialize: false);
        ads.LoadBanner();
        ads.Initialize(AppKey);
        Run(ads, 0.4f);
        Assert.False(ads.IsBannerShown);
        Run(ads, 0.2f);
        ads.LoadBanner();
        Run(ads, 0.5f);
        Assert.Equal(shown, ads.IsBannerShown);
        Assert.Equal(shown ? 1 : 0, seen.Impressions.Count(i => i.AdUnit == "banner"));
    }

    [Fact]
    public void ImpressionsWithoutAPriceCarryNoRevenue()
    {
        var ads = new LocalAdService(new LocalAdOptions { Mode = AdsMode.Finish, InitDelaySeconds = 0, PricePerImpression = null }, new Log { WriteToStandardError = false });
        var seen = new Recorder(ads);
        ads.Initialize(AppKey);
        ads.Update(Frame);
        ads.ShowRewardedVideo();
        ads.Update(Frame);
        Assert.Null(Assert.Single(seen.Impressions).Revenue);
    }

    [Theory]
    [InlineData("interactive", true, AdsMode.Interactive)]
    [InlineData("FINISH", true, AdsMode.Finish)]
    [InlineData(" skip ", true, AdsMode.Skip)]
    [InlineData("fail", true, AdsMode.Fail)]
    [InlineData("none", true, AdsMode.None)]
    [InlineData("2", false, AdsMode.Interactive)]
    [InlineData("finish,skip", false, AdsMode.Interactive)]
    [InlineData("", false, AdsMode.Interactive)]
    public void AdsOptionNames(string text, bool ok, AdsMode expected)
    {
        Assert.Equal(ok, LocalAdOptions.TryParseMode(text, out var mode));
        Assert.Equal(expected, mode);
    }
}
