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
