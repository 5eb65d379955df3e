using System.Numerics;
using Raylib_cs;
using OrbitMerge.Desktop.Sprites;
using OrbitMerge.Desktop.Text;
using OrbitMerge.Engine;
using EngineCamera = OrbitMerge.Engine.Rendering.Camera;

namespace OrbitMerge.Desktop.Rendering;

/// <summary>
/// Draws one frame of a world: the 3D pass through the main camera, labels at world points,
/// then the UI canvas, all into a render texture of the game's virtual size that is then
/// scaled into the window.
/// </summary>
internal sealed class FrameRenderer : IDisposable
{
    private static readonly Raylib_cs.Color BarColor = new(0, 0, 0, 255);

    private readonly World _world;
    private readonly RenderTexture2D _target;
    private readonly SpriteTextures _sprites;
    private readonly FontSet _fonts;
    private readonly SceneRenderer _scene;
    private readonly UiRenderer _ui;

    public FrameRenderer(World world, string? fontName)
    {
        _world = world;
        _target = Raylib.LoadRenderTexture(world.Screen.Width, world.Screen.Height);
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        _sprites = new SpriteTextures(world);
        _fonts = new FontSet(fontName ?? NullIfEmpty(world.Settings.GetString(FontSet.FontSetting, "")), world.Log);
        _scene = new SceneRenderer(world, _sprites, _fonts);
        _ui = new UiRenderer(world, _sprites, _fonts);
    }

    private static string? NullIfEmpty(string s) => s.Length == 0 ? null : s;

    public void Render(Letterbox box)
    {
        Raylib.BeginTextureMode(_target);
        var camera = EngineCamera.MainOf(_world);
        Raylib.ClearBackground(Colors.ToRaylib(camera?.Background ?? new Engine.Rendering.Color(0.02f, 0.02f, 0.06f)));
        if (camera is not null) _scene.Render(camera);
        _ui.Render();
        Raylib.EndTextureMode();

        Raylib.ClearBackground(BarColor);
        // Translucent drawing lowers the texture's own alpha; blending it would darken the picture.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        var src = new Rectangle(0, 0, _target.Texture.Width, -_target.Texture.Height);
        var dst = new Rectangle(box.OffsetX, box.OffsetY, box.Width, box.Height);
        Raylib.DrawTexturePro(_target.Texture, src, dst, Vector2.Zero, 0f, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>The last frame drawn, as an opaque PNG of the virtual size.</summary>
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
        _fonts.Dispose();
        _sprites.Dispose();
        Raylib.UnloadRenderTexture(_target);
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
