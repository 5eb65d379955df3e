using System.Numerics;

namespace OrbitMerge.Engine.Input;

/// <summary>
/// The fingers of a snapshot, the same for every input source (the desktop devices, scripted
/// tests, the bot). The primary pointer is finger 0: it begins on the press (with no movement),
/// moves or stays while held and ends on the release; a pointer that is up is no finger at all.
/// A pinch is fingers 0 and 1 side by side around a centre.
/// </summary>
public static class TouchBuilder
{
    public static bool TryPrimary(bool pressed, bool held, bool released, Vector2 pointer, Vector2 lastPointer, out Touch touch)
    {
        if (!pressed && !held && !released)
        {
            touch = default;
            return false;
        }
        var phase = pressed ? TouchPhase.Began : released ? TouchPhase.Ended
            : pointer != lastPointer ? TouchPhase.Moved : TouchPhase.Stationary;
        touch = new Touch(0, pointer, pressed ? Vector2.Zero : pointer - lastPointer, phase);
        return true;
    }

    /// <summary>Two fingers around <paramref name="centre"/> whose gap went from <paramref name="gapBefore"/> to <paramref name="gapAfter"/> pixels.</summary>
    public static (Touch Left, Touch Right) Pinch(Vector2 centre, float gapBefore, float gapAfter, TouchPhase phase)
    {
        var half = new Vector2(gapAfter * 0.5f, 0f);
        var d = new Vector2((gapAfter - gapBefore) * 0.5f, 0f);
        return (new Touch(0, centre - half, -d, phase), new Touch(1, centre + half, d, phase));
    }
}
