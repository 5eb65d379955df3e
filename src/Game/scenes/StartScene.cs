using OrbitMerge.Engine;
using OrbitMerge.Game.Offers;
using OrbitMerge.Game.Platform;

namespace OrbitMerge.Game.Scenes;

/// <summary>
/// The start scene (build index 0): the components that live for the whole run and a short
/// loading screen, shown until the ad bridge loads the game scene.
/// </summary>
public static class StartScene
{
    public static void Build(World world)
    {
        // Kept across loads: a second start-scene load must not add a second pump.
        if (world.FindFirst<ServicePump>() is null) world.CreateObject("ServicePump").AddComponent<ServicePump>();
        world.CreateObject("ADManager").AddComponent<ADManager>();
        world.CreateObject("AdTimerManager").AddComponent<AdTimerManager>();
        GameScene.AddReporters(world);
        LoadingScreen.Create(world);
    }
}
