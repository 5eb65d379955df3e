using System.Numerics;
using System.Runtime.Intrinsics;
using OrbitMerge.Engine.Physics;

namespace OrbitMerge.Engine.Tests;

/// <summary>
/// A mover that meets several moving triggers puts them in the order a built grid would give
/// them, without building it; the order reaches the game as the order of enters, so it must be
/// the built grid's exactly, whatever the sizes, the crowding, buckets shared by distant cells,
/// items too big for the cells and queries wider than the grid.
/// </summary>
public class PhysicsGridOrderTests
{
    [Theory]
    [InlineData(1, 16, 0.25f, 0.25f)]   // turret targets on balls: small, alike
    [InlineData(2, 40, 0.1f, 2f)]       // mixed sizes
    [InlineData(3, 64, 0.5f, 0.5f)]     // crowded: many share cells and buckets
    [InlineData(4, 12, 0.05f, 30f)]     // a few too big for the cells, offered to every ask
    [InlineData(5, 64, 2f, 5f)]         // spread wide: distant cells sharing buckets
    public void SortedLikeTheBuiltGrid(int seed, int count, float minRadius, float maxRadius)
    {
        var rnd = new Random(seed);
        var spread = seed == 5 ? 60f : 6f;
        for (var round = 0; round < 40; round++)
        {
            var planned = new UniformGrid();
            var built = new UniformGrid();
            var boxes = new (Vector3 Min, Vector3 Max)[count];
            for (var i = 0; i < count; i++)
            {
                var c = new Vector3(Next(rnd, -spread, spread), Next(rnd, -0.5f, 0.5f), Next(rnd, -spread, spread));
                var r = new Vector3(Next(rnd, minRadius, maxRadius));
                boxes[i] = (c - r, c + r);
                planned.Add(c - r, c + r);
                built.Add(c - r, c + r);
            }
            built.Build();
            var scratch = new int[8];
            for (var q = 0; q < 60; q++)
            {
                // Queries the size of a ball, of a range, and now and then wider than the field.
                var qr = q % 10 == 9 ? spread * 3f : Next(rnd, 0.1f, 1.5f);
                var qc = new Vector3(Next(rnd, -spread, spread), 0f, Next(rnd, -spread, spread));
                Vector3 qMin = qc - new Vector3(qr), qMax = qc + new Vector3(qr);
                built.CellRange(qMin, qMax, out var lo, out var hi);
                var n = built.Gather(lo, hi, ref scratch);
                var expected = scratch.Take(n).Where(i => Meet(boxes[i], qMin, qMax)).ToArray();
                // The items that meet, given in their order of adding, as a mover finds them.
                var found = Enumerable.Range(0, count).Where(i => Meet(boxes[i], qMin, qMax)).ToArray();
                planned.SortAsGathered(qMin.AsVector128(), qMax.AsVector128(), found);
                Assert.Equal(expected, found);
            }
        }
    }

    private static bool Meet((Vector3 Min, Vector3 Max) b, Vector3 min, Vector3 max) =>
        b.Min.X <= max.X && min.X <= b.Max.X && b.Min.Y <= max.Y && min.Y <= b.Max.Y && b.Min.Z <= max.Z && min.Z <= b.Max.Z;

    private static float Next(Random rnd, float lo, float hi) => lo + (float)rnd.NextDouble() * (hi - lo);
}
