namespace OrbitMerge.Engine.Storage;

/// <summary>
/// A settings store that lives only in memory. Tests use it; the SQLite store
/// shares its read rules through <see cref="SettingValue"/>.
/// </summary>
public class MemorySettingsStore : ISettingsStore
{
    protected readonly Dictionary<string, SettingValue> Values = new(StringComparer.Ordinal);

    public virtual string GetString(string key, string defaultValue = "") =>
        Values.TryGetValue(key, out var v) ? v.AsString(defaultValue) : defaultValue;

    public virtual int GetInt(string key, int defaultValue = 0) =>
        Values.TryGetValue(key, out var v) ? v.AsInt(defaultValue) : defaultValue;

    public virtual float GetFloat(string key, float defaultValue = 0f) =>
        Values.TryGetValue(key, out var v) ? v.AsFloat(defaultValue) : defaultValue;

    public virtual void SetString(string key, string value) => Set(key, SettingValue.Of(value ?? ""));
    public virtual void SetInt(string key, int value) => Set(key, SettingValue.Of(value));
    public virtual void SetFloat(string key, float value) => Set(key, SettingValue.Of(value));

    public virtual bool HasKey(string key) => Values.ContainsKey(key);

    public virtual void DeleteKey(string key)
    {
        Values.Remove(key);
        CountChange();
    }

    public virtual void DeleteAll()
    {
        Values.Clear();
        CountChange();
    }

    public long ChangeCount { get; private set; }

    /// <summary>A value was set or deleted (subclasses that write around <see cref="Set"/> call this too).</summary>
    protected void CountChange() => ChangeCount++;

    public virtual void Flush() { }

    public virtual void FlushAtFrameEnd() => Flush();

    public virtual void Dispose() { }

    protected virtual void Set(string key, SettingValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Values[key] = value;
        CountChange();
    }
}

public enum SettingKind { String = 0, Int = 1, Float = 2 }

/// <summary>
/// One stored value. The read rules: a read of the kind that was written returns it;
/// a float read of an int key returns that int as a float (timers store whole
/// seconds as ints and read them back as floats); every other mismatch returns the default.
/// </summary>
public readonly record struct SettingValue(SettingKind Kind, string Text, int Int, float Float)
{
    public static SettingValue Of(string s) => new(SettingKind.String, s, 0, 0f);
    public static SettingValue Of(int i) => new(SettingKind.Int, "", i, 0f);
    public static SettingValue Of(float f) => new(SettingKind.Float, "", 0, f);

    public string AsString(string def) => Kind == SettingKind.String ? Text : def;
    public int AsInt(int def) => Kind == SettingKind.Int ? Int : def;
    public float AsFloat(float def) => Kind switch
    {
        SettingKind.Float => Float,
        SettingKind.Int => Int,
        _ => def,
    };
}
