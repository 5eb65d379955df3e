/*
 * Drags planets through the whole input path, from a scripted pointer over the screen ray to the
 * position on the ground. FieldDriver places a planet and turns ground points into screen points,
 * and the InputController of its world does the picking up and moving. The tuning values
 * GridRemote and fingerOffset are written to the settings before the press, so the drag has to
 * take them from there. The test with two fingers steps frame by frame instead, because the second
 * finger must land in the middle of a drag.
 */
using System.Numerics;
using OrbitMerge.Engine.Diagnostics;
using OrbitMerge.Engine.Input;
using OrbitMerge.Game.Input;

namespace OrbitMerge.Game.Tests;

public class InputDragTests
{
    [Fact]
    public void PressingAPlanetPicksItUpAndDraggingMovesItOverTheGroundOnTheGrid()
    {
        using var f = new FieldDriver();
        var planet = f.Place(0, new Vector3(-3f, 0f, -2f));
        var target = new Vector3(2.3f, 0f, 1.1f);

        f.Drag(planet.Transform.Position, new Vector3(0f, 0f, 0f), target);

        var p = planet.Transform.Position;
        // Snapping a value that is already on the grid changes nothing, so equality proves that
        // the planet stands on a grid point.
        Assert.Equal(DragGrid.Snap(p.X, DragGrid.DefaultGrid), p.X);
        Assert.Equal(DragGrid.Snap(p.Z, DragGrid.DefaultGrid), p.Z);
        // A grid of 64 has steps of about 0.016, so 0.05 leaves room for the rounding and for the
        // small error of the screen ray.
        Assert.InRange(Vector3.Distance(p, target), 0f, 0.05f);
        var input = f.Game.World.FindFirst<InputController>()!;
        // The drop clears the selected object but keeps the reference to the planet dragged last.
        Assert.Same(planet, input.draggableCurrentPlanetController);
        Assert.Null(input.draggableObjectCurrentlySelect);
        // The saved field data must follow the drop, while lastHoldedPlanetLocation keeps the
        // place where the planet was picked up.
        Assert.Equal(p, f.Game.GamePlay.planetsPositions.Single());
        Assert.Equal(new Vector3(-3f, 0f, -2f), f.Manager.lastHoldedPlanetLocation);
    }

    // Ground points are kept clear of exact halves: a point found through a screen ray is only
    // close to the one asked for (the halfway cases are in InputDragGridTests).
    [Theory]
    [InlineData(2f, 1.1f, 0.6f, 0f, 1.0f, 0.5f)]
    [InlineData(2f, 1.9f, -0.6f, 0f, 2.0f, -0.5f)]
    [InlineData(1f, 0.4f, 2.7f, 0f, 0f, 3f)]
    [InlineData(1f, -1.6f, 1.2f, 1.0f, -2f, 2f)]     // z: 1.2 + 1.0 = 2.2 → 2
    [InlineData(64f, 0.3f, 0.3f, 0.5f, 19f / 64f, 51f / 64f)] // 19.2 → 19, 51.2 → 51
    public void TheDraggedPlanetLandsOnTheGridShiftedByTheFingerOffset(
        float grid, float groundX, float groundZ, float fingerOffset, float expectedX, float expectedZ)
    {
        using var f = new FieldDriver();
        f.Game.Settings.SetFloat("GridRemote", grid);
        f.Game.Settings.SetFloat("fingerOffset", fingerOffset);
        var planet = f.Place(0, new Vector3(-3f, 0f, -3f));

        f.Drag(planet.Transform.Position, new Vector3(groundX, 0f, groundZ));

        // Four decimals are far finer than the smallest step used, 1/64, so landing on a
        // neighbouring grid point fails. In the first row 1.1 · 2 = 2.2 rounds to 2, giving x =
        // 1.0, and 0.6 · 2 = 1.2 rounds to 1, giving z = 0.5.
        Assert.Equal(expectedX, planet.Transform.Position.X, 4);
        Assert.Equal(expectedZ, planet.Transform.Position.Z, 4);
    }

    // Stored values no tuning can mean: the drag runs on the defaults (grid 64, no offset),
    // with one warning per value instead of an error on every drag frame.
    [Theory]
    [InlineData(64f, 3e38f)]
    [InlineData(64f, float.NaN)]
    [InlineData(0f, 0f)]
    [InlineData(-8f, 0f)]
    [InlineData(float.PositiveInfinity, 0f)]
    public void AGridOrFingerOffsetOutsideItsRangeDragsOnTheDefaults(float grid, float fingerOffset)
    {
        using var f = new FieldDriver();
        f.Game.Settings.SetFloat("GridRemote", grid);
        f.Game.Settings.SetFloat("fingerOffset", fingerOffset);
        var planet = f.Place(0, new Vector3(-3f, 0f, -3f));
        var target = new Vector3(1.1f, 0f, 0.7f);

        // The point in between adds a further move to the drag, on which a repeated warning or
        // error would show.
        f.Drag(planet.Transform.Position, new Vector3(0f, 0f, 0f), target);

        // Landing near the target in z as well shows that the offset used is 0.
        Assert.InRange(Vector3.Distance(planet.Transform.Position, target), 0f, 0.05f);
        Assert.Equal(0, f.Game.Log.ErrorCount);
        // Just one of the two values is bad in each row, so one warning is the right total.
        Assert.Single(f.Game.Log.Lines, l => l.Level == LogLevel.Warning);
    }

    [Fact]
    public void ASecondFingerFreezesTheDragAndAPointerOffTheGroundLeavesThePlanetInPlace()
    {
        using var f = new FieldDriver();
        var fingers = new SecondFinger(f.Game.Test.Input);
        // The world now polls the wrapper, while the test keeps scripting the inner input; both
        // must be the same ScriptedInput or the presses would be lost.
        f.Game.World.InputSource = fingers;
        var planet = f.Place(0, new Vector3(0f, 0f, 0f));
        var input = f.Game.Test.Input;
        input.Press(f.ScreenOf(planet.Transform.Position));
        f.Game.Frame();
        input.MoveTo(f.ScreenOf(new Vector3(2f, 0f, 0f)));
        f.Game.Frame();
        var held = planet.Transform.Position;
        Assert.InRange(held.X, 1.9f, 2.1f);

        fingers.Down = true;
        input.MoveTo(f.ScreenOf(new Vector3(-2f, 0f, 0f)));
        f.Game.Frame(2);
        // The pointer already stands at x = -2, yet the planet must stay near x = 2 for as long as
        // the second finger is down.
        Assert.Equal(held, planet.Transform.Position);
        fingers.Down = false;
        f.Game.Frame();
        // The drag resumes without a new press and catches up with the pointer in one frame.
        Assert.InRange(planet.Transform.Position.X, -2.1f, -1.9f);

        // Off the top of the screen the drag ray meets no ground.
        held = planet.Transform.Position;
        input.MoveTo(new Vector2(270f, 5000f));
        f.Game.Frame(2);
        Assert.Equal(held, planet.Transform.Position);
        input.Release();
        f.Game.Frame();
    }

    /// <summary>Adds a second, resting finger to the scripted pointer while <see cref="Down"/>.</summary>
    private sealed class SecondFinger(ScriptedInput inner) : IInputSource
    {
        public bool Down { get; set; }

        public InputSnapshot Poll(Engine.World world)
        {
            // The inner input is polled even while the second finger is down, so the scripted
            // pointer keeps moving underneath.
            var s = inner.Poll(world);
            if (!Down) return s;
            // The extra finger goes behind the scripted touches under id 1, so the dragging finger
            // keeps its place in the list.
            var touches = s.Touches.Append(new Touch(1, new Vector2(100f, 100f), Vector2.Zero, TouchPhase.Stationary)).ToArray();
            return new InputSnapshot
            {
                PrimaryPressed = s.PrimaryPressed,
                PrimaryHeld = s.PrimaryHeld,
                PrimaryReleased = s.PrimaryReleased,
                PointerPosition = s.PointerPosition,
                Touches = touches,
                KeysPressed = s.KeysPressed,
                KeysHeld = s.KeysHeld,
            };
        }
    }

    [Fact]
    public void ABadGridValueFallsBackToTheDefaultGridWithOneWarning()
    {
        using var f = new FieldDriver();
        f.Game.Settings.SetFloat("GridRemote", 0f);
        var planet = f.Place(0, new Vector3(-3f, 0f, -3f));

        f.Drag(planet.Transform.Position, new Vector3(0.3f, 0f, 0.3f), new Vector3(0.4f, 0f, 0.4f));

        // Used as it stands, a grid of 0 would make the snap divide 0 by 0 and put NaN into the
        // position.
        Assert.True(float.IsFinite(planet.Transform.Position.X));
        Assert.Equal(DragGrid.Snap(planet.Transform.Position.X, DragGrid.DefaultGrid), planet.Transform.Position.X);
        // The warning must name the key, and must come once although the drag makes two moves.
        Assert.Single(f.Game.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("GridRemote"));
    }
}
