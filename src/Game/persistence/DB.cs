
namespace OrbitMerge.Game.Persistence;

/// <summary>
/// DB&lt;T&gt;: a saved record of the game (a JSON file in the data folder), not a database.
/// Base of a saved record. <see cref="Instance"/> loads the record from its file on first
/// use and then keeps it for the whole run (scene reloads included); each changing
/// operation ends with <see cref="Save"/>. The loaded record is held by the running world's
/// <see cref="RunRecords"/>, not by a static, so each test world has its own.
/// Only public instance fields are written, in declared order.
/// </summary>
public abstract class DB<T> where T : DB<T>, new()
{
    private SaveStore? _store;

    /// <summary>The record of the running world; loaded (or created fresh) on first use.</summary>
    public static T Instance
    {
        get
        {
            // Records are asked for many times a frame (every price, every income tick): the one
            // this thread got last from the same world serves until the records are forgotten.
            var world = Engine.World.Current;
            if (ReferenceEquals(t_world, world) && t_record is { } known && t_records!.Generation == t_generation) return known;
            return Remember(world);
        }
    }

    [ThreadStatic] private static Engine.World? t_world;
    [ThreadStatic] private static RunRecords? t_records;
    [ThreadStatic] private static T? t_record;
    [ThreadStatic] private static int t_generation;

    private static T Remember(Engine.World world)
    {
        var records = RunRecords.Of(world);
        // Read before the look-up: records forgotten meanwhile make the next call look again.
        var generation = records.Generation;
        var record = Of(world);
        t_world = world;
        t_records = records;
        t_record = record;
        t_generation = generation;
        return record;
    }

    /// <summary>The record of the given world (for hosts and reports outside its frame).</summary>
    public static T Of(Engine.World world) => RunRecords.Of(world).Record(store =>
    {
        var record = store.Load<T>(store.Options.Encrypt);
        record._store = store;
        return record;
    });

    /// <summary>True when the record's file exists and yields a record.</summary>
    public static bool Validate
    {
        get
        {
            var store = RunRecords.Current.SaveStore;
            return store.Validate<T>(store.Options.Encrypt);
        }
    }

    private SaveStore Store => _store ??= RunRecords.Current.SaveStore;

    /// <summary>Writes the whole record to its file now.</summary>
    public void Save() => Store.Save(this, Store.Options.Encrypt);

    /// <summary>Writes in the background and then calls <paramref name="callback"/> (from the background).</summary>
    public Task SaveAsync(Action? callback = null) => Store.SaveAsync(this, Store.Options.Encrypt, callback);
}
