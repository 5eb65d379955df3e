using OrbitMerge.Engine;
using OrbitMerge.Engine.Scene;
using OrbitMerge.Engine.Timing;
using OrbitMerge.Game.Core;
using OrbitMerge.Game.Persistence;
using OrbitMerge.Services.Ads;
using OrbitMerge.Services.Analytics;

namespace OrbitMerge.Game.Offers;

/// <summary>
/// Decides when an interstitial may show: a first wait after start (longer on the very first
/// start on this machine), then a minimum wait after every interstitial or finished rewarded
/// video; once allowed, a forced show follows when a further interval has passed. Lives for
/// the whole run (created in the start scene, kept across loads); runs on game time, so the
/// tap speed-up makes it run faster.
/// </summary>
public sealed class AdTimerManager : Component
{
    public const string FirstEverInterKey = "isFirstEverInter";

    /// <summary>Seconds left of the minimum wait.</summary>
    public float counter => (float)(_minimumWait?.SecondsLeft ?? 0);

    /// <summary>Seconds left before a forced show, once showing is allowed.</summary>
    public float interMaxcounter => canShowAD ? (float)(_forcedWait?.SecondsLeft ?? 0) : 0f;

    /// <summary>The minimum wait is over: an interstitial may show at the next chance.</summary>
    public bool canShowAD;

    private IAdService? _ads;
    private ScheduledWork? _minimumWait;
    private ScheduledWork? _forcedWait;
    private bool _forcedShowDue;

    /// <summary>The live timer of the running world, if one was created.</summary>
    public static AdTimerManager? Instance
    {
        get
        {
            var world = World.CurrentOrNull;
            var timer = world?.GetService<AdTimerManager>();
            return timer is not null && timer.IsAlive ? timer : null;
        }
    }

    protected override void Awake()
    {
        var existing = World.GetService<AdTimerManager>();
        if (existing is not null && existing != this && existing.IsAlive)
        {
            World.Destroy(GameObject);
            return;
        }
        World.SetService(this);
        World.KeepAcrossLoads(GameObject);

        var store = World.Settings;
        if (store.GetInt(FirstEverInterKey, 0) != 0)
            StartMinimumWait(Tuning.Int("openIntertitialInterval"));
        else
        {
            store.SetInt(FirstEverInterKey, 1);
            StartMinimumWait(Tuning.Int("firstEverInterstitialInterval"));
        }

        _ads = World.GetService<IAdService>();
        if (_ads is not null) _ads.RewardedResultReceived += OnRewardedResult;
    }

    protected override void OnDestroy()
    {
        if (_ads is not null) _ads.RewardedResultReceived -= OnRewardedResult;
        _ads = null;
        if (World.GetService<AdTimerManager>() == this) World.SetService<AdTimerManager>(null!);
    }

    /// <summary>Once the forced-show wait is over, shows an interstitial at the first frame one is ready.</summary>
    protected override void Update()
    {
        if (!_forcedShowDue) return;
        var ads = World.GetService<IAdService>();
        if (ads is null || !ads.IsInterstitialReady) return;
        World.GetService<IAnalyticsService>()?.CustomEvent("interReady", EX_LevelManager.CurrentLevelNumber + 1);
        intervalReset();
        ads.ShowInterstitial();
    }

    /// <summary>Back to the minimum wait: the interval minimum plus five seconds.</summary>
    public void intervalReset() => StartMinimumWait(Tuning.Int("interstitialIntervalMin") + 5);

    /// <summary>Showing is not allowed for <paramref name="seconds"/> of game time; then the forced-show wait begins.</summary>
    private void StartMinimumWait(float seconds)
    {
        canShowAD = false;
        _forcedShowDue = false;
        _minimumWait?.Cancel();
        _forcedWait?.Cancel();
        _minimumWait = World.Scheduler.After(this, Math.Max(0f, seconds), () =>
        {
            canShowAD = true;
            var forcedAfter = Tuning.Int("intertitialIntervalMax") - Tuning.Int("interstitialIntervalMin");
            _forcedWait = World.Scheduler.After(this, Math.Max(0, forcedAfter), () => _forcedShowDue = true);
        });
    }

    // A watched video is as long a break as an interstitial, so the next one waits its full interval.
    private void OnRewardedResult(RewardedResult result)
    {
        if (result == RewardedResult.Finished) intervalReset();
    }
}
