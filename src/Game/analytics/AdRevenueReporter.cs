using OrbitMerge.Engine.Scene;
using OrbitMerge.Game.Core;
using OrbitMerge.Services.Ads;
using OrbitMerge.Services.Analytics;

namespace OrbitMerge.Game.Analytics;

/// <summary>
/// Sends one revenue record to the mobile analytics service per advertisement impression that
/// carries revenue: "ad_impression", then "custom_ad_impression" with the same six
/// parameters. One lives for the whole run, with the one impression subscription; a copy in a
/// later scene hides and removes itself.
/// </summary>
public sealed class AdRevenueReporter : Component
{
    /// <summary>The name the local ad mediation reports itself by.</summary>
    public const string AdPlatform = "local_mediation";

    public const string ImpressionEvent = "ad_impression";
    public const string CustomImpressionEvent = "custom_ad_impression";

    /// <summary>The one live reporter of the running world.</summary>
    public static AdRevenueReporter? Instance => GameRegistry.Current.GetKept<AdRevenueReporter>();

    private IAdService? _ads;
    private IMobileAnalyticsService? _analytics;
    private Task? _dependencyCheck;

    /// <summary>The answer of the dependency check once it has come; none before.</summary>
    public DependencyStatus? CheckedStatus { get; private set; }

    protected override void Awake()
    {
        var registry = GameRegistry.Of(World);
        if (registry.GetKept<AdRevenueReporter>() is { } live && live != this)
        {
            GameObject.SetActive(false);
            World.Destroy(GameObject);
            return;
        }
        registry.SetKept(this);
        World.KeepAcrossLoads(GameObject);
        _analytics = World.GetService<IMobileAnalyticsService>();
        _ads = World.GetService<IAdService>();
        if (_analytics is not null) _dependencyCheck = CheckDependencies(_analytics, World.Log);
        if (_ads is not null) _ads.ImpressionReceived += OnImpressionTrackedEvent;
    }

    // The answer may come on another thread; it only calls the mobile analytics service and the log.
    private async Task CheckDependencies(IMobileAnalyticsService analytics, Engine.Diagnostics.Log log)
    {
        DependencyStatus status;
        try { status = await analytics.CheckAndFixDependenciesAsync().ConfigureAwait(false); }
        catch (Exception e)
        {
            log.Error($"Mobile analytics dependency check failed: {e.GetType().Name}: {e.Message}");
            status = DependencyStatus.UnavailableOther;
        }
        analytics.SetAnalyticsCollectionEnabled(true);
        if (status == DependencyStatus.Available) analytics.ObtainDefaultApp();
        else log.Error($"Could not resolve all mobile analytics dependencies: {status}");
        CheckedStatus = status;
    }

    /// <summary>Waits for the dependency check (tests and the end of a run).</summary>
    public bool WaitForDependencyCheck(TimeSpan limit) => _dependencyCheck is null || _dependencyCheck.Wait(limit);

    protected override void OnDestroy()
    {
        var registry = GameRegistry.Of(World);
        if (registry.GetKept<AdRevenueReporter>() != this) return;
        registry.SetKept<AdRevenueReporter>(null);
        if (_ads is not null) _ads.ImpressionReceived -= OnImpressionTrackedEvent;
    }

    public void OnImpressionTrackedEvent(ImpressionData impressionData)
    {
        if (_analytics is null || impressionData?.Revenue is not double revenue) return;
        var parameters = new KeyValuePair<string, object?>[]
        {
            new("ad_platform", AdPlatform),
            new("ad_source", impressionData.AdNetwork),
            new("ad_unit_name", impressionData.AdInstance),
            new("ad_format", impressionData.AdUnit),
            new("value", revenue),
            new("currency", "USD"),
        };
        _analytics.LogEvent(ImpressionEvent, parameters);
        _analytics.LogEvent(CustomImpressionEvent, parameters);
    }
}
