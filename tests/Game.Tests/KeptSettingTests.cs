using OrbitMerge.Engine.Storage;
using OrbitMerge.Game.Core;
using OrbitMerge.Game.Persistence;
using OrbitMerge.Game.Tests.Support;
using OrbitMerge.Game.Tutorial;

namespace OrbitMerge.Game.Tests;

public class KeptSettingTests
{
    // After each change a kept read must give what the store itself gives.
    public static TheoryData<string, Action<ISettingsStore>> Changes => new()
    {
        { "written", s => s.SetInt("pipe2", 1) },
        { "written again with the same value", s => s.SetInt("pipe2", 3) },
        { "another key written", s => s.SetInt("pipe3", 9) },
        { "written as a float", s => s.SetFloat("pipe2", 1f) },
        { "written as text", s => s.SetString("pipe2", "1") },
        { "deleted", s => s.DeleteKey("pipe2") },
        { "all deleted", s => s.DeleteAll() },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AKeptReadFollowsEveryChangeOfTheStore(string _, Action<ISettingsStore> change)
    {
        var store = new MemorySettingsStore();
        store.SetInt("pipe2", 3);
        var kept = new KeptSetting();
        Assert.Equal(3, kept.Int(store, "pipe2", -1));

        change(store);

        Assert.Equal(store.GetInt("pipe2", -1), kept.Int(store, "pipe2", -1));
        Assert.Equal(store.GetInt("pipe2", -1), kept.Int(store, "pipe2", -1));
    }

    [Fact]
    public void AnotherStoreKeyOrDefaultIsReadAgain()
    {
        var first = new MemorySettingsStore();
        var second = new MemorySettingsStore();
        first.SetInt("pipe1", 1);
        first.SetInt("pipe2", 1);
        second.SetInt("pipe1", 0);
        second.SetInt("pipe2", 0);
        var kept = new KeptSetting();
        Assert.Equal(1, kept.Int(first, "pipe1", 0));

        // Both stores stand at two changes: the count alone does not tell them apart.
        Assert.Equal(first.ChangeCount, second.ChangeCount);
        Assert.Equal(0, kept.Int(second, "pipe1", 0));
        Assert.Equal(0, kept.Int(second, "pipe2", 1));
        Assert.Equal(7, kept.Int(second, "pipe4", 7));
        Assert.Equal(5, kept.Int(second, "pipe4", 5));
        Assert.Equal(1, kept.Int(first, "pipe1", 0));
    }

    [Fact]
    public void AStoreWithoutAChangeCountIsReadEveryTime()
    {
        var store = new UncountedStore();
        var kept = new KeptSetting();
        store.SetInt("Stage", 2);
        Assert.Equal(2, kept.Int(store, "Stage", 1));
        store.SetInt("Stage", 3);
        Assert.Equal(3, kept.Int(store, "Stage", 1));
    }

    // The game's every-frame readers of stored state, each written straight to the store (as a
    // remote configuration or a reset would) after a first read.
    public static TheoryData<string, string, int, Func<GameFixture, int>> Readers => new()
    {
        { "stage", "Stage", 4, g => g.World.FindFirst<EX_GameManager>()!.Stage },
        { "black hole's flag", EX_GameManager.BlackHoleDeathKey, 0, g => g.World.FindFirst<EX_GameManager>()!.BlackHoleDeath },
        { "tutorial", "Tutorial", 1, g => g.World.FindFirst<TutorialManager>()!.Tutorial },
        { "pipe", "pipe2", 1, g => g.World.FindAll<GAME.PipeController>().Single(p => p.pipeId == 2).IsPipeActive },
    };

    [Theory]
    [MemberData(nameof(Readers))]
    public void TheGamesFrameReadersSeeAWriteToTheStoreAtTheirNextRead(string _, string key, int written, Func<GameFixture, int> read)
    {
        using var game = new GameFixture(new GameFixtureOptions { Tutorial = true });
        game.Frame(3);
        var before = read(game);
        Assert.NotEqual(written, before);
        Assert.Equal(before, read(game));

        game.Settings.SetInt(key, written);
        Assert.Equal(written, read(game));
        game.Frame();
        Assert.Equal(written, read(game));

        game.Settings.SetInt(key, before);
        Assert.Equal(before, read(game));
    }

    // The stage and the tutorial's keys are stored at their first read when missing; a deletion
    // makes the next read store them again, as on a fresh install.
    [Fact]
    public void ADeletedStageOrTutorialKeyIsStoredAgainAtTheNextRead()
    {
        using var game = new GameFixture(new GameFixtureOptions { Tutorial = true });
        game.Frame(3);
        var manager = game.World.FindFirst<EX_GameManager>()!;
        var tutorial = game.World.FindFirst<TutorialManager>()!;
        game.Settings.SetInt("Stage", 5);
        Assert.Equal(5, manager.Stage);
        Assert.Equal(0, tutorial.Tutorial);

        game.Settings.DeleteKey("Stage");
        game.Settings.DeleteKey("Tutorial");

        Assert.Equal(1, manager.Stage);
        Assert.True(game.Settings.HasKey("Stage"));
        // A field with planets and no tutorial key was played before: it counts as finished.
        Assert.Equal(game.GamePlay.planetIdList.Count > 0 ? 1 : 0, tutorial.Tutorial);
        Assert.True(game.Settings.HasKey("Tutorial"));
    }
}
