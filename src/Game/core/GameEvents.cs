namespace OrbitMerge.Game.Core;

/// <summary>
/// The shared event hub: managers tell each other about game events without holding
/// references to each other. One hub per run (see <see cref="GameRegistry.Events"/>);
/// listeners subscribe when enabled and unsubscribe when disabled, so a scene reload
/// removes the old scene's handlers before the new scene's are added.
/// </summary>
public sealed class GameEvents
{
    public event Action<bool>? OnDoubleMultiplierRewardStart;
    public event Action? OnBallIncomeLevelIncrease;
    public event Action? OnGameWin;
    public event Action? OnLevelContinue;
    public event Action<int>? OnSpawnBall;
    public event Action? OnSpawnNewPlanet;
    public event Action? OnUpdateCosts;
    public event Action? OnTriggerInter;
    /// <summary>Argument: the level index of the planet the merge produced.</summary>
    public event Action<int>? OnPlanetMerged;
    public event Action? OnNewPlanetDiscovered;
    public event Action? OnNewPlanetSpawned;
    public event Action? OnNewBallSpawned;

    public void TriggerDoubleMultiplierRewardStart(bool isRocket) => OnDoubleMultiplierRewardStart?.Invoke(isRocket);

    public void TriggerBallIncomeLevelIncreaseEvent() => OnBallIncomeLevelIncrease?.Invoke();

    public void TriggerWinEvent() => OnGameWin?.Invoke();

    public void TriggerOnSpawnBallEvent(int id) => OnSpawnBall?.Invoke(id);

    public void TriggerOnSpawnNewPlanet() => OnSpawnNewPlanet?.Invoke();

    public void TriggerOnUpdateCosts() => OnUpdateCosts?.Invoke();

    public void TriggerInterEvent() => OnTriggerInter?.Invoke();

    public void TriggerOnPlanetMergedEvent(int newPlanetId) => OnPlanetMerged?.Invoke(newPlanetId);

    public void TriggerOnNewPlanetDiscoveredEvent() => OnNewPlanetDiscovered?.Invoke();

    // Level-continue, new-planet-spawned and new-ball-spawned are raised by their owners
    // directly; a C# event cannot be invoked from outside its class, so these stand in.

    public void TriggerLevelContinueEvent() => OnLevelContinue?.Invoke();

    public void TriggerNewPlanetSpawnedEvent() => OnNewPlanetSpawned?.Invoke();

    public void TriggerNewBallSpawnedEvent() => OnNewBallSpawned?.Invoke();
}
