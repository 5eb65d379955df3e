/*
 * Checks how tuning values are held to the ranges in TuningTable, by the route a value takes: the
 * defaults in DPManager, a remote load, a value already stored at start and a write during a run.
 * The remote and stored cases come from theory data whose boxed type (int, float or string) picks
 * the settings getter and the Tuning reader. Most cases run a GameFixture and then look at three
 * places that must agree: the settings store, what Tuning returns and the warnings in the log. The
 * spawn interval is checked as well, since an extreme upgrade level must still give a usable
 * number.
 */
using System.Globalization;
using GAME;
using OrbitMerge.Engine.Diagnostics;
using OrbitMerge.Engine.Storage;
using OrbitMerge.Game.Persistence;
using OrbitMerge.Game.Tests.Support;

namespace OrbitMerge.Game.Tests;

public class TuningRangeTests
{
    [Fact]
    public void EveryRowHasARangeThatHoldsItsDefault()
    {
        // One instance supplies the defaults for the whole table, so a default changed in
        // DPManager without its range being widened fails here.
        var dp = new DPManager();
        foreach (var row in TuningTable.Rows)
        {
            // Rows with a grammar of their own are passed over, so this test says nothing about
            // their defaults.
            if (row.HasOwnGrammar) continue;
            Assert.True(row.Range is not null, $"{row} has no range");
            switch (row.Kind)
            {
                case TuningKind.Int: Assert.True(row.Accepts(row.IntDefault(dp)), row.ToString()); break;
                case TuningKind.Float: Assert.True(row.Accepts(row.FloatDefault(dp)), row.ToString()); break;
                default:
                    // A text row must name a list form, and a null from ListProblem means the
                    // default list has no piece to complain about.
                    Assert.NotEqual(TuningListForm.None, row.ListForm);
                    Assert.Null(row.ListProblem(row.StringDefault(dp)));
                    break;
            }
        }
    }

    // Remote key, remote value, what the store must hold afterwards (the default), shown value.
    public static TheoryData<string, object, object, string> BadRemoteValues => new()
    {
        { "beginningBallSpawnDelayValue", 0f, 0.5f, "0" },
        { "beginningBallSpawnDelayValue", -1f, 0.5f, "-1" },
        { "beginningBallSpawnDelayValue", 3e38f, 0.5f, "3E+38" },
        { "ballIncomeIncrease", -1f, 0.05f, "-1" },
        { "ballIncomeIncrease", 3e38f, 0.05f, "3E+38" },
        { "fingerOffset", 3e38f, 0f, "3E+38" },
        { "GridRemote", 0f, 64f, "0" },
        { "clickerSpeedMultiplier", -2f, 2f, "-2" },
        { "noThanksInterval", -1f, 3f, "-1" },
        { "autoClickerDuration", -120f, 120f, "-120" },
        { "earningPerSecondCheckInterval", 0f, 1f, "0" },
        { "level_1_obj", -5f, 2000f, "-5" },
        { "doubleIncomeRWDuration", -15, 15, "-15" },
        { "mergeBallCount", 0, 3, "0" },
        { "openIntertitialInterval", int.MinValue, 100, "-2147483648" },
        { "planetIncomeValues", "1,-2,7", "1,2,7,15,32,65,132,165,345,700,710,720,730,740,750,760,770,800,900,1000,1100,1200,1300,1400,1500,1600,1700,1800", "-2" },
        { "expandUpgradeCostList", "2,200,1e39", "2,200,300,400,500,600,700,800,900,1000", "1e39" },
        { "newBallManualPrice", "5,7-1e31", "", "1e31" },
        { "expandUpgradeMaximumLevelsByLevel", "4,x,10", "4,6,10", "x" },
    };

    [Theory]
    [MemberData(nameof(BadRemoteValues))]
    public void ARemoteValueOutsideItsRangeIsNotStoredAndTheDefaultRuns(string key, object remote, object stored, string shown)
    {
        // The first frame runs the scene's Start calls, so the load raised below meets a running
        // game scene.
        using var game = new GameFixture();
        game.Frame();
        game.Analytics.Remote[key] = remote;

        game.Analytics.RaiseConfigLoaded();

        // Single also proves that the other rows, which get no remote value here, load their
        // defaults without a warning.
        var warning = Assert.Single(game.Log.Lines, l => l.Level == LogLevel.Warning);
        Assert.Contains($"\"{key}\"", warning.Message);
        // For a list the shown text is the offending piece: "1,-2,7" must be reported with "-2".
        Assert.Contains(shown, warning.Message);
        switch (stored)
        {
            // The fallbacks (-99, -99f and "<missing>") differ from the expected values, so a key
            // that was never written can't pass as a stored default. For mergeBallCount, remote 0
            // is refused and both the store and Tuning must give 3.
            case int i: Assert.Equal(i, game.Settings.GetInt(key, -99)); Assert.Equal(i, Tuning.Int(key)); break;
            case float f: Assert.Equal(f, game.Settings.GetFloat(key, -99f)); Assert.Equal(f, Tuning.Float(key)); break;
            default: Assert.Equal((string)stored, game.Settings.GetString(key, "<missing>")); break;
        }
    }

    [Fact]
    public void ValuesInsideTheirRangesAreStoredAsReceived()
    {
        using var game = new GameFixture();
        game.Frame();
        game.Analytics.Remote["beginningBallSpawnDelayValue"] = 0.011f;
        game.Analytics.Remote["fingerOffset"] = -1.5f;
        // An empty piece between commas is no range error: the text must reach the store
        // unchanged, as must the doubled dash in the next value.
        game.Analytics.Remote["planetIncomeValues"] = "0,1,,3";
        game.Analytics.Remote["newPlanetManualPrice"] = "5,7--9";
        game.Analytics.RaiseConfigLoaded();

        Assert.Equal(0, game.Log.WarningCount);
        Assert.Equal(0.011f, Tuning.Float("beginningBallSpawnDelayValue"));
        Assert.Equal(-1.5f, Tuning.Float("fingerOffset"));
        Assert.Equal("0,1,,3", game.Settings.GetString("planetIncomeValues", ""));
        Assert.Equal("5,7--9", game.Settings.GetString("newPlanetManualPrice", ""));
    }

    // Stored by an earlier run (before values were checked) or by hand: at start the key goes,
    // with one warning, and the default runs this run and the next.
    public static TheoryData<string, object, object> BadStoredValues => new()
    {
        { "beginningBallSpawnDelayValue", 0f, 0.5f },
        { "beginningBallSpawnDelayValue", -1f, 0.5f },
        { "beginningBallSpawnDelayValue", float.NaN, 0.5f },
        { "ballIncomeIncrease", float.PositiveInfinity, 0.05f },
        { "fingerOffset", 3e38f, 0f },
        { "GridRemote", -64f, 64f },
        { "rocketIncomeRWDuration", -1, 15 },
        { "isClickerActive", 7, 1 },
        { "planetIncomeValues", "1,2,-7", "1,2,7,15,32,65,132,165,345,700,710,720,730,740,750,760,770,800,900,1000,1100,1200,1300,1400,1500,1600,1700,1800" },
        { "BlackHoleRandomHealths", "100,0,300,500", "100,50,300,500" },
    };

    [Theory]
    [MemberData(nameof(BadStoredValues))]
    public void AStoredValueOutsideItsRangeIsRemovedAtStartWithAWarning(string key, object bad, object expected)
    {
        // The bad value goes in before the fixture exists, so it is already there when the game is
        // configured, as after an earlier run.
        var store = new MemorySettingsStore();
        switch (bad)
        {
            case int i: store.SetInt(key, i); break;
            case float f: store.SetFloat(key, f); break;
            default: store.SetString(key, (string)bad); break;
        }
        // The start is deferred because ConfigureOnly returns at once on a started fixture. No
        // scene is built, so the removal can't depend on one.
        using var game = new GameFixture(new GameFixtureOptions { Settings = store, DeferStart = true });
        game.ConfigureOnly();

        // Unlike a refused remote value, which leaves the default in the store, a bad stored value
        // leaves no key at all. The reads below then fall back to the code default.
        Assert.False(store.HasKey(key));
        var warning = Assert.Single(game.Log.Lines, l => l.Level == LogLevel.Warning);
        Assert.Contains($"\"{key}\"", warning.Message);
        switch (expected)
        {
            case int i: Assert.Equal(i, Tuning.Int(key)); break;
            case float f: Assert.Equal(f, Tuning.Float(key)); break;
            default: Assert.Equal((string)expected, Tuning.String(key)); break;
        }
    }

    [Fact]
    public void AValueWrittenOutsideItsRangeDuringARunReadsAsTheDefaultWithOneWarning()
    {
        using var game = new GameFixture();
        // Both values are written after start-up, past the check made there, so only the reads can
        // catch them.
        game.Settings.SetFloat("ballIncomeIncrease", -1f);
        game.Settings.SetString("planetIncomeValues", "1,-2,7");

        // Three rounds make six bad reads, yet only two warnings may result, one for each key.
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(0.05f, Tuning.Float("ballIncomeIncrease"));
            // Index 1 of "1,-2,7" is the bad -2, so the piece at the same index of the default
            // list, 2, is returned.
            Assert.Equal(2f, Tuning.FloatAt("planetIncomeValues", Tuning.DefaultText("planetIncomeValues"), 1));
        }
        var warnings = game.Log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message).ToArray();
        Assert.Equal(2, warnings.Length);
        Assert.Contains(warnings, w => w.Contains("\"ballIncomeIncrease\" = \"-1\""));
        Assert.Contains(warnings, w => w.Contains("\"planetIncomeValues\""));
    }

    // The record's upgrade level feeds the spawn interval; a damaged level of two billion
    // must not step two billion times.
    [Theory]
    [InlineData(0.5f, 10f, 0, 0.5f)]
    [InlineData(0.5f, 10f, 1, 0.45f)]
    [InlineData(0.5f, 10f, 2, 0.405f)]
    [InlineData(0.5f, 10f, int.MaxValue, BallRules.MinimumSpawnInterval)]
    [InlineData(0.5f, 0f, int.MaxValue, 0.5f)]
    [InlineData(0.5f, 1e-7f, int.MaxValue, 0.0584f)]
    [InlineData(60f, 0.0001f, 2000, 59.88f)]
    [InlineData(0.5f, 100f, int.MaxValue, BallRules.MinimumSpawnInterval)]
    public void TheSpawnIntervalOfAnyLevelIsFoundAtOnce(float beginning, float percent, int level, float expected)
    {
        // Each level takes the percentage off what is left: 0.5 at 10 percent gives 0.45, then
        // 0.405. With 1e-7 percent, int.MaxValue levels multiply 0.5 by about e^-2.147, which
        // gives 0.0584. A 100 percent cut would reach zero, so the result stops at
        // MinimumSpawnInterval, while 0 percent leaves 0.5 untouched. The tolerance absorbs float
        // rounding over many levels.
        Assert.Equal(expected, BallRules.SpawnInterval(beginning, percent, level), 0.01f);
        // Levels 0 and 1 need little arithmetic, so they must match to the last bit.
        if (level <= 1) Assert.Equal(expected, BallRules.SpawnInterval(beginning, percent, level));
    }

    [Fact]
    public void ARecordWithAHugeSpeedLevelStartsWithTheFloorInterval()
    {
        using var game = new GameFixture(new GameFixtureOptions { DeferStart = true });
        game.ConfigureOnly();
        game.GamePlay.ballSpeedLevel = int.MaxValue;
        game.Start();
        game.Frame(2);
        Assert.Equal(BallRules.MinimumSpawnInterval, BallSpawnManager.Instance!.checkInterval);
        // The invariant culture keeps a decimal point in the expected text on machines that write
        // a comma.
        Assert.Contains(game.Log.Lines, l => l.Message == "Check Interval = " + BallRules.MinimumSpawnInterval.ToString(CultureInfo.InvariantCulture));
    }
}
