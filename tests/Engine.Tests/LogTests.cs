/*
 * Checks how a Log behaves when the stream it writes to fails, and which levels reach that stream.
 * An in-memory disk whose capacity a test can shrink and restore stands behind the log, and its
 * bytes outlive the streams opened on it, so the text can be read back after a failure. Time comes
 * from a clock the test moves by hand, because the log tries its file again only after a delay.
 */
using OrbitMerge.Engine.Diagnostics;
using Xunit;

namespace OrbitMerge.Engine.Tests;

public class LogTests
{
    // A stream that fails as a full disk does.
    private sealed class FullDisk : MemoryStream
    {
        /// <summary>
        /// Both overloads throw, so a write fails whether the bytes arrive as an array or as a
        /// span.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => throw new IOException("No space left on device");
        public override void Write(ReadOnlySpan<byte> buffer) => throw new IOException("No space left on device");
    }

    [Fact]
    public void ALogFileThatCannotBeWrittenIsGivenUpAndLoggingGoesOn()
    {
        using var log = new Log { WriteToStandardError = false };
        log.AttachStream(new FullDisk());

        log.Error("Could not write GamePlayDB.dat");
        log.Info("still playing");

        // The failed write adds neither an error nor a line of its own: one Error and one Info
        // call leave a count of 1 and two lines.
        Assert.Equal(1, log.ErrorCount);
        Assert.Equal(2, log.Lines.Count);
    }

    // One file on a disk that can fill up: a write that does not fit lands half-way and fails.
    private sealed class Disk
    {
        public readonly List<byte> Bytes = new();
        /// <summary>
        /// The capacity of the whole disk in bytes, not what is left: a write gets Room minus the
        /// bytes already held.
        /// </summary>
        public int Room = int.MaxValue;

        public string Text => System.Text.Encoding.UTF8.GetString(Bytes.ToArray());

        /// <summary>
        /// A new stream starts at position 0 over the same bytes, so what earlier streams wrote is
        /// still there.
        /// </summary>
        public Stream Open() => new File(this);

        private sealed class File(Disk disk) : Stream
        {
            private long _position;
            public override bool CanRead => true;
            public override bool CanSeek => true;
            public override bool CanWrite => true;
            public override long Length => disk.Bytes.Count;
            public override long Position { get => _position; set => _position = value; }
            public override void Flush() { }
            public override int Read(byte[] buffer, int offset, int count)
            {
                var n = (int)Math.Max(0, Math.Min(count, disk.Bytes.Count - _position));
                disk.Bytes.CopyTo((int)_position, buffer, offset, n);
                _position += n;
                return n;
            }
            public override long Seek(long offset, SeekOrigin origin) =>
                _position = origin switch { SeekOrigin.End => disk.Bytes.Count + offset, SeekOrigin.Current => _position + offset, _ => offset };
            public override void SetLength(long value) => throw new NotSupportedException();
            public override void Write(byte[] buffer, int offset, int count)
            {
                // With 100 bytes held, Room 120 and a count of 50, 20 bytes land and the write
                // then throws. Room may be set below what is held, which makes this negative,
                // hence the floor of zero below.
                var fits = Math.Min(count, disk.Room - disk.Bytes.Count);
                disk.Bytes.AddRange(buffer.Skip(offset).Take(Math.Max(0, fits)));
                // Bytes are added at the end wherever the position was, so the position follows
                // them there.
                _position = disk.Bytes.Count;
                if (fits < count) throw new IOException("No space left on device");
            }
        }
    }

    [Fact]
    public void AfterAFullDiskTheLogFileIsWrittenAgainOnALineOfItsOwnAndSaysWhatItMissed()
    {
        var disk = new Disk();
        var now = new DateTime(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);
        using var log = new Log { WriteToStandardError = false, UtcNow = () => now };
        log.AttachStreams(disk.Open);
        log.Info("first");
        // Twenty more bytes fit, fewer than the message alone, so the next line is cut short.
        disk.Room = disk.Bytes.Count + 20;

        log.Info("this line does not fit on the disk");
        log.Info("lost while the disk is full");
        disk.Room = int.MaxValue;
        log.Info("lost too: the file is left alone for a while");
        // The log reads this variable through its UtcNow delegate, so the addition moves its clock
        // to the moment a retry is due. Until then freed room does not help, which is why three
        // lines are missed.
        now += Log.RetryAfterFailure;
        log.Warning("back");

        var lines = disk.Text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(4, lines.Length);
        Assert.EndsWith("info: first", lines[0]);
        Assert.StartsWith("[", lines[1]); // the torn line ends where the disk did
        Assert.DoesNotContain("does not fit", lines[1]);
        Assert.EndsWith("the log file is written again; 3 line(s) could not be written and are missing here", lines[2]);
        Assert.EndsWith("warning: back", lines[3]);
        // First, three missed lines and back: memory loses nothing, and the notice about missing
        // lines is in the file only.
        Assert.Equal(5, log.Lines.Count);
    }

    [Fact]
    public void DebugLinesAreKeptInMemoryAndWrittenOutOnlyFromTheirLevel()
    {
        var disk = new Disk();
        using var log = new Log { WriteToStandardError = false };
        log.AttachStreams(disk.Open);
        log.Debug("burda");
        log.Info("Check Interval = 0.5");
        // Lowering the level works from here on; the debug line logged earlier stays in memory and
        // is not written afterwards.
        log.FileLevel = LogLevel.Debug;
        log.Debug("MErging balls count = 3");

        Assert.Equal(3, log.Lines.Count);
        Assert.Equal(LogLevel.Debug, log.Lines[0].Level);
        Assert.DoesNotContain("burda", disk.Text);
        Assert.Contains("info: Check Interval = 0.5", disk.Text);
        Assert.Contains("debug: MErging balls count = 3", disk.Text);
    }
}
