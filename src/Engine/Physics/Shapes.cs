using System.Numerics;

namespace OrbitMerge.Engine.Physics;

/// <summary>
/// Overlap and ray tests between the world shapes that colliders keep. Touching counts as
/// overlapping. A ray that starts inside a shape does not hit that shape.
/// </summary>
internal static class Shapes
{
    public static bool BoundsOverlap(Collider a, Collider b) =>
        a.BoundsMin.X <= b.BoundsMax.X && b.BoundsMin.X <= a.BoundsMax.X &&
        a.BoundsMin.Y <= b.BoundsMax.Y && b.BoundsMin.Y <= a.BoundsMax.Y &&
        a.BoundsMin.Z <= b.BoundsMax.Z && b.BoundsMin.Z <= a.BoundsMax.Z;

    public static bool Overlap(Collider a, Collider b)
    {
        if (!BoundsOverlap(a, b)) return false;
        if (a.Kind == ShapeKind.Sphere)
            return b.Kind == ShapeKind.Sphere ? SphereSphere(a, b) : SphereBox(a.WorldCenter, a.WorldRadius, b);
        return b.Kind == ShapeKind.Sphere ? SphereBox(b.WorldCenter, b.WorldRadius, a) : BoxBox(a, b);
    }

    /// <summary>Whether a sphere given in world space meets the collider's shape.</summary>
    public static bool OverlapSphere(Vector3 center, float radius, Collider c)
    {
        if (c.Kind == ShapeKind.Sphere)
        {
            var r = radius + c.WorldRadius;
            return Vector3.DistanceSquared(center, c.WorldCenter) <= r * r;
        }
        return SphereBox(center, radius, c);
    }

    private static bool SphereSphere(Collider a, Collider b)
    {
        var r = a.WorldRadius + b.WorldRadius;
        return Vector3.DistanceSquared(a.WorldCenter, b.WorldCenter) <= r * r;
    }

    public static bool SphereBox(Vector3 center, float radius, Collider box)
    {
        var local = box.ToBoxLocal(center);
        var h = box.HalfExtents;
        var closest = Vector3.Clamp(local, -h, h);
        return Vector3.DistanceSquared(local, closest) <= radius * radius;
    }

    /// <summary>Separating-axis test of two oriented boxes: 3 + 3 face axes and 9 edge cross products.</summary>
    public static bool BoxBox(Collider a, Collider b)
    {
        Span<Vector3> axA = [a.AxisX, a.AxisY, a.AxisZ];
        Span<Vector3> axB = [b.AxisX, b.AxisY, b.AxisZ];
        Span<float> ha = [a.HalfExtents.X, a.HalfExtents.Y, a.HalfExtents.Z];
        Span<float> hb = [b.HalfExtents.X, b.HalfExtents.Y, b.HalfExtents.Z];
        Span<float> r = stackalloc float[9];
        Span<float> absR = stackalloc float[9];
        // The epsilon keeps near-parallel edges from producing a cross product of noise.
        const float eps = 1e-6f;
        for (var i = 0; i < 3; i++)
            for (var j = 0; j < 3; j++)
            {
                r[i * 3 + j] = Vector3.Dot(axA[i], axB[j]);
                absR[i * 3 + j] = MathF.Abs(r[i * 3 + j]) + eps;
            }
        var d = b.WorldCenter - a.WorldCenter;
        Span<float> t = [Vector3.Dot(d, axA[0]), Vector3.Dot(d, axA[1]), Vector3.Dot(d, axA[2])];

        for (var i = 0; i < 3; i++)
        {
            var rb = hb[0] * absR[i * 3] + hb[1] * absR[i * 3 + 1] + hb[2] * absR[i * 3 + 2];
            if (MathF.Abs(t[i]) > ha[i] + rb) return false;
        }
        for (var j = 0; j < 3; j++)
        {
            var ra = ha[0] * absR[j] + ha[1] * absR[3 + j] + ha[2] * absR[6 + j];
            var proj = t[0] * r[j] + t[1] * r[3 + j] + t[2] * r[6 + j];
            if (MathF.Abs(proj) > ra + hb[j]) return false;
        }
        for (var i = 0; i < 3; i++)
        {
            int i1 = (i + 1) % 3, i2 = (i + 2) % 3;
            for (var j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                var ra = ha[i1] * absR[i2 * 3 + j] + ha[i2] * absR[i1 * 3 + j];
                var rb = hb[j1] * absR[i * 3 + j2] + hb[j2] * absR[i * 3 + j1];
                var proj = t[i2] * r[i1 * 3 + j] - t[i1] * r[i2 * 3 + j];
                if (MathF.Abs(proj) > ra + rb) return false;
            }
        }
        return true;
    }

    /// <summary>Distance along a unit direction to where the ray enters the shape, with the surface normal there.</summary>
    public static bool Ray(Collider c, Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        return c.Kind == ShapeKind.Sphere
            ? RaySphere(c.WorldCenter, c.WorldRadius, origin, dir, maxDistance, out distance, out normal)
            : RayBox(c, origin, dir, maxDistance, out distance, out normal);
    }

    private static bool RaySphere(Vector3 center, float radius, Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        var toCenter = center - origin;
        var r2 = radius * radius;
        if (toCenter.LengthSquared() < r2) return false;
        // Measured from the point of closest approach rather than by the textbook quadratic,
        // whose b² - c cancels away the radius when the origin is far off (a ray with no
        // distance limit from a camera high above the field).
        var along = Vector3.Dot(toCenter, dir);
        if (along < 0f) return false;
        var miss = (toCenter - dir * along).LengthSquared();
        if (miss > r2) return false;
        var t = MathF.Max(0f, along - MathF.Sqrt(r2 - miss));
        if (t > maxDistance) return false;
        distance = t;
        var n = origin + dir * t - center;
        normal = n.LengthSquared() > 0f ? Vector3.Normalize(n) : -dir;
        return true;
    }

    private static bool RayBox(Collider box, Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        var o = box.ToBoxLocal(origin);
        var d = new Vector3(Vector3.Dot(dir, box.AxisX), Vector3.Dot(dir, box.AxisY), Vector3.Dot(dir, box.AxisZ));
        var h = box.HalfExtents;
        if (MathF.Abs(o.X) < h.X && MathF.Abs(o.Y) < h.Y && MathF.Abs(o.Z) < h.Z) return false;

        var tEnter = float.NegativeInfinity;
        var tExit = float.PositiveInfinity;
        var enterAxis = -1;
        var enterSign = 0f;
        for (var i = 0; i < 3; i++)
        {
            var oi = o[i];
            var di = d[i];
            var hi = h[i];
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            var t1 = (-hi - oi) / di;
            var t2 = (hi - oi) / di;
            // Entering through the face that faces the ray: the -h face when moving in +axis.
            var sign = -MathF.Sign(di);
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tEnter) { tEnter = t1; enterAxis = i; enterSign = sign; }
            if (t2 < tExit) tExit = t2;
            if (tEnter > tExit) return false;
        }
        if (enterAxis < 0 || tEnter < 0f || tEnter > maxDistance) return false;
        distance = tEnter;
        var axis = enterAxis == 0 ? box.AxisX : enterAxis == 1 ? box.AxisY : box.AxisZ;
        normal = axis * enterSign;
        return true;
    }
}
