/*
 * Checks what the two analytics reporters write into the fixture's shared record list, where each
 * entry carries a kind that tells the social service's events from the mobile analytics ones. Ad
 * impressions are raised on the fake ad service and level events are called on the reporter
 * directly; the tests then filter the list by kind. The reporters are reached through static
 * Instance properties, so a world must have started before they are used.
 */
using OrbitMerge.Game.Analytics;
using OrbitMerge.Game.Tests.Support;
using OrbitMerge.Services.Ads;
using OrbitMerge.Services.Analytics;

namespace OrbitMerge.Game.Tests;

public class AnalyticsReportersTests
{
    private static List<string> Names(GameFixture f, string kind)
    {
        // The query is lazy, so ToList has to run inside the lock; otherwise the list would be
        // read after the lock is released.
        lock (f.Analytics.Recorded) return f.Analytics.Recorded.Where(r => r.Kind == kind).Select(r => r.Name).ToList();
    }

    [Fact]
    public void SceneLoadsLeaveOneReporterOfEachAndEveryImpressionWithRevenueGivesOnePairOfRecords()
    {
        using var f = new GameFixture(new GameFixtureOptions { FromStartScene = true });
        // The game scene must be active before the reloads, so that they repeat that scene and not
        // the start scene.
        Assert.True(f.RunUntil(() => f.World.Scenes.ActiveIndex == OrbitMergeGame.GameScene));
        f.Frame(2);
        f.ReloadScene();
        f.ReloadScene();
        Assert.Single(f.World.FindAll<LevelEventsReporter>());
        Assert.Single(f.World.FindAll<AdRevenueReporter>());
        // One activation in total, although the game scene was loaded three times.
        Assert.Equal([LocalSocialService.ActivateAppEvent], Names(f, LocalSocialService.Kind));
        Assert.True(AdRevenueReporter.Instance!.WaitForDependencyCheck(TimeSpan.FromSeconds(10)));
        Assert.Equal(DependencyStatus.Available, AdRevenueReporter.Instance.CheckedStatus);

        f.Ads.RaiseImpression(new ImpressionData("net", "inst", "interstitial", 0.25));
        // An impression without revenue must leave no trace: the two names expected below both
        // come from the 0.25 one.
        f.Ads.RaiseImpression(new ImpressionData("net", "inst", "banner", null));

        Assert.Equal([AdRevenueReporter.ImpressionEvent, AdRevenueReporter.CustomImpressionEvent], Names(f, LocalMobileAnalyticsService.Kind));
        foreach (var record in f.Analytics.Recorded.Where(r => r.Kind == LocalMobileAnalyticsService.Kind))
        {
            // Keys and values are compared in order, and both records of the pair must carry the
            // same parameters.
            Assert.Equal(["ad_platform", "ad_source", "ad_unit_name", "ad_format", "value", "currency"], record.Parameters!.Keys);
            Assert.Equal([AdRevenueReporter.AdPlatform, "net", "inst", "interstitial", 0.25, "USD"], record.Parameters.Values);
        }
    }

    [Fact]
    public void AFailedDependencyCheckIsLoggedByItsStatusAndImpressionsAreStillHandedOn()
    {
        var analytics = new FakeAnalyticsService();
        var mobile = new LocalMobileAnalyticsService(analytics, DependencyStatus.UnavailableMissing);
        // The start is deferred so that the game can be built with a mobile service whose
        // dependency check reports a failure.
        using var f = new GameFixture(new GameFixtureOptions { DeferStart = true, AnalyticsService = analytics });
        var game = new OrbitMergeGame(new GameOptions { Ads = f.Ads, Analytics = analytics, Haptics = f.Haptics, MobileAnalytics = mobile });
        f.Test.Host.Start(game, OrbitMergeGame.GameScene);
        f.Frame(2);
        Assert.True(AdRevenueReporter.Instance!.WaitForDependencyCheck(TimeSpan.FromSeconds(10)));
        Assert.True(f.Log.Contains("UnavailableMissing", Engine.Diagnostics.LogLevel.Error));
        Assert.True(mobile.CollectionEnabled);
        Assert.False(mobile.AppObtained);
        f.Ads.RaiseImpression(new ImpressionData("net", "inst", "rewarded_video", 0.02));
        // Both records arrive even though the app was never obtained.
        Assert.Equal(2, analytics.Recorded.Count(r => r.Kind == LocalMobileAnalyticsService.Kind));
    }

    [Fact]
    public void TheThreeLevelEventsReachTheSocialServiceWithTheirParameters()
    {
        using var f = new GameFixture();
        f.Frame();
        var reporter = LevelEventsReporter.Instance!;
        reporter.LogAchievedLevelEvent("3", "stage", 40);
        reporter.LogRevivePanel("3", "stage", 40, 7, 60, "black hole");
        reporter.LogGameOver("3", "stage", 40, 7, 60, "black hole");
        // Starting the world already records an activation under the same kind, so it is filtered
        // out to leave the three level events.
        var events = f.Analytics.Recorded.Where(r => r.Kind == LocalSocialService.Kind && r.Name != LocalSocialService.ActivateAppEvent).ToList();
        Assert.Equal([LocalSocialService.AchievedLevelEvent, LevelEventsReporter.LevelEndEvent, LevelEventsReporter.GameOverEvent], events.Select(e => e.Name));
        Assert.Equal(["level", "content_type", "virtual_currency"], events[0].Parameters!.Keys);
        // The revive call also passes 40, 7 and 60, but only the level, content type and obstacle
        // are recorded.
        Assert.Equal(["level", "content_type", "obstacle"], events[1].Parameters!.Keys);
        Assert.Equal(["level", "content_type", "virtual_currency", "score", "time_spent", "obstacle"], events[2].Parameters!.Keys);
        Assert.Equal(60, events[2].Parameters!["time_spent"]);
    }
}
