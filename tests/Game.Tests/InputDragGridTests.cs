/*
 * Pins the rounding of DragGrid without building a scene. A coordinate is multiplied by the grid,
 * rounded with halves going to the even number and divided by the grid again, so the grid is the
 * number of steps per unit.
 */
using System.Numerics;
using OrbitMerge.Game.Input;

namespace OrbitMerge.Game.Tests;

public class InputDragGridTests
{
    /// <summary>
    /// The two 64 rows are exact halves too: 3/128 · 64 = 1.5 rounds to 2, which gives 2/64.
    /// </summary>
    [Theory]
    [InlineData(1.25f, 2f, 1.0f)]   // 2.5 rounds to the even 2
    [InlineData(1.75f, 2f, 2.0f)]   // 3.5 rounds to the even 4
    [InlineData(-1.25f, 2f, -1.0f)] // −2.5 rounds to the even −2
    [InlineData(0.3f, 1f, 0f)]
    [InlineData(0.5f, 1f, 0f)]
    [InlineData(1.5f, 1f, 2f)]
    [InlineData(0.51f, 1f, 1f)]
    [InlineData(1f / 128f, 64f, 0f)]
    [InlineData(3f / 128f, 64f, 2f / 64f)]
    public void SnapRoundsHalfwayValuesToTheEvenNeighbour(float value, float grid, float expected) =>
        Assert.Equal(expected, DragGrid.Snap(value, grid));

    [Fact]
    public void PlanetPositionKeepsTheHitHeightAndShiftsZByTheFingerOffset()
    {
        var p = DragGrid.PlanetPosition(new Vector3(1.25f, 0.2f, 0.5f), grid: 2f, fingerOffset: 0.75f);
        Assert.Equal(new Vector3(1.0f, 0.2f, 1.0f), p); // z: (0.5 + 0.75) · 2 = 2.5 → 2 → 1.0
    }
}
