/*
 * Checks what a game reads from the input snapshot after scripted actions have been fed to it.
 * Actions given to the ScriptedInput wait until the next frame takes them in, so the tests follow
 * the pattern of act, run a frame, then read. The pointer tests run small text scripts, which
 * Apply turns into calls on the source, and compare buttons and touch phase frame by frame. The
 * others cover positions, keys, the wheel and switched-off input.
 */
using System.Numerics;
using OrbitMerge.Engine.Input;
using OrbitMerge.TestSupport;
using Xunit;

namespace OrbitMerge.Engine.Tests;

public class InputTests
{
    [Fact]
    public void AWorldWithoutAnInputSourceReadsNoKeysAndNoPointer()
    {
        // Built directly and not through TestWorld, which would bring a scripted source with it.
        // Reads must then give "nothing" and not fail.
        using var w = new World(new WorldOptions { Log = new Diagnostics.Log { WriteToStandardError = false } });
        w.Step(1 / 60f);
        Assert.False(w.Input.GetKeyDown(Key.M));
        Assert.False(w.Input.GetKey(Key.Escape));
        Assert.False(w.Input.GetMouseButtonDown());
        Assert.Equal(0, w.Input.TouchCount);
    }

    // Each script is a list of frames separated by ';'. Before a frame runs, its actions
    // (separated by ',') go to the scripted source: "press x y", "move x y", "release",
    // "release x y". Each expectation reads the frame's snapshot: D (went down this frame),
    // H (held), U (came up this frame) or "-", then the phase of the one touch, or "none".
    public static TheoryData<string, string, string> PointerScripts => new()
    {
        {
            "fastest click: up in the frame after the down",
            "press 10 20; release; ",
            "DH Began; U Ended; - none"
        },
        {
            "press and release asked for together still take two frames",
            "press 10 20, release; ;",
            "DH Began; U Ended; - none"
        },
        {
            "a drag: moved while the pointer moves, stationary while it rests",
            "press 10 20; move 30 20; ; move 30 60; release 40 60",
            "DH Began; H Moved; H Stationary; H Moved; U Ended"
        },
        {
            "a release with nothing pressed is dropped and does not end a later press",
            "release; press 5 5; ; ; release",
            "- none; DH Began; H Stationary; H Stationary; U Ended"
        },
        {
            "release then press before one frame: the old press ends, the new one begins after",
            "press 1 1; release, press 9 9; ; release",
            "DH Began; U Ended; DH Began; U Ended"
        },
        {
            "moving without a press only moves the pointer",
            "move 100 200; move 120 200",
            "- none; - none"
        },
    };

    [Theory]
    [MemberData(nameof(PointerScripts))]
    public void TheScriptedPointerGoesThroughPressMoveAndReleaseAsAPersonWould(string what, string script, string expected)
    {
        using var t = new TestWorld();
        // Empty pieces are kept here because each one is a frame without actions: "press 10 20;
        // release; " gives three frames. Within a frame, empty actions are dropped instead.
        var frames = script.Split(';');
        var wants = expected.Split(';');
        // Guards the test data: a missing expectation would otherwise show up only as an index
        // error, and a surplus one would never be checked.
        Assert.Equal(frames.Length, wants.Length);
        for (var i = 0; i < frames.Length; i++)
        {
            foreach (var action in frames[i].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
                Apply(t.Input, action);
            t.Frame();
            var input = t.World.Input;
            // The letters are joined in the fixed order D, H, U, so a press frame reads "DH". A
            // release frame reads only "U", because the button no longer counts as held in the
            // frame it comes up.
            var buttons = (input.GetMouseButtonDown() ? "D" : "") + (input.GetMouseButton() ? "H" : "") + (input.GetMouseButtonUp() ? "U" : "");
            var phase = input.TouchCount == 0 ? "none" : input.GetTouch(0).Phase.ToString();
            Assert.True($"{(buttons == "" ? "-" : buttons)} {phase}" == wants[i].Trim(),
                $"{what}: frame {i + 1} read '{(buttons == "" ? "-" : buttons)} {phase}', expected '{wants[i].Trim()}'");
        }
    }

    private static void Apply(ScriptedInput input, string action)
    {
        var parts = action.Split(' ');
        // A local function, so the coordinates are parsed only by the actions that have them; a
        // bare "release" has no parts[1] to read. The invariant culture keeps the decimal point
        // the same on every machine.
        Vector2 At() => new(float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture), float.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture));
        switch (parts[0])
        {
            case "press": input.Press(At()); break;
            case "move": input.MoveTo(At()); break;
            // Must stand before the plain "release" case, which would otherwise take both forms
            // and lose the position.
            case "release" when parts.Length == 3: input.Release(At()); break;
            case "release": input.Release(); break;
            default: throw new ArgumentException($"Unknown script action '{action}'.");
        }
    }

    [Fact]
    public void TouchPositionsAndDeltasFollowThePointerInScreenPixels()
    {
        using var t = new TestWorld();
        t.Input.MoveTo(new Vector2(50, 50));
        t.Frame();
        t.Input.Press(new Vector2(100, 200));
        t.Frame();
        // The pointer jumped here from (50, 50), yet a touch that has just begun reports no
        // movement: its delta counts from where it went down.
        Assert.Equal(new Touch(0, new Vector2(100, 200), Vector2.Zero, TouchPhase.Began), t.World.Input.GetTouch(0));
        t.Input.MoveTo(new Vector2(130, 160));
        t.Frame();
        // The delta is the change since the previous frame: (130, 160) minus (100, 200) is (30,
        // -40). The release below moves the pointer too, so its last delta is (5, -10).
        Assert.Equal(new Vector2(30, -40), t.World.Input.GetTouch(0).DeltaPosition);
        Assert.Equal(new Vector2(130, 160), t.World.Input.MousePosition);
        t.Input.Release(new Vector2(135, 150));
        t.Frame();
        Assert.Equal(new Touch(0, new Vector2(135, 150), new Vector2(5, -10), TouchPhase.Ended), t.World.Input.GetTouch(0));
        Assert.Equal(new Vector2(135, 150), t.World.Input.MousePosition);
    }

    [Fact]
    public void TappedKeysAndWheelNotchesLastOneFrameAndHeldKeysStay()
    {
        using var t = new TestWorld();
        t.Input.TapKey(Key.Escape);
        t.Input.HoldKey(Key.LeftShift, true);
        t.Input.Scroll(1);
        t.Input.Scroll(2);
        t.Frame();
        var input = t.World.Input;
        Assert.True(input.GetKeyDown(Key.Escape));
        Assert.True(input.GetKey(Key.Escape));
        // HoldKey marks the key as held without a press event, so only GetKey sees it. A tapped
        // key gives both readings, for one frame.
        Assert.False(input.GetKeyDown(Key.LeftShift));
        Assert.True(input.GetKey(Key.LeftShift));
        // Scrolls made before the same frame add up, 1 + 2 = 3, and the sum is back to zero in the
        // next frame.
        Assert.Equal(3f, input.MouseWheel);
        t.Frame();
        Assert.False(input.GetKeyDown(Key.Escape));
        Assert.False(input.GetKey(Key.Escape));
        Assert.True(input.GetKey(Key.LeftShift));
        Assert.Equal(0f, input.MouseWheel);
        t.Input.HoldKey(Key.LeftShift, false);
        t.Frame();
        Assert.False(input.GetKey(Key.LeftShift));
    }

    [Fact]
    public void SwitchedOffInputHidesEverythingFromTheGameButKeepsTheRawSnapshot()
    {
        using var t = new TestWorld();
        t.World.Input.Enabled = false;
        t.Input.Press(new Vector2(10, 10));
        t.Input.TapKey(Key.Space);
        t.Frame();
        var input = t.World.Input;
        Assert.False(input.GetMouseButtonDown());
        Assert.False(input.GetKeyDown(Key.Space));
        Assert.Equal(0, input.TouchCount);
        // The switch affects only what the game-facing methods answer; the raw snapshot goes on
        // recording the press and the key.
        Assert.True(input.Raw.PrimaryPressed);
        Assert.Contains(Key.Space, input.Raw.KeysPressed);
        // Switching back on shows the held button, but its press went by unseen.
        input.Enabled = true;
        // No release was scripted, so the button is still down in this frame, while the press
        // belonged to the frame before and is not reported late.
        t.Frame();
        Assert.True(input.GetMouseButton());
        Assert.False(input.GetMouseButtonDown());
    }
}
