using System.Numerics;

namespace OrbitMerge.Desktop.Rendering;

/// <summary>
/// The engine's camera is left-handed (+Z forward); OpenGL's view space is right-handed and
/// looks down -Z. We keep the engine's world coordinates as they are and flip Z in the view
/// matrix, so what is drawn lands exactly where the engine's own WorldToScreenPoint says.
/// The flip mirrors triangle winding: the 3D pass draws with back-face culling off.
/// Matrices here follow System.Numerics (row vectors); Raylib wants them transposed.
/// </summary>
public static class ViewProjection
{
    private static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Matrix4x4 GlView(Matrix4x4 engineView) => engineView * FlipZ;

    /// <summary>An OpenGL perspective (clip z from -w to w) for a right-handed view looking down -Z.</summary>
    public static Matrix4x4 GlPerspective(float fovYDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(fovYDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    /// <summary>Where a world point lands in pixels with a top-left origin; null when it is behind the eye.</summary>
    public static Vector2? ToScreenTopLeft(Vector3 world, Matrix4x4 glView, Matrix4x4 projection, float width, float height)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), glView * projection);
        if (clip.W <= 1e-6f) return null;
        var ndc = new Vector2(clip.X / clip.W, clip.Y / clip.W);
        return new Vector2((ndc.X * 0.5f + 0.5f) * width, (0.5f - ndc.Y * 0.5f) * height);
    }
}
