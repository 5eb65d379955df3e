using Microsoft.Data.Sqlite;

namespace OrbitMerge.Services.Storage;

/// <summary>How the game opens its SQLite files (the settings store, the analytics events).</summary>
public static class SqliteFiles
{
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    /// <summary>The files SQLite keeps beside a database; they move with it when it is set aside.</summary>
    public static readonly string[] CompanionSuffixes = { "-wal", "-shm", "-journal" };

    /// <summary>True when the error says the file itself is damaged or is no database at all.</summary>
    public static bool IsDamaged(SqliteException e) => e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase;

    /// <summary>
    /// How long a statement waits for a lock another program holds before it fails as busy.
    /// The driver's default is 30 s, which held the start-up (and any frame) for as long.
    /// </summary>
    public const int BusyWaitSeconds = 1;

    private const int SqliteBusy = 5;
    private const int SqliteLocked = 6;

    /// <summary>True when another connection holds the lock the statement needed.</summary>
    public static bool IsBusy(SqliteException e) => e.SqliteErrorCode is SqliteBusy or SqliteLocked;

    /// <summary>
    /// Opens (creating) the database in write-ahead-log mode and checks it; a damaged file
    /// throws a <see cref="SqliteException"/> for which <see cref="IsDamaged"/> holds. Every
    /// statement, the opening ones included, waits at most <see cref="BusyWaitSeconds"/> for a lock.
    /// </summary>
    public static SqliteConnection OpenChecked(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        // No pooling: a closed database must release its file at once (to set it aside, or for a test to delete it).
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path, Pooling = false, Mode = SqliteOpenMode.ReadWriteCreate, DefaultTimeout = BusyWaitSeconds,
        }.ToString());
        try
        {
            connection.Open();
            Execute(connection, "PRAGMA journal_mode=WAL;");
            // NORMAL in WAL mode: a killed process loses nothing that was committed; only a power cut may drop the last commits.
            Execute(connection, "PRAGMA synchronous=NORMAL;");
            using var check = connection.CreateCommand();
            check.CommandText = "PRAGMA quick_check;";
            var result = check.ExecuteScalar() as string;
            if (!string.Equals(result, "ok", StringComparison.Ordinal))
                throw new SqliteException($"integrity check reported '{result}'", SqliteCorrupt);
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Loads the SQLite library and readies the driver (its class initialisers, the statements'
    /// and readers' code) on a background thread, on a database in memory: the first open of a
    /// file then costs only its own work. It touches no file, and whatever goes wrong in it is
    /// left for the real open to meet and report.
    /// </summary>
    public static Thread StartWarmUp()
    {
        var thread = new Thread(WarmUp) { IsBackground = true, Name = "SQLite warm-up" };
        thread.Start();
        return thread;
    }

    private static void WarmUp()
    {
        try
        {
            using var connection = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = ":memory:", Pooling = false, Mode = SqliteOpenMode.ReadWriteCreate, DefaultTimeout = BusyWaitSeconds,
            }.ToString());
            connection.Open();
            using (var check = connection.CreateCommand())
            {
                check.CommandText = "PRAGMA quick_check;";
                _ = check.ExecuteScalar();
            }
            Execute(connection, "CREATE TABLE t (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID;");
            using var insert = connection.CreateCommand();
            insert.CommandText = "INSERT INTO t VALUES ($k, 1, $v);";
            insert.Parameters.AddWithValue("$k", "k");
            insert.Parameters.AddWithValue("$v", 1.5);
            insert.ExecuteNonQuery();
            using var read = connection.CreateCommand();
            read.CommandText = "SELECT key, kind, value FROM t;";
            using var reader = read.ExecuteReader();
            while (reader.Read())
            {
                _ = reader.GetString(0);
                _ = reader.GetInt64(1);
                _ = !reader.IsDBNull(2) && reader.GetFieldType(2) == typeof(double) ? reader.GetDouble(2) : 0;
            }
        }
        catch (Exception)
        {
            // The real open meets the same fault on its own thread and reports it there.
        }
    }

    public static void Execute(SqliteConnection connection, string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
