using System.Numerics;
using Raylib_cs;
using OrbitMerge.Desktop.Sprites;
using OrbitMerge.Desktop.Text;
using OrbitMerge.Engine;
using EngineCamera = OrbitMerge.Engine.Rendering.Camera;

namespace OrbitMerge.Desktop.Rendering;

/// <summary>
/// Draws one frame of a world: the 3D pass through the main camera, labels at world points,
/// then the UI canvas, all into a render texture of the game's virtual size or twice it (see
/// <see cref="Letterbox.RenderScale"/>), which is then scaled into the window.
/// </summary>
internal sealed class FrameRenderer : IDisposable
{
    private static readonly Raylib_cs.Color BarColor = new(0, 0, 0, 255);

    /// <summary>Setting: 1 or 2 forces that render scale; anything else follows the window.</summary>
    public const string RenderScaleSetting = "DesktopRenderScale";

    private readonly World _world;
    private RenderTexture2D _target;

    // The still backdrop, drawn when it changes and copied under every frame; the ground marks
    // over a copy of it, likewise.
    private RenderTexture2D _backdrop;
    private RenderTexture2D _ground;
    private int _scale;
    private readonly bool _software;
    private readonly SpriteTextures _sprites;
    private readonly FontSet _fonts;
    private readonly SceneRenderer _scene;
    private readonly UiRenderer _ui;
    private readonly Texture2D _shapesTextureBefore;
    private readonly Rectangle _shapesRectangleBefore;

    public FrameRenderer(World world, string? fontName)
    {
        _world = world;
        var renderer = GpuInfo.Renderer();
        _software = GpuInfo.IsSoftware(renderer);
        world.Log.Info($"OpenGL renderer: {renderer ?? "unknown"}{(_software ? " (drawn at the game's own size)" : "")}");
        Resize(1);
        _sprites = new SpriteTextures(world);
        _fonts = new FontSet(fontName ?? NullIfEmpty(world.Settings.GetString(FontSet.FontSetting, "")), world.Log);
        // Shapes (panels, bars) draw from the font's texture, so text and panels between them share draws.
        _shapesTextureBefore = Raylib.GetShapesTexture();
        _shapesRectangleBefore = Raylib.GetShapesTextureRectangle();
        if (_fonts.ShapesTexture is { } shapes) Raylib.SetShapesTexture(shapes.Texture, shapes.White);
        _scene = new SceneRenderer(world, _sprites, _fonts);
        _ui = new UiRenderer(world, _sprites, _fonts);
    }

    private static string? NullIfEmpty(string s) => s.Length == 0 ? null : s;

    public int RenderScale => _scale;

    private void Resize(int scale)
    {
        if (scale == _scale) return;
        if (_scale != 0)
        {
            Raylib.UnloadRenderTexture(_target);
            Raylib.UnloadRenderTexture(_backdrop);
            Raylib.UnloadRenderTexture(_ground);
        }
        _scale = scale;
        _target = Raylib.LoadRenderTexture(_world.Screen.Width * scale, _world.Screen.Height * scale);
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        _backdrop = Raylib.LoadRenderTexture(_world.Screen.Width * scale, _world.Screen.Height * scale);
        _ground = Raylib.LoadRenderTexture(_world.Screen.Width * scale, _world.Screen.Height * scale);
    }

    public void Render(Letterbox box)
    {
        Resize(box.RenderScale(_world.Settings.GetInt(RenderScaleSetting, 0), _software));
        var camera = EngineCamera.MainOf(_world);
        var background = Colors.ToRaylib(camera?.Background ?? new Engine.Rendering.Color(0.02f, 0.02f, 0.06f));
        _scene.Collect();
        var width = _target.Texture.Width;
        var height = _target.Texture.Height;
        var full = new Rectangle(0, 0, width, height);
        var backdrop = camera is not null && _scene.HasBackdrop;
        var backdropDrawn = false;
        if (backdrop && _scene.BackdropChanged(camera!, width, height))
        {
            Raylib.BeginTextureMode(_backdrop);
            Raylib.ClearBackground(background);
            _scene.RenderBackdrop(camera!);
            Raylib.EndTextureMode();
            backdropDrawn = true;
        }
        var ground = camera is not null && _scene.HasGround;
        // Asked every frame, so the ground's last look is always this frame's.
        if (ground && (_scene.GroundChanged(camera!, width, height) | backdropDrawn))
        {
            Raylib.BeginTextureMode(_ground);
            Raylib.ClearBackground(background);
            if (backdrop) CopyOpaque(_backdrop.Texture, full);
            _scene.RenderGround(camera!);
            Raylib.EndTextureMode();
        }

        Raylib.BeginTextureMode(_target);
        Raylib.ClearBackground(background);
        if (ground) CopyOpaque(_ground.Texture, full);
        else if (backdrop) CopyOpaque(_backdrop.Texture, full);
        if (camera is not null) _scene.Render(camera, _scale);
        _ui.Render(_scale);
        Raylib.EndTextureMode();

        Raylib.ClearBackground(BarColor);
        CopyOpaque(_target.Texture, new Rectangle(box.OffsetX, box.OffsetY, box.Width, box.Height));
    }

    /// <summary>
    /// Copies a render texture (stored upside down) onto a rectangle as it is. Translucent
    /// drawing lowers a texture's own alpha; blending it would darken the picture.
    /// </summary>
    private static void CopyOpaque(Texture2D texture, Rectangle dst)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        var src = new Rectangle(0, 0, texture.Width, -texture.Height);
        Raylib.DrawTexturePro(texture, src, dst, Vector2.Zero, 0f, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>The last frame drawn, as an opaque PNG of the virtual size times the render scale.</summary>
    public bool SavePng(string path)
    {
        var image = Raylib.LoadImageFromTexture(_target.Texture);
        try
        {
            Raylib.ImageFlipVertical(ref image);
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            return Raylib.ExportImage(image, path);
        }
        finally { Raylib.UnloadImage(image); }
    }

    public void Dispose()
    {
        _scene.Dispose();
        Raylib.SetShapesTexture(_shapesTextureBefore, _shapesRectangleBefore);
        _fonts.Dispose();
        _sprites.Dispose();
        Raylib.UnloadRenderTexture(_target);
        Raylib.UnloadRenderTexture(_backdrop);
        Raylib.UnloadRenderTexture(_ground);
    }
}

internal static class Colors
{
    public static Raylib_cs.Color ToRaylib(Engine.Rendering.Color c, float alpha = 1f) => new(
        (byte)Math.Clamp(MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.A * alpha * 255f), 0, 255));
}
