/*
 * Checks how a window of any size maps onto the 540 by 960 game view, and how raw mouse and key
 * state becomes the game's input frames. The input tests build a RawInput in game coordinates
 * through Mouse, pass it with the shared Box to DesktopInputMapper.Map, and inspect the pointer,
 * touches and keys that come back. The mapper remembers the previous frame, so a test of a gesture
 * must send its frames in order through a single mapper.
 */
using System.Numerics;
using OrbitMerge.Desktop;
using OrbitMerge.Engine.Input;

namespace OrbitMerge.App.Tests;

public class LetterboxAndInputTests
{
    /// <summary>
    /// The scale is the smaller of w / 540 and h / 960, and the space left over is split evenly.
    /// For 1280 x 1024 that is min(2.37, 1.0667); the view is then 576 wide and each side bar is
    /// (1280 - 576) / 2 = 352.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0f, 0f, 1f)]
    [InlineData(1080, 1920, 0f, 0f, 2f)]
    [InlineData(1280, 1024, 352f, 0f, 1.0666667f)]
    [InlineData(540, 480, 135f, 0f, 0.5f)]
    [InlineData(540, 1200, 0f, 120f, 1f)]
    public void TheViewKeeps9By16CentredWithBars(int w, int h, float ox, float oy, float scale)
    {
        var box = Letterbox.Fit(w, h, 540, 960);
        Assert.Equal(ox, box.OffsetX, 3);
        Assert.Equal(oy, box.OffsetY, 3);
        Assert.Equal(scale, box.Scale, 4);
        // The view's top-left window corner is the game's top-left (y up from the bottom), its bottom-right the game's origin row.
        Assert.Equal(new Vector2(0, 960), box.WindowToGame(new Vector2(ox, oy)));
        var bottomRight = box.WindowToGame(new Vector2(ox + 540 * scale, oy + 960 * scale));
        Assert.Equal(540f, bottomRight.X, 2);
        Assert.Equal(0f, bottomRight.Y, 2);
    }

    /// <summary>
    /// Settings 1 and 2 fix the render scale whatever the window or renderer. Setting 0 chooses: a
    /// graphics card gets 2, and a software renderer gets 2 only when the view is shown clearly
    /// enlarged. 675 / 540 = 1.25 still gives 1, while 700 / 540 = 1.296 gives 2. Setting 3 yields
    /// 1 in the small software case, just as 0 does.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0, true, 1)]
    [InlineData(675, 1200, 0, true, 1)]
    [InlineData(700, 1244, 0, true, 2)]
    [InlineData(1080, 1920, 0, true, 2)]
    [InlineData(1080, 1920, 1, true, 1)]
    [InlineData(540, 960, 2, true, 2)]
    [InlineData(540, 960, 3, true, 1)]
    [InlineData(540, 960, 0, false, 2)]
    [InlineData(540, 960, 1, false, 1)]
    public void TheViewRendersAtTwiceItsSizeOnAGraphicsCardOrOnceShownMuchLarger(int w, int h, int setting, bool software, int expected) =>
        Assert.Equal(expected, Letterbox.Fit(w, h, 540, 960).RenderScale(setting, software));

    /// <summary>
    /// A missing renderer name counts as software, the cheaper assumption. The AMD row shows that
    /// "LLVM" alone must not decide, since a graphics card's driver can mention it too.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Microsoft Basic Render Driver Software", true)]
    [InlineData(null, true)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6, DRM 3.49)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    public void SoftwareRenderersAreToldFromGraphicsCards(string? renderer, bool software) =>
        Assert.Equal(software, OrbitMerge.Desktop.Rendering.GpuInfo.IsSoftware(renderer));

    [Fact]
    public void AMinimisedWindowStillMapsToFinitePoints()
    {
        // A 0 x 0 window would give a scale of 0, and mapping a point back divides by the scale.
        // The result need not mean anything, but it must not be infinite or NaN.
        var box = Letterbox.Fit(0, 0, 540, 960);
        var p = box.WindowToGame(new Vector2(10, 10));
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y));
    }

    /// <summary>
    /// This window has side bars 352 pixels wide and a scale of 1.0667, so an error in either the
    /// offset or the scale shows up in the input tests.
    /// </summary>
    private static readonly Letterbox Box = Letterbox.Fit(1280, 1024, 540, 960);

    /// <summary>
    /// Runs WindowToGame backwards so that tests can speak in game units. Game y grows upwards and
    /// window y downwards, hence 960 - gameY: (270, 480) becomes (352 + 288, 512), the middle of
    /// the window. A gameX below 0 lands on the left bar.
    /// </summary>
    private static RawInput Mouse(float gameX, float gameY, bool pressed = false, bool down = false, bool released = false, float wheel = 0, bool ctrl = false) => new()
    {
        Mouse = new Vector2(Box.OffsetX + gameX * Box.Scale, Box.OffsetY + (960 - gameY) * Box.Scale),
        LeftPressed = pressed, LeftDown = down, LeftReleased = released, Wheel = wheel, ControlDown = ctrl,
    };

    /// <summary>
    /// A queued press counts as both pressed and held for its frame, even if the key is already up
    /// when the state is read. A key that is merely down is held but not pressed, otherwise holding
    /// it would repeat the action every frame.
    /// </summary>
    [Theory]
    [InlineData(true, true, false, true, true)]    // pressed this frame and still down
    [InlineData(false, false, true, true, true)]   // pressed and released between two frames: only the queue saw it
    [InlineData(false, true, false, false, true)]  // held on from an earlier frame
    [InlineData(false, false, false, false, false)]
    public void AKeyTapShorterThanAFrameStillCountsOnce(bool pressedNow, bool down, bool queued, bool pressed, bool held)
    {
        var m = new DesktopInputMapper();
        var raw = Mouse(270, 480);
        raw.AddKey(Key.Escape, pressedNow, down, queued);
        var frame = m.Map(raw, Box);
        Assert.Equal((pressed, held), (frame.KeysPressed.Contains(Key.Escape), frame.KeysHeld.Contains(Key.Escape)));
        // The next frame, with the key up and nothing queued, it is neither pressed nor held.
        var next = m.Map(Mouse(270, 480), Box);
        Assert.False(next.KeysPressed.Contains(Key.Escape) || next.KeysHeld.Contains(Key.Escape));
    }

    [Fact]
    public void AClickAndDragIsThePrimaryPointerAndFinger0()
    {
        // The same mapper serves all five frames, because the drag's movement and its end are
        // worked out from what earlier frames left behind.
        var m = new DesktopInputMapper();
        var press = m.Map(Mouse(100, 200, pressed: true, down: true), Box);
        Assert.True(press.PrimaryPressed && press.PrimaryHeld);
        Assert.Equal(TouchPhase.Began, Assert.Single(press.Touches).Phase);
        AssertNear(new Vector2(100, 200), press.PointerPosition);

        var drag = m.Map(Mouse(130, 180, down: true), Box);
        Assert.False(drag.PrimaryPressed);
        var t = Assert.Single(drag.Touches);
        Assert.Equal(TouchPhase.Moved, t.Phase);
        // The delta is measured from the previous frame in game units: 130 - 100 = 30 and 180 -
        // 200 = -20.
        AssertNear(new Vector2(30, -20), t.DeltaPosition);

        // Dragging out over the bar keeps the drag alive; the release ends it there.
        var outside = m.Map(Mouse(-50, 180, down: true), Box);
        // Held and present are separate answers. The button still owns the drag it began inside
        // the view, although the pointer itself is now over the bar.
        Assert.True(outside.PrimaryHeld);
        Assert.False(outside.PointerPresent);
        var up = m.Map(Mouse(-50, 180, released: true), Box);
        Assert.True(up.PrimaryReleased);
        Assert.False(up.PrimaryHeld);
        Assert.Equal(TouchPhase.Ended, Assert.Single(up.Touches).Phase);

        // The ended touch is reported for one frame only; after that the finger is gone.
        Assert.Empty(m.Map(Mouse(-50, 180), Box).Touches);
    }

    [Fact]
    public void APressOnTheBarsIsNotAPressInTheGame()
    {
        var m = new DesktopInputMapper();
        // Where the press begins decides: -20 maps to window x 330.7, left of the view's edge at
        // 352, so nothing starts even though the button is down.
        var s = m.Map(Mouse(-20, 300, pressed: true, down: true), Box);
        Assert.False(s.PrimaryPressed || s.PrimaryHeld);
        Assert.Empty(s.Touches);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    [InlineData(3f)]
    public void AWheelNotchIsOneFrameOfATwoFingerPinchAroundThePointer(float notches)
    {
        // A fresh mapper and no button, so the touches come from the wheel alone.
        var s = new DesktopInputMapper().Map(Mouse(270, 480, wheel: notches), Box);
        Assert.Equal(2, s.Touches.Count);
        var (a, b) = (s.Touches[0], s.Touches[1]);
        var gap = Vector2.Distance(a.Position, b.Position);
        // Taking each finger's delta away gives the gap before the notch. The pinch carries its
        // whole change in one frame, so no earlier frame is needed; a negative notch closes the
        // gap by the same step.
        var before = Vector2.Distance(a.Position - a.DeltaPosition, b.Position - b.DeltaPosition);
        Assert.Equal(DesktopInputMapper.WheelPinchGap, before, 2);
        Assert.Equal(DesktopInputMapper.WheelPinchGap + DesktopInputMapper.WheelPinchStep * notches, gap, 2);
        AssertNear(new Vector2(270, 480), (a.Position + b.Position) / 2);
        Assert.False(s.PrimaryPressed);
    }

    [Fact]
    public void CtrlDragHoldsTwoFingersWhoseGapFollowsTheVerticalDrag()
    {
        var m = new DesktopInputMapper();
        var begin = m.Map(Mouse(270, 480, pressed: true, down: true, ctrl: true), Box);
        Assert.All(begin.Touches, t => Assert.Equal(TouchPhase.Began, t.Phase));
        Assert.Equal(2, begin.Touches.Count);

        var spread = m.Map(Mouse(270, 530, down: true, ctrl: true), Box);
        // The pointer rose by 530 - 480 = 50 and the gap grew by 100, twice the drag.
        Assert.Equal(DesktopInputMapper.DragPinchGap + 100f, Vector2.Distance(spread.Touches[0].Position, spread.Touches[1].Position), 2);
        Assert.All(spread.Touches, t => Assert.Equal(TouchPhase.Moved, t.Phase));

        // Letting go of Ctrl mid-drag keeps the pinch until the button is released.
        var end = m.Map(Mouse(270, 530, released: true), Box);
        Assert.All(end.Touches, t => Assert.Equal(TouchPhase.Ended, t.Phase));
        // While the pinch is active the primary pointer stays silent through press, drag and
        // release, so the gesture cannot also act as a click.
        Assert.False(begin.PrimaryPressed || spread.PrimaryHeld || end.PrimaryReleased);

        // The release also ends the pinch mode: the next press without Ctrl is an ordinary one.
        var after = m.Map(Mouse(270, 530, pressed: true, down: true), Box);
        Assert.True(after.PrimaryPressed);
    }

    /// <summary>
    /// Compares by distance, since converting to window pixels and back in single precision does
    /// not return exact values.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"Expected {expected}, got {actual}.");
    }
}
