namespace OrbitMerge.Engine.Diagnostics;

/// <summary>Debug lines are the ones that fire many times a second; they are written out only when asked for.</summary>
public enum LogLevel { Debug, Info, Warning, Error }

public readonly record struct LogLine(LogLevel Level, string Message, double UnscaledTime);

/// <summary>
/// The engine log: plain lines at four levels, to standard error and, once a
/// file is attached, to the log file in the data folder. Tests read <see cref="Lines"/>,
/// which keeps every line whatever the levels written out.
/// </summary>
public sealed class Log : IDisposable
{
    private readonly object _gate = new();
    private readonly List<LogLine> _lines = new();
    private StreamWriter? _file;
    private Func<double> _clock = () => 0;

    // A file that failed (a full disk) is opened again from here after a pause.
    private Func<Stream>? _reopen;
    private DateTime _retryAt;
    private long _missed;

    /// <summary>How long a failed log file is left alone before it is tried again.</summary>
    public static readonly TimeSpan RetryAfterFailure = TimeSpan.FromSeconds(2);

    public bool WriteToStandardError { get; set; } = true;

    /// <summary>The lowest level written to the file.</summary>
    public LogLevel FileLevel { get; set; } = LogLevel.Info;

    /// <summary>The lowest level written to standard error (lines sent with <see cref="Notice"/> always are).</summary>
    public LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    /// <summary>The wall clock of the retry after a failed file write (tests set their own).</summary>
    public Func<DateTime> UtcNow { get; set; } = static () => DateTime.UtcNow;

    /// <summary>Keep at most this many lines in memory; the file keeps them all.</summary>
    public int MemoryLimit { get; set; } = 5000;

    public int ErrorCount { get; private set; }
    public int WarningCount { get; private set; }

    public event Action<LogLine>? LineWritten;

    public IReadOnlyList<LogLine> Lines
    {
        get { lock (_gate) return _lines.ToArray(); }
    }

    internal void UseClock(Func<double> clock) => _clock = clock;

    public void AttachFile(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var full = Path.GetFullPath(path);
        AttachStreams(() => new FileStream(full, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite));
    }

    /// <summary>Writes the log to an open stream (tests, tools); a stream that fails is given up.</summary>
    public void AttachStream(Stream stream)
    {
        lock (_gate)
        {
            _file?.Dispose();
            _reopen = null;
            _file = new StreamWriter(stream) { AutoFlush = true };
        }
    }

    /// <summary>
    /// Writes the log to the stream <paramref name="open"/> gives, appending; after a failed
    /// write (a full disk) the stream is opened again from it once writing may work again.
    /// </summary>
    public void AttachStreams(Func<Stream> open)
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
            _reopen = open;
            _file = Open(open);
        }
    }

    // Appends at the end; a line a failed write tore off half-way is ended first, so the next
    // line starts on a line of its own.
    private static StreamWriter Open(Func<Stream> open)
    {
        var stream = open();
        try
        {
            var torn = false;
            if (stream.CanSeek && stream.Length > 0)
            {
                if (stream.CanRead)
                {
                    stream.Seek(-1, SeekOrigin.End);
                    torn = stream.ReadByte() != '\n';
                }
                stream.Seek(0, SeekOrigin.End);
            }
            var writer = new StreamWriter(stream) { AutoFlush = true };
            if (torn) writer.WriteLine();
            return writer;
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    public void Debug(string message) => Write(LogLevel.Debug, message);
    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>An info line that reaches standard error whatever <see cref="ConsoleLevel"/> says (a run's start and stop).</summary>
    public void Notice(string message) => Write(LogLevel.Info, message, alwaysOnConsole: true);

    public void Write(LogLevel level, string message) => Write(level, message, alwaysOnConsole: false);

    private void Write(LogLevel level, string message, bool alwaysOnConsole)
    {
        var line = new LogLine(level, message, _clock());
        lock (_gate)
        {
            if (level == LogLevel.Error) ErrorCount++;
            if (level == LogLevel.Warning) WarningCount++;
            _lines.Add(line);
            if (_lines.Count > MemoryLimit) _lines.RemoveRange(0, _lines.Count - MemoryLimit);
            var toFile = level >= FileLevel && (_file is not null || _reopen is not null);
            var toConsole = WriteToStandardError && (alwaysOnConsole || level >= ConsoleLevel);
            if (toFile || toConsole) WriteOut(line, toFile, toConsole);
        }
        LineWritten?.Invoke(line);
    }

    public bool Contains(string fragment, LogLevel? level = null)
    {
        lock (_gate)
            return _lines.Any(l => (level is null || l.Level == level) && l.Message.Contains(fragment, StringComparison.Ordinal));
    }

    // Games log as they run (a body leaving the play area, a timer's interval): a line is built
    // in a stack buffer and handed to the writers as it is, so logging makes no garbage. Only a
    // line too long for the buffer is built as a string.
    private void WriteOut(LogLine line, bool toFile, bool toConsole)
    {
        Span<char> buffer = stackalloc char[512];
        var tag = line.Level switch { LogLevel.Warning => "warning", LogLevel.Error => "error", LogLevel.Debug => "debug", _ => "info" };
        ReadOnlySpan<char> text = buffer.TryWrite($"[{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ}] {tag}: {line.Message}", out var written)
            ? buffer[..written]
            : $"[{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ}] {tag}: {line.Message}";
        if (toFile) WriteToFile(text);
        if (toConsole) TryStandardError(text);
    }

    // A full disk or a lost folder must not end the game through its own log: the lines stay
    // in memory and on standard error, and the file is tried again after a pause; the first
    // line written again says how many lines it is missing.
    private void WriteToFile(ReadOnlySpan<char> text)
    {
        if (_file is null)
        {
            if (_reopen is null || UtcNow() < _retryAt) { _missed++; return; }
            try { _file = Open(_reopen); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _retryAt = UtcNow() + RetryAfterFailure;
                _missed++;
                return;
            }
        }
        try
        {
            if (_missed > 0)
            {
                _file.WriteLine($"[{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ}] warning: the log file is written again; {_missed} line(s) could not be written and are missing here");
                _missed = 0;
            }
            _file.WriteLine(text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            try { _file.Dispose(); } catch (Exception) { /* the file is already lost */ }
            _file = null;
            _missed++;
            _retryAt = UtcNow() + RetryAfterFailure;
            if (WriteToStandardError)
                TryStandardError($"[{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ}] error: the log file cannot be written ({e.Message}); logging to standard error only{(_reopen is null ? "" : " until it can be written again")}");
        }
    }

    // A closed standard error (the terminal went away) is no reason to stop playing.
    private static void TryStandardError(ReadOnlySpan<char> text)
    {
        try { Console.Error.WriteLine(text); }
        catch (IOException) { }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            try { _file?.Dispose(); } catch (Exception e) when (e is IOException or ObjectDisposedException) { }
            _file = null;
            _reopen = null;
        }
    }
}
