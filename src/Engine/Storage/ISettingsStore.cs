namespace OrbitMerge.Engine.Storage;

/// <summary>
/// The persistent key/value store of strings, 32-bit integers and floats. Every
/// read passes the default to return when the key is missing or holds another kind.
/// Writes are visible to reads at once; <see cref="Flush"/> makes them durable.
/// </summary>
public interface ISettingsStore : IDisposable
{
    string GetString(string key, string defaultValue = "");
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    void SetString(string key, string value);
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>Writes everything set since the last flush in one transaction.</summary>
    void Flush();

    /// <summary>
    /// The end of a frame: everything set since the last call is handed over to be written. A
    /// store with a writer thread of its own returns without waiting for the disk; any other
    /// flushes.
    /// </summary>
    void FlushAtFrameEnd() => Flush();

    /// <summary>
    /// Counts the writes and deletions since the store was opened, so a reader that asks for the
    /// same value every frame can keep what it read while the count stands. -1 for a store that
    /// keeps no count: its values are read every time.
    /// </summary>
    long ChangeCount => -1;
}
