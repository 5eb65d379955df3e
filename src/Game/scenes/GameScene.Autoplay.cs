using OrbitMerge.Engine;
using OrbitMerge.Game.Autoplay;

namespace OrbitMerge.Game.Scenes;

public static partial class GameScene
{
    /// <summary>The autoplay bot, once per run, when the options ask for it.</summary>
    private static void BuildAutoplay(World world)
    {
        if (world.GetService<GameOptions>() is not { Autoplay: true }) return;
        if (world.GetService<AutoplayBot>() is { IsAlive: true }) return;
        world.CreateObject("AutoplayBot").AddComponent<AutoplayBot>();
    }
}
