/*
 * Turns the argument list into an AppOptions, or into an exit code when there is nothing to run.
 * Parse declares the options and lets System.CommandLine read them, with validators and custom
 * parsers adding their complaints to the parser's own error list. Only when that list is empty
 * does a second pass check the ranges, the file ending and the ad mode. Each stage reports all its
 * problems before giving up, so several mistakes can be mended in one go.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;
using OrbitMerge.Services.Ads;
using OrbitMerge.Services.Analytics;

namespace OrbitMerge.App;

/// <summary>
/// The app's options. A bad command line never starts the game: it prints what is wrong
/// and the outcome carries exit code 2, the convention for usage errors.
/// </summary>
public static class AppCommandLine
{
    /// <summary>
    /// AnalyticsCommand returns this code too, so a change here alters both command lines.
    /// </summary>
    public const int UsageError = 2;

    /// <summary>
    /// Options is null whenever the app should stop at once: with code 0 after help or version
    /// text, with UsageError after a mistake. Check it before use, as code 0 alone does not mean
    /// there are options.
    /// </summary>
    public readonly record struct Outcome(AppOptions? Options, int ExitCode);

    public static Outcome Parse(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        var dataDir = new Option<string?>("--data-dir") { Description = "Keep the save files, settings store, analytics and log in DIR.", HelpName = "DIR" };
        var headless = new Option<bool>("--headless") { Description = "Run the same game loop with no window." };
        var frames = new Option<int?>("--frames") { Description = "Stop cleanly after N frames.", HelpName = "N", CustomParser = WholeNumber };
        var seconds = new Option<double?>("--seconds") { Description = "Stop cleanly after S seconds of game time (a decimal point, as in 0.5).", HelpName = "S", CustomParser = Number };
        var screenshot = new Option<string?>("--screenshot") { Description = "In the window, write a PNG of the last frame to FILE before exiting.", HelpName = "FILE" };
        var report = new Option<string?>("--report") { Description = "At exit, write a JSON report of the run to FILE.", HelpName = "FILE" };
        var seed = new Option<int?>("--seed") { Description = "Seed every random draw, for reproducible runs.", HelpName = "N", CustomParser = WholeNumber };
        var remote = new Option<string?>("--remote-config") { Description = "Remote configuration: a JSON file (watched for changes) or an http(s) URL.", HelpName = "FILE|URL" };
        var ads = new Option<string?>("--ads") { Description = "How the local ad network behaves (default: interactive in the window, finish headless).", HelpName = "MODE" };
        var autoplay = new Option<bool>("--autoplay") { Description = "A bot plays through the normal input path." };
        var demo = new Option<bool>("--demo") { Description = "Show the engine demo scene instead of the game." };
        var verbose = new Option<bool>("--verbose") { Description = "Also write the debug lines (those that fire many times a second) to the console and the log file." };

        foreach (var pathOption in new[] { dataDir, screenshot, report })
        {
            var name = pathOption.Name;
            // A blank value such as "" still counts as a value to the parser, so it has to be
            // refused here.
            pathOption.Validators.Add(r =>
            {
                var v = r.GetValueOrDefault<string?>();
                if (string.IsNullOrWhiteSpace(v)) r.AddError($"{name} needs a path.");
                else if (v.IndexOfAny(Path.GetInvalidPathChars()) >= 0) r.AddError($"{name} is not a valid path: '{v}'.");
            });
        }
        remote.Validators.Add(r =>
        {
            // Builds the source only to learn whether the argument is acceptable, then disposes
            // it; the options later carry the text alone. .NET appends " (Parameter 'x')" to the
            // message of an ArgumentException that names its parameter, and the split cuts that
            // off for the player.
            try { RemoteConfigSource.FromArgument(r.GetValueOrDefault<string?>() ?? "").Dispose(); }
            catch (ArgumentException e) { r.AddError("--remote-config: " + e.Message.Split(" (Parameter")[0]); }
        });

        var root = new RootCommand("OrbitMerge: a portrait idle merge game.")
        {
            dataDir, headless, frames, seconds, screenshot, report, seed, remote, ads, autoplay, demo, verbose,
        };

        // Arguments starting with '@' are the player's, not response files to expand.
        var result = root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        // RootCommand adds the version option by itself, so it has to be looked up to tell whether
        // it was given. If there are errors as well, the version text gives way to the error
        // branch below.
        var version = root.Options.OfType<VersionOption>().FirstOrDefault();
        if (result.Action is HelpAction || (version is not null && result.GetResult(version) is not null && result.Errors.Count == 0))
        {
            result.Invoke(new InvocationConfiguration { Output = output, Error = error });
            return new Outcome(null, 0);
        }
        if (result.Errors.Count > 0)
        {
            foreach (var e in result.Errors) error.WriteLine(e.Message);
            error.WriteLine("Try --help for the options.");
            return new Outcome(null, UsageError);
        }

        // Reached only with a clean parse. An option left out reads as null, matches none of the
        // patterns below and so raises no problem.
        var problems = new List<string>();
        if (result.GetValue(frames) is int n && n <= 0) problems.Add($"--frames must be a positive number of frames, but is {n}.");
        // Written as a negated "good" test so that NaN, which fails every comparison, is refused
        // along with 0 and negatives. IsFinite catches input such as 1e999, which parses to
        // infinity.
        if (result.GetValue(seconds) is double sec && !(sec > 0 && double.IsFinite(sec))) problems.Add($"--seconds must be a positive number of seconds, but is {sec}.");
        if (result.GetValue(screenshot) is { } shot && !shot.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            problems.Add($"--screenshot writes a PNG file; give it a name ending in .png, not '{shot}'.");
        var adsText = result.GetValue(ads);
        // Null stays apart from every real mode and means that --ads was not given, leaving the
        // default to be picked by whoever reads the options.
        var adsMode = (AdsMode?)null;
        if (adsText is not null)
        {
            if (LocalAdOptions.TryParseMode(adsText, out var m)) adsMode = m;
            else problems.Add($"--ads must be one of {LocalAdOptions.ModeNames}, but is '{adsText}'.");
        }
        if (problems.Count > 0)
        {
            foreach (var p in problems) error.WriteLine(p);
            error.WriteLine("Try --help for the options.");
            return new Outcome(null, UsageError);
        }

        var options = new AppOptions
        {
            DataDir = result.GetValue(dataDir),
            Headless = result.GetValue(headless),
            Frames = result.GetValue(frames),
            Seconds = result.GetValue(seconds),
            Screenshot = result.GetValue(screenshot),
            Report = result.GetValue(report),
            Seed = result.GetValue(seed),
            RemoteConfig = result.GetValue(remote),
            Ads = adsMode,
            Autoplay = result.GetValue(autoplay),
            Demo = result.GetValue(demo),
            Verbose = result.GetValue(verbose),
        };
        return new Outcome(options, 0);
    }

    // Numbers on the command line mean the same under every locale: "0.5" is half a second in
    // a German shell too, and "1,5" is no number anywhere (it once read as 15).
    private static int? WholeNumber(ArgumentResult r)
    {
        var token = Token(r);
        // Token has already recorded the error, so adding another here would report the same
        // mistake twice.
        if (token is null) return null;
        // A leading sign is the only extra allowed: "-5" parses, which --seed accepts and the
        // later check on --frames refuses. "1,000", "5.0" and 3000000000, too big for an int, all
        // end in the error below.
        if (int.TryParse(token, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)) return n;
        r.AddError($"{OptionName(r)} takes a whole number, but is '{token}'.");
        return null;
    }

    private static double? Number(ArgumentResult r)
    {
        var token = Token(r);
        if (token is null) return null;
        // Exponents are allowed, so 1e3 is 1000. Group separators are not, which is what makes a
        // comma fail instead of being skipped.
        if (double.TryParse(token, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent, CultureInfo.InvariantCulture, out var d)) return d;
        r.AddError($"{OptionName(r)} takes a number (with a decimal point, as in 0.5), but is '{token}'.");
        return null;
    }

    /// <summary>
    /// Returns the option's single value, or null after adding an error when there is none or more
    /// than one. Callers can therefore treat null as already reported.
    /// </summary>
    private static string? Token(ArgumentResult r)
    {
        if (r.Tokens.Count == 1) return r.Tokens[0].Value;
        if (r.Tokens.Count == 0) r.AddError($"{OptionName(r)} needs a value.");
        else r.AddError($"{OptionName(r)} takes one value, but was given {r.Tokens.Count}.");
        return null;
    }

    /// <summary>
    /// The name comes from the option that owns the argument; the fallback keeps the message
    /// readable if the parent is anything else.
    /// </summary>
    private static string OptionName(ArgumentResult r) => (r.Parent as OptionResult)?.Option.Name ?? "The option";
}
