using System.Numerics;

namespace OrbitMerge.Engine.Input;

/// <summary>
/// The primary pointer as finger 0, the same for every input source: it begins on the press
/// (with no movement), moves or stays while held and ends on the release. A pointer that is
/// up is no finger at all.
/// </summary>
public static class PointerTouch
{
    public static bool TryMake(bool pressed, bool held, bool released, Vector2 pointer, Vector2 lastPointer, out Touch touch)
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
}
