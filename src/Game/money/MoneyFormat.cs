using System.Globalization;

namespace OrbitMerge.Game.Money;

/// <summary>
/// The short money text used by every counter and price: T, B, M and K above strict
/// thresholds, in single precision and the player's number format. No currency sign.
/// Below a thousand the amount is written with the caller's format.
/// </summary>
public static class MoneyFormat
{
    public static string Format(float money, string format = "F0")
    {
        var (value, digits, suffix) = Scale(money, format);
        return value.ToString(digits, CultureInfo.CurrentCulture) + suffix;
    }

    /// <summary>Writes the text into <paramref name="into"/> from <paramref name="at"/> without making a string; false when it does not fit.</summary>
    public static bool TryAppend(Span<char> into, ref int at, float money, string format)
    {
        var (value, digits, suffix) = Scale(money, format);
        int n;
        // The rounded digits are written as whole numbers, which is far cheaper than formatting
        // the float and gives the same text; other amounts go through the float's format.
        if (Rounded(value, digits, out var rounded, out var places))
        {
            if (!TryWriteFixed(into[at..], rounded, places, NumberFormatInfo.CurrentInfo.NumberDecimalSeparator, out n)) return false;
        }
        else if (!value.TryFormat(into[at..], out n, digits, CultureInfo.CurrentCulture)) return false;
        if (!suffix.AsSpan().TryCopyTo(into[(at + n)..])) return false;
        at += n + suffix.Length;
        return true;
    }

    private static readonly double[] Tens = { 1, 10, 100, 1000 };

    /// <summary>
    /// A number that names the text <see cref="TryAppend"/> writes for <paramref name="money"/>
    /// in one number format: its size band and its digits, rounded as the format rounds (a float
    /// times up to a thousand is exact in a double; an exact half goes to the even digit). -1
    /// where only formatting tells (negative, not finite, a format other than "F0" to "F3", more
    /// digits than a double holds whole).
    /// </summary>
    public static long ShownKey(float money, string format)
    {
        var (value, digits, _) = Scale(money, format);
        if (!Rounded(value, digits, out var rounded, out _)) return -1;
        var band = money switch { > 1e12f => 1, > 1e9f => 2, > 999999f => 3, > 999f => 4, _ => 0 };
        return rounded * 8 + band;
    }

    // The value times ten to the digits asked for, rounded as "F0" to "F3" round it.
    private static bool Rounded(float value, string digits, out long rounded, out int places)
    {
        rounded = 0;
        places = 0;
        if (!float.IsFinite(value) || float.IsNegative(value)) return false;
        if (digits.Length != 2 || digits[0] != 'F' || digits[1] < '0' || digits[1] > '3') return false;
        places = digits[1] - '0';
        var r = Math.Round((double)value * Tens[places], MidpointRounding.ToEven);
        if (r >= 1e15) return false;
        rounded = (long)r;
        return true;
    }

    // Whole digits, the separator, then exactly the decimal places (with leading zeros).
    private static bool TryWriteFixed(Span<char> into, long rounded, int places, string separator, out int written)
    {
        written = 0;
        var scale = (long)Tens[places];
        if (!(rounded / scale).TryFormat(into, out var whole, default, CultureInfo.InvariantCulture)) return false;
        if (places == 0) { written = whole; return true; }
        var length = whole + separator.Length + places;
        if (length > into.Length) return false;
        separator.AsSpan().CopyTo(into[whole..]);
        var fraction = rounded % scale;
        for (var i = length - 1; i >= whole + separator.Length; i--)
        {
            into[i] = (char)('0' + fraction % 10);
            fraction /= 10;
        }
        written = length;
        return true;
    }

    private static (float Value, string Digits, string Suffix) Scale(float money, string format) => money switch
    {
        > 1e12f => (money / 1e12f, "F3", "T"),
        > 1e9f => (money / 1e9f, "F3", "B"),
        > 999999f => (money / 1000000f, "F2", "M"),
        > 999f => (money / 1000f, "F1", "K"),
        _ => (money, format, ""),
    };
}
