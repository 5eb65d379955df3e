using OrbitMerge.Engine.Diagnostics;

namespace OrbitMerge.Game.Core;

/// <summary>
/// The shared event hub: managers tell each other about game events without holding
/// references to each other. One hub per run (see <see cref="GameRegistry.Events"/>);
/// listeners subscribe when enabled and unsubscribe when disabled, so a scene reload
/// removes the old scene's handlers before the new scene's are added. A listener that throws
/// is logged and the others still hear the event; raising allocates nothing.
/// </summary>
public sealed class GameEvents
{
    private readonly Log? _log;

    private readonly Listeners<Action<bool>> _onDoubleMultiplierRewardStart = new();
    private readonly Listeners<Action> _onBallIncomeLevelIncrease = new();
    private readonly Listeners<Action> _onGameWin = new();
    private readonly Listeners<Action> _onLevelContinue = new();
    private readonly Listeners<Action<int>> _onSpawnBall = new();
    private readonly Listeners<Action> _onSpawnNewPlanet = new();
    private readonly Listeners<Action> _onUpdateCosts = new();
    private readonly Listeners<Action> _onTriggerInter = new();
    private readonly Listeners<Action<int>> _onPlanetMerged = new();
    private readonly Listeners<Action> _onNewPlanetDiscovered = new();
    private readonly Listeners<Action> _onNewPlanetSpawned = new();
    private readonly Listeners<Action> _onNewBallSpawned = new();

    public GameEvents(Log? log = null) => _log = log;

    public event Action<bool>? OnDoubleMultiplierRewardStart { add => _onDoubleMultiplierRewardStart.Add(value); remove => _onDoubleMultiplierRewardStart.Remove(value); }
    public event Action? OnBallIncomeLevelIncrease { add => _onBallIncomeLevelIncrease.Add(value); remove => _onBallIncomeLevelIncrease.Remove(value); }
    public event Action? OnGameWin { add => _onGameWin.Add(value); remove => _onGameWin.Remove(value); }
    public event Action? OnLevelContinue { add => _onLevelContinue.Add(value); remove => _onLevelContinue.Remove(value); }
    public event Action<int>? OnSpawnBall { add => _onSpawnBall.Add(value); remove => _onSpawnBall.Remove(value); }
    public event Action? OnSpawnNewPlanet { add => _onSpawnNewPlanet.Add(value); remove => _onSpawnNewPlanet.Remove(value); }
    public event Action? OnUpdateCosts { add => _onUpdateCosts.Add(value); remove => _onUpdateCosts.Remove(value); }
    public event Action? OnTriggerInter { add => _onTriggerInter.Add(value); remove => _onTriggerInter.Remove(value); }
    /// <summary>Argument: the level index of the planet the merge produced.</summary>
    public event Action<int>? OnPlanetMerged { add => _onPlanetMerged.Add(value); remove => _onPlanetMerged.Remove(value); }
    public event Action? OnNewPlanetDiscovered { add => _onNewPlanetDiscovered.Add(value); remove => _onNewPlanetDiscovered.Remove(value); }
    public event Action? OnNewPlanetSpawned { add => _onNewPlanetSpawned.Add(value); remove => _onNewPlanetSpawned.Remove(value); }
    public event Action? OnNewBallSpawned { add => _onNewBallSpawned.Add(value); remove => _onNewBallSpawned.Remove(value); }

    public void TriggerDoubleMultiplierRewardStart(bool isRocket) => Raise(_onDoubleMultiplierRewardStart, isRocket, nameof(OnDoubleMultiplierRewardStart));

    public void TriggerBallIncomeLevelIncreaseEvent() => Raise(_onBallIncomeLevelIncrease, nameof(OnBallIncomeLevelIncrease));

    public void TriggerWinEvent() => Raise(_onGameWin, nameof(OnGameWin));

    public void TriggerOnSpawnBallEvent(int id) => Raise(_onSpawnBall, id, nameof(OnSpawnBall));

    public void TriggerOnSpawnNewPlanet() => Raise(_onSpawnNewPlanet, nameof(OnSpawnNewPlanet));

    public void TriggerOnUpdateCosts() => Raise(_onUpdateCosts, nameof(OnUpdateCosts));

    public void TriggerInterEvent() => Raise(_onTriggerInter, nameof(OnTriggerInter));

    public void TriggerOnPlanetMergedEvent(int newPlanetId) => Raise(_onPlanetMerged, newPlanetId, nameof(OnPlanetMerged));

    public void TriggerOnNewPlanetDiscoveredEvent() => Raise(_onNewPlanetDiscovered, nameof(OnNewPlanetDiscovered));

    // Level-continue, new-planet-spawned and new-ball-spawned are raised by their owners
    // directly; a C# event cannot be invoked from outside its class, so these stand in.

    public void TriggerLevelContinueEvent() => Raise(_onLevelContinue, nameof(OnLevelContinue));

    public void TriggerNewPlanetSpawnedEvent() => Raise(_onNewPlanetSpawned, nameof(OnNewPlanetSpawned));

    public void TriggerNewBallSpawnedEvent() => Raise(_onNewBallSpawned, nameof(OnNewBallSpawned));

    private void Raise(Listeners<Action> listeners, string name)
    {
        foreach (var listener in listeners.Current)
        {
            try { listener(); }
            catch (Exception e) { Failed(name, e); }
        }
    }

    private void Raise<T>(Listeners<Action<T>> listeners, T argument, string name)
    {
        foreach (var listener in listeners.Current)
        {
            try { listener(argument); }
            catch (Exception e) { Failed(name, e); }
        }
    }

    private void Failed(string name, Exception e) =>
        (_log ?? Engine.World.CurrentOrNull?.Log)?.Error($"A listener of {name} failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");

    /// <summary>
    /// The listeners of one event as an array that is replaced, never changed, when someone
    /// subscribes or leaves: a raise walks the array it started with, as a delegate's
    /// invocation list would, and a listener leaving during a raise is still called in it.
    /// </summary>
    private sealed class Listeners<TDelegate> where TDelegate : Delegate
    {
        public TDelegate[] Current { get; private set; } = Array.Empty<TDelegate>();

        public void Add(TDelegate? listener)
        {
            if (listener is null) return;
            foreach (var one in listener.GetInvocationList())
            {
                var next = new TDelegate[Current.Length + 1];
                Current.CopyTo(next, 0);
                next[^1] = (TDelegate)one;
                Current = next;
            }
        }

        /// <summary>Removes the last subscription of each of the listener's methods, as <c>-=</c> on a delegate does.</summary>
        public void Remove(TDelegate? listener)
        {
            if (listener is null) return;
            foreach (var one in listener.GetInvocationList())
            {
                var at = Array.LastIndexOf(Current, (TDelegate)one);
                if (at < 0) continue;
                var next = new TDelegate[Current.Length - 1];
                Array.Copy(Current, 0, next, 0, at);
                Array.Copy(Current, at + 1, next, at, Current.Length - at - 1);
                Current = next;
            }
        }
    }
}
