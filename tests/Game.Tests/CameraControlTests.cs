/*
 * Drives the view's zoom and pan with simulated pinches, drags and a held key in a running game
 * scene, and compares the camera's local position with where it started and with the limits its
 * CameraController reports. At builds a scene with a chosen expandLevel, and input handed to the
 * fixture is acted on once a frame is stepped, so each check follows a Frame or Drag call. Two
 * further tests look at what surrounds the view: the spawn point, which is placed again after a
 * pinch, and a planet drag, which must leave the camera still.
 */
using System.Numerics;
using OrbitMerge.Engine.Input;
using OrbitMerge.Engine.Scene;
using OrbitMerge.Game.Input;
using OrbitMerge.Game.Planets;
using OrbitMerge.Game.Tests.Support;
using OrbitMerge.TestSupport;

namespace OrbitMerge.Game.Tests;

/// <summary>Zoom and pan of the view with two fingers and one, from the fifth field level on.</summary>
public class CameraControlTests
{
    private static readonly Vector2 Middle = new(270f, 500f);

    private static Transform Camera(GameFixture f) => Engine.Rendering.Camera.MainOf(f.World)!.Transform;

    private static CameraController Controller(GameFixture f) => f.World.FindFirst<CameraController>()!;

    private static GameFixture At(int expandLevel) => UpgradesDataTests.Scene(seed: s => s.GamePlay.expandLevel = expandLevel);

    // Expansion level, whether two fingers, one finger and the keys move the view.
    [Theory]
    [InlineData(0, false)]
    [InlineData(3, false)]
    [InlineData(4, true)]
    [InlineData(7, true)]
    public void ZoomAndPanWorkFromTheFifthFieldLevelOn(int level, bool moves)
    {
        using var f = At(level);
        var start = Camera(f).LocalPosition;
        f.Input.Pinch(Middle, 200f, 300f); // spreading: zoom in
        f.Frame();
        // From level 4 on, the 100 pixel spread moves the camera about 8.33 units, far over this
        // threshold of 1; at levels 0 and 3 it must stay below it.
        Assert.Equal(moves, Vector3.Distance(start, Camera(f).LocalPosition) > 1f);

        var zoomed = Camera(f).LocalPosition;
        f.Test.Drag(Middle, Middle + new Vector2(-60f, 0f), frames: 4);
        // The pan is measured from the zoomed position, because a pan at the full zoom-out is
        // cancelled; the pinch therefore has to come first.
        Assert.Equal(moves, MathF.Abs(Camera(f).LocalPosition.X - zoomed.X) > 0.1f);

        f.Input.HoldKey(Key.A, true); // back out
        f.Frame(30);
        f.Input.HoldKey(Key.A, false);
        // Exact equality means that zooming out must end on the very starting point, not merely
        // near it.
        Assert.Equal(start, Camera(f).LocalPosition);
    }

    [Fact]
    public void SpreadingTwoFingersByAHundredPixelsInASixtiethOfASecondZoomsInByFiveSixthsOfTenUnits()
    {
        using var f = At(4);
        var cam = Camera(f);
        var start = cam.LocalPosition;
        f.Input.Pinch(Middle, 200f, 300f);
        f.Frame();
        var moved = cam.LocalPosition - start;
        // 100 pixels times 5 units times one frame of 1/60 s gives 8.33 units, compared to two
        // decimals.
        Assert.Equal(100f * 5f / 60f, moved.Length(), 2);
        // A dot product of unit vectors above 0.999 keeps the movement within about 2.6 degrees of
        // the camera's forward direction.
        Assert.True(Vector3.Dot(Vector3.Normalize(moved), cam.Forward) > 0.999f);

        // Closing them again by as much zooms back out, and no further than the full view.
        f.Input.Pinch(Middle, 300f, 100f);
        // The fingers close from 300 to 100 pixels, twice the distance they spread, so landing
        // exactly on the start shows that the zoom-out is clamped.
        f.Frame();
        Assert.Equal(start, cam.LocalPosition);
    }

    [Fact]
    public void AtTheFullZoomOutTheViewHoldsItsPlaceAndAZoomedViewPansWithinItsLimits()
    {
        using var f = At(4);
        var cam = Camera(f);
        var controller = Controller(f);
        var full = cam.LocalPosition;
        Assert.Equal(controller.MaxY, full.Y);
        var (minX, maxX, minZ, maxZ) = controller.Limits(full, cam.LocalEulerAngles.X, 60f);
        // At the full view the limits shrink to a single point, X 0 and Z topPos.Z, which leaves
        // the drag below nowhere to go.
        Assert.Equal((0f, 0f), (minX, maxX));
        Assert.Equal((controller.topPos.Z, controller.topPos.Z), (minZ, maxZ));

        f.Test.Drag(Middle, Middle + new Vector2(-200f, -200f), frames: 6);
        Assert.Equal(full, cam.LocalPosition); // panning at full zoom-out is cancelled

        // At the rate tested above, each 300 pixel spread asks for 25 units, so three of them run
        // the camera into MinY.
        for (var i = 0; i < 3; i++)
        {
            f.Input.Pinch(Middle, 100f, 400f);
            f.Frame();
        }
        Assert.Equal(controller.MinY, cam.LocalPosition.Y, 3); // zoomed in as far as it goes
        // Twenty drags push the view against its limits; the 1e-3 margins below only absorb float
        // rounding.
        for (var i = 0; i < 20; i++) f.Test.Drag(Middle, Middle + new Vector2(-250f, -250f), frames: 2);
        var p = cam.LocalPosition;
        var limits = controller.Limits(p, cam.LocalEulerAngles.X, 60f);
        Assert.InRange(p.X, limits.MinX - 1e-3f, limits.MaxX + 1e-3f);
        Assert.InRange(p.Z, limits.MinZ - 1e-3f, limits.MaxZ + 1e-3f);
        Assert.True(p.X > 0.5f); // it did pan, as far as the limits let it
    }

    // The limits are not worked out again while nothing they come from changed; each of these
    // changes, made after the view has stood still for a while, must bring it back within them.
    public static TheoryData<string, Action<CameraController, Transform>> LimitInputs => new()
    {
        { "the camera moved sideways", (_, cam) => cam.LocalPosition += new Vector3(5f, 0f, 0f) },
        { "the camera moved below the floor", (_, cam) => cam.LocalPosition -= new Vector3(0f, 20f, 0f) },
        { "the top lowered", (c, _) => c.MaxY -= 3f },
        { "the floor raised", (c, cam) => c.MinY = cam.LocalPosition.Y + 2f },
        { "the camera turned", (_, cam) => cam.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.2f) },
    };

    [Theory]
    [MemberData(nameof(LimitInputs))]
    public void AViewHeldWithinItsLimitsIsLimitedAgainOnceWhatTheyComeFromChanges(string _, Action<CameraController, Transform> change)
    {
        using var f = At(4);
        var cam = Camera(f);
        var controller = Controller(f);
        f.Input.Pinch(Middle, 200f, 300f);
        f.Frame();
        // The view has to come to rest first, so that the five frames further down really are a
        // standstill with unchanged limits.
        f.Frame(10);
        var held = cam.LocalPosition;
        f.Frame(5);
        Assert.Equal(held, cam.LocalPosition);

        // The change goes straight to the transform or controller without any input, and a single
        // frame has to be enough to notice it.
        change(controller, cam);
        f.Frame();
        var p = cam.LocalPosition;
        // Limits are asked for at the position after the frame, since they depend on the camera's
        // place and tilt.
        var limits = controller.Limits(p, cam.LocalEulerAngles.X, 60f);
        Assert.InRange(p.Y, controller.MinY, controller.MaxY);
        // The Z limits can come back in either order after these changes, so they are sorted; for
        // X, a maximum below the minimum narrows the range to MinX.
        Assert.InRange(p.Z, MathF.Min(limits.MinZ, limits.MaxZ) - 1e-3f, MathF.Max(limits.MinZ, limits.MaxZ) + 1e-3f);
        Assert.InRange(p.X, limits.MinX - 1e-3f, MathF.Max(limits.MinX, limits.MaxX) + 1e-3f);
    }

    [Fact]
    public void TheSpawnPointIsPlacedAgainOnceTheFingersAreLifted()
    {
        using var f = At(4);
        var locator = f.World.FindFirst<SpawnPointLocator>()!;
        var before = locator.Transform.Position;
        f.Input.Pinch(Middle, 200f, 320f);
        f.Frame();
        // During the frame that carries the pinch the spawn point stays put; the next frame,
        // without a pinch, moves it.
        Assert.Equal(before, locator.Transform.Position);
        f.Frame();
        // Zoomed in, the same place on screen lies further up the field.
        Assert.True(locator.Transform.Position.Z > before.Z + 0.5f);
        Assert.Equal(0f, locator.Transform.Position.Y, 3);
    }

    [Fact]
    public void WhileAPlanetIsDraggedOneFingerMovesThePlanetNotTheView()
    {
        using var f = new FieldDriver(new GameFixtureOptions { DeferStart = true });
        f.Game.ConfigureOnly();
        // The level is set between configuring and loading, so the scene comes up with zoom and
        // pan already unlocked.
        f.Game.GamePlay.expandLevel = 4;
        f.Game.World.Scenes.LoadImmediately(OrbitMergeGame.GameScene);
        f.Game.Frame(2);
        var planet = f.Place(0, new Vector3(-2f, 0f, -2f));
        var start = Camera(f.Game).LocalPosition;
        f.Drag(planet.Transform.Position, new Vector3(1f, 0f, -1f), new Vector3(2f, 0f, 0f));
        Assert.Equal(start, Camera(f.Game).LocalPosition);
        Assert.True(Vector3.Distance(new Vector3(2f, 0f, 0f), planet.Transform.Position) < 0.3f);
    }
}
