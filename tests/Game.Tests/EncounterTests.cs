/*
 * Plays the black hole encounter in a running game: the wait before it opens, the countdown with
 * its two offers, hits, the reward, and the resume from saved keys after a restart. Game starts a
 * fixture on a given settings store, so a test writes its settings there first; Restart opens the
 * next run on the same data. Both raise the spawn points and put the stage target out of reach,
 * leaving the test in charge of what happens. Tests that need an open encounter call Running, then
 * act through EncounterManager, the offers and the UI manager, and read the outcome from the
 * manager, the hole, the store and the analytics events.
 */
using System.Numerics;
using OrbitMerge.Engine.Scene;
using OrbitMerge.Engine.Storage;
using OrbitMerge.Game.Core;
using OrbitMerge.Game.Encounters;
using OrbitMerge.Game.Offers;
using OrbitMerge.Game.Tests.Support;
using OrbitMerge.Game.UI;
using OrbitMerge.TestSupport;

namespace OrbitMerge.Game.Tests;

public class EncounterTests
{
    /// <summary>A game whose encounters open after <paramref name="delay"/> s, at expansion level <paramref name="expand"/>, with the offer popups standing by.</summary>
    private static GameFixture Game(ISettingsStore store, int expand = 1, float delay = 1f, bool popUps = true)
    {
        // Equal minimum and maximum take the chance out of the delay: the encounter opens after
        // exactly this many seconds.
        store.SetFloat("encounterOpenDelayMin", delay);
        store.SetFloat("encounterOpenDelayMax", delay);
        var f = new GameFixture(new GameFixtureOptions { Settings = store, DeferStart = true, UseDataFolder = true });
        f.Start();
        LiftSpawnPoints(f);
        KeepStage(f);
        f.GamePlay.expandLevel = expand;
        f.Frame();
        if (popUps) StandByPopUps(f);
        return f;
    }

    /// <summary>Quits and starts the game again on the same data; <paramref name="expand"/> changes the expansion level meanwhile.</summary>
    private static GameFixture Restart(GameFixture f, int? expand = null)
    {
        if (expand is int level)
        {
            f.GamePlay.expandLevel = level;
            // Saved by hand while the old run still exists, so that the next run loads the new
            // level.
            f.GamePlay.Save();
        }
        var next = f.NextRun();
        next.Start();
        // Comes before the first frame, in which a saved encounter is resumed, so that its black
        // hole already appears at the raised point.
        LiftSpawnPoints(next);
        KeepStage(next);
        next.Frame();
        StandByPopUps(next);
        return next;
    }

    // The black hole appears high above the field, out of the balls' way: only the test's own hits count.
    private static void LiftSpawnPoints(GameFixture f)
    {
        foreach (var list in f.World.FindFirst<EncounterManager>()!.spawnPoints)
            foreach (var point in list.spawnPointsByExpandLevel)
                point.Position = point.Position with { Y = 30f };
    }

    // The stage is not won (and the scene reloaded) while a test watches an encounter.
    private static void KeepStage(GameFixture f)
    {
        var game = f.World.FindFirst<EX_GameManager>()!;
        game.stageTargetMoneys.Clear();
        game.stageTargetMoneys.Add(1e12f);
    }

    // The offers' popups: plain objects, so the countdown waits for an answer.
    private static void StandByPopUps(GameFixture f)
    {
        var offers = RewardedButtonManager.Instance!;
        offers.moreTimeBlackHolePopUp ??= f.World.CreateObject("MoreTimePopUp");
        offers.X2DamagePopUp ??= f.World.CreateObject("X2DamagePopUp");
        // Both start hidden, because PopUpShown recognises an opened offer by its ActiveSelf.
        offers.moreTimeBlackHolePopUp.SetActive(false);
        offers.X2DamagePopUp.SetActive(false);
    }

    // The game's base speed, which the input keeps the clock at.
    private static void SpeedUp(GameFixture f, float scale)
    {
        // Both values are set: TimeScale acts at once, and currentTimeScale stops the input from
        // putting the old speed back.
        f.World.FindFirst<EX_GameManager>()!.currentTimeScale = scale;
        f.World.Time.TimeScale = scale;
    }

    private static EncounterManager Manager(GameFixture f) => f.World.FindFirst<EncounterManager>()!;
    private static RewardedButtonManager Offers(GameFixture f) => f.World.FindFirst<RewardedButtonManager>()!;

    private static EncounterManager Running(GameFixture f)
    {
        // Waits at most 600 frames, 10 s at 60 frames a second, so the delay given to Game must be
        // shorter than that.
        Assert.True(f.RunUntil(() => Manager(f).IsEncounterRunning, 600));
        f.Frame();
        return Manager(f);
    }

    private static bool PopUpShown(GameFixture f, bool moreTime) =>
        (moreTime ? Offers(f).moreTimeBlackHolePopUp : Offers(f).X2DamagePopUp)!.ActiveSelf;

    [Fact]
    public void WithEncounterActive0NothingIsScheduledOrResumedAndTheSavedKeysStay()
    {
        var store = new MemorySettingsStore();
        store.SetInt("encounterActive", 0);
        store.SetInt(EncounterManager.ActiveKey, 1);
        store.SetFloat(EncounterManager.DurationKey, 50f);
        using var f = Game(store, expand: 3);
        // Five seconds are well past the 1 s delay, and level 3 is high enough for an encounter,
        // so only the switch holds it back.
        f.Seconds(5);
        Assert.Null(f.World.FindFirst<BlackHoleController>());
        Assert.False(Manager(f).IsWaiting);
        // The saved encounter is neither resumed nor erased: its active flag and its 50 s stay as
        // they were.
        Assert.Equal(1, store.GetInt(EncounterManager.ActiveKey, 0));
        Assert.Equal(50f, store.GetFloat(EncounterManager.DurationKey, 0f));
    }

    [Fact]
    public void TheFirstExpansionStartsTheTimerAndARunningWaitOrEncounterRefusesAnother()
    {
        var store = new MemorySettingsStore();
        using var f = Game(store, expand: 0, delay: 5f);
        var m = Manager(f);
        f.Seconds(1);
        Assert.False(m.IsWaiting); // expansion level 0 + 1 is below the minimum of 2

        // The first expansion, bought in the upgrade panel.
        Money.MoneyManager.Instance!.IncreaseGem(10f);
        f.Test.Click(f.World.Find("UpgradeButton")!.GetComponent<OrbitMerge.Engine.UI.Button>()!);
        // Gives the upgrade panel time to open before its buy button is clicked.
        f.Frame(10);
        f.Test.Click(f.World.FindFirst<Upgrades.UpgradeManager>()!.fields[0].buyBtn!);
        Assert.Equal(1, f.GamePlay.expandLevel);
        Assert.True(m.IsWaiting);
        var wait = m.encounterTimerTween;
        m.StartEncounterOpenTimer();
        // The same tween object shows that the second call neither restarted nor replaced the
        // wait.
        Assert.Same(wait, m.encounterTimerTween);

        // The open delay counts real seconds: the speed-up does not shorten it.
        SpeedUp(f, 3f);
        // Seconds counts game time: 13.5 s at triple speed are 4.5 real seconds, just short of the
        // 5 s delay. A delay counted in game time would have ended long before.
        f.Seconds(3 * 4.5);
        Assert.False(m.IsEncounterRunning);
        SpeedUp(f, 1f);
        Running(f);
        Assert.Contains(("blackhole_appeared", (int?)0), f.Analytics.Events);
        Assert.Equal(1, store.GetInt(EncounterManager.ActiveKey, 0));
        // While an encounter is running, another start must neither begin a wait nor add a second
        // black hole.
        m.StartEncounterOpenTimer();
        Assert.False(m.IsWaiting);
        Assert.Single(f.World.FindAll<BlackHoleController>());
    }

    [Fact]
    public void EachOfferOpensOnceAtHalfTimeAndAtTheLastSecondAlsoAcrossARestart()
    {
        var store = new MemorySettingsStore();
        // A plain variable with a finally block instead of a using, because Restart replaces the
        // fixture halfway through and a using variable cannot be reassigned.
        var f = Game(store);
        try
        {
            var m = Running(f);
            Assert.True(f.RunUntil(() => PopUpShown(f, moreTime: false), 200 * 60));
            var left = m.EncounterCurrentDuration;
            // The stay lasts 200 s, so the offer opens as the countdown passes 100.
            Assert.InRange(left, 99f, 100f);
            Assert.False(m.blackHoleController!.CanGetDamage);
            f.Seconds(5);
            Assert.Equal(left, m.EncounterCurrentDuration); // paused while the offer waits
            Offers(f).Close2XDamagePopUp();
            Assert.True(m.blackHoleController.CanGetDamage);

            f.Seconds(40);
            f = Restart(f);
            m = Manager(f);
            Assert.True(m.IsCountingDown);
            // About 100 s were left when the offer closed, and 40 s have run since, which leaves
            // roughly 60; the range allows a few seconds around that.
            Assert.InRange(m.EncounterCurrentDuration, 55f, 62f);
            // The resumed countdown is already below half time, so an offer that was not
            // remembered as shown would open again within these 30 s.
            Assert.False(f.RunUntil(() => PopUpShown(f, moreTime: false), 30 * 60)); // no second half-time offer
            Assert.True(f.RunUntil(() => PopUpShown(f, moreTime: true), 40 * 60));
            Assert.InRange(m.EncounterCurrentDuration, 0.98f, 1f);
            Offers(f).CloseMoreTimeBlackHolePopUp();
            // The countdown goes on after the refusal, and its last second runs out well within
            // these 120 frames.
            Assert.True(f.RunUntil(() => !m.IsAnyCounterActive, 120));
            Assert.False(PopUpShown(f, moreTime: true));
            Assert.Contains(("blackhole_timesup", (int?)0), f.Analytics.Events);
        }
        finally
        {
            f.Dispose();
        }
    }

    [Fact]
    public void TheCountdownTextFollowsTheWholeSecondsLeftEveryFrameAndAfterARestart()
    {
        var store = new MemorySettingsStore();
        var f = Game(store);
        try
        {
            var m = Running(f);
            void Follows(int frames)
            {
                for (var i = 0; i < frames; i++)
                {
                    f.Frame();
                    // Checked after each single frame, so a text that lags behind the countdown by
                    // even one frame fails. The 150 frames are 2.5 s and so cross at least two
                    // changes of the whole second.
                    Assert.Equal(BlackHoleController.CountDownText(m.EncounterCurrentDuration), m.blackHoleController!.countDownText!.Value);
                }
            }
            Follows(150);
            f = Restart(f);
            m = Manager(f);
            // The resumed black hole and its text may not be there right after the restart, so up
            // to 60 frames are allowed before comparing.
            Assert.True(f.RunUntil(() => m.blackHoleController?.countDownText is not null, 60));
            Follows(150);
        }
        finally { f.Dispose(); }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheLastSecondOfferAcceptedGivesSixtyMoreSecondsAndTheBoostDeclinedTimesOutASecondLater(bool accept)
    {
        var store = new MemorySettingsStore();
        // A stay of 4 s brings the half-time offer at 2 s and the last-second offer at 1 s, which
        // keeps the test short.
        store.SetFloat("encounterStayDuration", 4f);
        store.SetFloat(EncounterManager.DurationKey, 4f);
        using var f = Game(store);
        var m = Running(f);
        Assert.True(f.RunUntil(() => PopUpShown(f, moreTime: false), 600));
        // The first offer must be answered, because the countdown stands still while it is open
        // and would never reach the last second.
        Offers(f).Close2XDamagePopUp();
        Assert.True(f.RunUntil(() => PopUpShown(f, moreTime: true), 600));
        if (accept) f.World.FindFirst<EX_UIManager>()!.MoreTimeForBlackHoleCompleted();
        else Offers(f).CloseMoreTimeBlackHolePopUp();
        Assert.False(PopUpShown(f, moreTime: true));
        f.Frame();
        Assert.Equal(accept, m.IsMoreDamageRwActive);
        if (accept)
        {
            // The 60 s are added to the nearly full second that was left, hence just under 61.
            Assert.InRange(m.EncounterCurrentDuration, 60.9f, 61f);
            Assert.True(f.World.FindFirst<EX_UIManager>()!.moreDamageCountDownPanel!.ActiveSelf);
            f.Seconds(50);
            // After 50 of the 61 seconds about 11 are left, so the added time really is being
            // counted down.
            Assert.True(m.IsAnyCounterActive);
        }
        else
        {
            // About one second was left at the refusal: the countdown still runs after 0.9 s and
            // is over after 1.1 s.
            f.Seconds(0.9);
            Assert.True(m.IsAnyCounterActive);
            f.Seconds(0.2);
            Assert.False(m.IsAnyCounterActive);
            Assert.Null(m.blackHoleGo);
        }
    }

    [Theory]
    [InlineData(1, 2, 1, 1)]   // same level, same point
    [InlineData(1, 1, 4, 4)]   // grown past the last list: the last list and its scale
    [InlineData(1, 9, 2, 2)]   // a saved index outside the list: the list's last point
    public void ARestartResumesTheBlackHoleWithItsTimeHealthAndPoint(int startExpand, int savedIndex, int expandAtRestart, int listUsed)
    {
        var store = new MemorySettingsStore();
        var f = Game(store, expand: startExpand);
        try
        {
            var m = Running(f);
            f.Seconds(10);
            // The hit moves the health off its starting value, so a hole that came back with full
            // health would be noticed.
            m.blackHoleController!.GetHit(3f);
            var health = m.blackHoleController.Health;
            // Overwritten between the runs, so that the restart finds the index of the row, such
            // as 9, which lies outside the list.
            store.SetInt(EncounterManager.SpawnIndexKey, savedIndex);
            f = Restart(f, expandAtRestart);
            m = Manager(f);
            var points = m.spawnPoints[listUsed].spawnPointsByExpandLevel;
            // Repeats the expected clamping: a saved 9 becomes the index of the list's last point,
            // while a valid index stays as it is.
            var expected = points[Math.Min(savedIndex, points.Count - 1)].Position;
            Assert.Equal(expected, m.blackHoleGo!.Transform.Position);
            // The scale grows by 0.1 per list, from 1.3 for list 1 to 1.6 for list 4.
            Assert.Equal(1.2f + 0.1f * listUsed, m.blackHoleGo.Transform.LocalScale.X, 4);
            // Ten of the 200 seconds passed before the restart, so about 190 remain.
            Assert.InRange(m.EncounterCurrentDuration, 189f, 191f);
            Assert.Equal(health, m.blackHoleController!.Health);
            Assert.False(f.World.FindFirst<EncounterManager>()!.blackHoleStartPopUp!.ActiveSelf); // no banner on a resume
        }
        finally
        {
            f.Dispose();
        }
    }

    [Theory]
    [InlineData(false, 1, EncounterManager.SingleClaimFlights)]
    [InlineData(true, 3, EncounterManager.TripleClaimFlights)]
    public void ADestroyedEncounterPaysItsRewardOnceSingleOrTripled(bool triple, int multiplier, int flights)
    {
        var store = new MemorySettingsStore();
        // Lists with a single entry make the random choice certain: 40 health and 25 gems.
        store.SetString("BlackHoleRandomHealths", "40");
        store.SetString("BlackHoleRandomRewardGem", "25");
        using var f = Game(store);
        var m = Running(f);
        var hole = m.blackHoleController!;
        Assert.Equal(40f, hole.Health);
        hole.GetHit(100f);
        Assert.Contains(("blackhole_destroyed", (int?)0), f.Analytics.Events);
        // The reward waits on its panel and is not paid yet; the panel shows 25 for the plain
        // claim and 75 for the tripled one.
        Assert.True(m.IsRewardPanelOpen);
        Assert.True(m.RewardPanel!.ActiveSelf);
        Assert.Equal("25", m.RewardText!.Value);
        Assert.Equal("75", m.RewardMultipliedText!.Value);
        Assert.False(m.IsAnyCounterActive);
        f.Seconds(0.5);
        Assert.False(hole.GameObject.IsAlive);
        Assert.False(m.IsWaiting); // no next encounter while the reward waits on its panel

        // Taken after the hole is destroyed and before the claim, so the difference below is
        // exactly what the claim pays.
        var gems = f.Money.Gem;
        if (triple) f.World.FindFirst<EX_UIManager>()!.EncounterGet3xRwButton(); // the fake network finishes the video
        else f.Test.Click(m.RewardPanel.GetComponentsInChildren<OrbitMerge.Engine.UI.Button>().First(b => b.GameObject.Name == "Claim"));
        f.Frame(3);
        Assert.Equal(gems + 25f * multiplier, f.Money.Gem);
        Assert.Equal(flights, m.GemFlightsStarted);
        Assert.False(m.RewardPanel.ActiveSelf);
        // Both ways of claiming are tried again after the payment, and the gems must stay at the
        // single 25 or 75.
        m.ClaimButton();
        m.Get3xRewardedButtonCompleted();
        Assert.Equal(gems + 25f * multiplier, f.Money.Gem);
        Assert.True(m.IsWaiting); // the next encounter is on its way
    }

    [Fact]
    public void AnEncounterBlackHoleHasItsOwnHealthAndLeavesTheLevelKeysAlone()
    {
        var store = new MemorySettingsStore();
        store.SetString("BlackHoleRandomHealths", "300");
        store.SetString("BlackHoleRandomRewardGem", "30");
        store.SetInt("IsBlackHoleDeath", 0); // the third level's black hole has died long ago
        store.SetFloat(BlackHoleController.CurrentHealthKey, 0f);
        using var f = Game(store);
        var m = Running(f);
        var hole = m.blackHoleController!;
        Assert.False(hole.IsDead);
        Assert.Equal(300f, hole.Health);
        hole.GetHit(10f);
        Assert.Equal(290f, hole.Health);
        // The hit is written at once to the encounter's own health key, 300 - 10 = 290.
        Assert.Equal(290f, store.GetFloat(EncounterManager.HealthKey, 0f));
        // The default of -1 tells a missing key from the saved 0, so this also shows that the
        // level's key was not deleted.
        Assert.Equal(0f, store.GetFloat(BlackHoleController.CurrentHealthKey, -1f));
    }

    [Fact]
    public void HitsCountDoubleDuringTheBoostAndNotAtAllWhileAnOfferPausesTheCountdown()
    {
        var store = new MemorySettingsStore();
        store.SetString("BlackHoleRandomHealths", "500");
        // A stay of 20 s puts the half-time offer, and with it the pause and the boost, at 10 s.
        store.SetFloat("encounterStayDuration", 20f);
        store.SetFloat(EncounterManager.DurationKey, 20f);
        using var f = Game(store);
        var m = Running(f);
        var hole = m.blackHoleController!;
        hole.GetHit(5f);
        Assert.Equal(495f, hole.Health);

        Assert.True(f.RunUntil(() => PopUpShown(f, moreTime: false), 20 * 60));
        hole.GetHit(5f);
        // The hit is dropped altogether, not stored up: the health stays at 495 while the offer is
        // open.
        Assert.Equal(495f, hole.Health);

        f.World.FindFirst<EX_UIManager>()!.Increase2XDamageCompleted();
        Assert.True(m.IsMoreDamageRwActive);
        hole.GetHit(5f);
        // The hit of 5 counts as 10 during the boost, from 495 to 485.
        Assert.Equal(485f, hole.Health);

        // The boost counts game time: at twice the speed its 15 s pass in 7.5 s.
        SpeedUp(f, 2f);
        // 15.2 s of game time are just past the boost's 15 s but only 7.6 real seconds. The
        // encounter outlasts the boost, so the next hit still lands.
        f.Seconds(2 * 7.6);
        Assert.False(m.IsMoreDamageRwActive);
        Assert.False(f.World.FindFirst<EX_UIManager>()!.moreDamageCountDownPanel!.ActiveSelf);
        hole.GetHit(5f);
        // Back to single damage: 485 - 5 = 480.
        Assert.Equal(480f, hole.Health);
    }

    /// <summary>
    /// In the first two rows the second piece, "x" or "-5", is no usable health and becomes the
    /// default 50. In the third, one reward for three healths leaves just the first pair, 70.
    /// </summary>
    [Theory]
    [InlineData("BlackHoleRandomHealths", "100,x,300", "BlackHoleRandomRewardGem", "10,20,30", new[] { 100, 50, 300 })]
    [InlineData("BlackHoleRandomHealths", "100,-5", "BlackHoleRandomRewardGem", "10,20", new[] { 100, 50 })]
    [InlineData("BlackHoleRandomHealths", "70,80,90", "BlackHoleRandomRewardGem", "1", new[] { 70 })]
    public void BadVariantListsTakeTheDefaultPiecesWithAWarningAndPairUpToTheShorter(string healthKey, string healths, string rewardKey, string rewards, int[] expected)
    {
        var store = new MemorySettingsStore();
        store.SetString(healthKey, healths);
        store.SetString(rewardKey, rewards);
        using var f = Game(store);
        Assert.Equal(expected, Manager(f).BlackHoleHealths);
        // Healths and rewards are paired by position, so both lists must end up equally long.
        Assert.Equal(expected.Length, Manager(f).BlackHoleRewardGemCounts.Count);
        Assert.True(f.Log.Contains("BlackHoleRandom", Engine.Diagnostics.LogLevel.Warning));
    }

    [Fact]
    public void ADamagedSavedDurationResumesWithTheFullLength()
    {
        var store = new MemorySettingsStore();
        store.SetInt(EncounterManager.ActiveKey, 1);
        store.SetFloat(EncounterManager.DurationKey, float.NaN);
        using var f = Game(store);
        var m = Manager(f);
        // Game has stepped just one frame and the open delay is 1 s, so an encounter already
        // running must have been resumed from the saved flag.
        Assert.True(m.IsEncounterRunning);
        // NaN cannot be counted down, so the full stay of 200 s takes its place, less the little
        // that has already run.
        Assert.InRange(m.EncounterCurrentDuration, 199f, 200f);
        Assert.True(f.Log.Contains(EncounterManager.DurationKey, Engine.Diagnostics.LogLevel.Warning));
    }
}
