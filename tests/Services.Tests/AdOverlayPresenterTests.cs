using System.Numerics;
using OrbitMerge.Engine;
using OrbitMerge.Engine.Scene;
using OrbitMerge.Engine.UI;
using OrbitMerge.Services.Ads;
using OrbitMerge.TestSupport;

namespace OrbitMerge.Services.Tests;

public class AdOverlayPresenterTests
{
    /// <summary>What the game does every frame: advance the service by real seconds.</summary>
    private sealed class Pump : Component
    {
        public LocalAdService Ads = null!;
        protected override void Update() => Ads.Update(World.Time.UnscaledDeltaTime);
    }

    private sealed class Fixture : IDisposable
    {
        public readonly TestWorld T = new();
        public readonly LocalAdService Ads;
        public readonly AdOverlayPresenter Overlay;
        public readonly List<RewardedResult> Results = new();
        public int GameClicks;

        public Fixture()
        {
            Ads = new LocalAdService(new LocalAdOptions { Mode = AdsMode.Interactive, InitDelaySeconds = 0, ReloadSeconds = 0, RewardedVideoSeconds = 3f }, T.Log);
            Ads.RewardedResultReceived += Results.Add;
            T.World.CreateObject("pump").AddComponent(new Pump { Ads = Ads });
            Overlay = AdOverlayPresenter.Attach(T.World, Ads);

            // A game button under the whole screen: the overlay must keep presses from it.
            var canvas = UiBuilder.Canvas(T.World, "GameUi");
            var button = UiBuilder.Button(canvas.GameObject, "Everything", "", new Vector2(10, 10), onClick: () => GameClicks++);
            button.GetComponent<RectTransform>()!.Stretch();

            Ads.Initialize("0a1b2c3d4");
            T.Frame(2);
        }

        public void Click(Button button) => Click(button.GetComponent<RectTransform>()!.ScreenCenter);

        public void Click(Vector2 at)
        {
            T.Input.Press(at);
            T.Frame();
            T.Input.Release(at);
            T.Frame(2);
        }

        public void Dispose() => T.Dispose();
    }

    [Fact]
    public void TheRewardedVideoCoversTheGameCountsDownAndClosingEarlySkips()
    {
        using var f = new Fixture();
        f.Ads.ShowRewardedVideo();
        f.T.Frame();
        Assert.True(f.Overlay.RewardedVisible);
        Assert.Equal("reward in 3 s", f.Overlay.CountdownText.Value);
        f.T.Seconds(1.0);
        Assert.Equal("reward in 2 s", f.Overlay.CountdownText.Value);

        f.Click(f.Overlay.RewardedClose);

        Assert.Equal(new[] { RewardedResult.Skipped }, f.Results);
        Assert.False(f.Overlay.RewardedVisible);
        Assert.Equal(0, f.GameClicks);
    }

    [Fact]
    public void AVideoWatchedToTheEndFinishesAndCloses()
    {
        using var f = new Fixture();
        f.Ads.ShowRewardedVideo();
        f.T.Seconds(3.2);
        Assert.Equal(new[] { RewardedResult.Finished }, f.Results);
        Assert.False(f.Overlay.RewardedVisible);
        Assert.False(f.Ads.IsShowingAd);
    }

    [Fact]
    public void TheInterstitialStaysUntilClosedAndTheBannerSitsAtTheBottom()
    {
        using var f = new Fixture();
        f.Ads.LoadBanner();
        f.Ads.ShowInterstitial();
        f.T.Seconds(10);
        Assert.True(f.Overlay.InterstitialVisible);
        Assert.True(f.Overlay.BannerVisible);

        f.Click(f.Overlay.InterstitialClose);
        Assert.False(f.Overlay.InterstitialVisible);
        Assert.False(f.Ads.IsShowingAd);
        Assert.Empty(f.Results);
        Assert.Equal(0, f.GameClicks);

        // With nothing covering it, the game takes presses again, even on the banner's strip.
        f.Click(new Vector2(f.T.World.Screen.Width / 2f, 10f));
        Assert.Equal(1, f.GameClicks);
    }
}
