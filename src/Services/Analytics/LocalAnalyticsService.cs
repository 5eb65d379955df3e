using System.Buffers;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using OrbitMerge.Engine.Diagnostics;

namespace OrbitMerge.Services.Analytics;

public sealed record LocalAnalyticsOptions
{
    public const string DatabaseFileName = "analytics.db";

    /// <summary>The events database; none keeps no events (tests, or a run without a data folder).</summary>
    public string? DatabasePath { get; init; }

    /// <summary>Where the remote configuration comes from; none means it never loads. The service disposes it.</summary>
    public RemoteConfigSource? RemoteConfig { get; init; }

    /// <summary>How long a fetch of the remote configuration may take before it is given up.</summary>
    public TimeSpan FetchTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Real seconds between looks at a watched configuration file.</summary>
    public double WatchIntervalSeconds { get; init; } = 0.5;

    /// <summary>How long the writer lets events gather before it writes them in one transaction.</summary>
    public TimeSpan BatchDelay { get; init; } = TimeSpan.FromMilliseconds(250);

    public static LocalAnalyticsOptions InDataFolder(string dataPath, RemoteConfigSource? remoteConfig = null) =>
        new() { DatabasePath = Path.Combine(dataPath, DatabaseFileName), RemoteConfig = remoteConfig };
}

/// <summary>
/// Our own analytics and remote configuration: events go into a SQLite database in the data
/// folder through a background writer; the remote configuration is a JSON object read from a
/// file or an http(s) URL in the background. Nothing here blocks the frame or throws at the
/// game; every notification is raised from <see cref="Update"/> on the main thread.
/// </summary>
public sealed class LocalAnalyticsService : IAnalyticsService, IAnalyticsEventRecorder
{
    public const string CustomKind = "custom";
    public const string LevelStartedKind = "level_started";
    public const string LevelCompletedKind = "level_completed";
    public const string LevelFailedKind = "level_failed";
    public const string InitializedKind = "initialized";

    private readonly LocalAnalyticsOptions _options;
    private readonly Log _log;
    private readonly AnalyticsEventWriter? _writer;
    private readonly CancellationTokenSource _cancel = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly HashSet<string> _warnedKeys = new(StringComparer.Ordinal);
    private RemoteConfig _config = RemoteConfig.Empty;
    private Task<(string? Text, string? Problem)>? _fetch;
    private bool _fetchAgain;
    private object? _lastStamp;
    private double _nextWatch;
    private bool _initRequested;
    private bool _disposed;

    public LocalAnalyticsService(LocalAnalyticsOptions options, Log log)
    {
        _options = options ?? throw new ArgumentNullException(nameof(options));
        _log = log ?? throw new ArgumentNullException(nameof(log));
        if (options.DatabasePath is string path) _writer = new AnalyticsEventWriter(path, options.BatchDelay);
    }

    public event Action? Initialized;
    public event Action? ConfigLoaded;

    public bool IsInitialized { get; private set; }

    public bool IsConfigLoaded { get; private set; }

    /// <summary>How many times a configuration has been loaded.</summary>
    public int ConfigLoads { get; private set; }

    private long _eventsRecorded;

    public long EventsRecorded => Interlocked.Read(ref _eventsRecorded);

    public long EventsWritten => _writer?.Written ?? 0;

    public IReadOnlyCollection<string> RemoteKeys => _config.Keys;

    public bool HasRemoteValue(string key) => key is not null && _config.Has(key);

    public void Initialize()
    {
        if (_initRequested || _disposed) return;
        _initRequested = true;
        if (_options.RemoteConfig is { } source)
        {
            _lastStamp = source.ChangeStamp();
            StartFetch();
        }
    }

    // ---- remote values ----

    public string GetRemoteString(string key, string defaultValue) =>
        key is not null && _config.TryGetString(key, out var v) ? v : defaultValue;

    public int GetRemoteInt(string key, int defaultValue) => Read(key, _config.TryGetInt(key ?? "", out var v), v, defaultValue, "a whole number");

    public float GetRemoteFloat(string key, float defaultValue) => Read(key, _config.TryGetFloat(key ?? "", out var v), v, defaultValue, "a number");

    public bool GetRemoteBool(string key, bool defaultValue) => Read(key, _config.TryGetBool(key ?? "", out var v), v, defaultValue, "true or false");

    private T Read<T>(string key, bool? found, T value, T defaultValue, string expected)
    {
        if (found is null) return defaultValue;
        if (found == true) return value;
        // One warning per key and load: a reader in a loop must not flood the log.
        if (_warnedKeys.Add(key))
        {
            _config.TryGetString(key, out var text);
            _log.Warning($"Remote value '{key}' = '{text}' is not {expected}; using the default {Convert.ToString(defaultValue, CultureInfo.InvariantCulture)}.");
        }
        return defaultValue;
    }

    // ---- events ----

    public void CustomEvent(string name, int? level = null, IReadOnlyDictionary<string, object?>? parameters = null)
    {
        if (string.IsNullOrEmpty(name))
        {
            _log.Warning("Analytics: a custom event without a name was not recorded.");
            return;
        }
        Record(CustomKind, name, level, parameters);
    }

    public void LevelStarted(int level) => Record(LevelStartedKind, LevelStartedKind, level, null);

    public void LevelCompleted(int level) => Record(LevelCompletedKind, LevelCompletedKind, level, null);

    public void LevelFailed(int level) => Record(LevelFailedKind, LevelFailedKind, level, null);

    /// <summary>An event of another service (the social and mobile analytics stand-ins) into the same database.</summary>
    public void RecordEvent(string kind, string name, int? level, IReadOnlyDictionary<string, object?>? parameters)
    {
        if (string.IsNullOrEmpty(kind) || string.IsNullOrEmpty(name)) return;
        Record(kind, name, level, parameters);
    }

    private void Record(string kind, string name, int? level, IReadOnlyDictionary<string, object?>? parameters)
    {
        if (_disposed) return;
        Interlocked.Increment(ref _eventsRecorded);
        _writer?.Enqueue(new AnalyticsEvent(DateTime.UtcNow, kind, name, level, parameters is null ? null : ParametersJson(parameters)));
    }

    /// <summary>The parameters as a JSON object; numbers in invariant form, anything unusual as its text.</summary>
    internal static string ParametersJson(IReadOnlyDictionary<string, object?> parameters)
    {
        // One buffer and one writer per thread, reset for each event: only the text itself is new.
        var buffer = _jsonBuffer ??= new ArrayBufferWriter<byte>(256);
        buffer.ResetWrittenCount();
        var w = _json ??= new Utf8JsonWriter(buffer);
        w.Reset(buffer);
        {
            w.WriteStartObject();
            foreach (var (key, value) in parameters)
            {
                w.WritePropertyName(key ?? "");
                switch (value)
                {
                    case null: w.WriteNullValue(); break;
                    case string s: w.WriteStringValue(s); break;
                    case bool b: w.WriteBooleanValue(b); break;
                    case int or long or short or byte or sbyte or ushort or uint: w.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture)); break;
                    case ulong u: w.WriteNumberValue(u); break;
                    case decimal m: w.WriteNumberValue(m); break;
                    case float f when float.IsFinite(f): w.WriteNumberValue(f); break;
                    case double d when double.IsFinite(d): w.WriteNumberValue(d); break;
                    case IFormattable fmt: w.WriteStringValue(fmt.ToString(null, CultureInfo.InvariantCulture)); break;
                    default: w.WriteStringValue(value.ToString()); break;
                }
            }
            w.WriteEndObject();
            w.Flush();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    [ThreadStatic] private static ArrayBufferWriter<byte>? _jsonBuffer;
    [ThreadStatic] private static Utf8JsonWriter? _json;

    // ---- the frame ----

    public void Update()
    {
        if (_disposed) return;
        WriteWriterLog();
        if (_initRequested && !IsInitialized)
        {
            IsInitialized = true;
            Record(InitializedKind, InitializedKind, null, null);
            Initialized?.Invoke();
        }
        Watch();
        if (_fetch is { IsCompleted: true } done)
        {
            _fetch = null;
            Apply(done);
            if (_fetchAgain) StartFetch();
        }
    }

    private void Watch()
    {
        if (_options.RemoteConfig is not { IsWatched: true } source || !_initRequested) return;
        var now = _clock.Elapsed.TotalSeconds;
        if (now < _nextWatch) return;
        _nextWatch = now + _options.WatchIntervalSeconds;
        var stamp = source.ChangeStamp();
        if (Equals(stamp, _lastStamp)) return;
        _lastStamp = stamp;
        if (stamp is not null) StartFetch();
    }

    private void StartFetch()
    {
        if (_fetch is not null)
        {
            _fetchAgain = true;
            return;
        }
        _fetchAgain = false;
        var source = _options.RemoteConfig!;
        var timeout = _options.FetchTimeout;
        var cancel = _cancel.Token;
        _fetch = Task.Run(() => source.ReadAsync(timeout, cancel), cancel);
    }

    private void Apply(Task<(string? Text, string? Problem)> fetch)
    {
        var source = _options.RemoteConfig!;
        if (!fetch.IsCompletedSuccessfully)
        {
            if (!fetch.IsCanceled) _log.Warning($"Remote configuration from {source.Description} not loaded: {fetch.Exception?.GetBaseException().Message}");
            return;
        }
        var (text, problem) = fetch.Result;
        if (text is null)
        {
            _log.Warning($"Remote configuration from {source.Description} not loaded: {problem}.");
            return;
        }
        if (!RemoteConfig.TryParse(text, out var config, out var parseProblem, out var skipped))
        {
            _log.Warning($"Remote configuration from {source.Description} is not a valid JSON object ({parseProblem}); keeping the previous values.");
            return;
        }
        foreach (var key in skipped)
            _log.Warning($"Remote value '{key}' is not a string, number or bool; left out.");
        _config = config;
        _warnedKeys.Clear();
        IsConfigLoaded = true;
        ConfigLoads++;
        _log.Info($"Remote configuration loaded from {source.Description} ({config.Keys.Count} values).");
        ConfigLoaded?.Invoke();
    }

    /// <summary>Waits for a running fetch to end (tests), so the next <see cref="Update"/> applies it.</summary>
    internal bool WaitForFetch(TimeSpan limit)
    {
        var fetch = _fetch;
        if (fetch is null) return true;
        try { return fetch.Wait(limit); }
        catch (AggregateException) { return true; }
    }

    public void Flush()
    {
        if (_disposed) return;
        _writer?.Flush(TimeSpan.FromSeconds(10));
        WriteWriterLog();
    }

    private void WriteWriterLog()
    {
        if (_writer is null) return;
        while (_writer.TryTakeLogLine(out var line)) _log.Write(line.Level, line.Message);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _cancel.Cancel();
        _writer?.Dispose();
        WriteWriterLog();
        _options.RemoteConfig?.Dispose();
    }
}
