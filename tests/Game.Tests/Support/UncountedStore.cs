/*
 * Hands reads, writes and deletes to a private MemorySettingsStore but declares no ChangeCount of
 * its own, so a caller that watches that number to spot changes sees it stand still.
 */
using OrbitMerge.Engine.Storage;

namespace OrbitMerge.Game.Tests.Support;

/// <summary>A settings store that keeps no change count (its <c>ChangeCount</c> is the interface's -1), backed by a memory store.</summary>
internal sealed class UncountedStore : ISettingsStore
{
    private readonly MemorySettingsStore _inner = new();
    public string GetString(string key, string defaultValue = "") => _inner.GetString(key, defaultValue);
    public int GetInt(string key, int defaultValue = 0) => _inner.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => _inner.GetFloat(key, defaultValue);
    public void SetString(string key, string value) => _inner.SetString(key, value);
    public void SetInt(string key, int value) => _inner.SetInt(key, value);
    public void SetFloat(string key, float value) => _inner.SetFloat(key, value);
    public bool HasKey(string key) => _inner.HasKey(key);
    public void DeleteKey(string key) => _inner.DeleteKey(key);
    public void DeleteAll() => _inner.DeleteAll();
    /// <summary>
    /// Has nothing to do, as values live only in memory.
    /// </summary>
    public void Flush() { }
    /// <summary>
    /// Leaves the inner store alone, so its values can still be read afterwards.
    /// </summary>
    public void Dispose() { }
}
