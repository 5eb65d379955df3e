using System.Numerics;
using OrbitMerge.Engine.Rendering;
using OrbitMerge.Engine.Scene;
using OrbitMerge.Engine.UI;

namespace OrbitMerge.Game.Planets;

/// <summary>
/// Shows its object's children only while the camera sees the object in the open field: inside
/// the screen's edges, above the buy row, below the top readouts, and clear of every shown
/// <see cref="FieldCover"/> (readouts and buttons drawn over the field). A locked expansion
/// preview that the camera pose or an offer's side button would put under the interface stays
/// hidden until an expansion, a zoom or a pan brings it into the open.
/// </summary>
public sealed class ShownInOpenField : Component
{
    /// <summary>The open field, as fractions of the screen: left, right, and from the bottom, lowest and highest.</summary>
    public const float Left = 0.03f, Right = 0.97f, Bottom = 0.23f, Top = 0.64f;

    /// <summary>Field radius of what the object draws around its position, and the screen pixels of the caption above it: its height and half its width.</summary>
    public float radius = 0.5f;
    public float captionPixels = 40f;
    public float captionHalfWidth = 45f;

    private Camera? _camera;
    private List<FieldCover>? _covers;
    private int _shown = -1;

    /// <summary>Whether the children show now.</summary>
    public bool IsShown => _shown == 1;

    protected override void Start() => Apply();

    protected override void LateUpdate() => Apply();

    private void Apply()
    {
        // Looked up once: finding the camera and the covers walks the whole scene.
        if (!_camera.Exists()) _camera = Camera.MainOf(World);
        _covers ??= World.FindAll<FieldCover>(includeInactive: true);
        var shown = false;
        if (_camera is not null)
        {
            var at = Transform.Position;
            if (InFront(_camera, at, out var drawn))
                shown = Open(_camera, drawn) && !Covered(drawn);
        }
        var state = shown ? 1 : 0;
        if (state == _shown) return;
        _shown = state;
        foreach (var child in GameObject.Children) child.SetActive(shown);
    }

    // The screen rectangle is a function of the object's position, the camera's pose, field of
    // view and screen, and the sizes above: it is worked out again only when one of them differs
    // (compared exactly, so a kept rectangle is the one a fresh one would be). Previews and the
    // camera stand still on most frames.
    private bool InFront(Camera camera, Vector3 at, out Rect drawn)
    {
        var pose = camera.Transform;
        var key = new RectKey(at, pose.Position, pose.Rotation, camera.FieldOfView, camera.Aspect,
            camera.PixelWidth, camera.PixelHeight, radius, captionPixels, captionHalfWidth);
        if (!ReferenceEquals(camera, _keptFor) || !key.Equals(_kept))
        {
            _keptFor = camera;
            _kept = key;
            _keptInFront = camera.WorldToScreenPoint(at).Z > 0f;
            _keptRect = _keptInFront ? DrawnRect(camera, at, radius, captionPixels, captionHalfWidth) : default;
        }
        drawn = _keptRect;
        return _keptInFront;
    }

    private readonly record struct RectKey(Vector3 At, Vector3 CameraAt, Quaternion CameraRotation, float FieldOfView,
        float Aspect, int Width, int Height, float Radius, float CaptionPixels, float CaptionHalfWidth);

    private Camera? _keptFor;
    private RectKey _kept;
    private bool _keptInFront;
    private Rect _keptRect;

    private bool Covered(Rect drawn)
    {
        var covers = _covers!;
        if (_coverRects.Length != covers.Count) _coverRects = new RectTransform?[covers.Count];
        for (var i = 0; i < covers.Count; i++)
        {
            var cover = covers[i];
            if (!cover.IsAlive || !cover.GameObject.ActiveInHierarchy) continue;
            // Each cover's rectangle component is kept once found, and looked up again once it
            // is gone (or before it is first there).
            var rect = _coverRects[i];
            if (rect is null || !rect.IsAlive || rect.GameObject != cover.GameObject)
                _coverRects[i] = rect = cover.GetComponent<RectTransform>();
            if (rect is not null && drawn.Overlaps(rect.ScreenRect)) return true;
        }
        return false;
    }

    private RectTransform?[] _coverRects = [];

    /// <summary>The screen rectangle a disc of <paramref name="fieldRadius"/> at <paramref name="at"/> and the caption over it take (screen pixels, from the bottom-left).</summary>
    public static Rect DrawnRect(Camera camera, Vector3 at, float fieldRadius, float captionPixels, float captionHalfWidth)
    {
        var centre = camera.WorldToScreenPoint(at);
        var edge = camera.WorldToScreenPoint(at + camera.Transform.Right * fieldRadius);
        var r = MathF.Abs(edge.X - centre.X);
        var half = MathF.Max(r, captionHalfWidth);
        return Rect.FromMinMax(new Vector2(centre.X - half, centre.Y - r), new Vector2(centre.X + half, centre.Y + r + captionPixels));
    }

    /// <summary>Whether that rectangle lies in front of the camera and inside the open part of the screen.</summary>
    public static bool InOpenField(Camera camera, Vector3 at, float fieldRadius, float captionPixels, float captionHalfWidth)
    {
        if (camera.WorldToScreenPoint(at).Z <= 0f) return false;
        return Open(camera, DrawnRect(camera, at, fieldRadius, captionPixels, captionHalfWidth));
    }

    private static bool Open(Camera camera, Rect drawn)
    {
        float w = camera.PixelWidth, h = camera.PixelHeight;
        return drawn.X >= Left * w && drawn.Max.X <= Right * w && drawn.Y >= Bottom * h && drawn.Max.Y <= Top * h;
    }
}

/// <summary>Marks an interface element drawn over the field that field markers keep clear of while it shows.</summary>
public sealed class FieldCover : Component
{
}
