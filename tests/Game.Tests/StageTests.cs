/*
 * Drives stage and level progress from earned money through to the markers, the stage bar, the win
 * panel and the next-level button. Built returns a scene that has not started, so stored settings
 * and scene fields are put in place before the first Frame. Winning a stage or changing level
 * rebuilds the scene, and the lookup helpers and the static Instance properties are read again
 * afterwards to reach the new objects. Progress that has to survive a rebuild or a new run goes
 * through the settings store.
 */
using OrbitMerge.Engine.Storage;
using OrbitMerge.Engine.UI;
using OrbitMerge.Game.Core;
using OrbitMerge.Game.Money;
using OrbitMerge.Game.Tests.Support;
using OrbitMerge.Game.UI;

namespace OrbitMerge.Game.Tests;

[InvariantCulture]
public class StageTests
{
    /// <summary>A game scene built but not yet started, so a test can change scene values first.</summary>
    private static GameFixture Built(ISettingsStore? store = null) => new(new GameFixtureOptions { Settings = store });

    private static EX_GameManager Game(GameFixture f) => f.World.FindFirst<EX_GameManager>()!;
    /// <summary>
    /// Inactive objects are included so that the row is still found while the UI around it is
    /// hidden; Single fails if a second row exists.
    /// </summary>
    private static StageUIManager Markers(GameFixture f) => f.World.FindAll<StageUIManager>(includeInactive: true).Single();

    /// <summary>Stage targets out of reach, for tests about money that must not win a stage on the way.</summary>
    private static void NoStageWins(GameFixture f)
    {
        Game(f).stageTargetMoneys.Clear();
        // One entry covers every stage number, because a stage past the end of the list uses the
        // last target.
        Game(f).stageTargetMoneys.Add(1e9f);
    }
    private static StageUIController Bar(GameFixture f) => f.World.FindFirst<StageUIController>()!;

    /// <summary>
    /// A marker without a sprite reads as an empty string, so it shows up as a plain mismatch in
    /// the compared array.
    /// </summary>
    private static string[] Sprites(GameFixture f) =>
        Markers(f).stageInds.Select(m => m.GetComponent<Image>()!.Sprite ?? "").ToArray();

    [Fact]
    public void FourMarkersSit30ApartWithTheRowShiftedBackBy45()
    {
        using var f = Built();
        // The count has to be set before the first frame, which is when the row is laid out from
        // it.
        Game(f).stageCount = 4;
        var rowStart = Markers(f).GetComponent<RectTransform>()!.AnchoredPosition.X;
        f.Frame();

        var markers = Markers(f);
        Assert.Equal(new[] { 0f, 30f, 60f, 90f }, markers.stageInds.Select(m => m.GetComponent<RectTransform>()!.AnchoredPosition.X));
        Assert.Equal(new[] { "1", "2", "3", "4" }, markers.stageInds.Select(m => m.Children[0].GetComponent<Text>()!.Value));
        // The shift is half the distance from the first to the last marker: (4 - 1) * 30 / 2 = 45.
        Assert.Equal(rowStart - 45f, markers.GetComponent<RectTransform>()!.AnchoredPosition.X);
        Assert.Equal(new[] { "star", "circle", "circle", "circle" }, Sprites(f));
    }

    [Fact]
    public void NextStageMovesTheMarkerAndAfterTheLastOneFinishesAndWins()
    {
        using var f = Built();
        f.Frame();
        var game = Game(f);
        // Setting the index does not move the markers, so the row is stepped once by hand to bring
        // both to position 1.
        game.currentStageIndex = 1;
        Markers(f).NextStage();

        game.NextStage();
        Assert.Equal(2, game.currentStageIndex);
        Assert.NotEqual(STATE.Win, game.state);
        Assert.Equal(new[] { "check", "check", "star" }, Sprites(f));

        // On the last marker the index stays at 2 instead of running past the row; the state turns
        // to Win and the last star becomes a check.
        game.NextStage();
        Assert.Equal(2, game.currentStageIndex);
        Assert.Equal(STATE.Win, game.state);
        Assert.Equal(new[] { "check", "check", "check" }, Sprites(f));
    }

    [Fact]
    public void StageBarUsesTheLastTargetPastTheListAndStaysCurrentWhileHidden()
    {
        var store = new MemorySettingsStore();
        store.SetInt("Stage", 5);
        using var f = Built(store);
        var game = Game(f);
        game.stageTargetMoneys.Clear();
        // Stage 5 has no entry of its own in a list of three, so the bar falls back to 3000, shown
        // as 3.0K.
        game.stageTargetMoneys.AddRange(new[] { 100f, 200f, 3000f });
        f.Frame();
        var bar = Bar(f);
        Assert.Equal("Level 5", bar.levelTxt!.Value);
        Assert.Equal("0/3.0K", bar.targetTxt!.Value);

        f.World.GetService<GameRegistry>()!.Events.TriggerWinEvent();
        Assert.False(bar.panel!.ActiveSelf);
        // The money arrives while the panel is hidden. 1500 of 3000 gives a fill of 0.5, which
        // proves that the bar keeps updating and is not stale when the panel returns.
        MoneyManager.Instance!.IncreaseMoney(1500f);
        f.Frame(); // the bar follows the money once a frame
        Assert.Equal(0.5f, bar.stageFill!.FillAmount, 3);
        Assert.StartsWith("1.5K/", bar.targetTxt.Value);

        f.World.GetService<GameRegistry>()!.Events.TriggerLevelContinueEvent();
        Assert.True(bar.panel.ActiveSelf);
    }

    [Fact]
    public void StageBarTextReadsAsTheMoneyTextsAcrossEveryThreshold()
    {
        // One MoneyText serves all the values, so text left over from an earlier call would appear
        // as a mismatch.
        var shown = new OrbitMerge.Game.Money.MoneyText();
        // Runs of small steps across each threshold and rounding edge of the short money text.
        var starts = new[] { -3f, 0f, 0.49f, 0.5f, 1.5f, 2.5f, 998.4f, 999f, 1049.9f, 1250f, 1350f, 999_990f, 1_000_000f, 999_999_000f, 1e9f, 1.0005e9f, 1e12f, 1.0004e12f };
        foreach (var start in starts)
        {
            // The step grows with the start so that large floats really change. The floor of 0.01
            // keeps zero and negative starts moving. 400 steps cover 4 units from a small start
            // and about 0.4 % of a large one, enough for 999,990 to pass one million.
            var step = MathF.Max(start * 1e-5f, 0.01f);
            var value = start;
            for (var i = 0; i < 400; i++)
            {
                Assert.Equal(EX_GameManager.ReturnMoneyText(value) + "/" + EX_GameManager.ReturnMoneyText(start), shown.FormatPair(value, "/", start));
                value += step;
            }
        }
    }

    [Fact]
    public void ReachingTheTargetWinsTheStageAndRebuildsAtOnceWithTheMarkerMovedAndABanner()
    {
        using var f = Built();
        f.Frame();
        var target = Game(f).CurrentStageTarget;
        // One short of the target must leave the stage at 1, which pins the threshold from below.
        MoneyManager.Instance!.IncreaseMoney(target - 1f);
        f.Frame();
        Assert.Equal(1, Game(f).Stage);

        // Kept to prove the rebuild: a won stage replaces the UI manager, so a reference taken
        // before the win must not be used after it.
        var before = EX_UIManager.Instance;
        MoneyManager.Instance!.IncreaseMoney(5f);
        // Both the win check and the rebuild have to fit into these two frames.
        f.Frame(2);
        var ui = EX_UIManager.Instance!;
        Assert.NotSame(before, ui);
        Assert.Equal(2, Game(f).Stage);
        // The total had reached the target plus 4; the surplus is not carried into the next stage.
        Assert.Equal(0f, f.Money.Money);
        Assert.Empty(f.GamePlay.planetIdList);
        Assert.Equal(1, Game(f).currentStageIndex);
        Assert.Equal(new[] { "check", "star", "circle" }, Sprites(f));
        Assert.Equal(STATE.Pause, Game(f).state);
        Assert.True(ui.stageBanner!.ActiveSelf);
        Assert.Equal("STAGE 1 CLEAR!", ui.stageBannerText!.Value);

        f.Seconds(2);
        Assert.False(ui.stageBanner.ActiveSelf);
        // Still 2 after the banner has gone, so the one win was counted once.
        Assert.Equal(2, Game(f).Stage);
    }

    /// <summary>
    /// Returns a game that has just won its level; the caller disposes it. Stage 3 in a level whose
    /// first stage is 1 stands on index 3 - 1 = 2, the last of the three markers, so one more
    /// target wins the level rather than only a stage. A store passed in keeps the saved progress
    /// for a second run.
    /// </summary>
    private static GameFixture AtLastMarker(MemorySettingsStore? store = null)
    {
        store ??= new MemorySettingsStore();
        store.SetInt("Stage", 3);
        store.SetInt(EX_GameManager.LevelFirstStageKey, 1);
        var f = Built(store);
        f.Frame();
        // Exactly the target is enough; nothing above it is needed.
        MoneyManager.Instance!.IncreaseMoney(Game(f).CurrentStageTarget);
        f.Frame();
        return f;
    }

    [Fact]
    public void LastMarkerWinsTheLevelWithThreeStarsThenTheNextLevelButton()
    {
        using var f = AtLastMarker();
        var game = Game(f);
        var ui = EX_UIManager.Instance!;
        Assert.Equal(STATE.Win, game.state);
        Assert.Equal(4, game.Stage);
        // The next level is already saved at the win, before a button is pressed. The default of
        // -1 tells a missing key from a stored 0.
        Assert.Equal(1, f.Settings.GetInt("level", -1));
        Assert.True(ui.levelCompletePanel!.ActiveSelf);
        Assert.False(ui.playUi!.ActiveSelf);
        Assert.True(ui.confetti!.ActiveSelf);
        Assert.Equal(1, f.Haptics.Played.Count(h => h == Services.Haptics.HapticType.Success));

        // Star k shows 0.3 + 0.2 k s after the panel and sparkles once grown (0.4 s later).
        var shown = new double?[3];
        var sparkled = new double?[3];
        // The clock starts after the winning frame, so the times below count from the moment the
        // panel is up.
        var t0 = f.World.Time.Time;
        // The last sparkle is due at 0.7 + 0.2 * 2 = 1.1 s, so 1.3 s covers the whole sequence.
        while (f.World.Time.Time - t0 < 1.3)
        {
            f.Frame();
            for (var k = 0; k < 3; k++)
            {
                // The first frame that finds the star active sets the time; later frames leave it
                // alone.
                shown[k] ??= ui.stars[k].ActiveSelf ? f.World.Time.Time - t0 : null;
                sparkled[k] ??= ui.starParticles[k].ActiveSelf ? f.World.Time.Time - t0 : null;
            }
        }
        for (var k = 0; k < 3; k++)
        {
            // The window leaves room for frame steps: star 2 is due at 0.7 s and may be seen from
            // 0.68 to 0.74 s.
            Assert.InRange(shown[k]!.Value, 0.3 + 0.2 * k - 0.02, 0.3 + 0.2 * k + 0.04);
            Assert.InRange(sparkled[k]!.Value, 0.7 + 0.2 * k - 0.02, 0.7 + 0.2 * k + 0.04);
        }
        Assert.True(ui.nextLevelButton!.ActiveSelf);
        Assert.Equal(3, f.Haptics.Played.Count(h => h == Services.Haptics.HapticType.RigidImpact));
    }

    [Fact]
    public void ClosingTheGameOnTheLevelCompletePanelStartsTheNextLevelAtItsFirstMarker()
    {
        var store = new MemorySettingsStore();
        // The first run ends with the panel open and neither button pressed, so only what the win
        // wrote to the store reaches the second run.
        using (var f = AtLastMarker(store)) { }
        using var again = Built(store);
        again.Frame();
        Assert.Equal(1, again.World.FindFirst<EX_LevelManager>()!.currentLevelNumber);
        Assert.Equal(0, Game(again).currentStageIndex);
        Assert.Equal(new[] { "star", "circle", "circle" }, Sprites(again));
    }

    [Fact]
    public void NextLevelAfterAWinIsFreeAndRebuildsOnTheNextLevelWithFreshMarkers()
    {
        using var f = AtLastMarker();
        // Waits until the star sequence, which ends at 1.1 s, is over before using the button.
        f.Seconds(1.2);
        EX_UIManager.Instance!.nextLevelButton!.GetComponent<Button>()!.Click();
        f.Frame(2);
        Assert.Equal(1, f.World.FindFirst<EX_LevelManager>()!.currentLevelNumber);
        Assert.Equal(0, Game(f).currentStageIndex);
        // The win itself raised the stage from 3 to 4, and moving to the next level does not raise
        // it again.
        Assert.Equal(4, Game(f).Stage);
        Assert.Equal("LEVEL 2", EX_UIManager.Instance!.levelTxts[0].Value);
    }

    [Fact]
    public void ContinueKeepsTheWonLevelWithANewRoundOfMarkersAndAFreeNextLevel()
    {
        using var f = AtLastMarker();
        EX_UIManager.Instance!.continueBtn!.GetComponent<Button>()!.Click();
        f.Frame(2);
        // Continue goes back to level 0 although the win had already stored level 1.
        Assert.Equal(0, f.World.FindFirst<EX_LevelManager>()!.currentLevelNumber);
        Assert.Equal(0, Game(f).currentStageIndex);
        Assert.True(Game(f).IsCurrentLevelCleared);
        var hud = Game(f).nextLevelBtn!;
        Assert.True(hud.ActiveSelf);
        Assert.True(hud.GetComponent<Button>()!.Interactable);
        Assert.Equal(NextLevelButtonScript.FreeText, hud.GetComponent<NextLevelButtonScript>()!.moneytext!.Value);
        // Title and price line say different things: "NEXT LEVEL" over "FREE", not the title twice.
        var texts = hud.GetComponentsInChildren<Text>().Where(t => t.GameObject.ActiveInHierarchy).Select(t => t.Value).ToArray();
        Assert.Equal(texts.Length, texts.Distinct().Count());

        hud.GetComponent<Button>()!.Click();
        f.Frame(2);
        Assert.Equal(1, f.World.FindFirst<EX_LevelManager>()!.currentLevelNumber);
        Assert.False(Game(f).IsCurrentLevelCleared);
    }

    [Theory]
    [InlineData(0, "$2.0K", 2000f)]
    [InlineData(1, "$22.2K", 22222f)]
    [InlineData(2, NextLevelButtonScript.BlackHoleText, float.NaN)]
    public void NextLevelButtonShowsWhatOpensTheNextLevel(int level, string text, float price)
    {
        var store = new MemorySettingsStore();
        store.SetInt("level", level);
        using var f = Built(store);
        // Earning up to the price could otherwise win a stage, which rebuilds the scene and sets
        // the money back to zero.
        NoStageWins(f);
        f.Frame(2);
        var hud = Game(f).nextLevelBtn!;
        var button = hud.GetComponent<Button>()!;
        Assert.True(hud.ActiveSelf);
        Assert.Equal(text, hud.GetComponent<NextLevelButtonScript>()!.moneytext!.Value);
        Assert.False(button.Interactable);

        // NaN marks the level that money does not open: there the button waits for BlackHoleDeath
        // to be set. For a paid level the money stops one short, for example at 1999 of 2000, and
        // the button must stay disabled.
        if (float.IsNaN(price)) Game(f).BlackHoleDeath = 0;
        else MoneyManager.Instance!.IncreaseMoney(price - 1f);
        f.Frame();
        Assert.Equal(float.IsNaN(price), button.Interactable);
        if (float.IsNaN(price)) return;
        MoneyManager.Instance!.IncreaseMoney(1f);
        f.Frame();
        Assert.True(button.Interactable);
    }

    [Fact]
    public void NextLevelButtonIsHiddenAfterTheBlackHoleLevel()
    {
        var store = new MemorySettingsStore();
        store.SetInt("level", 3);
        using var f = Built(store);
        f.Frame(2);
        Assert.False(Game(f).nextLevelBtn!.ActiveSelf);
    }

    [Fact]
    public void PayingForTheNextLevelTakesExactlyThePriceAndNothingWhileShort()
    {
        using var f = Built();
        NoStageWins(f);
        f.Frame();
        f.Money.IncreaseMoney(1999f);
        // Calling the handler directly tests its own price check, not just the disabled state of
        // the button.
        EX_UIManager.Instance!.NextLevelButton();
        f.Frame(2);
        Assert.Equal(0, f.World.FindFirst<EX_LevelManager>()!.currentLevelNumber);
        Assert.Equal(1999f, f.Money.Money);

        f.Money.IncreaseMoney(501f);
        EX_UIManager.Instance!.NextLevelButton();
        // 1999 + 501 - 2000 = 500. The price is taken during the call, before the frames that
        // rebuild the scene.
        Assert.Equal(500f, f.Money.Money);
        f.Frame(2);
        Assert.Equal(1, f.World.FindFirst<EX_LevelManager>()!.currentLevelNumber);
    }

    /// <summary>
    /// Stage and level numbers run separately. With level 1 and stage 4, levelTxt holds "Level 4",
    /// yet the texts found under the bar may name only "LEVEL 2", the stored level counted from
    /// one.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 4)]
    [InlineData(2, 9)]
    public void StageBarShowsOneLevelNumberWhateverTheStageCount(int level, int stage)
    {
        var store = new MemorySettingsStore();
        store.SetInt("level", level);
        store.SetInt("Stage", stage);
        using var f = Built(store);
        f.Frame();
        var bar = Bar(f);
        Assert.Equal("Level " + stage, bar.levelTxt!.Value);

        var shown = bar.GameObject.GetComponentsInChildren<Text>()
            .Where(t => t.Value.Contains("level", StringComparison.OrdinalIgnoreCase))
            .Select(t => t.Value.ToUpperInvariant())
            .Distinct()
            .ToArray();
        Assert.Equal(new[] { "LEVEL " + (level + 1) }, shown);
    }
}
