using System.Numerics;
using OrbitMerge.Game.Planets;

namespace OrbitMerge.Game.Tests;

public class PlanetsSpawnTests
{
    [Fact]
    public void A_bought_planet_slides_from_five_short_into_the_spawn_point_and_is_saved_there_at_once()
    {
        using var f = new FieldDriver();
        var spawn = f.Manager.spawnPoint!.Transform.Position;
        Assert.False(f.Manager.spawnPointVisual!.ActiveSelf);

        f.Manager.SpawnPlanetFromButton();
        var planet = Assert.Single(f.Live);
        Assert.Equal(spawn.Z - PlanetManager.BuySlideDistance, planet.Transform.Position.Z, 3);
        Assert.Equal(spawn, f.Game.GamePlay.planetsPositions.Single());
        Assert.Equal(0, f.Game.GamePlay.planetIdList.Single());
        Assert.True(f.Manager.spawnPointVisual!.ActiveSelf);

        f.Game.Seconds(0.2);
        Assert.Equal(spawn, planet.Transform.Position);
        Assert.Equal("Lv1", planet.PlanetVisualController!.planetText!.Text);
    }
}
