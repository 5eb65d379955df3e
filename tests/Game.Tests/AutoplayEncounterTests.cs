using System.Numerics;
using OrbitMerge.Engine.Storage;
using OrbitMerge.Game.Autoplay;
using OrbitMerge.Game.Core;
using OrbitMerge.Game.Encounters;
using OrbitMerge.Game.Tests.Support;

namespace OrbitMerge.Game.Tests;

public class AutoplayEncounterTests
{
    private static IReadOnlyDictionary<string, object?> Figures(GameFixture f) =>
        f.World.Report.Read().ToDictionary(p => p.Key, p => p.Value);

    [Fact]
    public void The_bot_leaves_the_third_level_through_its_destroyed_black_hole()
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
    public void The_bot_plays_an_encounter_to_its_end_and_the_report_counts_it()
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
