/*
 * Plays one scripted game against an analytics service that writes to a database in a temporary
 * folder, then checks the rows read back from it. The session runs once, on first use, and its
 * event list is shared by the theory, which checks each expected event and its level value, and by
 * the fact, which rejects events missing from the table. The script carries its own assertions, so
 * a step that fails there fails the tests of both methods. A new event sent by the script needs a
 * table row, and a new row needs a step in the script that sends it.
 */
using System.Numerics;
using OrbitMerge.Engine.Diagnostics;
using OrbitMerge.Engine.Storage;
using OrbitMerge.Engine.UI;
using OrbitMerge.Game.Core;
using OrbitMerge.Game.Encounters;
using OrbitMerge.Game.Money;
using OrbitMerge.Game.Objectives;
using OrbitMerge.Game.Offers;
using OrbitMerge.Game.Purchases;
using OrbitMerge.Game.Tests.Support;
using OrbitMerge.Game.UI;
using OrbitMerge.Services.Analytics;
using OrbitMerge.TestSupport;

namespace OrbitMerge.Game.Tests;

/// <summary>
/// A scripted session against the real events database: every event the session can send is
/// written, under its name, with the level value of its kind.
/// </summary>
public class EventTableTests
{
    /// <summary>What an event's level value is: the objective number, the level number, a planet level, 0, or none.</summary>
    public enum LevelKind { Objective, Level, Planet, Zero, None, ObjectiveAndLevel }

    // The session plays level index 1 (level number 2) from objective index 4 (objective numbers 5 and 6).
    private const int LevelNumber = 2;
    /// <summary>
    /// The session starts on the fifth of the six objectives in its list and claims only that one,
    /// so 6 is the highest number it can reach.
    /// </summary>
    private static readonly int[] ObjectiveNumbers = { 5, 6 };

    /// <summary>
    /// Serves twice: each row is a theory case that needs at least one written event, and the kind
    /// and name pairs together are the set of events the session may write.
    /// </summary>
    public static readonly TheoryData<string, string, LevelKind> Table = new()
    {
        { LocalAnalyticsService.LevelStartedKind, "level_started", LevelKind.Objective },
        // An objective completed for the first time, and the level won.
        { LocalAnalyticsService.LevelCompletedKind, "level_completed", LevelKind.ObjectiveAndLevel },
        { LocalAnalyticsService.LevelFailedKind, "level_failed", LevelKind.Level },
        { "custom", "Objective_FirstStart", LevelKind.Objective },
        { "custom", "Objective_Completed", LevelKind.Objective },
        { "custom", "ObjectiveMenu_open", LevelKind.Objective },
        { "custom", "ObjectiveMenu_close", LevelKind.Objective },
        { "custom", "imp_newplanetbutton", LevelKind.Level },
        { "custom", "imp_newballbutton", LevelKind.Level },
        { "custom", "imp_incomebutton", LevelKind.Level },
        { "custom", "planetMerged", LevelKind.Planet },
        { "custom", "UpgradePanel_open", LevelKind.Zero },
        { "custom", "UpgradePanel_close", LevelKind.Zero },
        { "custom", "ExpandLevel_Buy", LevelKind.Zero },
        { "custom", "BasePlanet_Buy", LevelKind.Zero },
        { "custom", "BallSpeed_Buy", LevelKind.Zero },
        { "custom", "OfflineEarn_Buy", LevelKind.Zero },
        { "custom", "blackhole_appeared", LevelKind.Zero },
        { "custom", "blackhole_destroyed", LevelKind.Zero },
        { "custom", "blackhole_timesup", LevelKind.Zero },
        { "custom", "interReady", LevelKind.Level },
        { "custom", "interNotReady", LevelKind.Level },
        { "custom", "rw_ad_impression", LevelKind.Objective },
        { "custom", "rw_get3xGem_impression", LevelKind.Objective },
        { "custom", "rw_get3xGem_complete", LevelKind.Objective },
        { "custom", "rw_get3xGem_skipped", LevelKind.Objective },
        { "custom", "rw_autoClicker_nothanks", LevelKind.Level },
        { "custom", "rw_rocketpopup_nothanks", LevelKind.Level },
        { "custom", "rw_doubleincome_nothanks", LevelKind.Level },
        { "custom", "rw_newplanet_nothanks", LevelKind.Level },
        { "custom", "rw_keepplanet_nothanks", LevelKind.Level },
        { LocalMobileAnalyticsService.Kind, "ad_impression", LevelKind.None },
        { LocalMobileAnalyticsService.Kind, "custom_ad_impression", LevelKind.None },
        { LocalSocialService.Kind, LocalSocialService.ActivateAppEvent, LevelKind.None },
    };

    /// <summary>
    /// Lazy runs the session once even when tests ask for it together, and it keeps an exception
    /// thrown by the factory, so a broken script is reported by each test without being played
    /// again.
    /// </summary>
    private static readonly Lazy<List<StoredEvent>> Session = new(PlaySession);

    [Theory]
    [MemberData(nameof(Table))]
    public void EveryEventOfTheSessionIsWrittenWithTheLevelValueOfItsKind(string kind, string name, LevelKind level)
    {
        var written = Session.Value.Where(e => e.Kind == kind && e.Name == name).ToList();
        // Without this check an event that was never written would pass, because the loop below
        // would have nothing to look at.
        Assert.True(written.Count > 0, $"no {kind} event \"{name}\" was written");
        foreach (var e in written)
        {
            switch (level)
            {
                // A missing level becomes -1, which is in neither the objective numbers nor the
                // planet range below, so a null fails instead of slipping through.
                case LevelKind.Objective: Assert.Contains(e.Level ?? -1, ObjectiveNumbers); break;
                case LevelKind.Level: Assert.Equal(LevelNumber, e.Level); break;
                case LevelKind.Planet: Assert.InRange(e.Level ?? -1, 0, Planets.PlanetController.HighestMergeableLevel); break;
                case LevelKind.Zero: Assert.Equal(0, e.Level); break;
                // The accepted values are 5, 6 and 2, since two different events share this kind
                // and name.
                case LevelKind.ObjectiveAndLevel: Assert.Contains(e.Level ?? -1, ObjectiveNumbers.Append(LevelNumber)); break;
                // No level means null here; a stored 0 would fail, which keeps this case apart
                // from Zero.
                default: Assert.Null(e.Level); break;
            }
        }
        // The loop accepts either number for each row, so rows of one sort alone would pass it.
        // These two checks require both: a 2 for the won level and another value, 5 or 6, for the
        // completed objective.
        if (level == LevelKind.ObjectiveAndLevel)
        {
            Assert.Contains(written, e => e.Level == LevelNumber);
            Assert.Contains(written, e => e.Level != LevelNumber);
        }
    }

    [Fact]
    public void TheSessionWritesNoEventOutsideTheTableAndEachObjectiveEventOncePerObjective()
    {
        var known = Table.Select(row => ((string)row[0], (string)row[1])).ToHashSet();
        // The initialization event uses one string as both kind and name. It has no table row, so
        // it is admitted here by hand.
        var initialized = (LocalAnalyticsService.InitializedKind, LocalAnalyticsService.InitializedKind);
        Assert.Empty(Session.Value.Select(e => (e.Kind, e.Name)).Where(k => !known.Contains(k) && k != initialized).Distinct());
        // The comparison covers order and count: 5 when the session begins, then 6 after the
        // claim, with no repeat after the scene reload.
        Assert.Equal(new int?[] { 5, 6 }, Session.Value.Where(e => e.Name == "Objective_FirstStart").Select(e => e.Level));
        Assert.Equal(new int?[] { 5 }, Session.Value.Where(e => e.Name == "Objective_Completed").Select(e => e.Level));
        var impressions = Session.Value.Where(e => e.Name == "ad_impression").ToList();
        // Assert.All passes on an empty list; that an impression exists at all is checked by its
        // row in the table.
        Assert.All(impressions, e => Assert.StartsWith("{\"ad_platform\":", e.Parameters));
    }

    /// <summary>
    /// One player's session, played mostly through presses: objectives, a merge with its
    /// discovery, the menu, a tripled claim, purchases, interstitials, declined offers, a lost
    /// and a won level, and black-hole encounters.
    /// </summary>
    private static List<StoredEvent> PlaySession()
    {
        // Declared first and so disposed last, which keeps the folder in place until the database
        // has been read.
        using var dir = new TempDir();
        var analytics = new LocalAnalyticsService(LocalAnalyticsOptions.InDataFolder(dir.Path), new Log { WriteToStandardError = false });
        var store = new MemorySettingsStore();
        store.SetInt("level", 1);
        // Entries are separated by dashes. Index 4 is "MERGE,2,10": the merge of two level 1
        // planets below gives level 2 and completes it, and its reward of 10 becomes 30 when
        // tripled.
        store.SetString(ObjectiveManager.ListKey, "MERGE,0,1-MERGE,0,1-MERGE,0,1-MERGE,0,1-MERGE,2,10-MONEY,100000,20");
        store.SetInt(ObjectiveManager.CurrentObjectiveIndexKey, 4);
        store.SetInt(ObjectiveManager.FirstEverOpenKey, 1);
        // With 1 stored as the latest planet, the merge to level 2 counts as new and opens the
        // discovery panel that the script declines.
        store.SetInt("LastesPlanetIndexKey", 1);
        // A delay of 0.2 to 0.3 seconds lets the encounter timer run out within the one second the
        // script waits for it.
        store.SetFloat("encounterOpenDelayMin", 0.2f);
        store.SetFloat("encounterOpenDelayMax", 0.3f);
        using (var f = new FieldDriver(new GameFixtureOptions { Settings = store, AnalyticsService = analytics }))
        {
            var game = f.Game;
            var objectives = game.World.FindFirst<ObjectiveManager>()!;
            game.Seconds(3.2);

            // A merge reaches the objective's planet; the discovery pop-up is declined.
            f.Place(1, new Vector3(0f, 0f, 0f));
            f.Place(1, new Vector3(-3f, 0f, -3f));
            f.Drag(new Vector3(-3f, 0f, -3f), new Vector3(0.4f, 0f, 0.2f));
            game.Seconds(1.5);
            Assert.True(objectives.isobjectiveDone);
            var discovery = game.World.Find("PlanetDiscoverPanel")!;
            // The decline button is pressed only after its tuned interval has passed, with 0.2
            // seconds to spare.
            game.Seconds(Persistence.Tuning.Float("noThanksInterval") + 0.2);
            game.Test.Click(discovery.GetComponentsInChildren<Button>().Single(b => b.Name == "NoThanks"));
            game.Seconds(0.3);

            // The menu, then the tripled claim through its video.
            game.Test.Click(objectives.menuOpenButton!.GetComponent<Button>()!);
            game.Seconds(0.2);
            game.Test.Click(game.World.Find("ObjectiveMenuClose")!.GetComponent<Button>()!);
            game.Test.Click(objectives.COMPLETED_Button!.GetComponent<Button>()!);
            game.Seconds(0.2);
            // A skipped video pays nothing and leaves the reward panel open; the next one is watched.
            game.Ads.NextResult = Services.Ads.RewardedResult.Skipped;
            game.Test.Click(objectives.TripleClaimButton!.GetComponent<Button>()!);
            game.Seconds(0.5);
            Assert.True(objectives.RewardPanel!.ActiveSelf);
            Assert.Equal(1f, game.Money.Gem);
            game.Ads.NextResult = Services.Ads.RewardedResult.Finished;
            game.Test.Click(objectives.TripleClaimButton!.GetComponent<Button>()!);
            game.Seconds(5.5);
            // The gem held before the claim plus three times the reward of 10.
            Assert.Equal(1f + 30f, game.Money.Gem);
            // The claim moves the index from 4 to 5, so objective events from here on carry number
            // 6.
            Assert.Equal(5, objectives.currentObjectiveIndex);

            // Purchases, with money that does not count towards the stage target.
            game.Money.Money += 100_000f;
            MoneyManager.Instance!.IncreaseMoney(0f);
            foreach (var name in new[] { "NewPlanetBuyButton", "NewBallBuyButton", "BallIncomeBuyButton" })
            {
                var button = game.World.FindAll<IncrementalButtonController>().Single(b => b.Name == name);
                game.Test.Click(button.buyBtn!);
                game.Frame(12);
            }

            // The upgrade panel: each of the four upgrades that send an event is bought once with gems.
            MoneyManager.Instance.IncreaseGem(100_000f);
            Upgrades.UpgradeManager.Instance!.OpenUpgradePanel();
            game.Seconds(0.3);
            // Buying the field expansion closes this panel, so an order that puts it before
            // another upgrade would leave that upgrade's button on a closed panel.
            foreach (var id in new[] { 2, 3, 4, 1 })
            {
                var field = game.World.FindAll<Upgrades.UpgradeFieldUIController>().Single(u => u.ID == id);
                game.Test.Click(field.buyBtn!);
                game.Seconds(0.3);
            }
            Upgrades.UpgradeManager.Instance!.CloseUpgradePanel();
            game.Seconds(2);

            // Interstitials on a game event, ready and not.
            var timer = AdTimerManager.Instance!;
            timer.canShowAD = true;
            game.World.FindFirst<EX_GameManager>()!.ListenInterEvent();
            // The flag is set again before the second call so that both calls start alike and
            // differ only in whether an interstitial is ready: the first gives interReady, the
            // second interNotReady.
            timer.canShowAD = true;
            game.Ads.InterstitialReady = false;
            game.World.FindFirst<EX_GameManager>()!.ListenInterEvent();

            // Declined offers.
            var offers = RewardedButtonManager.Instance!;
            // These four calls account for four of the "nothanks" events; the fifth, for keeping a
            // planet, comes from the discovery declined earlier.
            offers.AutoClickNoThanks();
            offers.RocketPopupNoThanks();
            offers.DoubleIncomeNoThanks();
            offers.NewPlanetNoThanks();

            // Black-hole encounters: one runs out of time, one is destroyed.
            var encounters = game.World.FindFirst<EncounterManager>()!;
            // The session may have bought only one expansion, so the minimum is lowered to keep
            // the field level from holding the encounter back.
            encounters.minExpandLevelForBlackHole = 0;
            encounters.StartEncounterOpenTimer();
            game.Seconds(1);
            encounters.TimeIsUpBlackHole();
            // The second encounter is started directly, without the timer, and then destroyed, so
            // both endings are written.
            encounters.StartBlackHoleEncounter();
            encounters.KillBlackHoleEncounter();

            // The level is lost, played again, and won.
            var gm = game.World.FindFirst<EX_GameManager>()!;
            gm.Lose();
            game.ReloadScene();
            // The reload builds a new scene, so the manager has to be looked up again; the earlier
            // reference belongs to the scene that was lost.
            gm = game.World.FindFirst<EX_GameManager>()!;
            // Jumps to the last stage so that completing it wins the level instead of leading to
            // another stage.
            gm.currentStageIndex = gm.stageCount - 1;
            gm.CompleteStage();
            game.Frame(2);
        }
        // The game is already closed here, so events sent while it shuts down are included.
        // Flushing and disposing come before the read, so that the database is complete and
        // released by its writer.
        analytics.Flush();
        analytics.Dispose();
        Assert.True(AnalyticsDatabase.TryReadAll(dir.File(LocalAnalyticsOptions.DatabaseFileName), out var events, out var problem), problem);
        return events;
    }
}
