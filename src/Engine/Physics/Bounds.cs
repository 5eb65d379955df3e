/*
 * Keeps a box as centre and half size, so both tests just compare centre distances with half sizes
 * on each axis.
 */
using System.Numerics;

namespace OrbitMerge.Engine.Physics;

/// <summary>An axis-aligned box in world space.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Extents)
{
    /// <summary>
    /// Corners 2 and 6 give centre 4, extent 2; swapped corners give a negative extent, which
    /// contains no point.
    /// </summary>
    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, (max - min) * 0.5f);

    public Vector3 Size => Extents * 2f;
    public Vector3 Min => Center - Extents;
    public Vector3 Max => Center + Extents;

    /// <summary>Points on the faces count as inside.</summary>
    public bool Contains(Vector3 point)
    {
        var d = Vector3.Abs(point - Center);
        return d.X <= Extents.X && d.Y <= Extents.Y && d.Z <= Extents.Z;
    }

    public bool Intersects(Bounds other)
    {
        var d = Vector3.Abs(other.Center - Center);
        // Half sizes 1 and 2 meet up to a centre gap of 3, touching faces included.
        var e = Extents + other.Extents;
        return d.X <= e.X && d.Y <= e.Y && d.Z <= e.Z;
    }
}
