/*
 * Queues analytics events in memory and inserts them into a SQLite table from one background
 * thread that the constructor starts. Enqueue adds to a list under a lock; Loop wakes, lets a
 * batch gather, copies it out and hands it to Write with the lock released. The queue, the flags
 * that steer the thread and the counters are guarded by that lock, while the connection and the
 * failure flag are touched only by the writer thread. Flush waits for the queue and the batch in
 * hand, and Dispose asks the thread to drain and end. Log lines can still be waiting after
 * Dispose, so the owner should take them once more.
 */
using System.Collections.Concurrent;
using System.Globalization;
using Microsoft.Data.Sqlite;
using OrbitMerge.Services.Storage;
using OrbitMerge.Engine.Diagnostics;
using OrbitMerge.Engine.Storage;

namespace OrbitMerge.Services.Analytics;

/// <summary>One recorded event; the parameters are already JSON text.</summary>
public sealed record AnalyticsEvent(DateTime TimeUtc, string Kind, string Name, int? Level, string? Parameters);

/// <summary>
/// Writes events into the analytics database on its own thread, a batch per transaction,
/// so the frame never waits for the disk. Log lines from the thread wait in
/// <see cref="TryTakeLogLine"/> for the main thread to write them.
/// </summary>
internal sealed class AnalyticsEventWriter : IDisposable
{
    private readonly object _gate = new();
    private readonly List<AnalyticsEvent> _queue = new();
    private readonly ConcurrentQueue<(LogLevel Level, string Message)> _logLines = new();
    private readonly string _path;
    private readonly TimeSpan _batchDelay;
    private readonly Thread _thread;
    private SqliteConnection? _connection;
    /// <summary>
    /// True from the moment a batch leaves the queue until its result is counted. Without it Flush
    /// would see an empty queue and return while the rows are still being inserted.
    /// </summary>
    private bool _writing;
    private bool _flushRequested;
    private bool _stop;
    /// <summary>
    /// Limits logging to changes of state: three failed batches followed by a good one give one
    /// error line and one info line.
    /// </summary>
    private bool _failing;
    private long _written;
    private long _dropped;

    public AnalyticsEventWriter(string path, TimeSpan batchDelay)
    {
        // Made absolute here, so a later change of the current directory cannot redirect the
        // database.
        _path = Path.GetFullPath(path);
        _batchDelay = batchDelay;
        _thread = new Thread(Run) { IsBackground = true, Name = "analytics writer" };
        // Started last, because Run reads the fields set above.
        _thread.Start();
    }

    public long Written { get { lock (_gate) return _written; } }

    public long Dropped { get { lock (_gate) return _dropped; } }

    public void Enqueue(AnalyticsEvent e)
    {
        lock (_gate)
        {
            if (_stop) { _dropped++; return; }
            _queue.Add(e);
            // Only the step from empty to one event wakes the writer. Later events must not pulse,
            // or they would cut short the delay in which the batch gathers.
            if (_queue.Count == 1) Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Waits until everything queued so far is written (or given up on).</summary>
    public void Flush(TimeSpan limit)
    {
        var deadline = DateTime.UtcNow + limit;
        lock (_gate)
        {
            _flushRequested = true;
            Monitor.PulseAll(_gate);
            // Rechecked after every wake-up, since a pulse may come from Enqueue or an unrelated
            // batch. The IsAlive test matters because an ended thread will never pulse again.
            while ((_queue.Count > 0 || _writing) && _thread.IsAlive)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) break;
                Monitor.Wait(_gate, left);
            }
            _flushRequested = false;
        }
    }

    /// <summary>Takes the next line waiting for the main thread's log; false when none waits (the common case, checked every frame).</summary>
    public bool TryTakeLogLine(out (LogLevel Level, string Message) line) => _logLines.TryDequeue(out line);

    private void Run()
    {
        try { Loop(); }
        catch (Exception e)
        {
            // An unexpected fault must not take the game down with this thread.
            _logLines.Enqueue((LogLevel.Error, $"Analytics writer stopped: {e.GetType().Name}: {e.Message}"));
            lock (_gate)
            {
                // From here Enqueue counts new events as dropped, and the emptied queue and
                // cleared flag let a waiting Flush return.
                _stop = true;
                _dropped += _queue.Count;
                _queue.Clear();
                _writing = false;
                Monitor.PulseAll(_gate);
            }
            _connection?.Dispose();
            _connection = null;
        }
    }

    private void Loop()
    {
        Open();
        while (true)
        {
            List<AnalyticsEvent> batch;
            lock (_gate)
            {
                while (_queue.Count == 0 && !_stop) Monitor.Wait(_gate);
                // Empty here means a stop was requested, so the loop ends only after the queue has
                // been drained.
                if (_queue.Count == 0) break;
                // Let a few more events join the batch, unless someone is waiting for them.
                if (!_flushRequested && !_stop) Monitor.Wait(_gate, _batchDelay);
                // A copy, so Enqueue can go on filling the queue while Write works outside the
                // lock.
                batch = new List<AnalyticsEvent>(_queue);
                _queue.Clear();
                _writing = true;
            }
            var ok = Write(batch);
            lock (_gate)
            {
                _writing = false;
                if (ok) _written += batch.Count;
                else _dropped += batch.Count;
                Monitor.PulseAll(_gate);
            }
        }
        _connection?.Dispose();
        _connection = null;
    }

    private void Open()
    {
        try
        {
            _connection = Connect(_path);
        }
        catch (SqliteException e) when (SqliteFiles.IsDamaged(e))
        {
            try
            {
                // The damaged file has to be out of the way first, or the second Connect would
                // open it again.
                var aside = CorruptFiles.SetAside(_path, DateTime.UtcNow, SqliteFiles.CompanionSuffixes);
                _logLines.Enqueue((LogLevel.Error, $"Analytics database '{_path}' is damaged ({e.Message}); kept it as '{aside}' and started a fresh one."));
                _connection = Connect(_path);
            }
            catch (Exception again) when (again is SqliteException or IOException or UnauthorizedAccessException)
            {
                _logLines.Enqueue((LogLevel.Error, $"Analytics database '{_path}' cannot be replaced ({again.Message}); events of this run are not stored."));
            }
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            _logLines.Enqueue((LogLevel.Error, $"Analytics database '{_path}' cannot be opened ({e.Message}); events of this run are not stored."));
        }
    }

    private static SqliteConnection Connect(string path)
    {
        var connection = SqliteFiles.OpenChecked(path);
        try
        {
            SqliteFiles.Execute(connection, "CREATE TABLE IF NOT EXISTS events (id INTEGER PRIMARY KEY AUTOINCREMENT, time TEXT NOT NULL, kind TEXT NOT NULL, name TEXT NOT NULL, level INTEGER, parameters TEXT);");
            return connection;
        }
        catch
        {
            // Open may set the file aside next, so no handle to it should be left behind.
            connection.Dispose();
            throw;
        }
    }

    /// <summary>
    /// A batch is stored whole or not at all: an exception before Commit disposes the transaction,
    /// which rolls it back. Also false when Open left no connection, so Loop counts such batches as
    /// dropped.
    /// </summary>
    private bool Write(List<AnalyticsEvent> batch)
    {
        if (_connection is null) return false;
        try
        {
            using var tx = _connection.BeginTransaction();
            using var cmd = _connection.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = "INSERT INTO events (time, kind, name, level, parameters) VALUES ($time, $kind, $name, $level, $parameters);";
            // The parameters are created once and only their values change per row.
            var time = cmd.Parameters.Add("$time", SqliteType.Text);
            var kind = cmd.Parameters.Add("$kind", SqliteType.Text);
            var name = cmd.Parameters.Add("$name", SqliteType.Text);
            var level = cmd.Parameters.Add("$level", SqliteType.Integer);
            var parameters = cmd.Parameters.Add("$parameters", SqliteType.Text);
            foreach (var e in batch)
            {
                // The Z is literal text and nothing is converted, so the time must already be UTC.
                // Fixed width makes text order equal time order: 7:05:09 and 40 ms ends in
                // 07:05:09.040Z.
                time.Value = e.TimeUtc.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
                kind.Value = e.Kind;
                name.Value = e.Name;
                level.Value = e.Level is int l ? l : DBNull.Value;
                parameters.Value = (object?)e.Parameters ?? DBNull.Value;
                cmd.ExecuteNonQuery();
            }
            tx.Commit();
            if (_failing) _logLines.Enqueue((LogLevel.Info, "Analytics events are being written again."));
            _failing = false;
            return true;
        }
        catch (SqliteException e)
        {
            // Events are fire-and-forget: the batch is dropped, and the failure said once.
            if (!_failing) _logLines.Enqueue((LogLevel.Error, $"Analytics database '{_path}' could not take {batch.Count} event(s) ({e.Message}); they are dropped."));
            _failing = true;
            return false;
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            // Also makes Loop skip the batch delay, so shutdown does not wait for more events.
            _stop = true;
            Monitor.PulseAll(_gate);
        }
        // The writer drains what is queued before it ends.
        if (!_thread.Join(TimeSpan.FromSeconds(10)))
            _logLines.Enqueue((LogLevel.Error, "Analytics writer did not finish within 10 s; some events may be lost."));
    }
}
