/*
 * Checks the geometry behind the drawing as plain numbers, with no window: camera projection,
 * radial fill outlines, generated meshes and the flat cards that stand in for spheres. Most tests
 * compare the renderer's answer with an independent one, either the engine's own camera or
 * geometry worked out in the test. Random points come from fixed seeds, so a failure repeats.
 */
using System.Numerics;
using OrbitMerge.Desktop.Rendering;
using OrbitMerge.Engine.Rendering;
using OrbitMerge.TestSupport;

namespace OrbitMerge.App.Tests;

public class RenderMathsTests
{
    public static TheoryData<Vector3, Vector3> Cameras => new()
    {
        // position, Euler angles in degrees (applied as yaw Y, pitch X, roll Z)
        { new Vector3(0, 30, 0), new Vector3(90, 0, 0) },
        { new Vector3(3, 12, -20), new Vector3(35, 10, 0) },
        { new Vector3(-2, 5, 4), new Vector3(20, -140, 15) },
    };

    [Theory]
    [MemberData(nameof(Cameras))]
    public void WhatIsDrawnLandsWhereTheEngineCameraSays(Vector3 position, Vector3 euler)
    {
        using var tw = new TestWorld();
        var go = tw.World.CreateObject("cam", position);
        const float k = MathF.PI / 180f;
        // CreateFromYawPitchRoll takes yaw first and wants radians, so the angles go in as Y, X,
        // Z, each multiplied by k.
        go.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(euler.Y * k, euler.X * k, euler.Z * k);
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = 50;
        var view = ViewProjection.GlView(cam.ViewMatrix);
        var projection = ViewProjection.GlPerspective(cam.FieldOfView, cam.Aspect, cam.NearClip, cam.FarClip);
        var rnd = new Random(5);
        var checkedPoints = 0;
        for (var i = 0; i < 200; i++)
        {
            // Points fill a cube reaching 30 units each way from the camera, so some lie behind it
            // and many fall outside the screen.
            var p = position + new Vector3(rnd.NextSingle() - 0.5f, rnd.NextSingle() - 0.5f, rnd.NextSingle() - 0.5f) * 60f;
            var gl = ViewProjection.ToScreenTopLeft(p, view, projection, 540, 960);
            // A point the engine calls behind the camera must give null; projecting it would yield
            // a mirrored position that looks valid.
            if (!cam.IsInFront(p)) { Assert.Null(gl); continue; }
            var engine = cam.WorldToScreenPoint(p);
            Assert.NotNull(gl);
            // Points near the eye plane land far off screen, where single precision leaves a relative error only.
            Assert.True(MathF.Abs(engine.X - gl.Value.X) < 0.05f + 1e-5f * MathF.Abs(engine.X), $"x {gl.Value.X} for {engine.X}");
            // The engine measures y from the bottom and ToScreenTopLeft from the top, so 960 -
            // engine.Y is the value to match.
            Assert.True(MathF.Abs(960 - engine.Y - gl.Value.Y) < 0.05f + 1e-5f * MathF.Abs(engine.Y), $"y {gl.Value.Y} for {960 - engine.Y}");
            checkedPoints++;
        }
        // Without this the test would pass even if nearly every point were skipped as behind the
        // camera.
        Assert.True(checkedPoints > 20);
    }

    /// <summary>
    /// The rectangle is 100 by 100 with y growing downwards. Origin 0 starts at (50, 100), the
    /// bottom middle; a clockwise quarter runs to the left middle (0, 50), and the other way round
    /// it ends at (100, 50).
    /// </summary>
    [Theory]
    [InlineData(0, true, 0.25f, 0f, 50f, 0f, 50f)]      // from the bottom, clockwise on screen: a quarter ends at the left
    [InlineData(0, false, 0.25f, 100f, 50f, 100f, 50f)] // the other way: at the right
    [InlineData(2, true, 0.5f, 50f, 100f, 100f, 50f)]   // from the top, half clockwise: down the right side to the bottom
    [InlineData(3, false, 1f, 0f, 50f, 50f, 100f)]      // from the left, a whole turn counter-clockwise: through the bottom first
    public void RadialFillsStartAtTheirOriginAndTurnTheWayAsked(int origin, bool clockwise, float amount, float endX, float endY, float midX, float midY)
    {
        var points = new List<Vector2>();
        var turnsClockwise = UiRenderer.RadialEdge(new Raylib_cs.Rectangle(0, 0, 100, 100), origin, clockwise, amount, points);
        Assert.Equal(clockwise, turnsClockwise);
        var start = points[0];
        // Only the lowest two bits of the origin choose the edge: 0 bottom, 1 right, 2 top, 3
        // left.
        var expectedStart = (origin & 3) switch { 0 => new Vector2(50, 100), 1 => new Vector2(100, 50), 2 => new Vector2(50, 0), _ => new Vector2(0, 50) };
        Assert.True(Vector2.Distance(expectedStart, start) < 0.01f, $"starts at {start}");
        Assert.True(Vector2.Distance(new Vector2(endX, endY), points[^1]) < 0.01f, $"ends at {points[^1]}");
        // The end point alone cannot tell the direction of a half or whole turn, so the path must
        // also pass near a middle point. The outline is a list of separate points, hence the
        // tolerance of 3.
        Assert.Contains(points, p => Vector2.Distance(new Vector2(midX, midY), p) < 3f);
        Assert.All(points, p => Assert.True(p.X is >= -0.01f and <= 100.01f && p.Y is >= -0.01f and <= 100.01f, $"{p} leaves the rectangle"));
    }

    public static TheoryData<string> Shapes => new() { "sphere", "box", "cylinder", "cone", "disc", "ring" };

    /// <summary>
    /// The renderer can size a shape by its scale alone only if each mesh spans -0.5 to 0.5 in x
    /// and is centred on the origin.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void MeshesAreUnitSizedCentredAndIndexedWithinRange(string shape)
    {
        var m = shape switch
        {
            "sphere" => MeshData.Sphere(18, 12),
            "box" => MeshData.Box(),
            "cylinder" => MeshData.Cylinder(24),
            "cone" => MeshData.Cone(24),
            "disc" => MeshData.Disc(48),
            _ => MeshData.Ring(64, 0.2f),
        };
        Assert.True(m.TriangleCount > 0);
        // An index past the last vertex would read outside the vertex data when drawn.
        Assert.All(m.Indices, i => Assert.InRange(i, 0, m.VertexCount - 1));
        Assert.All(m.Normals, n => Assert.Equal(1f, n.Length(), 3));
        var min = m.Positions.Aggregate(Vector3.Min);
        var max = m.Positions.Aggregate(Vector3.Max);
        Assert.Equal(-0.5f, min.X, 3);
        Assert.Equal(0.5f, max.X, 3);
        // The two corners cancel only when the bounds are centred on all three axes.
        Assert.Equal(0f, (min + max).Length(), 3);
        if (shape is "sphere") Assert.All(m.Positions, p => Assert.Equal(0.5f, p.Length(), 3));
        if (shape is "disc" or "ring") Assert.All(m.Positions, p => Assert.Equal(0f, p.Y));
        // The second argument of Ring is its thickness as a share of the radius: 0.2 leaves an
        // inner radius of 0.5 * 0.8 = 0.4.
        if (shape is "ring")
            Assert.Equal(0.5f * 0.8f, m.Positions.Min(p => new Vector2(p.X, p.Z).Length()), 3);
    }

    public static TheoryData<Vector3, float, Vector3> ImpostorViews => new()
    {
        // eye, sphere radius, sphere centre
        { new Vector3(0, 30, 0), 0.5f, new Vector3(0, 0, 0) },
        { new Vector3(0, 30, -8), 2f, new Vector3(9, 0, 6) },
        { new Vector3(1, 4, 2), 1.5f, new Vector3(-2, -1, 0) },     // close: the silhouette is much wider than the radius
        { new Vector3(0, 0, 0), 1f, new Vector3(0, 40, 0) },        // looking straight up the card's first hint axis
    };

    [Theory]
    [MemberData(nameof(ImpostorViews))]
    public void ASphereImpostorsCardHoldsTheWholeSphereAsSeenFromTheEyeAndLittleMore(Vector3 eye, float radius, Vector3 center)
    {
        // The card as the shader builds it: at the centre, square to the line of sight.
        var toCenter = center - eye;
        var d = toCenter.Length();
        var w = toCenter / d;
        // The cross product below shrinks to nothing when the hint is parallel to the line of
        // sight, so a view straight up or down takes X in place of Y.
        var hint = MathF.Abs(w.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(hint, w));
        var v = Vector3.Cross(w, u);
        // Seen from nearby, a sphere's outline on the plane through its centre is wider than its
        // radius: r * d / sqrt(d² - r²). For radius 1.5 at distance 6.16 that is about 1.55, so a
        // card sized by the radius alone would cut the edge off.
        var half = SphereImpostor.CardHalfSize(radius, d);

        // Every point of the sphere the eye can see, followed along its sight line onto the card's plane.
        var rnd = new Random(3);
        var widest = 0f;
        for (var i = 0; i < 20000; i++)
        {
            var n = Vector3.Normalize(new Vector3(rnd.NextSingle() - 0.5f, rnd.NextSingle() - 0.5f, rnd.NextSingle() - 0.5f));
            var p = center + n * radius;
            // Points whose normal turns away from the eye are hidden by the sphere itself.
            if (Vector3.Dot(n, eye - p) < 0) continue;
            var ray = p - eye;
            // The ray is stretched until its part along w equals d, which puts it on the card's
            // plane; subtracting the centre leaves an offset to measure along u and v.
            var onCard = eye + ray * (d / Vector3.Dot(ray, w)) - center;
            var x = Vector3.Dot(onCard, u);
            var y = Vector3.Dot(onCard, v);
            Assert.True(MathF.Abs(x) <= half * 1.0001f && MathF.Abs(y) <= half * 1.0001f, $"({x}, {y}) falls off a card of half size {half}");
            widest = MathF.Max(widest, MathF.Sqrt(x * x + y * y));
        }
        // The check above fails a card that is too small, this one a card that is too large. The
        // 2% allows for random points that seldom fall exactly on the outline.
        Assert.True(widest > half * 0.98f, $"the sphere reaches {widest} of a card of half size {half}");
    }

    /// <summary>
    /// The impostor replaces a mesh of radius 0.5, so a uniform scale of 2 gives radius 1. Uneven
    /// scale or shear makes an ellipsoid, which the card cannot show. At z = 2.2 the sphere's
    /// nearest point is still 1.2 ahead, yet it is refused, so the rule keeps a margin.
    /// </summary>
    public static TheoryData<string, Matrix4x4, bool> ImpostorCases => new()
    {
        { "round, ahead", Matrix4x4.CreateScale(2f) * Matrix4x4.CreateTranslation(0, 0, 20), true },
        { "round and turned", Matrix4x4.CreateScale(2f) * Matrix4x4.CreateFromYawPitchRoll(0.7f, 0.3f, 1.1f) * Matrix4x4.CreateTranslation(3, 1, 20), true },
        { "squashed", Matrix4x4.CreateScale(2f, 1f, 2f) * Matrix4x4.CreateTranslation(0, 0, 20), false },
        { "sheared", new Matrix4x4(1, 0, 0, 0, 0.3f, 1, 0, 0, 0, 0, 1, 0, 0, 0, 20, 1), false },
        { "reaching the near plane", Matrix4x4.CreateScale(2f) * Matrix4x4.CreateTranslation(0, 0, 2.2f), false },
        { "behind the eye", Matrix4x4.CreateScale(2f) * Matrix4x4.CreateTranslation(0, 0, -20), false },
        { "scaled to nothing", Matrix4x4.CreateScale(0f) * Matrix4x4.CreateTranslation(0, 0, 20), false },
    };

    [Theory]
    [MemberData(nameof(ImpostorCases))]
    public void OnlyRoundSpheresWellInFrontOfTheEyeAreDrawnAsImpostors(string name, Matrix4x4 model, bool expected)
    {
        var fits = SphereImpostor.Fits(model, Vector3.Zero, Vector3.UnitZ, 0.3f, out var radius);
        Assert.True(expected == fits, name);
        // The radius is compared only when the sphere fits; no value is expected of it otherwise.
        if (fits) Assert.Equal(1f, radius, 4);
    }
}
