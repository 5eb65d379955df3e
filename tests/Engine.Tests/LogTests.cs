using OrbitMerge.Engine.Diagnostics;
using Xunit;

namespace OrbitMerge.Engine.Tests;

public class LogTests
{
    // A stream that fails as a full disk does.
    private sealed class FullDisk : MemoryStream
    {
        public override void Write(byte[] buffer, int offset, int count) => throw new IOException("No space left on device");
        public override void Write(ReadOnlySpan<byte> buffer) => throw new IOException("No space left on device");
    }

    [Fact]
    public void A_log_file_that_cannot_be_written_is_given_up_and_logging_goes_on()
    {
        using var log = new Log { WriteToStandardError = false };
        log.AttachStream(new FullDisk());

        log.Error("Could not write GamePlayDB.dat");
        log.Info("still playing");

        Assert.Equal(1, log.ErrorCount);
        Assert.Equal(2, log.Lines.Count);
    }
}
