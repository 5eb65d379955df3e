using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using OrbitMerge.Engine;
using OrbitMerge.Engine.Storage;

namespace OrbitMerge.Game.Persistence;

/// <summary>
/// How the record files are kept. The pass phrase and salt of the optional encryption are
/// configuration, handed in by the host; the values below are only the defaults it ships with.
/// </summary>
public sealed class SaveStoreOptions
{
    public const string DefaultPassPhrase = "+Qw7Lz!+";

    /// <summary>The shipped 13-byte salt ("OrbitMergeSlt" in ASCII).</summary>
    public static byte[] DefaultSalt => "OrbitMergeSlt"u8.ToArray();

    public string PassPhrase { get; init; } = DefaultPassPhrase;

    /// <summary>Must hold at least 8 bytes (PBKDF2's minimum).</summary>
    public byte[] Salt { get; init; } = DefaultSalt;

    /// <summary>Whether the records are written and read encrypted. The game writes them in the clear.</summary>
    public bool Encrypt { get; init; }
}

/// <summary>
/// Loads and writes the record files "&lt;class name&gt;.dat" in the world's data folder. A world
/// without a data folder keeps its records in memory only (tests).
///
/// Two faults are mended here: a write goes to a temporary file in the same folder that is
/// then renamed over the old one, so a process killed mid-write leaves the old or the new
/// complete file, never a torn one; and a file that cannot be read as a record (truncated,
/// garbage, encrypted with other settings) is set aside as "&lt;name&gt;.corrupt-&lt;UTC time&gt;"
/// with an error naming it, and the game starts from a fresh record instead of crashing.
/// A file that parses but holds what play never makes (a number too large for its field,
/// lists far longer than any field holds, a file many times the size of a full record) is
/// set aside the same way; a value that is merely out of range (a negative balance or
/// level) is replaced by its initial value with a warning naming it.
/// </summary>
public sealed class SaveStore
{
    public const string Extension = ".dat";

    /// <summary>A record file larger than this is no record the game wrote (a full field is a few tens of KB).</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;

    private readonly World _world;

    // Records whose last write failed: each is reported once until it writes again.
    private readonly HashSet<Type> _writeFailing = new();

    // Records changed during the current frame, written once at its end: the money record
    // changes on every income tick, many times a frame.
    private readonly Dictionary<Type, (object Record, bool Encrypt)> _pending = new();
    private readonly List<(object Record, bool Encrypt)> _flushing = new();

    // Records whose file is there but cannot be read (no permission, a disk error). They live
    // in memory for this run and are never written: a write would replace the player's file,
    // which may well be intact, with a fresh record.
    private readonly HashSet<Type> _unreadable = new();

    public SaveStore(World world, SaveStoreOptions options)
    {
        _world = world;
        Options = options;
        if (options.Salt is null || options.Salt.Length < 8)
            throw new ArgumentException($"The save salt must hold at least 8 bytes, but holds {options.Salt?.Length ?? 0}.", nameof(options));
        ArgumentNullException.ThrowIfNull(options.PassPhrase);
        world.FrameEnding += Flush;
        SweepTemporaryFiles();
    }

    /// <summary>
    /// Removes the temporary files of writes that a killed process never finished
    /// ("&lt;name&gt;.dat.tmp-&lt;32 hex digits&gt;"). Only one game runs on a data folder, so at
    /// start-up every such file is stale; files of any other name are left alone.
    /// </summary>
    private void SweepTemporaryFiles()
    {
        if (Folder is not { } folder || !Directory.Exists(folder)) return;
        var removed = 0;
        try
        {
            foreach (var file in Directory.EnumerateFiles(folder, "*" + Extension + TempMarker + "*"))
            {
                if (!IsOwnTemporaryFile(Path.GetFileName(file))) continue;
                try { File.Delete(file); removed++; }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        if (removed > 0) _world.Log.Info($"Removed {removed} unfinished record write(s) left by an earlier run.");
    }

    private const string TempMarker = ".tmp-";

    internal static bool IsOwnTemporaryFile(string name)
    {
        var at = name.LastIndexOf(Extension + TempMarker, StringComparison.Ordinal);
        if (at <= 0) return false;
        var suffix = name.AsSpan(at + Extension.Length + TempMarker.Length);
        if (suffix.Length != 32) return false;
        foreach (var c in suffix)
            if (!char.IsAsciiHexDigitLower(c)) return false;
        return true;
    }

    public SaveStoreOptions Options { get; }

    /// <summary>The data folder, or none when records live in memory only.</summary>
    public string? Folder => _world.DataPath;

    /// <summary>The file of a record class, or none without a data folder.</summary>
    public string? PathOf(Type recordType) => Folder is null ? null : Path.Combine(Folder, recordType.Name + Extension);

    /// <summary>The record from its file, or a fresh one when there is no (readable) file.</summary>
    public T Load<T>(bool encrypt) where T : class, new() => Read<T>(encrypt) ?? new T();

    /// <summary>The record from its file, or none when the file is missing or was set aside as unreadable.</summary>
    public T? Read<T>(bool encrypt) where T : class, new()
    {
        var path = PathOf(typeof(T));
        if (path is null || !File.Exists(path)) return null;
        string text;
        try
        {
            var size = new FileInfo(path).Length;
            if (size > MaxFileBytes) return Damaged<T>(path, $"{size} bytes, far more than any record the game writes");
            text = File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lock (_unreadable) _unreadable.Add(typeof(T));
            _world.Log.Error($"Record file {Path.GetFileName(path)} cannot be read ({e.Message}); this run keeps a fresh record in memory only and leaves the file as it is.");
            return null;
        }
        var record = new T();
        try
        {
            if (encrypt) text = CryptoHelper.Decrypt(text, Options.PassPhrase, Options.Salt);
            RecordJson.Read(text, record, problem => _world.Log.Warning($"{Path.GetFileName(path)}: {problem}"));
        }
        catch (RecordDamagedException e)
        {
            return Damaged<T>(path, e.Message);
        }
        catch (Exception e) when (e is JsonException or FormatException or CryptographicException or ArgumentException)
        {
            return Damaged<T>(path, $"{e.GetType().Name}: {e.Message}");
        }
        if ((record as IRecordLoaded)?.OnLoaded(problem => _world.Log.Warning($"{Path.GetFileName(path)}: {problem}")) is { } refused)
            return Damaged<T>(path, refused);
        return record;
    }

    private T? Damaged<T>(string path, string reason) where T : class
    {
        string aside;
        try { aside = SetAside(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lock (_unreadable) _unreadable.Add(typeof(T));
            _world.Log.Error($"Record file {Path.GetFileName(path)} is damaged ({reason}) and cannot be set aside ({e.Message}); this run keeps a fresh record in memory only.");
            return null;
        }
        _world.Log.Error($"Record file {Path.GetFileName(path)} could not be read ({reason}); kept it as {Path.GetFileName(aside)} and started a fresh record.");
        return null;
    }

    /// <summary>True when the record's file exists and yields a record.</summary>
    public bool Validate<T>(bool encrypt) where T : class, new()
    {
        Flush();
        var path = PathOf(typeof(T));
        if (path is null || !File.Exists(path)) return false;
        try
        {
            var text = File.ReadAllText(path, Encoding.UTF8);
            if (encrypt) text = CryptoHelper.Decrypt(text, Options.PassPhrase, Options.Salt);
            RecordJson.Read(text, new T(), _ => { });
            return true;
        }
        catch (Exception e) when (e is JsonException or FormatException or CryptographicException or ArgumentException or IOException)
        {
            return false;
        }
    }

    /// <summary>The text a record is written as (before any encryption).</summary>
    public static string TextOf(object record) => RecordJson.Write(record);

    /// <summary>
    /// Writes the whole record. During a frame the write waits for the end of that frame
    /// (however many times the record changed, it is written once), so a killed process
    /// loses at most the current frame's changes, as with the settings store; outside a
    /// frame (start-up, quit, tools) it is written at once.
    /// </summary>
    public void Save(object record, bool encrypt)
    {
        if (_world.InFrame)
        {
            lock (_pending) _pending[record.GetType()] = (record, encrypt);
            return;
        }
        SaveNow(record, encrypt);
    }

    /// <summary>Writes every record changed since the last flush.</summary>
    public void Flush()
    {
        lock (_pending)
        {
            if (_pending.Count == 0) return;
            foreach (var entry in _pending.Values) _flushing.Add(entry);
            _pending.Clear();
        }
        foreach (var (record, encrypt) in _flushing) SaveNow(record, encrypt);
        _flushing.Clear();
    }

    /// <summary>
    /// Writes the whole record now. A failing disk is logged (once until a write
    /// succeeds again) rather than thrown into the game: the record in memory stays right
    /// and the next change writes it again.
    /// </summary>
    private void SaveNow(object record, bool encrypt)
    {
        var path = WritablePathOf(record.GetType());
        if (path is null) return;
        var text = Serialise(record, encrypt);
        var type = record.GetType();
        try
        {
            WriteAtomically(path, text);
            bool wasFailing;
            lock (_writeFailing) wasFailing = _writeFailing.Remove(type);
            if (wasFailing) _world.Log.Info($"{Path.GetFileName(path)} is written again.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            bool first;
            lock (_writeFailing) first = _writeFailing.Add(type);
            if (first) _world.Log.Error($"Could not write {Path.GetFileName(path)}: {e.Message}");
        }
    }

    /// <summary>Serialises now (on the caller's thread) and writes in the background; the callback runs there too.</summary>
    public Task SaveAsync(object record, bool encrypt, Action? callback)
    {
        var path = WritablePathOf(record.GetType());
        var text = path is null ? null : Serialise(record, encrypt);
        return Task.Run(() =>
        {
            try
            {
                if (path is not null && text is not null) WriteAtomically(path, text);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _world.Log.Error($"Could not write {Path.GetFileName(path)}: {e.Message}");
            }
            callback?.Invoke();
        });
    }

    public void Delete(Type recordType)
    {
        lock (_pending) _pending.Remove(recordType);
        var path = PathOf(recordType);
        if (path is not null && File.Exists(path)) File.Delete(path);
        // Gone at the player's wish: the next record of this kind may be written again.
        lock (_unreadable) _unreadable.Remove(recordType);
    }

    private string? WritablePathOf(Type recordType)
    {
        lock (_unreadable) return _unreadable.Contains(recordType) ? null : PathOf(recordType);
    }

    private string Serialise(object record, bool encrypt)
    {
        var text = RecordJson.Write(record);
        return encrypt ? CryptoHelper.Encrypt(text, Options.PassPhrase, Options.Salt) : text;
    }

    internal static void WriteAtomically(string path, string text)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        var temp = Path.Combine(folder, Path.GetFileName(path) + TempMarker + Guid.NewGuid().ToString("N"));
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                var bytes = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false).GetBytes(text);
                // No fsync: the rename already keeps a killed process from tearing the file,
                // and the money record is written many times a second.
                stream.Write(bytes);
            }
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    private static string SetAside(string path) => CorruptFiles.SetAside(path, DateTime.UtcNow);
}

/// <summary>A record that checks itself after it was read from a file.</summary>
internal interface IRecordLoaded
{
    /// <summary>
    /// Mends values that are out of range (each with a warning). Returns why the record must
    /// be refused as damaged, or none when it may be used.
    /// </summary>
    string? OnLoaded(Action<string> warn);
}

/// <summary>A record file that parses but holds what play never writes.</summary>
internal sealed class RecordDamagedException(string message) : Exception(message);

/// <summary>The range checks records run on what they read.</summary>
internal static class RecordChecks
{
    /// <summary>A list longer than this is far beyond any field: the whole field holds about a thousand planets side by side.</summary>
    public const int MaxListEntries = 1500;

    public static void AtLeast(ref int field, int min, int initial, string name, Action<string> warn)
    {
        if (field >= min) return;
        warn($"member \"{name}\" is {field}, below {min}; using {initial}.");
        field = initial;
    }

    public static void AtLeast(ref float field, float min, float initial, string name, Action<string> warn)
    {
        if (field >= min) return;
        warn($"member \"{name}\" is {field.ToString(System.Globalization.CultureInfo.InvariantCulture)}, below {min}; using {initial}.");
        field = initial;
    }

    public static string? TooLong(int count, string name) =>
        count > MaxListEntries ? $"member \"{name}\" holds {count} entries, far more than play makes ({MaxListEntries} at most)" : null;
}
