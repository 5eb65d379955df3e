using Raylib_cs;
using OrbitMerge.Engine;
using OrbitMerge.Engine.Input;

namespace OrbitMerge.Desktop;

/// <summary>Reads Raylib's devices once a frame (main thread) and maps them through the current letterbox.</summary>
internal sealed class RaylibInput : IInputSource
{
    private static readonly (KeyboardKey Raylib, Key Engine)[] KeyMap = BuildKeyMap();
    private static readonly Dictionary<int, Key> ByCode = KeyMap.ToDictionary(k => (int)k.Raylib, k => k.Engine);

    private readonly DesktopInputMapper _mapper = new();
    private readonly RawInput _raw = new();
    private readonly HashSet<Key> _queued = new();

    public Letterbox Box { get; set; }

    /// <summary>
    /// Takes this frame's key presses from Raylib's queue. A key pressed and released between
    /// two frames (a quick tap, a tool typing) never shows as down, but it is in the queue.
    /// The host calls this once a frame, before the world polls, whoever polls.
    /// </summary>
    public void CollectKeyPresses()
    {
        _queued.Clear();
        for (var code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
            if (ByCode.TryGetValue(code, out var key)) _queued.Add(key);
    }

    public bool WasPressed(Key key) => _queued.Contains(key);

    public InputSnapshot Poll(World world)
    {
        _raw.Mouse = Raylib.GetMousePosition();
        _raw.LeftPressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        _raw.LeftDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        _raw.LeftReleased = Raylib.IsMouseButtonReleased(MouseButton.Left);
        _raw.Wheel = Raylib.GetMouseWheelMove();
        _raw.ControlDown = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        _raw.MouseOnWindow = Raylib.IsCursorOnScreen();
        _raw.KeysPressed.Clear();
        _raw.KeysHeld.Clear();
        foreach (var (rk, ek) in KeyMap)
            _raw.AddKey(ek, Raylib.IsKeyPressed(rk), Raylib.IsKeyDown(rk), _queued.Contains(ek));
        return _mapper.Map(_raw, Box);
    }

    private static (KeyboardKey, Key)[] BuildKeyMap()
    {
        var list = new List<(KeyboardKey, Key)>();
        for (var i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, Key.A + i));
        for (var i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, Key.Alpha0 + i));
        for (var i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, Key.F1 + i));
        list.AddRange(new (KeyboardKey, Key)[]
        {
            (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
            (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.Escape, Key.Escape),
            (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Tab, Key.Tab),
            (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
        });
        return list.ToArray();
    }
}
