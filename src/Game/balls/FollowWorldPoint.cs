using System.Numerics;
using OrbitMerge.Engine.Rendering;
using OrbitMerge.Engine.Scene;
using OrbitMerge.Engine.UI;

namespace GAME;

/// <summary>Keeps a UI element at the canvas point of a world object (the launch bar under its launcher).</summary>
public sealed class FollowWorldPoint : Component
{
    public Transform? target;
    public Vector2 canvasOffset;

    private RectTransform? _rect;
    private Camera? _camera;

    protected override void Awake() => _rect = GetComponent<RectTransform>();

    protected override void LateUpdate()
    {
        if (target is null || _rect is null) return;
        // Looked up once: finding the camera walks the whole scene.
        if (!_camera.Exists()) _camera = Camera.MainOf(World);
        if (_camera is null) return;
        var s = _camera.WorldToScreenPoint(target.Position);
        _rect.AnchoredPosition = World.Ui.ScreenToCanvas(new Vector2(s.X, s.Y)) + canvasOffset;
    }
}
