using Raylib_cs;
using OrbitMerge.Engine;
using OrbitMerge.Engine.Rendering;

namespace OrbitMerge.Desktop.Sprites;

/// <summary>
/// Textures of the world's sprite library, painted by their recipes the first time a name is
/// drawn and again when its recipe changes. An unknown name draws as the library's fallback,
/// with one warning.
/// </summary>
internal sealed unsafe class SpriteTextures : IDisposable
{
    private readonly World _world;
    private readonly Dictionary<string, (ImageRecipe Recipe, Texture2D Texture)> _cache = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);

    /// <summary>The cache entry of the fallback picture; no sprite name can be empty.</summary>
    private const string FallbackKey = "";

    /// <summary>The cache entry of the renderer's own halo texture.</summary>
    private const string HaloKey = "\0halo";

    private static readonly ImageRecipe HaloRecipe = new GlowRecipe();

    public SpriteTextures(World world) => _world = world;

    /// <summary>The soft spot that particles and glow halos are drawn with.</summary>
    public Texture2D Halo => Cached(HaloKey, HaloRecipe);

    public Texture2D Get(string? name)
    {
        var library = SpriteLibrary.Of(_world);
        ImageRecipe recipe;
        string key;
        if (!string.IsNullOrEmpty(name) && library.TryGet(name, out recipe)) key = name;
        else
        {
            if (!string.IsNullOrEmpty(name) && _warned.Add(name)) _world.Log.Warning($"No sprite is named '{name}'; it is drawn as a circle.");
            key = FallbackKey;
            recipe = library.Fallback;
        }
        return Cached(key, recipe);
    }

    private Texture2D Cached(string key, ImageRecipe recipe)
    {
        if (_cache.TryGetValue(key, out var entry))
        {
            if (entry.Recipe == recipe) return entry.Texture;
            Raylib.UnloadTexture(entry.Texture);
        }
        var texture = Load(recipe.Paint());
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
