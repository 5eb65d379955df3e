using System.Numerics;

namespace OrbitMerge.Game.Input;

/// <summary>
/// Where a dragged planet goes for a point of the ground under the finger: snapped to a grid
/// of 1/G units, and shifted along z by the finger offset so the finger does not hide it.
/// </summary>
public static class DragGrid
{
    /// <summary>The grid when the "GridRemote" key is absent.</summary>
    public const float DefaultGrid = 64f;

    /// <summary>Halfway values go to the even neighbour (2.5 → 2, 3.5 → 4, −2.5 → −2).</summary>
    public static float Snap(float value, float grid) => MathF.Round(value * grid, MidpointRounding.ToEven) / grid;

    public static Vector3 PlanetPosition(Vector3 groundHit, float grid, float fingerOffset) =>
        new(Snap(groundHit.X, grid), groundHit.Y, Snap(groundHit.Z + fingerOffset, grid));
}
