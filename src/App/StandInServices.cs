/*
 * Answers the ad, analytics and haptics interfaces from memory alone. A rewarded ad takes two
 * steps: ShowRewardedVideo stores an outcome chosen by the mode, and the next Update hands it to
 * listeners, so no result arrives unless Update keeps being called. Analytics drops events and
 * answers remote lookups with the caller's own default, and haptics ignores play requests.
 */
using OrbitMerge.Services.Ads;
using OrbitMerge.Services.Analytics;
using OrbitMerge.Services.Haptics;

namespace OrbitMerge.App;

// Quiet stand-ins used until the local service implementations are wired in.

internal sealed class StandInAds : IAdService
{
    private readonly AdsMode _mode;
    /// <summary>
    /// Null means no result is waiting. A second show before Update replaces the first, so
    /// listeners then hear one result, not two.
    /// </summary>
    private RewardedResult? _pending;

    public StandInAds(AdsMode mode) => _mode = mode;

    public bool IsInitialized { get; private set; }
    public event Action? Initialized;
    public event Action<RewardedResult>? RewardedResultReceived;
    public event Action<ImpressionData>? ImpressionReceived;
    public bool IsRewardedVideoAvailable => IsInitialized;
    public bool IsInterstitialReady => IsInitialized;
    public bool IsBannerShown { get; private set; }
    public bool IsShowingAd => false;

    public void Initialize(string appKey)
    {
        // In this mode the flag stays false, so rewarded videos, interstitials and banners all
        // read as unavailable and Initialized is not raised.
        if (_mode == AdsMode.None) return;
        IsInitialized = true;
        Initialized?.Invoke();
    }

    public void ShowRewardedVideo() =>
        _pending = _mode switch { AdsMode.Skip => RewardedResult.Skipped, AdsMode.Fail => RewardedResult.Failed, _ => RewardedResult.Finished };

    public void ShowInterstitial() => ImpressionReceived?.Invoke(new ImpressionData("local", "interstitial", "interstitial", null));

    public void LoadBanner() => IsBannerShown = IsInitialized;

    public void Update(float unscaledDeltaSeconds)
    {
        if (_pending is not RewardedResult r) return;
        // Cleared before the event, so a handler that shows another ad keeps its new result for
        // the next Update.
        _pending = null;
        RewardedResultReceived?.Invoke(r);
    }
}

internal sealed class StandInAnalytics : IAnalyticsService
{
    public bool IsInitialized { get; private set; }
    public event Action? Initialized;
    /// <summary>
    /// The config never loads here, so handlers are dropped instead of stored.
    /// </summary>
    public event Action? ConfigLoaded { add { } remove { } }
    public bool IsConfigLoaded => false;
    public IReadOnlyCollection<string> RemoteKeys => Array.Empty<string>();

    public void Initialize()
    {
        IsInitialized = true;
        Initialized?.Invoke();
    }

    public bool HasRemoteValue(string key) => false;
    public string GetRemoteString(string key, string defaultValue) => defaultValue;
    public int GetRemoteInt(string key, int defaultValue) => defaultValue;
    public float GetRemoteFloat(string key, float defaultValue) => defaultValue;
    public bool GetRemoteBool(string key, bool defaultValue) => defaultValue;
    public void CustomEvent(string name, int? level = null, IReadOnlyDictionary<string, object?>? parameters = null) { }
    public void LevelStarted(int level) { }
    public void LevelCompleted(int level) { }
    public void LevelFailed(int level) { }
    public void Update() { }
    public void Flush() { }
    public void Dispose() { }
}

internal sealed class StandInHaptics : IHaptics
{
    public bool Enabled { get; set; } = true;
    public void Play(HapticType type) { }
}
