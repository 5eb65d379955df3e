using System.Numerics;
using OrbitMerge.Engine.Rendering;
using OrbitMerge.Engine.Scene;

namespace OrbitMerge.Game.Planets;

/// <summary>
/// Shows its object's children only while the camera sees the object in the open field: the
/// part of the screen between the top readouts and buttons (earnings, objectives, upgrade and
/// next-level buttons, stage bar) and the buy row, clear of the screen's edges. A locked
/// expansion preview that the camera pose puts under the readouts stays hidden until an
/// expansion, a zoom or a pan brings it into the open.
/// </summary>
public sealed class ShownInOpenField : Component
{
    /// <summary>The open field, as fractions of the screen: left, right, and from the bottom, lowest and highest.</summary>
    public const float Left = 0.03f, Right = 0.97f, Bottom = 0.23f, Top = 0.59f;

    /// <summary>Field radius of what the object draws around its position, and the screen pixels of the caption above it.</summary>
    public float radius = 0.5f;
    public float captionPixels = 40f;

    private Camera? _camera;
    private int _shown = -1;

    /// <summary>Whether the children show now.</summary>
    public bool IsShown => _shown == 1;

    protected override void Start() => Apply();

    protected override void LateUpdate() => Apply();

    private void Apply()
    {
        // Looked up once: finding the camera walks the whole scene.
        if (!_camera.Exists()) _camera = Camera.MainOf(World);
        var shown = _camera is not null && InOpenField(_camera, Transform.Position, radius, captionPixels);
        var state = shown ? 1 : 0;
        if (state == _shown) return;
        _shown = state;
        foreach (var child in GameObject.Children) child.SetActive(shown);
    }

    /// <summary>Whether a disc of <paramref name="fieldRadius"/> at <paramref name="at"/> and the caption over it lie inside the open field.</summary>
    public static bool InOpenField(Camera camera, Vector3 at, float fieldRadius, float captionPixels)
    {
        var centre = camera.WorldToScreenPoint(at);
        if (centre.Z <= 0f) return false;
        var edge = camera.WorldToScreenPoint(at + camera.Transform.Right * fieldRadius);
        var r = MathF.Abs(edge.X - centre.X);
        float w = camera.PixelWidth, h = camera.PixelHeight;
        return centre.X - r >= Left * w && centre.X + r <= Right * w
            && centre.Y - r >= Bottom * h && centre.Y + r + captionPixels <= Top * h;
    }
}
