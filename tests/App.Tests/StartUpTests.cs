using OrbitMerge.TestSupport;

namespace OrbitMerge.App.Tests;

/// <summary>
/// The start as a player meets it, in a process of its own: the SQLite library loads on another
/// thread while the command line is read, and the settings store and the analytics file open
/// right after; a damaged file is still met, set aside and reported at start.
/// </summary>
public sealed class StartUpTests
{
    public static TheoryData<string, byte[]> DamagedContents => new()
    {
        { "text", "not a database: what a crash mid-copy left behind"u8.ToArray() },
        { "zeros", new byte[8192] },
    };

    [Theory]
    [MemberData(nameof(DamagedContents))]
    public void DamagedSettingsAndAnalyticsFilesAreSetAsideWithTheirLogLinesAndTheGameRuns(string _, byte[] content)
    {
        using var dir = new TempDir();
        var data = dir.File("data");
        Directory.CreateDirectory(data);
        File.WriteAllBytes(Path.Combine(data, "settings.db"), content);
        File.WriteAllBytes(Path.Combine(data, "analytics.db"), content);

        var first = AppProcess.Run("--headless", "--frames", "40", "--data-dir", data);

        Assert.Equal(0, first.ExitCode);
        var settingsAside = Assert.Single(Directory.GetFiles(data, "settings.db.corrupt-*"));
        var analyticsAside = Assert.Single(Directory.GetFiles(data, "analytics.db.corrupt-*"));
        Assert.Equal(content, File.ReadAllBytes(settingsAside));
        Assert.Equal(content, File.ReadAllBytes(analyticsAside));
        var log = File.ReadAllText(Path.Combine(data, "OrbitMerge.log"));
        Assert.Contains($"kept it as '{settingsAside}' and started a fresh store", log);
        Assert.Contains($"kept it as '{analyticsAside}' and started a fresh one", log);

        // The fresh files are sound: the next start opens them without a word.
        var second = AppProcess.Run("--headless", "--frames", "40", "--data-dir", data);
        Assert.Equal(0, second.ExitCode);
        Assert.DoesNotContain("error", second.Error, StringComparison.OrdinalIgnoreCase);
        Assert.Single(Directory.GetFiles(data, "settings.db.corrupt-*"));
        Assert.Single(Directory.GetFiles(data, "analytics.db.corrupt-*"));
    }
}
