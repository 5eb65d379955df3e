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

    public bool PrimaryPressed { get; init; }
    public bool PrimaryHeld { get; init; }
    public bool PrimaryReleased { get; init; }
    public Vector2 PointerPosition { get; init; }
    public bool PointerPresent { get; init; } = true;
    public IReadOnlyList<Touch> Touches { get; init; } = Array.Empty<Touch>();
    public IReadOnlySet<Key> KeysPressed { get; init; } = EmptyKeys;
    public IReadOnlySet<Key> KeysHeld { get; init; } = EmptyKeys;
    public float Wheel { get; init; }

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
