using OrbitMerge.Engine;

namespace OrbitMerge.Game.Persistence;

/// <summary>
/// What the saved data keeps for a whole run: the record store, the loaded records, the parsed
/// tuning texts and whether the remote configuration was copied. One per <see cref="World"/>,
/// stored as a world service, so every test world has its own; made once under a private lock
/// even when a background write asks first.
/// </summary>
public sealed class RunRecords
{
    private readonly World _world;
    private readonly Dictionary<Type, object> _records = new();
    private readonly object _gate = new();
    private SaveStore? _saveStore;
    private object? _tuningCache;

    private RunRecords(World world) => _world = world;

    public static RunRecords Of(World world) =>
        world.GetService<RunRecords>() ?? world.GetOrAddService(static w => new RunRecords(w));

    /// <summary>The records of the world running on this thread.</summary>
    public static RunRecords Current => Of(World.Current);

    /// <summary>The record store; configured from the game options when the game is configured.</summary>
    public SaveStore SaveStore
    {
        get
        {
            lock (_gate) return _saveStore ??= new SaveStore(_world, new SaveStoreOptions());
        }
    }

    /// <summary>Replaces the record store's configuration; only before any record was loaded.</summary>
    public void ConfigureSaveStore(SaveStoreOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        lock (_gate)
        {
            if (_records.Count > 0)
                throw new InvalidOperationException("The save store cannot be reconfigured after a record was loaded.");
            _saveStore = new SaveStore(_world, options);
        }
    }

    /// <summary>Set once a remote configuration has been copied into the store during this run.</summary>
    public bool RemoteConfigCopied { get; set; }

    /// <summary>Set once the analytics service's start has been logged during this run.</summary>
    public bool ServiceInitLogged { get; set; }

    /// <summary>The tuning reader's cache of parsed texts (owned by <see cref="Tuning"/>).</summary>
    internal T TuningCache<T>(Func<T> create) where T : class
    {
        lock (_gate) return (T)(_tuningCache ??= create());
    }

    internal T Record<T>(Func<SaveStore, T> load) where T : class
    {
        lock (_gate)
        {
            if (_records.TryGetValue(typeof(T), out var existing)) return (T)existing;
        }
        // Loading touches the disk; do it outside the gate, then keep the first one stored.
        var loaded = load(SaveStore);
        lock (_gate)
        {
            if (_records.TryGetValue(typeof(T), out var existing)) return (T)existing;
            _records[typeof(T)] = loaded;
            return loaded;
        }
    }

    internal bool HasRecord<T>() where T : class
    {
        lock (_gate) return _records.ContainsKey(typeof(T));
    }

    /// <summary>Forgets the loaded records, so the next use reads the files again (a full progress reset).</summary>
    internal void ForgetRecords()
    {
        lock (_gate)
        {
            _records.Clear();
            Interlocked.Increment(ref _generation);
        }
    }

    private int _generation;

    /// <summary>Counts <see cref="ForgetRecords"/>: a record kept from an older generation is no longer the loaded one.</summary>
    internal int Generation => Volatile.Read(ref _generation);
}
