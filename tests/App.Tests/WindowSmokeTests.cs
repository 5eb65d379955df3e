/*
 * Runs the real game in a window as a separate process and judges it by what it leaves behind:
 * exit code, screenshot, report and error text. The screenshot is decoded by Png, a small reader
 * that returns the size and the number of distinct colours, enough to tell a drawn frame from a
 * blank one. Each run gets its own temporary folder for data and output.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text.Json;
using OrbitMerge.TestSupport;

namespace OrbitMerge.App.Tests;

public class WindowSmokeTests
{
    [WindowTheory]
    [InlineData("game")]
    [InlineData("--demo")]
    public void TheWindowRuns120FramesAndLeavesAScreenshotAndACleanReport(string scene)
    {
        using var dir = new TempDir();
        var shot = dir.File("shot.png");
        var report = dir.File("r.json");
        var args = new List<string> { "--frames", "120", "--screenshot", shot, "--report", report, "--data-dir", dir.File("data"), "--seed", "7" };
        // "game" only labels the default scene and is not an argument the program receives.
        if (scene != "game") args.Add(scene);
        var r = AppProcess.Run(args.ToArray());
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Error}");

        var (width, height, colours) = Png.Read(File.ReadAllBytes(shot));
        // The picture may be any whole multiple of 540 x 960, the same in both directions: 1080 x
        // 1920 passes as 2 and 2.
        Assert.True(width % 540 == 0 && height % 960 == 0 && width / 540 == height / 960, $"The screenshot is {width} x {height}, not the 9:16 view.");
        Assert.True(colours > 200, $"The screenshot has only {colours} distinct colours: the frame looks blank.");

        using var json = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal(120, json.RootElement.GetProperty("frames").GetInt32());
        Assert.Equal(0, json.RootElement.GetProperty("errors").GetInt32());
        foreach (var name in new[] { "updateMeanMs", "updateP99Ms", "drawMeanMs", "drawP99Ms" })
            Assert.True(json.RootElement.TryGetProperty(name, out _), $"A window report has {name}.");
    }

    [WindowFact]
    public void AScreenshotThatCannotBeWrittenFailsTheRunWithAMessage()
    {
        using var dir = new TempDir();
        // A file stands where a folder is needed, so the write fails whatever permissions the test
        // runs with.
        var blocker = dir.File("taken");
        File.WriteAllText(blocker, "a file where the screenshot's folder should be");
        var shot = Path.Combine(blocker, "shot.png");
        var r = AppProcess.Run("--frames", "5", "--screenshot", shot, "--data-dir", dir.File("data"));
        Assert.Equal(1, r.ExitCode);
        Assert.Contains(shot, r.Error);
    }
}

/// <summary>Just enough PNG reading for the screenshot check: 8-bit RGB or RGBA, non-interlaced.</summary>
internal static class Png
{
    /// <summary>
    /// Gathers the compressed data from the chunks, inflates it, undoes each row's filter and
    /// counts the colours. Unsupported formats fail or throw, so they cannot return a misleading
    /// count.
    /// </summary>
    public static (int Width, int Height, int DistinctColours) Read(byte[] file)
    {
        Assert.True(file.AsSpan(0, 8).SequenceEqual(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }), "Not a PNG file.");
        int width = 0, height = 0, channels = 0;
        // A PNG may split its one compressed stream over several IDAT chunks, so they are joined
        // before inflating.
        var idat = new MemoryStream();
        for (var at = 8; at < file.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(file, at + 4, 4);
            var data = file.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                // Within IHDR, byte 8 is the bit depth, byte 9 the colour type and byte 12 the
                // interlace method.
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                Assert.Equal(8, data[8]);
                channels = data[9] switch { 2 => 3, 6 => 4, var t => throw new InvalidDataException($"PNG colour type {t} is not read here.") };
                Assert.Equal(0, data[12]);
            }
            else if (type == "IDAT") idat.Write(data);
            // A chunk is 4 bytes of length, 4 of type, the data and a 4-byte checksum, so the next
            // one starts 12 + length further on.
            at += 12 + length;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var stride = width * channels;
        // Each row is stored with one filter byte in front of its pixels, hence stride + 1.
        var raw = new byte[(stride + 1) * height];
        z.ReadExactly(raw);
        // The row above the first counts as all zeros, which a new array already is. After each
        // row the two buffers swap, so prev holds decoded pixels.
        var prev = new byte[stride];
        var line = new byte[stride];
        var colours = new HashSet<int>();
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, line, 0, stride);
            for (var i = 0; i < stride; i++)
            {
                // a is the same channel one pixel to the left, b the one above and c the one above
                // left; left of the first pixel they are 0. The loop must run left to right, since
                // a is read from bytes already decoded.
                int a = i >= channels ? line[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                // The sum wraps at 256 as the format requires: 250 + 10 is stored as 4.
                line[i] = (byte)(line[i] + filter switch
                {
                    0 => 0, 1 => a, 2 => b, 3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"PNG filter {filter}."),
                });
            }
            // Only red, green and blue are packed into the key, so pixels that differ in alpha
            // alone count as one colour.
            for (var x = 0; x < width; x++)
                colours.Add(line[x * channels] << 16 | line[x * channels + 1] << 8 | line[x * channels + 2]);
            (prev, line) = (line, prev);
        }
        return (width, height, colours.Count);
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For a = 10, b = 20,
    /// c = 12 the estimate is 18, the distances are 8, 2 and 6, and b wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
