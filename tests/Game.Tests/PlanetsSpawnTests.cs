/*
 * Checks the entry of new planets onto the field: the slide of a bought planet, the clamping of
 * levels outside the list, and the match between shop icons and field planets. Each test starts a
 * fresh FieldDriver and reads both the planet and its saved entry. Levels are indexes from 0 in
 * code but count from 1 in labels and sprite names.
 */
using System.Numerics;
using OrbitMerge.Game.Planets;

namespace OrbitMerge.Game.Tests;

public class PlanetsSpawnTests
{
    [Fact]
    public void ABoughtPlanetSlidesFromFiveShortIntoTheSpawnPointAndIsSavedThereAtOnce()
    {
        using var f = new FieldDriver();
        var spawn = f.Manager.spawnPoint!.Transform.Position;
        Assert.False(f.Manager.spawnPointVisual!.ActiveSelf);

        f.Manager.SpawnPlanetFromButton();
        var planet = Assert.Single(f.Live);
        Assert.Equal(spawn.Z - PlanetManager.BuySlideDistance, planet.Transform.Position.Z, 3);
        // The end of the slide is saved while the planet is still BuySlideDistance short of it, so
        // a quit during the slide does not store a place on the way.
        Assert.Equal(spawn, f.Game.GamePlay.planetsPositions.Single());
        Assert.Equal(0, f.Game.GamePlay.planetIdList.Single());
        Assert.True(f.Manager.spawnPointVisual!.ActiveSelf);

        f.Game.Seconds(0.2);
        Assert.Equal(spawn, planet.Transform.Position);
        Assert.Equal("Lv1", planet.PlanetVisualController!.planetText!.Text);
    }
}

/// <summary>
/// Checks that a level is clamped before it is used: 40 becomes 27, the label reads "Lv28", and the
/// saved entry holds 27 too, so the bad value does not return on the next start.
/// </summary>
public class PlanetsLevelRangeTests
{
    [Theory]
    [InlineData(40, 27)] // past the end: the last level
    [InlineData(-2, 0)]  // a negative level (a damaged save) draws the first level rather than failing
    public void LevelsOutsideTheListDrawTheNearestEnd(int asked, int drawn)
    {
        using var f = new FieldDriver();
        var planet = f.Place(asked, new System.Numerics.Vector3(1f, 0f, 1f));
        Assert.Equal(drawn, planet.PlanetTypeId);
        Assert.Equal("Lv" + (drawn + 1), planet.PlanetVisualController!.planetText!.Text);
        Assert.Equal(drawn, f.Game.GamePlay.planetIdList.Single());
    }
}

public class FieldLooksTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(12)]
    [InlineData(28)]
    public void PlanetIconsWearTheColoursOfTheirFieldPlanets(int levelNumber)
    {
        using var f = new FieldDriver();
        Assert.True(Engine.Rendering.SpriteLibrary.Of(f.Game.World).TryGet("planet_" + levelNumber, out var recipe));
        var icon = Assert.IsType<UI.SpriteRecipe>(recipe);
        // Sprite names count from 1 and looks from 0, so "planet_12" must match Look(11).
        var look = FieldTuning.Look(levelNumber - 1);
        Assert.Equal(look.Main, icon.Color);
        Assert.Equal(look.Ring, icon.Ringed);
    }
}
