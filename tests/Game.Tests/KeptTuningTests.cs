/*
 * Checks that KeptTuning, which keeps a tuning value between reads, never gives an outdated one.
 * It is created with a key alone and reads the settings of the running game, so a GameFixture has
 * to exist before the first read. The tests read once to fill it, change the store and compare the
 * next read with the expected value.
 */
using OrbitMerge.Engine.Diagnostics;
using OrbitMerge.Engine.Storage;
using OrbitMerge.Game.Persistence;
using OrbitMerge.Game.Tests.Support;

namespace OrbitMerge.Game.Tests;

public class KeptTuningTests
{
    // What a kept value must give after each change, as Tuning itself reads it.
    public static TheoryData<string, Action<ISettingsStore>, float> FloatChanges => new()
    {
        { "written", s => s.SetFloat("ballIncomeIncrease", 0.5f), 0.5f },
        { "written as an int", s => s.SetInt("ballIncomeIncrease", 2), 2f },
        { "deleted", s => s.DeleteKey("ballIncomeIncrease"), 0.05f },
        { "all deleted", s => s.DeleteAll(), 0.05f },
        { "outside its range", s => s.SetFloat("ballIncomeIncrease", -1f), 0.05f },
    };

    [Theory]
    [MemberData(nameof(FloatChanges))]
    public void AKeptValueFollowsEveryChangeOfTheStore(string _, Action<ISettingsStore> change, float expected)
    {
        using var game = new GameFixture();
        game.Settings.SetFloat("ballIncomeIncrease", 0.25f);
        var kept = new KeptTuning("ballIncomeIncrease");
        // The second read may come from the kept value, so the change below meets a filled cache.
        Assert.Equal(0.25f, kept.Float());
        Assert.Equal(0.25f, kept.Float());

        change(game.Settings);

        // 0.05 is the default, which stands in for a missing value and for one outside its range,
        // such as -1.
        Assert.Equal(expected, kept.Float());
        Assert.Equal(Tuning.Float("ballIncomeIncrease"), kept.Float());
    }

    [Fact]
    public void AnIntOutsideItsRangeReadsAsTheDefaultWithOneWarningHoweverOftenItIsRead()
    {
        using var game = new GameFixture();
        var kept = new KeptTuning("isClickerActive");
        Assert.Equal(1, kept.Int());
        game.Settings.SetInt("isClickerActive", 7);
        // 7 is out of range, so the default 1 is given; three reads must still log a single
        // warning.
        for (var i = 0; i < 3; i++) Assert.Equal(1, kept.Int());
        game.Settings.SetInt("isClickerActive", 0);
        // 0 is a valid value and must replace the default at once.
        Assert.Equal(0, kept.Int());
        Assert.Single(game.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("\"isClickerActive\""));
    }

    // A store that keeps no count (the interface's default) is read every time.
    [Fact]
    public void AStoreWithoutAChangeCountIsReadEveryTime()
    {
        var store = new UncountedStore();
        using var game = new GameFixture(new GameFixtureOptions { Settings = store });
        var kept = new KeptTuning("ballIncomeIncrease");
        store.SetFloat("ballIncomeIncrease", 0.5f);
        Assert.Equal(0.5f, kept.Float());
        store.SetFloat("ballIncomeIncrease", 0.75f);
        // No count reveals the second write, so a value kept from the first read would still be
        // 0.5.
        Assert.Equal(0.75f, kept.Float());
    }
}
