using System.Globalization;
using OrbitMerge.Services.Ads;
using OrbitMerge.Services.Analytics;
using OrbitMerge.Services.Haptics;

namespace OrbitMerge.Game.Tests.Support;

/// <summary>
/// An ad service a test steers: it reports itself ready after <see cref="InitializeAfterSeconds"/>
/// of real time (none: never), and shows rewarded videos with <see cref="NextResult"/>.
/// </summary>
public sealed class FakeAdService : IAdService
{
    private double _sinceInit = -1;
    private RewardedResult? _pendingResult;

    /// <summary>Seconds after Initialize until the ready notification; null never reports.</summary>
    public double? InitializeAfterSeconds { get; set; } = 0;

    public RewardedResult NextResult { get; set; } = RewardedResult.Finished;

    /// <summary>Real seconds a shown video covers the game before its result; 0 answers at the next update.</summary>
    public double VideoSeconds { get; set; }

    private double _videoLeft;

    public bool RewardedAvailable { get; set; } = true;
    public bool InterstitialReady { get; set; } = true;

    public string? AppKey { get; private set; }
    public int InitializeCalls { get; private set; }
    public int InitializedRaised { get; private set; }
    public int RewardedShows { get; private set; }
    public int InterstitialShows { get; private set; }
    public int BannerLoads { get; private set; }

    public bool IsInitialized { get; private set; }
    public event Action? Initialized;
    public event Action<RewardedResult>? RewardedResultReceived;
    public event Action<ImpressionData>? ImpressionReceived;

    public void Initialize(string appKey)
    {
        AppKey = appKey;
        InitializeCalls++;
        _sinceInit = 0;
    }

    public bool IsRewardedVideoAvailable => IsInitialized && RewardedAvailable;

    public void ShowRewardedVideo()
    {
        RewardedShows++;
        _pendingResult = NextResult;
        _videoLeft = VideoSeconds;
    }

    public bool IsInterstitialReady => IsInitialized && InterstitialReady;

    public void ShowInterstitial()
    {
        InterstitialShows++;
        ImpressionReceived?.Invoke(new ImpressionData("fake", "fake", "interstitial", 0.01));
    }

    public void LoadBanner() => BannerLoads++;

    /// <summary>An impression reported by the network, as after any shown ad.</summary>
    public void RaiseImpression(ImpressionData data) => ImpressionReceived?.Invoke(data);

    public bool IsBannerShown => BannerLoads > 0;

    public bool IsShowingAd => _pendingResult is not null;

    public void Update(float unscaledDeltaSeconds)
    {
        if (!IsInitialized && _sinceInit >= 0 && InitializeAfterSeconds is double after)
        {
            _sinceInit += unscaledDeltaSeconds;
            if (_sinceInit + 1e-9 >= after) MarkInitialized();
        }
        if (_pendingResult is not null && _videoLeft > 0)
        {
            _videoLeft -= unscaledDeltaSeconds;
            if (_videoLeft > 1e-9) return;
        }
        if (_pendingResult is RewardedResult r)
        {
            _pendingResult = null;
            if (r == RewardedResult.Finished) ImpressionReceived?.Invoke(new ImpressionData("fake", "fake", "rewarded_video", 0.02));
            RewardedResultReceived?.Invoke(r);
        }
    }

    /// <summary>Reports readiness now, as a service would from its own update.</summary>
    public void MarkInitialized()
    {
        if (IsInitialized) return;
        IsInitialized = true;
        InitializedRaised++;
        Initialized?.Invoke();
    }
}

/// <summary>An analytics service that keeps its events in a list and serves remote values from a dictionary.</summary>
public sealed class FakeAnalyticsService : IAnalyticsService, IAnalyticsEventRecorder
{
    /// <summary>Events of the other services' stand-ins (social, mobile analytics), with their parameters.</summary>
    public List<(string Kind, string Name, IReadOnlyDictionary<string, object?>? Parameters)> Recorded { get; } = new();

    public void RecordEvent(string kind, string name, int? level, IReadOnlyDictionary<string, object?>? parameters)
    {
        lock (Recorded) Recorded.Add((kind, name, parameters));
    }

    private bool _raiseLoaded;

    /// <summary>The remote configuration; a value is returned by the getter of any type that can read it.</summary>
    public Dictionary<string, object> Remote { get; } = new(StringComparer.Ordinal);

    public List<(string Name, int? Level)> Events { get; } = new();

    /// <summary>Keys asked for, in order (every getter).</summary>
    public List<string> Requested { get; } = new();

    public bool IsInitialized { get; private set; }
    public bool IsConfigLoaded { get; private set; }
    public event Action? Initialized;
    public event Action? ConfigLoaded;

    /// <summary>When set, Initialize also loads the configuration (delivered at the next Update).</summary>
    public bool LoadConfigOnInitialize { get; set; }

    public void Initialize()
    {
        IsInitialized = true;
        Initialized?.Invoke();
        if (LoadConfigOnInitialize) _raiseLoaded = true;
    }

    /// <summary>Delivers a (new) configuration at the next Update, as a real service does.</summary>
    public void LoadConfig() => _raiseLoaded = true;

    /// <summary>Delivers a configuration now.</summary>
    public void RaiseConfigLoaded()
    {
        IsConfigLoaded = true;
        ConfigLoaded?.Invoke();
    }

    public bool HasRemoteValue(string key) => Remote.ContainsKey(key);
    public IReadOnlyCollection<string> RemoteKeys => Remote.Keys;

    public string GetRemoteString(string key, string defaultValue)
    {
        Requested.Add(key);
        return Remote.TryGetValue(key, out var v) ? Convert.ToString(v, CultureInfo.InvariantCulture) ?? defaultValue : defaultValue;
    }

    public int GetRemoteInt(string key, int defaultValue)
    {
        Requested.Add(key);
        return Remote.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    }

    public float GetRemoteFloat(string key, float defaultValue)
    {
        Requested.Add(key);
        return Remote.TryGetValue(key, out var v) ? v switch { float f => f, int i => i, double d => (float)d, _ => defaultValue } : defaultValue;
    }

    public bool GetRemoteBool(string key, bool defaultValue)
    {
        Requested.Add(key);
        return Remote.TryGetValue(key, out var v) && v is bool b ? b : defaultValue;
    }

    public void CustomEvent(string name, int? level = null, IReadOnlyDictionary<string, object?>? parameters = null) => Events.Add((name, level));
    public void LevelStarted(int level) => Events.Add(("level_started", level));
    public void LevelCompleted(int level) => Events.Add(("level_completed", level));
    public void LevelFailed(int level) => Events.Add(("level_failed", level));

    public void Update()
    {
        if (!_raiseLoaded) return;
        _raiseLoaded = false;
        RaiseConfigLoaded();
    }

    public void Flush() { }
    public void Dispose() { }
}

public sealed class FakeHaptics : IHaptics
{
    public bool Enabled { get; set; } = true;
    public List<HapticType> Played { get; } = new();
    public void Play(HapticType type) => Played.Add(type);
}
