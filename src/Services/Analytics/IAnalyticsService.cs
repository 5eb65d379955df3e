namespace OrbitMerge.Services.Analytics;

/// <summary>
/// The analytics and remote-configuration service the game calls. Events raised by the
/// service (<see cref="Initialized"/>, <see cref="ConfigLoaded"/>) fire on the main thread
/// from <see cref="Update"/>; the configuration may never load.
/// </summary>
public interface IAnalyticsService : IDisposable
{
    void Initialize();

    bool IsInitialized { get; }

    event Action? Initialized;

    /// <summary>Raised each time a remote configuration has been loaded (again).</summary>
    event Action? ConfigLoaded;

    bool IsConfigLoaded { get; }

    bool HasRemoteValue(string key);

    IReadOnlyCollection<string> RemoteKeys { get; }

    string GetRemoteString(string key, string defaultValue);

    int GetRemoteInt(string key, int defaultValue);

    float GetRemoteFloat(string key, float defaultValue);

    bool GetRemoteBool(string key, bool defaultValue);

    /// <summary>A custom event with an optional level number and parameters.</summary>
    void CustomEvent(string name, int? level = null, IReadOnlyDictionary<string, object?>? parameters = null);

    void LevelStarted(int level);

    void LevelCompleted(int level);

    void LevelFailed(int level);

    /// <summary>Delivers pending notifications on the calling (main) thread.</summary>
    void Update();

    /// <summary>Writes every queued event.</summary>
    void Flush();
}
