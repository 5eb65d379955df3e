using System.Globalization;

namespace OrbitMerge.Services.Ads;

/// <summary>How the local ad network is set up; the app fills it from its command line.</summary>
public sealed record LocalAdOptions
{
    public AdsMode Mode { get; init; } = AdsMode.Interactive;

    /// <summary>Real seconds from <see cref="IAdService.Initialize"/> to the initialised notification.</summary>
    public float InitDelaySeconds { get; init; } = 0.5f;

    /// <summary>Real seconds after an ad closes before the next one of its kind is loaded.</summary>
    public float ReloadSeconds { get; init; } = 1f;

    /// <summary>Length of a rewarded video in the window: the countdown the player watches.</summary>
    public float RewardedVideoSeconds { get; init; } = 5f;

    /// <summary>Revenue reported with every impression; none reports impressions without revenue.</summary>
    public double? PricePerImpression { get; init; } = 0.01;

    public string NetworkName { get; init; } = "local";
    public string RewardedInstance { get; init; } = "local_rewarded";
    public string InterstitialInstance { get; init; } = "local_interstitial";
    public string BannerInstance { get; init; } = "local_banner";
    public string RewardedUnit { get; init; } = "rewarded_video";
    public string InterstitialUnit { get; init; } = "interstitial";
    public string BannerUnit { get; init; } = "banner";

    /// <summary>Reads a value of the --ads option ("interactive", "finish", "skip", "fail", "none"; any case).</summary>
    public static bool TryParseMode(string? text, out AdsMode mode)
    {
        mode = AdsMode.Interactive;
        if (string.IsNullOrWhiteSpace(text)) return false;
        // Enum.TryParse would also take numbers and comma lists; only the names are options.
        foreach (var m in Enum.GetValues<AdsMode>())
        {
            if (string.Equals(text.Trim(), m.ToString(), StringComparison.OrdinalIgnoreCase))
            {
                mode = m;
                return true;
            }
        }
        return false;
    }

    public static string ModeNames => string.Join(", ", Enum.GetValues<AdsMode>().Select(m => m.ToString().ToLower(CultureInfo.InvariantCulture)));
}
