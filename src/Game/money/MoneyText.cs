using System.Globalization;
using OrbitMerge.Engine.UI;
using OrbitMerge.Game.Core;

namespace OrbitMerge.Game.Money;

/// <summary>
/// A money text that is rebuilt only when what it shows changes. Income changes the balance
/// many times a frame, yet the short form ("12.3K") mostly stays the same; the text is
/// formatted into a stack buffer, and a new string is made only when those characters differ
/// from the ones shown. Reads exactly as <see cref="EX_GameManager.ReturnMoneyText(float, string)"/>.
/// </summary>
public sealed class MoneyText
{
    private string _shown = "";

    /// <summary>The text of <paramref name="prefix"/> followed by the money text, the last string again when it reads the same.</summary>
    public string Format(string prefix, float money, string format = "F0")
    {
        Span<char> buffer = stackalloc char[96];
        if (!TryWrite(buffer, prefix, money, format, out var written))
            return _shown = prefix + EX_GameManager.ReturnMoneyText(money, format);
        var text = buffer[..written];
        if (!text.SequenceEqual(_shown)) _shown = new string(text);
        return _shown;
    }

    /// <summary>Sets the widget's value when the text changed (or something else wrote the widget since).</summary>
    public void Show(Text? widget, string prefix, float money, string format = "F0")
    {
        if (widget is null) return;
        var text = Format(prefix, money, format);
        if (!ReferenceEquals(widget.Value, text)) widget.Value = text;
    }

    private static bool TryWrite(Span<char> into, string prefix, float money, string format, out int written)
    {
        written = 0;
        if (!prefix.AsSpan().TryCopyTo(into)) return false;
        var rest = into[prefix.Length..];
        var culture = CultureInfo.CurrentCulture;
        // The same steps and thresholds as ReturnMoneyText.
        var (value, digits, suffix) = money switch
        {
            > 1e12f => (money / 1e12f, "F3", "T"),
            > 1e9f => (money / 1e9f, "F3", "B"),
            > 999999f => (money / 1000000f, "F2", "M"),
            > 999f => (money / 1000f, "F1", "K"),
            _ => (money, format, ""),
        };
        if (!value.TryFormat(rest, out var n, digits, culture)) return false;
        if (!suffix.AsSpan().TryCopyTo(rest[n..])) return false;
        written = prefix.Length + n + suffix.Length;
        return true;
    }
}
