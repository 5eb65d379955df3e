namespace OrbitMerge.Engine.Rendering;

/// <summary>
/// A soft white spot whose opacity falls off with the square of the distance from its middle:
/// the halo and particle texture of the renderer, and a glow any UI may show.
/// </summary>
public sealed record GlowRecipe(int Size = 128) : ImageRecipe
{
    public override RgbaImage Paint()
    {
        var size = Math.Clamp(Size, 8, 1024);
        var image = new RgbaImage(size, size);
        var pixel = 2f / size;
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            var px = (x + 0.5f) * pixel - 1f;
            var py = 1f - (y + 0.5f) * pixel;
            var distance = MathF.Sqrt(px * px + py * py);
            // Coverage of the unit circle's edge, anti-aliased over one pixel.
            var coverage = Math.Clamp(0.5f - (distance - 1f) / pixel, 0f, 1f);
            var t = MathF.Max(0f, 1f - distance);
            var i = (y * size + x) * 4;
            image.Pixels[i] = image.Pixels[i + 1] = image.Pixels[i + 2] = 255;
            image.Pixels[i + 3] = (byte)MathF.Round(Math.Clamp(t * t * coverage, 0f, 1f) * 255f);
        }
        return image;
    }
}
