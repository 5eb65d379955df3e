using OrbitMerge.Engine.Diagnostics;
using OrbitMerge.Game.Core;
using OrbitMerge.Game.Persistence;
using OrbitMerge.Game.Purchases;
using OrbitMerge.Game.Tests.Support;

namespace OrbitMerge.Game.Tests;

/// <summary>Prices of the four improvements in the running game scene: formula, small counts, manual lists, stage groups.</summary>
public class PurchasesPricingTests
{
    public enum Kind { Planet, Ball, Income, Merge }

    // Three distinct groups, so a row shows which group priced it: F0(x) defaults, F1(x) = 1 + 2x + x(x+1), F2(x) = 100.
    private const string ThreeGroups = "10,20,10-1,2,2-100,0,0";

    /// <summary>The game scene at a stage and level, with one improvement's tuning texts set.</summary>
    private static GameFixture Scene(Kind kind, int stage = 1, int level = 0, string? coefs = null, string? manual = null, int? levelCount = null)
    {
        var f = new GameFixture(new GameFixtureOptions { DeferStart = true });
        f.Settings.SetInt("Stage", stage);
        f.Settings.SetInt(EX_LevelManager.LevelKey, level);
        var data = Fresh(kind);
        if (coefs is not null) f.Settings.SetString(data.CoefListKey, coefs);
        if (manual is not null) f.Settings.SetString(data.ManualPriceKey, manual);
        f.Start();
        f.Frame(2);
        if (levelCount is int n)
        {
            var levels = f.World.FindFirst<EX_LevelManager>()!.levels;
            levels.RemoveRange(n, levels.Count - n);
        }
        return f;
    }

    private static BaseImproveData Fresh(Kind kind) => kind switch
    {
        Kind.Planet => new NewPlanetImprovement(),
        Kind.Ball => new NewBallImprovement(),
        Kind.Income => new BallIncomeImprovement(),
        _ => new MergeBallsImprovement(),
    };

    private static void SetCounter(GamePlayDB record, Kind kind, int n)
    {
        switch (kind)
        {
            case Kind.Planet: record.totalPlanetNumber = n; break;
            case Kind.Ball: record.totalBallNumber = n; break;
            case Kind.Income: record.ballIncomeLevel = n; break;
            default: record.totalMergeBallNumber = n; break;
        }
    }

    private static float PriceAt(GameFixture f, Kind kind, int n, bool firstPlanet = false)
    {
        var data = Fresh(kind);
        data.initImproveData();
        f.GamePlay.isFirstPlanet = firstPlanet;
        SetCounter(f.GamePlay, kind, n);
        return data.CalculateCost();
    }

    public static TheoryData<Kind, int, int, float> DefaultPrices => new()
    {
        // kind, stage, counter, price
        { Kind.Planet, 1, 0, 0f }, { Kind.Planet, 1, 1, 3f }, { Kind.Planet, 1, 2, 80f }, { Kind.Planet, 1, 3, 130f },
        { Kind.Planet, 2, 2, 80f },
        { Kind.Ball, 1, 0, 0f }, { Kind.Ball, 1, 1, 80f }, { Kind.Ball, 1, 2, 130f }, { Kind.Ball, 2, 1, 80f },
        { Kind.Income, 1, 0, 0f }, { Kind.Income, 1, 1, 10f }, { Kind.Income, 1, 2, 80f },
        { Kind.Income, 2, 0, 10f }, { Kind.Income, 2, 1, 40f }, { Kind.Income, 2, 2, 80f },
        { Kind.Merge, 1, 0, 0f }, { Kind.Merge, 1, 1, 10f }, { Kind.Merge, 1, 2, 130f },
        { Kind.Merge, 2, 0, 10f }, { Kind.Merge, 2, 1, 80f }, { Kind.Merge, 2, 2, 130f },
    };

    [Theory]
    [MemberData(nameof(DefaultPrices))]
    public void DefaultCoefficientsPriceByTheFormulaWithTheSmallCountCases(Kind kind, int stage, int n, float price)
    {
        using var f = Scene(kind, stage);
        Assert.Equal(price, PriceAt(f, kind, n));
    }

    public static TheoryData<Kind, int, float> ManualPrices => new()
    {
        // a manual group 5,7,9; planets look at position n, balls at n + 1, income at level - 1, merges at n
        { Kind.Planet, 0, 5f }, { Kind.Planet, 1, 7f }, { Kind.Planet, 2, 9f }, { Kind.Planet, 3, 130f },
        { Kind.Ball, 0, 7f }, { Kind.Ball, 1, 9f }, { Kind.Ball, 2, 130f },
        { Kind.Income, 1, 5f }, { Kind.Income, 3, 9f }, { Kind.Income, 4, 190f },
        { Kind.Merge, 0, 5f }, { Kind.Merge, 2, 9f }, { Kind.Merge, 3, 190f },
    };

    [Theory]
    [MemberData(nameof(ManualPrices))]
    public void AManualGroupPricesTheFirstPurchasesAndTheFormulaTakesOverAfterIt(Kind kind, int n, float price)
    {
        using var f = Scene(kind, manual: "5,7,9");
        Assert.Equal(price, PriceAt(f, kind, n));
    }

    [Fact]
    public void TheFirstPlanetOfAFieldIsFreeWhateverTheCounterOrManualPrice()
    {
        using var f = Scene(Kind.Planet, manual: "5,7,9");
        Assert.Equal(0f, PriceAt(f, Kind.Planet, 1, firstPlanet: true));
        Assert.Equal(0f, PriceAt(f, Kind.Planet, 5, firstPlanet: true));
    }

    public static TheoryData<Kind, int, int, int?, float> StageGroups => new()
    {
        // kind, stage, level number, levels in the manager, price at counter 2 (ball, planet) with ThreeGroups
        { Kind.Ball, 2, 0, null, 19f },    // group 1: F1(3)
        { Kind.Ball, 5, 0, null, 100f },   // past the three groups: the third
        { Kind.Ball, 3, 0, 2, 19f },       // stage index 2 held to the last of two levels
        { Kind.Planet, 3, 0, null, 80f },  // planets go by the level, not the stage
        { Kind.Planet, 1, 1, null, 11f },  // level 1: F1(2)
        { Kind.Planet, 1, 3, 2, 11f },     // level 3 held to the last of two levels
    };

    [Theory]
    [MemberData(nameof(StageGroups))]
    public void TheStageIndexPicksTheCoefficientGroup(Kind kind, int stage, int level, int? levelCount, float price)
    {
        using var f = Scene(kind, stage, level, coefs: ThreeGroups, levelCount: levelCount);
        Assert.Equal(price, PriceAt(f, kind, 2));
    }

    [Fact]
    public void TheManualGroupOfTheStageIsUsedAndAStageWithoutOneFallsBackToTheFormula()
    {
        using var f = Scene(Kind.Merge, stage: 2, manual: "5,7,9-20,30");
        Assert.Equal(20f, PriceAt(f, Kind.Merge, 0));
        Assert.Equal(30f, PriceAt(f, Kind.Merge, 1));
        Assert.Equal(130f, PriceAt(f, Kind.Merge, 2));
        f.Settings.SetInt("Stage", 3);
        Assert.Equal(10f, PriceAt(f, Kind.Merge, 0)); // no third group: coef1 outside stage 1
        Assert.True(f.Log.Contains("has no group 2", LogLevel.Warning));
    }

    public static TheoryData<string, string, float> DamagedTexts => new()
    {
        // coefficient text, manual text, ball price at counter 2
        { "10,20", "", 130f },               // missing coef3 takes the default's
        { "10,x,10", "", 130f },             // unparsable coef2 too
        { "10,20,10", "5,7,oops,11", 130f }, // the list ends at the bad entry: position 3 is not reached
        { "10,20,10", "5,7,9,-4", 130f },    // a negative price is no price
        { "10,20,10", "5,7,9,11", 11f },
    };

    [Theory]
    [MemberData(nameof(DamagedTexts))]
    public void DamagedTuningTextsPriceFromTheDefaultsWithAWarning(string coefs, string manual, float price)
    {
        using var f = Scene(Kind.Ball, coefs: coefs, manual: manual);
        Assert.Equal(price, PriceAt(f, Kind.Ball, 2));
        Assert.Equal(price != 11f, f.Log.Contains("\"newBall", LogLevel.Warning));
    }
}
