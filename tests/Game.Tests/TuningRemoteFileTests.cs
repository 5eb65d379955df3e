/*
 * Follows remote values from a JSON file through LocalAnalyticsService into the settings store and
 * out through Tuning. The file is written before the service is created, then edited while the
 * game runs, and the test steps frames until each version shows up.
 */
using OrbitMerge.Engine.Diagnostics;
using OrbitMerge.Game.Persistence;
using OrbitMerge.Game.Tests.Support;
using OrbitMerge.Services.Analytics;
using OrbitMerge.TestSupport;

namespace OrbitMerge.Game.Tests;

/// <summary>The real analytics service with a remote configuration file, through the real start-up.</summary>
public class TuningRemoteFileTests
{
    [Fact]
    public void AConfigurationFileReachesTheStoreAndAnEditWhileRunningIsCopiedAgain()
    {
        using var dir = new TempDir();
        var config = dir.File("cfg.json");
        File.WriteAllText(config, "{\"level_1_obj\": 3333, \"rocketRwShowMergeCount\": 6}");
        var log = new Log { WriteToStandardError = false };
        using var analytics = new LocalAnalyticsService(
            LocalAnalyticsOptions.InDataFolder(dir.Path, RemoteConfigSource.FromArgument(config)) with { WatchIntervalSeconds = 0 },
            log);
        using var game = new GameFixture(new GameFixtureOptions { FromStartScene = true, DeferStart = true, AnalyticsService = analytics });
        game.Ads.InitializeAfterSeconds = 0.2;
        game.Start();

        // Waits for the key as well as the scene, since reaching scene 1 alone doesn't prove that
        // the values were copied.
        Assert.True(game.RunUntil(() => game.World.Scenes.ActiveIndex == 1 && game.Settings.HasKey("level_1_obj"), 100_000));
        Assert.Equal(3333f, Tuning.Float("level_1_obj"));
        Assert.Equal(6, Tuning.Int("rocketRwShowMergeCount"));
        // The file has no level_2_obj, so its default stands.
        Assert.Equal(22222f, Tuning.Float("level_2_obj"));
        Assert.Equal(0, game.Settings.GetInt("BannerActive", -1));

        File.WriteAllText(config, "{\"level_1_obj\": 4444.5, \"rocketRwShowMergeCount\": 6}");
        // Moves the write time clearly forward, so two quick writes can't share a timestamp.
        File.SetLastWriteTimeUtc(config, DateTime.UtcNow.AddSeconds(5));

        Assert.True(game.RunUntil(() => Tuning.Float("level_1_obj") == 4444.5f, 100_000));
    }
}
