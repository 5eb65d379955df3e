using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.Data.Sqlite;
using OrbitMerge.Engine.Diagnostics;
using OrbitMerge.Services.Analytics;
using OrbitMerge.TestSupport;

namespace OrbitMerge.Services.Tests;

public class LocalAnalyticsServiceTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private static Log QuietLog() => new() { WriteToStandardError = false };

    private sealed class Loads
    {
        public int Count;
        public int OffThread;
        private readonly int _mainThread = Environment.CurrentManagedThreadId;

        public Loads(IAnalyticsService service) => service.ConfigLoaded += () =>
        {
            Count++;
            if (Environment.CurrentManagedThreadId != _mainThread) OffThread++;
        };
    }

    /// <summary>Lets a background fetch finish and the next update apply it.</summary>
    private static void Settle(LocalAnalyticsService service)
    {
        service.Update();
        Assert.True(service.WaitForFetch(Patience), "the fetch ends (it has a timeout)");
        service.Update();
    }

    private static List<(string Kind, string Name, long? Level, string? Parameters, string Time)> Rows(string db)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = db, Pooling = false, Mode = SqliteOpenMode.ReadOnly }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT kind, name, level, parameters, time FROM events ORDER BY id";
        using var r = cmd.ExecuteReader();
        var rows = new List<(string, string, long?, string?, string)>();
        while (r.Read())
            rows.Add((r.GetString(0), r.GetString(1), r.IsDBNull(2) ? null : r.GetInt64(2), r.IsDBNull(3) ? null : r.GetString(3), r.GetString(4)));
        return rows;
    }

    [Fact]
    public void EveryEventBecomesOneRowWithItsLevelAndParameters()
    {
        using var dir = new TempDir();
        var options = LocalAnalyticsOptions.InDataFolder(dir.Path);
        using (var service = new LocalAnalyticsService(options, QuietLog()))
        {
            service.Initialize();
            service.Update();
            service.CustomEvent("planetMerged", 3, new Dictionary<string, object?> { ["count"] = 2, ["ratio"] = 0.5f, ["who"] = "it's", ["none"] = null, ["bad"] = double.NaN });
            // A shorter object after a longer one: nothing of the earlier event's text is left in it.
            service.CustomEvent("short", 1, new Dictionary<string, object?> { ["n"] = 1 });
            service.LevelStarted(1);
            service.LevelCompleted(1);
            service.LevelFailed(2);
            service.CustomEvent("UpgradePanel_open");
            service.CustomEvent("");
            service.Flush();
            Assert.Equal(7, service.EventsWritten);

            service.CustomEvent("written at dispose", 0);
        }

        var rows = Rows(options.DatabasePath!);
        Assert.Equal(new (string, string, long?, string?)[]
        {
            ("initialized", "initialized", null, null),
            ("custom", "planetMerged", 3, """{"count":2,"ratio":0.5,"who":"it\u0027s","none":null,"bad":"NaN"}"""),
            ("custom", "short", 1, """{"n":1}"""),
            ("level_started", "level_started", 1, null),
            ("level_completed", "level_completed", 1, null),
            ("level_failed", "level_failed", 2, null),
            ("custom", "UpgradePanel_open", null, null),
            ("custom", "written at dispose", 0, null),
        }, rows.Select(r => (r.Kind, r.Name, r.Level, r.Parameters)));
        Assert.All(rows, r => Assert.True(DateTime.TryParseExact(r.Time, "yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal, out _), r.Time));
    }

    [Fact]
    public void ADamagedAnalyticsDatabaseIsSetAsideAndEventsStillWritten()
    {
        using var dir = new TempDir();
        var options = LocalAnalyticsOptions.InDataFolder(dir.Path);
        File.WriteAllText(options.DatabasePath!, "garbage left by a crash, certainly not a database file");
        var log = QuietLog();
        using (var service = new LocalAnalyticsService(options, log))
        {
            service.CustomEvent("after");
            service.Flush();
        }
        Assert.True(log.Contains("kept it as", LogLevel.Error));
        Assert.Single(Directory.GetFiles(dir.Path, "analytics.db.corrupt-*"));
        Assert.Equal("after", Assert.Single(Rows(options.DatabasePath!)).Name);
    }

    [Fact]
    public void InitialisedIsRaisedOnceFromUpdate()
    {
        using var service = new LocalAnalyticsService(new LocalAnalyticsOptions(), QuietLog());
        var raised = 0;
        service.Initialized += () => raised++;
        service.Initialize();
        Assert.Equal(0, raised);
        service.Initialize();
        service.Update();
        service.Update();
        Assert.Equal(1, raised);
        Assert.True(service.IsInitialized);
        Assert.False(service.IsConfigLoaded);
    }

    public static TheoryData<string, Func<IAnalyticsService, object>, object, bool> Getters => new()
    {
        { """ "4,6,10" """, s => s.GetRemoteString("k", "d"), "4,6,10", false },
        { "12", s => s.GetRemoteString("k", "d"), "12", false },
        { "12", s => s.GetRemoteInt("k", -1), 12, false },
        { "12.0", s => s.GetRemoteInt("k", -1), 12, false },
        { """ "12" """, s => s.GetRemoteInt("k", -1), 12, false },
        { "12.5", s => s.GetRemoteInt("k", -1), -1, true },
        { "1e12", s => s.GetRemoteInt("k", -1), -1, true },
        { """ "twelve" """, s => s.GetRemoteInt("k", -1), -1, true },
        { "true", s => s.GetRemoteInt("k", -1), 1, false },
        { "0.25", s => s.GetRemoteFloat("k", -1f), 0.25f, false },
        { """ "0.25" """, s => s.GetRemoteFloat("k", -1f), 0.25f, false },
        { """ "0,25" """, s => s.GetRemoteFloat("k", -1f), -1f, true },
        { "7", s => s.GetRemoteFloat("k", -1f), 7f, false },
        { "true", s => s.GetRemoteBool("k", false), true, false },
        { "0", s => s.GetRemoteBool("k", true), false, false },
        { """ "yes" """, s => s.GetRemoteBool("k", true), true, true },
        { "[1, 2]", s => s.HasRemoteValue("k"), false, true },
        { "null", s => s.GetRemoteString("k", "d"), "d", true },
    };

    [Theory]
    [MemberData(nameof(Getters))]
    public void RemoteValuesReadWithTheInvariantCultureAndFallBackToTheDefault(string json, Func<IAnalyticsService, object> read, object expected, bool warns)
    {
        using var dir = new TempDir();
        var file = dir.File("cfg.json");
        File.WriteAllText(file, "{\"k\": " + json + ", \"other\": 1}");
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE"); // a decimal comma must not change anything
        try
        {
            var log = QuietLog();
            using var service = new LocalAnalyticsService(new LocalAnalyticsOptions { RemoteConfig = new FileConfigSource(file) }, log);
            service.Initialize();
            Settle(service);
            Assert.True(service.IsConfigLoaded);
            Assert.Equal(expected, read(service));
            Assert.Equal(expected, read(service));
            Assert.Equal(warns ? 1 : 0, log.WarningCount); // once (at load, or at the first read), however often it is read
            Assert.Equal(-3, service.GetRemoteInt("missing", -3));
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void AWatchedFileLoadsAgainWhenSavedAndKeepsItsValuesThroughABadSave()
    {
        using var dir = new TempDir();
        var file = dir.File("cfg.json");
        var log = QuietLog();
        using var service = new LocalAnalyticsService(new LocalAnalyticsOptions { RemoteConfig = new FileConfigSource(file), WatchIntervalSeconds = 0 }, log);
        var loads = new Loads(service);
        service.Initialize();
        Settle(service);
        Assert.Equal(0, loads.Count); // no file yet: nothing loads, nothing breaks

        File.WriteAllText(file, """{"level_1_obj": "10,20", "gap": 5}""");
        Settle(service);
        Assert.Equal(1, loads.Count);
        Assert.Equal("10,20", service.GetRemoteString("level_1_obj", ""));

        File.WriteAllText(file, """{"level_1_obj": "30,40,50"}""");
        Settle(service);
        Assert.Equal(2, loads.Count);
        Assert.Equal("30,40,50", service.GetRemoteString("level_1_obj", ""));
        Assert.False(service.HasRemoteValue("gap"));

        File.WriteAllText(file, """{"level_1_obj": "half-saved""");
        Settle(service);
        Assert.Equal(2, loads.Count);
        Assert.True(log.Contains("keeping the previous values", LogLevel.Warning));
        Assert.Equal("30,40,50", service.GetRemoteString("level_1_obj", ""));

        Settle(service); // unchanged file: no new load
        Assert.Equal(2, loads.Count);
        Assert.Equal(0, loads.OffThread);
    }

    /// <summary>A one-page HTTP server on 127.0.0.1: answers every request with one response, or holds it unanswered.</summary>
    private sealed class TinyHttpServer : IDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource _stop = new();
        private readonly List<TcpClient> _held = new();

        public TinyHttpServer(string? response)
        {
            _listener.Start();
            Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
            _ = Task.Run(() => Serve(response));
        }

        public int Port { get; }

        private async Task Serve(string? response)
        {
            try
            {
                while (!_stop.IsCancellationRequested)
                {
                    var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                    if (response is null)
                    {
                        lock (_held) _held.Add(client);
                        continue;
                    }
                    using (client)
                    {
                        var stream = client.GetStream();
                        var buffer = new byte[8192];
                        var request = new StringBuilder();
                        while (!request.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
                        {
                            var n = await stream.ReadAsync(buffer, _stop.Token);
                            if (n == 0) break;
                            request.Append(Encoding.ASCII.GetString(buffer, 0, n));
                        }
                        var bytes = Encoding.UTF8.GetBytes(response);
                        await stream.WriteAsync(bytes, _stop.Token);
                    }
                }
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException or IOException) { }
        }

        public void Dispose()
        {
            _stop.Cancel();
            _listener.Stop();
            lock (_held) foreach (var c in _held) c.Dispose();
        }
    }

    private static string HttpResponse(string status, string body) =>
        $"HTTP/1.1 {status}\r\nContent-Type: application/json\r\nContent-Length: {Encoding.UTF8.GetByteCount(body)}\r\nConnection: close\r\n\r\n{body}";

    public static TheoryData<string, string?, bool, string> HttpCases => new()
    {
        { "ok", HttpResponse("200 OK", """{"level_1_obj": "5,5", "rate": 1.5}"""), true, "Remote configuration loaded" },
        { "slow beyond the timeout", null, false, "no answer within" },
        { "error status", HttpResponse("503 Service Unavailable", "{}"), false, "503" },
        { "not json", HttpResponse("200 OK", "<html>hello</html>"), false, "keeping the previous values" },
        { "longer than a configuration may be", HttpResponse("200 OK", OverlongBody), false, "more than the 1 MB" },
        { "no length given, then too long", "HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n" + OverlongBody, false, "more than the 1 MB" },
    };

    private static readonly string OverlongBody = "{\"rate\": 1.5, \"pad\": \"" + new string('x', RemoteConfigSource.MaxBytes) + "\"}";

    // File sources that hold no configuration the game may read: the load is refused with a
    // warning saying why, and the defaults stay.
    [Theory]
    [InlineData("folder", "it is a folder")]
    [InlineData("overlong", "more than the 1 MB")]
    [InlineData("endless", "more than the 1 MB")]
    [InlineData("missing", "does not exist")]
    public void AFileSourceThatIsNoConfigurationIsRefusedWithItsReason(string kind, string logged)
    {
        if (kind == "endless" && !OperatingSystem.IsLinux()) return;
        using var dir = new TempDir();
        var path = kind switch
        {
            "folder" => Directory.CreateDirectory(dir.File("cfg.json")).FullName,
            "overlong" => dir.File("cfg.json"),
            "endless" => "/dev/zero",
            _ => dir.File("absent.json"),
        };
        if (kind == "overlong") File.WriteAllText(path, OverlongBody);
        var log = QuietLog();
        using var service = new LocalAnalyticsService(new LocalAnalyticsOptions { RemoteConfig = new FileConfigSource(path) }, log);
        var loads = new Loads(service);
        service.Initialize();
        Settle(service);

        Assert.Equal(0, loads.Count);
        Assert.Equal(9f, service.GetRemoteFloat("rate", 9f));
        var warning = Assert.Single(log.Lines, l => l.Level == LogLevel.Warning);
        Assert.Contains(logged, warning.Message);
    }

    [Theory]
    [MemberData(nameof(HttpCases))]
    public void HttpSource(string _, string? response, bool loaded, string logged)
    {
        using var server = new TinyHttpServer(response);
        var log = QuietLog();
        var source = RemoteConfigSource.FromArgument($"http://127.0.0.1:{server.Port}/config.json");
        using var service = new LocalAnalyticsService(new LocalAnalyticsOptions { RemoteConfig = source, FetchTimeout = TimeSpan.FromSeconds(loaded ? 15 : 0.5) }, log);
        var loads = new Loads(service);
        service.Initialize();
        Settle(service);

        Assert.Equal(loaded ? 1 : 0, loads.Count);
        Assert.Equal(loaded, service.IsConfigLoaded);
        Assert.Equal(loaded ? 1.5f : 9f, service.GetRemoteFloat("rate", 9f));
        Assert.True(log.Contains(logged), string.Join("\n", log.Lines.Select(l => l.Message)));
        Assert.Equal(0, loads.OffThread);
    }

    [Fact]
    public void AnUnreachableHostNeverLoads()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop(); // nothing listens there now

        var log = QuietLog();
        using var service = new LocalAnalyticsService(new LocalAnalyticsOptions { RemoteConfig = RemoteConfigSource.FromArgument($"http://127.0.0.1:{port}/"), FetchTimeout = TimeSpan.FromSeconds(5) }, log);
        var loads = new Loads(service);
        service.Initialize();
        Settle(service);
        Settle(service);
        Assert.Equal(0, loads.Count);
        Assert.Equal("d", service.GetRemoteString("level_1_obj", "d"));
        Assert.True(log.Contains("not loaded", LogLevel.Warning));
    }

    [Theory]
    [InlineData("https://player:s3cret@example.com/cfg.json?v=2", "'https://***@example.com/cfg.json?v=2'")]
    [InlineData("http://token@example.com:8080/cfg", "'http://***@example.com:8080/cfg'")]
    [InlineData("http://example.com/cfg", "'http://example.com/cfg'")]
    public void AnHttpSourceNamesItsUrlWithoutCredentials(string argument, string description)
    {
        using var source = RemoteConfigSource.FromArgument(argument);
        Assert.Equal(description, source.Description);
    }

    [Theory]
    [InlineData("http://127.0.0.1:8080/cfg.json", typeof(HttpConfigSource))]
    [InlineData("HTTPS://example.com/cfg", typeof(HttpConfigSource))]
    [InlineData("cfg.json", typeof(FileConfigSource))]
    [InlineData("configs/tuning.json", typeof(FileConfigSource))]
    [InlineData("file:///configs/tuning.json", typeof(FileConfigSource))]
    [InlineData("ftp://example.com/cfg.json", null)]
    [InlineData("http://", null)]
    [InlineData("  ", null)]
    public void RemoteConfigArgument(string argument, Type? expected)
    {
        if (expected is null)
        {
            Assert.Throws<ArgumentException>(() => RemoteConfigSource.FromArgument(argument));
            return;
        }
        using var source = RemoteConfigSource.FromArgument(argument);
        Assert.IsType(expected, source);
        if (source is FileConfigSource f) Assert.True(Path.IsPathRooted(f.FilePath));
    }
}
