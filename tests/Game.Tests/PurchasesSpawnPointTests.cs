using System.Numerics;
using OrbitMerge.Game.Planets;
using OrbitMerge.Game.Purchases;
using OrbitMerge.TestSupport;

namespace OrbitMerge.Game.Tests;

public class PurchasesSpawnPointTests
{
    [Fact]
    public void The_new_planet_button_hides_while_a_planet_sits_on_the_spawn_point_and_returns_when_it_is_moved()
    {
        using var f = new FieldDriver();
        f.Game.Frame(2);
        var button = f.Game.World.Find("NewPlanetBuyButton")!.GetComponent<IncrementalButtonController>()!;
        var spawn = f.Game.World.FindFirst<NewPlanetButtonEnableCheck>()!;
        Assert.Equal(1f, button.Transform.LocalScale.X, 3);

        // A fresh record's first planet is free.
        f.Game.Test.Click(button.buyBtn!);
        f.Game.Seconds(1);
        var bought = Assert.Single(f.Live);
        Assert.True(spawn.IsOccupied());
        Assert.Equal(0f, button.Transform.LocalScale.X, 3);

        f.Drag(bought.Transform.Position, new Vector3(3f, 0f, 2f));
        f.Game.Seconds(1);
        Assert.False(spawn.IsOccupied());
        Assert.Equal(1f, button.Transform.LocalScale.X, 3);
    }
}
