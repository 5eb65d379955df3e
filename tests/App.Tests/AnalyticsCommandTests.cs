/*
 * Exercises the analytics command against real databases in temporary data folders. `Folder`
 * records events through the analytics service and closes it before the command runs, so the
 * command reads what is on disk. `Run` then calls the command in process and hands back its exit
 * code and both text streams; the last test goes through the built app instead. The codes checked
 * are 0 for a readable database, even one with no events, 1 for a database that is absent or
 * unusable, and 2 for bad options.
 */
using OrbitMerge.Engine.Diagnostics;
using OrbitMerge.Services.Analytics;
using OrbitMerge.TestSupport;

namespace OrbitMerge.App.Tests;

public class AnalyticsCommandTests
{
    /// <summary>A data folder whose events database holds what <paramref name="record"/> sends.</summary>
    private static TempDir Folder(Action<LocalAnalyticsService>? record)
    {
        // The caller owns the returned folder and must dispose it. With a null `record` no service
        // is opened, so the folder holds no database; an empty callback still opens one and gives
        // a database without events.
        var dir = new TempDir();
        if (record is null) return dir;
        using var service = new LocalAnalyticsService(LocalAnalyticsOptions.InDataFolder(dir.Path), new Log { WriteToStandardError = false });
        record(service);
        // Flushing comes before the `using` disposes the service on return, so the events are
        // written by the time a test runs the command.
        service.Flush();
        return dir;
    }

    private static (int Code, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = AnalyticsCommand.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void AKnownDatabaseIsSummarisedByEventWithCountsLevelsAndTheLastEventsAndWrittenAsCsv()
    {
        using var dir = Folder(s =>
        {
            s.LevelStarted(1);
            s.CustomEvent("Objective_FirstStart", 1);
            s.CustomEvent("planetMerged", 0);
            s.CustomEvent("planetMerged", 4);
            s.CustomEvent("planetMerged", 2);
            s.RecordEvent(LocalMobileAnalyticsService.Kind, "ad_impression", null, new Dictionary<string, object?> { ["value"] = 0.01, ["currency"] = "USD" });
        });
        var csv = dir.File("events.csv");
        var (code, output, error) = Run("--data-dir", dir.Path, "--last", "2", "--csv", csv);

        Assert.Equal(0, code);
        Assert.Empty(error);
        Assert.Contains("6 events from", output);
        var rows = output.Split('\n').Select(l => l.TrimEnd()).ToList();
        // The three levels were sent as 0, 4, 2, so `0..4` is the lowest and highest, not the
        // first and last. `Single` also fails if an event name gets two rows.
        Assert.Matches(@"^planetMerged\s+custom\s+3\s+0\.\.4\s", rows.Single(r => r.StartsWith("planetMerged ", StringComparison.Ordinal)));
        Assert.Matches(@"^level_started\s+level_started\s+1\s+1\s", rows.Single(r => r.StartsWith("level_started ", StringComparison.Ordinal)));
        // This event was recorded with a null level, which shows as `-`.
        Assert.Matches(@"^ad_impression\s+mobile_analytics\s+1\s+-\s", rows.Single(r => r.StartsWith("ad_impression ", StringComparison.Ordinal)));
        // Takes the indented lines under the heading and stops at the first line that is not
        // indented. The newest event comes last.
        var last = rows.SkipWhile(r => !r.StartsWith("Last 2 events:", StringComparison.Ordinal)).Skip(1).TakeWhile(r => r.StartsWith("  ", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, last.Count);
        Assert.EndsWith("custom  planetMerged  level 2", last[0]);
        Assert.EndsWith("mobile_analytics  ad_impression  {\"value\":0.01,\"currency\":\"USD\"}", last[1]);

        var lines = File.ReadAllLines(csv);
        Assert.Equal("id,time,kind,name,level,parameters", lines[0]);
        // A header and six events make seven lines: `--last 2` shortens the printed list but not
        // the CSV.
        Assert.Equal(7, lines.Length);
        // The null level leaves an empty field, hence the two commas. The JSON holds commas and
        // quotes itself, so it is wrapped in quotes and each inner quote is doubled.
        Assert.EndsWith(",mobile_analytics,ad_impression,,\"{\"\"value\"\":0.01,\"\"currency\"\":\"\"USD\"\"}\"", lines[6]);
    }

    [Fact]
    public void AnEmptyDatabaseSaysSo()
    {
        using var dir = Folder(_ => { });
        var (code, output, _) = Run("--data-dir", dir.Path);
        Assert.Equal(0, code);
        Assert.Contains("No events recorded yet.", output);
    }

    [Theory]
    [InlineData("damaged")]
    [InlineData("foreign")]
    [InlineData("missing")]
    public void AMissingOrDamagedDatabaseGivesAClearMessageAndExit1AndIsLeftAsItWas(string kind)
    {
        using var dir = Folder(null);
        var path = dir.File(LocalAnalyticsOptions.DatabaseFileName);
        if (kind == "damaged") File.WriteAllText(path, "this is not a database, it only looks like one from far away");
        if (kind == "foreign")
        {
            // Without pooling, disposing the connection really closes the file, so no handle is
            // left on it when its bytes are read below.
            using var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False");
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "CREATE TABLE other (x INTEGER);";
            cmd.ExecuteNonQuery();
        }
        // Null stands for a missing file, so the comparison at the end also proves that the
        // command did not create one.
        var before = File.Exists(path) ? File.ReadAllBytes(path) : null;

        var (code, output, error) = Run("--data-dir", dir.Path);

        Assert.Equal(1, code);
        Assert.Empty(output);
        Assert.StartsWith("No analytics to show: ", error);
        Assert.Contains(path, error);
        Assert.Equal(before, File.Exists(path) ? File.ReadAllBytes(path) : null);
    }

    [Theory]
    [InlineData("--last", "-1")]
    [InlineData("--last", "many")]
    [InlineData("--csv", " ")]
    [InlineData("--colour")]
    public void BadOptionsExit2(params string[] args) => Assert.Equal(2, Run(args).Code);

    [Fact]
    public void TheAppRunsTheCommandFromItsFirstArgument()
    {
        using var dir = Folder(s => s.CustomEvent("interReady", 2));
        // The other tests call the command directly; only a child process shows that the app
        // routes the word `analytics` to it.
        var result = AppProcess.Run("analytics", "--data-dir", dir.Path);
        Assert.Equal(0, result.ExitCode);
        Assert.Contains("interReady", result.Output);
    }
}
