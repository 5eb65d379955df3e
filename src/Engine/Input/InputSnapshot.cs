using System.Numerics;

namespace OrbitMerge.Engine.Input;

/// <summary>Keys the game reads. The desktop backend maps its key codes to these.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Left, Right, Up, Down, Space, Enter, Escape, Backspace, Tab,
    LeftShift, RightShift, LeftControl, RightControl,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger. Positions are screen pixels with the origin at the bottom-left.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

/// <summary>
/// What the input devices said during one frame. Screen convention for the whole engine:
/// pixels of the game's virtual screen, origin at the bottom-left corner, y growing upwards.
/// The desktop backend converts from its top-left window coordinates.
/// </summary>
public sealed class InputSnapshot
{
    // Declared before Empty: static fields initialise in text order, and Empty reads it.
    private static readonly IReadOnlySet<Key> EmptyKeys = new HashSet<Key>();

    public static readonly InputSnapshot Empty = new();

    private bool _pressed, _held, _released, _present = true;
    private Vector2 _pointer;
    private float _wheel;
    private IReadOnlyList<Touch> _touches = Array.Empty<Touch>();
    private IReadOnlySet<Key> _keysPressed = EmptyKeys;
    private IReadOnlySet<Key> _keysHeld = EmptyKeys;

    // Set only on the snapshots of an InputSnapshotBuffers, which are filled again and again.
    private readonly List<Touch>? _ownTouches;
    private readonly HashSet<Key>? _ownPressed;
    private readonly HashSet<Key>? _ownHeld;

    public InputSnapshot() { }

    internal InputSnapshot(bool reusable)
    {
        if (!reusable) return;
        _touches = _ownTouches = new List<Touch>(2);
        _keysPressed = _ownPressed = new HashSet<Key>();
        _keysHeld = _ownHeld = new HashSet<Key>();
    }

    public bool PrimaryPressed { get => _pressed; init => _pressed = value; }
    public bool PrimaryHeld { get => _held; init => _held = value; }
    public bool PrimaryReleased { get => _released; init => _released = value; }
    public Vector2 PointerPosition { get => _pointer; init => _pointer = value; }
    public bool PointerPresent { get => _present; init => _present = value; }
    public IReadOnlyList<Touch> Touches { get => _touches; init => _touches = value; }
    public IReadOnlySet<Key> KeysPressed { get => _keysPressed; init => _keysPressed = value; }
    public IReadOnlySet<Key> KeysHeld { get => _keysHeld; init => _keysHeld = value; }
    public float Wheel { get => _wheel; init => _wheel = value; }

    // ---- filling a reusable snapshot (see InputSnapshotBuffers) ----

    internal void Clear()
    {
        _pressed = _held = _released = false;
        _present = true;
        _pointer = Vector2.Zero;
        _wheel = 0f;
        _ownTouches!.Clear();
        _ownPressed!.Clear();
        _ownHeld!.Clear();
    }

    /// <summary>The pointer and its primary button this frame.</summary>
    public void SetPointer(bool pressed, bool held, bool released, Vector2 position, bool present)
    {
        Own();
        _pressed = pressed;
        _held = held;
        _released = released;
        _pointer = position;
        _present = present;
    }

    public void AddTouch(Touch touch) => Own().touches.Add(touch);

    /// <summary>A key that went down this frame; it counts as held for the frame too.</summary>
    public void AddKeyPressed(Key key)
    {
        var own = Own();
        own.pressed.Add(key);
        own.held.Add(key);
    }

    public void AddKeyHeld(Key key) => Own().held.Add(key);

    public void SetWheel(float notches)
    {
        Own();
        _wheel = notches;
    }

    private (List<Touch> touches, HashSet<Key> pressed, HashSet<Key> held) Own() =>
        _ownTouches is null
            ? throw new InvalidOperationException("Only a snapshot taken from InputSnapshotBuffers can be filled; this one was made whole.")
            : (_ownTouches, _ownPressed!, _ownHeld!);
}

/// <summary>
/// Two snapshots an input source fills in turn, so polling allocates nothing: the snapshot
/// handed out for the last frame stays as it was while the next one is filled. A snapshot is
/// good for the frame it was polled for and the next; whoever keeps one longer copies what it needs.
/// </summary>
public sealed class InputSnapshotBuffers
{
    private readonly InputSnapshot[] _pair = { new(reusable: true), new(reusable: true) };
    private int _next;

    /// <summary>The next snapshot, emptied, to fill through its Set and Add methods.</summary>
    public InputSnapshot Begin()
    {
        var s = _pair[_next];
        _next ^= 1;
        s.Clear();
        return s;
    }
}

/// <summary>Where a world's input comes from; the host picks one (desktop devices, a test script, a bot).</summary>
public interface IInputSource
{
    InputSnapshot Poll(World world);
}

public sealed class NoInput : IInputSource
{
    public static readonly NoInput Instance = new();
    public InputSnapshot Poll(World world) => InputSnapshot.Empty;
}

/// <summary>The input of the current frame, with the usual down/held/up helpers.</summary>
public sealed class InputState
{
    public InputSnapshot Current { get; private set; } = InputSnapshot.Empty;

    /// <summary>When false the game sees no pointer or key input (keys still reach <see cref="Raw"/>).</summary>
    public bool Enabled { get; set; } = true;

    public InputSnapshot Raw { get; private set; } = InputSnapshot.Empty;

    internal void Set(InputSnapshot s)
    {
        Raw = s;
        Current = Enabled ? s : InputSnapshot.Empty;
    }

    public bool GetMouseButtonDown(int button = 0) => button == 0 && Current.PrimaryPressed;
    public bool GetMouseButton(int button = 0) => button == 0 && Current.PrimaryHeld;
    public bool GetMouseButtonUp(int button = 0) => button == 0 && Current.PrimaryReleased;
    public Vector2 MousePosition => Current.PointerPosition;
    public int TouchCount => Current.Touches.Count;
    public Touch GetTouch(int index) => Current.Touches[index];
    public bool GetKeyDown(Key key) => Current.KeysPressed.Contains(key);
    public bool GetKey(Key key) => Current.KeysHeld.Contains(key);
    public float MouseWheel => Current.Wheel;
}
