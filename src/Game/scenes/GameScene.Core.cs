using OrbitMerge.Engine;
using OrbitMerge.Engine.Scene;
using OrbitMerge.Game.Core;
using OrbitMerge.Game.Persistence;
using OrbitMerge.Game.Platform;

namespace OrbitMerge.Game.Scenes;

public static partial class GameScene
{
    /// <summary>The managers of the records, tuning values, the event hub and the services.</summary>
    private static CoreParts BuildCore(World world)
    {
        var managers = world.CreateObject("Managers");
        managers.AddComponent<DPManager>();
        managers.AddComponent<GameEventsManager>().gameEvents = GameRegistry.Of(world).Events;
        managers.AddComponent<GameDataLoadManager>();
        managers.AddComponent<RemoteConfigLoader>();
        // Started in the start scene normally; a game scene loaded directly still needs the services driven.
        if (world.FindFirst<ServicePump>() is null) world.CreateObject("ServicePump").AddComponent<ServicePump>();
        return new CoreParts(managers);
    }
}

/// <summary>The object holding the record, tuning and event managers.</summary>
public sealed record CoreParts(GameObject Managers);
