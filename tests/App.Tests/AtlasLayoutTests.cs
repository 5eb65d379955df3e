/*
 * Checks the placing of text blocks in one atlas by its geometry, not by exact positions, so the
 * packing may change as long as the rules hold. Each case turns heights into blocks 1,026 wide,
 * has them placed, and tests the sheet's size and then each pair of blocks.
 */
using OrbitMerge.Desktop.Text;

namespace OrbitMerge.App.Tests;

public class AtlasLayoutTests
{
    public static TheoryData<int[], int> Cases => new()
    {
        // Heights of the six font sizes' blocks (outlined sizes doubled), 1,026 wide each: one
        // column of them is 4,632 rows, past what some drivers take.
        { new[] { 130, 260, 540, 900, 1250, 1548 }, 4096 },
        { new[] { 40 }, 4096 },
        { new[] { 10, 10, 10, 10 }, 4096 },
        { new[] { 3000, 3000, 3000, 3000, 3000 }, 16384 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void BlocksFitWithoutOverlapAndLeaveTheReservedRowsFree(int[] heights, int maxSide)
    {
        var blocks = heights.Select(h => new AtlasLayout.Block(1026, h)).ToArray();
        var (width, height, places) = AtlasLayout.Place(blocks, reserveBelow: 4);

        Assert.True(width <= maxSide && height <= maxSide, $"{width} x {height}");
        // A lone block is exempt, as it has no second column to move to.
        Assert.True(height <= width * 2 || blocks.Length == 1, $"{width} x {height} is still a tall strip");
        for (var i = 0; i < blocks.Length; i++)
        {
            var (l, t) = places[i];
            Assert.InRange(l, 0, width - blocks[i].Width);
            // The 4 matches `reserveBelow`: a block must end above the last four rows.
            Assert.InRange(t, 0, height - 4 - blocks[i].Height);
            for (var j = i + 1; j < blocks.Length; j++)
            {
                var (l2, t2) = places[j];
                // Two blocks are apart if one ends where the other starts, or earlier, on either
                // axis; touching edges are allowed.
                var apart = l + blocks[i].Width <= l2 || l2 + blocks[j].Width <= l || t + blocks[i].Height <= t2 || t2 + blocks[j].Height <= t;
                Assert.True(apart, $"blocks {i} and {j} overlap");
            }
        }
    }
}
