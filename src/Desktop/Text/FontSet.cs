using System.Numerics;
using System.Text;
using Raylib_cs;
using OrbitMerge.Engine.Diagnostics;

namespace OrbitMerge.Desktop.Text;

/// <summary>
/// The UI font loaded at a few pixel sizes (text drawn near a loaded size stays sharp), with
/// the glyphs the game shows beyond ASCII, all sizes packed into one texture. Text is laid out
/// here glyph by glyph as Raylib's own text drawing does, and each glyph goes into the current
/// batch as a quad of that one texture, so a frame's texts (and the panels between them, which
/// draw from a white patch of the same texture) need no texture switch and few draw calls.
/// Falls back to Raylib's built-in font with a warning.
/// </summary>
internal sealed unsafe class FontSet : IDisposable
{
    public const string FontSetting = "DesktopFont";

    private static readonly int[] Sizes = { 16, 24, 36, 48, 72, 96 };
    private const string ExtraGlyphs = "·•…×÷°€£¥←→↑↓★♥✓✔✕✖∞±½¼¾";

    /// <summary>Raylib's gap between the lines of a text with line breaks, in pixels.</summary>
    private const float LineSpacing = 2f;

    /// <summary>
    /// Labels over the scene are outlined by four diagonal copies in black at this opacity, each
    /// shifted by 0.8 of a sixteenth of the text size (see <see cref="DrawLabel"/>).
    /// </summary>
    public const float LabelShadowOpacity = 200f / 255f;

    private const float LabelOutlineShift = 0.8f / 16f;

    /// <summary>Side of the white patch in the atlas that shapes sample; its middle is sampled, so filtering stays white.</summary>
    private const int WhitePatch = 4;

    /// <summary>One glyph: where it is in the atlas and how it sits on the line, in its size's pixels.</summary>
    internal readonly record struct Glyph(Rectangle Source, float OffsetX, float OffsetY, float AdvanceX, float Width);

    /// <summary>One loaded size of the font.</summary>
    internal sealed class Face
    {
        public required int BaseSize { get; init; }
        public required float Padding { get; init; }
        public required Glyph[] Glyphs { get; init; }
        public required Dictionary<int, int> Index { get; init; }
        public required int Fallback { get; init; }

        /// <summary>How far below the glyphs their baked label outline sits in the atlas; 0 when the size has none.</summary>
        public int OutlineShift { get; set; }

        /// <summary>The label outline's diagonal shift in this size's texels.</summary>
        public float OutlineOffset => LabelOutlineShift * BaseSize;

        public ref readonly Glyph Get(int codepoint) =>
            ref Glyphs[Index.TryGetValue(codepoint, out var i) ? i : Fallback];
    }

    private readonly Face[] _faces;
    private readonly Texture2D _atlas;
    private readonly bool _builtIn;

    // Labels drawn between BeginLabels and EndLabels: each glyph's one quad carries, in its
    // normal, how far below it the baked outline lies, and the shader lays the glyph over its
    // outline in one pass (the same result as the outline drawn first and the glyph over it).
    private const string LabelVertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out float fragOutline;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragOutline = vertexNormal.x;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string LabelFragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in float fragOutline;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 tint = fragColor * colDiffuse;
            vec4 glyph = texture(texture0, fragTexCoord);
            float fill = glyph.a * tint.a;
            float outline = fragOutline > 0.0 ? texture(texture0, fragTexCoord + vec2(0.0, fragOutline)).a * tint.a : 0.0;
            float a = fill + outline * (1.0 - fill);
            // The outline is black: only the glyph brings colour.
            finalColor = vec4(a > 0.0 ? glyph.rgb * tint.rgb * fill / a : vec3(0.0), a);
        }
        """;

    private Shader _labelShader;
    private bool _inLabels;

    public FontSet(string? nameOrPath, Log log)
    {
        var path = FontLocator.Find(nameOrPath);
        var codepoints = Enumerable.Range(32, 95).Concat(ExtraGlyphs.EnumerateRunes().Select(r => r.Value)).ToArray();
        if (path is not null)
        {
            var fonts = Sizes.Select(s => Raylib.LoadFontEx(path, s, codepoints, codepoints.Length)).ToArray();
            try
            {
                if (fonts.All(f => f.Texture.Id != 0 && f.GlyphCount > 0))
                {
                    (_atlas, _faces) = Pack(fonts);
                    if (_atlas.Id != 0)
                    {
                        Raylib.SetTextureFilter(_atlas, TextureFilter.Bilinear);
                        _labelShader = Raylib.LoadShaderFromMemory(LabelVertexSource, LabelFragmentSource);
                        log.Debug($"Font atlas {_atlas.Width} x {_atlas.Height} for {Sizes.Length} sizes.");
                        return;
                    }
                }
            }
            finally
            {
                foreach (var f in fonts.Where(f => f.Texture.Id != 0)) Raylib.UnloadFont(f);
            }
            log.Warning($"The font '{path}' could not be loaded; using the built-in font.");
        }
        else log.Warning($"No font file was found for '{nameOrPath ?? FontLocator.DefaultFamily}'; using the built-in font.");
        _builtIn = true;
        var builtIn = Raylib.GetFontDefault();
        _atlas = builtIn.Texture;
        _faces = new[] { FaceOf(builtIn, 0, 0) };
    }

    /// <summary>
    /// The texture every glyph is drawn from, and a patch of it that is white and opaque, for
    /// Raylib's shapes (null for the built-in font, whose texture Raylib's shapes already use).
    /// </summary>
    public (Texture2D Texture, Rectangle White)? ShapesTexture => _builtIn
        ? null
        : (_atlas, new Rectangle(1, _atlas.Height - WhitePatch + 1, WhitePatch - 2, WhitePatch - 2));

    /// <summary>
    /// Stacks the sizes' textures into one (gray and alpha, as Raylib makes a font's), a row
    /// of clear pixels between them so filtering never reaches the next size, and a white patch
    /// in the bottom-left corner.
    /// </summary>
    private static (Texture2D, Face[]) Pack(Font[] fonts)
    {
        var images = fonts.Select(f => Raylib.LoadImageFromTexture(f.Texture)).ToArray();
        try
        {
            const int gap = 2;
            // Sizes whose padding holds the outline get a second copy of their glyphs below: the outline.
            var outlined = fonts.Select(f => LabelOutlineShift * f.BaseSize + 1f <= f.GlyphPadding).ToArray();
            var blocks = images.Select((i, k) => new AtlasLayout.Block(i.Width + gap, (i.Height + gap) * (outlined[k] ? 2 : 1))).ToArray();
            var (width, height, places) = AtlasLayout.Place(blocks, WhitePatch);
            // Gray 255 everywhere, clear: what Raylib fills a font texture with around its glyphs.
            var pixels = new byte[width * height * 2];
            for (var i = 0; i < pixels.Length; i += 2) pixels[i] = 255;
            var faces = new Face[fonts.Length];
            for (var k = 0; k < fonts.Length; k++)
            {
                var image = images[k];
                if (image.Format != PixelFormat.UncompressedGrayAlpha) Raylib.ImageFormat(ref image, PixelFormat.UncompressedGrayAlpha);
                images[k] = image;
                var (left, top) = places[k];
                var src = (byte*)image.Data;
                for (var y = 0; y < image.Height; y++)
                    new ReadOnlySpan<byte>(src + y * image.Width * 2, image.Width * 2).CopyTo(pixels.AsSpan(((top + y) * width + left) * 2));
                faces[k] = FaceOf(fonts[k], left, top);
                if (!outlined[k]) continue;
                top += image.Height + gap;
                var coverage = new byte[image.Width * image.Height];
                for (var i = 0; i < coverage.Length; i++) coverage[i] = src[i * 2 + 1];
                var outline = OutlineImage.Bake(coverage, image.Width, image.Height, faces[k].OutlineOffset, LabelShadowOpacity);
                for (var y = 0; y < image.Height; y++)
                for (var x = 0; x < image.Width; x++)
                    pixels[((top + y) * width + left + x) * 2 + 1] = outline[y * image.Width + x];
                faces[k].OutlineShift = image.Height + gap;
            }
            for (var y = height - WhitePatch; y < height; y++)
            for (var x = 0; x < WhitePatch; x++)
                pixels[(y * width + x) * 2 + 1] = 255;
            fixed (byte* data = pixels)
            {
                var atlas = new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
                return (Raylib.LoadTextureFromImage(atlas), faces);
            }
        }
        finally
        {
            foreach (var i in images) Raylib.UnloadImage(i);
        }
    }

    private static Face FaceOf(Font font, int left, int top)
    {
        var glyphs = new Glyph[font.GlyphCount];
        var index = new Dictionary<int, int>(font.GlyphCount);
        var fallback = 0;
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            var r = font.Recs[i];
            glyphs[i] = new Glyph(new Rectangle(r.X + left, r.Y + top, r.Width, r.Height), g.OffsetX, g.OffsetY, g.AdvanceX, r.Width);
            index.TryAdd(g.Value, i);
            if (g.Value == '?') fallback = i;
        }
        return new Face { BaseSize = font.BaseSize, Padding = font.GlyphPadding, Glyphs = glyphs, Index = index, Fallback = fallback };
    }

    /// <summary>A size of a font from its glyphs' metrics alone, as the layout reads them.</summary>
    internal static Face FaceOf(int baseSize, IReadOnlyList<(int Codepoint, Glyph Glyph)> glyphs)
    {
        var index = new Dictionary<int, int>();
        for (var i = 0; i < glyphs.Count; i++) index.TryAdd(glyphs[i].Codepoint, i);
        return new Face
        {
            BaseSize = baseSize, Padding = 0, Glyphs = glyphs.Select(g => g.Glyph).ToArray(), Index = index,
            Fallback = index.GetValueOrDefault('?'),
        };
    }

    private Face For(float size)
    {
        for (var i = 0; i < _faces.Length; i++)
            if (_faces[i].BaseSize >= size * 0.9f) return _faces[i];
        return _faces[^1];
    }

    public static float Spacing(float size) => size / 24f;

    /// <summary>The width and height of a text at a size, as Raylib measures it.</summary>
    public Vector2 Measure(string text, float size) => Measure(For(size), text, size);

    internal static Vector2 Measure(Face face, string text, float size)
    {
        if (text.Length == 0) return Vector2.Zero;
        float width = 0, widest = 0, height = size;
        int count = 0, most = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            count++;
            if (rune.Value == '\n')
            {
                widest = MathF.Max(widest, width);
                count = 0;
                width = 0;
                height += size + LineSpacing;
            }
            else
            {
                ref readonly var g = ref face.Get(rune.Value);
                width += g.AdvanceX > 0 ? g.AdvanceX : g.Width + g.OffsetX;
            }
            most = Math.Max(most, count);
        }
        widest = MathF.Max(widest, width);
        return new Vector2(widest * size / face.BaseSize + (most - 1) * Spacing(size), height);
    }

    /// <summary>A text at whole pixels, glyph by glyph into the current batch.</summary>
    public void Draw(string text, Vector2 topLeft, float size, Color color) => Draw(For(size), text, topLeft, size, color, 0, 0f);

    private void Draw(Face face, string text, Vector2 topLeft, float size, Color color, int shift, float reach) =>
        Draw(face, text, topLeft, size, color, shift, reach, 0f);

    /// <param name="shift">Rows below the glyphs to draw from instead (their baked outline), or 0.</param>
    /// <param name="reach">How far, in texels, what is drawn reaches beyond a glyph's own rectangle.</param>
    /// <param name="outlineBelow">In label drawing, how far below each glyph its outline lies, as a share of the atlas height; 0 for none.</param>
    private void Draw(Face face, string text, Vector2 topLeft, float size, Color color, int shift, float reach, float outlineBelow)
    {
        var x0 = MathF.Round(topLeft.X);
        var y0 = MathF.Round(topLeft.Y);
        var scale = size / face.BaseSize;
        var spacing = Spacing(size);
        float dx = 0, dy = 0;
        var w = (float)_atlas.Width;
        var h = (float)_atlas.Height;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == '\n')
            {
                dy += size + LineSpacing;
                dx = 0;
                continue;
            }
            ref readonly var g = ref face.Get(rune.Value);
            if (rune.Value != ' ' && rune.Value != '\t')
            {
                // Raylib draws each glyph with its whole padding of clear texels around it. Filtering
                // reads one texel beyond the glyph, and a pixel's sample may sit up to a pixel inside
                // the quad's edge: a margin of that much draws the same pixels over a smaller area.
                var p = MathF.Min(face.Padding, reach + 1f + 1f / scale);
                var src = new Rectangle(g.Source.X - p, g.Source.Y + shift - p, g.Source.Width + 2 * p, g.Source.Height + 2 * p);
                var x = x0 + dx + (g.OffsetX - p) * scale;
                var y = y0 + dy + (g.OffsetY - p) * scale;
                var right = x + src.Width * scale;
                var bottom = y + src.Height * scale;
                // The texture is set for every glyph: a full batch is drawn and started afresh with no texture.
                Rlgl.SetTexture(_atlas.Id);
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Color4ub(color.R, color.G, color.B, color.A);
                Rlgl.Normal3f(outlineBelow, 0f, 1f);
                Rlgl.TexCoord2f(src.X / w, src.Y / h);
                Rlgl.Vertex2f(x, y);
                Rlgl.TexCoord2f(src.X / w, (src.Y + src.Height) / h);
                Rlgl.Vertex2f(x, bottom);
                Rlgl.TexCoord2f((src.X + src.Width) / w, (src.Y + src.Height) / h);
                Rlgl.Vertex2f(right, bottom);
                Rlgl.TexCoord2f((src.X + src.Width) / w, src.Y / h);
                Rlgl.Vertex2f(right, y);
                Rlgl.End();
                Rlgl.SetTexture(0);
            }
            dx += (g.AdvanceX == 0 ? g.Width : g.AdvanceX) * scale + spacing;
        }
    }

    // Four diagonal copies: each one shifts across and up or down at once, so together they edge
    // every side of a glyph, at half the draws of a full ring of eight.
    private static readonly Vector2[] OutlineDirections = { new(-0.8f, -0.8f), new(0.8f, -0.8f), new(-0.8f, 0.8f), new(0.8f, 0.8f) };

    /// <summary>Text with copies behind it in the outline colour, so it reads over any background.</summary>
    public void DrawOutlined(string text, Vector2 topLeft, float size, Color color, Color outline, float outlinePixels)
    {
        foreach (var d in OutlineDirections) Draw(text, topLeft + d * outlinePixels, size, outline);
        Draw(text, topLeft, size, color);
    }

    /// <summary>
    /// A label: its text over four diagonal black copies at <see cref="LabelShadowOpacity"/>,
    /// shifted by <paramref name="outlinePixels"/> × 0.8, all faded by <paramref name="fade"/>.
    /// Where the size's atlas holds that outline baked, it is one draw instead of four.
    /// </summary>
    public void DrawLabel(string text, Vector2 topLeft, float size, Color color, float fade, float outlinePixels)
    {
        var face = For(size);
        fade = Math.Clamp(fade, 0f, 1f);
        if (face.OutlineShift > 0 && MathF.Abs(outlinePixels * 0.8f * face.BaseSize / size - face.OutlineOffset) < 0.01f)
        {
            if (_inLabels && color.A == (byte)MathF.Round(fade * 255f))
            {
                Draw(face, text, topLeft, size, color, 0, face.OutlineOffset, face.OutlineShift / (float)_atlas.Height);
                return;
            }
            Draw(face, text, topLeft, size, new Color((byte)0, (byte)0, (byte)0, (byte)MathF.Round(fade * 255f)), face.OutlineShift, face.OutlineOffset);
            Draw(face, text, topLeft, size, color, 0, 0f);
            return;
        }
        var shadow = new Color((byte)0, (byte)0, (byte)0, (byte)Math.Clamp(fade * LabelShadowOpacity * 255f, 0, 255));
        DrawOutlined(text, topLeft, size, color, shadow, outlinePixels);
    }

    /// <summary>Labels drawn until <see cref="EndLabels"/> take their glyph and baked outline in one quad.</summary>
    public void BeginLabels()
    {
        if (_labelShader.Id == 0) return;
        Raylib.BeginShaderMode(_labelShader);
        _inLabels = true;
    }

    public void EndLabels()
    {
        if (!_inLabels) return;
        Raylib.EndShaderMode();
        _inLabels = false;
    }

    public void Dispose()
    {
        // The built-in font belongs to Raylib.
        if (_labelShader.Id != 0) Raylib.UnloadShader(_labelShader);
        if (!_builtIn) Raylib.UnloadTexture(_atlas);
    }
}
