/*
 * Follows a rewarded request from ADManager.ShowRewardedAD, or from a button of EX_UIManager, to
 * its reward handler, the not-ready notice and its rw_ analytics events. Ready builds a game whose
 * ad service is initialized. A test then picks the coming result through f.Ads.NextResult, makes
 * the request and steps a frame, because the result arrives only with the frames after the
 * request. The banner test stands apart: it starts three games over one settings store and counts
 * the banner loads of each.
 */
using Microsoft.Data.Sqlite;
using OrbitMerge.Engine.Diagnostics;
using OrbitMerge.Game.Core;
using OrbitMerge.Game.Offers;
using OrbitMerge.Game.Tests.Support;
using OrbitMerge.Game.UI;
using OrbitMerge.Services.Ads;
using OrbitMerge.Services.Analytics;
using OrbitMerge.Services.Haptics;
using OrbitMerge.TestSupport;

namespace OrbitMerge.Game.Tests;

/// <summary>The rewarded request, the result dispatch and their analytics events.</summary>
public class OffersBridgeTests
{
    /// <summary>
    /// Initialization is reported first and two frames follow, so the scene has reacted to it
    /// before a test makes a request. The caller owns the fixture and must dispose it.
    /// </summary>
    private static GameFixture Ready(GameFixtureOptions? options = null)
    {
        var f = new GameFixture(options);
        f.Ads.MarkInitialized();
        f.Frame(2);
        return f;
    }

    /// <summary>
    /// Looked up on each call instead of being kept, so a test that reloads the scene gets the
    /// bridge of the current one.
    /// </summary>
    private static ADManager Bridge(GameFixture f) => f.World.FindFirst<ADManager>()!;
    private static EX_UIManager Ui(GameFixture f) => f.World.FindFirst<EX_UIManager>()!;

    /// <summary>
    /// Keeps the order of logging and drops events without the rw_ prefix, so a test can compare
    /// the whole list although the game logs other events too.
    /// </summary>
    private static List<string> RewardEventsLogged(GameFixture f) =>
        f.Analytics.Events.Where(e => e.Name.StartsWith("rw_", StringComparison.Ordinal)).Select(e => e.Name).ToList();

    [Fact]
    public void EveryButtonHasAFinishedAndAFailedHandler()
    {
        // Both sides are sorted because a dictionary promises no key order. A button without a
        // handler fails here, and so does a handler without a button.
        Assert.Equal(Enum.GetValues<Buttons>().OrderBy(b => b), EX_UIManager.RewardHandlers.Keys.OrderBy(b => b));
        // The event test below counts from 0 to 20 and reads Stems by the same number, so a new
        // button means changing this count, that loop and that array together.
        Assert.Equal(21, Enum.GetValues<Buttons>().Length);
    }

    // The stems as the analytics reports have always been named; value 6's impression is spelled apart.
    private static readonly string[] Stems =
    {
        "doubleIncome", "rocketBall", "newRandomPlanet", "impAddPlanet", "impAddBall", "impIncome", "keepMergePlanet",
        "upgIncome", "upgExpand", "upgBasePlanet", "get3xGem", "moreTimeForBlackHole", "damage2x", "encounterGet3x",
        "mergeBallRw", "offlineEarning", "autoClicker", "spinPlanet", "ballSpeed", "offlineEarningValueIncrease", "randomGem",
    };

    [Fact]
    public void EveryButtonWritesItsImpressionAndResultEventsToTheAnalyticsDatabaseWithTheObjectiveNumber()
    {
        // Declared before the analytics service and the game, so the folder is removed last, once
        // the database in it is closed.
        using var dir = new TempDir();
        var analytics = new LocalAnalyticsService(LocalAnalyticsOptions.InDataFolder(dir.Path), new Log { WriteToStandardError = false });
        var expected = new List<(string Name, long? Level)>();
        using (var f = Ready(new GameFixtureOptions { AnalyticsService = analytics }))
        {
            // Events carry the objective index plus one, so index 4 must be written as level 5 in
            // each expected row.
            f.World.FindFirst<OrbitMerge.Game.Objectives.ObjectiveManager>()!.currentObjectiveIndex = 4;
            foreach (var result in new[] { RewardedResult.Finished, RewardedResult.Skipped, RewardedResult.Failed })
            {
                for (var b = 0; b <= 20; b++)
                {
                    f.Ads.NextResult = result;
                    Bridge(f).ShowRewardedAD((Buttons)b);
                    // One frame delivers the result, so its event is written before the next
                    // request logs its impressions. The expected row order rests on this.
                    f.Frame();
                    var stem = Stems[b];
                    expected.Add(("rw_ad_impression", 5));
                    // Button 6 with a skipped video gives rw_ad_impression,
                    // rw_eepMergePlanet_impression and rw_keepMergePlanet_skipped: only the
                    // impression has the odd spelling.
                    expected.Add((b == 6 ? "rw_eepMergePlanet_impression" : "rw_" + stem + "_impression", 5));
                    var suffix = result switch { RewardedResult.Finished => "_complete", RewardedResult.Skipped => "_skipped", _ => "_failed" };
                    expected.Add(("rw_" + stem + suffix, 5));
                }
            }
            analytics.Flush();
        }
        // The test made this service, so it closes it here, after the game has gone and before a
        // second connection reads the same database.
        analytics.Dispose();

        var rows = new List<(string Name, long? Level)>();
        // Without pooling the file handle goes when the connection is disposed; a pooled one could
        // keep the file open while the temporary folder is being deleted.
        using (var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(dir.Path, "analytics.db"), Pooling = false }.ToString()))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // An underscore matches any single character in LIKE, so it is escaped to mean itself.
            // Sorting by id gives back the order of insertion.
            cmd.CommandText = "SELECT name, level FROM events WHERE name LIKE 'rw!_%' ESCAPE '!' ORDER BY id";
            using var r = cmd.ExecuteReader();
            while (r.Read()) rows.Add((r.GetString(0), r.IsDBNull(1) ? null : r.GetInt64(1)));
        }
        // Compares names, levels, order and count at once: 21 buttons with 3 results and 3 events
        // each make 189 rows.
        Assert.Equal(expected, rows);
    }

    [Fact]
    public void ARequestSwitchesUIInputOffUntilTheResultAndPlaysTheSoftHaptic()
    {
        using var f = Ready();
        // Counted beforehand, so soft haptics from the start of the game do not matter and the
        // request must add exactly one.
        var played = f.Haptics.Played.Count(h => h == HapticType.SoftImpact);
        Bridge(f).ShowRewardedAD(Buttons.randomGem);
        Assert.False(f.World.Ui.InputEnabled);
        Assert.Equal(played + 1, f.Haptics.Played.Count(h => h == HapticType.SoftImpact));
        Assert.Equal(Buttons.randomGem, Bridge(f).currentButton);
        f.Frame();
        Assert.True(f.World.Ui.InputEnabled);
    }

    /// <summary>
    /// With the service ready but no video, the two impressions are logged and no result event
    /// follows. With the service not ready nothing is logged, even though a video is available.
    /// </summary>
    [Theory]
    [InlineData(true, true, new[] { "rw_ad_impression", "rw_randomGem_impression" })]
    [InlineData(false, false, new string[0])]
    public void WithoutAVideoOrAReadyServiceTheNoticeShowsAndNoHandlerRuns(bool ready, bool unavailable, string[] events)
    {
        using var f = new GameFixture();
        if (ready) f.Ads.MarkInitialized();
        f.Ads.RewardedAvailable = !unavailable;
        f.Frame(2);
        // Cleared after the frames, so nothing that runs in them can set it again before the
        // request.
        if (!ready) Bridge(f).isSdkInit = false;
        var gems = f.Money.Gem;
        Bridge(f).ShowRewardedAD(Buttons.randomGem);
        f.Frame(3);
        Assert.True(f.World.Ui.InputEnabled);
        Assert.True(Ui(f).adNotReadyObj!.ActiveSelf);
        Assert.Equal(gems, f.Money.Gem);
        Assert.Equal(0, f.Ads.RewardedShows);
        Assert.Equal(events, RewardEventsLogged(f));
    }

    [Fact]
    public void AFailedVideoShowsTheNoticeAndASkippedOneDoesNot()
    {
        using var f = Ready();
        // The skipped video goes first because the failed one leaves the notice showing, and a
        // check for a hidden notice would then prove nothing.
        f.Ads.NextResult = RewardedResult.Skipped;
        Bridge(f).ShowRewardedAD(Buttons.randomGem);
        f.Frame();
        Assert.False(Ui(f).adNotReadyObj!.ActiveSelf);
        f.Ads.NextResult = RewardedResult.Failed;
        Bridge(f).ShowRewardedAD(Buttons.randomGem);
        f.Frame();
        Assert.True(Ui(f).adNotReadyObj!.ActiveSelf);
    }

    [Fact]
    public void WithAdsOffAButtonGrantsAtOnceAndLogsNothing()
    {
        using var f = Ready();
        f.World.FindFirst<EX_GameManager>()!.adsOff = true;
        var gems = f.Money.Gem;
        // No frame runs between the press and the checks, so the 50 gems must be granted inside
        // the call itself.
        Ui(f).GetRandomGemButton();
        Assert.Equal(gems + 50f, f.Money.Gem);
        Assert.Equal(0, f.Ads.RewardedShows);
        Assert.Empty(RewardEventsLogged(f));
    }

    [Fact]
    public void AGrantOwnedElsewhereWarnsUntilItsOwnerSuppliesIt()
    {
        using var f = Ready();
        EX_UIManager.Grants.Get3xRewardedButtonCompleted = null; // the objectives supply it with the scene: take it away
        Ui(f).Get3xRewardedCompleted();
        // A missing grant must not throw: the handler returns and leaves a warning that names the
        // grant.
        Assert.True(f.Log.Contains("Get3xRewardedButtonCompleted", LogLevel.Warning));

        var calls = new List<string>();
        EX_UIManager.Grants.Get3xRewardedButtonCompleted = () => calls.Add("objective x3");
        EX_UIManager.Grants.TakeMoreTimeBlackHoleReward = taken => calls.Add("more time " + taken);
        EX_UIManager.Grants.Take2XDamageReward = taken => calls.Add("damage " + taken);
        EX_UIManager.Grants.EncounterGet3xRewardedButtonCompleted = () => calls.Add("encounter x3");
        // The grants belong to the run, so a new scene keeps them.
        f.ReloadScene();
        foreach (var b in new[] { Buttons.get3xGemRw, Buttons.moreTimeForBlackHole, Buttons.damage2x, Buttons.encounterGet3x })
        {
            Bridge(f).ShowRewardedAD(b);
            f.Frame();
        }
        // Four finished videos make six calls, because the two grants that take a flag are called
        // with true and then with false.
        Assert.Equal(new[] { "objective x3", "more time True", "more time False", "damage True", "damage False", "encounter x3" }, calls);
    }
}

public class OffersBannerTests
{
    [Fact]
    public void TheBannerIsAskedForOncePerStartAndOnlyWhenThatStartLoadedAConfiguration()
    {
        // Shared by the three starts, so the last one also shows that a start without a
        // configuration does not stop the banner of the next.
        var store = new OrbitMerge.Engine.Storage.MemorySettingsStore();
        var loads = new List<int>();
        foreach (var configured in new[] { true, false, true })
        {
            using var f = new GameFixture(new GameFixtureOptions { FromStartScene = true, DeferStart = true, Settings = store });
            // The start is deferred so that the configuration switch and the half-second ad delay
            // are in place before the scene runs.
            f.Analytics.LoadConfigOnInitialize = configured;
            f.Ads.InitializeAfterSeconds = 0.5;
            f.Start();
            f.Seconds(8);
            loads.Add(f.Ads.BannerLoads);
        }
        // Each start has its own fixture, so the counts do not add up: the middle start must show
        // 0 and the third 1 again.
        Assert.Equal(new[] { 1, 0, 1 }, loads);
    }
}
