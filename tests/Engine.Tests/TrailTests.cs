using System.Numerics;
using OrbitMerge.Engine.Rendering;
using OrbitMerge.TestSupport;
using Xunit;

namespace OrbitMerge.Engine.Tests;

public class TrailTests
{
    /// <summary>A trail at the origin for a frame, then moved one unit a frame for <paramref name="frames"/> frames, drawn or not.</summary>
    [Theory]
    [InlineData(false, 100, 0)]
    [InlineData(true, 10, 11)]
    [InlineData(true, 100, 64)]
    public void ATrailRecordsOnlyWhileDrawnAndKeepsItsNewestPoints(bool drawn, int frames, int expectedPoints)
    {
        using var t = new TestWorld();
        t.World.IsDrawn = drawn;
        var go = t.World.CreateObject("trail");
        var trail = go.AddComponent<TrailRenderer>();
        trail.Lifetime = 100f;
        t.Frame();
        for (var i = 1; i <= frames; i++)
        {
            go.Transform.Position = new Vector3(i, 0, 0);
            t.Frame();
        }
        Assert.Equal(expectedPoints, trail.PointCount);
        if (expectedPoints == 0) return;
        // Oldest first: the ring dropped the oldest points once it was full.
        Assert.Equal(new Vector3(frames - expectedPoints + 1, 0, 0), trail.GetPoint(0).Position);
        Assert.Equal(new Vector3(frames, 0, 0), trail.GetPoint(expectedPoints - 1).Position);
    }
}
