/*
 * Checks the sprites the game registers and the version counter of the library that holds them.
 * Both tests start from a fresh library filled by GameSprites.Register, so changes made in one
 * don't reach the other. The first paints each registered recipe and inspects its pixels; the
 * second replaces recipes and watches the counter.
 */
using OrbitMerge.Engine.Rendering;
using OrbitMerge.Game.Planets;
using OrbitMerge.Game.UI;

namespace OrbitMerge.Game.Tests;

public class UiSpritesTests
{
    private static SpriteLibrary Registered()
    {
        var library = new SpriteLibrary();
        GameSprites.Register(library);
        return library;
    }

    [Fact]
    public void EveryGameSpritePaintsAShapeOnAClearGround()
    {
        var library = Registered();
        Assert.All(Enumerable.Range(1, FieldTuning.LevelCount), l => Assert.True(library.Contains(GameSprites.PlanetName(l))));
        foreach (var name in library.Names)
        {
            library.TryGet(name, out var recipe);
            // Sprite recipes are painted at 32 to a side, others at their own size. The pixel scan
            // takes the image as square, with alpha in the fourth byte of each pixel.
            var image = recipe is SpriteRecipe sprite ? (sprite with { Size = 32 }).Paint() : recipe.Paint();
            var side = image.Width;
            var alphas = Enumerable.Range(0, side * side).Select(i => image.Pixels[i * 4 + 3]).ToArray();
            // At side 32, more than 16 pixels must have alpha above 100.
            Assert.True(alphas.Count(a => a > 100) > side / 2, $"'{name}' paints almost nothing.");
            Assert.True(image[0, 0].A < 20 && image[side - 1, side - 1].A < 20, $"'{name}' fills its corners.");
        }
        var planetColours = Enumerable.Range(1, FieldTuning.LevelCount)
            .Select(l => { library.TryGet(GameSprites.PlanetName(l), out var r); return ((SpriteRecipe)r).Color; })
            .Distinct().Count();
        Assert.Equal(FieldTuning.LevelCount, planetColours);
        Assert.Equal(library.TryGet("circle", out var circle) ? circle : null, library.Fallback);
    }

    [Fact]
    public void TheLibraryVersionMovesOnlyWhenARecipeReallyChanges()
    {
        var library = Registered();
        var v = library.Version;
        library.TryGet("coin", out var found);
        var coin = (SpriteRecipe)found;
        // An empty with-expression makes an equal copy, so equality by value must leave the
        // version alone.
        library.Set("coin", coin with { });
        Assert.Equal(v, library.Version);
        library.Set("coin", coin with { Rotation = 45 });
        Assert.Equal(v + 1, library.Version);
        library.Fallback = library.Fallback;
        Assert.Equal(v + 1, library.Version);
        library.Fallback = new DiscRecipe();
        Assert.Equal(v + 2, library.Version);
        Assert.Throws<ArgumentOutOfRangeException>(() => coin with { Size = 4 });
    }
}
