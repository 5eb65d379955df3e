using OrbitMerge.Engine.Scene;

namespace OrbitMerge.Game.Core;

/// <summary>
/// A relay that lets the scene attach responses to hub events without code. Subscribes
/// while enabled only.
/// </summary>
public sealed class GameEventListener : Component
{
    public GameEvents? gameEvents;
    public Action<int>? onSpawnBall;
    public Action? onSpawnNewPlanet;
    public Action? onBallIncomeLevelIncrease;
    public Action? onGameWin;

    private GameEvents? _subscribed;

    protected override void OnEnable()
    {
        var hub = gameEvents ??= GameRegistry.Of(World).Events;
        hub.OnSpawnBall += SpawnBall;
        hub.OnSpawnNewPlanet += SpawnNewPlanet;
        hub.OnBallIncomeLevelIncrease += BallIncomeLevelIncrease;
        hub.OnGameWin += GameWin;
        _subscribed = hub;
    }

    protected override void OnDisable()
    {
        // Unsubscribe from the hub we subscribed to, even if the field was changed meanwhile.
        var hub = _subscribed;
        if (hub is null) return;
        hub.OnSpawnBall -= SpawnBall;
        hub.OnSpawnNewPlanet -= SpawnNewPlanet;
        hub.OnBallIncomeLevelIncrease -= BallIncomeLevelIncrease;
        hub.OnGameWin -= GameWin;
        _subscribed = null;
    }

    private void SpawnBall(int id) => onSpawnBall?.Invoke(id);
    private void SpawnNewPlanet() => onSpawnNewPlanet?.Invoke();
    private void BallIncomeLevelIncrease() => onBallIncomeLevelIncrease?.Invoke();
    private void GameWin() => onGameWin?.Invoke();
}
