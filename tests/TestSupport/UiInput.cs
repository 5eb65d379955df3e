using System.Numerics;
using OrbitMerge.Engine.Scene;
using OrbitMerge.Engine.UI;

namespace OrbitMerge.TestSupport;

/// <summary>
/// Pointer gestures for tests, through the world's scripted input: each press, move and
/// release takes a frame, as real input does. Points are screen pixels, origin bottom-left.
/// </summary>
public static class UiInput
{
    /// <summary>The screen centre of a widget (its element's rectangle).</summary>
    public static Vector2 ScreenPointOf(Component widget)
    {
        var rt = widget as RectTransform ?? widget.GetComponent<RectTransform>()
            ?? throw new ArgumentException($"{widget} has no RectTransform to point at.", nameof(widget));
        return rt.ScreenRect.Center;
    }

    /// <summary>Presses at a point and runs the frame in which the press is seen.</summary>
    public static void Press(this TestWorld t, Vector2 screen)
    {
        t.Input.Press(screen);
        t.Frame();
    }

    /// <summary>Moves the held (or hovering) pointer to a point in <paramref name="frames"/> even steps, a frame each.</summary>
    public static void DragTo(this TestWorld t, Vector2 screen, int frames = 1)
    {
        var from = t.Input.Pointer;
        frames = Math.Max(1, frames);
        for (var i = 1; i <= frames; i++)
        {
            t.Input.MoveTo(Vector2.Lerp(from, screen, i / (float)frames));
            t.Frame();
        }
    }

    /// <summary>Releases where the pointer is and runs frames up to the one in which the release is seen.</summary>
    public static void Release(this TestWorld t)
    {
        t.Input.Release();
        FramesUntilReleased(t);
    }

    public static void Release(this TestWorld t, Vector2 screen)
    {
        t.Input.Release(screen);
        FramesUntilReleased(t);
    }

    // The scripted source keeps a press held for at least one frame, so a release may need two.
    private static void FramesUntilReleased(TestWorld t)
    {
        for (var i = 0; i < 3; i++)
        {
            t.Frame();
            if (!t.Input.IsHeld) return;
        }
    }

    /// <summary>Press and release at one point (two frames).</summary>
    public static void Click(this TestWorld t, Vector2 screen)
    {
        t.Press(screen);
        t.Release(screen);
    }

    public static void Click(this TestWorld t, Component widget) => t.Click(ScreenPointOf(widget));

    /// <summary>Press on one point, drag to another, release there.</summary>
    public static void Drag(this TestWorld t, Vector2 from, Vector2 to, int frames = 5)
    {
        t.Press(from);
        t.DragTo(to, frames);
        t.Release(to);
    }
}
