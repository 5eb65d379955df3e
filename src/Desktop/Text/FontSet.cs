using System.Numerics;
using Raylib_cs;
using OrbitMerge.Engine.Diagnostics;

namespace OrbitMerge.Desktop.Text;

/// <summary>
/// The UI font loaded at a few pixel sizes (text drawn near a loaded size stays sharp), with
/// the glyphs the game shows beyond ASCII. Falls back to Raylib's built-in font with a warning.
/// </summary>
internal sealed class FontSet : IDisposable
{
    public const string FontSetting = "DesktopFont";

    private static readonly int[] Sizes = { 16, 24, 36, 48, 72, 96 };
    private const string ExtraGlyphs = "·•…×÷°€£¥←→↑↓★♥✓✔✕✖∞±½¼¾";

    private readonly Font[] _fonts;
    private readonly bool _builtIn;

    public FontSet(string? nameOrPath, Log log)
    {
        var path = FontLocator.Find(nameOrPath);
        var codepoints = Enumerable.Range(32, 95).Concat(ExtraGlyphs.EnumerateRunes().Select(r => r.Value)).ToArray();
        if (path is not null)
        {
            _fonts = Sizes.Select(s => Raylib.LoadFontEx(path, s, codepoints, codepoints.Length)).ToArray();
            if (_fonts.All(f => f.Texture.Id != 0 && f.GlyphCount > 0))
            {
                foreach (var f in _fonts) Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
                return;
            }
            foreach (var f in _fonts.Where(f => f.Texture.Id != 0)) Raylib.UnloadFont(f);
            log.Warning($"The font '{path}' could not be loaded; using the built-in font.");
        }
        else log.Warning($"No font file was found for '{nameOrPath ?? FontLocator.DefaultFamily}'; using the built-in font.");
        _builtIn = true;
        _fonts = new[] { Raylib.GetFontDefault() };
    }

    public Font For(float size)
    {
        if (_builtIn) return _fonts[0];
        for (var i = 0; i < _fonts.Length; i++)
            if (_fonts[i].BaseSize >= size * 0.9f) return _fonts[i];
        return _fonts[^1];
    }

    public Vector2 Measure(string text, float size) => Raylib.MeasureTextEx(For(size), text, size, Spacing(size));

    public static float Spacing(float size) => size / 24f;

    public void Draw(string text, Vector2 topLeft, float size, Raylib_cs.Color color) =>
        Raylib.DrawTextEx(For(size), text, new Vector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y)), size, Spacing(size), color);

    // Four diagonal copies: each one shifts across and up or down at once, so together they edge
    // every side of a glyph, at half the draws of a full ring of eight.
    private static readonly Vector2[] OutlineDirections = { new(-0.8f, -0.8f), new(0.8f, -0.8f), new(-0.8f, 0.8f), new(0.8f, 0.8f) };

    /// <summary>Text with copies behind it in the outline colour, so it reads over any background.</summary>
    public void DrawOutlined(string text, Vector2 topLeft, float size, Raylib_cs.Color color, Raylib_cs.Color outline, float outlinePixels)
    {
        foreach (var d in OutlineDirections) Draw(text, topLeft + d * outlinePixels, size, outline);
        Draw(text, topLeft, size, color);
    }

    public void Dispose()
    {
        // The built-in font belongs to Raylib.
        if (_builtIn) return;
        foreach (var f in _fonts) Raylib.UnloadFont(f);
    }
}
