/*
 * Runs the autoplay bot in the real game scene and checks what it does with planets, the tutorial,
 * objectives, upgrades and pop-ups. A test arranges the field or settings, adds the bot, lets game
 * time run, and then reads the outcome from the live planets, the managers, the saved record or
 * the bot's own counters. Settings that must be in place when the scene starts are written before
 * Start on a fixture with DeferStart. One test has no bot and checks the world's report figures
 * across a scene reload.
 */
using System.Numerics;
using OrbitMerge.Engine;
using OrbitMerge.Engine.Scene;
using OrbitMerge.Engine.UI;
using OrbitMerge.Game.Autoplay;
using OrbitMerge.Game.Core;
using OrbitMerge.Game.UI;

namespace OrbitMerge.Game.Tests;

public class AutoplayTests
{
    /// <summary>
    /// The limit is set before the caller advances any time, so the bot's later frames already run
    /// with it.
    /// </summary>
    private static AutoplayBot AddBot(FieldDriver f)
    {
        var bot = f.Game.World.CreateObject("AutoplayBot").AddComponent<AutoplayBot>();
        bot.maxPlanets = 0; // no buying: these tests are about what the bot does with what is there
        return bot;
    }

    [Fact]
    public void BotMergesEqualPlanetsThroughThePointerAndLeavesOddOnes()
    {
        using var f = new FieldDriver();
        f.Place(1, new Vector3(-4f, 0f, -2f));
        f.Place(1, new Vector3(4f, 0f, 2f));
        var odd = f.Place(3, new Vector3(0f, 0f, 4f));
        // The merge opens the discovery popup; without a video the bot waves it away rather than keeping a planet.
        f.Game.Ads.RewardedAvailable = false;
        var bot = AddBot(f);
        var merged = new List<int>();
        GameRegistry.Of(f.Game.World).Events.OnPlanetMerged += merged.Add;

        f.Game.Seconds(4);

        // Two planets of level 1 give one event carrying 2, so the event reports the level that
        // was made, not the level of the pair.
        Assert.Equal(new[] { 2 }, merged);
        Assert.Contains(odd, f.Live);
        Assert.Equal(new[] { 2, 3 }, f.Live.Select(p => p.PlanetTypeId).OrderBy(x => x));
        Assert.True(bot.Gestures >= 1);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void FromAFreshInstallTheBotPlaysTheTutorialToItsEnd(bool clicker)
    {
        using var f = new FieldDriver(new Tests.Support.GameFixtureOptions { Tutorial = true, DeferStart = true });
        // Written between building the deferred fixture and Start, so the scene comes up with the
        // clicker already chosen.
        f.Game.Settings.SetInt("isClickerActive", clicker ? 1 : 0);
        f.Start();
        f.Game.World.CreateObject("AutoplayBot").AddComponent<AutoplayBot>();
        var tutorial = f.Game.World.FindFirst<Tutorial.TutorialManager>()!;
        Assert.True(f.Game.RunUntil(() => !tutorial.IsTutorialActive, 60 * 60));
        Assert.Equal(1, Assert.Single(f.Live).PlanetTypeId);
    }

    [Fact]
    public void BotMovesPiledPlanetsApartAndThenMergesThem()
    {
        using var f = new FieldDriver();
        // Both planets stand on the same point, so the bot has to pull them apart before it can
        // drag one onto the other. Two of level 0 then leave one of level 1.
        f.Place(0, new Vector3(0f, 0f, -2f));
        f.Place(0, new Vector3(0f, 0f, -2f));
        AddBot(f);
        f.Game.Seconds(6);
        Assert.Equal(new[] { 1 }, f.Live.Select(p => p.PlanetTypeId));
    }

    [Fact]
    public void BotOnAFreshInstallPlaysThroughTheTutorialAndLooksAtTheObjectives()
    {
        using var f = new FieldDriver(new Support.GameFixtureOptions { Tutorial = true });
        var bot = f.Game.World.CreateObject("AutoplayBot").AddComponent<AutoplayBot>();
        var tutorial = f.Game.World.FindFirst<Tutorial.TutorialManager>()!;
        // The limit counts frames at 60 a second, so 60 * 120 allows two minutes of game time.
        Assert.True(f.Game.RunUntil(() => !tutorial.IsTutorialActive, 60 * 120));
        Assert.True(f.Game.RunUntil(() => f.Game.Analytics.Events.Any(e => e.Name == "ObjectiveMenu_open"), 60 * 30));
        Assert.True(f.Game.RunUntil(() => !ObjectivesOf(f).menuObject!.ActiveSelf, 60 * 5));
    }

    private static Game.Objectives.ObjectiveManager ObjectivesOf(FieldDriver f) => f.Game.World.FindFirst<Game.Objectives.ObjectiveManager>()!;

    /// <summary>
    /// The same objective pays 50 gems plainly and 50 * 3 = 150 when a video can be watched.
    /// </summary>
    [Theory]
    [InlineData(true, 150f)]
    [InlineData(false, 50f)]
    public void BotClaimsACompletedObjectiveThreeTimesOverWhenAVideoCanPay(bool videos, float gems)
    {
        using var f = new FieldDriver(new Support.GameFixtureOptions { DeferStart = true });
        f.Game.Settings.SetInt(Objectives.ObjectiveManager.FirstEverOpenKey, 1);
        f.Game.Settings.SetInt("LastesPlanetIndexKey", 2);
        f.Game.Ads.RewardedAvailable = videos;
        f.Start();
        var bot = AddBot(f);
        var objectives = f.Game.World.FindFirst<Objectives.ObjectiveManager>()!;
        // The claim is taken as finished once the manager waits for its next objective; reading
        // the gems before that could miss the reward.
        Assert.True(f.Game.RunUntil(() => objectives.IsWaitingForNext, 900));
        Assert.Equal(gems, f.Game.Money.Gem);
        Assert.Equal(1, bot.ObjectivesClaimed);
    }

    [Fact]
    public void BotAnswersTheLevelCompletePanelWithNextLevel()
    {
        using var f = new FieldDriver();
        AddBot(f);
        var game = f.Game.World.FindFirst<EX_GameManager>()!;
        // With the last stage current, completing it wins the level instead of leading to another
        // stage, which the Win state below confirms.
        game.currentStageIndex = game.stageCount - 1;
        game.CompleteStage();
        Assert.Equal(STATE.Win, game.state);

        // The manager is looked up again on each poll because moving to the next level can replace
        // it. A missing manager compares as null == 1, which is false, so the wait simply goes on.
        Assert.True(f.Game.RunUntil(() => f.Game.World.FindFirst<EX_LevelManager>()?.currentLevelNumber == 1, 600));
        Assert.NotEqual(STATE.Win, f.Game.World.FindFirst<EX_GameManager>()!.state);
    }

    [Fact]
    public void BotWaitsForAPopUpButtonToAppearAndThenPressesIt()
    {
        var store = new OrbitMerge.Engine.Storage.MemorySettingsStore();
        store.SetInt("level", EX_LevelManager.BlackHoleLevel);
        using var f = new FieldDriver(new Support.GameFixtureOptions { Settings = store });
        var bot = AddBot(f);
        var help = f.Game.World.FindFirst<EX_LevelManager>()!.TutorialPopup!;
        // The pop-up must still be unanswered at 2.5 seconds and be gone by 2.5 + 1.5 = 4 seconds,
        // which brackets the moment its button becomes pressable.
        f.Game.Seconds(2.5);
        Assert.True(help.ActiveSelf);
        Assert.Equal(0, bot.PopUpsAnswered);
        f.Game.Seconds(1.5);
        Assert.False(help.ActiveSelf);
        Assert.Equal(1, bot.PopUpsAnswered);
    }

    [Fact]
    public void RunFiguresCountEarningsMergesPurchasesAndWinsAcrossReloads()
    {
        using var f = new FieldDriver();
        var world = f.Game.World;
        var earned = 0f;
        Money.MoneyManager.Instance!.onEarnMoney += v => earned += v;
        f.Place(0, new Vector3(-3f, 0f, -3f));
        f.Place(0, new Vector3(0f, 0f, 0f));
        // The drop point is about 0.45 units from the second planet (0.4 across, 0.2 up), so the
        // merge does not depend on an exact hit.
        f.Drag(new Vector3(-3f, 0f, -3f), new Vector3(0.4f, 0f, 0.2f));
        f.Game.Seconds(1.5);
        Money.MoneyManager.Instance!.IncreaseMoney(120f);
        // This spending is the one purchase the report counts, and it must not lower the total
        // earned.
        Money.MoneyManager.Instance!.DecreaseMoney(20f);
        world.FindFirst<EX_GameManager>()!.TriggerLevelCompleted();
        f.Game.ReloadScene();
        // The reload brings a new MoneyManager, so the handler has to be attached again; without
        // this the 30 below would be missing from the local sum.
        Money.MoneyManager.Instance!.onEarnMoney += v => earned += v;
        Money.MoneyManager.Instance!.IncreaseMoney(30f);

        var figures = world.Report.Read().ToDictionary(p => p.Key, p => p.Value);
        Assert.Equal(1, figures["merges"]);
        Assert.Equal(1, figures["purchases"]);
        Assert.Equal(1, figures["stagesWon"]);
        // 120 + 30 = 150 is the least possible sum, since balls may have earned more while time
        // ran.
        Assert.True(earned >= 150f);
        // The cast unboxes the figure, so the report must hold a float here; an int or double
        // would throw.
        Assert.Equal(earned, (float)figures["totalMoneyEarned"]!, 3);
        Assert.Equal(2, figures["stage"]);
        Assert.Equal(1, figures["levelNumber"]);
    }

    [Fact]
    public void BotSpreadsAPileAlongTheBallsWayClearOfPipesAndControls()
    {
        using var f = new FieldDriver();
        var game = f.Game.World.FindFirst<EX_GameManager>()!;
        game.stageTargetMoneys.Clear();
        game.stageTargetMoneys.Add(1e9f); // the stage must not be won (and the field cleared) meanwhile
        var pile = new[] { 0, 2, 4, 6, 8 }; // no two equal, so nothing merges
        foreach (var level in pile) f.Place(level, Planets.FieldTuning.SpawnPoint);
        AddBot(f);
        f.Game.Seconds(10);

        var world = f.Game.World;
        // Gathers the spawn points of the pipes and of the main launcher, because a planet resting
        // on either kind would stand in the way of launched balls.
        var camera = OrbitMerge.Engine.Rendering.Camera.MainOf(world)!;
        var launchers = world.FindAll<GAME.PipeController>().Select(p => p.ballSpawnPoint!.Position)
            .Append(GAME.BallSpawnManager.Instance!.ballSpawnPoint!.Position).ToList();
        var at = f.Live.Select(p => p.Transform.Position).ToList();
        Assert.Equal(pile.Length, at.Count);
        for (var i = 0; i < at.Count; i++)
        {
            // Starting j at i + 1 compares each pair once: five planets make ten pairs.
            for (var j = i + 1; j < at.Count; j++)
                Assert.True(Vector3.Distance(at[i], at[j]) > 1.5f, $"planets still piled at {at[i]} and {at[j]}");
            Assert.All(launchers, l => Assert.True(Vector3.Distance(l, at[i]) > 2f, $"planet at {at[i]} sits on the launcher at {l}"));
            Assert.InRange(at[i].X, -5f, 5f);
            Assert.InRange(at[i].Z, -7f, 6f);
            var screen = camera.WorldToScreenPoint(at[i]);
            // A null raycast at the planet's screen position means no control covers it, so a
            // pointer there can still reach the planet.
            Assert.Null(world.Ui.Raycast(new Vector2(screen.X, screen.Y)));
        }
    }
}

public class AutoplayUpgradeTests
{
    [Fact]
    public void BotSpendsItsGemsInTheUpgradePanelCheapestFirstAndClosesIt()
    {
        using var f = new FieldDriver();
        Money.MoneyManager.Instance!.IncreaseGem(205f);
        var bot = f.Game.World.CreateObject("AutoplayBot").AddComponent<AutoplayBot>();
        bot.maxPlanets = 0;
        f.Game.Seconds(8);

        var record = f.Game.GamePlay;
        // 2 for the expansion, 100 for the income (it counts twice on every hit), 100 for the base planet.
        Assert.Equal((1, 2f, 1), (record.expandLevel, record.totalIncome, record.currentBuyPlanetIndex));
        // 205 - 2 - 100 - 100 = 3 gems remain, so three purchases were paid for and nothing else
        // was.
        Assert.Equal(3f, Money.MoneyManager.Instance!.Gem);
        Assert.Equal(3, bot.Upgrades);
        Assert.False(f.Game.World.FindFirst<Upgrades.UpgradeManager>()!.IsPanelOpen);
    }

    [Fact]
    public void BotTakesTheOfflineEarnings()
    {
        using var f = new FieldDriver();
        var offline = f.Game.World.FindFirst<Upgrades.OfflineEarning>()!;
        offline.Offer(3600);
        f.Game.World.CreateObject("AutoplayBot").AddComponent<AutoplayBot>().maxPlanets = 0;
        f.Game.Seconds(2);
        Assert.False(offline.IsPopUpOpen);
        // The offer of 3600 ends as 7200 gems gained. TotalGem is compared because spending does
        // not reduce it, unlike Gem.
        Assert.Equal(7200f, Money.MoneyManager.Instance!.TotalGem); // (some of it already spent on upgrades)
    }
}

public class AutoplayPopUpTests
{
    /// <summary>A pop-up on its own canvas whose offer button does nothing and whose decline closes it.</summary>
    private static (GameObject Panel, List<string> Pressed) StuckOffer(World world, int sortOrder, string name)
    {
        var pressed = new List<string>();
        // Each offer gets a canvas of its own, so sortOrder alone decides which of two offers is
        // drawn on top.
        var canvas = UiBuilder.Canvas(world, name + "Canvas", sortOrder).GameObject;
        var panel = UiBuilder.Panel(canvas, name, new Engine.Rendering.Color(0f, 0f, 0f, 0.7f)).GameObject;
        UiBuilder.Button(panel, "Watch", "WATCH", new Vector2(400f, 120f), new Vector2(0f, 100f), onClick: () => pressed.Add("Watch"));
        var no = UiBuilder.Button(panel, "NoThanks", "NO", new Vector2(400f, 120f), new Vector2(0f, -100f), onClick: () => { pressed.Add("NoThanks"); panel.SetActive(false); });
        // Registers the panel as a pop-up together with its decline button; the Watch button is
        // left for the bot to find.
        PopUp.Join(panel, no);
        return (panel, pressed);
    }

    [Fact]
    public void BotPassesOverAnOfferThatKeepsFailingAndDeclinesThePopUp()
    {
        using var f = new FieldDriver();
        // Initialization is skipped when the fixture has already done it, so the test works from
        // either state.
        if (!f.Game.Ads.IsInitialized) f.Game.Ads.Initialize("1b7e5a39c");
        var (panel, pressed) = StuckOffer(f.Game.World, 30, "StuckOffer");
        f.Game.World.CreateObject("AutoplayBot").AddComponent<AutoplayBot>().maxPlanets = 0;
        f.Game.Seconds(4);
        Assert.False(panel.ActiveSelf);
        // Watch leaves the panel open, so the bot meets the same offer again. It gives up after
        // three presses and declines on the fourth.
        Assert.Equal(["Watch", "Watch", "Watch", "NoThanks"], pressed.Take(4));
    }

    [Fact]
    public void BotAnswersThePopUpDrawnOnTopFirst()
    {
        using var f = new FieldDriver();
        f.Game.Ads.RewardedAvailable = false; // no videos: the bot declines
        var (under, underPressed) = StuckOffer(f.Game.World, 30, "Under");
        var (top, topPressed) = StuckOffer(f.Game.World, 31, "Top");
        f.Game.World.CreateObject("AutoplayBot").AddComponent<AutoplayBot>().maxPlanets = 0;
        // The run stops in the frame where the top panel closes, so the lower one can still be
        // checked as open and untouched before the bot turns to it.
        Assert.True(f.Game.RunUntil(() => !top.ActiveSelf, 300));
        Assert.Equal(["NoThanks"], topPressed);
        Assert.True(under.ActiveSelf);
        Assert.Empty(underPressed);
    }
}
