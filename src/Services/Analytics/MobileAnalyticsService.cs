namespace OrbitMerge.Services.Analytics;

public enum DependencyStatus { Available, UnavailableDisabled, UnavailableInvalid, UnavailableMissing, UnavailableOther }

/// <summary>The mobile analytics service that receives the ad revenue records.</summary>
public interface IMobileAnalyticsService
{
    /// <summary>Checks (and where it can, mends) what the service needs; the answer may arrive on another thread.</summary>
    Task<DependencyStatus> CheckAndFixDependenciesAsync();

    void SetAnalyticsCollectionEnabled(bool enabled);

    /// <summary>Brings the service up (its default app instance).</summary>
    void ObtainDefaultApp();

    /// <summary>A named event with its parameters in order.</summary>
    void LogEvent(string name, IReadOnlyList<KeyValuePair<string, object?>> parameters);
}

/// <summary>
/// Our stand-in for the mobile analytics service: its events become "mobile_analytics" events
/// of the events database, with their parameters. Its dependency check answers at once with
/// <see cref="Status"/>. Safe to call from any thread.
/// </summary>
public sealed class LocalMobileAnalyticsService : IMobileAnalyticsService
{
    public const string Kind = "mobile_analytics";

    private readonly IAnalyticsEventRecorder? _recorder;
    private volatile bool _enabled = true;
    private int _appObtained;

    public LocalMobileAnalyticsService(IAnalyticsEventRecorder? recorder, DependencyStatus status = DependencyStatus.Available)
    {
        _recorder = recorder;
        Status = status;
    }

    public DependencyStatus Status { get; }

    public bool CollectionEnabled => _enabled;

    public bool AppObtained => Volatile.Read(ref _appObtained) != 0;

    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.Run(() => Status);

    public void SetAnalyticsCollectionEnabled(bool enabled) => _enabled = enabled;

    public void ObtainDefaultApp() => Volatile.Write(ref _appObtained, 1);

    public void LogEvent(string name, IReadOnlyList<KeyValuePair<string, object?>> parameters)
    {
        if (!_enabled || string.IsNullOrEmpty(name)) return;
        var ordered = new Dictionary<string, object?>(parameters.Count);
        foreach (var (key, value) in parameters) ordered[key] = value;
        _recorder?.RecordEvent(Kind, name, null, ordered);
    }
}
