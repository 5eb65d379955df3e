using System.Numerics;
using OrbitMerge.Engine.Storage;
using OrbitMerge.Game.Autoplay;
using OrbitMerge.Game.Core;
using OrbitMerge.Game.Encounters;
using OrbitMerge.Game.Planets;
using OrbitMerge.Game.Tests.Support;
using OrbitMerge.TestSupport;

namespace OrbitMerge.Game.Tests;

public class AutoplayEncounterTests
{
    private static IReadOnlyDictionary<string, object?> Figures(GameFixture f) =>
        f.World.Report.Read().ToDictionary(p => p.Key, p => p.Value);

    [Fact]
    public void TheBotLeavesTheThirdLevelThroughItsDestroyedBlackHole()
    {
        var store = new MemorySettingsStore();
        store.SetInt("level", EX_LevelManager.BlackHoleLevel);
        store.SetInt(EX_LevelManager.Level3DoOnceKey, 1);
        store.SetFloat("level_3_obj", 400f);
        // No objective gems: the test is about the black hole, not the upgrades they would buy.
        store.SetString("ObjectivesList", "");
        using var f = new GameFixture(new GameFixtureOptions { Settings = store, UseDataFolder = true });
        f.Frame(2);
        f.World.CreateObject("AutoplayBot").AddComponent<AutoplayBot>();

        Assert.True(f.RunUntil(() => store.GetInt("level", 0) > EX_LevelManager.BlackHoleLevel, 240 * 60), "still on the third level");
        var figures = Figures(f);
        Assert.Equal(1, figures["levelBlackHolesDestroyed"]);
        Assert.Equal(0, figures["levelsWon"]); // left through the black hole, not by winning its stages
        Assert.True(store.GetInt("IsBlackHoleDeath", 1) <= 0);
    }

    [Fact]
    public void TheBotPlaysAnEncounterToItsEndAndTheReportCountsIt()
    {
        var store = new MemorySettingsStore();
        store.SetFloat("encounterOpenDelayMin", 2f);
        store.SetFloat("encounterOpenDelayMax", 2f);
        store.SetFloat("encounterStayDuration", 40f);
        store.SetString("BlackHoleRandomHealths", "60");
        store.SetString("BlackHoleRandomRewardGem", "12");
        store.SetString("ObjectivesList", "");
        using var f = new GameFixture(new GameFixtureOptions { Settings = store, UseDataFolder = true, DeferStart = true });
        f.Start();
        f.GamePlay.expandLevel = 1;
        for (var i = 0; i < 5; i++) f.GamePlay.balLevelList.Add(1);
        f.GamePlay.Save();
        f.ReloadScene();
        var bot = f.World.CreateObject("AutoplayBot").AddComponent<AutoplayBot>();
        var manager = f.World.FindFirst<EncounterManager>()!;

        Assert.True(f.RunUntil(() => manager.IsEncounterRunning, 10 * 60));
        var ended = f.RunUntil(() =>
        {
            var figures = Figures(f);
            return (int)figures["encountersWon"]! + (int)figures["encountersLost"]! >= 1;
        }, 120 * 60);
        Assert.True(ended, "the encounter never ended");
        Assert.Equal(1, bot.EncounterPlanetsMoved);
        Assert.True(bot.PopUpsAnswered >= 1); // an offer, or the reward panel
        Assert.True(f.RunUntil(() => !manager.IsRewardPanelOpen, 10 * 60), "the reward panel was left open");
    }
}

public class EncounterFirstPlayTests
{
    /// <summary>
    /// A new player finishes the tutorial, merges once more for the second gem, expands the field
    /// in the upgrade panel, meets a black hole, sees the balls destroy it and claims the gems,
    /// all by presses and drags on the screen.
    /// </summary>
    [Fact]
    public void ANewPlayerExpandsTheFieldMeetsABlackHoleAndClaimsItsGems()
    {
        using var player = new TutorialPlayThroughTests.NewPlayer(clicker: false);
        player.PlayToTheEnd(pace: 0.5);
        var store = player.Game.Settings;
        store.SetFloat("encounterOpenDelayMin", 3f);
        store.SetFloat("encounterOpenDelayMax", 3f);
        store.SetString("BlackHoleRandomHealths", "1");
        store.SetString("BlackHoleRandomRewardGem", "7");
        player.Restart(); // the player comes back another day
        var f = new FieldDriver(player.Game);
        var world = f.Game.World;
        var game = world.FindFirst<EX_GameManager>()!;
        game.stageTargetMoneys.Clear();
        game.stageTargetMoneys.Add(1e12f); // the stage is not won (and the field cleared) meanwhile

        // Two bought planets merged: the second gem.
        var buy = world.FindAll<Purchases.IncrementalButtonController>().Single(b => b.Name == "NewPlanetBuyButton");
        PlanetController Buy()
        {
            Assert.True(f.Game.RunUntil(() => buy.buyBtn!.Interactable && buy.GameObject.ActiveInHierarchy, 60 * 60), "the planet cannot be bought");
            var before = f.Live.ToList();
            f.Game.Test.Click(buy.buyBtn!);
            Assert.True(f.Game.RunUntil(() => f.Live.Count > before.Count, 60));
            f.Game.Frame(5);
            return f.Live.Single(p => !before.Contains(p));
        }
        var first = Buy();
        f.Drag(first.Transform.Position, new Vector3(2.5f, 0f, -2f), new Vector3(3f, 0f, -1.5f));
        var second = Buy();
        f.Drag(second.Transform.Position, new Vector3(1.5f, 0f, -2f), first.Transform.Position);
        Assert.True(f.Game.RunUntil(() => Money.MoneyManager.Instance!.Gem >= 2f, 5 * 60));

        // The merge count opens an offer: the player waves it away with its decline button.
        void WaveOffersAway()
        {
            for (var i = 0; i < 10 && Core.PopUps.Of(world).Open.Count > 0; i++)
            {
                var close = Core.PopUps.Of(world).Open[^1].closeButton!;
                Assert.True(f.Game.RunUntil(() => close.Interactable && close.IsClickable && close.GameObject.ActiveInHierarchy, 20 * 60));
                f.Game.Test.Click(close);
                f.Game.Frame(10);
            }
        }
        f.Game.Frame(30);
        WaveOffersAway();

        // The first expansion, in the upgrade panel.
        f.Game.Test.Click(world.Find("UpgradeButton")!.GetComponent<Engine.UI.Button>()!);
        f.Game.Frame(10);
        var upgrades = world.FindFirst<Upgrades.UpgradeManager>()!;
        Assert.True(upgrades.IsPanelOpen);
        f.Game.Test.Click(upgrades.fields[0].buyBtn!);
        Assert.Equal(1, f.Game.GamePlay.expandLevel);
        f.Game.Test.Click(world.Find("UpgradePanelClose")!.GetComponent<Engine.UI.Button>()!);

        var manager = world.FindFirst<EncounterManager>()!;
        Assert.True(f.Game.RunUntil(() => manager.IsEncounterRunning, 10 * 60), "no black hole after the expansion");
        // The player sets the biggest planet just below the black hole, so balls swing into it.
        f.Game.Frame(240); // the banner has gone
        var biggest = f.Live.OrderByDescending(p => p.PlanetTypeId).First();
        var hole = manager.blackHoleGo!.Transform.Position;
        f.Drag(biggest.Transform.Position, Vector3.Lerp(biggest.Transform.Position, hole, 0.5f), hole + new Vector3(0f, 0f, -1.9f));
        Assert.True(f.Game.RunUntil(() => manager.IsRewardPanelOpen, 150 * 60), "the balls never reached the black hole");
        f.Game.Frame(30); // the panel has grown in
        var gems = Money.MoneyManager.Instance!.Gem;
        f.Game.Test.Click(manager.RewardPanel!.GetComponentsInChildren<Engine.UI.Button>().Single(b => b.GameObject.Name == "Claim"));
        Assert.Equal(gems + 7f, Money.MoneyManager.Instance!.Gem);
        Assert.False(manager.RewardPanel.ActiveSelf);
        Assert.Equal(1, (int)world.Report.Read().Single(p => p.Key == "encountersWon").Value!);
    }
}
