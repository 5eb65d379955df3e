using OrbitMerge.Engine;
using OrbitMerge.Engine.Scene;
using OrbitMerge.Game.Persistence;

namespace OrbitMerge.Game.Core;

/// <summary>
/// Everything the game keeps for a whole run: the singleton caches, the event hub, the data
/// assets and the components kept across loads (the saved data keeps its own, <see cref="RunRecords"/>). One per <see cref="World"/>, stored as a world service, so
/// every test world has its own and tests run in parallel; nothing here is a process static.
/// </summary>
public sealed class GameRegistry
{
    private readonly Dictionary<Type, object> _singletons = new();
    private readonly Dictionary<Type, Component> _kept = new();
    private readonly object _gate = new();
    private BallData? _ballData;
    private PlanetsListData? _planetsList;

    private GameRegistry(World world)
    {
        World = world;
        Events = new GameEvents(world.Log);
    }

    /// <summary>The registry of the world; a background write may ask first, and it is still made once.</summary>
    public static GameRegistry Of(World world) =>
        world.GetService<GameRegistry>() ?? world.GetOrAddService(static w => new GameRegistry(w));

    /// <summary>The registry of the world running on this thread.</summary>
    public static GameRegistry Current => Of(World.Current);

    public World World { get; }

    /// <summary>The shared event hub; it lives for the whole run and is shared by all scenes.</summary>
    public GameEvents Events { get; }

    public BallData BallData
    {
        get => _ballData ??= BallData.CreateDefault();
        set => _ballData = value ?? throw new ArgumentNullException(nameof(value));
    }

    public PlanetsListData PlanetsList
    {
        get => _planetsList ??= PlanetsListData.CreateDefault();
        set => _planetsList = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The record store of the run (kept by <see cref="RunRecords"/>).</summary>
    public SaveStore SaveStore => RunRecords.Of(World).SaveStore;

    /// <summary>Replaces the record store's configuration; only before any record was loaded.</summary>
    public void ConfigureSaveStore(SaveStoreOptions options) => RunRecords.Of(World).ConfigureSaveStore(options);

    internal SingletonSlot<T> SingletonSlot<T>() where T : class
    {
        lock (_gate)
        {
            if (!_singletons.TryGetValue(typeof(T), out var slot))
            {
                slot = new SingletonSlot<T>();
                _singletons[typeof(T)] = slot;
            }
            return (SingletonSlot<T>)slot;
        }
    }

    /// <summary>The live instance of a component that keeps itself across loads (ADManager, AdTimerManager, reporters).</summary>
    public T? GetKept<T>() where T : Component
    {
        lock (_gate)
            return _kept.TryGetValue(typeof(T), out var c) && c.Exists() ? (T)c : null;
    }

    public void SetKept<T>(T? component) where T : Component
    {
        lock (_gate)
        {
            if (component is null) _kept.Remove(typeof(T));
            else _kept[typeof(T)] = component;
        }
    }
}

/// <summary>What one singleton class keeps for a world: the shutting-down flag, the lock and the cache.</summary>
internal sealed class SingletonSlot<T> where T : class
{
    public bool m_ShuttingDown;
    public readonly object m_Lock = new();
    /// <summary>The world whose registry holds this slot (set at the first look-up).</summary>
    public World? m_World;
    public T? m_Instance;
}
