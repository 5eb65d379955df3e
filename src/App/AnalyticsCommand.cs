/*
 * Turns the events stored in a data folder into a text summary and, on request, a CSV file. Run
 * parses and checks the options, works out the database path and has AnalyticsDatabase read the
 * events into one list. That list goes to Print and then to WriteCsv, so both show the same
 * reading of the database. Results go to the output writer and complaints to the error writer;
 * nothing is kept between calls.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.Globalization;
using System.Text;
using OrbitMerge.Engine.Storage;
using OrbitMerge.Services.Analytics;

namespace OrbitMerge.App;

/// <summary>
/// <c>analytics [--data-dir DIR] [--last N] [--csv FILE]</c>: a summary of a data folder's
/// events database for a designer reading a play session: how often each event was sent, when
/// first and last, with which level values, and the last N events with their parameters.
/// Exit codes: 0 printed, 1 the database is missing or cannot be read, 2 a bad command line.
/// </summary>
public static class AnalyticsCommand
{
    public const string Name = "analytics";
    public const int DefaultLast = 20;
    /// <summary>
    /// The limit itself is allowed: Run accepts 0 and 100000 and refuses -1 and 100001.
    /// </summary>
    public const int MaxLast = 100_000;

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        var dataDir = new Option<string?>("--data-dir") { Description = "The data folder whose events to read (default: the player's).", HelpName = "DIR" };
        var last = new Option<int?>("--last") { Description = $"How many of the latest events to list (default {DefaultLast}).", HelpName = "N" };
        var csv = new Option<string?>("--csv") { Description = "Also write every event to FILE as comma-separated values.", HelpName = "FILE" };
        var root = new RootCommand("Summarise the analytics events of a data folder.") { dataDir, last, csv };
        var result = root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        // Help leaves before any value is checked or any file touched, and is written to the
        // caller's writers rather than straight to the console.
        if (result.Action is HelpAction)
        {
            result.Invoke(new InvocationConfiguration { Output = output, Error = error });
            return 0;
        }
        if (result.Errors.Count > 0)
        {
            foreach (var e in result.Errors) error.WriteLine(e.Message);
            error.WriteLine("Try analytics --help for the options.");
            return AppCommandLine.UsageError;
        }
        // An absent --last gives null and so becomes 20, while an explicit 0 is kept: it passes
        // the range check and makes Print leave out the listing.
        var count = result.GetValue(last) ?? DefaultLast;
        if (count < 0 || count > MaxLast)
        {
            error.WriteLine($"--last must be a number of events from 0 to {MaxLast}, but is {count}.");
            return AppCommandLine.UsageError;
        }
        var csvPath = result.GetValue(csv);
        // A malformed CSV path is refused before the database is read, as a usage error. One that
        // is well formed but cannot be written only shows up in WriteCsv, and ends in exit code 1.
        if (csvPath is not null && (csvPath.Trim().Length == 0 || csvPath.IndexOfAny(Path.GetInvalidPathChars()) >= 0))
        {
            error.WriteLine($"--csv needs a file path, not '{csvPath}'.");
            return AppCommandLine.UsageError;
        }
        var folder = result.GetValue(dataDir) ?? DataFolder.Default(AppRunner.AppFolderName);
        string path;
        // Only the text of the path is worked on here. A folder that does not exist gets through
        // and is left for TryReadAll to report.
        try { path = Path.GetFullPath(Path.Combine(folder, LocalAnalyticsOptions.DatabaseFileName)); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            error.WriteLine($"--data-dir is not a usable folder path: '{folder}' ({e.Message}).");
            return AppCommandLine.UsageError;
        }

        if (!AnalyticsDatabase.TryReadAll(path, out var events, out var problem))
        {
            error.WriteLine($"No analytics to show: {problem}.");
            error.WriteLine("Play a session with --data-dir DIR first, or point --data-dir at the folder of one.");
            return 1;
        }
        // The summary comes before the CSV, so a failed write still leaves it printed although the
        // exit code is 1.
        Print(output, path, events, count);
        if (csvPath is null) return 0;
        try
        {
            // The whole list is written; --last limits only what Print lists.
            WriteCsv(csvPath, events);
            output.WriteLine($"Wrote {events.Count} events to {Path.GetFullPath(csvPath)}");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error.WriteLine($"The events could not be written to '{csvPath}': {e.Message}");
            return 1;
        }
    }

    /// <summary>
    /// Expects the events oldest first: the time span and the closing list are taken by position,
    /// not by comparing times.
    /// </summary>
    private static void Print(TextWriter output, string path, List<StoredEvent> events, int lastCount)
    {
        output.WriteLine($"Analytics events in {path}");
        // An empty list has to stop here, since events[0] and the Max calls below throw when there
        // is nothing to read.
        if (events.Count == 0)
        {
            output.WriteLine("No events recorded yet.");
            return;
        }
        output.WriteLine($"{events.Count} events from {Time(events[0].TimeUtc)} to {Time(events[^1].TimeUtc)}");
        output.WriteLine();
        var summary = AnalyticsDatabase.Summarise(events);
        // The minimums 5 and 4 are the lengths of the headings "Event" and "Kind", so columns
        // never get narrower than their titles. A longest name of 12 characters gives a column of
        // 12.
        var nameWidth = Math.Max(5, summary.Max(s => s.Name.Length));
        var kindWidth = Math.Max(4, summary.Max(s => s.Kind.Length));
        output.WriteLine($"{"Event".PadRight(nameWidth)}  {"Kind".PadRight(kindWidth)}  {"Count",7}  {"Levels",-9}  {"First",-24}  Last");
        foreach (var s in summary)
            output.WriteLine($"{s.Name.PadRight(nameWidth)}  {s.Kind.PadRight(kindWidth)}  {s.Count,7}  {Levels(s),-9}  {Time(s.First),-24}  {Time(s.Last)}");
        if (lastCount == 0) return;
        // With 50 events and a count of 20, the first 30 are skipped. With 8 events the difference
        // is -12, raised to 0, and all 8 are shown.
        var shown = events.Skip(Math.Max(0, events.Count - lastCount)).ToList();
        output.WriteLine();
        output.WriteLine($"Last {shown.Count} events:");
        foreach (var e in shown)
        {
            var line = new StringBuilder();
            line.Append("  ").Append(Time(e.TimeUtc)).Append("  ").Append(e.Kind).Append("  ").Append(e.Name);
            if (e.Level is int level) line.Append("  level ").Append(level.ToString(CultureInfo.InvariantCulture));
            if (e.Parameters is { Length: > 0 } p) line.Append("  ").Append(p);
            output.WriteLine(line.ToString());
        }
    }

    /// <summary>
    /// Gives "-" with no level, "4" when lowest and highest are both 4, and "2..7" for a span.
    /// HighestLevel must be set whenever LowestLevel is, or reading its Value throws.
    /// </summary>
    private static string Levels(EventSummary s) =>
        s.LowestLevel is not int low ? "-"
        : low == s.HighestLevel ? low.ToString(CultureInfo.InvariantCulture)
        : low.ToString(CultureInfo.InvariantCulture) + ".." + s.HighestLevel!.Value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// DateTime.MinValue marks a missing time. The Z is a literal and nothing is converted, so
    /// callers must pass UTC; the text is 24 characters long, the width of the First column.
    /// </summary>
    private static string Time(DateTime t) => t == DateTime.MinValue ? "(no time)" : t.ToString("yyyy-MM-dd HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);

    private static void WriteCsv(string csvPath, List<StoredEvent> events)
    {
        var text = new StringBuilder("id,time,kind,name,level,parameters\n");
        foreach (var e in events)
        {
            // Numbers and times are formatted by the invariant culture and hold no commas, so only
            // the text columns go through Field. A missing level or missing parameters leave an
            // empty column, keeping six on each row.
            text.Append(e.Id.ToString(CultureInfo.InvariantCulture)).Append(',')
                .Append(Time(e.TimeUtc)).Append(',')
                .Append(Field(e.Kind)).Append(',')
                .Append(Field(e.Name)).Append(',')
                .Append(e.Level?.ToString(CultureInfo.InvariantCulture) ?? "").Append(',')
                .Append(Field(e.Parameters ?? "")).Append('\n');
        }
        // Replaces a file already at that path. Leaving out the byte order mark makes the file
        // begin directly with the "id" heading.
        File.WriteAllText(csvPath, text.ToString(), new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
    }

    // A field with a comma, a quote or a line break is quoted, its quotes doubled.
    private static string Field(string value) =>
        value.IndexOfAny([',', '"', '\n', '\r']) < 0 ? value : "\"" + value.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"";
}
