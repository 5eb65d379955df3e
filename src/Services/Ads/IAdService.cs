namespace OrbitMerge.Services.Ads;

public enum RewardedResult { Failed = 0, Skipped = 1, Finished = 2 }

/// <summary>What one shown advertisement earned; revenue may be absent.</summary>
public sealed record ImpressionData(string AdNetwork, string AdInstance, string AdUnit, double? Revenue);

/// <summary>How the local ad network behaves (the app's --ads option).</summary>
public enum AdsMode
{
    /// <summary>Full-screen overlays in the window; the player watches or closes them.</summary>
    Interactive,
    /// <summary>Every rewarded video is watched to the end, at once, with no overlay.</summary>
    Finish,
    /// <summary>Every rewarded video is closed early.</summary>
    Skip,
    /// <summary>Every rewarded video fails.</summary>
    Fail,
    /// <summary>Nothing is ever available.</summary>
    None,
}

/// <summary>
/// The ad mediation service the game calls. All calls and every callback happen on the main
/// thread: the service advances in <see cref="Update"/>, which the game calls once a frame.
/// </summary>
public interface IAdService
{
    /// <summary>Starts the service; <see cref="Initialized"/> fires once when it is ready, possibly never.</summary>
    void Initialize(string appKey);

    bool IsInitialized { get; }

    event Action? Initialized;

    /// <summary>Exactly one call per rewarded video shown.</summary>
    event Action<RewardedResult>? RewardedResultReceived;

    event Action<ImpressionData>? ImpressionReceived;

    bool IsRewardedVideoAvailable { get; }

    void ShowRewardedVideo();

    bool IsInterstitialReady { get; }

    void ShowInterstitial();

    void LoadBanner();

    bool IsBannerShown { get; }

    /// <summary>True while a video or interstitial covers the game.</summary>
    bool IsShowingAd { get; }

    /// <summary>Advances the service by real (unscaled) seconds.</summary>
    void Update(float unscaledDeltaSeconds);
}
