namespace OrbitMerge.Engine.Rendering;

/// <summary>
/// The names the UI uses for pictures (an <c>Image</c>'s sprite name) and the recipe that
/// paints each. Pure data: a world service the game fills with its recipes; the desktop
/// backend paints every recipe into a texture the first time it is drawn and again when
/// the recipe under a name changes. A name without a recipe draws as <see cref="Fallback"/>.
/// No image files are involved.
/// </summary>
public sealed class SpriteLibrary
{
    private readonly Dictionary<string, ImageRecipe> _recipes = new(StringComparer.Ordinal);
    private ImageRecipe _fallback = new DiscRecipe();

    /// <summary>Bumped on every change, so a backend can tell cheaply that nothing changed.</summary>
    public int Version { get; private set; }

    public int Count => _recipes.Count;

    public IReadOnlyCollection<string> Names => _recipes.Keys;

    /// <summary>Drawn for a name without a recipe (the backend warns once per name).</summary>
    public ImageRecipe Fallback
    {
        get => _fallback;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (_fallback == value) return;
            _fallback = value;
            Version++;
        }
    }

    /// <summary>The library of the world, created and set as a service on first use.</summary>
    public static SpriteLibrary Of(World world)
    {
        var lib = world.GetService<SpriteLibrary>();
        if (lib is null)
        {
            lib = new SpriteLibrary();
            world.SetService(lib);
        }
        return lib;
    }

    public void Set(string name, ImageRecipe recipe)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("Sprite name must not be empty.", nameof(name));
        ArgumentNullException.ThrowIfNull(recipe);
        if (_recipes.TryGetValue(name, out var old) && old == recipe) return;
        _recipes[name] = recipe;
        Version++;
    }

    public bool Remove(string name)
    {
        if (!_recipes.Remove(name)) return false;
        Version++;
        return true;
    }

    public bool Contains(string name) => _recipes.ContainsKey(name);

    public bool TryGet(string name, out ImageRecipe recipe) => _recipes.TryGetValue(name, out recipe!);
}
