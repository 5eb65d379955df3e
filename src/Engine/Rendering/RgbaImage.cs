/*
 * Holds a picture in one flat byte array, which recipes fill directly through Pixels and the
 * indexer reads back by column and row.
 */
namespace OrbitMerge.Engine.Rendering;

/// <summary>Straight-alpha RGBA pixels, rows from the top.</summary>
public sealed class RgbaImage
{
    public RgbaImage(int width, int height)
    {
        if (width is < 1 or > 4096) throw new ArgumentOutOfRangeException(nameof(width), $"Width must be 1 to 4096 pixels, but is {width}.");
        if (height is < 1 or > 4096) throw new ArgumentOutOfRangeException(nameof(height), $"Height must be 1 to 4096 pixels, but is {height}.");
        Width = width;
        Height = height;
        // Four bytes per pixel; the 4096 limits above keep this product at most 67,108,864, within
        // int.
        Pixels = new byte[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            // Offset of the red byte: at width 10, x 3, y 2 gives (20 + 3) * 4 = 92.
            var i = (y * Width + x) * 4;
            return (Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
        }
    }
}
