namespace OrbitMerge.Engine.Rendering;

/// <summary>The procedural pictures the backend knows how to paint.</summary>
public enum SpriteKind
{
    Circle,
    Planet,
    Coin,
    Gem,
    Ball,
    Lock,
    /// <summary>Points right at rotation 0.</summary>
    Arrow,
    Star,
    Check,
    Cross,
    Plus,
    /// <summary>Points up at rotation 0.</summary>
    Rocket,
    Glow,
    Heart,
    Gift,
}

/// <summary>
/// How to paint one picture: its kind, a main and a secondary colour (rim, band, ribbon,
/// ring), whether a planet carries a ring, a rotation in degrees (counter-clockwise) and
/// the side of the square texture in pixels.
/// </summary>
public sealed record SpriteRecipe(SpriteKind Kind, Color Color, Color SecondaryColor, bool Ringed = false)
{
    private readonly int _size = 128;
    private readonly float _rotation;

    public float Rotation
    {
        get => _rotation;
        init
        {
            if (!float.IsFinite(value)) throw new ArgumentException($"Rotation must be finite, but is {value}.");
            _rotation = value;
        }
    }

    public int Size
    {
        get => _size;
        init
        {
            if (value is < 8 or > 1024) throw new ArgumentOutOfRangeException(nameof(Size), $"Size must be 8 to 1024 pixels, but is {value}.");
            _size = value;
        }
    }
}

/// <summary>
/// The names the UI uses for pictures (an <c>Image</c>'s sprite name) and the recipe that
/// paints each. Pure data: a world service the game may add recipes to; the desktop
/// backend paints every recipe into a texture the first time it is drawn and again when
/// the recipe under a name changes. No image files are involved.
/// </summary>
public sealed class SpriteLibrary
{
    /// <summary>Planet levels with a built-in picture: "planet_1" to "planet_28".</summary>
    public const int PlanetCount = 28;

    private readonly Dictionary<string, SpriteRecipe> _recipes = new(StringComparer.Ordinal);

    public SpriteLibrary()
    {
        var gold = Color.FromHex("#FFC83A");
        Set("coin", new SpriteRecipe(SpriteKind.Coin, gold, Color.FromHex("#C8871A")));
        Set("gem", new SpriteRecipe(SpriteKind.Gem, Color.FromHex("#3FD8FF"), Color.FromHex("#1A6FD0")));
        Set("ball", new SpriteRecipe(SpriteKind.Ball, Color.FromHex("#FF6A3D"), Color.FromHex("#FFE0A0")));
        Set("lock", new SpriteRecipe(SpriteKind.Lock, Color.FromHex("#B8C2D6"), Color.FromHex("#4A5468")));
        Set("arrow", new SpriteRecipe(SpriteKind.Arrow, Color.White, Color.FromHex("#9AA6C0")));
        Set("arrow_left", new SpriteRecipe(SpriteKind.Arrow, Color.White, Color.FromHex("#9AA6C0")) { Rotation = 180 });
        Set("arrow_up", new SpriteRecipe(SpriteKind.Arrow, Color.White, Color.FromHex("#9AA6C0")) { Rotation = 90 });
        Set("arrow_down", new SpriteRecipe(SpriteKind.Arrow, Color.White, Color.FromHex("#9AA6C0")) { Rotation = 270 });
        Set("star", new SpriteRecipe(SpriteKind.Star, gold, Color.FromHex("#E09A1E")));
        Set("glow", new SpriteRecipe(SpriteKind.Glow, Color.White, Color.White));
        Set("check", new SpriteRecipe(SpriteKind.Check, Color.FromHex("#4CE37A"), Color.FromHex("#1E8C45")));
        Set("cross", new SpriteRecipe(SpriteKind.Cross, Color.FromHex("#FF5A5A"), Color.FromHex("#A82828")));
        Set("plus", new SpriteRecipe(SpriteKind.Plus, Color.White, Color.FromHex("#9AA6C0")));
        Set("rocket", new SpriteRecipe(SpriteKind.Rocket, Color.FromHex("#E8ECF4"), Color.FromHex("#FF4D4D")));
        Set("circle", new SpriteRecipe(SpriteKind.Circle, Color.White, Color.White));
        Set("heart", new SpriteRecipe(SpriteKind.Heart, Color.FromHex("#FF4D6D"), Color.FromHex("#B0203C")));
        Set("gift", new SpriteRecipe(SpriteKind.Gift, Color.FromHex("#8A5CFF"), Color.FromHex("#FFD23A")));
        for (var level = 1; level <= PlanetCount; level++)
            Set(PlanetName(level), PlanetRecipe(level));
    }

    /// <summary>Bumped on every change, so a backend can tell cheaply that nothing changed.</summary>
    public int Version { get; private set; }

    public int Count => _recipes.Count;

    public IReadOnlyCollection<string> Names => _recipes.Keys;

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

    /// <summary>The sprite name of a planet level as shown to the player (1-based).</summary>
    public static string PlanetName(int levelNumber) => "planet_" + levelNumber;

    /// <summary>The built-in look of a planet level: hues walk around the colour wheel, every third level has a ring.</summary>
    public static SpriteRecipe PlanetRecipe(int levelNumber)
    {
        var i = Math.Max(0, levelNumber - 1);
        var hue = (0.07f + i * 0.381966f) % 1f;
        var saturation = 0.55f + 0.3f * ((i * 7) % 5) / 4f;
        var value = 0.78f + 0.2f * ((i * 3) % 4) / 3f;
        var main = FromHsv(hue, saturation, value);
        var second = FromHsv((hue + 0.08f) % 1f, MathF.Min(1f, saturation + 0.15f), value * 0.7f);
        return new SpriteRecipe(SpriteKind.Planet, main, second, Ringed: levelNumber % 3 == 0);
    }

    public void Set(string name, SpriteRecipe recipe)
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

    public bool TryGet(string name, out SpriteRecipe recipe) => _recipes.TryGetValue(name, out recipe!);

    public static Color FromHsv(float h, float s, float v)
    {
        h = (h % 1f + 1f) % 1f * 6f;
        var sector = (int)MathF.Floor(h) % 6;
        var f = h - MathF.Floor(h);
        var p = v * (1 - s);
        var q = v * (1 - s * f);
        var t = v * (1 - s * (1 - f));
        return sector switch
        {
            0 => new Color(v, t, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, t),
            3 => new Color(p, q, v),
            4 => new Color(t, p, v),
            _ => new Color(v, p, q),
        };
    }
}
