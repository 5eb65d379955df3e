using OrbitMerge.Game.Persistence;
using OrbitMerge.Services.Ads;
using OrbitMerge.Services.Analytics;
using OrbitMerge.Services.Haptics;

// The game's root namespace, where the hosts that build it look; the file sits with the other
// ways the game reaches what lies outside it.
namespace OrbitMerge.Game;

/// <summary>What the host hands the game: its outside services and run options.</summary>
public sealed class GameOptions
{
    public required IAdService Ads { get; init; }
    public required IAnalyticsService Analytics { get; init; }
    public required IHaptics Haptics { get; init; }

    /// <summary>The social service's app events; none: a local one writing into the analytics service's database.</summary>
    public ISocialService? Social { get; init; }

    /// <summary>The mobile analytics service of the ad revenue records; none: a local one as for <see cref="Social"/>.</summary>
    public IMobileAnalyticsService? MobileAnalytics { get; init; }

    /// <summary>Run the autoplay bot through the normal input path.</summary>
    public bool Autoplay { get; init; }

    /// <summary>True when a window draws the game (overlays, pop-up timings for people).</summary>
    public bool Windowed { get; init; }

    public const string DefaultAdAppKey = "1b7e5a39c";

    /// <summary>The ad service's application key (9 hexadecimal characters), a setting of the build.</summary>
    public string AdAppKey { get; init; } = DefaultAdAppKey;

    /// <summary>How the record files are kept (encryption switch, pass phrase, salt).</summary>
    public SaveStoreOptions SaveStore { get; init; } = new();

    /// <summary>Start the game's wall clock at this UTC time instead of the real one (testing the offline earnings).</summary>
    public DateTime? Now { get; init; }
}
