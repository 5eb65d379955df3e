namespace OrbitMerge.Engine.Diagnostics;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogLine(LogLevel Level, string Message, double UnscaledTime);

/// <summary>
/// The engine log: plain lines at three levels, to standard error and, once a
/// file is attached, to the log file in the data folder. Tests read <see cref="Lines"/>.
/// </summary>
public sealed class Log : IDisposable
{
    private readonly object _gate = new();
    private readonly List<LogLine> _lines = new();
    private StreamWriter? _file;
    private Func<double> _clock = () => 0;

    public bool WriteToStandardError { get; set; } = true;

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
        lock (_gate)
        {
            _file?.Dispose();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
    }

    /// <summary>Writes the log to an open stream (tests, tools).</summary>
    public void AttachStream(Stream stream)
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = new StreamWriter(stream) { AutoFlush = true };
        }
    }

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        var line = new LogLine(level, message, _clock());
        lock (_gate)
        {
            if (level == LogLevel.Error) ErrorCount++;
            if (level == LogLevel.Warning) WarningCount++;
            _lines.Add(line);
            if (_lines.Count > MemoryLimit) _lines.RemoveRange(0, _lines.Count - MemoryLimit);
            if (_file is not null || WriteToStandardError) WriteOut(line);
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
    private void WriteOut(LogLine line)
    {
        Span<char> buffer = stackalloc char[512];
        var tag = line.Level switch { LogLevel.Warning => "warning", LogLevel.Error => "error", _ => "info" };
        ReadOnlySpan<char> text = buffer.TryWrite($"[{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ}] {tag}: {line.Message}", out var written)
            ? buffer[..written]
            : $"[{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ}] {tag}: {line.Message}";
        if (_file is not null)
        {
            // A full disk or a lost folder must not end the game through its own log: the
            // lines stay in memory and on standard error, the file is given up once.
            try { _file.WriteLine(text); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                try { _file.Dispose(); } catch (Exception) { /* the file is already lost */ }
                _file = null;
                TryStandardError($"[{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ}] error: the log file cannot be written ({e.Message}); logging to standard error only");
            }
        }
        if (WriteToStandardError) TryStandardError(text);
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
            _file?.Dispose();
            _file = null;
        }
    }
}
