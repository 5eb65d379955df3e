using Raylib_cs;
using OrbitMerge.Engine;
using OrbitMerge.Engine.Input;

namespace OrbitMerge.Desktop;

/// <summary>Reads Raylib's devices once a frame (main thread) and maps them through the current letterbox.</summary>
internal sealed class RaylibInput : IInputSource
{
    private static readonly (KeyboardKey Raylib, Key Engine)[] KeyMap = BuildKeyMap();

    private readonly DesktopInputMapper _mapper = new();
    private readonly RawInput _raw = new();

    public Letterbox Box { get; set; }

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
        {
            if (Raylib.IsKeyPressed(rk)) _raw.KeysPressed.Add(ek);
            if (Raylib.IsKeyDown(rk)) _raw.KeysHeld.Add(ek);
        }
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
