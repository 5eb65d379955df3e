using OrbitMerge.Engine;
using OrbitMerge.Engine.Storage;

namespace OrbitMerge.Game.Persistence;

/// <summary>
/// One tuning value for a reader that asks for it every frame or every income tick. It is read
/// through <see cref="Tuning"/> (so the range check, the fallback and the warning are the same)
/// and kept while the settings store's change count stands: any write or deletion, a remote
/// configuration's among them, makes the next read go to the store again. A store that keeps no
/// count is read every time. The defaults behind a missing key are the <see cref="DPManager"/>
/// fields, which nothing changes while the game runs.
/// </summary>
public sealed class KeptTuning(string storeKey)
{
    public string StoreKey { get; } = storeKey;

    private ISettingsStore? _store;
    private long _seen;
    private bool _hasInt;
    private bool _hasFloat;
    private int _int;
    private float _float;

    /// <summary>The int value, as <see cref="Tuning.Int"/> gives it.</summary>
    public int Int()
    {
        if (!Holds(ref _hasInt))
        {
            _int = Tuning.Int(StoreKey);
            _hasInt = true;
        }
        return _int;
    }

    /// <summary>The float value, as <see cref="Tuning.Float"/> gives it.</summary>
    public float Float()
    {
        if (!Holds(ref _hasFloat))
        {
            _float = Tuning.Float(StoreKey);
            _hasFloat = true;
        }
        return _float;
    }

    // Whether the kept value still stands for the running world's store; when it does not, the
    // kept values are dropped and the caller reads again.
    private bool Holds(ref bool has)
    {
        var store = World.Current.Settings;
        var count = store.ChangeCount;
        if (has && count >= 0 && count == _seen && ReferenceEquals(store, _store)) return true;
        _store = store;
        _seen = count;
        _hasInt = _hasFloat = false;
        has = false;
        return false;
    }
}
