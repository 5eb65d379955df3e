namespace OrbitMerge.Desktop.Text;

/// <summary>
/// A glyph picture's outline worked out once instead of drawn every frame: what four copies of
/// the glyph, each shifted diagonally by <c>offset</c> texels and drawn in one colour at an
/// <c>opacity</c>, leave behind when blended one over the other. Where copies overlap their
/// alphas compound (1 − Π(1 − opacity·αᵢ)), so one draw of this picture in that colour at full
/// opacity puts down exactly what the four draws did.
/// </summary>
public static class OutlineImage
{
    /// <param name="alpha">Coverage, row by row, 0 to 255.</param>
    /// <param name="offset">How far each copy is shifted along both axes, in texels (may be fractional: sampled bilinearly).</param>
    /// <param name="opacity">The copies' opacity, 0 to 1.</param>
    public static byte[] Bake(ReadOnlySpan<byte> alpha, int width, int height, float offset, float opacity)
    {
        if (alpha.Length != width * height) throw new ArgumentException("The picture's size does not match its pixels.", nameof(alpha));
        var result = new byte[alpha.Length];
        for (var y = 0; y < height; y++)
        for (var x = 0; x < width; x++)
        {
            // A copy moved by (dx, dy) shows at (x, y) what the glyph has at (x - dx, y - dy).
            var clear = (1f - opacity * Sample(alpha, width, height, x + offset, y + offset))
                * (1f - opacity * Sample(alpha, width, height, x - offset, y + offset))
                * (1f - opacity * Sample(alpha, width, height, x + offset, y - offset))
                * (1f - opacity * Sample(alpha, width, height, x - offset, y - offset));
            result[y * width + x] = (byte)Math.Clamp(MathF.Round((1f - clear) * 255f), 0f, 255f);
        }
        return result;
    }

    /// <summary>Bilinear coverage at a texel position (texel centres at whole numbers), clear outside the picture.</summary>
    private static float Sample(ReadOnlySpan<byte> alpha, int width, int height, float x, float y)
    {
        var x0 = (int)MathF.Floor(x);
        var y0 = (int)MathF.Floor(y);
        var fx = x - x0;
        var fy = y - y0;
        var top = At(alpha, width, height, x0, y0) * (1 - fx) + At(alpha, width, height, x0 + 1, y0) * fx;
        var bottom = At(alpha, width, height, x0, y0 + 1) * (1 - fx) + At(alpha, width, height, x0 + 1, y0 + 1) * fx;
        return (top * (1 - fy) + bottom * fy) / 255f;
    }

    private static float At(ReadOnlySpan<byte> alpha, int width, int height, int x, int y) =>
        x < 0 || y < 0 || x >= width || y >= height ? 0f : alpha[y * width + x];
}
