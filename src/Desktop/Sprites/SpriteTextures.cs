using Raylib_cs;
using OrbitMerge.Engine;
using OrbitMerge.Engine.Rendering;

namespace OrbitMerge.Desktop.Sprites;

/// <summary>
/// Textures of the world's sprite library, painted the first time a name is drawn and again
/// when its recipe changes. An unknown name draws as a plain white circle, with one warning.
/// </summary>
internal sealed unsafe class SpriteTextures : IDisposable
{
    private readonly World _world;
    private readonly Dictionary<string, (SpriteRecipe Recipe, Texture2D Texture)> _cache = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);

    public SpriteTextures(World world) => _world = world;

    public Texture2D Get(string? name)
    {
        var library = SpriteLibrary.Of(_world);
        var key = string.IsNullOrEmpty(name) ? "circle" : name;
        if (!library.TryGet(key, out var recipe))
        {
            if (_warned.Add(key)) _world.Log.Warning($"No sprite is named '{key}'; it is drawn as a circle.");
            key = "circle";
            if (!library.TryGet(key, out recipe)) recipe = new SpriteRecipe(SpriteKind.Circle, Engine.Rendering.Color.White, Engine.Rendering.Color.White);
        }
        if (_cache.TryGetValue(key, out var entry))
        {
            if (entry.Recipe == recipe) return entry.Texture;
            Raylib.UnloadTexture(entry.Texture);
        }
        var texture = Load(SpritePainter.Paint(recipe));
        _cache[key] = (recipe, texture);
        return texture;
    }

    public static Texture2D Load(RgbaImage pixels)
    {
        var image = Raylib.GenImageColor(pixels.Width, pixels.Height, Raylib_cs.Color.Blank);
        try
        {
            fixed (byte* src = pixels.Pixels)
                Buffer.MemoryCopy(src, image.Data, pixels.Pixels.Length, pixels.Pixels.Length);
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.GenTextureMipmaps(ref texture);
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
            return texture;
        }
        finally { Raylib.UnloadImage(image); }
    }

    public void Dispose()
    {
        foreach (var (_, texture) in _cache.Values) Raylib.UnloadTexture(texture);
        _cache.Clear();
    }
}
