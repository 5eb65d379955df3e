using OrbitMerge.Engine.Rendering;

namespace OrbitMerge.Engine.UI;

public enum TextAlign
{
    TopLeft, Top, TopRight,
    MiddleLeft, Center, MiddleRight,
    BottomLeft, Bottom, BottomRight,
    Left = MiddleLeft,
    Right = MiddleRight,
}

/// <summary>A line (or, with <see cref="WrapWords"/>, a block) of text in its rectangle. Not a raycast target unless asked.</summary>
public sealed class Text : Graphic
{
    // What is shown is either a string (set through Value) or characters copied in by SetChars;
    // the string of the characters is made when someone reads Value, once per change, so a
    // counter written every frame costs nothing until it is drawn.
    private string? _value = "";
    private char[] _chars = [];
    private int _length;
    private float _fontSize = 36f;
    private float _outlineWidth;

    public Text() => RaycastTarget = false;

    public string Value
    {
        get => _value ??= new string(_chars, 0, _length);
        set
        {
            _value = value ?? "";
            _length = 0;
        }
    }

    /// <summary>The characters shown, without making a string.</summary>
    public ReadOnlySpan<char> Chars => _value is not null ? _value.AsSpan() : _chars.AsSpan(0, _length);

    /// <summary>
    /// Shows these characters; nothing happens when they are the ones shown already. The
    /// characters are copied, so a stack buffer may be passed.
    /// </summary>
    public void SetChars(ReadOnlySpan<char> text)
    {
        if (text.SequenceEqual(Chars)) return;
        if (_chars.Length < text.Length) _chars = new char[Math.Max(text.Length, _chars.Length * 2)];
        text.CopyTo(_chars);
        _length = text.Length;
        _value = null;
    }

    /// <summary>Line height in canvas units.</summary>
    public float FontSize
    {
        get => _fontSize;
        set
        {
            if (!float.IsFinite(value) || value <= 0) { UiValues.Reject(this, nameof(FontSize), value, "positive"); return; }
            _fontSize = value;
        }
    }

    public TextAlign Alignment { get; set; } = TextAlign.Center;

    public bool Bold { get; set; }

    public Color? OutlineColor { get; set; }

    public float OutlineWidth
    {
        get => _outlineWidth;
        set
        {
            if (!float.IsFinite(value) || value < 0) { UiValues.Reject(this, nameof(OutlineWidth), value, "zero or more"); return; }
            _outlineWidth = value;
        }
    }

    public bool WrapWords { get; set; }

    public override string ToString() => $"Text '{Value}' on '{(GameObject is null ? "?" : GameObject.Name)}'";
}
