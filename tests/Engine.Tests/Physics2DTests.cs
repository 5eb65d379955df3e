using System.Numerics;
using OrbitMerge.Engine.Physics;
using OrbitMerge.Engine.Scene;

namespace OrbitMerge.Engine.Tests;

public class Physics2DTests
{
    private static FakeRect Rect(PhysicsScene s, string name, Vector2 center, Vector2 size)
    {
        var go = s.Object(name, Vector3.Zero);
        return go.AddComponent(new FakeRect { ScreenCenter = center, ScreenSize = size });
    }

    /// <summary>A probe that follows the finger: a body and a small box on its own rectangle.</summary>
    private static FakeRect Probe(PhysicsScene s, Vector2 at)
    {
        var probe = Rect(s, "probe", at, new Vector2(20f, 20f));
        probe.GameObject.AddComponent(new Rigidbody2D());
        probe.GameObject.AddComponent(new BoxCollider2D());
        return probe;
    }

    [Fact]
    public void ProbeDraggedOverADropZoneEntersOnceAndLeavesOnce()
    {
        using var s = new PhysicsScene();
        var zone = Rect(s, "zone", new Vector2(270f, 100f), new Vector2(200f, 100f));
        zone.GameObject.AddComponent(new BoxCollider2D { IsTrigger = true });
        var probe = Probe(s, new Vector2(270f, 500f));

        for (var y = 500f; y >= 100f; y -= 50f) { probe.ScreenCenter = new Vector2(270f, y); s.Step(); }
        Assert.Equal(new[] { "probe+zone", "zone+probe" }, s.Lines.Order(StringComparer.Ordinal));

        probe.ScreenCenter = new Vector2(500f, 900f);
        s.Step();
        Assert.Equal(4, s.Lines.Count);
        Assert.Contains("zone-probe", s.Lines);
        Assert.Contains("probe-zone", s.Lines);
    }

    // Screen shapes that stand still with no body among them form no pair; a body given,
    // switched off and on, or a collider coming while nothing moves is seen at the next step.
    [Fact]
    public void AScreenBodyArrivingAfterQuietStepsIsSeenAtTheNextStep()
    {
        using var s = new PhysicsScene();
        var zone = Rect(s, "zone", new Vector2(100f, 100f), new Vector2(100f, 100f));
        zone.GameObject.AddComponent(new BoxCollider2D { IsTrigger = true });
        var probe = Rect(s, "probe", new Vector2(100f, 100f), new Vector2(20f, 20f));
        probe.GameObject.AddComponent(new BoxCollider2D());
        s.Step(3);
        Assert.Empty(s.Lines);

        var body = probe.GameObject.AddComponent(new Rigidbody2D());
        s.Step();
        Assert.Equal(new[] { "probe+zone", "zone+probe" }, s.Lines.Order(StringComparer.Ordinal));
        body.Enabled = false;
        s.Step(3);
        Assert.Equal(4, s.Lines.Count);
        body.Enabled = true;
        s.Step();
        Assert.Equal(6, s.Lines.Count);

        // A second probe with its own body comes onto the zone while the first stays put.
        s.Lines.Clear();
        var other = Probe(s, new Vector2(120f, 100f));
        s.Step();
        Assert.Equal(new[] { "probe+zone", "zone+probe" }, s.Lines.Order(StringComparer.Ordinal));
        Assert.True(s.Physics.AreTouching(zone.GetComponent<BoxCollider2D>()!, other.GetComponent<BoxCollider2D>()!));
    }

    // A shape sits on its object's first rectangle component as the components stand at the
    // step: one added later, one destroyed, or none left (the transform's point) moves it.
    [Fact]
    public void AShapeFollowsTheRectangleComponentsComingAndGoing()
    {
        using var s = new PhysicsScene();
        var zone = Rect(s, "zone", new Vector2(100f, 100f), new Vector2(100f, 100f));
        zone.GameObject.AddComponent(new BoxCollider2D { IsTrigger = true });
        var probe = s.Object("probe", new Vector3(500f, 500f, 0f));
        probe.AddComponent(new Rigidbody2D());
        var box = probe.AddComponent(new BoxCollider2D());
        s.Step();
        Assert.Empty(s.Lines);

        var rect = probe.AddComponent(new FakeRect { ScreenCenter = new Vector2(100f, 100f), ScreenSize = new Vector2(20f, 20f) });
        s.Step();
        Assert.Equal(new[] { "probe+zone", "zone+probe" }, s.Lines.Order(StringComparer.Ordinal));
        Assert.Equal(new Vector2(100f, 100f), box.ScreenCenter);

        rect.Destroy();
        s.Step(2);
        Assert.Equal(4, s.Lines.Count);
        Assert.Equal(new Vector2(500f, 500f), box.ScreenCenter);
    }

    // Zone at (100, 100); the probe's 20 x 20 box (half 10) placed at the given point.
    [Theory]
    [InlineData("box", 159f, 100f, true)]     // zone edge at 150, probe reaches 149
    [InlineData("box", 161f, 100f, false)]
    [InlineData("circle", 100f, 51f, true)]   // circle of radius 40 (half the shorter side of 100 x 80)
    [InlineData("circle", 100f, 49f, false)]
    [InlineData("circle", 140f, 140f, false)] // corner of the probe, still outside the circle
    [InlineData("circle", 135f, 135f, true)]
    public void ShapesSitOnTheirScreenRectangle(string zoneShape, float x, float y, bool overlaps)
    {
        using var s = new PhysicsScene();
        var zone = Rect(s, "zone", new Vector2(100f, 100f), new Vector2(100f, 80f));
        Collider2D zoneCollider = zoneShape == "box"
            ? zone.GameObject.AddComponent(new BoxCollider2D { IsTrigger = true })
            : zone.GameObject.AddComponent(new CircleCollider2D { IsTrigger = true });
        var probe = Probe(s, new Vector2(x, y));
        s.Step();
        Assert.Equal(overlaps, s.Physics.AreTouching(zoneCollider, probe.GetComponent<BoxCollider2D>()!));
    }

    [Fact]
    public void WithoutABodyOnEitherSideNothingReportsAndDisablingSendsExits()
    {
        using var s = new PhysicsScene();
        var zone = Rect(s, "zone", new Vector2(100f, 100f), new Vector2(100f, 100f));
        zone.GameObject.AddComponent(new BoxCollider2D { IsTrigger = true });
        var still = Rect(s, "still", new Vector2(100f, 100f), new Vector2(10f, 10f));
        still.GameObject.AddComponent(new CircleCollider2D());
        s.Step();
        Assert.Empty(s.Lines);

        // A plain object without a rectangle is a point at its transform's X and Y.
        var pointer = s.Object("pointer", new Vector3(120f, 80f, 0f));
        pointer.AddComponent(new Rigidbody2D());
        pointer.AddComponent(new CircleCollider2D { Radius = 5f });
        s.Step();
        Assert.Equal(new[] { "pointer+zone", "zone+pointer" }, s.Lines.Order(StringComparer.Ordinal));

        zone.GameObject.SetActive(false);
        Assert.Equal(new[] { "pointer+zone", "pointer-zone", "zone+pointer", "zone-pointer" }, s.Lines.Order(StringComparer.Ordinal));
        s.Step();
        Assert.Equal(4, s.Lines.Count);
    }
}
