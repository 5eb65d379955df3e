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

    public static void Execute(SqliteConnection connection, string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
