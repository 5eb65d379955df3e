/*
 * Checks the desktop host's small parts without opening a window: the display probe, the
 * frame-time statistics, the run report and the font lookup. Each test replaces the outside world
 * with something it controls, such as a delegate for the environment, the socket check or the font
 * query, or a temporary folder, and then reads back the result. The tests share no state, so they
 * can run in any order.
 */
using System.Text.Json;
using OrbitMerge.Desktop;
using OrbitMerge.Desktop.Text;
using OrbitMerge.Engine.Hosting;
using OrbitMerge.TestSupport;

namespace OrbitMerge.App.Tests;

public class HostPiecesTests
{
    /// <summary>
    /// A local display such as ":0" counts only if its socket exists, while "otherhost:0" counts
    /// without one because no local file can vouch for another machine. A name with no display
    /// number ("garbage", ":x") is refused even when the socket check would say yes.
    /// </summary>
    [Theory]
    [InlineData(null, false, false)]
    [InlineData("", false, false)]
    [InlineData(":0", true, true)]
    [InlineData(":0", false, false)]
    [InlineData(":99.0", true, true)]
    [InlineData("unix:1", true, true)]
    [InlineData("otherhost:0", false, true)]
    [InlineData("garbage", true, false)]
    [InlineData(":x", true, false)]
    public void ADisplayCountsOnlyWhenItsServerCanBeReached(string? display, bool socketExists, bool expected)
    {
        var seen = new List<string>();
        var result = DisplayProbe.HasDisplay(name => name == "DISPLAY" ? display : null, path => { seen.Add(path); return socketExists; }, usesX11: true);
        Assert.Equal(expected, result);
        // The screen suffix is dropped before the path is built, so ":99.0" looks for X99, and it
        // looks just once.
        if (display == ":99.0") Assert.Equal("/tmp/.X11-unix/X99", Assert.Single(seen));
    }

    /// <summary>
    /// Nearest rank returns a recorded sample and does not interpolate: 50% of four samples is the
    /// second (2), and 75% is the third (150). Fractional values come back rounded up, 0.3186 as
    /// 0.319 and 12.341 as 12.35, so a percentile may read slightly above the sample.
    /// </summary>
    [Theory]
    [InlineData(new double[] { 5 }, 99, 5)]
    [InlineData(new double[] { 1, 2, 3, 4 }, 50, 2)]
    [InlineData(new double[] { 1, 2, 3, 4 }, 100, 4)]
    [InlineData(new double[] { 0.3186 }, 50, 0.319)]
    [InlineData(new double[] { 12.341 }, 50, 12.35)]
    [InlineData(new double[] { 1, 2, 150, 250 }, 75, 150)]
    [InlineData(new double[] { 1, 2, 150, 250 }, 100, 250)]
    [InlineData(new double[] { 1, 2, 150, 250 }, 50, 2)]
    public void PercentilesAreNearestRank(double[] samples, double percentile, double expected)
    {
        var stats = new FrameStats();
        foreach (var s in samples) stats.Add(s);
        Assert.Equal(expected, stats.PercentileMs(percentile));
    }

    [Fact]
    public void AP99OfAHundredFramesSeesTheSlowestButOne()
    {
        var stats = new FrameStats();
        for (var i = 1; i <= 100; i++) stats.Add(i);
        // NaN must be dropped whole. If it were counted, Count would be 101, and if it were
        // summed, the mean would no longer be 5050 / 100 = 50.5.
        stats.Add(double.NaN);
        Assert.Equal(100, stats.Count);
        Assert.Equal(99, stats.PercentileMs(99));
        Assert.Equal(50.5, stats.MeanMs);
        Assert.Equal(0, new FrameStats().PercentileMs(99));
    }

    [Fact]
    public void AnHourOfSamplesIsCountedWithoutAllocating()
    {
        var stats = new FrameStats();
        // One Add before the measurement keeps any first-call cost out of the byte count.
        stats.Add(1);
        var before = GC.GetAllocatedBytesForCurrentThread();
        // 216,000 is 60 frames a second for 3,600 seconds. The values cycle from 0 to 35.52, so
        // the samples differ in size.
        for (var i = 0; i < 216_000; i++) stats.Add(i % 97 * 0.37);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(216_001, stats.Count);
    }

    [Fact]
    public void TheReportCarriesTheHostsFiguresThenTheWorldsAndSurvivesBadOnes()
    {
        using var tw = new TestWorld();
        tw.World.Report.Add("money", () => 12.5f);
        tw.World.Report.Add("stage", () => 3);
        // A figure that throws must cost only its own value, which becomes null; the figures added
        // after it are still written.
        tw.World.Report.Add("broken", () => throw new InvalidOperationException());
        tw.World.Report.Add("infinite", () => double.PositiveInfinity);
        tw.World.Report.Add("levels", () => new[] { 1, 2 });
        var json = RunReportWriter.ToJson(new RunFigures(60, 1, 2, 16, 20, 1, 2, 3, 4, 1000, 0, 1), tw.World);
        using var doc = JsonDocument.Parse(json);
        var r = doc.RootElement;
        Assert.Equal(60, r.GetProperty("frames").GetInt32());
        Assert.Equal(3, r.GetProperty("drawMeanMs").GetDouble());
        Assert.Equal("12.5", r.GetProperty("money").GetRawText());
        Assert.Equal(3, r.GetProperty("stage").GetInt32());
        Assert.Equal(JsonValueKind.Null, r.GetProperty("broken").ValueKind);
        // JSON has no number for infinity, so the value is written as a string and the document
        // still parses.
        Assert.Equal("Infinity", r.GetProperty("infinite").GetString());
        Assert.Equal(2, r.GetProperty("levels").GetArrayLength());
    }

    [Fact]
    public void FontsAreFoundByPathByFontconfigOrNotAtAll()
    {
        using var dir = new TempDir();
        var ttf = dir.File("Game Font.ttf");
        File.WriteAllBytes(ttf, new byte[] { 0, 1, 0, 0 });
        // The lookup throws if called, which proves that an existing font path is used directly.
        Assert.Equal(ttf, FontLocator.Find(ttf, _ => throw new InvalidOperationException("no lookup for a path")));
        Assert.Equal(ttf, FontLocator.Find("Some Family", _ => ttf));
        // fontconfig answering with something that is not a font file falls through to the shipped default or to nothing.
        var notFont = dir.File("readme.txt");
        File.WriteAllText(notFont, "x");
        // What this returns depends on the fonts around the test, so the assertions accept null or
        // any real font file but not the text file.
        var fallback = FontLocator.Find("Some Family", _ => notFont);
        Assert.True(fallback is null || FontLocator.IsFontFile(fallback));
        Assert.NotEqual(notFont, fallback);
    }
}
