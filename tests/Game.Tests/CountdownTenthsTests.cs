using System.Globalization;
using OrbitMerge.Game.UI;

namespace OrbitMerge.Game.Tests;

/// <summary>
/// A countdown is formatted again only when the tenth it shows changes: the
/// tenth worked out from the seconds must name exactly one text, the one the format makes.
/// </summary>
public class CountdownTenthsTests
{
    private static string Formatted(float seconds) => seconds.ToString("F1", CultureInfo.InvariantCulture);

    private static string FromTenths(long tenths) => (tenths / 10).ToString(CultureInfo.InvariantCulture) + "." + (tenths % 10).ToString(CultureInfo.InvariantCulture);

    [Fact]
    public void TheTenthNamesTheFormattedTextAtEveryRoundingEdge()
    {
        var misses = new List<string>();
        for (var k = 0; k <= 6000; k++)
        {
            // Every float within 40 steps of each half-tenth edge up to 600 s.
            var edge = (float)((k + 0.5) / 10.0);
            var f = edge;
            for (var i = 0; i < 40; i++) f = MathF.BitDecrement(f);
            for (var i = 0; i < 81; i++, f = MathF.BitIncrement(f))
            {
                var tenths = TenthsShown.Of(f);
                if (FromTenths(tenths) != Formatted(f)) misses.Add($"{f:R}: {tenths} against {Formatted(f)}");
            }
        }
        for (var f = 0f; f < 120f; f += 0.0007f)
            if (FromTenths(TenthsShown.Of(f)) != Formatted(f)) misses.Add($"{f:R}");
        Assert.True(misses.Count == 0, string.Join("; ", misses.Take(10)));
    }

    [Theory]
    [InlineData(-0f)]
    [InlineData(-0.01f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(2e9f)]
    public void SecondsTheTenthCannotNameAreFormattedEveryTime(float seconds) =>
        Assert.Equal(-1, TenthsShown.Of(seconds));
}
