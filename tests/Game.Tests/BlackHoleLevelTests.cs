using System.Numerics;
using GAME;
using OrbitMerge.Engine.Storage;
using OrbitMerge.Game.Autoplay;
using OrbitMerge.Game.Core;
using OrbitMerge.Game.Encounters;
using OrbitMerge.Game.Persistence;
using OrbitMerge.Game.Scenes;
using OrbitMerge.Game.Tests.Support;
using OrbitMerge.TestSupport;

namespace OrbitMerge.Game.Tests;

/// <summary>The third level played for its black hole: the bot's lane, its play at full health, and the level's stage targets.</summary>
public class BlackHoleLevelTests
{
    private static MemorySettingsStore OnBlackHoleLevel(int stage)
    {
        var store = new MemorySettingsStore();
        store.SetInt("level", EX_LevelManager.BlackHoleLevel);
        store.SetInt(EX_LevelManager.Level3DoOnceKey, 1);
        store.SetInt("Stage", stage);
        store.SetInt(EX_GameManager.LevelFirstStageKey, stage);
        return store;
    }

    /// <summary>
    /// Planets on the bot's lane spots (the row, and with <paramref name="pairs"/> the pairs
    /// beside it too): every ball the main launcher throws passes through every range of the
    /// lane and into the black hole, and each ball's hit is one more lane's worth of damage than
    /// its last, because a hit keeps what the ball gathered.
    /// </summary>
    [Theory]
    [InlineData(false, 11)]
    [InlineData(true, 11)]
    [InlineData(true, 4)]
    public void EveryMainThrowThroughAFilledLaneGathersTheWholeLaneAndHitsTheHole(bool pairs, int level)
    {
        var store = OnBlackHoleLevel(stage: 9);
        store.SetString("ObjectivesList", "");
        using var f = new GameFixture(new GameFixtureOptions { Settings = store, DeferStart = true });
        f.Start();
        var hole = f.World.FindAll<BlackHoleController>().Single(h => !h.IsEncounter);
        var (row, sides) = AutoplayBot.LaneSpots(BallSpawnManager.Instance!.ballSpawnPoint!.Position, hole.Transform.Position);
        Assert.True(row.Count >= 5, $"a lane of {row.Count} planets");
        var spots = pairs ? row.Concat(sides.Where(s => MathF.Abs(s.X) < 5f)).ToList() : row;
        f.GamePlay.ResetPlanets();
        foreach (var spot in spots) f.GamePlay.SavePlanetDataIdAndPosition(level, spot);
        f.GamePlay.balLevelList.Add(1);
        f.GamePlay.ballNumber = 2;
        f.GamePlay.Save();
        f.ReloadScene();
        var game = f.World.FindFirst<EX_GameManager>()!;
        game.stageTargetMoneys.Clear();
        game.stageTargetMoneys.Add(1e12f); // the stage is not won (and the balls rebuilt) meanwhile
        hole = f.World.FindAll<BlackHoleController>().Single(h => !h.IsEncounter);
        var hits = new List<float>();
        hole.onHit += hits.Add;
        var balls = BallSpawnManager.Instance!.ballControllers;
        Assert.Equal(2, balls.Count);

        f.Seconds(20);

        var perFlight = spots.Count * (level + 1);
        var thrown = balls.Sum(b => b.LaunchCount);
        Assert.True(hits.Count >= thrown - balls.Count, $"{hits.Count} hits of {thrown} throws");
        Assert.True(hits.Count >= 20, $"only {hits.Count} hits");
        // The two balls fly in turn. The second ball's first hit is a whole lane's worth (the
        // first ball's first throw comes in the scene's first frames, before every range is
        // there); from then on each ball's hit is one lane more than its last.
        Assert.Equal(1f + perFlight, hits[1]);
        for (var i = 0; i + 2 < hits.Count; i++) Assert.Equal(perFlight, hits[i + 2] - hits[i]);
    }

    /// <summary>
    /// From a save at the start of the third level (its first stage, the base planet raised by
    /// the six stages before, the default health of 2,222,222), the bot builds its lane, keeps a
    /// short roster without ball merges, destroys the black hole and leaves through the
    /// next-level button before the level's stages are won.
    /// </summary>
    [Fact]
    public void TheBotDestroysTheBlackHoleAtFullHealthAndLeavesThroughTheButton()
    {
        var store = OnBlackHoleLevel(stage: 7);
        using var f = new GameFixture(new GameFixtureOptions { Settings = store, UseDataFolder = true, DeferStart = true });
        f.Start();
        f.GamePlay.currentBuyPlanetIndex = 6;
        f.GamePlay.Save();
        f.ReloadScene();
        Assert.Equal(2_222_222f, EncounterTuning.LevelBlackHoleHealth());
        var bot = f.World.CreateObject("AutoplayBot").AddComponent<AutoplayBot>();

        var roster = 0;
        var left = f.RunUntil(() =>
        {
            roster = Math.Max(roster, BallSpawnManager.Instance?.ballControllers.Count ?? 0);
            return store.GetInt("level", 0) > EX_LevelManager.BlackHoleLevel;
        }, 900 * 60);

        Assert.True(left, $"still on the third level at stage {store.GetInt("Stage", 0)}, health {store.GetFloat(BlackHoleController.CurrentHealthKey, -1f)}");
        var figures = f.World.Report.Read().ToDictionary(p => p.Key, p => p.Value);
        Assert.Equal(1, figures["levelBlackHolesDestroyed"]);
        Assert.Equal(0, figures["levelsWon"]);
        Assert.True(store.GetInt("Stage", 0) <= 9, "the level's three stages were won first");
        Assert.InRange(roster, 1, bot.blackHoleLevelBalls);
        Assert.True(bot.LaneMoves > 0);
    }

    /// <summary>
    /// Leaving a level through its next-level button in the middle of a stage: the stage goes on
    /// at the next level with the same share of its target earned, though the black-hole level
    /// asks twice the money, so arriving neither wins the stage (which would empty the balance
    /// and the rosters) nor sets it back; the balance is the player's to spend.
    /// </summary>
    [Theory]
    [InlineData(EX_LevelManager.BlackHoleLevel, 0.7f)] // out through the destroyed black hole
    [InlineData(EX_LevelManager.BlackHoleLevel, 0.3f)]
    [InlineData(1, 0.8f)] // into the black-hole level, paid for
    public void AStageLeftForTheNextLevelKeepsItsShareOfTheTarget(int level, float share)
    {
        var store = new MemorySettingsStore();
        store.SetInt("level", level);
        store.SetInt(EX_LevelManager.Level3DoOnceKey, 1);
        store.SetInt("Stage", 8);
        store.SetInt(EX_GameManager.LevelFirstStageKey, 8);
        store.SetInt(EX_GameManager.BlackHoleDeathKey, 0);
        store.SetString("ObjectivesList", "");
        store.SetFloat("level_2_obj", 1000f);
        using var f = new GameFixture(new GameFixtureOptions { Settings = store });
        f.Frame(2);
        var game = f.World.FindFirst<EX_GameManager>()!;
        var earned = game.CurrentStageTarget * share;
        f.Money.totalMoney = earned;
        f.Money.Money = earned;
        f.Money.Save();
        f.Frame(2);

        var next = f.World.Find("NextLevelButton")!.GetComponent<Engine.UI.Button>()!;
        Assert.True(f.RunUntil(() => next.Interactable && next.IsClickable, 60));
        f.Test.Click(next);
        f.Frame(5);

        Assert.Equal(level + 1, store.GetInt("level", 0));
        game = f.World.FindFirst<EX_GameManager>()!;
        Assert.Equal(8, game.Stage);
        Assert.Equal(0, (int)f.World.Report.Read().Single(p => p.Key == "stagesWon").Value!);
        Assert.Equal(share, f.Money.totalMoney / game.CurrentStageTarget, 3);
        var price = UI.UIManager<UI.EX_UIManager>.NextLevelPrice(level) ?? 0f;
        Assert.Equal(earned - price, f.Money.Money, 0);
    }

    /// <summary>The black-hole level's stages ask twice the money; the levels before and after it ask the list's own.</summary>
    [Theory]
    [InlineData(1, 4, 1f)]
    [InlineData(EX_LevelManager.BlackHoleLevel, 7, 2f)]
    [InlineData(EX_LevelManager.BlackHoleLevel, 9, 2f)]
    [InlineData(3, 10, 1f)]
    public void StageTargetsOfALevel(int level, int stage, float scale)
    {
        var store = new MemorySettingsStore();
        store.SetInt("level", level);
        store.SetInt(EX_LevelManager.Level3DoOnceKey, 1);
        store.SetInt("Stage", stage);
        using var f = new GameFixture(new GameFixtureOptions { Settings = store });
        f.Frame(2);
        var game = f.World.FindFirst<EX_GameManager>()!;
        var expected = GameScene.StageTargets[stage - 1] * scale;
        Assert.Equal(expected, game.CurrentStageTarget);
        // The stage bar asks the same of the player.
        f.Frame(2);
        var shown = f.World.FindFirst<UI.StageUIController>()!.targetTxt!.Value;
        Assert.EndsWith("/" + EX_GameManager.ReturnMoneyText(expected), shown);
    }

    /// <summary>The target follows the level manager as the world has it: gone or hidden, the list's own money is asked.</summary>
    [Fact]
    public void TheStageTargetFollowsTheLevelManagerLeavingOrHiding()
    {
        var store = new MemorySettingsStore();
        store.SetInt("level", EX_LevelManager.BlackHoleLevel);
        store.SetInt(EX_LevelManager.Level3DoOnceKey, 1);
        store.SetInt("Stage", 7);
        using var f = new GameFixture(new GameFixtureOptions { Settings = store });
        f.Frame(2);
        var game = f.World.FindFirst<EX_GameManager>()!;
        var levels = f.World.FindFirst<EX_LevelManager>()!;
        Assert.Equal(GameScene.StageTargets[6] * 2f, game.CurrentStageTarget);

        levels.currentLevelNumber = 3;
        Assert.Equal(GameScene.StageTargets[6], game.CurrentStageTarget);
        levels.currentLevelNumber = EX_LevelManager.BlackHoleLevel;

        var holder = f.World.CreateObject("LevelsHolder");
        var moved = holder.AddComponent<EX_LevelManager>();
        moved.levels.AddRange(levels.levels);
        moved.currentLevelNumber = EX_LevelManager.BlackHoleLevel;
        levels.Destroy();
        f.Frame();
        Assert.Equal(GameScene.StageTargets[6] * 2f, game.CurrentStageTarget);

        holder.SetActive(false);
        Assert.Equal(GameScene.StageTargets[6], game.CurrentStageTarget);
        holder.SetActive(true);
        Assert.Equal(GameScene.StageTargets[6] * 2f, game.CurrentStageTarget);
    }
}
