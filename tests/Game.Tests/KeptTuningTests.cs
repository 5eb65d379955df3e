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
        Assert.Equal(0.25f, kept.Float());
        Assert.Equal(0.25f, kept.Float());

        change(game.Settings);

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
        for (var i = 0; i < 3; i++) Assert.Equal(1, kept.Int());
        game.Settings.SetInt("isClickerActive", 0);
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
        Assert.Equal(0.75f, kept.Float());
    }

    private sealed class UncountedStore : ISettingsStore
    {
        private readonly MemorySettingsStore _inner = new();
        public string GetString(string key, string defaultValue = "") => _inner.GetString(key, defaultValue);
        public int GetInt(string key, int defaultValue = 0) => _inner.GetInt(key, defaultValue);
        public float GetFloat(string key, float defaultValue = 0f) => _inner.GetFloat(key, defaultValue);
        public void SetString(string key, string value) => _inner.SetString(key, value);
        public void SetInt(string key, int value) => _inner.SetInt(key, value);
        public void SetFloat(string key, float value) => _inner.SetFloat(key, value);
        public bool HasKey(string key) => _inner.HasKey(key);
        public void DeleteKey(string key) => _inner.DeleteKey(key);
        public void DeleteAll() => _inner.DeleteAll();
        public void Flush() { }
        public void Dispose() { }
    }
}
