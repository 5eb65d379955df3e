/*
 * Drives the game's panels, on-screen texts and level switching through a running GameFixture, and
 * reads the results from the UI objects, the settings store and the recorded analytics and
 * haptics. Most tests call Started, act on Ui or Game, let frames or seconds pass, then check.
 * Time moves only when a test advances it, so the waits are chosen to land just before or just
 * after a limit. Two small components feed MoneyManager from inside the frame loop to test the
 * earnings display.
 */
using OrbitMerge.Engine.Input;
using OrbitMerge.Engine.Scene;
using OrbitMerge.Engine.Storage;
using OrbitMerge.Engine.UI;
using OrbitMerge.Game.Core;
using OrbitMerge.Game.Money;
using OrbitMerge.Game.Tests.Support;
using OrbitMerge.Game.UI;
using OrbitMerge.Services.Haptics;

namespace OrbitMerge.Game.Tests;

/// <summary>
/// Texts such as "$30.0/sec" and "x1.5" are compared letter by letter, and a culture with a decimal
/// comma would break them.
/// </summary>
[InvariantCulture]
public class PanelsTests
{
    /// <summary>
    /// A store passed in must be filled beforehand, since the game has started and run one frame by
    /// the time this returns.
    /// </summary>
    private static GameFixture Started(ISettingsStore? store = null)
    {
        var f = new GameFixture(new GameFixtureOptions { Settings = store });
        f.Frame();
        return f;
    }

    /// <summary>
    /// Looked up on each use, because a replay puts a new instance in place; a kept reference would
    /// still point at the old one.
    /// </summary>
    private static EX_UIManager Ui => EX_UIManager.Instance!;
    private static EX_GameManager Game => EX_GameManager.Instance!;

    [Fact]
    public void UIInputSwitchTurnsTheEventSystemAndClicksOffAndOn()
    {
        using var f = Started();
        // The switch has two halves, the world's UI input and the event system object, and both
        // must follow it.
        Ui.ESOFF();
        Assert.False(f.World.Ui.InputEnabled);
        Assert.False(Ui.eventSystem!.ActiveSelf);
        Ui.ESON();
        Assert.True(f.World.Ui.InputEnabled);
        Assert.True(Ui.eventSystem.ActiveSelf);
    }

    [Fact]
    public void ReviveCountsDownThreeSecondsIntoGameOverUnlessRevivedOrSkipped()
    {
        using var f = Started();
        Ui.ShowRevivePanel();
        f.Seconds(1.5);
        Assert.InRange(Ui.fillbar!.FillAmount, 0.2f, 0.9f);
        Assert.False(Ui.gameOverPanel!.ActiveSelf);
        // 1.5 and 1.6 make 3.1 s, just past the three-second limit.
        f.Seconds(1.6);
        Assert.False(Ui.revivePanel!.ActiveSelf);
        Assert.True(Ui.gameOverPanel!.ActiveSelf);

        // Hidden by hand so that the later checks can't pass on the panel left open by the first
        // countdown.
        Ui.gameOverPanel.SetActive(false);
        Ui.ShowRevivePanel();
        f.Seconds(1);
        Ui.ReviveButton();
        // Four seconds after the panel opened, a countdown still running would have ended in game
        // over.
        f.Seconds(3);
        Assert.False(Ui.revivePanel.ActiveSelf);
        Assert.False(Ui.gameOverPanel.ActiveSelf);

        Ui.ShowRevivePanel();
        // No time passes after the skip, so game over must show at once and not wait for the
        // countdown.
        Ui.SkipButton();
        Assert.True(Ui.gameOverPanel.ActiveSelf);
    }

    [Fact]
    public void LosingShowsGameOverOnceAndReplayRebuildsTheSameLevel()
    {
        using var f = Started();
        Game.Lose();
        // The second call must add neither an event nor a haptic; the Single checks below would
        // fail on a repeat.
        Game.Lose();
        Assert.Equal(STATE.Lose, Game.state);
        Assert.True(Ui.gameOverPanel!.ActiveSelf);
        Assert.False(Ui.playUi!.ActiveSelf);
        // Analytics count levels from one, so the stored level 0 is reported as 1.
        Assert.Single(f.Analytics.Events, e => e.Name == "level_failed" && e.Level == 1);
        Assert.Single(f.Haptics.Played, h => h == HapticType.Failure);

        // Kept so that the check after the replay can tell that the UI was really rebuilt.
        var old = Ui;
        old.ReplayButton();
        f.Frame(2);
        Assert.NotSame(old, Ui);
        Assert.Equal(0, f.Settings.GetInt("level", 0));
        Assert.Equal(STATE.Pause, Game.state);
    }

    [Fact]
    public void ReplayAfterAWinTakesTheStoredNextLevelBack()
    {
        using var f = Started();
        Game.Win();
        // The default of -1 tells a stored level from a missing key. The win stores the next level
        // at once, which is what the replay has to undo.
        Assert.Equal(1, f.Settings.GetInt("level", -1));
        Ui.ReplayButton();
        f.Frame(2);
        Assert.Equal(0, f.World.FindFirst<EX_LevelManager>()!.currentLevelNumber);
    }

    [Theory]
    [InlineData(0, Key.Right, 1)]
    [InlineData(3, Key.Right, 3)]
    [InlineData(2, Key.Left, 1)]
    [InlineData(0, Key.Left, 0)]
    public void ArrowKeysStepThroughTheLevelsWithinTheList(int start, Key key, int expected)
    {
        var store = new MemorySettingsStore();
        // Stored before the game starts, so the run opens on this level. The rows show both ends:
        // Right on 3 stays on 3 and Left on 0 stays on 0, with no wrapping round.
        store.SetInt("level", start);
        using var f = Started(store);
        f.Test.Input.TapKey(key);
        f.Frame(3);
        Assert.Equal(expected, f.World.FindFirst<EX_LevelManager>()!.currentLevelNumber);
    }

    [Fact]
    public void DeclineButtonWaitsItsIntervalInRealTimeEvenWhenTheGameRunsFaster()
    {
        using var f = Started();
        // The decline button sits inside the revive panel, so its wait is observed with the panel
        // switched on.
        Ui.revivePanel!.SetActive(true);
        var decline = Ui.revivePanel.GetComponentInChildren<NoThanksController>()!;
        var button = decline.GetComponent<Button>()!;
        Assert.False(button.Interactable);
        Assert.False(decline.text!.ActiveSelf);
        // Never a blank button: its greyed label reads while it waits.
        Assert.True(decline.waitingText!.ActiveSelf);

        // At triple speed the 2.83 s below are about 8.5 s of game time, so a wait measured in
        // game time would be over long before the first check.
        f.World.Time.TimeScale = 3f;
        f.Test.Host.RunFrames(170); // 2.83 s of real time
        Assert.False(button.Interactable);
        // 182 frames in all are about 3.03 s, so the wait must end between the two checks.
        f.Test.Host.RunFrames(12);
        Assert.True(button.Interactable);
        Assert.True(decline.text.ActiveSelf);
        Assert.False(decline.waitingText.ActiveSelf);
    }

    [Fact]
    public void AdNotReadyNoticeRestartsEachTimeAndHidesAfterOneAndAHalfSeconds()
    {
        using var f = Started();
        Ui.AdNotReady();
        Assert.True(Ui.adNotReadyObj!.ActiveSelf);
        f.Seconds(1.0);
        // The second notice comes at 1.0 s. At 2.0 s the first would have been gone since 1.5 s,
        // so a notice still showing proves the restart; at 2.6 s the second has had its 1.5 s.
        Ui.AdNotReady();
        f.Seconds(1.0);
        Assert.True(Ui.adNotReadyObj.ActiveSelf);
        f.Seconds(0.6);
        Assert.False(Ui.adNotReadyObj.ActiveSelf);
        // The text must end unrotated, so that the next notice doesn't begin tilted.
        Assert.Equal(System.Numerics.Quaternion.Identity, Ui.adNotReadyObj.GetComponent<AdNotReadyController>()!.text!.Transform.LocalRotation);
    }

    /// <summary>Earns a fixed amount every frame, as balls in ranges would.</summary>
    private sealed class SteadyEarner : Component
    {
        public float PerSecond;
        /// <summary>
        /// Scaled by the frame's length, so the rate holds whatever the frame rate is.
        /// </summary>
        protected override void Update() => MoneyManager.Instance!.IncreaseMoney(PerSecond * World.Time.DeltaTime);
    }

    [Fact]
    public void EarningsDisplayShowsWhatWasEarnedPerSecondOverItsLastCyclesAndIgnoresSpending()
    {
        using var f = Started();
        Game.stageTargetMoneys.Clear();
        // The only stage target is put far out of reach, because reaching one would win the stage
        // in the middle of the measurement.
        Game.stageTargetMoneys.Add(1e9f);
        var earner = f.World.CreateObject("Earner").AddComponent<SteadyEarner>();
        earner.PerSecond = 30f;
        // One two-second cycle more than the display looks back over, plus a little, so that
        // everything it averages was earned at 30.
        f.Seconds(2.0 * (EX_GameManager.EarningCycles + 1) + 0.1);
        Assert.Equal("$30.0/sec", Game.earningPerSecondText!.Value);

        earner.PerSecond = 90f;
        // Money spent must not lower the reading: the display has to count what came in, not the
        // change in balance.
        MoneyManager.Instance!.DecreaseMoney(20f);
        // Long enough for the cycles earned at 30 to drop out, so the reading is 90 and not a mix
        // of both rates.
        f.Seconds(2.0 * (EX_GameManager.EarningCycles + 2));
        Assert.Equal("$90.0/sec", Game.earningPerSecondText.Value);
    }

    /// <summary>Earns in bursts, as a single ball does: a second in a range out of every three.</summary>
    private sealed class BurstEarner : Component
    {
        private float _t;
        protected override void Update()
        {
            // The phase wraps at 3 s and the first second of each round pays 6 a second, so two
            // quiet seconds follow every burst.
            _t = (_t + World.Time.DeltaTime) % 3f;
            if (_t < 1f) MoneyManager.Instance!.IncreaseMoney(6f * World.Time.DeltaTime);
        }
    }

    [Fact]
    public void EarningsInBurstsNeverReadAsNothing()
    {
        using var f = Started();
        Game.stageTargetMoneys.Clear();
        Game.stageTargetMoneys.Add(1e9f);
        f.World.CreateObject("Earner").AddComponent<BurstEarner>();
        // Two whole rounds pass first, so the display has bursts to look back on before it is
        // sampled.
        f.Seconds(6.5);
        for (var i = 0; i < 40; i++)
        {
            // Forty steps of 0.25 s cover 10 s, more than three rounds, so readings fall in the
            // quiet stretches too. A display that showed only the newest two seconds could read
            // zero there.
            f.Seconds(0.25);
            Assert.NotEqual("$0.0/sec", Game.earningPerSecondText!.Value);
        }
    }

    [Fact]
    public void LevelAndIncomeTextsShowAtStart()
    {
        var store = new MemorySettingsStore();
        store.SetInt("level", 2);
        using var f = new GameFixture(new GameFixtureOptions { Settings = store, DeferStart = true });
        f.Start();
        // Raised after the start and before the frame, so the text has to pick up a change made
        // while running. Adding 0.5 gives x1.5, and the stored level 2 reads as LEVEL 3.
        f.GamePlay.IncreaseTotalIncome(0.5f);
        f.Frame();
        Assert.All(Ui.levelTxts, t => Assert.Equal("LEVEL 3", t.Value));
        Assert.Equal("x1.5", Ui.totalIncomeText!.Value);
    }

    [Fact]
    public void DiscoveryPopUpShowsTheNewPlanetAndItsSourceAndClosesOnDecline()
    {
        using var f = Started();
        Ui.OpenPlanetDiscoverPopUp();
        var panel = Ui.planetDiscoverPanel!;
        Assert.True(panel.ActiveSelf && Ui.isPlanetDiscoverPanelOn);
        // The panel grows as it opens and must have reached full size within 0.15 s.
        f.Seconds(0.15);
        Assert.Equal(System.Numerics.Vector3.One, panel.Transform.LocalScale);
        var latest = Planets.PlanetManager.Instance!.LatestPlanetId;
        // The planet on offer is the one after the latest, so its sprite number is one higher.
        Assert.Equal("planet_" + (latest + 1), Ui.planetA!.Sprite);

        Ui.PlanetDiscoverNoThanks();
        // The flag drops at once, while the panel itself is given another 0.15 s to close before
        // it is checked.
        Assert.False(Ui.isPlanetDiscoverPanelOn);
        Assert.Contains(f.Analytics.Events, e => e.Name == "rw_keepplanet_nothanks" && e.Level == 1);
        f.Seconds(0.15);
        Assert.False(panel.ActiveSelf);
    }
}
