using OrbitMerge.Engine.Rendering;
using OrbitMerge.Engine.Scene;
using OrbitMerge.Engine.Tweens;

namespace OrbitMerge.Engine.UI;

/// <summary>
/// Something the UI draws in its element's rectangle. The backend draws with
/// <see cref="DrawColor"/>, which folds in <see cref="Alpha"/>, every enabled
/// <see cref="CanvasGroup"/> above and the tint of a button that targets this graphic.
/// A raycast target is what presses and "pointer over UI" hit; invisible (alpha 0) targets
/// still hit, as a transparent blocker should.
/// </summary>
public abstract class Graphic : Component, IFadeable
{
    private float _alpha = 1f;
    private RectTransform? _rect;
    internal Button? TintButton;

    public Color Color { get; set; } = Color.White;

    /// <summary>0..1, multiplies the colour's alpha (what fade tweens drive).</summary>
    public float Alpha
    {
        get => _alpha;
        set
        {
            if (float.IsNaN(value)) { UiValues.Reject(this, nameof(Alpha), value, "a number"); return; }
            _alpha = Math.Clamp(value, 0f, 1f);
        }
    }

    public bool RaycastTarget { get; set; } = true;

    /// <summary>The element's rectangle; added on first use when the object has none.</summary>
    public RectTransform RectTransform
    {
        get
        {
            if (_rect is null || !_rect.IsAlive) _rect = GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
            return _rect;
        }
    }

    /// <summary>Alpha of the colour, <see cref="Alpha"/> and the canvas groups above, multiplied.</summary>
    public float EffectiveAlpha => Color.A * _alpha * CanvasGroup.AlphaAbove(GameObject);

    /// <summary>The button whose pressed or disabled look tints this graphic, if any.</summary>
    public Button? TintedBy
    {
        get
        {
            if (TintButton is { } b && b.IsAlive && b.TargetGraphic == this) return b;
            var own = GetComponent<Button>();
            return own is not null && own.TargetGraphic == this ? own : null;
        }
    }

    /// <summary>The colour to draw with: tint applied, alpha fully multiplied.</summary>
    public Color DrawColor
    {
        get
        {
            var c = TintedColor;
            return c with { A = c.A * _alpha * CanvasGroup.AlphaAbove(GameObject) };
        }
    }

    /// <summary>The colour with a targeting button's tint applied, before any alpha.</summary>
    internal Color TintedColor
    {
        get
        {
            var c = Color;
            var tint = TintedBy?.CurrentTint ?? Color.White;
            return new Color(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * tint.A);
        }
    }
}

public enum ImageType { Simple, Filled }

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// A picture or a plain panel. <see cref="Sprite"/> names a picture of the world's
/// <see cref="Rendering.SpriteLibrary"/>, which the backend paints from its recipe; none draws
/// a rounded panel. A <see cref="ImageType.Filled"/> image shows only <see cref="FillAmount"/> of itself,
/// cut by <see cref="FillMethod"/> (a simple image ignores the fill amount). Fill origins: horizontal 0 left, 1 right; vertical 0 bottom, 1 top; radial 0 bottom,
/// 1 right, 2 top, 3 left.
/// </summary>
public sealed class Image : Graphic, IFillable
{
    private float _fillAmount = 1f;
    private float _cornerRadius;
    private float _outlineWidth;

    public string? Sprite { get; set; }

    /// <summary>Corner radius in canvas units.</summary>
    public float CornerRadius
    {
        get => _cornerRadius;
        set { if (NonNegative(value, nameof(CornerRadius))) _cornerRadius = value; }
    }

    public ImageType Type { get; set; } = ImageType.Simple;

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    public int FillOrigin { get; set; }

    public bool FillClockwise { get; set; } = true;

    /// <summary>0..1; values outside are clamped.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set
        {
            if (float.IsNaN(value)) { UiValues.Reject(this, nameof(FillAmount), value, "a number"); return; }
            _fillAmount = Math.Clamp(value, 0f, 1f);
        }
    }

    /// <summary>Draw the picture at its own aspect ratio, centred in the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    public Color? OutlineColor { get; set; }

    public float OutlineWidth
    {
        get => _outlineWidth;
        set { if (NonNegative(value, nameof(OutlineWidth))) _outlineWidth = value; }
    }

    private bool NonNegative(float v, string name)
    {
        if (float.IsFinite(v) && v >= 0) return true;
        UiValues.Reject(this, name, v, "zero or more");
        return false;
    }
}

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
