using OrbitMerge.Engine;
using OrbitMerge.Engine.Input;

namespace OrbitMerge.Game.Autoplay;

/// <summary>
/// The input the game sees while the bot plays: the bot's scripted pointer, plus the keys and
/// wheel of the devices the host had, so a person can still quit or use shortcuts.
/// </summary>
public sealed class BotInput : IInputSource
{
    private readonly IInputSource _devices;

    public BotInput(IInputSource devices)
    {
        _devices = devices;
    }

    public ScriptedInput Script { get; } = new();

    public IInputSource Devices => _devices;

    public InputSnapshot Poll(World world)
    {
        var bot = Script.Poll(world);
        var devices = _devices.Poll(world) ?? InputSnapshot.Empty;
        if (devices.KeysPressed.Count == 0 && devices.KeysHeld.Count == 0 && devices.Wheel == 0f) return bot;
        return new InputSnapshot
        {
            PrimaryPressed = bot.PrimaryPressed,
            PrimaryHeld = bot.PrimaryHeld,
            PrimaryReleased = bot.PrimaryReleased,
            PointerPosition = bot.PointerPosition,
            Touches = bot.Touches,
            KeysPressed = devices.KeysPressed,
            KeysHeld = devices.KeysHeld,
            Wheel = devices.Wheel,
        };
    }
}
