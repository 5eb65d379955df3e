/*
 * Checks that SqliteSettingsStore reads and writes as MemorySettingsStore does, and that its file
 * comes through reopening, kills, locks, refused writes and damage. A change is readable at once
 * but stays pending until Flush writes it on the calling thread, FlushAtFrameEnd hands it to the
 * writer thread, or Dispose writes what is left. After a hand-over a test has to call
 * WaitForWriter before it looks at PendingChanges or the file. What reached the disk is judged by
 * opening a second store on the same file once the first is closed, or on a copy while it is still
 * open. The lock tests replace the store's UtcNow, so its retry pause passes without sleeping.
 */
using OrbitMerge.Services.Storage;
using OrbitMerge.Engine;
using OrbitMerge.Engine.Diagnostics;
using OrbitMerge.Engine.Scene;
using OrbitMerge.Engine.Storage;
using OrbitMerge.TestSupport;

namespace OrbitMerge.Services.Tests;

public class SqliteSettingsStoreTests
{
    /// <summary>
    /// Errors provoked on purpose stay off standard error but are still recorded, so ErrorCount,
    /// Lines and Contains can be asserted on.
    /// </summary>
    private static Log QuietLog() => new() { WriteToStandardError = false };

    /// <summary>
    /// The fixed default name makes a second Open(dir) reopen the same file. Without a log argument
    /// the messages go to a log the caller cannot see, so pass one wherever the messages matter.
    /// </summary>
    private static SqliteSettingsStore Open(TempDir dir, Log? log = null, string name = "settings.db") =>
        SqliteSettingsStore.Open(dir.File(name), log ?? QuietLog());

    /// <summary>
    /// Each row is a name, a write and a check that must hold for both stores. Where a stored value
    /// is expected, the default passed to the read differs from it (0.1f against 5f, for example),
    /// so a lost key cannot pass as a hit.
    /// </summary>
    public static TheoryData<string, Action<ISettingsStore>, Action<ISettingsStore>> Values => new()
    {
        { "string", s => s.SetString("k", "héllo, 'world'"), s => Assert.Equal("héllo, 'world'", s.GetString("k", "d")) },
        { "empty string", s => s.SetString("k", ""), s => Assert.Equal("", s.GetString("k", "d")) },
        { "int extremes", s => { s.SetInt("a", int.MinValue); s.SetInt("b", int.MaxValue); }, s => { Assert.Equal(int.MinValue, s.GetInt("a", 1)); Assert.Equal(int.MaxValue, s.GetInt("b", 1)); } },
        { "float exact", s => s.SetFloat("k", 0.1f), s => Assert.Equal(0.1f, s.GetFloat("k", 5f)) },
        { "float specials", s => { s.SetFloat("n", float.NaN); s.SetFloat("i", float.NegativeInfinity); }, s => { Assert.True(float.IsNaN(s.GetFloat("n", 1f))); Assert.Equal(float.NegativeInfinity, s.GetFloat("i", 1f)); } },
        { "float read of an int key gives the number", s => s.SetInt("secs", 150), s => Assert.Equal(150f, s.GetFloat("secs", 1f)) },
        { "int read of a float key gives the default", s => s.SetFloat("f", 2.5f), s => Assert.Equal(7, s.GetInt("f", 7)) },
        { "string read of an int key gives the default", s => s.SetInt("i", 3), s => Assert.Equal("d", s.GetString("i", "d")) },
        { "last kind written wins", s => { s.SetString("k", "x"); s.SetInt("k", 4); }, s => { Assert.Equal(4, s.GetInt("k", 0)); Assert.Equal("d", s.GetString("k", "d")); } },
        { "key that looks like SQL", s => s.SetString("'); DROP TABLE settings; --", "v"), s => Assert.Equal("v", s.GetString("'); DROP TABLE settings; --", "d")) },
        { "missing key", _ => { }, s => { Assert.False(s.HasKey("k")); Assert.Equal(-1, s.GetInt("k", -1)); } },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void ReadsMatchTheMemoryStoreBeforeAndAfterReopen(string _, Action<ISettingsStore> write, Action<ISettingsStore> check)
    {
        // The memory store goes first as the reference: if the check fails here, the row itself is
        // wrong and not the SQLite store.
        var memory = new MemorySettingsStore();
        write(memory);
        check(memory);

        // Declared before the stores because using variables are disposed in reverse order: a
        // store has to close its file before the directory is disposed.
        using var dir = new TempDir();
        using (var store = Open(dir))
        {
            write(store);
            // Runs before Flush, so reads have to see changes that have not been written yet.
            check(store);
            store.Flush();
        }
        // The first store is closed by now, so these values can only come from the file.
        using var reopened = Open(dir);
        check(reopened);
    }

    [Fact]
    public void DeletesReachTheFile()
    {
        using var dir = new TempDir();
        using (var store = Open(dir))
        {
            store.SetInt("gone", 1);
            store.SetInt("kept", 2);
            // Puts both rows in the file first. Without this flush the delete would only cancel a
            // pending write and never have to remove a stored row.
            store.Flush();
            store.DeleteKey("gone");
            Assert.False(store.HasKey("gone"));
            store.Flush();
        }
        using (var store = Open(dir))
        {
            Assert.False(store.HasKey("gone"));
            Assert.Equal(2, store.GetInt("kept", 0));
            store.DeleteAll();
            store.SetString("after", "x"); // written in the same frame as the delete-all: survives it
            store.Flush();
        }
        using var last = Open(dir);
        Assert.False(last.HasKey("kept"));
        Assert.Equal("x", last.GetString("after", ""));
    }

    /// <summary>
    /// The files are copied while the store is still open, because Dispose would write the pending
    /// changes and hide the difference between flushed and unflushed.
    /// </summary>
    [Fact]
    public void AKilledProcessKeepsEveryFlushedFrameAndNothingOfTheCurrentOne()
    {
        using var dir = new TempDir();
        using var store = Open(dir);
        store.SetInt("frame1", 1);
        store.SetString("name", "first");
        store.Flush();
        store.SetString("name", "second");
        store.SetInt("frame2", 2);
        store.Flush();
        store.SetInt("unflushed", 3);
        store.SetString("name", "third");

        // The files as they are on disk this moment, as a kill would leave them.
        var copy = dir.File("copy.db");
        // In write-ahead-log mode committed changes can sit in the -wal file alone, so the
        // database has to be copied together with it. SQLite finds the log by name, which is why
        // the second copy must be called copy.db-wal.
        File.Copy(store.Path, copy);
        Assert.True(File.Exists(store.Path + "-wal"), "the store runs in write-ahead-log mode");
        File.Copy(store.Path + "-wal", copy + "-wal");

        var log = QuietLog();
        using var after = SqliteSettingsStore.Open(copy, log);
        Assert.Equal(0, log.ErrorCount);
        Assert.Equal(1, after.GetInt("frame1", 0));
        Assert.Equal(2, after.GetInt("frame2", 0));
        // The name was "first" in one flush, "second" in the next and "third" after the last one,
        // so the newest flushed value is "second".
        Assert.Equal("second", after.GetString("name", ""));
        Assert.False(after.HasKey("unflushed"));
    }

    [Fact]
    public void TheWorldFlushesAtTheEndOfEveryFrame()
    {
        using var dir = new TempDir();
        var store = Open(dir);
        using var t = new TestWorld(new WorldOptions { Settings = store });
        t.World.CreateObject("writer").AddComponent(new FrameCounter());
        // Nothing here calls Flush: the world itself has to hand the changes over at the end of
        // each frame.
        t.Frame(3);
        // The frames only handed their changes over; the store's writer thread wrote them.
        store.WaitForWriter();
        Assert.Equal(0, store.PendingChanges);

        // The store is still open, so the file is read through a copy.
        using var copy = CopyOf(store, dir);
        Assert.Equal(3, copy.GetInt("frames", 0));
    }

    private sealed class FrameCounter : Component
    {
        /// <summary>
        /// Reads back what the frame before wrote, whether or not the writer thread has stored it
        /// yet. From the default 0, three frames give 1, 2 and 3.
        /// </summary>
        protected override void Update() => World.Current.Settings.SetInt("frames", World.Current.Settings.GetInt("frames", 0) + 1);
    }

    /// <summary>
    /// Opens a snapshot of a store that is still in use; the caller disposes the result. The two
    /// files are copied one after the other, so no write may be under way: call it after Flush or
    /// WaitForWriter. The random name lets one directory hold several copies.
    /// </summary>
    private static SqliteSettingsStore CopyOf(SqliteSettingsStore store, TempDir dir)
    {
        var copy = dir.File("copy-" + Guid.NewGuid().ToString("N") + ".db");
        File.Copy(store.Path, copy);
        // File.Copy throws when its source is missing, and the log need not exist at this moment.
        if (File.Exists(store.Path + "-wal")) File.Copy(store.Path + "-wal", copy + "-wal");
        return SqliteSettingsStore.Open(copy, QuietLog());
    }

    /// <summary>
    /// Neither content starts with the SQLite header. Both have to be non-empty, since SQLite takes
    /// an empty file for a new database and would open it without complaint.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "garbage", "this is not a database at all, just some text a crash left behind"u8.ToArray() },
        { "zeros", new byte[8192] },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void ADamagedFileIsSetAsideAndAFreshStoreStarts(string _, byte[] content)
    {
        using var dir = new TempDir();
        var path = dir.File("settings.db");
        File.WriteAllBytes(path, content);
        var log = QuietLog();

        using (var store = SqliteSettingsStore.Open(path, log))
        {
            Assert.True(store.IsPersistent);
            Assert.False(store.HasKey("anything"));
            // Left unflushed on purpose: the reopened store below finds it only if Dispose writes
            // pending changes.
            store.SetInt("fresh", 1);
        }

        // Single also fails if a log file was kept as well, because a kept "-wal" has a name that
        // matches this pattern too.
        var aside = Assert.Single(Directory.GetFiles(dir.Path, "settings.db.corrupt-*"));
        Assert.Equal(content, File.ReadAllBytes(aside));
        Assert.True(log.Contains(Path.GetFileName(aside), LogLevel.Error), "the error line names the kept file");
        using var reopened = SqliteSettingsStore.Open(path, log);
        Assert.Equal(1, reopened.GetInt("fresh", 0));
    }

    [Fact]
    public void RowsWhoseValueDoesNotFitTheirKindAreIgnoredWithAWarningAndTheRestIsRead()
    {
        using var dir = new TempDir();
        var path = dir.File("settings.db");
        // Lets the store create the table itself, then closes it so that the raw connection below
        // works on a finished file.
        using (var store = SqliteSettingsStore.Open(path, QuietLog())) store.SetInt("made", 1);
        // Pooling is off so that disposing the connection really closes the file. A pooled
        // connection would keep its handle open after the block.
        using (var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False"))
        {
            db.Open();
            using var cmd = db.CreateCommand();
            // kinds: 0 string, 1 int, 2 float (as the store writes them)
            cmd.CommandText =
                "INSERT INTO settings VALUES ('floatText', 2, 'zzz'), ('floatBlob', 2, x'0102'), ('intText', 1, 'abc'), " +
                "('intReal', 1, 3.5), ('intHuge', 1, 1e300), ('noKind', 9, 1), ('floatInt', 2, 4), ('floatNull', 2, NULL);";
            cmd.ExecuteNonQuery();
        }

        var log = QuietLog();
        using var reopened = SqliteSettingsStore.Open(path, log);

        foreach (var key in new[] { "floatText", "floatBlob", "intText", "intReal", "intHuge", "noKind" })
        {
            // The key is passed as the failure message, so a failing run tells which row was
            // accepted.
            Assert.False(reopened.HasKey(key), key);
            Assert.True(log.Contains($"ignored key '{key}'", LogLevel.Warning), key);
        }
        Assert.Equal(-1f, reopened.GetFloat("floatText", -1f));
        // An integer is a valid value for a float row: 4 reads as 4f, just as a float read of an
        // int key gives the number.
        Assert.Equal(4f, reopened.GetFloat("floatInt", -1f));
        // SQLite cannot hold NaN in a column and stores NULL instead, so a NULL float row has to
        // read as NaN. The default here is -1, which shows that the NaN comes from the row.
        Assert.True(float.IsNaN(reopened.GetFloat("floatNull", -1f)));
        Assert.Equal(1, reopened.GetInt("made", 0));
    }

    [Fact]
    public void AFileLockedByAnotherProgramKeepsTheChangesQueuedAndLeavesTheFileAloneForAWhile()
    {
        using var dir = new TempDir();
        var path = dir.File("settings.db");
        var log = QuietLog();
        var now = new DateTime(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);
        var store = SqliteSettingsStore.Open(path, log);
        // The lambda captures the variable, so assigning now later moves the store's clock. Until
        // then no time passes for the store, however slowly the test runs.
        store.UtcNow = () => now;
        using (var other = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False"))
        {
            other.Open();
            // A deferred transaction would take no lock until its first statement, and the flush
            // below would then succeed.
            using var hold = other.BeginTransaction(deferred: false); // takes the write lock

            store.SetInt("a", 1);
            store.Flush();
            Assert.Equal(1, store.PendingChanges);
            Assert.True(log.Contains("trying again in 5 s", LogLevel.Error));
        }

        // Free again, but a frame right after a busy flush does not knock on the file.
        store.SetInt("b", 2);
        store.Flush();
        // Both changes wait: "a" from the failed flush and "b" from this one. The clock has not
        // moved, so the 5 s pause still holds although the lock is gone.
        Assert.Equal(2, store.PendingChanges);

        // Six seconds is just past the 5 s pause, so the next flush tries the file again and
        // writes both changes.
        now = now.AddSeconds(6);
        store.Flush();
        Assert.Equal(0, store.PendingChanges);
        Assert.True(log.Contains("writing again", LogLevel.Info));
        // The flush skipped during the pause must not log a second error.
        Assert.Equal(1, log.ErrorCount);

        // Written by Dispose alone, which shows that the store works normally again after the
        // lock.
        store.SetInt("c", 3);
        store.Dispose();
        using var reopened = Open(dir);
        Assert.Equal((1, 2, 3), (reopened.GetInt("a", 0), reopened.GetInt("b", 0), reopened.GetInt("c", 0)));
    }

    // Frames hand their changes to the writer thread while it may still be writing older ones;
    // whatever the order, the file ends as the memory store does. "|" is a frame's end, "~" waits
    // for the writer, "!" a flush on the caller.
    [Theory]
    [InlineData("a=1 | a=2 | a=3 ~")]
    [InlineData("a=1 b=2 | -a | a=4 ~ b=5 !")]
    [InlineData("a=1 b=2 | * c=3 |")]
    [InlineData("a=1 | * | b=2 ~ -b a=7")]
    [InlineData("a=1 ~ * a=2 | -a ! b=1 |")]
    [InlineData("a=1 | b=2 | c=3 * d=4 | e=5")]
    public void ChangesHandedToTheWriterInAnyOrderEndAsTheMemoryStore(string script)
    {
        using var dir = new TempDir();
        var memory = new MemorySettingsStore();
        var log = QuietLog();
        using (var store = Open(dir, log))
        {
            // In "a=1 | a=2 | a=3 ~" each new value may arrive while an older one is still being
            // written, and 3 has to win. A script that ends without a marker, such as "~ -b a=7",
            // leaves its last changes for Dispose to write.
            foreach (var step in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                switch (step)
                {
                    // The continue goes on to the next step. Falling through would treat the
                    // marker as an assignment, where IndexOf finds no '=' and the slice throws.
                    // The flush markers act on the SQLite store alone; "*" clears both so that
                    // they stay comparable.
                    case "|": store.FlushAtFrameEnd(); continue;
                    case "~": store.WaitForWriter(); continue;
                    case "!": store.Flush(); continue;
                    case "*": store.DeleteAll(); memory.DeleteAll(); continue;
                }
                foreach (var s in new ISettingsStore[] { store, memory })
                {
                    // "-b" deletes key "b"; "a=7" splits at the '=' into key "a" and value 7.
                    if (step[0] == '-') s.DeleteKey(step[1..]);
                    else s.SetInt(step[..step.IndexOf('=')], int.Parse(step[(step.IndexOf('=') + 1)..]));
                }
                // Compared after each set or delete, so a read must give the newest value whether
                // it is pending, being written or already stored. No script writes -1, so it
                // stands for a missing key.
                foreach (var key in new[] { "a", "b", "c", "d", "e" })
                    Assert.Equal(memory.GetInt(key, -1), store.GetInt(key, -1));
            }
        }
        // Checked after the block so that errors from the final write in Dispose count too.
        Assert.Equal(0, log.ErrorCount);
        using var reopened = Open(dir);
        foreach (var key in new[] { "a", "b", "c", "d", "e" })
        {
            Assert.Equal(memory.HasKey(key), reopened.HasKey(key));
            Assert.Equal(memory.GetInt(key, -1), reopened.GetInt(key, -1));
        }
    }

    // Readers keep a value while the change count stands, so every way of changing what a read
    // returns must move it, on disk as in memory, and reads and hand-overs must not.
    public static TheoryData<string, Action<ISettingsStore>> Changes => new()
    {
        { "set string", s => s.SetString("k", "x") },
        { "set int", s => s.SetInt("k", 2) },
        { "set float", s => s.SetFloat("k", 2.5f) },
        { "set the same value again", s => s.SetInt("a", 1) },
        { "delete a key", s => s.DeleteKey("a") },
        { "delete all", s => s.DeleteAll() },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void EveryWriteOrDeletionMovesTheChangeCountAndReadsDoNot(string _, Action<ISettingsStore> change)
    {
        using var dir = new TempDir();
        using var sqlite = Open(dir);
        foreach (var store in new ISettingsStore[] { sqlite, new MemorySettingsStore() })
        {
            // Gives the delete rows something to remove and makes "set the same value again" a
            // real repeat of a=1.
            store.SetInt("a", 1);
            store.FlushAtFrameEnd();
            var before = store.ChangeCount;
            Assert.True(before >= 0);
            store.GetInt("a", 0);
            store.GetString("k", "");
            store.HasKey("a");
            // The hand-over and the flush come after the count was taken: storing a change does
            // not alter what a read returns, so neither may move it.
            store.FlushAtFrameEnd();
            store.Flush();
            Assert.Equal(before, store.ChangeCount);
            change(store);
            // Strictly greater, even when the same value is set again; the store's type name tells
            // which of the two failed.
            Assert.True(store.ChangeCount > before, store.GetType().Name);
        }
    }

    // A locked file stops the writer thread, never the frame: the changes wait, the failure is
    // logged once on the frame's thread, and the writer tries again after the pause.
    [Fact]
    public void AFileLockedByAnotherProgramHoldsTheWriterAndNotTheFrame()
    {
        using var dir = new TempDir();
        var path = dir.File("settings.db");
        var log = QuietLog();
        var now = new DateTime(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);
        var store = SqliteSettingsStore.Open(path, log);
        store.UtcNow = () => now;
        using (var other = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False"))
        {
            other.Open();
            using var hold = other.BeginTransaction(deferred: false);
            store.SetInt("hits", 1);
            store.FlushAtFrameEnd();
            // Has to return even though the write failed; the change then counts as pending again
            // instead of being lost.
            store.WaitForWriter();
            Assert.Equal(1, store.PendingChanges);
            store.SetInt("hits", 2);
            store.FlushAtFrameEnd();
            // The frame goes on with the new value while the file is still locked and holds
            // neither 1 nor 2.
            Assert.Equal(2, store.GetInt("hits", 0));
        }
        store.FlushAtFrameEnd(); // the next frame's end logs what the writer found
        Assert.True(log.Contains("trying again in 5 s", LogLevel.Error));

        // The pause is measured on the replaced clock, so this jump past 5 s is what lets the
        // writer try again.
        now = now.AddSeconds(6);
        store.FlushAtFrameEnd();
        store.WaitForWriter();
        Assert.Equal(0, store.PendingChanges);
        Assert.True(log.Contains("writing again", LogLevel.Info));
        Assert.Equal(1, log.ErrorCount);
        store.Dispose();
        using var reopened = Open(dir);
        // Two values of the same key waited during the lock, and the newer one has to be what ends
        // up in the file.
        Assert.Equal(2, reopened.GetInt("hits", 0));
    }

    [Fact]
    public void AFlushThatFailsPartWayKeepsNoneOfItsChangesAndWritesThemAllOnceItCan()
    {
        using var dir = new TempDir();
        var path = dir.File("settings.db");
        var log = QuietLog();
        var store = SqliteSettingsStore.Open(path, log);
        store.SetString("kept", "before");
        store.Flush();
        using (var other = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False"))
        {
            other.Open();
            using var refuse = other.CreateCommand();
            // Makes SQLite itself refuse the key 'bad' while other keys still go in, so the flush
            // fails in the middle and not at its start.
            refuse.CommandText = "CREATE TRIGGER refuse BEFORE INSERT ON settings WHEN NEW.key = 'bad' BEGIN SELECT RAISE(ABORT, 'refused'); END;";
            refuse.ExecuteNonQuery();
        }

        // The changes are written in the order made: the first goes in before the refused one fails.
        store.SetString("kept", "after");
        store.SetInt("bad", 1);
        store.DeleteKey("gone");
        store.Flush();
        // Three calls but two pending changes: "gone" was never stored, so deleting it adds
        // nothing to write.
        Assert.Equal(2, store.PendingChanges);
        Assert.True(log.Contains("could not write 2 change(s)", LogLevel.Error));
        // "after" was already inserted when 'bad' was refused. Finding "before" shows that the
        // whole flush is one transaction and was rolled back.
        using (var copy = CopyOf(store, dir)) Assert.Equal("before", copy.GetString("kept", ""));

        using (var other = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False"))
        {
            other.Open();
            using var drop = other.CreateCommand();
            drop.CommandText = "DROP TRIGGER refuse;";
            drop.ExecuteNonQuery();
        }
        // Tried at once, with no clock moved forward: the pause after a locked file does not apply
        // to a refused statement.
        store.Flush();
        Assert.Equal(0, store.PendingChanges);
        store.Dispose();
        using var reopened = SqliteSettingsStore.Open(path, log);
        Assert.Equal(("after", 1), (reopened.GetString("kept", ""), reopened.GetInt("bad", 0)));
    }

    // Databases that open fine but that the store cannot use: each is set aside whole with
    // one error naming the kept file, and a fresh store starts that keeps what it is given.
    [Theory]
    [InlineData("null key", "CREATE TABLE settings(key TEXT, kind INTEGER, value); INSERT INTO settings VALUES (NULL, 1, 5), ('ok', 1, 2);")]
    [InlineData("null kind", "CREATE TABLE settings(key TEXT PRIMARY KEY NOT NULL, kind INTEGER, value); INSERT INTO settings VALUES ('k', NULL, 5);")]
    [InlineData("missing column", "CREATE TABLE settings(key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL); INSERT INTO settings VALUES ('k', 1);")]
    [InlineData("no primary key", "CREATE TABLE settings(key TEXT NOT NULL, kind INTEGER NOT NULL, value); INSERT INTO settings VALUES ('k', 1, 5);")]
    [InlineData("a view", "CREATE TABLE other(a); INSERT INTO other VALUES (1); CREATE VIEW settings AS SELECT 'k' AS key, 1 AS kind, a AS value FROM other;")]
    public void ADatabaseTheStoreCannotUseIsSetAsideAndAFreshStoreStarts(string _, string sql)
    {
        using var dir = new TempDir();
        var path = dir.File("settings.db");
        using (var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False"))
        {
            // SQLite itself accepts each of these files, so the store can only find the trouble in
            // the settings table or its rows.
            db.Open();
            using var cmd = db.CreateCommand();
            cmd.CommandText = sql;
            cmd.ExecuteNonQuery();
        }
        var log = QuietLog();

        using (var store = SqliteSettingsStore.Open(path, log))
        {
            Assert.True(store.IsPersistent);
            // Some cases hold a readable row for "k", as the view does. It must not be carried
            // over into the fresh store.
            Assert.False(store.HasKey("k"));
            store.SetInt("fresh", 1);
        }

        var aside = Assert.Single(Directory.GetFiles(dir.Path, "settings.db.corrupt-*"));
        Assert.Equal(1, log.ErrorCount);
        Assert.True(log.Contains(Path.GetFileName(aside), LogLevel.Error), "the error line names the kept file");
        using var reopened = SqliteSettingsStore.Open(path, log);
        Assert.Equal(1, reopened.GetInt("fresh", 0));
        // Still one error after reopening: the replacement file has to open without any complaint.
        Assert.Equal(1, log.ErrorCount);
    }

    [Fact]
    public void AFileLockedByAnotherProgramAtStartGivesAMemoryStoreWithinTheBusyWait()
    {
        using var dir = new TempDir();
        var path = dir.File("settings.db");
        // Creates a healthy file and closes it again, since the journal mode below can only be
        // changed while no other connection is open.
        using (var store = Open(dir)) store.SetInt("saved", 4);
        using var other = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False");
        other.Open();
        using (var cmd = other.CreateCommand())
        {
            // In write-ahead-log mode an exclusive transaction would still let others read. Going
            // back to the rollback journal first makes the lock block readers too, so the store
            // cannot even load its rows.
            cmd.CommandText = "PRAGMA journal_mode=DELETE; BEGIN EXCLUSIVE; INSERT INTO settings VALUES ('held', 1, 1);";
            cmd.ExecuteNonQuery();
        }
        var log = QuietLog();
        var clock = System.Diagnostics.Stopwatch.StartNew();

        using var locked = SqliteSettingsStore.Open(path, log);

        // The driver's own wait is 30 s; the store gives up after its busy wait of one second.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), $"opening took {clock.Elapsed}");
        Assert.False(locked.IsPersistent);
        var error = Assert.Single(log.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains("locked by another program", error.Message);
        // A locked file is healthy and belongs to someone else as well, so it must not be moved
        // aside like a damaged one.
        Assert.Empty(Directory.GetFiles(dir.Path, "*.corrupt-*"));
    }

    [Fact]
    public void ATruncatedDatabaseIsSetAside()
    {
        using var dir = new TempDir();
        var path = dir.File("settings.db");
        using (var store = SqliteSettingsStore.Open(path, QuietLog()))
        {
            // 2000 values of 100 characters make about 200,000 characters, enough for the database
            // to span many pages.
            for (var i = 0; i < 2000; i++) store.SetString("key" + i, new string('x', 100));
        }
        var bytes = File.ReadAllBytes(path);
        // Shows that closing the store moved the data from the log into the main file. Half of
        // more than 8192 bytes is over 4096, so the SQLite header survives the cut and the damage
        // is missing pages, not an unknown format.
        Assert.True(bytes.Length > 8192);
        File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);

        var log = QuietLog();
        using var fresh = SqliteSettingsStore.Open(path, log);
        Assert.Equal(1, log.ErrorCount);
        Assert.Single(Directory.GetFiles(dir.Path, "settings.db.corrupt-*"));
        Assert.False(fresh.HasKey("key0"));
    }

    [Fact]
    public void AStoreThatCannotBeOpenedWorksInMemoryAndTouchesNothing()
    {
        using var dir = new TempDir();
        var path = dir.File("settings.db");
        Directory.CreateDirectory(path); // something that is no file stands where the store should be
        var log = QuietLog();

        using var store = SqliteSettingsStore.Open(path, log);
        store.SetInt("k", 5);
        // Must not throw or lose the value although there is no file to write to.
        store.Flush();

        Assert.False(store.IsPersistent);
        Assert.Equal(5, store.GetInt("k", 0));
        Assert.True(log.Contains("kept in memory only", LogLevel.Error));
        // Unlike a damaged file, the directory stays where it is, and the check below finds
        // nothing set aside.
        Assert.True(Directory.Exists(path));
        Assert.Empty(Directory.GetFiles(dir.Path, "*.corrupt-*"));
    }

    [Fact]
    public void TwoFilesSetAsideInTheSameSecondAreBothKept()
    {
        using var dir = new TempDir();
        var path = dir.File("GamePlayDB.dat");
        var now = new DateTime(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);
        File.WriteAllText(path, "one");
        File.WriteAllText(path + "-wal", "one-wal");
        // The suffix names a companion file to be kept along with the database, under the same new
        // name plus that suffix.
        var first = CorruptFiles.SetAside(path, now, "-wal");
        File.WriteAllText(path, "two");
        var second = CorruptFiles.SetAside(path, now, "-wal");

        Assert.Equal(path + ".corrupt-20260501T120000Z", first);
        // The stamp goes down to the second, so the same now gives the same name twice. The second
        // file gets "-2" at the end instead of overwriting the first.
        Assert.Equal(first + "-2", second);
        Assert.Equal("one", File.ReadAllText(first));
        Assert.Equal("one-wal", File.ReadAllText(first + "-wal"));
        Assert.Equal("two", File.ReadAllText(second));
        Assert.False(File.Exists(path));
    }
}
