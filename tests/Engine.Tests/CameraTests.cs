/*
 * Checks a camera's conversions between world, viewport, screen and ray, together with its
 * field-of-view limits and the choice of the main camera. Typically a test opens a TestWorld,
 * places a camera through FieldCamera and sends known points through a conversion and back, so
 * that an error shows up as a distance. Near compares two points within a tolerance, and OnGround
 * turns a ray into the point where it reaches height zero. The kept-view test compares exactly
 * instead, since two cameras in one pose must give the same bits.
 */
using System.Numerics;
using OrbitMerge.Engine.Physics;
using OrbitMerge.Engine.Rendering;
using OrbitMerge.Engine.Scene;
using OrbitMerge.TestSupport;

namespace OrbitMerge.Engine.Tests;

public class CameraTests
{
    private static readonly Vector3 ViewCentre = new(0, 0, 1.5f);

    /// <summary>A camera set up as the field's: pitched 62 degrees down, 24 units from the view centre on the ground.</summary>
    private static Camera FieldCamera(TestWorld t, float fov = 60f)
    {
        // A turn by this angle about +X takes the forward axis (0, 0, 1) to (0, -sin, cos), the
        // exact opposite of the offset used for the position. The view centre therefore lies on
        // the camera's axis at depth 24, which the screen-centre test relies on. Changing the
        // angle in only one of the two places would break that.
        var pitch = 62f * MathUtil.Deg2Rad;
        var go = t.World.CreateObject("Main Camera", ViewCentre + new Vector3(0, MathF.Sin(pitch), -MathF.Cos(pitch)) * 24f);
        go.Tag = Camera.MainCameraTag;
        go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch);
        var camera = go.AddComponent<Camera>();
        camera.FieldOfView = fov;
        return camera;
    }

    private static void Near(Vector3 expected, Vector3 actual, float eps) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    private static Vector3 OnGround(Ray ray)
    {
        // The division below needs a ray that descends: a level ray would divide by zero, and a
        // rising one would give a ground point behind its origin.
        Assert.True(ray.Direction.Y < 0, $"the ray {ray} does not go down to the ground");
        // Solves origin.Y + d * direction.Y = 0 for d, so an origin at height 20 with direction.Y
        // of -0.5 gives d = 40.
        return ray.GetPoint(-ray.Origin.Y / ray.Direction.Y);
    }

    public static TheoryData<Vector3> FieldPoints => new()
    {
        ViewCentre,
        new Vector3(0, 0, 0),
        new Vector3(-6, 0, -4),
        new Vector3(7.5f, 0, 12),
        new Vector3(3, 2.5f, 9),   // above the ground, as a planet's top is
        new Vector3(-1, -1, 20),
    };

    /// <summary>
    /// The camera keeps its view between asks; after each change below (its own move, turn, a
    /// move of its parent, a new field of view) the screen point must be the one a camera made
    /// afresh in that pose gives, to the bit.
    /// </summary>
    [Theory]
    [InlineData("move")]
    [InlineData("turn")]
    [InlineData("parent")]
    [InlineData("fov")]
    public void AKeptViewFollowsEveryChangeOfTheCamera(string change)
    {
        using var t = new TestWorld();
        var rig = t.World.CreateObject("rig");
        var camera = FieldCamera(t);
        camera.GameObject.SetParent(rig);
        var point = new Vector3(3, 2.5f, 9);
        // This first ask makes the camera work out its view before the change. Without it there
        // would be nothing stale to catch, and the test would pass even if changes were ignored.
        camera.WorldToScreenPoint(point);
        switch (change)
        {
            case "move": camera.Transform.Position += new Vector3(1.5f, 0, -2); break;
            case "turn": camera.Transform.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f); break;
            case "parent": rig.Transform.Position = new Vector3(0, 4, 1); break;
            case "fov": camera.FieldOfView = 45f; break;
        }
        var kept = camera.WorldToScreenPoint(point);

        var fresh = t.World.CreateObject("fresh", camera.Transform.Position);
        fresh.Transform.Rotation = camera.Transform.Rotation;
        var other = fresh.AddComponent<Camera>();
        other.FieldOfView = camera.FieldOfView;
        // Position, rotation and field of view are copied in world terms, so the parented camera
        // and the free one must agree exactly; no tolerance is allowed here.
        Assert.Equal(other.WorldToScreenPoint(point), kept);
        // Guards the test itself: an untouched field camera must see the point elsewhere, or the
        // change had no visible effect and the equality above proves nothing.
        Assert.NotEqual(kept, FieldCamera(t).WorldToScreenPoint(point));
    }

    [Theory]
    [MemberData(nameof(FieldPoints))]
    public void WorldAndScreenPointsRoundTrip(Vector3 world)
    {
        using var t = new TestWorld();
        var camera = FieldCamera(t);
        var screen = camera.WorldToScreenPoint(world);
        // Z carries the depth in front of the camera, and ScreenToWorldPoint needs it to pick one
        // point on the ray through the pixel.
        Assert.True(screen.Z > 0);
        Near(world, camera.ScreenToWorldPoint(screen), 1e-3f);
        var viewport = camera.WorldToViewportPoint(world);
        Near(viewport, camera.ScreenToViewportPoint(screen), 1e-5f);
        // The tolerance is looser than for viewport values because screen coordinates run to
        // hundreds of pixels, where float rounding is larger.
        Near(screen, camera.ViewportToScreenPoint(viewport), 1e-2f);
        Near(world, camera.ViewportToWorldPoint(viewport), 1e-3f);
    }

    [Theory]
    [MemberData(nameof(FieldPoints))]
    public void ARayThroughAScreenPointMeetsTheGroundWhereThatPointWasSeen(Vector3 world)
    {
        using var t = new TestWorld();
        var camera = FieldCamera(t);
        var ground = world with { Y = 0 };
        // Only X and Y are passed on, so the depth is lost and the ground plane has to supply the
        // missing distance.
        var ray = camera.ScreenPointToRay(ToVector2(camera.WorldToScreenPoint(ground)));
        Near(camera.Transform.Position, ray.Origin, 1e-4f);
        Assert.Equal(1f, ray.Direction.Length(), 4);
        Near(ground, OnGround(ray), 1e-2f);
        // A point above the ground lies on the ray through its own screen point.
        var through = camera.ScreenPointToRay(ToVector2(camera.WorldToScreenPoint(world)));
        // With a direction of unit length this dot product is the distance along the ray to the
        // spot nearest the point. Any gap that remains in the next check is the sideways miss.
        var along = Vector3.Dot(world - through.Origin, through.Direction);
        Near(world, through.GetPoint(along), 1e-2f);
    }

    private static Vector2 ToVector2(Vector3 v) => new(v.X, v.Y);

    [Fact]
    public void ScreenPointsStartAtTheBottomLeftWithYGrowingUp()
    {
        using var t = new TestWorld();
        var camera = FieldCamera(t);
        var centre = camera.WorldToScreenPoint(ViewCentre);
        // The view centre lies on the camera's axis, so it lands in the middle of a 540 by 960
        // screen, at (270, 480), with the 24 units of camera distance as its depth.
        Assert.Equal(270f, centre.X, 2);
        Assert.Equal(480f, centre.Y, 2);
        Assert.Equal(24f, centre.Z, 3);
        // Further up the field (away from the camera) is higher on the screen; +X is to the right.
        var far = camera.WorldToScreenPoint(ViewCentre + new Vector3(0, 0, 5));
        var right = camera.WorldToScreenPoint(ViewCentre + new Vector3(3, 0, 0));
        Assert.True(far.Y > centre.Y);
        Assert.True(right.X > centre.X);
        // A step along X alone changes neither height nor depth for a camera pitched about X, so
        // the screen Y must stay the same.
        Assert.Equal(centre.Y, right.Y, 2);
        // The bottom-left screen corner sees the ground nearer the camera and to the left.
        var corner = OnGround(camera.ScreenPointToRay(Vector2.Zero));
        Assert.True(corner.X < 0 && corner.Z < ViewCentre.Z);
    }

    [Theory]
    [InlineData(60f, 540, 960)]
    [InlineData(40f, 540, 960)]
    [InlineData(60f, 1080, 1080)]
    public void TheViewEdgesSitAtHalfTheFieldOfViewAndTheScreenAspect(float fov, int width, int height)
    {
        using var t = new TestWorld(new WorldOptions { ScreenWidth = width, ScreenHeight = height });
        // No pose is given, and the points below are laid out for a camera at the origin looking
        // along +Z.
        var go = t.World.CreateObject("cam");
        var camera = go.AddComponent<Camera>();
        camera.FieldOfView = fov;
        // At depth 10 the top edge is tanHalf * 10 up: for 60 degrees that is about 5.77. The
        // right edge is that times the aspect, about 3.25 on a 540 by 960 screen, and the two
        // points must land on Y = 960 and X = 540.
        var tanHalf = MathF.Tan(fov / 2 * MathUtil.Deg2Rad);
        var aspect = (float)width / height;
        Assert.Equal(aspect, camera.Aspect, 5);

        var top = camera.WorldToScreenPoint(new Vector3(0, tanHalf * 10, 10));
        var rightEdge = camera.WorldToScreenPoint(new Vector3(tanHalf * aspect * 10, 0, 10));
        Assert.Equal(height, top.Y, 2);
        Assert.Equal(width / 2f, top.X, 2);
        Assert.Equal(width, rightEdge.X, 2);
        Near(new Vector3(0.5f, 0.5f, 7), camera.WorldToViewportPoint(new Vector3(0, 0, 7)), 1e-5f);
        Near(new Vector3(0, 0, 7), camera.ViewportToWorldPoint(new Vector3(0.5f, 0.5f, 7)), 1e-5f);
    }

    [Fact]
    public void ARayCastThroughWhereAPlanetIsSeenHitsThatPlanet()
    {
        using var t = new TestWorld();
        var camera = FieldCamera(t);
        var planets = new[] { new Vector3(-4, 0, 3), new Vector3(5, 0, 10), new Vector3(0, 0, -2) };
        foreach (var (p, i) in planets.Select((p, i) => (p, i)))
            t.World.CreateObject("planet" + i, p).AddComponent(new SphereCollider { Radius = 1f });

        foreach (var (p, i) in planets.Select((p, i) => (p, i)))
        {
            var ray = camera.ScreenPointToRay(ToVector2(camera.WorldToScreenPoint(p)));
            // No frame has run since the colliders were added, so the raycast must find them
            // without a physics step in between.
            Assert.True(t.World.Physics.Raycast(ray, out var hit));
            Assert.Equal("planet" + i, hit.Collider.GameObject.Name);
            Assert.Equal(1f, Vector3.Distance(p, hit.Point), 3);
        }
    }

    [Fact]
    public void OnlyPointsInFrontOfTheNearPlaneCountAsInFront()
    {
        using var t = new TestWorld();
        var camera = FieldCamera(t);
        var eye = camera.Transform.Position;
        var forward = camera.Transform.Forward;
        Assert.True(camera.IsInFront(ViewCentre));
        Assert.False(camera.IsInFront(eye - forward * 5));
        // Half the near distance is ahead of the eye but still short of the near plane, so being
        // on the forward side is not enough.
        Assert.False(camera.IsInFront(eye + forward * (camera.NearClip / 2)));
        Assert.True(camera.WorldToScreenPoint(eye - forward * 5).Z < 0);
    }

    [Fact]
    public void TheMainCameraIsTheTaggedOneElseTheFirstActive()
    {
        using var t = new TestWorld();
        Assert.Null(Camera.MainOf(t.World));
        var plain = t.World.CreateObject("plain").AddComponent<Camera>();
        Assert.Same(plain, Camera.MainOf(t.World));
        var tagged = FieldCamera(t);
        Assert.Same(tagged, Camera.MainOf(t.World));
        Assert.Same(tagged, Camera.Main);
        // Hiding the tagged camera's object takes it out of the choice, and the untagged one,
        // still active, is picked again.
        tagged.GameObject.SetActive(false);
        Assert.Same(plain, Camera.MainOf(t.World));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(180f)]
    [InlineData(-10f)]
    [InlineData(float.NaN)]
    public void AFieldOfViewOutsideZeroToHalfATurnIsRefused(float fov)
    {
        using var t = new TestWorld();
        var camera = FieldCamera(t, 45f);
        // NaN compares false with every number, so a check written only as "too small or too
        // large" would let it through. The field of view must still be 45 after the throw, which
        // shows that nothing is stored before the check.
        Assert.Throws<ArgumentOutOfRangeException>(() => camera.FieldOfView = fov);
        Assert.Equal(45f, camera.FieldOfView);
    }
}
