using System.Globalization;
using Microsoft.Data.Sqlite;
using SQLitePCL;
using OrbitMerge.Engine.Diagnostics;
using OrbitMerge.Engine.Storage;

namespace OrbitMerge.Services.Storage;

/// <summary>
/// The settings store kept in a SQLite database in the data folder. Every value lives in
/// memory, so reads never touch the disk and follow exactly the rules of
/// <see cref="MemorySettingsStore"/>; writes are visible at once and wait in a change list.
/// At the end of every frame (<see cref="FlushAtFrameEnd"/>) the list is handed to a writer
/// thread of the store, which writes everything handed over since its last write in one
/// transaction, so no frame waits for the database; <see cref="Flush"/> (quit, tools) writes
/// everything on the calling thread and returns once it is written. A write is one
/// transaction in a write-ahead-logged database: a process killed at any moment leaves the
/// store as it was after the last complete write.
/// </summary>
public sealed class SqliteSettingsStore : MemorySettingsStore
{
    public const string DefaultFileName = "settings.db";

    // null value: the key was deleted since the last flush.
    private readonly Dictionary<string, SettingValue?> _changes = new(StringComparer.Ordinal);
    private readonly Log _log;
    private SqliteConnection? _connection;
    private bool _clearAll;
    private bool _flushFailing;
    private DateTime? _retryAt;

    // Another program holding the file's write lock (a database browser, a backup) would
    // otherwise hold each frame's flush for the driver's default 30 s of retries: the game
    // froze for as long as the lock lasted. A frame waits at most this long, and the store then
    // leaves the file alone for a while, keeping the changes queued.
    private static readonly TimeSpan RetryAfterBusy = TimeSpan.FromSeconds(5);

    /// <summary>The clock of the wait after a busy flush (tests set their own).</summary>
    public Func<DateTime> UtcNow { get; set; } = static () => DateTime.UtcNow;

    private SqliteSettingsStore(string path, Log log)
    {
        Path = path;
        _log = log;
    }

    /// <summary>The database file.</summary>
    public string Path { get; }

    /// <summary>False when the file could not be opened; the store then keeps this run's values in memory only.</summary>
    public bool IsPersistent => _connection is not null;

    /// <summary>Keys changed or deleted and not yet written (a delete-all counts as one).</summary>
    public int PendingChanges
    {
        get
        {
            lock (_gate)
            {
                var n = _changes.Count + (_clearAll || _queuedClearAll || _batchClearAll ? 1 : 0);
                foreach (var key in _queued.Keys) if (!_changes.ContainsKey(key)) n++;
                foreach (var key in _batch.Keys) if (!_changes.ContainsKey(key) && !_queued.ContainsKey(key)) n++;
                return n;
            }
        }
    }

    /// <summary>
    /// Opens the store at <paramref name="path"/>, creating it when missing. A file the store
    /// cannot use (damaged, no database, a settings table of another shape or a view in its
    /// place, rows without a key or kind) is set aside as "&lt;name&gt;.corrupt-&lt;UTC timestamp&gt;"
    /// with an error line and a fresh store starts; a file that cannot be opened at all (no
    /// permission, locked by another program for more than a second) gives a store that works
    /// in memory for this run, also with one error line.
    /// </summary>
    public static SqliteSettingsStore Open(string path, Log log)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(log);
        var store = new SqliteSettingsStore(System.IO.Path.GetFullPath(path), log);
        store.Load();
        return store;
    }

    private void Load()
    {
        try
        {
            _connection = Connect(Path, Values, _log);
        }
        catch (SqliteException e) when (SqliteFiles.IsDamaged(e))
        {
            Values.Clear();
            SetAsideAndStartFresh(e.Message);
        }
        catch (UnusableStoreException e)
        {
            Values.Clear();
            SetAsideAndStartFresh(e.Message);
        }
        // Rows the driver cannot hand over as a key, kind and value: whatever made them, the
        // store cannot use the file, and a start must never end on it.
        catch (Exception e) when (e is InvalidOperationException or InvalidCastException or FormatException or OverflowException)
        {
            Values.Clear();
            SetAsideAndStartFresh($"{e.GetType().Name}: {e.Message}");
        }
        catch (SqliteException e) when (SqliteFiles.IsBusy(e))
        {
            Values.Clear();
            _log.Error($"Settings store '{Path}' is locked by another program ({e.Message}); this run's settings are kept in memory only.");
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            Values.Clear();
            _log.Error($"Settings store '{Path}' cannot be opened ({e.Message}); this run's settings are kept in memory only.");
        }
    }

    private void SetAsideAndStartFresh(string reason)
    {
        string aside;
        try
        {
            aside = CorruptFiles.SetAside(Path, DateTime.UtcNow, SqliteFiles.CompanionSuffixes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Settings store '{Path}' is damaged ({reason}) and cannot be set aside ({e.Message}); this run's settings are kept in memory only.");
            return;
        }
        _log.Error($"Settings store '{Path}' cannot be used ({reason}); kept it as '{aside}' and started a fresh store.");
        try
        {
            _connection = Connect(Path, Values, _log);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            _log.Error($"Fresh settings store '{Path}' cannot be created ({e.Message}); this run's settings are kept in memory only.");
        }
    }

    private static SqliteConnection Connect(string path, Dictionary<string, SettingValue> into, Log log)
    {
        var connection = SqliteFiles.OpenChecked(path);
        try
        {
            SqliteFiles.Execute(connection, "CREATE TABLE IF NOT EXISTS settings (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID;");
            CheckShape(connection);
            ReadAll(connection, into, log);
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    // Writes upsert on the key, which needs the key to be the table's primary key; a NULL key
    // or kind cannot be read as a setting. A table of another shape (made by another program
    // or by hand) would fail every flush, so it counts as a file the store cannot use.
    private static void CheckShape(SqliteConnection connection)
    {
        using (var type = connection.CreateCommand())
        {
            type.CommandText = "SELECT type FROM sqlite_master WHERE name = 'settings';";
            var kind = type.ExecuteScalar() as string;
            if (!string.Equals(kind, "table", StringComparison.OrdinalIgnoreCase))
                throw new UnusableStoreException($"'settings' is a {kind ?? "missing object"}, not a table");
        }
        var columns = new Dictionary<string, (bool NotNull, long Pk)>(StringComparer.OrdinalIgnoreCase);
        using (var info = connection.CreateCommand())
        {
            info.CommandText = "PRAGMA table_info(settings);";
            using var reader = info.ExecuteReader();
            while (reader.Read()) columns[reader.GetString(1)] = (reader.GetInt64(3) != 0, reader.GetInt64(5));
        }
        var keyOk = columns.TryGetValue("key", out var key) && key.Pk == 1 && key.NotNull;
        var kindOk = columns.TryGetValue("kind", out var kindColumn) && kindColumn.NotNull;
        if (!keyOk || !kindOk || !columns.ContainsKey("value") || columns.Values.Any(c => c.Pk > 1))
            throw new UnusableStoreException(
                $"the settings table has the columns ({string.Join(", ", columns.Select(c => c.Key + (c.Value.Pk > 0 ? " primary key" : "") + (c.Value.NotNull ? " not null" : "")))}), not key primary key not null, kind not null, value");
    }

    private sealed class UnusableStoreException(string message) : Exception(message);

    private static void ReadAll(SqliteConnection connection, Dictionary<string, SettingValue> into, Log log)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT key, kind, value FROM settings;";
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
        {
            var key = reader.GetString(0);
            var kind = reader.GetInt64(1);
            var isNull = reader.IsDBNull(2);
            SettingValue? value = kind switch
            {
                (long)SettingKind.String when !isNull => SettingValue.Of(reader.GetString(2)),
                (long)SettingKind.Int when !isNull && reader.GetFieldType(2) == typeof(long) && reader.GetInt64(2) is >= int.MinValue and <= int.MaxValue
                    => SettingValue.Of((int)reader.GetInt64(2)),
                // SQLite keeps a NaN as NULL. A text or blob would read as 0, which is no value we wrote.
                (long)SettingKind.Float when isNull => SettingValue.Of(float.NaN),
                (long)SettingKind.Float when reader.GetFieldType(2) == typeof(double) || reader.GetFieldType(2) == typeof(long)
                    => SettingValue.Of((float)reader.GetDouble(2)),
                _ => null,
            };
            if (value is SettingValue v) into[key] = v;
            else log.Warning($"Settings store: ignored key '{key}' with an unreadable value (kind {kind.ToString(CultureInfo.InvariantCulture)}).");
        }
    }

    protected override void Set(string key, SettingValue value)
    {
        base.Set(key, value);
        _changes[key] = value;
    }

    public override void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!Values.Remove(key)) return;
        _changes[key] = null;
        CountChange();
    }

    public override void DeleteAll()
    {
        Values.Clear();
        _changes.Clear();
        _clearAll = true;
        CountChange();
    }

    // ---- the writer thread ----
    //
    // Three layers of changes, newest first: the frame's own (_changes, caller's thread only),
    // those handed over and waiting (_queued), and those being written (_batch, the writer's
    // while _writing). A write that fails puts its changes back under the waiting ones.

    private readonly object _gate = new();
    private Dictionary<string, SettingValue?> _queued = new(StringComparer.Ordinal);
    private Dictionary<string, SettingValue?> _batch = new(StringComparer.Ordinal);
    private bool _queuedClearAll;
    private bool _batchClearAll;
    private bool _writing;
    private bool _callerWriting;
    private bool _kicked;
    private bool _closing;
    private Thread? _thread;
    private readonly List<(LogLevel Level, string Message)> _notes = new();
    private int _noteCount;

    // A writer with nothing to do for this long ends its thread; the next hand-over starts one.
    private static readonly TimeSpan IdleExit = TimeSpan.FromSeconds(2);

    /// <summary>
    /// Hands the changes since the last hand-over to the store's writer thread and returns at
    /// once; the writer writes them, with any still waiting, in one transaction. A failed write
    /// is tried again at the next frame's end (or, after a busy file, once the pause is over).
    /// </summary>
    public override void FlushAtFrameEnd()
    {
        ReportNotes();
        if (_connection is null)
        {
            _changes.Clear();
            _clearAll = false;
            return;
        }
        var changed = _changes.Count > 0 || _clearAll;
        if (!changed && !Volatile.Read(ref _retryWaiting)) return;
        lock (_gate)
        {
            if (_clearAll)
            {
                _queued.Clear();
                _queuedClearAll = true;
            }
            foreach (var (key, change) in _changes) _queued[key] = change;
            _changes.Clear();
            _clearAll = false;
            _kicked = true;
            _thread ??= StartWriter();
            // The writer is the one waiting for a hand-over (a caller waiting for the writer
            // is not helped by more changes); one busy writing takes them when it comes back
            // under the gate, so only a sleeping writer is woken.
            if (_writerSleeps) Monitor.PulseAll(_gate);
        }
    }

    // Under the gate: the writer thread sleeps in one of its waits.
    private bool _writerSleeps;

    // Set when a failed write put its changes back: the next frame's end tries again even if
    // that frame changed nothing.
    private bool _retryWaiting;

    private Thread StartWriter()
    {
        var thread = new Thread(RunWriter) { IsBackground = true, Name = "Settings writer" };
        thread.Start();
        return thread;
    }

    private bool HasQueued => _queued.Count > 0 || _queuedClearAll;

    private bool InRetryPause => _retryAt is { } at && UtcNow() < at;

    private void RunWriter()
    {
        while (true)
        {
            lock (_gate)
            {
                while (true)
                {
                    if (_closing) { _thread = null; Monitor.PulseAll(_gate); return; }
                    if (_kicked && HasQueued && !_callerWriting)
                    {
                        var now = UtcNow();
                        if (_retryAt is not { } at || now >= at) break;
                        _writerSleeps = true;
                        Monitor.Wait(_gate, Min(at - now, TimeSpan.FromSeconds(1)));
                        _writerSleeps = false;
                        continue;
                    }
                    _writerSleeps = true;
                    var woken = Monitor.Wait(_gate, IdleExit);
                    _writerSleeps = false;
                    if (!woken && !(_kicked && HasQueued))
                    {
                        _thread = null;
                        Monitor.PulseAll(_gate);
                        return;
                    }
                }
                (_batch, _queued) = (_queued, _batch);
                _batchClearAll = _queuedClearAll;
                _queuedClearAll = false;
                _kicked = false;
                _writing = true;
            }

            var started = System.Diagnostics.Stopwatch.GetTimestamp();
            var error = TryWrite(_batch, _batchClearAll);
            var ms = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;

            lock (_gate)
            {
                _writing = false;
                _writes++;
                _writeMsTotal += ms;
                _writeMsMax = Math.Max(_writeMsMax, ms);
                if (error is null)
                {
                    if (_flushFailing) Note(LogLevel.Info, $"Settings store '{Path}' is writing again.");
                    _flushFailing = false;
                    _retryAt = null;
                    Volatile.Write(ref _retryWaiting, false);
                }
                else
                {
                    // What was handed over meanwhile is newer: the failed changes go under it.
                    if (!_queuedClearAll)
                        foreach (var (key, change) in _batch) _queued.TryAdd(key, change);
                    _queuedClearAll |= _batchClearAll;
                    var busy = SqliteFiles.IsBusy(error);
                    if (busy) _retryAt = UtcNow() + RetryAfterBusy;
                    if (!_flushFailing)
                        Note(LogLevel.Error, $"Settings store '{Path}' could not write {_queued.Count + (_queuedClearAll ? 1 : 0)} change(s) ({error.Message}); trying again {(busy ? $"in {RetryAfterBusy.TotalSeconds:0} s" : "next frame")}.");
                    _flushFailing = true;
                    Volatile.Write(ref _retryWaiting, true);
                }
                _batch.Clear();
                _batchClearAll = false;
                Monitor.PulseAll(_gate);
            }
        }
    }

    private static TimeSpan Min(TimeSpan a, TimeSpan b) => a < b ? a : b;

    private int _writes;
    private double _writeMsTotal, _writeMsMax;

    /// <summary>Transactions the writer thread ran, and their mean and longest time in milliseconds (what a kill can catch in flight).</summary>
    public (int Writes, double MeanMs, double MaxMs) WriterStats
    {
        get { lock (_gate) return (_writes, _writes == 0 ? 0 : _writeMsTotal / _writes, _writeMsMax); }
    }

    // Under the gate: a line for the log, written by the caller's thread, which owns the log.
    private void Note(LogLevel level, string message)
    {
        _notes.Add((level, message));
        Volatile.Write(ref _noteCount, _notes.Count);
    }

    private void ReportNotes()
    {
        if (Volatile.Read(ref _noteCount) == 0) return;
        (LogLevel Level, string Message)[] notes;
        lock (_gate)
        {
            notes = _notes.ToArray();
            _notes.Clear();
            Volatile.Write(ref _noteCount, 0);
        }
        foreach (var (level, message) in notes)
        {
            if (level == LogLevel.Error) _log.Error(message);
            else _log.Info(message);
        }
    }

    /// <summary>Blocks until the writer thread has written (or failed to write) everything handed to it.</summary>
    public void WaitForWriter()
    {
        lock (_gate)
            while (_writing || (_kicked && HasQueued && _thread is not null && !_callerWriting && !InRetryPause)) Monitor.Wait(_gate);
        ReportNotes();
    }

    /// <summary>
    /// Writes every change not yet written, those still waiting for the writer thread
    /// included, in one transaction on the calling thread; on failure they stay queued.
    /// </summary>
    public override void Flush()
    {
        lock (_gate)
        {
            while (_writing) Monitor.Wait(_gate);
            // What waits for the writer is older than the caller's own changes.
            if (!_clearAll)
                foreach (var (key, change) in _queued) _changes.TryAdd(key, change);
            _clearAll |= _queuedClearAll;
            _queued.Clear();
            _queuedClearAll = false;
            _kicked = false;
            _callerWriting = true;
        }
        try
        {
            ReportNotes();
            FlushOnCaller();
        }
        finally
        {
            lock (_gate)
            {
                _callerWriting = false;
                Monitor.PulseAll(_gate);
            }
        }
    }

    private void FlushOnCaller()
    {
        if (_connection is null)
        {
            _changes.Clear();
            _clearAll = false;
            return;
        }
        if (_changes.Count == 0 && !_clearAll) return;
        if (_retryAt is { } at && UtcNow() < at) return;
        var error = TryWrite(_changes, _clearAll);
        if (error is null)
        {
            _changes.Clear();
            _clearAll = false;
            if (_flushFailing) _log.Info($"Settings store '{Path}' is writing again.");
            _flushFailing = false;
            _retryAt = null;
            Volatile.Write(ref _retryWaiting, false);
            return;
        }
        // Keep the changes for the next frame; say so once rather than every frame.
        var busy = SqliteFiles.IsBusy(error);
        if (busy) _retryAt = UtcNow() + RetryAfterBusy;
        if (!_flushFailing)
            _log.Error($"Settings store '{Path}' could not write {PendingChanges} change(s) ({error.Message}); trying again {(busy ? $"in {RetryAfterBusy.TotalSeconds:0} s" : "next frame")}.");
        _flushFailing = true;
    }

    /// <summary>Writes the changes in one transaction; the error when it failed, none when it was written.</summary>
    private SqliteException? TryWrite(Dictionary<string, SettingValue?> changes, bool clearAll)
    {
        var db = _connection!.Handle!;
        try
        {
            var statements = KeptStatements(db);
            Run(db, statements.Begin);
            try
            {
                if (clearAll) Run(db, statements.Clear);
                foreach (var (key, change) in changes)
                {
                    if (change is not SettingValue v)
                    {
                        Check(db, raw.sqlite3_bind_text16(statements.Delete, 1, key.AsSpan()));
                        Run(db, statements.Delete);
                        continue;
                    }
                    var upsert = statements.Upsert;
                    Check(db, raw.sqlite3_bind_text16(upsert, 1, key.AsSpan()));
                    Check(db, raw.sqlite3_bind_int64(upsert, 2, (long)v.Kind));
                    Check(db, v.Kind switch
                    {
                        SettingKind.String => raw.sqlite3_bind_text16(upsert, 3, v.Text.AsSpan()),
                        SettingKind.Int => raw.sqlite3_bind_int64(upsert, 3, v.Int),
                        // SQLite keeps no NaN: it is written as NULL, which reads back as NaN.
                        _ => float.IsNaN(v.Float) ? raw.sqlite3_bind_null(upsert, 3) : raw.sqlite3_bind_double(upsert, 3, v.Float),
                    });
                    Run(db, upsert);
                }
                Run(db, statements.Commit);
            }
            catch
            {
                // Still inside the transaction (a statement failed before the commit ended it):
                // nothing of this write is kept, as a disposed transaction would roll back.
                if (raw.sqlite3_get_autocommit(db) == 0) raw.sqlite3_exec(db, "ROLLBACK;");
                throw;
            }
            return null;
        }
        catch (SqliteException e)
        {
            // The next write prepares its statements afresh.
            DropKeptCommands();
            return e;
        }
    }

    // The write's statements, prepared once and kept with the connection: a write runs after
    // every frame that changed a setting, and preparing them each time was most of it. They
    // are stepped on the connection's handle directly, binding the keys and texts from their
    // characters, so a write makes no command, reader, parameter or boxed value.
    private sealed class Statements(sqlite3_stmt begin, sqlite3_stmt commit, sqlite3_stmt clear, sqlite3_stmt upsert, sqlite3_stmt delete) : IDisposable
    {
        public readonly sqlite3_stmt Begin = begin, Commit = commit, Clear = clear, Upsert = upsert, Delete = delete;

        public void Dispose()
        {
            Begin.Dispose();
            Commit.Dispose();
            Clear.Dispose();
            Upsert.Dispose();
            Delete.Dispose();
        }
    }

    private Statements? _statements;
    private sqlite3? _statementsFor;

    private Statements KeptStatements(sqlite3 db)
    {
        if (_statements is not null && ReferenceEquals(_statementsFor, db)) return _statements;
        DropKeptCommands();
        var made = new List<sqlite3_stmt>(5);
        try
        {
            foreach (var sql in new[]
            {
                "BEGIN;", "COMMIT;", "DELETE FROM settings;",
                "INSERT INTO settings (key, kind, value) VALUES ($key, $kind, $value) ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value;",
                "DELETE FROM settings WHERE key = $key;",
            })
                made.Add(Prepare(db, sql));
        }
        catch
        {
            foreach (var stmt in made) stmt.Dispose();
            throw;
        }
        _statements = new Statements(made[0], made[1], made[2], made[3], made[4]);
        _statementsFor = db;
        return _statements;
    }

    private static sqlite3_stmt Prepare(sqlite3 db, string sql)
    {
        var rc = raw.sqlite3_prepare_v2(db, sql, out var stmt);
        if (rc != raw.SQLITE_OK)
        {
            stmt?.Dispose();
            throw Failure(db, rc);
        }
        return stmt;
    }

    /// <summary>
    /// Steps a kept statement to its end and resets it. While another connection holds the lock
    /// it tries again for up to <see cref="SqliteFiles.BusyWaitSeconds"/>, as the driver's own
    /// commands do, then fails as busy.
    /// </summary>
    private static void Run(sqlite3 db, sqlite3_stmt stmt)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        int rc;
        while ((rc = raw.sqlite3_step(stmt)) is raw.SQLITE_BUSY or raw.SQLITE_LOCKED
               && System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds < SqliteFiles.BusyWaitSeconds)
        {
            raw.sqlite3_reset(stmt);
            Thread.Sleep(150);
        }
        raw.sqlite3_reset(stmt);
        raw.sqlite3_clear_bindings(stmt);
        if (rc != raw.SQLITE_DONE && rc != raw.SQLITE_ROW) throw Failure(db, rc);
    }

    private static void Check(sqlite3 db, int rc)
    {
        if (rc != raw.SQLITE_OK) throw Failure(db, rc);
    }

    private static SqliteException Failure(sqlite3 db, int rc) =>
        new($"SQLite Error {rc}: '{raw.sqlite3_errmsg(db).utf8_to_string()}'.", rc, raw.sqlite3_extended_errcode(db));

    private void DropKeptCommands()
    {
        _statements?.Dispose();
        _statements = null;
        _statementsFor = null;
    }

    public override void Dispose()
    {
        if (_connection is null) return;
        lock (_gate)
        {
            _closing = true;
            Monitor.PulseAll(_gate);
            while (_thread is not null || _writing) Monitor.Wait(_gate);
        }
        // The last chance to keep this run's changes: try even while waiting after a busy flush.
        _retryAt = null;
        Flush();
        if (PendingChanges > 0) _log.Error($"Settings store '{Path}' closed with {PendingChanges} change(s) it could not write; they are lost.");
        DropKeptCommands();
        _connection.Dispose();
        _connection = null;
    }
}
