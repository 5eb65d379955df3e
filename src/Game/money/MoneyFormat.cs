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
        if (!value.TryFormat(into[at..], out var n, digits, CultureInfo.CurrentCulture)) return false;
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
        if (!float.IsFinite(value) || float.IsNegative(value)) return -1;
        if (digits.Length != 2 || digits[0] != 'F' || digits[1] < '0' || digits[1] > '3') return -1;
        var rounded = Math.Round((double)value * Tens[digits[1] - '0'], MidpointRounding.ToEven);
        if (rounded >= 1e15) return -1;
        var band = money switch { > 1e12f => 1, > 1e9f => 2, > 999999f => 3, > 999f => 4, _ => 0 };
        return (long)rounded * 8 + band;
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
