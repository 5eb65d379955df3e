using System.Numerics;

namespace OrbitMerge.Engine.Input;

/// <summary>
/// An input source driven by code: tests and the autoplay bot press, move and release the
/// pointer at screen points (bottom-left origin) and tap keys. What is asked for between two
/// frames is seen in the next frame's snapshot.
///
/// Press and release follow a person's click: the frame that sees the press also sees the
/// button held, and a release asked for after that frame is seen in the very next one, so the
/// fastest click holds the button down for exactly one frame, as the fastest real click does
/// on a desktop. A press and a release asked for before the same frame still take two frames
/// (down, then up): a snapshot never shows the button going down and up at once. A release
/// with nothing pressed or about to be pressed is dropped, so it cannot cut a later press short.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private Vector2 _pointer;
    private Vector2 _lastPointer;
    private bool _held;
    private bool _pressQueued;
    private bool _releaseQueued;
    private readonly HashSet<Key> _keysToPress = new();
    private readonly HashSet<Key> _keysHeld = new();
    private float _wheel;
    private readonly InputSnapshotBuffers _buffers = new();

    public Vector2 Pointer => _pointer;
    public bool IsHeld => _held || _pressQueued;

    public void MoveTo(Vector2 screen) => _pointer = screen;

    public void Press(Vector2 screen)
    {
        _pointer = screen;
        _pressQueued = true;
    }

    public void Release() => _releaseQueued = _held || _pressQueued;

    public void Release(Vector2 screen)
    {
        _pointer = screen;
        Release();
    }

    public void TapKey(Key key) => _keysToPress.Add(key);

    public void HoldKey(Key key, bool held)
    {
        if (held) _keysHeld.Add(key);
        else _keysHeld.Remove(key);
    }

    public void Scroll(float notches) => _wheel += notches;

    private Touch[]? _pinch;

    /// <summary>
    /// The next frame sees two fingers around <paramref name="centre"/> whose gap went from
    /// <paramref name="gapBefore"/> to <paramref name="gapAfter"/> pixels (a two-finger pinch),
    /// with the primary pointer up.
    /// </summary>
    public void Pinch(Vector2 centre, float gapBefore, float gapAfter)
    {
        var (left, right) = TouchBuilder.Pinch(centre, gapBefore, gapAfter, TouchPhase.Moved);
        _pinch = new[] { left, right };
    }

    public InputSnapshot Poll(World world)
    {
        var pressed = false;
        var released = false;
        if (_pressQueued && !_held)
        {
            _held = true;
            pressed = true;
            _pressQueued = false;
        }
        else if (_releaseQueued && _held)
        {
            _held = false;
            released = true;
            _releaseQueued = false;
        }
        var snapshot = _buffers.Begin();
        snapshot.SetPointer(pressed, _held, released, _pointer, present: true);
        if (TouchBuilder.TryPrimary(pressed, _held, released, _pointer, _lastPointer, out var touch)) snapshot.AddTouch(touch);
        _lastPointer = _pointer;
        if (_pinch is not null && !pressed && !_held && !released)
            foreach (var finger in _pinch) snapshot.AddTouch(finger);
        _pinch = null;

        foreach (var key in _keysToPress) snapshot.AddKeyPressed(key);
        foreach (var key in _keysHeld) snapshot.AddKeyHeld(key);
        _keysToPress.Clear();
        snapshot.SetWheel(_wheel);
        _wheel = 0;
        return snapshot;
    }
}
