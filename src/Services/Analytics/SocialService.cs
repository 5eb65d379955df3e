namespace OrbitMerge.Services.Analytics;

/// <summary>The social service's app events, as the game calls them.</summary>
public interface ISocialService
{
    bool IsInitialized { get; }

    /// <summary>Starts the service; <paramref name="onInitialized"/> runs once it is up (possibly at once).</summary>
    void Initialize(Action? onInitialized);

    /// <summary>Tells the service the app was opened.</summary>
    void ActivateApp();

    /// <summary>An app event with an optional value to sum and named parameters.</summary>
    void LogAppEvent(string name, float? valueToSum, IReadOnlyDictionary<string, object?>? parameters);
}

/// <summary>Our stand-in for the social service: every call becomes a "social" event of the events database.</summary>
public sealed class LocalSocialService : ISocialService
{
    public const string Kind = "social";
    public const string ActivateAppEvent = "activate_app";

    /// <summary>The standard names of the achieved-level event and of its level and content-type parameters.</summary>
    public const string AchievedLevelEvent = "achieved_level";
    public const string LevelParameter = "level";
    public const string ContentTypeParameter = "content_type";

    private readonly IAnalyticsEventRecorder? _recorder;

    public LocalSocialService(IAnalyticsEventRecorder? recorder) => _recorder = recorder;

    public bool IsInitialized { get; private set; }

    public int Activations { get; private set; }

    public void Initialize(Action? onInitialized)
    {
        IsInitialized = true;
        onInitialized?.Invoke();
    }

    public void ActivateApp()
    {
        Activations++;
        _recorder?.RecordEvent(Kind, ActivateAppEvent, null, null);
    }

    public void LogAppEvent(string name, float? valueToSum, IReadOnlyDictionary<string, object?>? parameters)
    {
        if (string.IsNullOrEmpty(name)) return;
        if (valueToSum is float v)
        {
            var withValue = new Dictionary<string, object?>(parameters ?? new Dictionary<string, object?>()) { ["value_to_sum"] = v };
            parameters = withValue;
        }
        _recorder?.RecordEvent(Kind, name, null, parameters);
    }
}
