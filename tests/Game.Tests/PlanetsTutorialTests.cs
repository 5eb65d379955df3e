using System.Numerics;
using OrbitMerge.Game.Planets;
using OrbitMerge.Game.Tutorial;

namespace OrbitMerge.Game.Tests;

public class PlanetsTutorialTests
{
    [Fact]
    public void AtStepFiveAReleaseMergesWithTheNestPlanetWhateverLiesUnderTheFinger()
    {
        using var f = new FieldDriver();
        var tutorial = f.Game.World.FindFirst<TutorialManager>()!;
        var nest = f.Place(0, new Vector3(3f, 0f, 3f));
        nest.GameObject.Tag = PlanetController.NestTag;
        var dropped = f.Place(0, new Vector3(-3f, 0f, -3f));
        tutorial.StartAt(5);

        f.Drag(dropped.Transform.Position, new Vector3(-1f, 0f, -1f));
        Assert.Equal(1, tutorial.canRelease);
        f.Game.Seconds(1.5);

        Assert.False(nest.IsAlive);
        Assert.Equal(1, dropped.PlanetTypeId);
        Assert.Single(f.Live);
        Assert.False(tutorial.IsTutorialActive); // the merge finishes the tutorial
    }

    [Fact]
    public void AStopWhileTheDroppedPlanetFliesOntoTheNestLeavesTheTwoPlanetsApart()
    {
        using var f = new FieldDriver(new Support.GameFixtureOptions { UseDataFolder = true });
        var tutorial = f.Game.World.FindFirst<TutorialManager>()!;
        var nestAt = new Vector3(3f, 0f, 3f);
        var pickUp = new Vector3(-3f, 0f, -3f);
        var nest = f.Place(0, nestAt);
        var dropped = f.Place(0, pickUp);
        tutorial.StartAt(5);

        // Dropped on the nest; the merge starts a frame later and flies for 0.15 s.
        f.Drag(dropped.Transform.Position, nestAt);
        Assert.True(f.Game.RunUntil(() => dropped.isMerging, 5), "the tutorial merge did not start");
        Assert.True(nest.IsAlive);
        Assert.Equal(new[] { nestAt, pickUp }, f.Game.GamePlay.planetsPositions);

        // The file says the same; the next start finds both planets apart, still at step 5.
        Assert.Contains("\"planetsPositions\":[{\"x\":3,\"y\":0,\"z\":3},{\"x\":-3,\"y\":0,\"z\":-3}]", File.ReadAllText(f.Game.FileInData("GamePlayDB.dat")));
        using var next = f.NextRun();
        Assert.Equal(new[] { nestAt, pickUp }, next.Live.Select(p => p.Transform.Position));
        Assert.Equal(5, next.Game.World.FindFirst<TutorialManager>()!.TutorialStep);
        Assert.Equal(0, next.Game.Log.WarningCount);
    }

    [Fact]
    public void WhileTheTutorialRunsTheSunIsNotNoticedAndReleasesOutsideItsStepsDoNothing()
    {
        using var f = new FieldDriver();
        var tutorial = f.Game.World.FindFirst<TutorialManager>()!;
        var planet = f.Place(0, new Vector3(-3f, 0f, -3f));
        // The tap part is over, so the release ends step 3 rather than waiting for taps.
        f.Game.Settings.SetInt("TutorialClicker", 1);
        tutorial.StartAt(3);
        var point = f.Game.World.CreateObject("TutorialPoint", new Vector3(1f, 0f, 1f));
        tutorial.planetTutorialPoint = point;

        // Step 3: the release puts the planet on the tutorial's point and moves on.
        f.Drag(planet.Transform.Position, FieldTuning.SunPosition);
        Assert.False(planet.isOnSun);
        Assert.Equal(new Vector3(1f, 0f, 1f), planet.Transform.Position);
        Assert.Equal(4, tutorial.TutorialStep);
        Assert.Equal(planet.Transform.Position, f.Game.GamePlay.planetsPositions.Single());

        // Step 4 takes no field input at all.
        f.Drag(planet.Transform.Position, new Vector3(-2f, 0f, 2f));
        Assert.Equal(new Vector3(1f, 0f, 1f), planet.Transform.Position);
    }
}
