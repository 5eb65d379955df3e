using OrbitMerge.Engine.Scene;
using OrbitMerge.Engine.Timing;
using OrbitMerge.Game.Core;
using OrbitMerge.Game.Persistence;
using OrbitMerge.Game.UI;
using OrbitMerge.Services.Ads;
using OrbitMerge.Services.Analytics;
using OrbitMerge.Services.Haptics;

namespace OrbitMerge.Game.Offers;

/// <summary>
/// ADManager: the advertising manager.
/// The bridge to the ad mediation service, kept for the whole run. At start-up it initialises
/// the service and loads the game scene as soon as the service reports itself ready, or after
/// <see cref="FallbackSeconds"/> of game time at the latest; the scene is requested once.
/// <see cref="BannerDelaySeconds"/> after the service is ready it decides the banner.
/// </summary>
public sealed class ADManager : Component
{
    public const float FallbackSeconds = 5f;
    public const float BannerDelaySeconds = 2f;
    public const string BannerSwitchKey = "isBannerActive";

    /// <summary>The button whose video was requested last.</summary>
    public Buttons currentButton;

    /// <summary>The ad service's application key (a 9-character hexadecimal string), a setting of the build.</summary>
    public string _appKey = GameOptions.DefaultAdAppKey;

    public bool isSdkInit;
    public bool sceneloaded;

    private IAdService? _ads;
    private ScheduledWork? _fallback;

    /// <summary>The one live instance of the running world.</summary>
    public static ADManager? Instance => GameRegistry.Current.GetKept<ADManager>();

    protected override void Awake()
    {
        var registry = GameRegistry.Of(World);
        var live = registry.GetKept<ADManager>();
        if (live is not null && live != this)
        {
            World.Destroy(GameObject);
            return;
        }
        registry.SetKept(this);
        World.KeepAcrossLoads(GameObject);
        if (World.GetService<GameOptions>() is { } options) _appKey = options.AdAppKey;

        // The bridge loads the scene after its own; made by the game scene itself (a run that
        // starts there), there is none to load.
        sceneloaded = !World.Scenes.Has(World.Scenes.ActiveIndex + 1);
        if (!sceneloaded) _fallback = World.Scheduler.After(this, FallbackSeconds, OnFallbackElapsed);
        _ads = World.GetService<IAdService>();
        if (_ads is null)
        {
            World.Log.Warning("No ad service; the game scene loads after the fallback wait.");
            return;
        }
        _ads.RewardedResultReceived += RewardedAdResultCallback;
        _ads.Initialized += OnSdkInitialized;
        _ads.Initialize(_appKey);
        // A service that is ready at once may have reported before we listened.
        if (_ads.IsInitialized && !isSdkInit) OnSdkInitialized();
    }

    private void OnFallbackElapsed()
    {
        sceneloaded = true;
        LoadNextScene();
    }

    /// <summary>
    /// The banner is asked for once per configuration load: the remote copy resets
    /// "BannerActive" to 0, and this sets it to 1 when it asks. Switched off remotely, the
    /// game's banner placeholder is hidden.
    /// </summary>
    private void DecideBanner()
    {
        var store = World.Settings;
        var placeholder = World.FindFirst<EX_GameManager>()?.bannerImage;
        if (Tuning.Int(BannerSwitchKey) != 0)
        {
            if (store.GetInt(TuningTable.BannerActiveKey, 0) == 0)
            {
                store.SetInt(TuningTable.BannerActiveKey, 1);
                _ads?.LoadBanner();
            }
            placeholder?.SetActive(true);
        }
        else placeholder?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (_ads is not null)
        {
            _ads.RewardedResultReceived -= RewardedAdResultCallback;
            _ads.Initialized -= OnSdkInitialized;
        }
        var registry = GameRegistry.Of(World);
        if (registry.GetKept<ADManager>() == this) registry.SetKept<ADManager>(null);
    }

    private void OnSdkInitialized()
    {
        if (isSdkInit) return;
        _fallback?.Cancel();
        isSdkInit = true;
        if (!sceneloaded)
        {
            LoadNextScene();
            sceneloaded = true;
        }
        World.Scheduler.After(this, BannerDelaySeconds, DecideBanner);
    }

    /// <summary>
    /// Asks for a rewarded video for <paramref name="button"/>. UI input is off until the
    /// result comes back. Without a ready service, or without a video, the ad-not-ready
    /// notice shows and no handler runs, so the offer stays as it was.
    /// </summary>
    public void ShowRewardedAD(Buttons button)
    {
        var ui = World.FindFirst<EX_UIManager>();
        ui?.ESOFF();
        if (!isSdkInit)
        {
            NotReady(ui);
            return;
        }
        World.GetService<IHaptics>()?.Play(HapticType.SoftImpact);
        currentButton = button;
        LogEvent(RewardEvents.AdImpression);
        if (_ads is not null && _ads.IsRewardedVideoAvailable)
        {
            OfferRunStats.Of(World).RewardedShown++;
            _ads.ShowRewardedVideo();
        }
        else NotReady(ui);
        if (RewardEvents.IsKnown(button)) LogEvent(RewardEvents.Impression(button));
    }

    /// <summary>
    /// The service's answer for a shown video: UI input comes back, then the video's button
    /// gets its finished handler, or its skipped-or-failed one. A finished video also pushes
    /// the next interstitial back by its whole minimum wait.
    /// </summary>
    public void RewardedAdResultCallback(RewardedResult result)
    {
        var ui = World.FindFirst<EX_UIManager>();
        ui?.ESON();
        var button = currentButton;
        if (!RewardEvents.IsKnown(button)) return;
        switch (result)
        {
            case RewardedResult.Failed:
                ui?.AdNotReady();
                Dispatch(ui, button, finished: false);
                LogEvent(RewardEvents.Failed(button));
                break;
            case RewardedResult.Skipped:
                Dispatch(ui, button, finished: false);
                LogEvent(RewardEvents.Skipped(button));
                break;
            case RewardedResult.Finished:
                // The interstitial timer hears the finished result itself and restarts its wait.
                Dispatch(ui, button, finished: true);
                LogEvent(RewardEvents.Complete(button));
                break;
        }
    }

    private void Dispatch(EX_UIManager? ui, Buttons button, bool finished)
    {
        if (ui is null)
        {
            World.Log.Warning($"Rewarded video for {button} ended with no game scene to grant it.");
            return;
        }
        var handlers = EX_UIManager.RewardHandlers[button];
        (finished ? handlers.Finished : handlers.Failed)(ui);
    }

    // Nothing pauses the game for a video here, so only a stopped clock is started again;
    // a running speed-up or boost keeps its pace.
    private void NotReady(EX_UIManager? ui)
    {
        if (World.Time.TimeScale == 0f) World.Time.TimeScale = 1f;
        ui?.ESON();
        ui?.AdNotReady();
    }

    private void LogEvent(string name) =>
        World.GetService<IAnalyticsService>()?.CustomEvent(name, Objectives.ObjectiveManager.CurrentObjectiveNumber(World));

    private void LoadNextScene()
    {
        var next = World.Scenes.ActiveIndex + 1;
        if (World.Scenes.Has(next)) World.Scenes.LoadScene(next);
        else World.Log.Error($"No scene follows scene {World.Scenes.ActiveIndex}; staying.");
    }
}
