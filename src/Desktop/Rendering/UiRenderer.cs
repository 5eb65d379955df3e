using System.Numerics;
using Raylib_cs;
using OrbitMerge.Desktop.Sprites;
using OrbitMerge.Desktop.Text;
using OrbitMerge.Engine;
using OrbitMerge.Engine.UI;
using EngineColor = OrbitMerge.Engine.Rendering.Color;
using RlColor = Raylib_cs.Color;
using UiImage = OrbitMerge.Engine.UI.Image;
using UiText = OrbitMerge.Engine.UI.Text;

namespace OrbitMerge.Desktop.Rendering;

/// <summary>
/// Draws the UI model's draw list on top of the scene: rounded panels, sprites, horizontal,
/// vertical and radial fills, text with outline and alignment. The draw list's rectangles are
/// game-screen pixels with a bottom-left origin; Raylib draws top-left, so y flips here.
/// </summary>
internal sealed class UiRenderer
{
    private readonly World _world;
    private readonly SpriteTextures _sprites;
    private readonly FontSet _fonts;
    private readonly List<string> _lines = new();
    private int _k = 1;

    public UiRenderer(World world, SpriteTextures sprites, FontSet fonts)
    {
        _world = world;
        _sprites = sprites;
        _fonts = fonts;
    }

    /// <param name="scale">Render-texture pixels per game-screen pixel.</param>
    public void Render(int scale)
    {
        _k = scale;
        var height = _world.Screen.Height;
        var items = _world.Ui.DrawList();
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.Color.A <= 0.002f) continue;
            var r = item.ScreenRect;
            // Top-left rectangle in Raylib's screen.
            var rect = new Rectangle(r.X * scale, (height - (r.Y + r.Height)) * scale, r.Width * scale, r.Height * scale);
            if (rect.Width <= 0 || rect.Height <= 0) continue;
            switch (item.Graphic)
            {
                case UiImage image: DrawImage(image, item, rect); break;
                case UiText text: DrawText(text, item, rect); break;
            }
        }
    }

    // ---- images ----

    private void DrawImage(UiImage image, UiDrawItem item, Rectangle rect)
    {
        var color = Colors.ToRaylib(item.Color);
        var filled = image.Type == ImageType.Filled;
        if (filled && image.FillAmount <= 0f) return;
        var fullFill = !filled || image.FillAmount >= 1f;

        if (image.Sprite is null)
        {
            var radius = image.CornerRadius * item.PixelScale * _k;
            if (fullFill || image.FillMethod != FillMethod.Radial360)
            {
                var clipped = BeginLinearClip(image, rect, fullFill);
                Panel(rect, radius, color, image, item);
                if (clipped) Raylib.EndScissorMode();
            }
            else
                RadialFill(rect, image, Raylib.GetShapesTexture(), Raylib.GetShapesTextureRectangle(), color);
            return;
        }

        var texture = _sprites.Get(image.Sprite);
        var dest = image.PreserveAspect ? FitSquare(rect, texture) : rect;
        if (!fullFill && image.FillMethod == FillMethod.Radial360)
        {
            RadialFill(dest, image, texture, new Rectangle(0, 0, texture.Width, texture.Height), color);
            return;
        }
        var clip = BeginLinearClip(image, dest, fullFill);
        {
            var src = new Rectangle(0, 0, texture.Width, texture.Height);
            if (item.RotationDegrees == 0f)
                Raylib.DrawTexturePro(texture, src, dest, Vector2.Zero, 0f, color);
            else
            {
                var origin = new Vector2(dest.Width * 0.5f, dest.Height * 0.5f);
                var centred = new Rectangle(dest.X + origin.X, dest.Y + origin.Y, dest.Width, dest.Height);
                // Engine angles turn counter-clockwise with y up; on Raylib's y-down screen that is negative.
                Raylib.DrawTexturePro(texture, src, centred, origin, -item.RotationDegrees, color);
            }
        }
        if (clip) Raylib.EndScissorMode();
    }

    private static Rectangle FitSquare(Rectangle rect, Texture2D texture)
    {
        var aspect = texture.Height == 0 ? 1f : texture.Width / (float)texture.Height;
        var w = MathF.Min(rect.Width, rect.Height * aspect);
        var h = w / aspect;
        return new Rectangle(rect.X + (rect.Width - w) * 0.5f, rect.Y + (rect.Height - h) * 0.5f, w, h);
    }

    private void Panel(Rectangle rect, float radius, RlColor color, UiImage image, UiDrawItem item)
    {
        var minSide = MathF.Min(rect.Width, rect.Height);
        var roundness = minSide <= 0 ? 0 : Math.Clamp(2f * radius / minSide, 0f, 1f);
        if (item.RotationDegrees != 0f && roundness == 0f)
        {
            var h = _world.Screen.Height;
            var k = _k;
            Vector2 Flip(Vector2 p) => new(p.X * k, (h - p.Y) * k);
            // Counter-clockwise on Raylib's y-down screen: bottom-left, bottom-right, top-right, top-left read top-left first.
            Raylib.DrawTriangle(Flip(item.TopLeft), Flip(item.BottomLeft), Flip(item.BottomRight), color);
            Raylib.DrawTriangle(Flip(item.TopLeft), Flip(item.BottomRight), Flip(item.TopRight), color);
        }
        else if (roundness > 0f) Raylib.DrawRectangleRounded(rect, roundness, 8, color);
        else Raylib.DrawRectangleRec(rect, color);

        if (image.OutlineColor is EngineColor outline && image.OutlineWidth > 0)
        {
            var o = Colors.ToRaylib(outline, item.Color.A / MathF.Max(image.Color.A, 1e-3f));
            var width = image.OutlineWidth * item.PixelScale * _k;
            if (roundness > 0f) Raylib.DrawRectangleRoundedLinesEx(rect, roundness, 8, width, o);
            else Raylib.DrawRectangleLinesEx(rect, width, o);
        }
    }

    /// <summary>Horizontal and vertical fills cut the picture with a scissor rectangle; true when one was set (end it after drawing).</summary>
    private static bool BeginLinearClip(UiImage image, Rectangle rect, bool fullFill)
    {
        if (fullFill || image.FillMethod == FillMethod.Radial360) return false;
        var k = image.FillAmount;
        Rectangle clip = image.FillMethod == FillMethod.Horizontal
            ? image.FillOrigin == 1
                ? new Rectangle(rect.X + rect.Width * (1 - k), rect.Y, rect.Width * k, rect.Height)
                : new Rectangle(rect.X, rect.Y, rect.Width * k, rect.Height)
            : image.FillOrigin == 1
                ? new Rectangle(rect.X, rect.Y, rect.Width, rect.Height * k)
                : new Rectangle(rect.X, rect.Y + rect.Height * (1 - k), rect.Width, rect.Height * k);
        var x = (int)MathF.Floor(clip.X);
        var y = (int)MathF.Floor(clip.Y);
        var w = (int)MathF.Ceiling(clip.X + clip.Width) - x;
        var h = (int)MathF.Ceiling(clip.Y + clip.Height) - y;
        // An empty clip still clips: nothing of the picture shows.
        Raylib.BeginScissorMode(x, y, Math.Max(w, 0), Math.Max(h, 0));
        return true;
    }

    private readonly List<Vector2> _fan = new();

    /// <summary>
    /// A pie of the picture: a fan from the centre to the rectangle's edge, from the fill origin
    /// round by the fill amount; <paramref name="source"/> is the part of the texture laid over the rectangle.
    /// </summary>
    private void RadialFill(Rectangle rect, UiImage image, Texture2D texture, Rectangle source, RlColor color)
    {
        var clockwise = RadialEdge(rect, image.FillOrigin, image.FillClockwise, image.FillAmount, _fan);
        var center = new Vector2(rect.X + rect.Width * 0.5f, rect.Y + rect.Height * 0.5f);
        // Begin resets the texture when the mode changes, so the texture is set after it.
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (var i = 1; i < _fan.Count; i++)
        {
            // Back faces are culled in 2D too: keep every triangle's winding the same whichever way the fill turns.
            Corner(center);
            if (clockwise) { Corner(_fan[i]); Corner(_fan[i - 1]); }
            else { Corner(_fan[i - 1]); Corner(_fan[i]); }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);

        void Corner(Vector2 p)
        {
            Rlgl.TexCoord2f(
                (source.X + source.Width * (p.X - rect.X) / rect.Width) / texture.Width,
                (source.Y + source.Height * (p.Y - rect.Y) / rect.Height) / texture.Height);
            Rlgl.Vertex2f(p.X, p.Y);
        }
    }

    /// <summary>
    /// The edge points of a radial fill on a y-down screen, from its origin (0 bottom, 1 right,
    /// 2 top, 3 left) round by the amount; true when it turns clockwise as seen on screen.
    /// </summary>
    internal static bool RadialEdge(Rectangle rect, int origin, bool clockwise, float amount, List<Vector2> into)
    {
        into.Clear();
        // Angles on a y-down screen: 0 points right and positive turns clockwise.
        var start = (origin & 3) switch { 0 => 90f, 1 => 0f, 2 => -90f, _ => 180f };
        var sweep = 360f * Math.Clamp(amount, 0f, 1f) * (clockwise ? 1f : -1f);
        var steps = Math.Max(2, (int)MathF.Ceiling(MathF.Abs(sweep) / 6f));
        var center = new Vector2(rect.X + rect.Width * 0.5f, rect.Y + rect.Height * 0.5f);
        var hx = rect.Width * 0.5f;
        var hy = rect.Height * 0.5f;
        for (var i = 0; i <= steps; i++)
        {
            var a = (start + sweep * i / steps) * MathF.PI / 180f;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var t = MathF.Min(MathF.Abs(d.X) < 1e-6f ? float.MaxValue : hx / MathF.Abs(d.X), MathF.Abs(d.Y) < 1e-6f ? float.MaxValue : hy / MathF.Abs(d.Y));
            into.Add(center + d * t);
        }
        return sweep > 0;
    }

    // ---- text ----

    private void DrawText(UiText text, in UiDrawItem item, Rectangle rect)
    {
        if (text.Value.Length == 0) return;
        var size = MathF.Max(1f, text.FontSize * item.PixelScale * _k);
        _lines.Clear();
        if (!text.WrapWords && !text.Value.Contains('\n')) _lines.Add(text.Value);
        else
            foreach (var raw in text.Value.Split('\n'))
            {
                if (text.WrapWords) Wrap(raw, size, rect.Width, _lines);
                else _lines.Add(raw);
            }
        var lineHeight = size * 1.15f;
        var blockHeight = lineHeight * (_lines.Count - 1) + size;
        var (hx, vy) = Placement(text.Alignment);
        var top = rect.Y + (rect.Height - blockHeight) * vy;
        var color = Colors.ToRaylib(item.Color);
        RlColor? outline = text.OutlineColor is EngineColor oc && text.OutlineWidth > 0
            ? Colors.ToRaylib(oc, item.Color.A / MathF.Max(text.Color.A, 1e-3f)) : null;
        var outlinePx = text.OutlineWidth * item.PixelScale * _k;
        for (var i = 0; i < _lines.Count; i++)
        {
            var line = _lines[i];
            var width = _fonts.Measure(line, size).X;
            var at = new Vector2(rect.X + (rect.Width - width) * hx, top + i * lineHeight);
            if (outline is RlColor o) _fonts.DrawOutlined(line, at, size, color, o, outlinePx);
            else _fonts.Draw(line, at, size, color);
            if (text.Bold) _fonts.Draw(line, at + new Vector2(MathF.Max(1f, size / 32f), 0), size, color);
        }
    }

    /// <summary>Horizontal and vertical placement (0 start, 0.5 middle, 1 end) of an alignment on a y-down screen.</summary>
    internal static (float H, float V) Placement(TextAlign a) => a switch
    {
        TextAlign.TopLeft => (0f, 0f), TextAlign.Top => (0.5f, 0f), TextAlign.TopRight => (1f, 0f),
        TextAlign.MiddleLeft => (0f, 0.5f), TextAlign.Center => (0.5f, 0.5f), TextAlign.MiddleRight => (1f, 0.5f),
        TextAlign.BottomLeft => (0f, 1f), TextAlign.Bottom => (0.5f, 1f), TextAlign.BottomRight => (1f, 1f),
        _ => (0.5f, 0.5f),
    };

    private void Wrap(string line, float size, float maxWidth, List<string> into)
    {
        var words = line.Split(' ');
        var current = "";
        foreach (var w in words)
        {
            var candidate = current.Length == 0 ? w : current + " " + w;
            if (current.Length > 0 && _fonts.Measure(candidate, size).X > maxWidth)
            {
                into.Add(current);
                current = w;
            }
            else current = candidate;
        }
        into.Add(current);
    }
}
