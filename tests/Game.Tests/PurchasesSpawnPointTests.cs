/*
 * Runs the game scene through FieldDriver to check that a planet on the spawn point blocks the
 * new-planet button. Occupancy is read from IsOccupied at the moment of the call, while the
 * button's state is read from its X scale, 1 shown and 0 hidden, after frames have run. Two tests
 * buy a planet with a click and then free the spot by dragging, delisting or destroying it; the
 * third begins with a saved planet.
 */
using System.Numerics;
using OrbitMerge.Game.Core;
using OrbitMerge.Game.Planets;
using OrbitMerge.Game.Purchases;
using OrbitMerge.TestSupport;

namespace OrbitMerge.Game.Tests;

public class PurchasesSpawnPointTests
{
    [Fact]
    public void TheNewPlanetButtonHidesWhileAPlanetSitsOnTheSpawnPointAndReturnsWhenItIsMoved()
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

    /// <summary>The planet last seen on the spot answers first; once it leaves the field list or is destroyed, the field decides.</summary>
    [Fact]
    public void APlanetSeenOnTheSpawnPointCountsOnlyWhileItIsStillInTheField()
    {
        using var f = new FieldDriver();
        f.Game.Frame(2);
        var button = f.Game.World.Find("NewPlanetBuyButton")!.GetComponent<IncrementalButtonController>()!;
        var spawn = f.Game.World.FindFirst<NewPlanetButtonEnableCheck>()!;
        f.Game.Test.Click(button.buyBtn!);
        f.Game.Seconds(1);
        var bought = Assert.Single(f.Live);
        var field = EX_GameManager.Instance!.PlanetControllers;
        Assert.True(spawn.IsOccupied());

        // The planet stays alive and in place and no frame runs between these calls, so the answer
        // has to follow the list's present content.
        field.Remove(bought);
        Assert.False(spawn.IsOccupied());
        field.Add(bought);
        Assert.True(spawn.IsOccupied());

        f.Game.World.Destroy(bought.GameObject);
        f.Game.Frame();
        Assert.False(spawn.IsOccupied());
        f.Game.Seconds(1);
        Assert.Equal(1f, button.Transform.LocalScale.X, 3);
    }

    /// <summary>A saved planet on the spawn point hides the button from the first frame; the tutorial's pointed button stays.</summary>
    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 1f)]
    public void AtSceneStartAPlanetOnTheSpawnPointHidesTheButtonUnlessTheTutorialPointsAtIt(bool tutorialAtStepFour, float scale)
    {
        using var f = new FieldDriver(new Tests.Support.GameFixtureOptions { DeferStart = true, Tutorial = tutorialAtStepFour });
        f.Game.ConfigureOnly();
        // The record and the tutorial settings must be written before LoadImmediately, because the
        // scene's first frame is already checked against them.
        f.Game.GamePlay.SavePlanetDataIdAndPosition(0, FieldTuning.SpawnPoint);
        f.Game.GamePlay.isFirstPlanet = false;
        if (tutorialAtStepFour)
        {
            f.Game.Settings.SetInt("Tutorial", 0);
            f.Game.Settings.SetInt("TutorialStep", 4);
        }
        f.Game.World.Scenes.LoadImmediately(OrbitMergeGame.GameScene);
        f.Game.Frame();
        var button = f.Game.World.Find("NewPlanetBuyButton")!.GetComponent<IncrementalButtonController>()!;
        Assert.Equal(scale, button.Transform.LocalScale.X, 3);
        // Thirty more frames show that the starting scale holds and was not just a first-frame
        // value.
        f.Game.Frame(30);
        Assert.Equal(scale, button.Transform.LocalScale.X, 3);

        f.Game.Test.Click(button.buyBtn!);
        f.Game.Frame(10);
        // The click tests more than looks: the hidden button sells nothing, leaving the 1 saved
        // planet, while the tutorial's button sells a second despite the occupied spot.
        Assert.Equal(tutorialAtStepFour ? 2 : 1, f.Live.Count);
    }
}
