/*
 * Covers the command line from the parsing of options to the effects of a whole run. Parser tests
 * call `AppCommandLine.Parse` with string writers, run tests call `AppRunner.Run` in process, and
 * those that need the real entry point, console streams or a changed environment start the built
 * app through `AppProcess`. Exit code 0 means success, 2 a usage error, which includes an unusable
 * data folder, and 1 a run that cannot go ahead because the folder is in use or there is no
 * display. Runs keep their files in temporary folders.
 */
using System.Text.Json;
using OrbitMerge.Services.Ads;
using OrbitMerge.TestSupport;

namespace OrbitMerge.App.Tests;

public class CommandLineTests
{
    /// <summary>
    /// Some of these values would parse and are refused all the same: a `--now` without a zone, the
    /// earliest date .NET can hold, and `NaN`. `--headless extra` fails because the flag takes no
    /// value, leaving a stray word, while `--report` fails for lack of one.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames", "abc")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-5")]
    [InlineData("--seconds", "-1")]
    [InlineData("--seconds", "NaN")]
    [InlineData("--seed", "1.5")]
    [InlineData("--ads", "sometimes")]
    [InlineData("--remote-config", "ftp://example.invalid/cfg.json")]
    [InlineData("--report")]
    [InlineData("--screenshot", "shot.jpg")]
    [InlineData("--headless", "extra")]
    [InlineData("--now", "30/12/2026 09:00")]
    [InlineData("--now", "2026-12-30T09:00:00")]
    [InlineData("--now", "0001-01-01T00:00:00Z")]
    [InlineData("--fps", "-1")]
    [InlineData("--fps", "100000")]
    public void BadCommandLinesSayWhatIsWrongAndExit2(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var outcome = AppCommandLine.Parse(args, output, error);
        // Null options tell the caller not to start a game and to leave with `ExitCode` instead.
        Assert.Null(outcome.Options);
        Assert.Equal(2, outcome.ExitCode);
        Assert.NotEmpty(error.ToString().Trim());
    }

    [Fact]
    public void EveryOptionReachesTheRunOptions()
    {
        var outcome = AppCommandLine.Parse(new[]
        {
            "--data-dir", "d", "--headless", "--frames", "7", "--seconds", "2.5", "--screenshot", "s.png",
            "--report", "r.json", "--seed", "42", "--remote-config", "https://localhost:1/c.json", "--ads", "skip", "--autoplay", "--demo", "--fps", "0",
            "--now", "2026-12-30T09:30:00Z",
        }, TextWriter.Null, TextWriter.Null);
        // The whole object is compared, so an option that also changed a property not listed here
        // would fail the test too. `--fps 0` is accepted, although -1 is refused above.
        Assert.Equal(new AppOptions
        {
            DataDir = "d", Headless = true, Frames = 7, Seconds = 2.5, Screenshot = "s.png", Report = "r.json", Seed = 42,
            RemoteConfig = "https://localhost:1/c.json", Ads = AdsMode.Skip, Autoplay = true, Demo = true, Fps = 0,
            Now = new DateTime(2026, 12, 30, 9, 30, 0, DateTimeKind.Utc),
        }, outcome.Options);
    }

    /// <summary>
    /// The first two rows leave `--ads` out, so the default follows from `--headless`; the last two
    /// give it, and the given value wins in either mode.
    /// </summary>
    [Theory]
    [InlineData(false, null, AdsMode.Interactive)]
    [InlineData(true, null, AdsMode.Finish)]
    [InlineData(false, "fail", AdsMode.Fail)]
    [InlineData(true, "none", AdsMode.None)]
    public void AdsDefaultToInteractiveInTheWindowAndFinishHeadless(bool headless, string? given, AdsMode expected)
    {
        var args = new List<string>();
        if (headless) args.Add("--headless");
        if (given is not null) { args.Add("--ads"); args.Add(given); }
        Assert.Equal(expected, AppCommandLine.Parse(args, TextWriter.Null, TextWriter.Null).Options!.EffectiveAds);
    }

    // What the player reads for a bad value: plain words, never a .NET type name.
    [Theory]
    [InlineData("--seconds 1,5", "--seconds takes a number (with a decimal point, as in 0.5), but is '1,5'.")]
    [InlineData("--seconds 1.5.2", "--seconds takes a number (with a decimal point, as in 0.5), but is '1.5.2'.")]
    [InlineData("--frames abc", "--frames takes a whole number, but is 'abc'.")]
    [InlineData("--frames 1.5", "--frames takes a whole number, but is '1.5'.")]
    [InlineData("--frames 99999999999", "--frames takes a whole number, but is '99999999999'.")]
    [InlineData("--seed 1e3", "--seed takes a whole number, but is '1e3'.")]
    public void BadNumbersAreNamedInPlainWords(string line, string message)
    {
        // 99999999999 is a whole number but does not fit in an `int`, whose largest value is
        // 2,147,483,647; it gets the same message as text that is no number.
        var error = new StringWriter();
        var outcome = AppCommandLine.Parse(line.Split(' '), TextWriter.Null, error);
        Assert.Equal(2, outcome.ExitCode);
        Assert.Contains(message, error.ToString());
        // A framework type name in the message would bring its `System.` prefix along.
        Assert.DoesNotContain("System.", error.ToString());
    }

    [Theory]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    [InlineData("")]
    public void NumbersReadTheSameUnderEveryLocale(string culture)
    {
        // The culture belongs to the running thread, so it is put back in the `finally`; otherwise
        // a failed assertion could leave later tests under a foreign locale.
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.GetCultureInfo(culture);
        try
        {
            // German uses the dot to group digits, so a parser that followed the current culture
            // could read 0.5 as 5.
            var options = AppCommandLine.Parse(new[] { "--seconds", "0.5", "--frames", "1000", "--seed", "-3" }, TextWriter.Null, TextWriter.Null).Options!;
            Assert.Equal((0.5, 1000, -3), (options.Seconds, options.Frames, options.Seed));
            // The comma is refused even where it is the local decimal sign, so one command line
            // means the same on each machine.
            Assert.Equal(2, AppCommandLine.Parse(new[] { "--seconds", "0,5" }, TextWriter.Null, TextWriter.Null).ExitCode);
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void VersionPrintsTheVersionAndExits0WithoutStartingTheGame()
    {
        var output = new StringWriter();
        var outcome = AppCommandLine.Parse(new[] { "--version" }, output, TextWriter.Null);
        Assert.Null(outcome.Options);
        Assert.Equal(0, outcome.ExitCode);
        Assert.Matches(@"^\d+\.\d+\.\d+", output.ToString().Trim());

        // The same check through the built app, where a started game would write its `starting`
        // line to standard error.
        var r = AppProcess.Run("--version");
        Assert.Equal(0, r.ExitCode);
        Assert.Matches(@"^\d+\.\d+\.\d+", r.Output.Trim());
        Assert.DoesNotContain("starting", r.Error);
    }

    [Fact]
    public void AHeadlessConsoleShowsProblemsAndTheStartAndStopLinesAndVerboseShowsEverything()
    {
        using var dir = new TempDir();
        // Both runs use the same seed and length but separate data folders, so the second does not
        // pick up the state saved by the first.
        var quiet = AppProcess.Run("--headless", "--autoplay", "--seconds", "60", "--seed", "5", "--data-dir", dir.File("quiet"));
        Assert.Equal(0, quiet.ExitCode);
        var lines = quiet.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains(lines, l => l.Contains("info: OrbitMerge starting"));
        // The bot's taps speed the game up, so a minute of game time takes up to 3600 frames.
        Assert.Contains(lines, l => l.Contains("info: OrbitMerge stopped after ") && l.Contains(" frames"));
        // Each line must be a warning, an error or one of the two lifecycle lines; any other info
        // line on the console fails here.
        Assert.All(lines, l => Assert.Matches(@"\] (warning|error): |OrbitMerge (starting|stopped)", l));
        // The file keeps more than the quiet console: info lines are in it, debug lines are not.
        var logFile = File.ReadAllText(Path.Combine(dir.File("quiet"), AppRunner.LogFileName));
        Assert.Contains("info: Check Interval = ", logFile);
        Assert.DoesNotContain("debug: ", logFile);

        var verbose = AppProcess.Run("--headless", "--autoplay", "--seconds", "60", "--seed", "5", "--verbose", "--data-dir", dir.File("verbose"));
        Assert.Equal(0, verbose.ExitCode);
        // The info line that the quiet run put only in its log file now reaches the console as
        // well.
        Assert.Contains("info: Check Interval = ", verbose.Error);
    }

    [Fact]
    public void HelpPrintsTheOptionsAndExits0()
    {
        var output = new StringWriter();
        var outcome = AppCommandLine.Parse(new[] { "--help" }, output, TextWriter.Null);
        Assert.Null(outcome.Options);
        Assert.Equal(0, outcome.ExitCode);
        foreach (var name in new[] { "--data-dir", "--headless", "--frames", "--seconds", "--screenshot", "--report", "--seed", "--remote-config", "--ads", "--autoplay", "--verbose", "--version" })
            Assert.Contains(name, output.ToString());
    }

    [Fact]
    public void TheBuiltAppRejectsAnUnknownOptionWithExit2()
    {
        // Run as a child process to show that the parser's exit code and message make it out of
        // the app's entry point.
        var r = AppProcess.Run("--bogus");
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("--bogus", r.Error);
    }

    [Fact]
    public void AHeadlessRunStopsAfterTheFramesAskedForAndReports()
    {
        using var dir = new TempDir();
        var report = dir.File("out/report.json");
        var r = AppProcess.Run("--headless", "--frames", "90", "--data-dir", dir.File("data"), "--report", report, "--seed", "3");
        // Passing the child's error text as the message makes a failed run explain itself in the
        // test output.
        Assert.True(r.ExitCode == 0, r.Error);
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        var root = json.RootElement;
        Assert.Equal(90, root.GetProperty("frames").GetInt32());
        // A headless frame is a fixed 1/60 second of game time, so 90 frames give 1.5 seconds
        // however fast the machine is.
        Assert.Equal(1.5, root.GetProperty("gameSeconds").GetDouble(), 3);
        Assert.Equal(0, root.GetProperty("errors").GetInt32());
        // Timings and allocations differ from run to run, so only their presence is checked.
        foreach (var name in new[] { "wallSeconds", "frameMeanMs", "frameP99Ms", "managedBytesAllocated" })
            Assert.True(root.TryGetProperty(name, out _), $"The report lacks {name}.");
        Assert.True(File.Exists(dir.File("data/" + AppRunner.LogFileName)), "The log file is kept in the data folder.");
    }

    [Fact]
    public void AHeadlessRunKeepsItsStoreAndAnalyticsInTheDataFolderAndTakesRemoteValues()
    {
        using var dir = new TempDir();
        var config = dir.File("cfg.json");
        File.WriteAllText(config, """{ "level_1_obj": 777 }""");
        var data = dir.File("data");
        // 600 frames are ten seconds of game time; the remote value has to be fetched and stored
        // within them.
        var code = AppRunner.Run(new AppOptions { Headless = true, Frames = 600, DataDir = data, RemoteConfig = config, Ads = AdsMode.Finish }, TextWriter.Null);
        Assert.Equal(0, code);
        Assert.True(File.Exists(Path.Combine(data, "analytics.db")), "Analytics are written in the data folder.");
        using var log = new Engine.Diagnostics.Log { WriteToStandardError = false };
        using var store = Services.Storage.SqliteSettingsStore.Open(Path.Combine(data, Services.Storage.SqliteSettingsStore.DefaultFileName), log);
        // The value is stored under its own key from the config. The fallback of -1 would show
        // that the key never arrived.
        Assert.Equal(777f, store.GetFloat("level_1_obj", -1f));
    }

    [Fact]
    public void SecondsStopAHeadlessRunOnGameTime()
    {
        using var dir = new TempDir();
        var report = dir.File("r.json");
        var code = AppRunner.Run(new AppOptions { Headless = true, Seconds = 2, DataDir = dir.File("data"), Report = report }, TextWriter.Null);
        Assert.Equal(0, code);
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        // No frame count is given, so time alone ends the run: 2 seconds at 60 frames each is 120.
        Assert.Equal(120, json.RootElement.GetProperty("frames").GetInt32());
    }

    public static TheoryData<string> UnusableDataFolders => new() { "a file", "log name taken", "read-only", "read-only with the files of a run" };

    [Theory]
    [MemberData(nameof(UnusableDataFolders))]
    public void ADataFolderThatCannotBeMadeOrWrittenIsAUsageError(string kind)
    {
        using var dir = new TempDir();
        var data = dir.File("data");
        switch (kind)
        {
            case "a file":
                // A file already has the folder's name, so the folder cannot be created.
                File.WriteAllText(data, "a file, not a folder");
                break;
            case "log name taken":
                // The folder itself is fine here, but a directory sits where the log file has to
                // go.
                Directory.CreateDirectory(Path.Combine(data, AppRunner.LogFileName));
                break;
            default:
                // The superuser writes anywhere, so a read-only folder only shows the fault for anyone else.
                if (!OperatingSystem.IsLinux() || Environment.UserName == "root") return;
                // A full run first leaves its files behind. Only the folder's mode is changed
                // afterwards, so those files keep their own permissions, and being able to open
                // them does not prove the folder is usable.
                if (kind != "read-only")
                    Assert.Equal(0, AppRunner.Run(new AppOptions { Headless = true, Frames = 1, DataDir = data }, TextWriter.Null));
                else Directory.CreateDirectory(data);
                // Read and execute still allow listing and entering the folder, but not adding or
                // removing files.
                File.SetUnixFileMode(data, UnixFileMode.UserRead | UnixFileMode.UserExecute);
                break;
        }
        var error = new StringWriter();
        Assert.Equal(2, AppRunner.Run(new AppOptions { Headless = true, Frames = 1, DataDir = data }, error));
        Assert.Contains(data, error.ToString());
    }

    [Fact]
    public void ASecondGameOnADataFolderInUseSaysSoAndTouchesNothing()
    {
        using var dir = new TempDir();
        var data = dir.File("data");
        Directory.CreateDirectory(data);
        var error = new StringWriter();
        // The first game holds the folder's lock file for as long as it runs.
        using (new FileStream(Path.Combine(data, AppRunner.LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
        {
            Assert.Equal(1, AppRunner.Run(new AppOptions { Headless = true, Frames = 5, DataDir = data }, error));
            // Only the lock file may be there: the refused run must stop before it makes a log or
            // a store.
            Assert.Equal(new[] { AppRunner.LockFileName }, Directory.GetFiles(data).Select(Path.GetFileName));
        }
        Assert.Contains("in use by another running OrbitMerge", error.ToString());

        // Disposing the stream does not delete the lock file, yet this run succeeds: what blocks a
        // second game is the open handle, not the file's presence.
        Assert.Equal(0, AppRunner.Run(new AppOptions { Headless = true, Frames = 5, DataDir = data }, TextWriter.Null));
        Assert.True(File.Exists(Path.Combine(data, Services.Storage.SqliteSettingsStore.DefaultFileName)));
    }

    [Fact]
    public void AWindowRunWithoutADisplaySaysSoAndExits1BeforeTouchingTheWindow()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempDir();
        // The null value removes `DISPLAY` from the child's environment only, leaving the test
        // process as it was.
        var r = AppProcess.Run(new Dictionary<string, string?> { ["DISPLAY"] = null }, "--frames", "5", "--data-dir", dir.File("data"));
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("no display found; use --headless", r.Error);
    }
}
