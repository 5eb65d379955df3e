using OrbitMerge.Services.Ads;

namespace OrbitMerge.App;

/// <summary>What the command line asked for, checked and typed.</summary>
public sealed record AppOptions
{
    public string? DataDir { get; init; }
    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public double? Seconds { get; init; }
    public string? Screenshot { get; init; }
    public string? Report { get; init; }
    public int? Seed { get; init; }
    public string? RemoteConfig { get; init; }

    /// <summary>None when not given: the window then runs interactive ads, the headless host finishes them at once.</summary>
    public AdsMode? Ads { get; init; }
    public bool Autoplay { get; init; }
    public bool Demo { get; init; }

    /// <summary>Write the debug lines too (console and log file).</summary>
    public bool Verbose { get; init; }

    public AdsMode EffectiveAds => Ads ?? (Headless ? AdsMode.Finish : AdsMode.Interactive);
}
