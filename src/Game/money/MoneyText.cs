using System.Globalization;
using OrbitMerge.Engine.UI;
using OrbitMerge.Game.Core;

namespace OrbitMerge.Game.Money;

/// <summary>
/// A money text that is rebuilt only when what it shows changes. Income changes the balance
/// many times a frame, yet the short form ("12.3K") mostly stays the same; the text is
/// formatted into a stack buffer, and a new string is made only when those characters differ
/// from the ones shown. Each amount reads exactly as <see cref="EX_GameManager.ReturnMoneyText(float, string)"/>.
/// </summary>
public sealed class MoneyText
{
    private const int BufferLength = 128;
    private string _shown = "";

    /// <summary><paramref name="prefix"/>, the money text, <paramref name="suffix"/>; the last string again when it reads the same.</summary>
    public string Format(string prefix, float money, string format = "F0", string suffix = "")
    {
        Span<char> buffer = stackalloc char[BufferLength];
        var at = 0;
        var fits = TryAppend(buffer, ref at, prefix) && TryAppend(buffer, ref at, money, format) && TryAppend(buffer, ref at, suffix);
        return fits ? Keep(buffer[..at]) : _shown = prefix + EX_GameManager.ReturnMoneyText(money, format) + suffix;
    }

    /// <summary>Two amounts in the short form with a text between them ("1.2K/5.0K").</summary>
    public string FormatPair(float first, string between, float second)
    {
        Span<char> buffer = stackalloc char[BufferLength];
        var at = 0;
        var fits = TryAppend(buffer, ref at, first, "F0") && TryAppend(buffer, ref at, between) && TryAppend(buffer, ref at, second, "F0");
        return fits ? Keep(buffer[..at]) : _shown = EX_GameManager.ReturnMoneyText(first) + between + EX_GameManager.ReturnMoneyText(second);
    }

    /// <summary>Sets the widget's value when the text changed (or something else wrote the widget since).</summary>
    public void Show(Text? widget, string prefix, float money, string format = "F0", string suffix = "")
    {
        if (widget is null) return;
        Put(widget, Format(prefix, money, format, suffix));
    }

    /// <summary>Sets the widget to <see cref="FormatPair"/> when that changed.</summary>
    public void ShowPair(Text? widget, float first, string between, float second)
    {
        if (widget is null) return;
        Put(widget, FormatPair(first, between, second));
    }

    private static void Put(Text widget, string text)
    {
        if (!ReferenceEquals(widget.Value, text)) widget.Value = text;
    }

    private string Keep(ReadOnlySpan<char> text)
    {
        if (!text.SequenceEqual(_shown)) _shown = new string(text);
        return _shown;
    }

    private static bool TryAppend(Span<char> into, ref int at, string text)
    {
        if (!text.AsSpan().TryCopyTo(into[at..])) return false;
        at += text.Length;
        return true;
    }

    private static bool TryAppend(Span<char> into, ref int at, float money, string format)
    {
        // The same steps and thresholds as ReturnMoneyText.
        var (value, digits, suffix) = money switch
        {
            > 1e12f => (money / 1e12f, "F3", "T"),
            > 1e9f => (money / 1e9f, "F3", "B"),
            > 999999f => (money / 1000000f, "F2", "M"),
            > 999f => (money / 1000f, "F1", "K"),
            _ => (money, format, ""),
        };
        if (!value.TryFormat(into[at..], out var n, digits, CultureInfo.CurrentCulture)) return false;
        at += n;
        return TryAppend(into, ref at, suffix);
    }
}
