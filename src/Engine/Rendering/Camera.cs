using System.Numerics;
using OrbitMerge.Engine.Physics;
using OrbitMerge.Engine.Scene;

namespace OrbitMerge.Engine.Rendering;

/// <summary>
/// A perspective camera. It looks along its object's forward (+Z) axis with its up (+Y) axis
/// up the screen and +X to the right. Screen points are pixels of the virtual screen with
/// the origin at the bottom-left (see <see cref="Input.InputSnapshot"/>); z of a screen point
/// is the distance in front of the camera along its forward axis. Viewport points run 0..1.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    private float _fov = 60f;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView
    {
        get => _fov;
        set
        {
            if (!float.IsFinite(value) || value <= 0 || value >= 180)
                throw new ArgumentOutOfRangeException(nameof(value), $"FieldOfView must be between 0 and 180 degrees, but is {value}.");
            _fov = value;
        }
    }

    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;
    public Color Background { get; set; } = new(0.02f, 0.02f, 0.06f);

    public float Aspect => World.Screen.Aspect;
    public int PixelWidth => World.Screen.Width;
    public int PixelHeight => World.Screen.Height;

    /// <summary>The camera tagged "MainCamera", else the first active camera.</summary>
    public static Camera? MainOf(World world)
    {
        var tagged = world.FindWithTag(MainCameraTag);
        var c = tagged?.GetComponent<Camera>();
        if (c is not null && c.IsActiveAndEnabled) return c;
        return world.FindFirst<Camera>();
    }

    public static Camera? Main => World.CurrentOrNull is { } w ? MainOf(w) : null;

    /// <summary>World to camera space (x right, y up, z forward), row-vector convention of System.Numerics.</summary>
    /// <remarks>
    /// Kept with the rotation and position it was made from: screen points of many markers are
    /// asked for every frame while the camera stands still, and the answer is a function of
    /// those two alone (compared exactly, so a kept matrix is the one a fresh product gives).
    /// </remarks>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var rotation = Transform.Rotation;
            var position = Transform.Position;
            if (_viewKept && rotation.Equals(_viewRotation) && position.Equals(_viewPosition)) return _view;
            var world = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
            _view = Matrix4x4.Invert(world, out var inv) ? inv : Matrix4x4.Identity;
            _viewRotation = rotation;
            _viewPosition = position;
            _viewKept = true;
            return _view;
        }
    }

    private Matrix4x4 _view;
    private Quaternion _viewRotation;
    private Vector3 _viewPosition;
    private bool _viewKept;

    private float TanHalf
    {
        get
        {
            if (_tanHalfFov != _fov)
            {
                _tanHalf = MathF.Tan(_fov * 0.5f * MathUtil.Deg2Rad);
                _tanHalfFov = _fov;
            }
            return _tanHalf;
        }
    }

    private float _tanHalf, _tanHalfFov = float.NaN;

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var v = Vector3.Transform(world, ViewMatrix);
        var z = v.Z;
        var safeZ = MathF.Abs(z) < 1e-6f ? 1e-6f : z;
        var x = v.X / (safeZ * TanHalf * Aspect);
        var y = v.Y / (safeZ * TanHalf);
        return new Vector3(x * 0.5f + 0.5f, y * 0.5f + 0.5f, z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var vp = WorldToViewportPoint(world);
        return new Vector3(vp.X * PixelWidth, vp.Y * PixelHeight, vp.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var depth = viewport.Z;
        var x = (viewport.X * 2f - 1f) * depth * TanHalf * Aspect;
        var y = (viewport.Y * 2f - 1f) * depth * TanHalf;
        return Transform.Position + Transform.Right * x + Transform.Up * y + Transform.Forward * depth;
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) =>
        ViewportToWorldPoint(new Vector3(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z));

    public Vector3 ScreenToViewportPoint(Vector3 screen) => new(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z);

    public Vector3 ViewportToScreenPoint(Vector3 vp) => new(vp.X * PixelWidth, vp.Y * PixelHeight, vp.Z);

    public Ray ViewportPointToRay(Vector2 viewport)
    {
        var p = ViewportToWorldPoint(new Vector3(viewport, 1f));
        return new Ray(Transform.Position, Vector3.Normalize(p - Transform.Position));
    }

    public Ray ScreenPointToRay(Vector2 screen) => ViewportPointToRay(new Vector2(screen.X / PixelWidth, screen.Y / PixelHeight));

    /// <summary>True when the point is in front of the camera (its screen position is meaningful).</summary>
    public bool IsInFront(Vector3 world) => Vector3.Transform(world, ViewMatrix).Z > NearClip;
}
