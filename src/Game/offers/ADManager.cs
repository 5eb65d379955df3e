using OrbitMerge.Engine.Scene;
using OrbitMerge.Game.Core;
using OrbitMerge.Services.Ads;

namespace OrbitMerge.Game.Offers;

/// <summary>
/// The bridge to the ad mediation service, kept for the whole run. At start-up it initialises
/// the service and loads the game scene as soon as the service reports itself ready, or after
/// <see cref="FallbackSeconds"/> of game time at the latest; the scene is requested once.
/// </summary>
public sealed class ADManager : Component
{
    public const float FallbackSeconds = 5f;

    /// <summary>Tags the fallback timer, so the ready notification can stop it.</summary>
    public const int FallbackTimerId = 1;

    /// <summary>The button whose video was requested last.</summary>
    public Buttons currentButton;

    /// <summary>The ad service's application key (a 9-character hexadecimal string), a setting of the build.</summary>
    public string _appKey = GameOptions.DefaultAdAppKey;

    public bool isSdkInit;
    public bool sceneloaded;

    private IAdService? _ads;
    private float _fallbackLeft;
    private bool _fallbackRunning;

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

        _fallbackLeft = FallbackSeconds;
        _fallbackRunning = true;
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

    protected override void Update()
    {
        if (!_fallbackRunning) return;
        _fallbackLeft -= World.Time.DeltaTime;
        if (_fallbackLeft > 0) return;
        _fallbackRunning = false;
        sceneloaded = true;
        LoadNextScene();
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
        _fallbackRunning = false;
        isSdkInit = true;
        if (!sceneloaded)
        {
            LoadNextScene();
            sceneloaded = true;
        }
    }

    /// <summary>The service's answer for a shown rewarded video; dispatched once the reward buttons exist.</summary>
    public void RewardedAdResultCallback(RewardedResult result)
    {
        World.Log.Info($"Rewarded video result: {result}");
    }

    private void LoadNextScene()
    {
        var next = World.Scenes.ActiveIndex + 1;
        if (World.Scenes.Has(next)) World.Scenes.LoadScene(next);
        else World.Log.Error($"No scene follows scene {World.Scenes.ActiveIndex}; staying.");
    }
}
