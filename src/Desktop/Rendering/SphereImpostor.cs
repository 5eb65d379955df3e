using System.Numerics;

namespace OrbitMerge.Desktop.Rendering;

/// <summary>
/// When an opaque sphere may be drawn as an impostor (a card facing the eye that the shader
/// paints as the sphere) rather than as a mesh, and how large that card is. The card stands
/// at the sphere's centre, square to the line from the eye, and its inscribed circle is where
/// the cone of sight lines touching the sphere crosses that plane: every pixel of the sphere
/// lies on the card, and few pixels outside it are shaded only to be dropped.
/// </summary>
public static class SphereImpostor
{
    /// <summary>How far the three axes of a model may differ in length, or lean off square, and still be one sphere.</summary>
    private const float Tolerance = 1e-3f;

    /// <summary>
    /// True for a round sphere (equal, square axes: no squash or shear) wholly in front of the
    /// eye with room to spare, so its card never reaches the near plane; others keep the mesh.
    /// </summary>
    /// <param name="model">The model matrix in System.Numerics layout; the unit mesh has diameter 1.</param>
    /// <param name="radius">The sphere's radius in world units.</param>
    public static bool Fits(in Matrix4x4 model, Vector3 eye, Vector3 forward, float nearClip, out float radius)
    {
        var x = new Vector3(model.M11, model.M12, model.M13);
        var y = new Vector3(model.M21, model.M22, model.M23);
        var z = new Vector3(model.M31, model.M32, model.M33);
        var xx = x.LengthSquared();
        var yy = y.LengthSquared();
        var zz = z.LengthSquared();
        var longest = MathF.Max(xx, MathF.Max(yy, zz));
        radius = 0.5f * MathF.Sqrt(longest);
        if (!(longest > 0f) || !float.IsFinite(longest)) return false;
        var shortest = MathF.Min(xx, MathF.Min(yy, zz));
        var lean = Tolerance * longest;
        if (shortest < longest * (1f - 2f * Tolerance)
            || MathF.Abs(Vector3.Dot(x, y)) > lean || MathF.Abs(Vector3.Dot(y, z)) > lean || MathF.Abs(Vector3.Dot(x, z)) > lean)
            return false;
        var depth = Vector3.Dot(model.Translation - eye, forward);
        return depth - 2f * radius > nearClip;
    }

    /// <summary>Half the side of the card for a sphere of this radius whose centre is this far from the eye.</summary>
    public static float CardHalfSize(float radius, float distance) =>
        radius * distance / MathF.Sqrt(MathF.Max(distance * distance - radius * radius, 1e-6f * distance * distance));
}
