using System.Numerics;

namespace OrbitMerge.Engine.Input;

/// <summary>
/// An input source driven by code: tests and the autoplay bot press, move and release the
/// pointer at screen points (bottom-left origin) and tap keys. A press and its release are
/// always at least one frame apart, as a real click is.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private Vector2 _pointer;
    private Vector2 _lastPointer;
    private bool _held;
    private bool _pressQueued;
    private bool _releaseQueued;
    private bool _justPressed;
    private readonly HashSet<Key> _keysToPress = new();
    private readonly HashSet<Key> _keysHeld = new();
    private float _wheel;

    public Vector2 Pointer => _pointer;
    public bool IsHeld => _held || _pressQueued;

    public void MoveTo(Vector2 screen) => _pointer = screen;

    public void Press(Vector2 screen)
    {
        _pointer = screen;
        _pressQueued = true;
    }

    public void Release() => _releaseQueued = true;

    public void Release(Vector2 screen)
    {
        _pointer = screen;
        _releaseQueued = true;
    }

    public void TapKey(Key key) => _keysToPress.Add(key);

    public void HoldKey(Key key, bool held)
    {
        if (held) _keysHeld.Add(key);
        else _keysHeld.Remove(key);
    }

    public void Scroll(float notches) => _wheel += notches;

    public InputSnapshot Poll(World world)
    {
        var pressed = false;
        var released = false;
        if (_pressQueued && !_held)
        {
            _held = true;
            pressed = true;
            _pressQueued = false;
            _justPressed = true;
        }
        else if (_releaseQueued && _held && !_justPressed)
        {
            _held = false;
            released = true;
            _releaseQueued = false;
        }
        else _justPressed = false;
        if (pressed) _lastPointer = _pointer;

        var touches = Array.Empty<Touch>();
        if (pressed || _held || released)
        {
            var phase = pressed ? TouchPhase.Began : released ? TouchPhase.Ended
                : _pointer != _lastPointer ? TouchPhase.Moved : TouchPhase.Stationary;
            touches = new[] { new Touch(0, _pointer, _pointer - _lastPointer, phase) };
        }
        _lastPointer = _pointer;

        var keysPressed = new HashSet<Key>(_keysToPress);
        var held = new HashSet<Key>(_keysHeld);
        held.UnionWith(keysPressed);
        _keysToPress.Clear();
        var wheel = _wheel;
        _wheel = 0;
        return new InputSnapshot
        {
            PrimaryPressed = pressed,
            PrimaryHeld = _held,
            PrimaryReleased = released,
            PointerPosition = _pointer,
            Touches = touches,
            KeysPressed = keysPressed,
            KeysHeld = held,
            Wheel = wheel,
        };
    }
}
