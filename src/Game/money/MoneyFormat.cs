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

    private static (float Value, string Digits, string Suffix) Scale(float money, string format) => money switch
    {
        > 1e12f => (money / 1e12f, "F3", "T"),
        > 1e9f => (money / 1e9f, "F3", "B"),
        > 999999f => (money / 1000000f, "F2", "M"),
        > 999f => (money / 1000f, "F1", "K"),
        _ => (money, format, ""),
    };
}
