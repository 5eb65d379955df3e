namespace OrbitMerge.Game.Core;

/// <summary>Hands the hub to components that have no scene reference to it.</summary>
public sealed class GameEventsManager : Singleton<GameEventsManager>
{
    /// <summary>Set in the scene; when left empty the run's shared hub is used.</summary>
    public GameEvents? gameEvents;

    public GameEvents GameEvents => gameEvents ??= GameRegistry.Of(World).Events;
}
