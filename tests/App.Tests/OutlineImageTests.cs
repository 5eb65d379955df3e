using OrbitMerge.Desktop.Text;

namespace OrbitMerge.App.Tests;

public class OutlineImageTests
{
    [Theory]
    // One opaque texel, copies a texel away: a dot at each diagonal, none on the glyph itself or beside it.
    [InlineData("3,3", 1f, 0.5f, 2, 2, 128)]
    [InlineData("3,3", 1f, 0.5f, 4, 4, 128)]
    [InlineData("3,3", 1f, 0.5f, 3, 3, 0)]
    [InlineData("3,3", 1f, 0.5f, 3, 2, 0)]
    // Two texels whose copies land on the same spot: the alphas compound as blending does (not added, not the larger).
    [InlineData("1,1;3,3", 1f, 0.5f, 2, 2, 191)]
    [InlineData("1,1;3,3", 1f, 1f, 2, 2, 255)]
    // Half a texel: each copy lands a quarter on each of four texels, so the glyph's own texel gets four quarters.
    [InlineData("3,3", 0.5f, 1f, 3, 3, 175)]
    // Near the picture's edge, what lies beyond it counts as clear.
    [InlineData("0,0", 1f, 1f, 1, 1, 255)]
    public void ABakedOutlineIsWhatTheFourDiagonalCopiesLeaveWhenBlended(string texels, float offset, float opacity, int x, int y, int expected)
    {
        const int size = 7;
        var alpha = new byte[size * size];
        foreach (var t in texels.Split(';'))
        {
            var xy = t.Split(',').Select(int.Parse).ToArray();
            alpha[xy[1] * size + xy[0]] = 255;
        }
        var outline = OutlineImage.Bake(alpha, size, size, offset, opacity);
        Assert.InRange(outline[y * size + x], expected - 1, expected + 1);
    }
}
