/*
 * Pins down the tuning table and the path its values take: the analytics service raises a loaded
 * configuration, the game scene copies it row by row into the settings store, and Tuning reads it
 * back, or uses the DPManager default when the key is absent. TuningTests covers the table, the
 * copying and its timing around scene starts and reloads. TuningListTests covers the text format:
 * commas between pieces, dashes between groups, and a fallback to the default at the same
 * position. In most copying tests a frame must run before the load is raised, so that the scene's
 * Start calls are done.
 */
using System.Reflection;
using OrbitMerge.Engine.Diagnostics;
using OrbitMerge.Game.Persistence;
using OrbitMerge.Game.Tests.Support;

namespace OrbitMerge.Game.Tests;

public class TuningTests
{
    [Fact]
    public void TheTableCoversEveryDefaultFieldInDeclaredOrderWithItsType()
    {
        // Reflection promises no field order, so the fields are sorted by metadata token, which
        // follows their order of declaration.
        var fields = typeof(DPManager).GetFields(BindingFlags.Public | BindingFlags.Instance).OrderBy(f => f.MetadataToken).ToArray();
        Assert.Equal(86, TuningTable.Rows.Count);
        // Equal names in equal order make the pairing by position below valid.
        Assert.Equal(fields.Select(f => f.Name), TuningTable.Rows.Select(r => r.Field));
        var dp = new DPManager();
        foreach (var (row, field) in TuningTable.Rows.Zip(fields))
        {
            // The arms share no common type, so each result is boxed as its own int, float or
            // string. A row whose Kind disagrees with its field's type therefore fails the
            // comparison.
            object value = row.Kind switch
            {
                TuningKind.Int => row.IntDefault(dp),
                TuningKind.Float => row.FloatDefault(dp),
                _ => row.StringDefault(dp),
            };
            Assert.Equal(field.GetValue(dp), value);
        }
    }

    [Theory]
    [InlineData("banner", "isBannerActive", "isBannerActive")]
    [InlineData("gridRemote", "GridRemote", "GridRemote")]
    [InlineData("level_1_obj", "level_1_obj", "level_1_obj")]
    [InlineData("offlineEarningCashPerSecondIncreaseValueByLevel", null, "offlineEarningCashPerSecondIncreaseValueByLevel")]
    [InlineData("offlineEarningGemPerSecondIncreaseValueByLevel", null, "offlineEarningGemPerSecondIncreaseValueByLevel")]
    public void RowsWithOddKeys(string field, string? remoteKey, string storeKey)
    {
        // A row carries up to three names: the field "banner" is both requested and stored as
        // "isBannerActive", and "gridRemote" differs from its key only in case. A null RemoteKey
        // marks a value that is not fetched.
        var row = TuningTable.Rows.Single(r => r.Field == field);
        Assert.Equal(remoteKey, row.RemoteKey);
        Assert.Equal(storeKey, row.StoreKey);
    }

    [Fact]
    public void ALoadThatSuppliesNoKeysStoresExactlyTheDefaults()
    {
        using var game = new GameFixture();
        game.Frame();
        game.Analytics.RaiseConfigLoaded();

        var dp = new DPManager();
        var store = game.Settings;
        foreach (var row in TuningTable.Rows)
        {
            // With no remote key a row is neither requested nor stored, so its readers stay on the
            // code default.
            if (row.RemoteKey is null)
            {
                Assert.False(store.HasKey(row.StoreKey), row.StoreKey);
                Assert.DoesNotContain(row.Field, game.Analytics.Requested);
                continue;
            }
            switch (row.Kind)
            {
                case TuningKind.Int:
                    // AlwaysZero rows are stored as 0 whatever their default says. The odd
                    // fallback, -12345, exposes a key that was not written.
                    Assert.Equal(row.AlwaysZero ? 0 : row.IntDefault(dp), store.GetInt(row.StoreKey, -12345));
                    break;
                case TuningKind.Float:
                    Assert.Equal(row.FloatDefault(dp), store.GetFloat(row.StoreKey, -12345f));
                    // A float must be stored as a float: reading it as an int has to give the
                    // fallback, -1.
                    Assert.Equal(-1, store.GetInt(row.StoreKey, -1));
                    break;
                default:
                    Assert.Equal(row.StringDefault(dp), store.GetString(row.StoreKey, "<missing>"));
                    break;
            }
        }
        Assert.Equal(0, store.GetInt("isNewPlanetImproveRWActive", -1));
        // "BannerActive" is a different key from the table's "isBannerActive", and a load writes 0
        // to it too.
        Assert.Equal(0, store.GetInt("BannerActive", -1));
        // The 86 rows less the two without a remote key.
        Assert.Equal(84, game.Analytics.Requested.Count);
    }

    [Fact]
    public void RemoteValuesReplaceDefaultsButTheNewPlanetImproveSwitchStaysOff()
    {
        using var game = new GameFixture();
        game.Frame();
        game.Analytics.Remote["isNewPlanetImproveRWActive"] = 1;
        game.Analytics.Remote["level_1_obj"] = 5000f;
        game.Analytics.Remote["GridRemote"] = 32f;
        game.Analytics.Remote["ObjectivesList"] = "MERGE,1,5";
        game.Analytics.Remote["isBannerActive"] = 0;
        // Set to 1 first, so the 0 checked at the end can only come from the load.
        game.Settings.SetInt("BannerActive", 1);

        game.Analytics.RaiseConfigLoaded();

        // The service offered 1 for this key, but the stored value must still be 0.
        Assert.Equal(0, game.Settings.GetInt("isNewPlanetImproveRWActive", -1));
        Assert.Equal(5000f, Tuning.Float("level_1_obj"));
        Assert.Equal(32f, game.Settings.GetFloat("GridRemote", 64f));
        Assert.Equal("MERGE,1,5", Tuning.String("ObjectivesList"));
        Assert.Equal(0, Tuning.Int("isBannerActive"));
        Assert.Equal(0, game.Settings.GetInt("BannerActive", -1));
    }

    [Fact]
    public void EveryLoadSetsAPushedOfferThresholdBack()
    {
        using var game = new GameFixture();
        game.Frame();
        game.Analytics.RaiseConfigLoaded();
        // Stands in for a threshold raised during play. The next load must overwrite it, with the
        // default 4 while the service has no value and with 6 once it has one.
        game.Settings.SetInt("rocketRwShowMergeCount", 30);

        game.Analytics.RaiseConfigLoaded();
        Assert.Equal(4, game.Settings.GetInt("rocketRwShowMergeCount", -1));

        game.Settings.SetInt("rocketRwShowMergeCount", 30);
        game.Analytics.Remote["rocketRwShowMergeCount"] = 6;
        // This time the load is requested through LoadConfig instead of being raised directly, and
        // its result is checked one frame later.
        game.Analytics.LoadConfig();
        game.Frame();
        Assert.Equal(6, game.Settings.GetInt("rocketRwShowMergeCount", -1));
    }

    [Fact]
    public void BeforeAnyLoadReadersGetTheCodeDefaults()
    {
        // No frame is run, so the scene's Start calls have not happened and the store is still
        // without the key.
        using var game = new GameFixture();
        Assert.False(game.Settings.HasKey("level_1_obj"));
        Assert.Equal(2000f, Tuning.Float("level_1_obj"));
        Assert.Equal(150, Tuning.Int("firstEverInterstitialInterval"));
        Assert.Equal(new[] { 4, 6, 10 }, Tuning.IntList("expandUpgradeMaximumLevelsByLevel", Tuning.DefaultText("expandUpgradeMaximumLevelsByLevel")));
    }

    [Fact]
    public void AConfigurationLoadedBeforeTheGameSceneIsCopiedWhenTheSceneStarts()
    {
        using var game = new GameFixture(new GameFixtureOptions { DeferStart = true });
        game.Analytics.Remote["level_1_obj"] = 777f;
        // The load is raised before any scene exists to receive it, so the scene has to pick up
        // the finished configuration when it starts.
        game.Analytics.RaiseConfigLoaded();
        game.Start();
        game.Frame();
        Assert.Equal(777f, game.Settings.GetFloat("level_1_obj", 0f));
    }

    [Fact]
    public void AReloadedSceneCopiesOncePerLoad()
    {
        using var game = new GameFixture();
        // Two reloads come before the single load, so a handler left behind by a replaced scene
        // would also answer it.
        game.ReloadScene();
        game.ReloadScene();
        game.Analytics.RaiseConfigLoaded();
        Assert.Equal(84, game.Analytics.Requested.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheServiceStartIsLoggedOnceWhetherItCameBeforeOrAfterTheGameScene(bool fromStartScene)
    {
        using var game = new GameFixture(new GameFixtureOptions { FromStartScene = fromStartScene });
        // One second must be enough for the start scene to hand over to scene 1. Otherwise the
        // reload below would rebuild the start scene and the index check would fail.
        game.Seconds(1);
        game.ReloadScene();
        Assert.Equal(1, game.World.Scenes.ActiveIndex);
        Assert.Single(game.Log.Lines, l => l.Message == "Tollan SDK Initialized");
    }
}

/// <summary>
/// Keeping empty pieces and groups matters because positions carry meaning: a bad piece is replaced
/// by the default at the same index, and a dropped piece would shift those after it.
/// </summary>
public class TuningListTests
{
    [Theory]
    [InlineData("4,6,10", new[] { "4", "6", "10" })]
    [InlineData("1,,3", new[] { "1", "", "3" })]
    [InlineData(",", new[] { "", "" })]
    [InlineData("", new[] { "" })]
    public void CommaListsKeepEmptyPieces(string text, string[] pieces) => Assert.Equal(pieces, Tuning.SplitList(text));

    [Theory]
    [InlineData("10,20,10-10,20,10-10,20,10", 3)]
    [InlineData("", 1)]
    [InlineData("1-", 2)]
    public void DashGroupsKeepEmptyGroups(string text, int groups) => Assert.Equal(groups, Tuning.SplitGroups(text).Length);

    [Theory]
    [InlineData("0.5", true, 0.5f)]
    [InlineData("1e3", true, 1000f)]
    [InlineData("-2", true, -2f)]
    [InlineData("0,5", false, 0f)]
    [InlineData("", false, 0f)]
    [InlineData("NaN", false, 0f)]
    [InlineData("1e40", false, 0f)]
    public void FloatPiecesUseTheInvariantCulture(string piece, bool ok, float value)
    {
        // German writes a decimal comma and groups digits with a point, so parsing by the current
        // culture would accept "0,5" and misread "0.5". The old culture is put back even on
        // failure, as the thread may run other tests.
        var previous = Thread.CurrentThread.CurrentCulture;
        Thread.CurrentThread.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            // NaN and 1e40, which is beyond the range of a float, are refused like plain bad text,
            // and a refused piece leaves 0 in the out value.
            Assert.Equal(ok, Tuning.TryParseFloat(piece, out var v));
            Assert.Equal(value, v);
        }
        finally { Thread.CurrentThread.CurrentCulture = previous; }
    }

    [Theory]
    [InlineData("3", true, 3)]
    [InlineData("3.0", true, 3)]
    [InlineData("2.5", false, 0)]
    [InlineData("x", false, 0)]
    public void IntPieces(string piece, bool ok, int value)
    {
        // A fraction is allowed only if it is zero: "3.0" gives 3, while "2.5" is refused rather
        // than rounded.
        Assert.Equal(ok, Tuning.TryParseInt(piece, out var v));
        Assert.Equal(value, v);
    }

    [Fact]
    public void AGroupIsReadFromADashGroupedListAndAMissingGroupTakesTheDefaultsWithAWarning()
    {
        using var game = new GameFixture();
        const string key = "newPlanetCoefList";
        var def = Tuning.DefaultText(key);
        game.Settings.SetString(key, "1,2,3-4,5,6");
        // Groups count from 0, so index 1 of "1,2,3-4,5,6" is 4, 5, 6.
        Assert.Equal(new[] { 4f, 5f, 6f }, Tuning.GroupFloats(key, def, 1));
        Assert.Equal(2, Tuning.GroupCount(key, def));

        // The stored text has only groups 0 and 1, so index 2 is taken whole from the default
        // text. The single warning below shows that the two earlier reads were silent.
        Assert.Equal(new[] { 10f, 20f, 10f }, Tuning.GroupFloats(key, def, 2));
        var warning = Assert.Single(game.Log.Lines, l => l.Level == LogLevel.Warning);
        Assert.Contains(key, warning.Message);
    }

    [Fact]
    public void ABadPieceTakesTheDefaultPieceAndWarnsOncePerText()
    {
        using var game = new GameFixture();
        const string key = "expandUpgradeCostList";
        var def = Tuning.DefaultText(key);
        game.Settings.SetString(key, "5,abc,7");
        // Only "abc" is replaced, by the default's second piece, 200. The result keeps the stored
        // text's three pieces and does not grow to the default's length.
        Assert.Equal(new[] { 5f, 200f, 7f }, Tuning.FloatList(key, def));
        Assert.Equal(new[] { 5f, 200f, 7f }, Tuning.FloatList(key, def));
        Assert.Single(game.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(key));

        // A new text under the same key must be parsed afresh, not answered from the earlier
        // result.
        game.Settings.SetString(key, "5,6,7");
        Assert.Equal(new[] { 5f, 6f, 7f }, Tuning.FloatList(key, def));
    }
}
