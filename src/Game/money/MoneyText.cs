using System.Globalization;
using OrbitMerge.Engine.UI;

namespace OrbitMerge.Game.Money;

/// <summary>
/// A money text that is rebuilt only when what it shows changes. Income changes the balance
/// many times a frame, yet the short form ("12.3K") mostly stays the same; the text is
/// formatted into a stack buffer and kept as characters, and a string is made only when
/// someone asks for one after those characters changed (a widget shown through
/// <see cref="Show"/> takes the characters and makes its string when drawn). Each amount reads as <see cref="MoneyFormat"/> writes it.
/// </summary>
public sealed class MoneyText
{
    private const int BufferLength = 128;
    private char[] _chars = new char[BufferLength];
    private int _length;
    private string? _shown = "";

    // What the kept characters were formatted from: the texts around the amounts, each
    // amount's key (its band and rounded digits, see MoneyFormat.ShownKey), the digits asked
    // for and the number format. The same again reads the same, so it is not formatted again:
    // money changes at every income tick while its short text mostly stays.
    private readonly record struct Source(string Prefix, long First, string Format, string Between, long Second, string Suffix, NumberFormatInfo Numbers);

    private Source? _source;

    private static Source? SourceOf(string prefix, float first, string format, string between, float? second, string suffix)
    {
        var a = MoneyFormat.ShownKey(first, format);
        if (a < 0) return null;
        var b = 0L;
        if (second is float s && (b = MoneyFormat.ShownKey(s, "F0")) < 0) return null;
        return new Source(prefix, a, format, between, second is null ? -1 : b, suffix, NumberFormatInfo.CurrentInfo);
    }

    private bool Unchanged(Source? now) => now is { } n && _source is { } kept && kept == n;

    /// <summary>The last text formatted (or set), as a string; made once per change.</summary>
    public string Shown
    {
        get => _shown ??= new string(_chars, 0, _length);
        set
        {
            Keep(value ?? "");
            _shown = value ?? "";
            _source = null;
        }
    }

    /// <summary><paramref name="prefix"/>, the money text, <paramref name="suffix"/>; the last string again when it reads the same.</summary>
    public string Format(string prefix, float money, string format = "F0", string suffix = "")
    {
        Update(prefix, money, format, suffix);
        return Shown;
    }

    /// <summary>Formats as <see cref="Format"/> without making a string; true when the characters differ from the last ones.</summary>
    public bool Update(string prefix, float money, string format = "F0", string suffix = "")
    {
        var source = SourceOf(prefix, money, format, "", null, suffix);
        if (Unchanged(source)) return false;
        Span<char> buffer = stackalloc char[BufferLength];
        var at = 0;
        var fits = TryAppend(buffer, ref at, prefix) && TryAppend(buffer, ref at, money, format) && TryAppend(buffer, ref at, suffix);
        var changed = fits ? Keep(buffer[..at]) : Keep(prefix + MoneyFormat.Format(money, format) + suffix);
        _source = source;
        return changed;
    }

    /// <summary>Two amounts in the short form with a text between them ("1.2K/5.0K").</summary>
    public string FormatPair(float first, string between, float second)
    {
        KeepPair(first, between, second);
        return Shown;
    }

    private void KeepPair(float first, string between, float second)
    {
        var source = SourceOf("", first, "F0", between, second, "");
        if (Unchanged(source)) return;
        Span<char> buffer = stackalloc char[BufferLength];
        var at = 0;
        var fits = TryPair(buffer, ref at, first, between, second);
        if (fits) Keep(buffer[..at]);
        else Keep(MoneyFormat.Format(first) + between + MoneyFormat.Format(second));
        _source = source;
    }

    /// <summary>Shows the text on the widget; the widget does nothing when it already shows those characters.</summary>
    public void Show(Text? widget, string prefix, float money, string format = "F0", string suffix = "")
    {
        if (widget is null) return;
        Update(prefix, money, format, suffix);
        ShowLast(widget);
    }

    /// <summary>Shows the characters last formatted (or set) on the widget, without formatting again.</summary>
    public void ShowLast(Text? widget) => widget?.SetChars(_chars.AsSpan(0, _length));

    /// <summary>Shows <see cref="FormatPair"/> on the widget.</summary>
    public void ShowPair(Text? widget, float first, string between, float second)
    {
        if (widget is null) return;
        KeepPair(first, between, second);
        ShowLast(widget);
    }

    private static bool TryPair(Span<char> into, ref int at, float first, string between, float second) =>
        TryAppend(into, ref at, first, "F0") && TryAppend(into, ref at, between) && TryAppend(into, ref at, second, "F0");

    private bool Keep(ReadOnlySpan<char> text)
    {
        if (text.SequenceEqual(_chars.AsSpan(0, _length))) return false;
        if (_chars.Length < text.Length) _chars = new char[text.Length];
        text.CopyTo(_chars);
        _length = text.Length;
        _shown = null;
        return true;
    }

    private static bool TryAppend(Span<char> into, ref int at, string text)
    {
        if (!text.AsSpan().TryCopyTo(into[at..])) return false;
        at += text.Length;
        return true;
    }

    private static bool TryAppend(Span<char> into, ref int at, float money, string format) => MoneyFormat.TryAppend(into, ref at, money, format);
}
