namespace OrbitMerge.Desktop.Text;

/// <summary>
/// Where each size's block of glyphs goes in the font atlas. Blocks are stacked in columns,
/// the tallest first into whichever column is shortest, with as many columns as keep the atlas
/// about as tall as it is wide: one column of every size would be four to five times taller
/// than wide, past the texture height some graphics drivers allow.
/// </summary>
internal static class AtlasLayout
{
    /// <summary>The largest texture side every driver we run on accepts.</summary>
    public const int MaxSide = 4096;

    public readonly record struct Block(int Width, int Height);

    /// <summary>Left and top of each block, and the atlas size with <paramref name="reserveBelow"/> rows free at the bottom.</summary>
    public static (int Width, int Height, (int Left, int Top)[] Places) Place(IReadOnlyList<Block> blocks, int reserveBelow)
    {
        var places = new (int, int)[blocks.Count];
        if (blocks.Count == 0) return (1, Math.Max(1, reserveBelow), places);
        var columnWidth = blocks.Max(b => b.Width);
        long total = blocks.Sum(b => (long)b.Height);
        var columns = Math.Clamp((int)Math.Round(Math.Sqrt(total / (double)columnWidth)), 1, blocks.Count);
        var heights = new int[columns];
        foreach (var k in Enumerable.Range(0, blocks.Count).OrderByDescending(k => blocks[k].Height).ThenBy(k => k))
        {
            var c = 0;
            for (var i = 1; i < columns; i++)
                if (heights[i] < heights[c]) c = i;
            places[k] = (c * columnWidth, heights[c]);
            heights[c] += blocks[k].Height;
        }
        return (columns * columnWidth, heights.Max() + reserveBelow, places);
    }
}
