using OrbitMerge.Engine.Diagnostics;

namespace OrbitMerge.Services.Ads;

public enum AdKind { Rewarded, Interstitial }

/// <summary>An advertisement covering the game in the window, as the overlay draws it.</summary>
public sealed class ShownAd
{
    internal ShownAd(AdKind kind, float seconds)
    {
        Kind = kind;
        SecondsLeft = seconds;
    }

    public AdKind Kind { get; }

    /// <summary>Seconds of the rewarded video still to watch; 0 for an interstitial.</summary>
    public float SecondsLeft { get; internal set; }
}

/// <summary>
/// A simulated ad network on this machine. Everything advances in <see cref="Update"/> with
/// real seconds, and every notification is raised from there, never from inside a call of
/// the game. In <see cref="AdsMode.Interactive"/> a shown ad stays in <see cref="Current"/>
/// until the overlay closes it or (a rewarded video) its countdown runs out; the other modes
/// give their result on the next update with nothing drawn.
/// </summary>
public sealed class LocalAdService : IAdService
{
    private readonly Queue<Action> _deliveries = new();
    private readonly Log _log;
    private bool _initializing;
    private float _initElapsed;
    private float _rewardedReloadLeft;
    private float _interstitialReloadLeft;
    private bool _bannerRequested;
    private ShownAd? _current;
    private bool _quickShowPending;

    public LocalAdService(LocalAdOptions options, Log log)
    {
        Options = options ?? throw new ArgumentNullException(nameof(options));
        _log = log ?? throw new ArgumentNullException(nameof(log));
        if (!(options.InitDelaySeconds >= 0) || !(options.ReloadSeconds >= 0) || !(options.RewardedVideoSeconds > 0))
            throw new ArgumentOutOfRangeException(nameof(options), $"Ad delays must be non-negative and the video length positive, but are init {options.InitDelaySeconds}, reload {options.ReloadSeconds}, video {options.RewardedVideoSeconds}.");
    }

    public LocalAdOptions Options { get; }

    public AdsMode Mode => Options.Mode;

    public event Action? Initialized;
    public event Action<RewardedResult>? RewardedResultReceived;
    public event Action<ImpressionData>? ImpressionReceived;

    public bool IsInitialized { get; private set; }

    public string? AppKey { get; private set; }

    /// <summary>The ad the window overlay shows now (interactive mode only).</summary>
    public ShownAd? Current => _current;

    public bool IsShowingAd => _current is not null || _quickShowPending;

    public bool IsRewardedVideoAvailable => IsInitialized && !IsShowingAd && _rewardedReloadLeft <= 0;

    public bool IsInterstitialReady => IsInitialized && !IsShowingAd && _interstitialReloadLeft <= 0;

    public bool IsBannerShown { get; private set; }

    public void Initialize(string appKey)
    {
        if (_initializing || IsInitialized) return;
        AppKey = appKey;
        if (appKey is null || appKey.Length != 9 || !appKey.All(Uri.IsHexDigit))
            _log.Warning($"Ads: the application key '{appKey}' is not a 9-character hexadecimal string; the local network starts anyway.");
        if (Mode == AdsMode.None)
        {
            _log.Info("Ads: mode none; the local network never initialises.");
            return;
        }
        _initializing = true;
        _initElapsed = 0;
    }

    public void ShowRewardedVideo()
    {
        if (!IsRewardedVideoAvailable)
        {
            // The caller waits for exactly one result; a show that cannot play still gets one.
            _log.Warning("Ads: a rewarded video was shown while none was available; it fails.");
            _deliveries.Enqueue(() => RewardedResultReceived?.Invoke(RewardedResult.Failed));
            return;
        }
        if (Mode == AdsMode.Interactive)
        {
            _current = new ShownAd(AdKind.Rewarded, Options.RewardedVideoSeconds);
            _deliveries.Enqueue(() => Impression(AdKind.Rewarded));
            return;
        }
        _quickShowPending = true;
        var result = Mode switch { AdsMode.Finish => RewardedResult.Finished, AdsMode.Skip => RewardedResult.Skipped, _ => RewardedResult.Failed };
        _deliveries.Enqueue(() =>
        {
            _quickShowPending = false;
            _rewardedReloadLeft = Options.ReloadSeconds;
            if (result != RewardedResult.Failed) Impression(AdKind.Rewarded);
            RewardedResultReceived?.Invoke(result);
        });
    }

    public void ShowInterstitial()
    {
        if (!IsInterstitialReady)
        {
            _log.Warning("Ads: an interstitial was shown while none was ready; nothing is shown.");
            return;
        }
        if (Mode == AdsMode.Interactive)
        {
            _current = new ShownAd(AdKind.Interstitial, 0);
            _deliveries.Enqueue(() => Impression(AdKind.Interstitial));
            return;
        }
        _quickShowPending = true;
        _deliveries.Enqueue(() =>
        {
            _quickShowPending = false;
            _interstitialReloadLeft = Options.ReloadSeconds;
            if (Mode != AdsMode.Fail) Impression(AdKind.Interstitial);
        });
    }

    public void LoadBanner()
    {
        if (Mode == AdsMode.None || _bannerRequested) return;
        // A request before the network is up is kept and served once it is.
        _bannerRequested = true;
    }

    /// <summary>
    /// The player closed the shown ad (the overlay's close control). A rewarded video closed
    /// before its countdown ran out is Skipped.
    /// </summary>
    public void CloseCurrent()
    {
        if (_current is null) return;
        var ad = _current;
        _current = null;
        if (ad.Kind == AdKind.Rewarded)
        {
            _rewardedReloadLeft = Options.ReloadSeconds;
            var result = ad.SecondsLeft <= 0 ? RewardedResult.Finished : RewardedResult.Skipped;
            _deliveries.Enqueue(() => RewardedResultReceived?.Invoke(result));
        }
        else _interstitialReloadLeft = Options.ReloadSeconds;
    }

    public void Update(float unscaledDeltaSeconds)
    {
        var dt = float.IsFinite(unscaledDeltaSeconds) && unscaledDeltaSeconds > 0 ? unscaledDeltaSeconds : 0f;

        // Deliveries queued before this update go out first, so a quick result takes exactly one update.
        for (var n = _deliveries.Count; n > 0; n--) _deliveries.Dequeue()();

        if (_initializing)
        {
            _initElapsed += dt;
            if (_initElapsed >= Options.InitDelaySeconds)
            {
                _initializing = false;
                IsInitialized = true;
                _log.Info($"Ads: local network initialised ({Mode.ToString().ToLowerInvariant()}).");
                Initialized?.Invoke();
            }
        }
        if (!IsInitialized) return;

        if (_current is null)
        {
            _rewardedReloadLeft = MathF.Max(0, _rewardedReloadLeft - dt);
            _interstitialReloadLeft = MathF.Max(0, _interstitialReloadLeft - dt);
        }
        else if (_current.Kind == AdKind.Rewarded)
        {
            _current.SecondsLeft = MathF.Max(0, _current.SecondsLeft - dt);
            if (_current.SecondsLeft <= 0) CloseCurrent();
        }

        if (_bannerRequested && !IsBannerShown)
        {
            if (Mode == AdsMode.Fail)
            {
                _bannerRequested = false;
                _log.Warning("Ads: the banner failed to load (mode fail).");
            }
            else
            {
                IsBannerShown = true;
                Impression(null);
            }
        }
    }

    private void Impression(AdKind? kind)
    {
        var (instance, unit) = kind switch
        {
            AdKind.Rewarded => (Options.RewardedInstance, Options.RewardedUnit),
            AdKind.Interstitial => (Options.InterstitialInstance, Options.InterstitialUnit),
            _ => (Options.BannerInstance, Options.BannerUnit),
        };
        ImpressionReceived?.Invoke(new ImpressionData(Options.NetworkName, instance, unit, Options.PricePerImpression));
    }
}
