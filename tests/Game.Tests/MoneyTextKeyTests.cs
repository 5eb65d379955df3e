/*
 * Holds the quicker ways of producing a money text against MoneyFormat.Format, which serves as the
 * reference. Amounts supplies a wide random spread plus the floats around rounding edges, and the
 * key and writing tests run through all of it. MoneyText is instead driven by one slowly moving
 * amount, because its result depends on what it showed before. Mismatches are gathered in a list
 * and the first ten are reported, so a failure shows a pattern and not just one amount.
 */
using System.Globalization;
using OrbitMerge.Game.Money;

namespace OrbitMerge.Game.Tests;

/// <summary>
/// A money text is formatted again only when an amount's key (its size band and rounded
/// digits) changes: one key must always read as one text, and a kept text must always be the
/// text the amount formats to.
/// </summary>
public class MoneyTextKeyTests
{
    private static IEnumerable<float> Amounts()
    {
        // The fixed seed gives the same amounts on every run of the same runtime, so a failure can
        // be repeated. The exponents run from -2 to 20.
        var rnd = new Random(5);
        for (var i = 0; i < 200_000; i++) yield return (float)Math.Pow(10, rnd.NextDouble() * 22 - 2);
        // Around every rounding edge of the short forms and of whole and one-decimal amounts.
        foreach (var (scale, digits, top) in new[] { (1.0, 0, 1000), (1.0, 1, 1000), (1e3, 1, 1000), (1e6, 2, 1000), (1e9, 3, 1000), (1e12, 3, 100) })
            for (var k = 0; k < top * Math.Pow(10, digits); k += Math.Max(1, (int)(top * Math.Pow(10, digits) / 4000)))
            {
                // The half step is where rounding flips. With k = 12, one digit and scale 1000
                // this is 12.5 / 10 * 1000 = 1250, the border between 1.2K and 1.3K.
                var edge = (float)((k + 0.5) / Math.Pow(10, digits) * scale);
                var f = edge;
                // Steps six floats below the edge; the next loop then yields thirteen neighbours:
                // six below, the edge itself and six above.
                for (var j = 0; j < 6; j++) f = MathF.BitDecrement(f);
                for (var j = 0; j < 13; j++, f = MathF.BitIncrement(f)) yield return f;
            }
        foreach (var f in new[] { 999f, 999.5f, 1000f, 999999f, 1e6f, 1e9f, 1e12f, 0f, 0.05f, 0.25f, 2.5f }) yield return f;
    }

    [Theory]
    [InlineData("F0")]
    [InlineData("F1")]
    public void OneKeyAlwaysReadsAsOneText(string format)
    {
        var seen = new Dictionary<long, string>();
        var clashes = new List<string>();
        foreach (var money in Amounts())
        {
            var key = MoneyFormat.ShownKey(money, format);
            // A negative key means the amount has no key, so there is no kept text that could
            // clash.
            if (key < 0) continue;
            var text = MoneyFormat.Format(money, format);
            if (seen.TryGetValue(key, out var other) && other != text) clashes.Add($"{money:R}: {text} and {other}");
            seen[key] = text;
        }
        Assert.True(clashes.Count == 0, string.Join("; ", clashes.Take(10)));
    }

    /// <summary>
    /// German and French write a decimal comma, so a writer with a fixed point would fail here.
    /// </summary>
    [Theory]
    [InlineData("F0", "")]
    [InlineData("F1", "")]
    [InlineData("F1", "de-DE")]
    [InlineData("F0", "fr-FR")]
    public void WrittenTextsReadAsTheFloatsFormat(string format, string culture)
    {
        var was = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            var misses = new List<string>();
            // Allocated once outside the loop, since stack memory is only released when the method
            // returns; resetting the position reuses it for each amount.
            Span<char> into = stackalloc char[64];
            foreach (var money in Amounts())
            {
                var at = 0;
                Assert.True(MoneyFormat.TryAppend(into, ref at, money, format));
                var expected = MoneyFormat.Format(money, format);
                if (!into[..at].SequenceEqual(expected)) misses.Add($"{money:R}: {into[..at].ToString()} against {expected}");
            }
            Assert.True(misses.Count == 0, string.Join("; ", misses.Take(10)));
        }
        finally { CultureInfo.CurrentCulture = was; }
    }

    [Fact]
    public void KeptTextsFollowRisingAndFallingAmounts()
    {
        var single = new MoneyText();
        var pair = new MoneyText();
        var target = 5e5f;
        var money = 0f;
        var before = "";
        // The amount climbs to nearly five billion, crossing the thousand, million and billion
        // borders, then shrinks to about 33 million.
        for (var i = 0; i < 20_000; i++)
        {
            money = i < 15_000 ? money * 1.0011f + 0.37f : money * 0.999f;
            var changed = single.Update("$", money, "F1", "/sec");
            var expected = "$" + MoneyFormat.Format(money, "F1") + "/sec";
            Assert.Equal(expected, single.Shown);
            // Update must report a change exactly when the whole text differs from the previous
            // step's text.
            Assert.Equal(expected != before, changed);
            before = expected;
            // The target moves only once in a thousand steps, so the pair has to notice a change
            // on either side alone.
            if (i % 1000 == 0) target *= 3.7f;
            Assert.Equal(MoneyFormat.Format(money) + "/" + MoneyFormat.Format(target), pair.FormatPair(money, "/", target));
        }
        // Overwriting Shown from outside must make the next Update write again, even though the
        // amount is the same. A new prefix alone counts as a change too.
        single.Shown = "reset";
        Assert.True(single.Update("$", money, "F1", "/sec"));
        Assert.False(single.Update("$", money, "F1", "/sec"));
        Assert.True(single.Update("€", money, "F1", "/sec"));
    }

    /// <summary>
    /// Negative zero compares equal to zero, so its sign has to be looked at separately.
    /// </summary>
    [Theory]
    [InlineData(-1f)]
    [InlineData(-0f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(3e38f)]
    public void AmountsTheKeyCannotNameAreFormattedEveryTime(float money) =>
        Assert.Equal(-1, MoneyFormat.ShownKey(money, "F0"));
}
