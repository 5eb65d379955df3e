using OrbitMerge.Engine.Rendering;
using OrbitMerge.Game.Planets;

namespace OrbitMerge.Game.UI;

/// <summary>
/// The game's pictures by the names its widgets use. The planet icons take the colours of
/// the field's planets (<see cref="FieldTuning"/>), so an icon always matches its planet; the
/// other colours are set here. Registered once when the game configures its world, so the
/// start scene has them too.
/// </summary>
public static class GameSprites
{
    /// <summary>The sprite name of a planet level as shown to the player (1-based).</summary>
    public static string PlanetName(int levelNumber) => "planet_" + levelNumber;

    public static void Register(SpriteLibrary library)
    {
        var gold = Color.FromHex("#FFC83A");
        var arrow = new SpriteRecipe(SpriteKind.Arrow, Color.White, Color.FromHex("#9AA6C0"));
        var circle = new SpriteRecipe(SpriteKind.Circle, Color.White, Color.White);
        library.Set("coin", new SpriteRecipe(SpriteKind.Coin, gold, Color.FromHex("#C8871A")));
        library.Set("gem", new SpriteRecipe(SpriteKind.Gem, Color.FromHex("#3FD8FF"), Color.FromHex("#1A6FD0")));
        library.Set("ball", new SpriteRecipe(SpriteKind.Ball, Color.FromHex("#FF6A3D"), Color.FromHex("#FFE0A0")));
        library.Set("lock", new SpriteRecipe(SpriteKind.Lock, Color.FromHex("#B8C2D6"), Color.FromHex("#4A5468")));
        library.Set("arrow", arrow);
        library.Set("arrow_left", arrow with { Rotation = 180 });
        library.Set("arrow_up", arrow with { Rotation = 90 });
        library.Set("arrow_down", arrow with { Rotation = 270 });
        library.Set("star", new SpriteRecipe(SpriteKind.Star, gold, Color.FromHex("#E09A1E")));
        library.Set("glow", new GlowRecipe());
        library.Set("check", new SpriteRecipe(SpriteKind.Check, Color.FromHex("#4CE37A"), Color.FromHex("#1E8C45")));
        library.Set("cross", new SpriteRecipe(SpriteKind.Cross, Color.FromHex("#FF5A5A"), Color.FromHex("#A82828")));
        library.Set("plus", new SpriteRecipe(SpriteKind.Plus, Color.White, Color.FromHex("#9AA6C0")));
        library.Set("rocket", new SpriteRecipe(SpriteKind.Rocket, Color.FromHex("#E8ECF4"), Color.FromHex("#FF4D4D")));
        library.Set("circle", circle);
        library.Set("heart", new SpriteRecipe(SpriteKind.Heart, Color.FromHex("#FF4D6D"), Color.FromHex("#B0203C")));
        library.Set("gift", new SpriteRecipe(SpriteKind.Gift, Color.FromHex("#8A5CFF"), Color.FromHex("#FFD23A")));
        foreach (var look in FieldTuning.Levels)
            library.Set(PlanetName(look.Number), new SpriteRecipe(SpriteKind.Planet, look.Main, look.Secondary, Ringed: look.Ring));
        library.Fallback = circle;
    }
}
