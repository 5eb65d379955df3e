/*
 * Checks which level EX_LevelManager builds from the stored number, when the black hole help
 * appears, and that the nebula behind a level fills the view. AtLevel writes the number into a
 * store, starts a game on it and runs one frame, after which the level stands in the scene. A test
 * that needs two visits passes the same store to two games, one after the other, so what the first
 * visit saved is there for the second.
 */
using System.Numerics;
using OrbitMerge.Engine.Diagnostics;
using OrbitMerge.Engine.Rendering;
using OrbitMerge.Engine.Storage;
using OrbitMerge.Game.Core;
using OrbitMerge.Game.Tests.Support;

namespace OrbitMerge.Game.Tests;

public class LevelTests
{
    private static GameFixture AtLevel(int level, ISettingsStore? store = null)
    {
        // The number must be in the store before the fixture is built, since the level is chosen
        // during the start-up. A store handed in outlives the game, a new one serves a single
        // test.
        store ??= new MemorySettingsStore();
        store.SetInt("level", level);
        var f = new GameFixture(new GameFixtureOptions { Settings = store });
        f.Frame();
        return f;
    }

    private static EX_LevelManager Levels(GameFixture f) => f.World.FindFirst<EX_LevelManager>()!;

    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(7, 3)] // past the list: the last level again, the number keeps counting
    public void StoredLevelNumberSelectsTheLevelBuilt(int stored, int built)
    {
        using var f = AtLevel(stored);
        var levels = Levels(f);
        // The number and the index part past the end of the list: a stored 7 stays 7, but the
        // level built is index 3.
        Assert.Equal(stored, levels.currentLevelNumber);
        Assert.Equal(built, levels.CurrentLevelIndex());
        Assert.NotNull(levels.CurrentLevel()!.Built);
        Assert.Single(f.World.FindObjectsWithTag("Level"));
        Assert.Equal(built == EX_LevelManager.BlackHoleLevel, f.World.FindWithTag("BlackHole") is not null);
        Assert.False(f.Log.Contains("Invalid Level Index"));
    }

    [Fact]
    public void DamagedNegativeLevelLogsTheErrorAndStartsOverAtTheFirstLevel()
    {
        using var f = AtLevel(-3);
        Assert.True(f.Log.Contains("Invalid Level Index", LogLevel.Error));
        // The number is reset both in the manager and in the store, so the next start does not
        // meet the damaged value again.
        Assert.Equal(0, Levels(f).currentLevelNumber);
        Assert.Equal(0, f.Settings.GetInt("level", -1));
        Assert.Single(f.World.FindObjectsWithTag("Level"));
    }

    [Fact]
    public void LoadLevelOutOfRangeReturnsNoneAndKeepsTheCurrentLevel()
    {
        using var f = AtLevel(1);
        var levels = Levels(f);
        // Indices start at 0, so the count itself is the first one out of range.
        Assert.Null(levels.LoadLevel(levels.LevelCount()));
        Assert.Equal(1, levels.CurrentLevelIndex());
    }

    [Fact]
    public void BlackHoleHelpShowsOnTheFirstVisitWithItsButton3SLaterAndNeverAgain()
    {
        var store = new MemorySettingsStore();
        // The block disposes the first game before the second one starts on the same store.
        using (var f = AtLevel(2, store))
        {
            var levels = Levels(f);
            Assert.True(levels.TutorialPopup!.ActiveSelf);
            Assert.False(levels.tutorialButton!.ActiveSelf);
            // 2.9 s and then 0.2 s more put the two checks just before and just after the 3 s at
            // which the button appears.
            f.Seconds(2.9);
            Assert.False(levels.tutorialButton.ActiveSelf);
            f.Seconds(0.2);
            Assert.True(levels.tutorialButton.ActiveSelf);
        }

        using var again = AtLevel(2, store);
        Assert.False(Levels(again).TutorialPopup!.ActiveSelf);
        // Four seconds are longer than the button's delay, so a timer started by mistake would
        // have shown it.
        again.Seconds(4);
        Assert.False(Levels(again).tutorialButton!.ActiveSelf);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void NebulaWashFillsTheWholeViewSoItsEdgeNeverShows(int level)
    {
        using var f = AtLevel(level);
        var camera = Camera.MainOf(f.World)!;
        var nebula = f.World.FindObjectsWithTag("Level").Single().Children.Single(c => c.Name == "Nebula");
        // The nebula consists of several meshes, and the widest one decides how far it reaches.
        var widest = nebula.GetComponentsInChildren<MeshRenderer>().MaxBy(r => r.Scale.X)!;
        var centre = widest.Transform.Position;
        // Half the mesh's own width, multiplied by the scale it inherits from its parents, gives
        // the radius in world units.
        var radius = widest.Scale.X * 0.5f * widest.Transform.LossyScale.X;

        // The screen's corners and edge middles, followed down to the nebula's plane.
        foreach (var (x, y) in new[] { (0f, 0f), (0.5f, 0f), (1f, 0f), (0f, 0.5f), (1f, 0.5f), (0f, 1f), (0.5f, 1f), (1f, 1f) })
        {
            var ray = camera.ViewportPointToRay(new Vector2(x, y));
            // A level or rising ray would never meet the plane below, and the division that
            // follows would give no usable point.
            Assert.True(ray.Direction.Y < 0f, "the view looks down onto the nebula");
            // The height to fall divided by the fall per unit is the distance along the ray: from
            // height 10 to a plane at -2 with a direction of -0.8 it is -12 / -0.8 = 15.
            var ground = ray.Origin + ray.Direction * ((centre.Y - ray.Origin.Y) / ray.Direction.Y);
            // The plane is level, so the distance is measured in x and z alone.
            var fromCentre = new Vector2(ground.X - centre.X, ground.Z - centre.Z).Length();
            Assert.True(fromCentre < radius, $"view point ({x}, {y}) meets the nebula plane {fromCentre:F1} from its centre, radius {radius:F1}");
            Assert.True(Vector3.Distance(ray.Origin, ground) < camera.FarClip, "the far clip would cut the nebula short");
        }
    }
}
