using System.Numerics;
using OrbitMerge.Engine.Rendering;
using OrbitMerge.Engine.Scene;

namespace OrbitMerge.Engine.UI;

/// <summary>
/// One-line creation of the usual widgets. Sizes and positions are canvas units; an element is
/// anchored at <c>anchor</c> of its parent (the centre unless given) with its pivot in its middle,
/// and <c>position</c> is its anchored position. Every method returns the widget, whose
/// <see cref="Graphic.RectTransform"/> or <see cref="Component.GameObject"/> leads on.
/// </summary>
public static class UiBuilder
{
    /// <summary>A root canvas of the default 1080 x 1920 reference, as a new root object.</summary>
    public static Canvas Canvas(World world, string name, int sortOrder = 0)
    {
        var go = world.CreateObject(name);
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>An empty element (a group or a layout holder) with a rectangle.</summary>
    public static RectTransform Element(GameObject parent, string name, Vector2 size, Vector2 position = default, Vector2? anchor = null)
    {
        var go = parent.World.CreateObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.SetAnchors(anchor ?? Anchor.Center);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    /// <summary>A plain coloured panel that fills its parent (inset by <paramref name="inset"/> on every side).</summary>
    public static Image Panel(GameObject parent, string name, Color color, float inset = 0f, float cornerRadius = 0f)
    {
        var rt = Element(parent, name, Vector2.Zero);
        rt.Stretch();
        rt.SizeDelta = new Vector2(-2f * inset);
        var image = rt.GameObject.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = cornerRadius;
        return image;
    }

    public static Image Image(GameObject parent, string name, string? sprite, Vector2 size, Vector2 position = default, Vector2? anchor = null, Color? color = null)
    {
        var rt = Element(parent, name, size, position, anchor);
        var image = rt.GameObject.AddComponent<Image>();
        image.Sprite = sprite;
        if (color is Color c) image.Color = c;
        return image;
    }

    /// <summary>An image that shows <paramref name="fill"/> of itself (a bar or a radial timer).</summary>
    public static Image FilledImage(GameObject parent, string name, string? sprite, Vector2 size, FillMethod method, float fill = 1f,
        Vector2 position = default, Vector2? anchor = null, Color? color = null)
    {
        var image = Image(parent, name, sprite, size, position, anchor, color);
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillAmount = fill;
        return image;
    }

    public static Text Text(GameObject parent, string name, string value, float fontSize, Vector2 size, Vector2 position = default,
        Vector2? anchor = null, Color? color = null, TextAlign alignment = TextAlign.Center)
    {
        var rt = Element(parent, name, size, position, anchor);
        var text = rt.GameObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Alignment = alignment;
        if (color is Color c) text.Color = c;
        return text;
    }

    /// <summary>
    /// A button: a background image that takes the presses, with its caption as a child text
    /// named "Caption" filling it (empty caption: no text). <paramref name="onClick"/>, if given,
    /// is subscribed to <see cref="Button.Clicked"/>.
    /// </summary>
    public static Button Button(GameObject parent, string name, string caption, Vector2 size, Vector2 position = default,
        Vector2? anchor = null, Action? onClick = null, Color? color = null, string? sprite = null, float fontSize = 40f)
    {
        var background = Image(parent, name, sprite, size, position, anchor, color);
        var button = background.GameObject.AddComponent<Button>();
        if (caption.Length > 0)
        {
            var text = Text(background.GameObject, "Caption", caption, fontSize, Vector2.Zero);
            text.RectTransform.Stretch();
        }
        if (onClick is not null) button.Clicked += onClick;
        return button;
    }

    /// <summary>A horizontal slider: a background that takes the presses and a child fill image named "Fill".</summary>
    public static Slider Slider(GameObject parent, string name, Vector2 size, float min, float max, float value,
        Vector2 position = default, Vector2? anchor = null, Color? background = null, Color? fill = null)
    {
        var back = Image(parent, name, null, size, position, anchor, background ?? new Color(0.2f, 0.2f, 0.25f));
        var fillImage = Panel(back.GameObject, "Fill", fill ?? new Color(0.3f, 0.8f, 0.4f));
        fillImage.Type = ImageType.Filled;
        fillImage.FillMethod = FillMethod.Horizontal;
        fillImage.RaycastTarget = false;
        var slider = back.GameObject.AddComponent<Slider>();
        slider.FillImage = fillImage;
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.Value = value;
        return slider;
    }
}
