using GAME;
using OrbitMerge.Game.Persistence;
using OrbitMerge.Game.Planets;
using OrbitMerge.Game.Tests.Support;
using OrbitMerge.Game.Upgrades;

namespace OrbitMerge.Game.Tests;

/// <summary>The five upgrades' prices, caps, values and effects, with the default tuning lists, in the real scene.</summary>
public class UpgradesDataTests
{
    public enum Member { Expand, BasePlanet, Income, BallSpeed, Offline }

    /// <summary>The scene at a level index, after <paramref name="seed"/> set up the records and settings.</summary>
    internal static GameFixture Scene(int levelIndex = 0, Action<GameFixture>? seed = null)
    {
        var f = new GameFixture(new GameFixtureOptions { DeferStart = true });
        f.ConfigureOnly();
        f.Settings.SetInt("level", levelIndex);
        seed?.Invoke(f);
        f.World.Scenes.LoadImmediately(OrbitMergeGame.GameScene);
        f.Frame(2);
        return f;
    }

    private static BaseUpgradeData Data(GameFixture f, Member m) => UpgradeDataSet.Of(f.World).All[(int)m];

    /// <summary>Puts the member's saved level at <paramref name="purchases"/> purchases.</summary>
    private static void SetLevel(GameFixture f, Member m, int purchases)
    {
        var r = f.GamePlay;
        switch (m)
        {
            case Member.Expand: r.expandLevel = purchases; break;
            case Member.BasePlanet: r.currentBuyPlanetIndex = purchases; break;
            case Member.Income: r.totalIncomeLevel = purchases; r.totalIncome = 1f + purchases; break;
            case Member.BallSpeed: r.ballSpeedLevel = purchases; break;
            case Member.Offline: r.offlineCashEarnLevel = r.offlineGemEarnLevel = purchases; break;
        }
    }

    // Level number (1, 2, 5), member, the purchase count at which the cap holds (the base planet:
    // its shown level, index + 1, meets the cap), and the first two prices.
    [Theory]
    [InlineData(1, Member.Expand, 4, 2f, 200f)]
    [InlineData(2, Member.Expand, 6, 2f, 200f)]
    [InlineData(5, Member.Expand, 10, 2f, 200f)]
    [InlineData(1, Member.BasePlanet, 9, 100f, 200f)]
    [InlineData(2, Member.BasePlanet, 14, 100f, 200f)]
    [InlineData(5, Member.BasePlanet, 19, 100f, 200f)]
    [InlineData(1, Member.Income, 10, 100f, 200f)]
    [InlineData(5, Member.Income, 10, 100f, 200f)]
    [InlineData(1, Member.BallSpeed, 10, 100f, 200f)]
    [InlineData(2, Member.BallSpeed, 20, 100f, 200f)]
    [InlineData(5, Member.BallSpeed, 25, 100f, 200f)]
    [InlineData(1, Member.Offline, 3, 100f, 200f)]
    [InlineData(2, Member.Offline, 10, 100f, 200f)]
    [InlineData(5, Member.Offline, 20, 100f, 200f)]
    public void DefaultPricesAndCapsPerLevel(int levelNumber, Member m, int capAt, float first, float second)
    {
        using var f = Scene(levelNumber - 1);
        var data = Data(f, m);
        Assert.Equal(first, data.CalculateCost());
        SetLevel(f, m, 1);
        Assert.Equal(second, data.CalculateCost());

        SetLevel(f, m, capAt - 1);
        Assert.Equal(Shown(m, capAt - 1), data.GetCurrentLevel());
        // Past the end of the ten prices the last one repeats.
        Assert.Equal(MathF.Min(1000f, 100f * capAt), data.CalculateCost());

        SetLevel(f, m, capAt);
        Assert.Equal(-1f, data.GetCurrentLevel());
        Assert.True(data.IsAtCap);
        Assert.Equal(Shown(m, capAt), data.currentLevelMax);
    }

    /// <summary>The value a field shows after <paramref name="purchases"/> purchases, with the default tuning.</summary>
    private static float Shown(Member m, int purchases) => m switch
    {
        Member.Expand or Member.BasePlanet => purchases + 1,
        Member.Income => 1f + purchases,
        Member.BallSpeed => UpgradeRules.SpawnDelay(0.5f, 10f, purchases),
        _ => (5f + purchases) * 3600f,
    };

    [Fact]
    public void TheExpansionCostsTwoGemsThenTwoHundredAndIsCappedAfterFourOnTheFirstLevel()
    {
        using var f = Scene();
        var expand = UpgradeDataSet.Of(f.World).Expand;
        var paid = new List<float>();
        while (!expand.IsAtCap)
        {
            paid.Add(expand.CalculateCost());
            expand.Upgrade();
        }
        Assert.Equal([2f, 200f, 300f, 400f], paid);
        Assert.Equal(4, f.GamePlay.expandLevel);
        Assert.Equal(-1f, expand.GetCurrentLevel());
        Assert.Equal(5f, expand.currentLevelMax); // the shown level
    }

    [Fact]
    public void PastTheEndOfARemoteCostListTheLastPriceRepeats()
    {
        using var f = Scene(4, s => s.Settings.SetString("incomeUpgradeCostList", "5,7.5"));
        var income = UpgradeDataSet.Of(f.World).Income;
        Assert.Equal(5f, income.CalculateCost());
        f.GamePlay.totalIncomeLevel = 1;
        Assert.Equal(7.5f, income.CalculateCost());
        f.GamePlay.totalIncomeLevel = 7;
        Assert.Equal(7.5f, income.CalculateCost());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public void TenIncomePurchasesReachTheCapAtEveryLevelAndItShowsTheTotalIncome(int levelIndex)
    {
        using var f = Scene(levelIndex);
        var income = UpgradeDataSet.Of(f.World).Income;
        Assert.Equal(1f, income.GetCurrentLevel());
        Assert.Equal(2f, income.GetNextLevel());
        for (var i = 0; i < 10; i++)
        {
            Assert.False(income.IsAtCap);
            income.Upgrade();
        }
        Assert.Equal(-1f, income.GetCurrentLevel());
        Assert.Equal(11f, income.currentLevelMax);
        Assert.Equal(11f, f.GamePlay.totalIncome);
        Assert.Equal(10, f.GamePlay.totalIncomeLevel);
    }

    [Fact]
    public void BallSpeedShowsTheDelaySteppedPerLevelAndAPurchaseRetimesEveryLauncher()
    {
        using var f = Scene(seed: s =>
        {
            for (var pipe = 1; pipe <= 4; pipe++) s.Settings.SetInt("pipe" + pipe, 1);
        });
        var speed = UpgradeDataSet.Of(f.World).BallSpeed;
        Assert.Equal(0.5f, speed.GetCurrentLevel());
        Assert.Equal(0.45f, speed.GetNextLevel());
        var stepped = 0.5f;
        for (var i = 0; i < 3; i++) stepped += 10f * stepped / -100f;
        Assert.Equal(stepped, UpgradeRules.SpawnDelay(0.5f, 10f, 3));
        Assert.Equal(0f, UpgradeRules.SpawnDelay(0.5f, 100f, 1)); // shown as 0; the launchers keep their floor

        speed.Upgrade();
        var spawner = f.World.FindFirst<BallSpawnManager>()!;
        Assert.Equal(0.45f, spawner.checkInterval);
        // Three balls are a short roster; with no least flight time each launcher runs the plain interval.
        spawner.minFlightSeconds = 0f;
        // Every launcher, main and pipes, now throws one ball every 0.45 s.
        var launchers = new List<Func<int>> { () => spawner.currentThrowBallIndex };
        foreach (var pipe in spawner.pipeControllers) launchers.Add(() => pipe.currentThrowBallIndex);
        spawner.SpawnBallFromButton(1);
        spawner.SpawnBallFromButton(1); // three balls, so the index shows the launches
        f.Frame();
        var before = launchers.Select(l => l()).ToArray();
        f.Seconds(0.45 * 2 + 0.001);
        var after = launchers.Select(l => l()).ToArray();
        for (var i = 0; i < before.Length; i++) Assert.Equal((before[i] + 2) % 3, after[i]);
    }

    [Fact]
    public void OfflineEarningShowsMoneyAndGemsPerHourAndOnePurchaseRaisesBothLevels()
    {
        using var f = Scene();
        var offline = UpgradeDataSet.Of(f.World).OfflineEarning;
        Assert.Equal(18000f, offline.GetCurrentLevel());
        Assert.Equal(7200f, offline.gemValue);
        Assert.Equal(21600f, offline.GetNextLevel());
        Assert.Equal(10800f, offline.gemValueNextLevel);

        offline.Upgrade();
        Assert.Equal((1, 1), (f.GamePlay.offlineCashEarnLevel, f.GamePlay.offlineGemEarnLevel));
        Assert.Equal(21600f, offline.GetCurrentLevel());
        Assert.Equal(25200f, offline.GetNextLevel());
    }

    [Theory]
    [InlineData(0, 1)] // the latest planet rises to the new base level
    [InlineData(5, 5)] // a higher latest planet stays
    public void TheBasePlanetPurchaseKeepsTheLatestPlanetAtLeastTheBaseAndLiftsLowerPlanets(int latest, int expected)
    {
        using var f = Scene(seed: s => s.Settings.SetInt("LastesPlanetIndexKey", latest));
        var driver = f.World.FindFirst<PlanetManager>()!;
        var low = driver.InstantiatePlanet(new System.Numerics.Vector3(-3f, 0f, -3f)).GetComponent<PlanetController>()!;
        f.GamePlay.SavePlanetDataIdAndPosition(0, low.Transform.Position);
        low.DrawPlanet(0, false, false);
        f.Frame();

        UpgradeDataSet.Of(f.World).BasePlanet.Upgrade();
        Assert.Equal(1, f.GamePlay.currentBuyPlanetIndex);
        Assert.Equal(expected, driver.LatestPlanetId);
        Assert.Equal(1, low.PlanetTypeId);
    }
}
