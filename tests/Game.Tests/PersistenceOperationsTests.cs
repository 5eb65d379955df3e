/*
 * Tests what the operations on the GamePlayDB and MoneyDB records do to their fields and to the
 * files behind them. A table pairs an operation with the one-line summary expected after it, and a
 * theory runs each row on a new fixture, comparing the summary and then the written file. The
 * facts below it cover what that table cannot show: a reset that does not write, balances against
 * totals, and saved planet entries matched to a live list by position. No state passes between
 * tests, because each opens its own fixture with its own data folder.
 */
using System.Numerics;
using OrbitMerge.Game.Persistence;
using OrbitMerge.Game.Tests.Support;

namespace OrbitMerge.Game.Tests;

public class PersistenceOperationsTests
{
    /// <summary>
    /// Gives a configured game whose start is deferred, so a test reaches the records without
    /// running frames. The caller owns the fixture and has to dispose it.
    /// </summary>
    private static GameFixture Records()
    {
        var game = new GameFixture(new GameFixtureOptions { DeferStart = true, UseDataFolder = true });
        game.ConfigureOnly();
        return game;
    }

    /// <summary>The record as the fields that operations touch, in one comparable line.</summary>
    private static string Summary(GamePlayDB d) =>
        $"gem{d.offlineGemEarnLevel} cash{d.offlineCashEarnLevel} speed{d.ballSpeedLevel} incLv{d.totalIncomeLevel} expand{d.expandLevel} " +
        $"inc{d.totalIncome} first{d.isFirstPlanet} done{d.isLevelCompleted} balls{d.totalBallNumber}/{d.ballNumber} planets{d.totalPlanetNumber} " +
        $"merged{d.totalMergeBallNumber} base{d.currentBuyPlanetIndex} ballInc{d.ballIncomeLevel} " +
        $"ids[{string.Join(",", d.planetIdList)}] pos{d.planetsPositions.Count} ballLv[{string.Join(",", d.balLevelList)}]";

    /// <summary>
    /// Rows state only what differs from this line. Replace returns the text unchanged when it
    /// finds nothing, so a label renamed in Summary must be renamed here and in the rows too.
    /// </summary>
    private const string Fresh = "gem0 cash0 speed0 incLv0 expand0 inc1 firstFalse doneFalse balls0/0 planets0 merged0 base0 ballInc1 ids[] pos0 ballLv[]";

    public static TheoryData<string, Action<GamePlayDB>, string> Operations => new()
    {
        { "IncreaseBallSpeedLevel", d => d.IncreaseBallSpeedLevel(), Fresh.Replace("speed0", "speed1") },
        { "IncreaseExpandLevel", d => d.IncreaseExpandLevel(), Fresh.Replace("expand0", "expand1") },
        { "IncreaseBeginningPlanetLevel", d => d.IncreaseBeginningPlanetLevel(), Fresh.Replace("base0", "base1") },
        { "IncreaseTotalIncome", d => d.IncreaseTotalIncome(0.5f), Fresh.Replace("incLv0", "incLv1").Replace("inc1 ", "inc1.5 ") },
        { "IncreaseOfflineEarningLevels", d => d.IncreaseOfflineEarningLevels(), Fresh.Replace("gem0 cash0", "gem1 cash1") },
        { "SavePlanetDataIdAndPosition", d => d.SavePlanetDataIdAndPosition(4, Vector3.One), Fresh.Replace("planets0", "planets1").Replace("ids[] pos0", "ids[4] pos1") },
        { "AddBall", d => d.AddBall(1), Fresh.Replace("balls0/0", "balls1/1").Replace("ballLv[]", "ballLv[1]") },
        { "AddBall twice, RemoveBall", d => { d.AddBall(1); d.AddBall(2); d.RemoveBall(1); }, Fresh.Replace("balls0/0", "balls2/1").Replace("ballLv[]", "ballLv[2]") },
        { "RemoveBall of a level not saved", d => { d.AddBall(1); d.RemoveBall(5); }, Fresh.Replace("balls0/0", "balls1/0").Replace("ballLv[]", "ballLv[1]") },
        { "RemoveBall below zero", d => d.RemoveBall(1), Fresh.Replace("balls0/0", "balls0/-1") },
        { "IncreaseMergedBall", d => d.IncreaseMergedBall(), Fresh.Replace("merged0", "merged1") },
        { "IncreaseBallIncomeLevel", d => d.IncreaseBallIncomeLevel(), Fresh.Replace("ballInc1", "ballInc2") },
        {
            "NextStageDataSetup",
            d =>
            {
                // Starts at 2 so that the expected 3 shows one step up rather than a fixed value.
                d.currentBuyPlanetIndex = 2;
                // These five planets must be gone afterwards: the expected line still has
                // planets0, ids[] and pos0.
                for (var i = 0; i < 5; i++) d.SavePlanetDataIdAndPosition(i, Vector3.Zero);
                // Two balls leave the total at 2 while the stage restarts with one ball of level
                // 1, hence balls2/1. The raised ball income falls back to 1 here, whereas the next
                // row shows NextLevelDataSetup keeping it at 2.
                d.AddBall(2); d.AddBall(1); d.IncreaseBallIncomeLevel(); d.isLevelCompleted = true;
                d.NextStageDataSetup();
            },
            Fresh.Replace("base0", "base3").Replace("firstFalse", "firstTrue").Replace("balls0/0", "balls2/1").Replace("ballLv[]", "ballLv[1]") // a new stage starts with its single ball
        },
        {
            "NextLevelDataSetup",
            d => { d.SavePlanetDataIdAndPosition(1, Vector3.Zero); d.IncreaseBallIncomeLevel(); d.NextLevelDataSetup(); },
            Fresh.Replace("firstFalse", "firstTrue").Replace("ballInc1", "ballInc2")
        },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void EachOperationChangesItsFieldsAndWritesTheFile(string name, Action<GamePlayDB> operation, string expected)
    {
        using var game = Records();
        var db = game.GamePlay;
        operation(db);
        Assert.Equal(expected, Summary(db));
        Assert.True(File.Exists(game.FileInData("GamePlayDB.dat")), name + " wrote no file");
        // Comparing with the record in memory also catches an operation that changes a field after
        // it has written.
        Assert.Equal(SaveStore.TextOf(db), File.ReadAllText(game.FileInData("GamePlayDB.dat")));
    }

    [Fact]
    public void ResetPlanetsDoesNotWriteByItself()
    {
        using var game = Records();
        game.GamePlay.SavePlanetDataIdAndPosition(1, Vector3.Zero);
        game.GamePlay.ResetPlanets();
        // The id is still in the file from the save before the reset, so a caller that wants the
        // reset kept has to save afterwards.
        Assert.Contains("\"planetIdList\":[1]", File.ReadAllText(game.FileInData("GamePlayDB.dat")));
    }

    [Fact]
    public void MoneyOperationsKeepTotalsApartFromBalances()
    {
        using var game = Records();
        var m = game.Money;
        m.IncreaseMoney(5);
        m.DecreaseMoney(2);
        // 5 in and 2 out: the balance is 3, while the total counts only what came in.
        Assert.Equal((3f, 5f), (m.Money, m.totalMoney));
        m.IncreaseGem(4);
        m.DecreaseGem(1);
        Assert.Equal((3f, 4f), (m.Gem, m.totalGem));
        m.ResetMoney();
        m.ResetTotalGem();
        // The resets are crossed on purpose, balance for money and total for gems, so one that
        // cleared both fields would show.
        Assert.Equal((0f, 5f, 3f, 0f), (m.Money, m.totalMoney, m.Gem, m.totalGem));
        m.ResetTotalMoney();
        m.ResetGem();
        // Taking 1 from an empty balance gives -1, with no stop at zero, and this write also
        // carries the resets made before it.
        m.DecreaseMoney(1);
        Assert.Equal("{\"Money\":-1,\"totalMoney\":0,\"Gem\":0,\"totalGem\":0}", File.ReadAllText(game.FileInData("MoneyDB.dat")));
    }

    /// <summary>
    /// Without equality of its own, one instance never equals another, so a planet is found in the
    /// live list only as itself.
    /// </summary>
    private sealed class Planet { }

    [Fact]
    public void SavedEntriesFollowThePlanetsPlaceInTheLiveList()
    {
        using var game = Records();
        var db = game.GamePlay;
        var a = new Vector3(1, 0, 0);
        var b = new Vector3(2, 0, 0);
        var c = new Vector3(3, 0, 0);
        var live = new List<Planet> { new(), new(), new() };
        db.SavePlanetDataIdAndPosition(0, a);
        db.SavePlanetDataIdAndPosition(1, b);
        // Repeats id 0, so finding an entry by its id could hit the wrong planet.
        db.SavePlanetDataIdAndPosition(0, c);

        // Index 1 in the live list selects entry 1. Entries 1 and 2 now share position c, so a
        // removal that searched by position would take the wrong one and leave ids 0,0.
        db.UpdatePlanet(live[1], 2, c, live);
        Assert.Equal(new[] { 0, 2, 0 }, db.planetIdList);
        Assert.Equal(new[] { a, c, c }, db.planetsPositions);

        // The saved entry must go first: once the planet has left the live list, its index can no
        // longer be found.
        db.RemovePlanet(live[2], live);
        live.RemoveAt(2);
        Assert.Equal(new[] { 0, 2 }, db.planetIdList);
        Assert.Equal(new[] { a, c }, db.planetsPositions);

        // A planet missing from the live list (a merge partner on its way out) touches no other planet's entry.
        db.UpdatePlanet(new Planet(), 5, b, live);
        db.RemovePlanet(new Planet(), live);
        Assert.Equal(new[] { 0, 2 }, db.planetIdList);
        Assert.Equal(new[] { a, c }, db.planetsPositions);
    }

    [Fact]
    public void UpdatingOrRemovingWithNoSavedPlanetsChangesNothing()
    {
        using var game = Records();
        var db = game.GamePlay;
        var p = new Planet();
        // The planet has index 0 in the live list but there is no entry 0, so both calls must pass
        // over it without throwing.
        db.UpdatePlanet(p, 3, Vector3.One, new[] { p });
        db.RemovePlanet(p, new[] { p });
        Assert.Empty(db.planetIdList);
        Assert.Empty(db.planetsPositions);
    }
}
