/*
 * Plays the built game in child processes, kills them after random delays and inspects the data
 * folder each one leaves. Run splits the runs over parallel lanes, and each Lane repeats the same
 * cycle: start the game, poll its records until the delay is over, kill it, then check files,
 * progress, planets, settings store and log. A lane keeps its folder and carries the last known
 * progress and stage into the next run, so its runs must stay in sequence. Lanes share only the
 * Figures object, which they change under its lock, and a failed check goes to Figures.Fail, whose
 * count decides the exit code.
 */
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using OrbitMerge.Services.Storage;
using OrbitMerge.Engine.Diagnostics;
using OrbitMerge.Engine.Storage;
using OrbitMerge.Game.Persistence;

namespace OrbitMerge.Bench;

/// <summary>
/// Kills the game with SIGKILL at random moments while the autoplay bot plays, and checks
/// what a player would find at the next start: both record files parse as whole records, the
/// settings store opens without a word, nothing was set aside, unfinished writes do not pile
/// up, no two saved planets lie on one spot, and the progress on disk is never behind what was
/// seen on disk before the kill.
///
/// Usage: kill [--runs N] [--lanes L] [--seed S] [--max-delay SECONDS] [--app PATH/OrbitMerge.dll]
/// Lanes are separate data folders played side by side; each lane's runs continue one
/// another's game. Exit code 0 when every check held, 1 otherwise.
/// </summary>
public static class KillProbe
{
    /// <summary>
    /// Parse lets through only values with at least one run, between one lane and as many lanes as
    /// runs, and a longest delay above 0.05 s.
    /// </summary>
    private sealed record Options(int Runs, int Lanes, int Seed, double MaxDelay, string App);

    /// <summary>
    /// Lanes update these counters at the same time, so each change is made under a lock on this
    /// object. Run reads them without the lock once all lanes have ended.
    /// </summary>
    private sealed class Figures
    {
        public int Kills, KillsAfterAWrite, KillsLeavingTemp, ProgressBack, Failures, MaxTempFiles, TempFilesLeft, PollReads, TornReads, KillsLeavingAPile, LargestPile, MostPlanets;
        public readonly List<string> Problems = new();
        public double MinProgressGain = double.MaxValue;

        public void Fail(string problem)
        {
            lock (this)
            {
                Failures++;
                // Only the first 20 messages are kept for printing, while Failures counts them
                // all.
                if (Problems.Count < 20) Problems.Add(problem);
            }
        }
    }

    // What only grows in a played game: gems ever earned, and the upgrade and base levels.
    private readonly record struct Progress(float TotalGem, long Levels)
    {
        public static readonly Progress None = new(0, 0);
        /// <summary>
        /// A drop in either figure is enough, and a gain in the other does not make up for it: 12
        /// gems with 4 levels is behind 10 gems with 5 levels.
        /// </summary>
        public bool Behind(Progress other) => TotalGem < other.TotalGem || Levels < other.Levels;
        public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"totalGem {TotalGem}, levels {Levels}");
    }

    public static int Run(string[] args)
    {
        var options = Parse(args);
        // Parse has already printed the reason. Code 2 keeps wrong usage apart from a failed
        // check, which gives 1.
        if (options is null) return 2;
        // The process id in the name keeps two probes running at once out of each other's folders.
        var root = Path.Combine(Path.GetTempPath(), "orbitmerge-kill-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(root);
        var figures = new Figures();
        var wall = Stopwatch.StartNew();
        var lanes = Enumerable.Range(0, options.Lanes).Select(lane =>
        {
            // The first lanes take one run more when the division leaves a remainder: 10 runs in 4
            // lanes become 3, 3, 2 and 2.
            var runs = options.Runs / options.Lanes + (lane < options.Runs % options.Lanes ? 1 : 0);
            // Each lane draws from its own seed, so the same options give the same delays and game
            // seeds, although the exact instant of a kill still depends on the machine's timing.
            return Task.Run(() => Lane(options, Path.Combine(root, "lane" + lane.ToString(CultureInfo.InvariantCulture)), runs, options.Seed * 7919 + lane, figures));
        }).ToArray();
        // An exception thrown inside a lane comes out here, so the probe stops without printing a
        // report.
        Task.WaitAll(lanes);
        wall.Stop();

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"kills {figures.Kills} in {options.Lanes} lane(s), {wall.Elapsed.TotalSeconds:0.0} s; after a record write {figures.KillsAfterAWrite}; " +
            $"failures {figures.Failures}; progress behind the disk before the kill {figures.ProgressBack}; " +
            $"kills leaving an unfinished write {figures.KillsLeavingTemp} (at most {figures.MaxTempFiles} at once), left after the closing runs {figures.TempFilesLeft}; " +
            $"record reads while running {figures.PollReads}, torn {figures.TornReads}; " +
            $"kills leaving planets on one spot {figures.KillsLeavingAPile} (at most {figures.LargestPile} on one spot, {figures.MostPlanets} planets on a field at most)"));
        foreach (var p in figures.Problems) Console.WriteLine("  " + p);
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        return figures.Failures == 0 ? 0 : 1;
    }

    private static void Lane(Options options, string data, int runs, int seed, Figures figures)
    {
        Directory.CreateDirectory(data);
        var random = new Random(seed);
        var lastStage = 1;
        var onDisk = Progress.None;
        for (var run = 0; run < runs; run++)
        {
            // The delay lies between 0.05 s and the longest delay: with 2.5 s and a draw of 0.5 it
            // is 0.05 + 0.5 * 2.45 = 1.275 s.
            var delay = TimeSpan.FromSeconds(0.05 + random.NextDouble() * (options.MaxDelay - 0.05));
            // Must be taken before the game starts, so that the log check after the kill sees this
            // run's lines and not those of earlier runs.
            var logStart = LogLength(data);
            using var game = Start(options.App, data, random.Next());
            // Starting from what the previous kill left on disk lets the first poll notice
            // progress lost while the game starts up.
            var seen = onDisk;
            var wrote = false;
            var moneyPath = Path.Combine(data, nameof(MoneyDB) + SaveStore.Extension);
            var moneyBefore = File.Exists(moneyPath) ? File.GetLastWriteTimeUtc(moneyPath) : DateTime.MinValue;
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < delay && !game.HasExited)
            {
                // A poll that fails with an I/O error returns false without torn set, and is
                // simply skipped. Only text that was read and is not a whole record counts as a
                // failure.
                if (ReadProgress(data, figures, out var now, out var torn))
                {
                    if (now.Behind(seen)) figures.Fail($"{data} run {run}: progress on disk went back while running ({seen} -> {now})");
                    if (!wrote && File.Exists(moneyPath) && File.GetLastWriteTimeUtc(moneyPath) != moneyBefore) wrote = true;
                    seen = now;
                }
                else if (torn) figures.Fail($"{data} run {run}: a record file read while running was not a whole record");
                Thread.Sleep(5);
            }
            // A game that ends before its kill is a failure in itself. The kill and the checks
            // after it are skipped, and the next run is compared with the same progress and stage
            // as this one.
            if (game.HasExited)
            {
                figures.Fail($"{data} run {run}: the game exited by itself with code {game.ExitCode}: {game.Error}");
                continue;
            }
            game.Kill(); // SIGKILL: nothing of the game runs after this
            // The checks below read the game's files, so they have to wait until the process has
            // really ended.
            game.WaitForExit();
            lock (figures)
            {
                figures.Kills++;
                if (wrote) figures.KillsAfterAWrite++;
            }

            var temps = Directory.GetFiles(data, "*.tmp-*").Length;
            lock (figures) figures.MaxTempFiles = Math.Max(figures.MaxTempFiles, temps);
            if (temps > 0) lock (figures) figures.KillsLeavingTemp++;
            // The folder is shared by all runs of the lane, so this count includes leftovers from
            // earlier kills. Up to two are accepted; more means they are piling up.
            if (temps > 2) figures.Fail($"{data} run {run}: {temps} unfinished writes after one kill");
            foreach (var aside in Directory.GetFiles(data, "*.corrupt-*"))
                figures.Fail($"{data} run {run}: {Path.GetFileName(aside)} was set aside");
            if (!ReadProgress(data, figures, out var after, out _))
            {
                figures.Fail($"{data} run {run}: a record file is not a whole record after the kill");
                // With nothing readable, the last progress seen stands in, so the same trouble is
                // not reported again as lost progress and the next run has something to compare
                // with.
                after = seen;
            }
            // The last poll is a lower bound: the game may have saved more between it and the
            // kill, so being ahead is fine and only being behind is a loss.
            if (after.Behind(seen))
            {
                lock (figures) figures.ProgressBack++;
                figures.Fail($"{data} run {run}: progress went back at the kill ({seen} -> {after})");
            }
            // The next run is measured against what is on disk now, even after a loss, so one loss
            // is reported once.
            onDisk = after;
            CheckPlanets(data, run, figures);
            lastStage = CheckStore(data, run, lastStage, figures);
            foreach (var line in LogLinesSince(data, logStart))
                if (line.Contains("] error: ", StringComparison.Ordinal))
                    figures.Fail($"{data} run {run}: {line}");
        }

        // A run that ends normally sweeps what the kills left.
        var closingLog = LogLength(data);
        // Passing the frame count replaces the very long default play time, so this run ends by
        // itself.
        using (var closing = Start(options.App, data, seed, "--frames", "30"))
        {
            closing.WaitForExit();
            if (closing.ExitCode != 0) figures.Fail($"{data}: the closing run exited with {closing.ExitCode}: {closing.Error}");
        }
        var left = Directory.GetFiles(data, "*.tmp-*").Length;
        // Files left after the closing run are added to the report but do not fail the probe.
        lock (figures) figures.TempFilesLeft += left;
        // The && binds tighter than the ||, so any error line fails the closing run, but a warning
        // does so only when it mentions a record.
        foreach (var line in LogLinesSince(data, closingLog))
            if (line.Contains("] error: ", StringComparison.Ordinal) || line.Contains("] warning: ", StringComparison.Ordinal) && line.Contains("record", StringComparison.OrdinalIgnoreCase))
                figures.Fail($"{data} closing run: {line}");
    }

    private sealed class Game : IDisposable
    {
        /// <summary>
        /// Filled by the process's output callback while the lane may be reading it for a message,
        /// hence the lock on both sides.
        /// </summary>
        private readonly System.Text.StringBuilder _error = new();
        public required Process Process { get; init; }
        public bool HasExited => Process.HasExited;
        public int ExitCode => Process.ExitCode;
        public string Error { get { lock (_error) return _error.ToString(); } }
        public void Kill() => Process.Kill();
        public void WaitForExit() => Process.WaitForExit();
        /// <summary>
        /// A null line marks the end of the stream and carries no text.
        /// </summary>
        public void Collect(string? line) { if (line is not null) lock (_error) _error.AppendLine(line); }
        public void Dispose() => Process.Dispose();
    }

    private static Game Start(string app, string data, int seed, params string[] extra)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(app);
        foreach (var a in new[] { "--headless", "--autoplay", "--data-dir", data, "--seed", seed.ToString(CultureInfo.InvariantCulture) }) psi.ArgumentList.Add(a);
        // Without extra arguments the game is told to play far longer than the intended delays, so
        // that the kill ends it; an exit of its own is reported as a failure.
        if (extra.Length == 0) { psi.ArgumentList.Add("--seconds"); psi.ArgumentList.Add("100000"); }
        foreach (var a in extra) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        var game = new Game { Process = p };
        // Drain both pipes so a chatty game never blocks on a full pipe.
        p.OutputDataReceived += (_, _) => { };
        // The handlers are attached before reading begins, so no early error line is missed.
        p.ErrorDataReceived += (_, e) => game.Collect(e.Data);
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return game;
    }

    // Both records as a player's next start reads them: whole JSON objects with every member of
    // the record, of its kind. A missing file is a record not yet written.
    private static bool ReadProgress(string data, Figures figures, out Progress progress, out bool torn)
    {
        // There are three outcomes: true with the progress, false with torn set when a file's text
        // is not a whole record, and false alone when a file could not be read. Missing files
        // leave their part at zero, so an empty folder gives the same value as Progress.None.
        progress = Progress.None;
        torn = false;
        string? money, play;
        try
        {
            money = ReadIfThere(Path.Combine(data, nameof(MoneyDB) + SaveStore.Extension));
            play = ReadIfThere(Path.Combine(data, nameof(GamePlayDB) + SaveStore.Extension));
        }
        catch (IOException) { return false; }
        lock (figures) figures.PollReads++;
        float totalGem = 0;
        long levels = 0;
        if (money is not null)
        {
            if (!WholeRecord(money, typeof(MoneyDB), out var doc)) { torn = true; lock (figures) figures.TornReads++; return false; }
            using (doc) totalGem = doc!.RootElement.GetProperty(nameof(MoneyDB.totalGem)).GetSingle();
        }
        if (play is not null)
        {
            if (!WholeRecord(play, typeof(GamePlayDB), out var doc)) { torn = true; lock (figures) figures.TornReads++; return false; }
            using (doc)
            {
                var r = doc!.RootElement;
                // The levels are added into one number: 2, 3, 1, 0 and 4 give 10.
                foreach (var name in new[] { nameof(GamePlayDB.offlineGemEarnLevel), nameof(GamePlayDB.ballSpeedLevel), nameof(GamePlayDB.totalIncomeLevel), nameof(GamePlayDB.expandLevel), nameof(GamePlayDB.currentBuyPlanetIndex) })
                    levels += r.GetProperty(name).GetInt32();
            }
        }
        progress = new Progress(totalGem, levels);
        return true;
    }

    private static string? ReadIfThere(string path)
    {
        // Only a missing file becomes null. Other I/O errors go on to the callers, which catch
        // them.
        try { return File.ReadAllText(path); }
        catch (FileNotFoundException) { return null; }
    }

    private static bool WholeRecord(string text, Type record, out JsonDocument? doc)
    {
        doc = null;
        try { doc = JsonDocument.Parse(text); }
        catch (JsonException) { return false; }
        if (doc.RootElement.ValueKind != JsonValueKind.Object) return false;
        // The expected members come from the record type's public fields, so a field added to the
        // record is required here at once. Extra members in the file are accepted. When the result
        // is true, the caller has to dispose the document.
        foreach (var f in record.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (!doc.RootElement.TryGetProperty(f.Name, out var e)) return false;
            // A bool must be true or false, a generic field such as a list must be an array, and
            // everything else must be a number. A record field of another kind, such as a string,
            // would need its own case here.
            var kind = f.FieldType == typeof(bool) ? e.ValueKind is JsonValueKind.True or JsonValueKind.False
                : f.FieldType.IsGenericType ? e.ValueKind == JsonValueKind.Array
                : e.ValueKind == JsonValueKind.Number;
            if (!kind) return false;
        }
        return true;
    }

    // Play never leaves two planets on one spot (a new planet takes a free place when its own is
    // taken), so no kill may leave a saved pile for the next start to find.
    private static void CheckPlanets(string data, int run, Figures figures)
    {
        string? play;
        try { play = ReadIfThere(Path.Combine(data, nameof(GamePlayDB) + SaveStore.Extension)); }
        catch (IOException) { return; }
        // Returns quietly, because the progress check that runs before this one already reports a
        // broken record.
        if (play is null || !WholeRecord(play, typeof(GamePlayDB), out var doc)) return;
        var at = new List<(float X, float Z)>();
        using (doc)
            foreach (var p in doc!.RootElement.GetProperty(nameof(GamePlayDB.planetsPositions)).EnumerateArray())
                at.Add((p.GetProperty("x").GetSingle(), p.GetProperty("z").GetSingle()));
        var largest = at.Count == 0 ? 0 : 1;
        const float reach = OrbitMerge.Game.Planets.PlanetPlaces.OnOneSpot;
        // Counts for each planet how many lie closer than the reach, itself included, so a lone
        // planet gives 1 and two on one spot give 2. Comparing squares avoids the square root.
        foreach (var a in at)
            largest = Math.Max(largest, at.Count(b => (a.X - b.X) * (a.X - b.X) + (a.Z - b.Z) * (a.Z - b.Z) < reach * reach));
        lock (figures)
        {
            figures.LargestPile = Math.Max(figures.LargestPile, largest);
            figures.MostPlanets = Math.Max(figures.MostPlanets, at.Count);
            if (largest > 1) figures.KillsLeavingAPile++;
        }
        if (largest > 1) figures.Fail($"{data} run {run}: {largest} saved planets lie on one spot");
    }

    private static int CheckStore(string data, int run, int lastStage, Figures figures)
    {
        // A fresh log for each check means that any warning or error in it came from opening this
        // store.
        var log = new Log { WriteToStandardError = false };
        using var store = SqliteSettingsStore.Open(Path.Combine(data, SqliteSettingsStore.DefaultFileName), log);
        if (!store.IsPersistent || log.ErrorCount + log.WarningCount > 0)
            figures.Fail($"{data} run {run}: the settings store did not open cleanly: {string.Join(" / ", log.Lines.Select(l => l.Message))}");
        // The default of 1 matches the stage a lane starts with, so a store without a saved stage
        // passes until a higher one has been seen.
        var stage = store.GetInt("Stage", 1);
        if (stage < lastStage) figures.Fail($"{data} run {run}: the stage went back from {lastStage} to {stage}");
        // Keeps the highest stage seen, unlike the progress, which follows the disk: after a fall
        // from 5 to 3, later runs fail again until stage 5 is back.
        return Math.Max(stage, lastStage);
    }

    private static long LogLength(string data)
    {
        var path = Path.Combine(data, "OrbitMerge.log");
        return File.Exists(path) ? new FileInfo(path).Length : 0;
    }

    private static IEnumerable<string> LogLinesSince(string data, long offset)
    {
        var path = Path.Combine(data, "OrbitMerge.log");
        if (!File.Exists(path)) return Array.Empty<string>();
        // Sharing for reading and writing lets the log be opened even while another handle still
        // has it open for writing.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        // The offset is in bytes, as LogLength returns it. If the log is now shorter than that,
        // reading starts at its end and gives no lines.
        stream.Seek(Math.Min(offset, stream.Length), SeekOrigin.Begin);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    private static Options? Parse(string[] args)
    {
        int runs = 40, lanes = Math.Clamp(Environment.ProcessorCount, 1, 4), seed = 1;
        double maxDelay = 2.5;
        string? app = null;
        // Options come as pairs of name and value, so the loop moves two arguments at a time.
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            var v = args[i + 1];
            switch (args[i])
            {
                case "--runs": runs = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--lanes": lanes = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--seed": seed = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--max-delay": maxDelay = double.Parse(v, CultureInfo.InvariantCulture); break;
                case "--app": app = v; break;
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return null;
            }
        }
        app ??= FindApp();
        if (app is null || !File.Exists(app))
        {
            Console.Error.WriteLine("The built game was not found; build the solution or pass --app PATH/OrbitMerge.dll.");
            return null;
        }
        // Written as a negated comparison so that NaN is refused too; it would slip through a test
        // for 0.05 or less.
        if (runs < 1 || lanes < 1 || !(maxDelay > 0.05)) { Console.Error.WriteLine("--runs and --lanes must be positive, --max-delay above 0.05 s."); return null; }
        // Lanes are cut down to the number of runs, so each lane has at least one: 3 runs in 4
        // lanes use 3 lanes.
        return new Options(runs, Math.Min(lanes, runs), seed, maxDelay, app);
    }

    // The app built beside this probe in the same repository (Release first, as benchmarks run).
    private static string? FindApp()
    {
        // Climbs from the probe's own output folder to the first folder that holds the solution
        // file. The search ends there even when neither build exists, so a game from an enclosing
        // folder is not picked up.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "OrbitMerge.slnx"))) continue;
            foreach (var config in new[] { "Release", "Debug" })
            {
                var dll = Path.Combine(dir.FullName, "src", "App", "bin", config, "net10.0", "OrbitMerge.dll");
                if (File.Exists(dll)) return dll;
            }
            return null;
        }
        return null;
    }
}
