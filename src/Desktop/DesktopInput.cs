using System.Numerics;
using OrbitMerge.Engine.Input;

namespace OrbitMerge.Desktop;

/// <summary>What the devices said this frame, in window pixels, before any mapping.</summary>
public sealed class RawInput
{
    public Vector2 Mouse { get; set; }
    public bool LeftPressed { get; set; }
    public bool LeftDown { get; set; }
    public bool LeftReleased { get; set; }
    public float Wheel { get; set; }
    public bool ControlDown { get; set; }
    public bool MouseOnWindow { get; set; } = true;
    public List<Key> KeysPressed { get; } = new();
    public List<Key> KeysHeld { get; } = new();

    /// <summary>
    /// Adds one key's state this frame. <paramref name="queued"/> is a press the keyboard queued
    /// since the last frame: a tap pressed and released between two frames is never seen down,
    /// yet it counts as pressed, and as held for the frame it is seen in.
    /// </summary>
    public void AddKey(Key key, bool pressedNow, bool down, bool queued)
    {
        var pressed = pressedNow || queued;
        if (pressed) KeysPressed.Add(key);
        if (pressed || down) KeysHeld.Add(key);
    }
}

/// <summary>
/// Turns mouse and keyboard into the engine's touch-style snapshot. The left button is the
/// primary pointer and finger 0. A desktop has no second finger, so the two-finger pinch the
/// camera reads is made up: one wheel notch is one frame of two fingers spreading (up) or
/// closing (down) around the pointer; Ctrl + drag holds two fingers either side of the press
/// point whose gap follows the vertical drag (up spreads). While Ctrl pinches, the primary
/// pointer stays up so the drag does not also move things in the field.
/// </summary>
public sealed class DesktopInputMapper
{
    /// <summary>Gap between the two fingers of a wheel pinch, and how much one notch changes it, in game pixels.</summary>
    public const float WheelPinchGap = 200f;
    public const float WheelPinchStep = 20f;
    public const float DragPinchGap = 200f;
    public const float MinimumPinchGap = 20f;

    private Vector2 _lastPointer;
    private bool _primaryDown;
    private readonly List<Touch> _touches = new(2);
    private readonly InputSnapshotBuffers _buffers = new();
    private bool _pinching;
    private Vector2 _pinchAnchor;
    private float _pinchGap;

    public InputSnapshot Map(RawInput raw, Letterbox box)
    {
        var pointer = box.WindowToGame(raw.Mouse);
        var present = raw.MouseOnWindow && box.Contains(pointer);
        var touches = _touches;
        touches.Clear();
        bool pressed = false, held = false, released = false;

        if (_pinching || (raw.ControlDown && raw.LeftPressed && !_primaryDown))
            MapDragPinch(raw, pointer, touches);
        else
        {
            // A press begins only inside the game view; a drag that leaves it keeps going until release.
            pressed = raw.LeftPressed && present && !_primaryDown;
            if (pressed) _primaryDown = true;
            held = _primaryDown && raw.LeftDown;
            released = _primaryDown && (raw.LeftReleased || !raw.LeftDown);
            if (released) { _primaryDown = false; held = false; }
            if (TouchBuilder.TryPrimary(pressed, held, released, pointer, _lastPointer, out var touch))
                touches.Add(touch);
            else if (raw.Wheel != 0 && present)
                AddWheelPinch(raw.Wheel, pointer, touches);
        }
        _lastPointer = pointer;

        var snapshot = _buffers.Begin();
        snapshot.SetPointer(pressed, held, released, pointer, present);
        foreach (var t in touches) snapshot.AddTouch(t);
        foreach (var key in raw.KeysHeld) snapshot.AddKeyHeld(key);
        foreach (var key in raw.KeysPressed) snapshot.AddKeyPressed(key);
        snapshot.SetWheel(present ? raw.Wheel : 0f);
        return snapshot;
    }

    private static void AddWheelPinch(float notches, Vector2 center, List<Touch> touches)
    {
        var gap = MathF.Max(MinimumPinchGap, WheelPinchGap + WheelPinchStep * notches);
        var (left, right) = TouchBuilder.Pinch(center, WheelPinchGap, gap, TouchPhase.Moved);
        touches.Add(left);
        touches.Add(right);
    }

    private void MapDragPinch(RawInput raw, Vector2 pointer, List<Touch> touches)
    {
        TouchPhase phase;
        var oldGap = _pinchGap;
        if (!_pinching)
        {
            _pinching = true;
            _pinchAnchor = pointer;
            _pinchGap = oldGap = DragPinchGap;
            phase = TouchPhase.Began;
        }
        else
        {
            _pinchGap = MathF.Max(MinimumPinchGap, DragPinchGap + 2f * (pointer.Y - _pinchAnchor.Y));
            phase = raw.LeftReleased || !raw.LeftDown ? TouchPhase.Ended
                : _pinchGap != oldGap ? TouchPhase.Moved : TouchPhase.Stationary;
        }
        var (left, right) = TouchBuilder.Pinch(_pinchAnchor, oldGap, _pinchGap, phase);
        touches.Add(left);
        touches.Add(right);
        if (phase == TouchPhase.Ended) _pinching = false;
    }
}
