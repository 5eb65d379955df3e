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

    // The frame serialises into one reused buffer and hands a copy to the writer thread.
    private readonly RecordFileWriter _writer = new();
    private readonly System.Buffers.ArrayBufferWriter<byte> _json = new(4096);
    private Utf8JsonWriter? _jsonWriter;
    private readonly List<RecordFileWriter.Outcome> _outcomes = new();
    private bool _sceneLoaded;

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
        world.FrameEnding += FlushAtFrameEnd;
        world.Scenes.Loaded += _ => _sceneLoaded = true;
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
    public string? PathOf(Type recordType) =>
        Folder is not { } folder ? null : _paths.GetOrAdd(recordType, static (type, folder) => Path.Combine(folder, type.Name + Extension), folder);

    // Each record's path, made once: records are handed over at the end of many frames.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<Type, string> _paths = new();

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
        Drain();
        var path = PathOf(typeof(T));
        if (path is null || !File.Exists(path)) return false;
        try
        {
            if (new FileInfo(path).Length > MaxFileBytes) return false;
            var text = File.ReadAllText(path, Encoding.UTF8);
            if (encrypt) text = CryptoHelper.Decrypt(text, Options.PassPhrase, Options.Salt);
            var record = new T();
            RecordJson.Read(text, record, _ => { });
            // A record the load would refuse does not count as one.
            return (record as IRecordLoaded)?.OnLoaded(_ => { }) is null;
        }
        catch (Exception e) when (e is JsonException or FormatException or CryptographicException or ArgumentException or IOException or RecordDamagedException)
        {
            return false;
        }
    }

    /// <summary>The text a record is written as (before any encryption).</summary>
    public static string TextOf(object record) => RecordJson.Write(record);

    /// <summary>
    /// Writes the whole record. During a frame the write waits for the end of that frame
    /// (however many times the record changed, it is written once); there the frame
    /// serialises the record and the writer thread puts it on the disk, so no frame waits on
    /// the disk and a killed process loses at most the write in flight. Outside a frame
    /// (start-up, quit, tools) the call returns once the file is written.
    /// </summary>
    public void Save(object record, bool encrypt)
    {
        if (_world.InFrame)
        {
            // The money record is saved on every income tick: once it waits for this frame's
            // end, a later change of the same frame has nothing to add.
            if (ReferenceEquals(Volatile.Read(ref _lastQueued), record)) return;
            lock (_pending)
            {
                var count = _pending.Count;
                _pending[record.GetType()] = (record, encrypt);
                if (_pending.Count != count) _pendingGrew = true;
                _lastQueued = record;
            }
            return;
        }
        HandOverOne(record, encrypt);
        Drain();
    }

    // A record joined the pending list since the last hand-over pass, and the writer's release
    // count that pass saw.
    private bool _pendingGrew;
    private long _releasesSeen = -1;

    // The record put in the pending list last, while it is still there.
    private object? _lastQueued;

    /// <summary>
    /// Hands every record changed since the last flush to the writer. At quit and after a
    /// scene load it also waits until they are written: nothing is left in flight when the
    /// process ends, and a scene starts from records that are on the disk.
    /// </summary>
    public void Flush() => Flush(waitingMayStay: false);

    // The end of a frame. A record whose bytes of an earlier frame still wait for the writer
    // stays changed and is serialised at the end of a later frame, once the writer has taken
    // them: the writer only ever writes the newest bytes it holds, so serialising every
    // frame while it is busy (a headless run makes ten frames in one write) would give it
    // nothing more to write. At quit and after a scene load everything is handed over.
    private void FlushAtFrameEnd() => Flush(waitingMayStay: true);

    private void Flush(bool waitingMayStay)
    {
        var drain = _world.IsQuitting || _sceneLoaded;
        HandOver(waitingMayStay && !drain);
        if (drain)
        {
            _sceneLoaded = false;
            _writer.Drain();
        }
        ReportOutcomes();
    }

    private void HandOver(bool waitingMayStay)
    {
        lock (_pending)
        {
            if (_pending.Count == 0) return;
            // What the last pass left here waited for the writer; while no record's bytes have
            // stopped waiting since and no record joined, they all still wait.
            var releases = _writer.Releases;
            if (waitingMayStay && !_pendingGrew && releases == _releasesSeen) return;
            _pendingGrew = false;
            _releasesSeen = releases;
            foreach (var (type, entry) in _pending)
                if (!waitingMayStay || !_writer.IsWaiting(type)) _flushing.Add(entry);
            if (_flushing.Count == _pending.Count) _pending.Clear();
            else
                foreach (var entry in _flushing) _pending.Remove(entry.Record.GetType());
            if (_flushing.Count > 0) _lastQueued = null;
        }
        for (var i = 0; i < _flushing.Count; i++) HandOverOne(_flushing[i].Record, _flushing[i].Encrypt);
        _flushing.Clear();
    }

    /// <summary>
    /// Gives the writer the record's state of this moment: a copy of its fields, which the
    /// writer turns into text on its own thread (the frame only copies), or, for an encrypted
    /// record or one the copy cannot hold, its bytes made here.
    /// </summary>
    private void HandOverOne(object record, bool encrypt)
    {
        var type = record.GetType();
        if (encrypt || RecordCopy.For(type) is not { } copier)
        {
            SaveNow(record, encrypt);
            return;
        }
        var path = WritablePathOf(type);
        if (path is null) return;
        var copy = _writer.RentCopy(type);
        if (copy is null)
        {
            copy = RecordCopy.Create(type);
            CopiesMade++;
        }
        copier(record, copy);
        _writer.SubmitCopy(type, path, copy);
    }

    /// <summary>
    /// Hands over every changed record, waits until everything handed to the writer is on the
    /// disk (or failed), then logs what failed.
    /// </summary>
    public void Drain()
    {
        HandOver(waitingMayStay: false);
        _writer.Drain();
        ReportOutcomes();
    }

    /// <summary>Record writes done by the writer thread, and those that a newer state replaced before they were written.</summary>
    public (int Written, int Dropped) WriterCounts => (_writer.Written, _writer.Dropped);

    /// <summary>Record copies and byte buffers the frame had to make because the writer had none spare (for the benchmark).</summary>
    public (int Copies, int Buffers) MadeOnTheFrame => (CopiesMade, _writer.BuffersMade);

    private int CopiesMade { get; set; }

    /// <summary>Mean and longest time of one record write on the writer thread, in milliseconds.</summary>
    public (double MeanMs, double MaxMs) WriterTimes => (_writer.Written == 0 ? 0 : _writer.WriteMillisecondsTotal / _writer.Written, _writer.WriteMillisecondsMax);

    /// <summary>
    /// A failing disk is logged once per record until it writes again, rather than thrown into
    /// the game: the record in memory stays right and the next change writes it again.
    /// </summary>
    private void ReportOutcomes()
    {
        _writer.TakeOutcomes(_outcomes);
        if (_outcomes.Count == 0) return;
        foreach (var (type, path, error) in _outcomes)
        {
            bool changed;
            lock (_writeFailing) changed = error is null ? _writeFailing.Remove(type) : _writeFailing.Add(type);
            if (!changed) continue;
            if (error is null) _world.Log.Info($"{Path.GetFileName(path)} is written again.");
            else _world.Log.Error($"Could not write {Path.GetFileName(path)}: {error}");
        }
        _outcomes.Clear();
    }

    /// <summary>Serialises the record on this thread and hands the bytes to the writer.</summary>
    private void SaveNow(object record, bool encrypt)
    {
        var type = record.GetType();
        var path = WritablePathOf(type);
        if (path is null) return;
        ReadOnlySpan<byte> bytes;
        byte[]? encrypted = null;
        if (encrypt)
        {
            encrypted = Encoding.UTF8.GetBytes(Serialise(record, encrypt));
            bytes = encrypted;
        }
        else
        {
            _json.ResetWrittenCount();
            if (_jsonWriter is null) _jsonWriter = RecordJson.CreateWriter(_json);
            else _jsonWriter.Reset(_json);
            RecordJson.Write(_jsonWriter, record);
            bytes = _json.WrittenSpan;
        }
        var buffer = _writer.Rent(bytes.Length);
        bytes.CopyTo(buffer);
        _writer.Submit(type, path, buffer, bytes.Length);
    }

    /// <summary>Serialises now (on the caller's thread) and writes in the background; the callback runs there too.</summary>
    public Task SaveAsync(object record, bool encrypt, Action? callback)
    {
        SaveNow(record, encrypt);
        return Task.Run(() =>
        {
            _writer.Drain();
            callback?.Invoke();
        });
    }

    public void Delete(Type recordType)
    {
        lock (_pending)
        {
            _pending.Remove(recordType);
            _lastQueued = null;
        }
        // A write still on its way would bring the file back after the delete.
        _writer.Cancel(recordType);
        _writer.Drain();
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
