using System.Numerics;
using OrbitMerge.Engine.Input;
using OrbitMerge.Engine.Rendering;
using OrbitMerge.Engine.Scene;
using OrbitMerge.Game.Persistence;
using OrbitMerge.Game.Planets;
using OrbitMerge.Game.Upgrades;

namespace OrbitMerge.Game.Input;

/// <summary>
/// Zoom and pan of the view once the field has been expanded four times: two fingers zoom
/// along the view direction, one finger pans. The camera moves inside its rig (which the field
/// expansion places per expansion level) and is held within limits worked out from its height,
/// pitch and field of view, so a zoomed-in view can look around the field while the fully
/// zoomed-out view stays where the expansion put it. Once the screen is free of fingers after
/// a gesture the spawn point is put back under the buy row. On the desktop the window turns
/// the mouse wheel and Ctrl + drag into the two fingers.
/// </summary>
public sealed class CameraController : Component
{
    /// <summary>From this expansion level on the view can be zoomed and panned.</summary>
    public const int FirstZoomLevel = 4;

    /// <summary>Units per pixel of finger travel and per second of game time a pinch moves the camera.</summary>
    public const float PinchSpeed = 5f;

    /// <summary>Half the angle (degrees) the limits use for the sideways reach, per unit of screen aspect.</summary>
    public const float SideAngle = 15.14486f;

    public Camera? _cameraToMove;
    public float panSens = 1f;
    public float MaxY = 21f;
    public float MinY = 8f;
    public Vector3 topPos;
    public float screenScale = 0.5625f;
    public bool isMoving;

    private bool _pressBeganOnUi;
    private UpgradeManager? _upgrades;

    private UpgradeManager? Upgrades => _upgrades is { IsAlive: true } ? _upgrades : _upgrades = World.FindFirst<UpgradeManager>();

    private Transform? CameraTransform => _cameraToMove is { IsAlive: true } c ? c.Transform : null;

    /// <summary>Zoom and pan are on: the field has been expanded at least four times.</summary>
    public static bool ZoomAllowed => DB<GamePlayDB>.Instance.expandLevel >= FirstZoomLevel;

    /// <summary>The pose of the current expansion level becomes the fully zoomed-out view.</summary>
    public void SetMaxYPosition(Transform target)
    {
        MaxY = target.LocalPosition.Y;
        topPos = target.LocalPosition;
        var screen = World.Screen;
        screenScale = screen.Height > 0 ? screen.Width / (float)screen.Height : screenScale;
    }

    protected override void Update()
    {
        var cam = CameraTransform;
        if (cam is null) return;
        var input = World.Input;
        if (input.TouchCount > 0 && input.GetTouch(0).Phase == TouchPhase.Began) _pressBeganOnUi = World.Ui.IsPointerOverUI(input.GetTouch(0).Position);

        // The expansion's own camera move and an open pop-up leave the view alone.
        var gesturesOn = ZoomAllowed && !Blocked();
        if (gesturesOn)
        {
            Pinching(cam);
            if (InputController.Instance?.draggableObjectCurrentlySelect is null && !_pressBeganOnUi) Panning(cam);
        }
        if (gesturesOn)
        {
            if (input.GetKey(Key.A) && cam.LocalPosition.Y != MaxY) cam.LocalPosition -= cam.Forward;
            if (input.GetKey(Key.S) && cam.LocalPosition.Y != MinY) cam.LocalPosition += cam.Forward;
        }
        if (!(Upgrades?.IsCameraMoving ?? false)) LimitCameraMovement();

        if (isMoving && input.TouchCount == 0)
        {
            isMoving = false;
            SpawnPointLocator.Instance?.CheckPosition();
        }
    }

    private bool Blocked() =>
        Core.PopUps.Of(World).IsAnyOpen || (Upgrades?.IsCameraMoving ?? false);

    private void Pinching(Transform cam)
    {
        var input = World.Input;
        if (input.TouchCount < 2) return;
        isMoving = true;
        var a = input.GetTouch(0);
        var b = input.GetTouch(1);
        if (a.Phase != TouchPhase.Moved && b.Phase != TouchPhase.Moved) return;
        var before = Vector2.Distance(a.Position - a.DeltaPosition, b.Position - b.DeltaPosition);
        var now = Vector2.Distance(a.Position, b.Position);
        var e = MathF.Abs(before - now);
        var step = PinchSpeed * e * World.Time.DeltaTime;
        var y = cam.LocalPosition.Y;
        if (before > now && y != MaxY) cam.LocalPosition -= cam.Forward * step;
        else if (before < now && y != MinY) cam.LocalPosition += cam.Forward * step;
    }

    private void Panning(Transform cam)
    {
        isMoving = true;
        var input = World.Input;
        if (input.TouchCount != 1) return;
        var t = input.GetTouch(0);
        if (t.Phase != TouchPhase.Moved) return;
        var dt = World.Time.DeltaTime;
        cam.LocalPosition += new Vector3(-t.DeltaPosition.X * panSens * dt, 0f, -t.DeltaPosition.Y * panSens * dt);
        LimitCameraMovement();
    }

    /// <summary>Holds the camera within the limits of its current height.</summary>
    public void LimitCameraMovement()
    {
        var cam = CameraTransform;
        if (cam is null || _cameraToMove is null) return;
        // Runs every frame while the view mostly stands within its limits: when everything the
        // limits are worked out from is as it was at a look that left the camera where it stood,
        // this look would leave it there too.
        var at = cam.LocalPosition;
        var rotation = cam.LocalRotation;
        var fieldOfView = _cameraToMove.FieldOfView;
        if (ReferenceEquals(cam, _heldCamera) && at == _heldAt && rotation == _heldRotation && fieldOfView == _heldFieldOfView
            && MinY == _heldMinY && MaxY == _heldMaxY && topPos == _heldTopPos && screenScale == _heldScreenScale) return;
        // Height first, then depth, then the sides: limits worked out from a height past the full
        // zoom-out, or a depth past its own limits, cross over and would throw the view sideways
        // for a frame.
        var p = at;
        var pitch = cam.LocalEulerAngles.X;
        var fov = fieldOfView;
        p.Y = Clamp(p.Y, MinY, MaxY);
        var (_, _, minZ, maxZ) = Limits(p, pitch, fov);
        p.Z = Clamp(p.Z, minZ, maxZ);
        var (minX, maxX, _, _) = Limits(p, pitch, fov);
        var limited = new Vector3(Clamp(p.X, minX, maxX), p.Y, p.Z);
        _heldCamera = limited == at ? cam : null;
        (_heldAt, _heldRotation, _heldFieldOfView) = (at, rotation, fieldOfView);
        (_heldMinY, _heldMaxY, _heldTopPos, _heldScreenScale) = (MinY, MaxY, topPos, screenScale);
        cam.LocalPosition = limited;
    }

    // What the limits were worked out from at the last look that left the camera where it was
    // (no camera when the last look moved it).
    private Transform? _heldCamera;
    private Vector3 _heldAt;
    private Quaternion _heldRotation;
    private float _heldFieldOfView;
    private float _heldMinY;
    private float _heldMaxY;
    private Vector3 _heldTopPos;
    private float _heldScreenScale;

    /// <summary>The x and z limits at the camera's local position <paramref name="p"/>; both x limits are 0 at the full zoom-out.</summary>
    public (float MinX, float MaxX, float MinZ, float MaxZ) Limits(Vector3 p, float pitch, float fov)
    {
        var h = MaxY - p.Y;
        var minZ = topPos.Z + Tan(90f - pitch - fov / 2f) * h;
        var maxZ = topPos.Z + Tan(90f - pitch + fov / 2f) * h;
        var maxX = Tan(fov * screenScale / 2f) * h - Tan(screenScale * SideAngle) * (minZ - p.Z);
        return (-maxX, maxX, minZ, maxZ);
    }

    // The minimum wins where the two limits cross.
    private static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;

    private static float Tan(float degrees) => MathF.Tan(degrees * MathF.PI / 180f);
}

/// <summary>Where the field expansion puts the camera rig for one expansion level.</summary>
public sealed class CameraPositionSetter : Component
{
    public float posX;
    public float posZ;
}

/// <summary>Follows a target smoothly: each physics step it closes the given share of the distance.</summary>
public sealed class CameraFollow : Component
{
    public GameObject? target;
    public float smoothedSpeed = 0.125f;

    protected override void FixedUpdate()
    {
        if (target is not { IsAlive: true }) return;
        var share = Math.Clamp(smoothedSpeed, 0f, 1f);
        Transform.Position += (target.Transform.Position - Transform.Position) * share;
    }
}
