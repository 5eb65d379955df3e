namespace OrbitMerge.Game.Persistence;

/// <summary>
/// One background thread that writes record files, so no frame waits on the disk. The frame
/// hands over the newest bytes of a record; when older bytes of the same record still wait,
/// they are dropped (only the newest state matters), so a slow disk costs writes, not memory.
/// Each write goes to a temporary file beside the record, is flushed to the disk, and is then
/// renamed over the record: a process killed at any point leaves the old or the new complete
/// file, and at most the write in flight is lost.
///
/// Buffers travel in a loop: the frame rents one, fills it and submits it; the writer returns
/// it once written or dropped. A record can also be handed over as a copy of the record
/// (<see cref="SubmitCopy"/>): the writer then turns the copy into text itself, into a buffer of
/// its own, and the copy goes back to its record's free copies. Outcomes (a record that fails to write, or writes again after
/// failing) are collected here and read by the frame thread, which owns the log.
/// </summary>
internal sealed class RecordFileWriter
{
    private sealed class Slot(Type record, string path)
    {
        public readonly Type Record = record;
        public readonly string Path = path;

        // One temporary name per record and run, in the form the start-up sweep removes.
        public readonly string TempPath = path + ".tmp-" + Guid.NewGuid().ToString("N");
        public byte[]? Pending;
        public int PendingLength;

        // A copy of the record waiting for its turn (instead of bytes), and the copies that
        // came back from the writer, kept for the next hand-over.
        public object? PendingCopy;
        public readonly Stack<object> FreeCopies = new();

        // Copies the writer added to this record's loop (see SpareCopy).
        public int SparesMade;
        public bool Queued;
        public bool Failing;

        public bool HasPending => Pending is not null || PendingCopy is not null;
    }

    /// <summary>A record whose writes started failing (with the error) or work again (no error).</summary>
    public readonly record struct Outcome(Type Record, string Path, string? Error);

    private readonly object _gate = new();
    private readonly Dictionary<Type, Slot> _slots = new();
    private readonly Queue<Slot> _queue = new();
    private readonly List<byte[]> _free = new();
    private int _largestAsked;
    private int _made;
    // Buffers in the loop: spare, being filled, waiting or being written.
    private int _total;
    private readonly List<Outcome> _outcomes = new();
    private Thread? _thread;
    private int _inFlight;

    // A writer with nothing to do for this long ends its thread; the next submit starts one.
    private static readonly TimeSpan IdleExit = TimeSpan.FromSeconds(2);

    /// <summary>Writes done since the start (for the benchmark and tests).</summary>
    public int Written { get; private set; }

    /// <summary>Submitted bytes that a newer state of the same record replaced before they were written.</summary>
    public int Dropped { get; private set; }

    /// <summary>Time the writes took, temporary file to rename (what a kill can catch in flight).</summary>
    public double WriteMillisecondsTotal { get; private set; }

    public double WriteMillisecondsMax { get; private set; }

    /// <summary>
    /// A buffer of at least <paramref name="length"/> bytes: the smallest spare that fits, so the
    /// spares too small for this record stay for the smaller ones. A new one is made only when
    /// none fits (the first writes, or a record that grew past every spare at once); the writer
    /// thread then tops the spares up to the sizes asked for (see <see cref="TopUp"/>).
    /// </summary>
    public byte[] Rent(int length)
    {
        lock (_gate)
        {
            if (length > _largestAsked) _largestAsked = length;
            var best = -1;
            for (var i = 0; i < _free.Count; i++)
                if (_free[i].Length >= length && (best < 0 || _free[i].Length < _free[best].Length)) best = i;
            if (best >= 0)
            {
                var b = _free[best];
                _free[best] = _free[^1];
                _free.RemoveAt(_free.Count - 1);
                return b;
            }
            _made++;
            _total++;
        }
        return new byte[SizeFor(length)];
    }

    // Half again as much room as asked, to a power of two: a record that grows a little between
    // writes still fits the buffers made for it.
    private static int SizeFor(int length) =>
        Math.Max(1024, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)(length + length / 2)));

    /// <summary>Buffers made on the frame thread since the start (for the benchmark and tests).</summary>
    public int BuffersMade { get { lock (_gate) return _made; } }

    /// <summary>
    /// On the writer thread, after a write. At any time each record may have one set of bytes
    /// waiting, one more is being written and the frame fills the next: that many buffers of the
    /// largest size asked for keep the frame from ever making one. Spares smaller than that are
    /// replaced, and the missing ones made, here rather than on the frame thread.
    /// </summary>
    private void TopUp()
    {
        int need, size;
        lock (_gate)
        {
            if (_largestAsked == 0) return;
            size = SizeFor(_largestAsked);
            need = Math.Max(0, _slots.Count + 2 - _total);
            foreach (var b in _free) if (b.Length < size) need++;
            if (need == 0) return;
        }
        // Made before the small ones leave, so the frame never finds the spares empty meanwhile.
        var made = new byte[need][];
        for (var i = 0; i < need; i++) made[i] = new byte[size];
        lock (_gate)
        {
            for (var i = _free.Count - 1; i >= 0; i--)
            {
                if (_free[i].Length >= size) continue;
                _free[i] = _free[^1];
                _free.RemoveAt(_free.Count - 1);
                _total--;
            }
            _free.AddRange(made);
            _total += need;
        }
    }

    /// <summary>Hands the first <paramref name="length"/> bytes of <paramref name="buffer"/> to the writer; the buffer is its own from now on.</summary>
    public void Submit(Type record, string path, byte[] buffer, int length)
    {
        lock (_gate)
        {
            var slot = SlotOf(record, path);
            DropPending(slot, counted: true);
            slot.Pending = buffer;
            slot.PendingLength = length;
            Enqueue(slot);
        }
    }

    /// <summary>
    /// A copy of the record to be written (see <see cref="RecordCopy"/>); the copy is the
    /// writer's from now on and comes back through <see cref="RentCopy"/> once written or dropped.
    /// </summary>
    public void SubmitCopy(Type record, string path, object copy)
    {
        lock (_gate)
        {
            var slot = SlotOf(record, path);
            DropPending(slot, counted: true);
            slot.PendingCopy = copy;
            Enqueue(slot);
        }
    }

    /// <summary>A copy of the record class that the writer is done with, or none.</summary>
    public object? RentCopy(Type record)
    {
        lock (_gate)
            return _slots.TryGetValue(record, out var slot) && slot.FreeCopies.Count > 0 ? slot.FreeCopies.Pop() : null;
    }

    private Slot SlotOf(Type record, string path)
    {
        if (!_slots.TryGetValue(record, out var slot) || slot.Path != path)
        {
            var old = slot;
            _slots[record] = slot = new Slot(record, path);
            if (old is not null && old.HasPending) Released();
            // A record that moved to another folder keeps its spare copies.
            if (old is not null)
                while (old.FreeCopies.Count > 0) slot.FreeCopies.Push(old.FreeCopies.Pop());
        }
        return slot;
    }

    // Under the gate: older waiting bytes or copy of the record give way to newer ones.
    private void DropPending(Slot slot, bool counted)
    {
        if (slot.Pending is { } older)
        {
            _free.Add(older);
            slot.Pending = null;
            if (counted) Dropped++;
        }
        if (slot.PendingCopy is { } olderCopy)
        {
            slot.FreeCopies.Push(olderCopy);
            slot.PendingCopy = null;
            if (counted) Dropped++;
        }
    }

    private void Enqueue(Slot slot)
    {
        if (!slot.Queued)
        {
            slot.Queued = true;
            _queue.Enqueue(slot);
        }
        if (_thread is null)
        {
            _thread = new Thread(Run) { IsBackground = true, Name = "Record writer" };
            _thread.Start();
        }
        // Only the writer waits for new work; a drain waiting for the queue to empty has
        // nothing to gain from more of it. A writer busy with a write takes the queue when it
        // comes back under the gate, so only a sleeping one is woken.
        if (_writerSleeps) Monitor.PulseAll(_gate);
    }

    // Under the gate: the writer thread sleeps in its wait for work.
    private bool _writerSleeps;

    /// <summary>True while bytes of the record wait for their turn (not counting a write in flight).</summary>
    public bool IsWaiting(Type record)
    {
        lock (_gate) return _slots.TryGetValue(record, out var slot) && slot.HasPending;
    }

    /// <summary>Forgets waiting bytes of a record (its file is being deleted); a write in flight still ends.</summary>
    public void Cancel(Type record)
    {
        lock (_gate)
        {
            if (_slots.TryGetValue(record, out var slot) && slot.HasPending)
            {
                DropPending(slot, counted: false);
                Released();
            }
        }
    }

    /// <summary>
    /// Counts the times waiting bytes of some record stopped waiting (the writer took them, or
    /// they were dropped); while it stays the same, every record <see cref="IsWaiting"/> said
    /// waits is still waiting.
    /// </summary>
    public long Releases => Volatile.Read(ref _releases);

    private long _releases;

    // Under the gate.
    private void Released() => Volatile.Write(ref _releases, _releases + 1);

    /// <summary>Blocks until everything submitted so far is on the disk (or has failed).</summary>
    public void Drain()
    {
        lock (_gate)
        {
            while (_queue.Count > 0 || _inFlight > 0) Monitor.Wait(_gate);
        }
    }

    /// <summary>Moves the outcomes collected since the last call into <paramref name="into"/>.</summary>
    public void TakeOutcomes(List<Outcome> into)
    {
        // Asked at the end of every frame, and outcomes are rare: no lock while there is none.
        // One that arrives meanwhile is taken at the next call.
        if (Volatile.Read(ref _outcomeCount) == 0) return;
        lock (_gate)
        {
            if (_outcomes.Count == 0) return;
            into.AddRange(_outcomes);
            _outcomes.Clear();
            Volatile.Write(ref _outcomeCount, 0);
        }
    }

    private int _outcomeCount;

    private void Run()
    {
        while (true)
        {
            Slot slot;
            byte[]? bytes;
            int length;
            object? copy;
            lock (_gate)
            {
                while (_queue.Count == 0)
                {
                    _writerSleeps = true;
                    var woken = Monitor.Wait(_gate, IdleExit);
                    _writerSleeps = false;
                    if (woken || _queue.Count > 0) continue;
                    _thread = null;
                    return;
                }
                slot = _queue.Dequeue();
                slot.Queued = false;
                if (!slot.HasPending) { Monitor.PulseAll(_gate); continue; }
                bytes = slot.Pending;
                length = slot.PendingLength;
                copy = slot.PendingCopy;
                slot.Pending = null;
                slot.PendingCopy = null;
                Released();
                _inFlight++;
            }

            string? error = null;
            var started = System.Diagnostics.Stopwatch.GetTimestamp();
            try
            {
                var span = bytes is not null ? bytes.AsSpan(0, length) : TextOf(copy!);
                WriteAtomically(slot.Path, slot.TempPath, span);
            }
            catch (Exception e) { error = e.Message; }
            var ms = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            // Before the write counts as done, so a drained writer has its spares ready.
            TopUp();
            var spare = copy is not null ? SpareCopy(slot, copy) : null;

            lock (_gate)
            {
                if (bytes is not null) _free.Add(bytes);
                // The spare under the written copy: the frame takes the written one first.
                if (spare is not null) slot.FreeCopies.Push(spare);
                if (copy is not null) slot.FreeCopies.Push(copy);
                _inFlight--;
                Written++;
                WriteMillisecondsTotal += ms;
                WriteMillisecondsMax = Math.Max(WriteMillisecondsMax, ms);
                if ((error is not null) != slot.Failing)
                {
                    slot.Failing = error is not null;
                    _outcomes.Add(new Outcome(slot.Record, slot.Path, error));
                    Volatile.Write(ref _outcomeCount, _outcomes.Count);
                }
                Monitor.PulseAll(_gate);
            }
        }
    }

    /// <summary>
    /// On the writer thread, with the copy just written still its own: a record may have one
    /// copy waiting and one being written while the frame fills the next, so it keeps three in
    /// its loop. A missing one is made here, its lists filled from the written copy so that
    /// they already have the room the record needs, rather than by the frame on a busy disk.
    /// </summary>
    private object? SpareCopy(Slot slot, object written)
    {
        lock (_gate)
        {
            var inLoop = slot.FreeCopies.Count + (slot.PendingCopy is null ? 0 : 1) + 1;
            if (inLoop >= 3 || slot.SparesMade >= 2) return null;
            slot.SparesMade++;
        }
        if (RecordCopy.For(slot.Record) is not { } copier) return null;
        var spare = RecordCopy.Create(slot.Record);
        copier(written, spare);
        return spare;
    }

    // The writer thread's own buffer for records handed over as copies.
    private readonly System.Buffers.ArrayBufferWriter<byte> _json = new(4096);
    private System.Text.Json.Utf8JsonWriter? _jsonWriter;

    private ReadOnlySpan<byte> TextOf(object copy)
    {
        _json.ResetWrittenCount();
        if (_jsonWriter is null) _jsonWriter = RecordJson.CreateWriter(_json);
        else _jsonWriter.Reset(_json);
        RecordJson.Write(_jsonWriter, copy);
        return _json.WrittenSpan;
    }

    /// <summary>Temporary file, flushed to the disk, renamed over the record; the temporary file never stays behind.</summary>
    internal static void WriteAtomically(string path, string temp, ReadOnlySpan<byte> bytes)
    {
        try
        {
            using (var handle = OpenTemp(path, temp))
            {
                RandomAccess.Write(handle, bytes, 0);
                RandomAccess.FlushToDisk(handle);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    private static Microsoft.Win32.SafeHandles.SafeFileHandle OpenTemp(string path, string temp)
    {
        try { return File.OpenHandle(temp, FileMode.Create, FileAccess.Write, FileShare.None); }
        catch (DirectoryNotFoundException)
        {
            // The data folder went away during the run: make it again, as the first write did.
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
            return File.OpenHandle(temp, FileMode.Create, FileAccess.Write, FileShare.None);
        }
    }
}
