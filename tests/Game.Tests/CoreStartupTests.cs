/*
 * Checks two things a game start depends on: recreating the saved planets, and reading planet
 * incomes from the "planetIncomeValues" setting. The restore tests defer the start, configure,
 * save planets and only then load the scene, because the data must be there when the scene comes
 * up; one uses FakePlanet, the other the field's real planets. The income tests read IncomeValue
 * from the registry's planet list in a running game, where the setting can change between reads.
 */
using System.Numerics;
using OrbitMerge.Engine.Diagnostics;
using OrbitMerge.Engine.Scene;
using OrbitMerge.Game.Core;
using OrbitMerge.Game.Tests.Support;

namespace OrbitMerge.Game.Tests;

public class CoreStartupTests
{
    /// <summary>Stands in for the field's planet: records its level and joins a live list, rewriting its entry like a real one.</summary>
    private sealed class FakePlanet : Component, ISavedPlanet
    {
        /// <summary>
        /// Static because the template creates the planets itself and has no way to be given a
        /// list. It must be set before planets are drawn, or DrawPlanet fails on null.
        /// </summary>
        public static List<FakePlanet> Live = null!;
        public int Level = -1;

        public void DrawPlanet(int levelIndex, bool isCreatedAfterMerge, bool isFirstTime)
        {
            Level = levelIndex;
            // The planet joins the list first, so the list passed to UpdatePlanet already contains
            // it.
            Live.Add(this);
            var db = Persistence.DB<Persistence.GamePlayDB>.Instance;
            db.UpdatePlanet(this, levelIndex, Transform.Position, Live);
        }
    }

    private static Template PlanetTemplate() => new("Planet", w =>
    {
        var go = w.CreateObject("Planet");
        go.AddComponent<FakePlanet>();
        return go;
    });

    [Fact]
    public void SavedPlanetsAreRecreatedInSavedOrderBeforeTheFirstFrame()
    {
        using var game = new GameFixture(new GameFixtureOptions { DeferStart = true });
        game.ConfigureOnly();
        var a = new Vector3(1, 0, 2);
        var b = new Vector3(-3, 0, 4);
        game.GamePlay.SavePlanetDataIdAndPosition(2, a);
        game.GamePlay.SavePlanetDataIdAndPosition(0, b);
        var live = new List<FakePlanet>();
        FakePlanet.Live = live;
        // Scene 1 is registered anew before it is loaded. The template is swapped after Build,
        // once the scene's GameDataLoadManager exists.
        game.World.Scenes.Register(1, "Game", w =>
        {
            Scenes.GameScene.Build(w);
            GameDataLoadManager.Instance!.planetTemplate = PlanetTemplate();
        });

        game.World.Scenes.LoadImmediately(1);
        // Loading alone creates no planets; they appear during the Frame call that follows.
        Assert.Empty(live);
        game.Frame();

        Assert.Equal(new[] { 2, 0 }, live.Select(p => p.Level));
        Assert.Equal(new[] { a, b }, live.Select(p => p.Transform.Position));
        // Each planet rewrites its saved entry while being recreated, so a shifted, lost or
        // doubled entry would show up here.
        Assert.Equal(new[] { 2, 0 }, game.GamePlay.planetIdList);
        Assert.Equal(new[] { a, b }, game.GamePlay.planetsPositions);
    }

    [Fact]
    public void TheFieldRecreatesSavedPlanetsInOrderIntoTheLivePlanetList()
    {
        using var game = new GameFixture(new GameFixtureOptions { DeferStart = true });
        game.ConfigureOnly();
        var a = new Vector3(1, 0, 2);
        var b = new Vector3(-2, 0, 4);
        game.GamePlay.SavePlanetDataIdAndPosition(2, a);
        game.GamePlay.SavePlanetDataIdAndPosition(0, b);

        game.World.Scenes.LoadImmediately(1);
        game.Frame(2);

        var live = EX_GameManager.Instance!.PlanetControllers;
        Assert.Equal(new[] { 2, 0 }, live.Select(p => p.PlanetTypeId));
        Assert.Equal(new[] { 2, 0 }, game.GamePlay.planetIdList);
        Assert.Equal(new[] { a, b }, live.Select(p => p.Transform.Position));
        Assert.Equal(new[] { a, b }, game.GamePlay.planetsPositions);
        // Still 2 and not 4: recreating saved planets must not count them again.
        Assert.Equal(2, game.GamePlay.totalPlanetNumber);
    }

    [Fact]
    public void NoSavedPlanetsRecreatesNothingAndNeedsNoTemplate()
    {
        using var game = new GameFixture();
        game.Frame(2);
        Assert.Same(game.GamePlay, GameDataLoadManager.Instance!.GamePlayDB);
        // Any line above or below Info fails the test, so an empty save has to load without a
        // single warning.
        Assert.DoesNotContain(game.Log.Lines, l => l.Level != LogLevel.Info);
    }

    /// <summary>
    /// A null list leaves the setting untouched and reads the defaults. In "1,,3" the empty piece
    /// keeps its place, so index 2 still gives 3.
    /// </summary>
    [Theory]
    [InlineData(null, 0, 1f)]
    [InlineData(null, 2, 7f)]
    [InlineData(null, 9, 700f)]
    [InlineData(null, 27, 1800f)]
    [InlineData("1,,3", 2, 3f)]
    [InlineData("1,,3", 0, 1f)]
    [InlineData("1.5,2.25", 1, 2.25f)]
    public void IncomeValueReadsTheTuningListAtTheLevelIndex(string? list, int level, float expected)
    {
        using var game = new GameFixture();
        if (list is not null) game.Settings.SetString("planetIncomeValues", list);
        var planet = GameRegistry.Of(game.World).PlanetsList.PlanetDataList[level];
        Assert.Equal(level, planet.PlanetTypeId);
        Assert.Equal(expected, planet.IncomeValue);
    }

    /// <summary>
    /// Index 1 is empty or not a number in the first two rows and takes the default 2; index 5 lies
    /// past the end of "1,2" and takes the default 65.
    /// </summary>
    [Theory]
    [InlineData("1,,3", 1, 2f)]
    [InlineData("1,x,3", 1, 2f)]
    [InlineData("1,2", 5, 65f)]
    public void ABadOrMissingEntryFallsBackToTheDefaultEntryWithOneWarning(string list, int level, float expected)
    {
        using var game = new GameFixture();
        game.Settings.SetString("planetIncomeValues", list);
        var planet = GameRegistry.Of(game.World).PlanetsList.PlanetDataList[level];
        Assert.Equal(expected, planet.IncomeValue);
        // The second read must give the same value without logging again, which the single warning
        // below confirms.
        Assert.Equal(expected, planet.IncomeValue);
        var warnings = game.Log.Lines.Where(l => l.Level == LogLevel.Warning).ToList();
        Assert.Single(warnings);
        Assert.Contains("planetIncomeValues", warnings[0].Message);
    }

    [Fact]
    public void IncomeValueFollowsAChangedListAtTheNextRead()
    {
        using var game = new GameFixture();
        var planet = GameRegistry.Of(game.World).PlanetsList.PlanetDataList[1];
        Assert.Equal(2f, planet.IncomeValue);
        game.Settings.SetString("planetIncomeValues", "5,6,7");
        // The planet was fetched before the change, so its income is not fixed at creation: index
        // 1 of "5,6,7" gives 6.
        Assert.Equal(6f, planet.IncomeValue);
    }
}
