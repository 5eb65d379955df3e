using OrbitMerge.Engine.Rendering;
using OrbitMerge.Engine.Tweens;

namespace OrbitMerge.Engine.UI;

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
