using System.Numerics;
using OrbitMerge.Engine.Physics;
using OrbitMerge.Engine.UI;
using OrbitMerge.Game.Planets;

namespace OrbitMerge.Game.Tests;

public class PlanetsReleaseTests
{
    private static readonly Vector3 Partner = new(0f, 0f, 0f);
    private static readonly Vector3 PickUp = new(-3f, 0f, -3f);

    [Theory]
    [InlineData(0.9f, 2, true)]    // 0.9 snaps to 58/64 ≈ 0.906: close enough
    [InlineData(1.1f, 2, false)]   // touching, but 70/64 ≈ 1.094 away: back to the pick-up point
    [InlineData(1.25f, 2, false)]  // the bodies (1.3 across) still overlap: touching, so back rather than left half inside
    [InlineData(0.5f, 3, false)]   // another level
    public void APlanetLetGoOnAnotherMergesOnlyWhenEqualAndWithinOneUnit(float dx, int partnerLevel, bool merges)
    {
        using var f = new FieldDriver();
        var partner = f.Place(partnerLevel, Partner);
        var dropped = f.Place(2, PickUp);

        f.Drag(PickUp, new Vector3(dx, 0f, 0f));

        Assert.Same(partner, dropped.TriggeredPlanet);
        Assert.Equal(merges, dropped.isMerging);
        if (!merges)
        {
            Assert.Equal(PickUp, dropped.Transform.Position);
            // What is saved is where the planet is: a restart finds it back at its pick-up point.
            Assert.Equal(PickUp, f.Game.GamePlay.planetsPositions[1]);
            Assert.Equal(2, f.Live.Count);
        }
    }

    /// <summary>
    /// A planet carried over another one on its way (of another level) and let go on an equal
    /// planet merges, whichever of the two it touched last; it never stays stacked on its partner.
    /// </summary>
    [Theory]
    [InlineData(-1.6f, 0f)]   // the one passed is left after the partner is reached
    [InlineData(-1.0f, 0.2f)] // the one passed still touches at the drop
    public void APlanetCarriedPastAnotherOntoAnEqualPlanetMerges(float passedX, float passedZ)
    {
        using var f = new FieldDriver();
        var partner = f.Place(2, Partner);
        var passed = f.Place(4, new Vector3(passedX, 0f, passedZ));
        var dropped = f.Place(2, PickUp);

        // Under the passed planet first, then onto the partner.
        f.Drag(PickUp, new Vector3(passedX, 0f, passedZ - 0.9f), new Vector3(-0.9f, 0f, -0.2f), Partner + new Vector3(0f, 0f, -0.2f));

        Assert.True(dropped.isMerging || !partner.IsAlive, $"no merge: touching {dropped.TriggeredPlanet?.PlanetTypeId}");
        f.Game.Seconds(1.5);
        Assert.Equal(2, f.Live.Count);
        Assert.Contains(f.Live, p => p.PlanetTypeId == 3);
        Assert.Contains(passed, f.Live);
    }

    [Fact]
    public void APlanetLetGoOnEmptyGroundStaysAndIsSavedThere()
    {
        using var f = new FieldDriver();
        f.Place(2, Partner);
        var dropped = f.Place(2, PickUp);
        var spot = new Vector3(3f, 0f, -1f);

        f.Drag(PickUp, spot);

        Assert.Null(dropped.TriggeredPlanet);
        Assert.InRange(Vector3.Distance(dropped.Transform.Position, spot), 0f, 0.05f);
        Assert.Equal(dropped.Transform.Position, f.Game.GamePlay.planetsPositions[1]);
    }

    [Fact]
    public void APlanetLetGoOnTheSunGoesBackEvenOntoAnEqualPlanet()
    {
        using var f = new FieldDriver();
        var sun = FieldTuning.SunPosition;
        f.Place(1, sun + new Vector3(0.4f, 0f, 0f));
        var dropped = f.Place(1, PickUp);

        f.Drag(PickUp, sun);

        Assert.True(dropped.isOnSun);
        Assert.False(dropped.isMerging);
        Assert.Equal(PickUp, dropped.Transform.Position);
    }

    [Fact]
    public void APlanetLetGoOverADropZoneOfTheInterfaceGoesBack()
    {
        using var f = new FieldDriver();
        var world = f.Game.World;
        f.Place(1, Partner);
        var dropped = f.Place(1, PickUp);
        var target = new Vector3(0.3f, 0f, 0f);

        // A drop zone laid over the partner's place on screen.
        var zone = world.CreateObject("DropZone", f.Game.World.Find("Canvas"));
        var rect = zone.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(300f, 300f);
        rect.SetScreenPosition(f.ScreenOf(target));
        zone.AddComponent<BoxCollider2D>().IsTrigger = true;
        f.Game.Frame();

        f.Drag(PickUp, target);

        Assert.False(dropped.isMerging);
        Assert.Equal(PickUp, dropped.Transform.Position);
        Assert.False(world.FindFirst<PlanetUITriggerHolder>()!.trigger); // the probe is parked again
    }

    [Fact]
    public void TwoTopLevelPlanetsLetGoOnEachOtherStayOverlapping()
    {
        using var f = new FieldDriver();
        // Two top planets earn the stage's target in moments, and a won stage clears the field.
        f.Game.World.FindFirst<Core.EX_GameManager>()!.stageTargetMoneys.Clear();
        f.Place(27, Partner);
        var dropped = f.Place(27, PickUp);

        f.Drag(PickUp, new Vector3(0.5f, 0f, 0f));
        f.Game.Seconds(1.5);

        Assert.False(dropped.isMerging);
        Assert.Equal(2, f.Live.Count);
        Assert.InRange(dropped.Transform.Position.X, 0.45f, 0.55f);
        Assert.Equal(0f, f.Game.Money.Gem);
    }

    /// <summary>
    /// A planet picked up shows its level label: one that reads wrong (or is empty) is written
    /// anew, and one that already reads right is kept as it is.
    /// </summary>
    [Theory]
    [InlineData("Lv3", true)]
    [InlineData("Lv4", false)]
    [InlineData("Lv", false)]
    [InlineData("", false)]
    [InlineData("Lv30", false)]
    public void APickUpShowsTheLevelLabelAndKeepsOneThatReadsRight(string before, bool kept)
    {
        using var f = new FieldDriver();
        var planet = f.Place(2, PickUp);
        var label = planet.PlanetVisualController!.planetText!;
        label.Text = before;

        f.Drag(PickUp, PickUp + new Vector3(0.5f, 0f, 0f));

        Assert.Equal("Lv3", label.Text);
        if (kept) Assert.Same(before, label.Text);
    }
}

public class PlanetsSunRangeTests
{
    [Fact]
    public void APlanetInTheSunRangeShowsItsSparklesAndLosesThemWhenItLeaves()
    {
        using var f = new FieldDriver();
        var inRange = FieldTuning.SunPosition + new Vector3(FieldTuning.SunRangeRadius - 1f, 0f, 0f);
        var planet = f.Place(0, new Vector3(-3f, 0f, -3f));
        var sparkles = planet.PlanetVisualController!.SunParticle!;
        Assert.False(sparkles.ActiveSelf);

        f.Drag(planet.Transform.Position, inRange);
        Assert.True(planet.isOnSunRange);
        Assert.False(planet.isOnSun);
        Assert.True(sparkles.ActiveSelf);
        Assert.InRange(Vector3.Distance(planet.Transform.Position, inRange), 0f, 0.05f); // it stays there

        f.Drag(planet.Transform.Position, new Vector3(-3f, 0f, -3f));
        Assert.False(planet.isOnSunRange);
        Assert.False(sparkles.ActiveSelf);
    }
}

public class FieldDropZoneTests
{
    [Theory]
    [InlineData("TopBar")]
    [InlineData("BottomDropZone")]
    public void APlanetLetGoUnderTheCountersOrTheBuyRowGoesBack(string zone)
    {
        using var f = new FieldDriver();
        var planet = f.Place(0, new Vector3(-3f, 0f, -3f));
        var bar = f.Game.World.Find(zone)!.GetComponent<RectTransform>()!;
        var camera = Engine.Rendering.Camera.MainOf(f.Game.World)!;
        var ray = camera.ScreenPointToRay(bar.ScreenCenter);
        var underBar = ray.Origin + ray.Direction * (-ray.Origin.Y / ray.Direction.Y);

        Assert.InRange(underBar.Z, -FieldTuning.MaxZ, FieldTuning.MaxZ); // on the ground, so the drag does reach it
        f.Drag(planet.Transform.Position, underBar);

        Assert.Equal(new Vector3(-3f, 0f, -3f), planet.Transform.Position);
    }
}

/// <summary>What the saved record holds after drops that merge or are refused, read back by the next run.</summary>
public class PlanetsReleaseRecordTests
{
    private static readonly Vector3 A = new(0f, 0f, 0f);
    private static readonly Vector3 B = new(-3f, 0f, -3f);
    private static readonly Vector3 C = new(3f, 0f, -3f);
    private static readonly Vector3 D = new(3f, 0f, 3f);

    private static (int Level, Vector3 At)[] Saved(FieldDriver f) =>
        f.Game.GamePlay.planetIdList.Zip(f.Game.GamePlay.planetsPositions).OrderBy(p => p.Second.X).ThenBy(p => p.Second.Z).ToArray();

    private static (int Level, Vector3 At)[] OnField(FieldDriver f) =>
        f.Live.Select(p => (p.PlanetTypeId, p.Transform.Position)).OrderBy(p => p.Item2.X).ThenBy(p => p.Item2.Z).ToArray();

    /// <summary>
    /// B merges into A; while the merge plays, C is dropped onto the pair. C's level is that of
    /// the pair before the merge (2) or after it (3): a merging planet takes no partner either way.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void APlanetDroppedOnARunningMergeGoesBackAndNoSavedPlanetIsLostOrMade(int droppedLevel)
    {
        using var first = new FieldDriver(new Tests.Support.GameFixtureOptions { UseDataFolder = true });
        first.Place(2, A);
        first.Place(2, B);
        var c = first.Place(droppedLevel, C);
        first.Place(0, D);

        first.Drag(B, new Vector3(0.3f, 0f, 0f));
        first.Drag(C, new Vector3(0.2f, 0f, 0.2f));
        Assert.Equal(C, c.Transform.Position);
        first.Game.Seconds(2.0);

        (int, Vector3)[] expected = [(3, A), (0, D), (droppedLevel, C)];
        expected = expected.OrderBy(p => p.Item2.X).ThenBy(p => p.Item2.Z).ToArray();
        Assert.Equal(3, first.Live.Count);
        var merged = first.Live.Single(p => p.PlanetTypeId == 3 && p != c);
        Assert.Equal(A.X, merged.Transform.Position.X, 2);
        Assert.Equal(A.Z, merged.Transform.Position.Z, 2);

        using var next = first.NextRun();
        Assert.Equal(3, next.Live.Count);
        var saved = Saved(next);
        Assert.Equal(expected.Select(e => e.Item1), saved.Select(s => s.Level));
        for (var i = 0; i < expected.Length; i++) Assert.True(Vector3.Distance(expected[i].Item2, saved[i].At) < 0.01f, $"{saved[i]} for {expected[i]}");
        Assert.Equal(saved.Select(s => s.Level), OnField(next).Select(p => p.Item1));
    }

    [Fact]
    public void ARefusedDropIsSavedWhereThePlanetWentBackTo()
    {
        using var first = new FieldDriver(new Tests.Support.GameFixtureOptions { UseDataFolder = true });
        first.Place(6, A);
        var low = first.Place(4, B);
        first.Drag(B, new Vector3(0.2f, 0f, 0f));
        Assert.Equal(B, low.Transform.Position);

        using var next = first.NextRun();
        Assert.Equal([(4, B), (6, A)], OnField(next).Select(p => (p.Item1, p.Item2)).OrderBy(p => p.Item1).ToArray());
    }
}
