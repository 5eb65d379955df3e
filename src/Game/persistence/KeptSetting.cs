using OrbitMerge.Engine.Storage;

namespace OrbitMerge.Game.Persistence;

/// <summary>
/// One int setting kept for a reader that asks for it every frame (the tutorial's and the
/// stage's keys, a pipe's unlock flag). The kept value stands while it was read from the same
/// store, under the same key, and the store's change count has not moved since: every write and
/// deletion moves the count, so the next read after any of them goes to the store again. A store
/// that keeps no count is read every time.
/// </summary>
public sealed class KeptSetting
{
    private ISettingsStore? _store;
    private string? _key;
    private long _seen = -1;
    private int _value;
    private int _default;

    /// <summary>The kept value, when it still stands for this store and key.</summary>
    public bool TryGet(ISettingsStore store, string key, out int value)
    {
        var count = store.ChangeCount;
        if (count >= 0 && count == _seen && ReferenceEquals(store, _store) && string.Equals(key, _key, StringComparison.Ordinal))
        {
            value = _value;
            return true;
        }
        value = 0;
        return false;
    }

    /// <summary>Keeps <paramref name="value"/>, just read from the store, and returns it.</summary>
    public int Keep(ISettingsStore store, string key, int value)
    {
        _store = store;
        _key = key;
        _seen = store.ChangeCount;
        _value = value;
        return value;
    }

    /// <summary>The setting's int value as <see cref="ISettingsStore.GetInt"/> gives it, kept while the store is unchanged.</summary>
    public int Int(ISettingsStore store, string key, int defaultValue)
    {
        if (defaultValue == _default && TryGet(store, key, out var value)) return value;
        _default = defaultValue;
        return Keep(store, key, store.GetInt(key, defaultValue));
    }
}
