namespace OrbitMerge.Engine.Rendering;

/// <summary>
/// A picture made by code rather than read from a file: the recipe paints its own pixels.
/// Recipes are records, compared by value: two equal recipes paint the same pixels, so a
/// backend paints a name once and again only when the recipe under it changes.
/// </summary>
public abstract record ImageRecipe
{
    public abstract RgbaImage Paint();
}

/// <summary>A plain white disc with a soft edge: what a backend draws for a name nobody gave a recipe.</summary>
public sealed record DiscRecipe(int Size = 64) : ImageRecipe
{
    public override RgbaImage Paint()
    {
        var size = Math.Clamp(Size, 8, 1024);
        var image = new RgbaImage(size, size);
        var half = size / 2f;
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            var dx = (x + 0.5f - half) / half;
            var dy = (y + 0.5f - half) / half;
            var edge = (0.94f - MathF.Sqrt(dx * dx + dy * dy)) * half;
            var i = (y * size + x) * 4;
            image.Pixels[i] = image.Pixels[i + 1] = image.Pixels[i + 2] = 255;
            image.Pixels[i + 3] = (byte)(Math.Clamp(edge + 0.5f, 0f, 1f) * 255f);
        }
        return image;
    }
}
