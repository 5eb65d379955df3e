using System.Numerics;
using OrbitMerge.Engine.Physics;
using OrbitMerge.Engine.Scene;

namespace OrbitMerge.Engine.Tests;

public class PhysicsQueryTests
{
    private static Collider Shape(PhysicsScene s, string name, string shape, Vector3 at, float yawDegrees = 0f, Vector3? scale = null, string layer = "Default", bool trigger = false)
    {
        var go = s.Object(name, at);
        go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
        go.Transform.LocalScale = scale ?? Vector3.One;
        go.Layer = LayerMask.NameToLayer(layer);
        return shape == "sphere"
            ? go.AddComponent(new SphereCollider { Radius = 0.5f, IsTrigger = trigger })
            : go.AddComponent(new BoxCollider { Size = Vector3.One, IsTrigger = trigger });
    }

    // A moving shape (trigger, on a body) placed against a static solid one; every shape has
    // unit size before rotation and scale.
    [Theory]
    [InlineData("sphere", "sphere", 0.99f, 0f, 1f, true)]
    [InlineData("sphere", "sphere", 1.01f, 0f, 1f, false)]
    [InlineData("sphere", "sphere", 1.9f, 0f, 3f, true)]    // the scaled sphere takes its largest axis
    [InlineData("sphere", "box", 0.99f, 0f, 1f, true)]
    [InlineData("sphere", "box", 1.05f, 45f, 1f, true)]     // the turned box's corner reaches out to 0.707
    [InlineData("sphere", "box", 1.25f, 45f, 1f, false)]
    [InlineData("sphere", "box", 2.4f, 0f, 4f, true)]       // scaled box: half width 2
    [InlineData("box", "box", 0.99f, 0f, 1f, true)]
    [InlineData("box", "box", 1.15f, 45f, 1f, true)]        // corner of the turned box into the face
    [InlineData("box", "box", 1.25f, 45f, 1f, false)]
    public void ShapesOverlapAsTheyStandTurnedAndScaled(string moving, string fixedShape, float distance, float yaw, float scale, bool overlaps)
    {
        using var s = new PhysicsScene();
        var a = Shape(s, "a", moving, Vector3.Zero, trigger: true);
        a.GameObject.AddComponent(new Rigidbody { IsKinematic = true });
        var b = Shape(s, "b", fixedShape, new Vector3(distance, 0f, 0f), yaw, new Vector3(scale, scale, scale));
        s.Step();
        Assert.Equal(overlaps, s.Physics.AreTouching(a, b));
    }

    [Fact]
    public void TurnedBoxesWhoseBoundsMeetOverlapOnlyWhenTheirFacesDo()
    {
        using var s = new PhysicsScene();
        // The turned cube is a diamond |x| + |z| <= 0.707 seen from above; the other cube's
        // corner nearest to it sits at (0.5, 0.5) relative to it, inside its bounds but out of it.
        var a = Shape(s, "a", "box", Vector3.Zero, 45f, trigger: true);
        a.GameObject.AddComponent(new Rigidbody { IsKinematic = true });
        var b = Shape(s, "b", "box", new Vector3(1f, 0f, 1f));
        s.Step();
        Assert.False(s.Physics.AreTouching(a, b));
        b.Transform.Position = new Vector3(0.9f, 0f, 0.9f);
        s.Step();
        Assert.False(s.Physics.AreTouching(a, b));
        b.Transform.Position = new Vector3(0.8f, 0f, 0.8f);
        s.Step();
        Assert.True(s.Physics.AreTouching(a, b));
    }

    // Two cubes meeting edge to edge: the first turned 45° about Z (a ridge along Z on top),
    // the second 45° about X (a ridge along X below), raised by h. Their ridges cross: apart
    // when h > √2, and every face axis would only part them beyond h = 1.915. The whole pair is
    // turned at a slant, so the bounds overlap and only the edge-by-edge axis tells them apart.
    [Theory]
    [InlineData(1.5f, false)]
    [InlineData(1.3f, true)]
    public void BoxesMeetingEdgeToEdgeAreToldApartByTheCrossedEdgesAxis(float h, bool overlaps)
    {
        using var s = new PhysicsScene();
        var slant = Quaternion.CreateFromYawPitchRoll(0.4f, 0.6f, 0.2f);
        var quarter = MathF.PI / 4f;
        var a = Shape(s, "a", "box", Vector3.Zero, trigger: true);
        a.Transform.Rotation = slant * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, quarter);
        a.GameObject.AddComponent(new Rigidbody { IsKinematic = true });
        var b = Shape(s, "b", "box", Vector3.Transform(new Vector3(0f, h, 0f), slant));
        b.Transform.Rotation = slant * Quaternion.CreateFromAxisAngle(Vector3.UnitX, quarter);
        s.Step();
        Assert.True(a.Bounds.Intersects(b.Bounds));
        Assert.Equal(overlaps, s.Physics.AreTouching(a, b));
    }

    public static TheoryData<string, string?, bool, string?> RayCases => new()
    {
        // mask layers ("" = no mask), hit triggers, expected collider
        { "nearest of everything", null, true, "near" },
        { "mask picks the far ground", "Ground", true, "ground" },
        { "two layers, nearest wins", "Ground,Planet", true, "near" },
        { "triggers skipped", "Planet", false, "planet" },
        { "layer nobody is on", "Nothing", true, null },
    };

    [Theory]
    [MemberData(nameof(RayCases))]
    public void RaysHitTheNearestColliderOfTheMask(string why, string? layers, bool hitTriggers, string? expected)
    {
        using var s = new PhysicsScene();
        // Looking down the -Y axis from far above: a trigger range, a planet, then the ground.
        Shape(s, "near", "sphere", new Vector3(0f, 3f, 0f), layer: "Planet", trigger: true).GameObject.Transform.LocalScale = new Vector3(2f);
        Shape(s, "planet", "sphere", new Vector3(0f, 1f, 0f), layer: "Planet");
        Shape(s, "ground", "box", Vector3.Zero, scale: new Vector3(100f, 0.2f, 100f), layer: "Ground");
        Shape(s, "hidden", "sphere", new Vector3(0f, 5000f, 0f), layer: "Ignore Raycast");

        var ray = new Ray(new Vector3(0f, 1e6f, 0f), new Vector3(0f, -3f, 0f));
        var mask = layers is null ? (LayerMask?)null : LayerMask.GetMask(layers.Split(','));
        var hit = s.Physics.Raycast(ray, out var info, mask: mask, hitTriggers: hitTriggers);

        Assert.True(hit == (expected is not null), why);
        if (expected is null) return;
        Assert.Equal(expected, info.Collider.Name);
        var top = expected switch { "near" => 4f, "planet" => 1.5f, _ => 0.1f };
        Assert.Equal(1e6f - top, info.Distance, 1f);
        Assert.Equal(top, info.Point.Y, 0.1f);
        Assert.Equal(Vector3.UnitY, info.Normal);
    }

    [Fact]
    public void RayStartingInsideAShapeHitsWhatLiesBeyondAndRespectsMaxDistance()
    {
        using var s = new PhysicsScene();
        Shape(s, "around", "sphere", Vector3.Zero, scale: new Vector3(10f));
        Shape(s, "wall", "box", new Vector3(0f, 0f, 20f), yawDegrees: 30f);
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        Assert.True(s.Physics.Raycast(ray, out var hit));
        Assert.Equal("wall", hit.Collider.Name);
        Assert.False(s.Physics.Raycast(ray, out _, maxDistance: 15f));
        Assert.False(s.Physics.Raycast(new Ray(Vector3.Zero, Vector3.Zero), out _));
        Assert.True(s.World.Log.WarningCount > 0);
    }

    [Fact]
    public void OverlapSphereFindsWhatTouchesItThroughAMask()
    {
        using var s = new PhysicsScene();
        Shape(s, "touching", "sphere", new Vector3(1.5f, 0f, 0f), layer: "Planet");
        Shape(s, "turnedBox", "box", new Vector3(0f, 0f, 1.6f), yawDegrees: 45f, layer: "Planet", trigger: true);
        Shape(s, "far", "sphere", new Vector3(3f, 0f, 0f), layer: "Planet");
        Shape(s, "ground", "box", new Vector3(0f, -0.9f, 0f), layer: "Ground");
        var results = new List<Collider> { null! };

        Assert.Equal(3, s.Physics.OverlapSphere(Vector3.Zero, 1f, results));
        Assert.Equal(new[] { "ground", "touching", "turnedBox" }, results.Select(c => c.Name).Order(StringComparer.Ordinal));
        s.Physics.OverlapSphere(Vector3.Zero, 1f, results, LayerMask.GetMask("Planet"), hitTriggers: false);
        Assert.Equal(new[] { "touching" }, results.Select(c => c.Name));
    }

    [Fact]
    public void LayerNamesAreRegisteredOnFirstUseOncePerWorld()
    {
        using var s = new PhysicsScene();
        var ground = LayerMask.NameToLayer("Ground");
        Assert.Equal(ground, LayerMask.NameToLayer("Ground"));
        Assert.Equal("Ground", LayerMask.LayerToName(ground));
        Assert.Equal(Layers.IgnoreRaycast, LayerMask.NameToLayer("Ignore Raycast"));
        Assert.Equal((1 << ground) | 1, LayerMask.GetMask("Ground", "Default").Value);

        // The registry fills up: the last free layers are handed out, then names get none.
        var given = Enumerable.Range(0, 40).Select(i => LayerMask.NameToLayer("L" + i)).ToList();
        Assert.Equal(Layers.Count - 6, given.Count(l => l >= 0));
        Assert.Equal(given.Where(l => l >= 0).Count(), given.Where(l => l >= 0).Distinct().Count());
        Assert.DoesNotContain(ground, given);
        Assert.Equal(0, LayerMask.GetMask("L39").Value);
        Assert.True(s.World.Log.ErrorCount > 0);
    }
}
