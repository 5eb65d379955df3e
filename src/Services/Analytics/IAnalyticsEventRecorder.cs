namespace OrbitMerge.Services.Analytics;

/// <summary>
/// Where the local stand-ins of the outside analytics services put what they are sent: one
/// events database, told apart by <c>kind</c>. Safe to call from any thread.
/// </summary>
public interface IAnalyticsEventRecorder
{
    void RecordEvent(string kind, string name, int? level, IReadOnlyDictionary<string, object?>? parameters);
}
