/*
 * Runs the start scene (index 0) up to its hand-over to the game scene (index 1) with an ad
 * service whose readiness the test sets. The hand-over has two triggers, the service reporting
 * ready and a five-second fallback, and the tests check that whichever comes first loads the game
 * scene just once. Other tests cover the objects that outlive scene loads, the loading bar, the
 * analytics report and the timing of the banner request. Start is deferred throughout, so
 * listeners and settings are in place before the first frame.
 */
using OrbitMerge.Game.Offers;
using OrbitMerge.Game.Platform;
using OrbitMerge.Game.Scenes;
using OrbitMerge.Game.Tests.Support;
using OrbitMerge.Services.Ads;

namespace OrbitMerge.Game.Tests;

public class StartSceneTests
{
    /// <summary>Counts game-scene loads from the start of the run.</summary>
    private static (GameFixture Game, List<double> Loads) Boot(double? readyAfterSeconds)
    {
        var game = new GameFixture(new GameFixtureOptions { FromStartScene = true, DeferStart = true });
        game.Ads.InitializeAfterSeconds = readyAfterSeconds;
        var loads = new List<double>();
        // Subscribed before Start, so that even a load in the first frames is recorded. The caller
        // disposes the returned game.
        game.World.Scenes.Loaded += index => { if (index == 1) loads.Add(game.World.Time.Time); };
        game.Start();
        return (game, loads);
    }

    /// <summary>
    /// Null never reports ready, and 7.0 reports only after the fallback has fired, so both expect
    /// the load at about 5 s.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0.0, 0.1)]
    [InlineData(1.0, 1.0, 1.1)]
    [InlineData(null, 4.95, 5.1)]
    [InlineData(7.0, 4.95, 5.1)]
    public void TheGameSceneLoadsOnceWhenTheServiceIsReadyOrAfterFiveSeconds(double? readyAfter, double earliest, double latest)
    {
        var (game, loads) = Boot(readyAfter);
        using (game)
        {
            Assert.Equal(0, game.World.Scenes.ActiveIndex);
            // Twelve seconds run past both the fallback and the readiness at 7 s, so a second load
            // by the later trigger would be caught.
            game.Seconds(12);

            Assert.Equal(1, game.World.Scenes.ActiveIndex);
            var at = Assert.Single(loads);
            Assert.InRange(at, earliest, latest);
            Assert.Equal(1, game.Ads.InitializeCalls);
            Assert.Equal(GameOptions.DefaultAdAppKey, game.Ads.AppKey);
            var bridge = ADManager.Instance!;
            Assert.True(bridge.sceneloaded);
            // Late readiness is still recorded: with 7.0 the flag is set although the scene had
            // loaded two seconds earlier.
            Assert.Equal(readyAfter is not null, bridge.isSdkInit);
        }
    }

    /// <summary>
    /// In mode None the local network does not bring the load forward, so the fallback decides; in
    /// mode Finish its 0.5 s delay does.
    /// </summary>
    [Theory]
    [InlineData(AdsMode.Finish, 0.45, 0.6)]
    [InlineData(AdsMode.None, 4.95, 5.1)]
    public void WithTheLocalAdNetworkTheGameSceneLoadsOnce(AdsMode mode, double earliest, double latest)
    {
        var log = new OrbitMerge.Engine.Diagnostics.Log { WriteToStandardError = false };
        var ads = new LocalAdService(new LocalAdOptions { Mode = mode, InitDelaySeconds = 0.5f }, log);
        using var game = new GameFixture(new GameFixtureOptions { FromStartScene = true, DeferStart = true, AdService = ads });
        var loads = new List<double>();
        game.World.Scenes.Loaded += index => { if (index == 1) loads.Add(game.World.Time.Time); };
        game.Start();
        game.Seconds(8);
        Assert.InRange(Assert.Single(loads), earliest, latest);
    }

    [Fact]
    public void TheBridgeAndThePumpOutliveSceneLoadsAndStaySingle()
    {
        var (game, _) = Boot(0.5);
        using (game)
        {
            // Readiness comes at 0.5 s, so the game scene is already running when the reloads
            // begin.
            game.Seconds(1);
            var bridge = ADManager.Instance!;
            game.ReloadScene();
            // Going back to the start scene is the hard case, since that scene sets up the same
            // objects again; the first bridge has to remain the only one.
            game.World.Scenes.LoadScene(0);
            game.Frame(3);

            Assert.Same(bridge, ADManager.Instance);
            Assert.Single(game.World.FindAll<ADManager>());
            Assert.Single(game.World.FindAll<ServicePump>());
            Assert.Single(game.World.FindAll<AdTimerManager>());
            Assert.Equal(1, game.Ads.InitializeCalls);
        }
    }

    [Fact]
    public void TheLoadingBarFillsOverTheFallbackWait()
    {
        var (game, _) = Boot(null);
        using (game)
        {
            var screen = game.World.FindFirst<LoadingScreen>()!;
            Assert.Equal(0f, screen.Progress);
            // Half of the five-second wait should give a progress of about 0.5.
            game.Seconds(2.5);
            Assert.InRange(screen.Progress, 0.45f, 0.55f);
            Assert.Equal(screen.Progress, screen.Bar!.FillAmount);
            // The total is now 5.5 s, past the fallback, so the loading screen has gone with its
            // scene.
            game.Seconds(3);
            Assert.Equal(1, game.World.Scenes.ActiveIndex);
            Assert.False(screen.IsAlive);
        }
    }

    [Fact]
    public void StartUpInitialisesAnalyticsAndTheReportHasTheCoreFigures()
    {
        var (game, _) = Boot(0);
        using (game)
        {
            game.Seconds(0.5);
            Assert.True(game.Analytics.IsInitialized);
            game.Money.IncreaseMoney(12);
            game.Money.IncreaseGem(3);
            // The stage is written straight to the settings, and the report must pick it up from
            // there when it is read.
            game.Settings.SetInt("Stage", 2);
            var figures = game.World.Report.Read().ToDictionary(p => p.Key, p => p.Value);
            Assert.Equal(12f, figures["money"]);
            Assert.Equal(3f, figures["gems"]);
            Assert.Equal(2, figures["stage"]);
            Assert.Equal(0, figures["level"]);
        }
    }
}

public class StartSceneBannerTests
{
    /// <summary>
    /// A request needs the switch on and BannerActive still 0. In the second row BannerActive is
    /// already 1, so nothing is loaded and the value stays; in the third the switch is off.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 1, 1)]
    [InlineData(1, 1, 0, 1)]
    [InlineData(0, 0, 0, 0)]
    public void TheBannerIsAskedForOnceAfterEachConfigurationLoad(int bannerSwitch, int bannerActiveBefore, int loads, int bannerActiveAfter)
    {
        using var game = new GameFixture(new GameFixtureOptions { FromStartScene = true, DeferStart = true });
        game.Ads.InitializeAfterSeconds = 0.5;
        game.Settings.SetInt("isBannerActive", bannerSwitch);
        game.Settings.SetInt("BannerActive", bannerActiveBefore);
        game.Start();

        // The service is ready at 0.5 s, but no request may come by 2.4 s; it has to fall in the
        // following second.
        game.Seconds(2.4);
        Assert.Equal(0, game.Ads.BannerLoads);
        game.Seconds(1);
        Assert.Equal(loads, game.Ads.BannerLoads);
        Assert.Equal(bannerActiveAfter, game.Settings.GetInt("BannerActive", -1));

        // A longer wait shows that the request is not repeated.
        game.Seconds(5);
        Assert.Equal(loads, game.Ads.BannerLoads);
    }

    [Fact]
    public void WithoutAReadyServiceNoBannerIsEverAskedFor()
    {
        using var game = new GameFixture(new GameFixtureOptions { FromStartScene = true, DeferStart = true });
        game.Ads.InitializeAfterSeconds = null;
        game.Start();
        // Ten seconds pass the fallback, so the game scene is running and the missing banner is
        // due to the service alone.
        game.Seconds(10);
        Assert.Equal(1, game.World.Scenes.ActiveIndex);
        Assert.Equal(0, game.Ads.BannerLoads);
        Assert.False(game.Settings.HasKey("BannerActive"));
    }
}
