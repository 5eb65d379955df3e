using System.Numerics;
using OrbitMerge.Engine.Physics;
using OrbitMerge.Engine.Scene;

namespace OrbitMerge.Engine.UI;

/// <summary>
/// The rectangle of one UI element, laid out in its parent's rectangle.
///
/// The anchors pick two points of the parent rectangle (0..1 on each axis); the element's
/// size is the distance between them plus <see cref="SizeDelta"/>, and its pivot sits at the
/// pivot-weighted point between the anchors plus <see cref="AnchoredPosition"/>. Scale and
/// rotation (about z) come from the object's <see cref="Transform"/> and act about the pivot,
/// so scale and punch tweens on the transform animate the element.
/// <see cref="AnchoredPosition"/> is stored as the transform's local x and y, so local-move
/// tweens move the element in its parent's units as well.
///
/// The parent rectangle is the nearest ancestor's <see cref="RectTransform"/>; plain objects in
/// between do not take part in layout. The root canvas object's rectangle is the whole canvas
/// whatever its own values say. Canvas units are turned into screen pixels by the canvas's
/// scale factor; both have the origin at the bottom-left, y up.
/// </summary>
public sealed class RectTransform : Component, IScreenRect
{
    private const float ZeroScale = 1e-4f;

    private Vector2 _anchorMin = new(0.5f);
    private Vector2 _anchorMax = new(0.5f);
    private Vector2 _pivot = new(0.5f);
    private Vector2 _sizeDelta = new(100f);
    private Vector2 _pendingPosition;
    private bool _hasPendingPosition;

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set { if (Accept(value, nameof(AnchorMin))) SetLayoutValue(ref _anchorMin, value); }
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set { if (Accept(value, nameof(AnchorMax))) SetLayoutValue(ref _anchorMax, value); }
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set { if (Accept(value, nameof(Pivot))) SetLayoutValue(ref _pivot, value); }
    }

    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set { if (Accept(value, nameof(SizeDelta))) SetLayoutValue(ref _sizeDelta, value); }
    }

    /// <summary>Offset of the pivot from its anchor point, in the parent's units.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            if (GameObject is null) return _pendingPosition;
            ApplyPendingPosition();
            var p = Transform.LocalPosition;
            return new Vector2(p.X, p.Y);
        }
        set
        {
            if (!Accept(value, nameof(AnchoredPosition))) return;
            if (GameObject is null)
            {
                _pendingPosition = value;
                _hasPendingPosition = true;
                return;
            }
            _hasPendingPosition = false;
            Transform.LocalPosition = new Vector3(value, Transform.LocalPosition.Z);
        }
    }

    /// <summary>The element's rectangle in its parent's space (origin at the parent's bottom-left corner), before scale.</summary>
    public Rect Rect => Resolve().Rect;

    /// <summary>Maps a point of this element (origin at its bottom-left corner, unscaled units) to canvas units.</summary>
    public Matrix3x2 LocalToCanvas => Resolve().ToCanvas;

    /// <summary>The element's bounds in canvas units with scale and rotation applied.</summary>
    public Rect CanvasRect
    {
        get
        {
            Resolve();
            if (_keptRectOf == _keptLayouts) return _keptRect;
            Span<Vector2> c = stackalloc Vector2[4];
            GetCanvasCorners(c);
            var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            _keptRect = Rect.FromMinMax(min, max);
            _keptRectOf = _keptLayouts;
            return _keptRect;
        }
    }

    public Rect ScreenRect => CanvasRect.Scaled(ScaleFactor);

    public Vector2 ScreenCenter => ScreenRect.Center;

    public Vector2 ScreenSize => ScreenRect.Size;

    /// <summary>The pivot in canvas units.</summary>
    public Vector2 CanvasPosition
    {
        get
        {
            var l = Resolve();
            return Vector2.Transform(l.PivotOffset, l.ToCanvas);
        }
        set => MovePivotTo(value);
    }

    /// <summary>The pivot in screen pixels; setting it moves the pivot there.</summary>
    public Vector2 ScreenPosition
    {
        get => CanvasPosition * ScaleFactor;
        set => SetScreenPosition(value);
    }

    /// <summary>Total rotation about z in degrees (counter-clockwise), this element and its parents.</summary>
    public float CanvasRotation
    {
        get
        {
            var sum = 0f;
            for (var rt = this; rt is not null && !rt.IsCanvasRoot(out _); rt = rt.FindParent(out _))
                sum += RollDegrees(rt.Transform.LocalRotation);
            return sum;
        }
    }

    /// <summary>The canvas this element belongs to (the outermost enabled one above it), if any.</summary>
    public Canvas? Canvas
    {
        get
        {
            Canvas? found = null;
            for (var g = GameObject; g is not null; g = g.Parent)
            {
                var c = g.GetComponent<Canvas>();
                if (c is not null && c.Enabled) found = c;
            }
            return found;
        }
    }

    /// <summary>Screen pixels per canvas unit for this element.</summary>
    public float ScaleFactor
    {
        get
        {
            Resolve();
            return _keptScale;
        }
    }

    /// <summary>Corners in canvas units: bottom-left, bottom-right, top-right, top-left.</summary>
    public void GetCanvasCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4) throw new ArgumentException($"Need room for 4 corners, but the span holds {corners.Length}.", nameof(corners));
        var l = Resolve();
        var s = l.Rect.Size;
        corners[0] = Vector2.Transform(Vector2.Zero, l.ToCanvas);
        corners[1] = Vector2.Transform(new Vector2(s.X, 0), l.ToCanvas);
        corners[2] = Vector2.Transform(s, l.ToCanvas);
        corners[3] = Vector2.Transform(new Vector2(0, s.Y), l.ToCanvas);
    }

    /// <summary>Moves the element so that its pivot lands on the screen point.</summary>
    public void SetScreenPosition(Vector2 screenPoint)
    {
        if (!Accept(screenPoint, nameof(ScreenPosition))) return;
        MovePivotTo(screenPoint / ScaleFactor);
    }

    public bool ContainsScreenPoint(Vector2 screenPoint) => ContainsCanvasPoint(screenPoint / ScaleFactor);

    /// <summary>Exact for rotated elements; an element scaled to nothing contains no point.</summary>
    public bool ContainsCanvasPoint(Vector2 canvasPoint)
    {
        var l = Resolve();
        if (!TryCanvasToLocal(out var inv)) return false;
        var p = Vector2.Transform(canvasPoint, inv);
        return p.X >= 0 && p.Y >= 0 && p.X <= l.Rect.Width && p.Y <= l.Rect.Height;
    }

    /// <summary>A screen point in this element's own units, relative to its pivot; none when the element is scaled to nothing.</summary>
    public Vector2? ScreenToLocal(Vector2 screenPoint)
    {
        var l = Resolve();
        if (!TryCanvasToLocal(out var inv)) return null;
        return Vector2.Transform(screenPoint / ScaleFactor, inv) - l.PivotOffset;
    }

    /// <summary>The inverse of the kept layout's map to canvas units; false when the element is scaled to nothing.</summary>
    private bool TryCanvasToLocal(out Matrix3x2 inverse)
    {
        // Resolved by the caller: the inverse belongs to the layout kept now.
        if (_keptInverseOf != _keptLayouts)
        {
            _keptInvertible = Matrix3x2.Invert(_kept.ToCanvas, out _keptInverse);
            _keptInverseOf = _keptLayouts;
        }
        inverse = _keptInverse;
        return _keptInvertible;
    }

    /// <summary>Both anchors at one point of the parent (a fixed-size element).</summary>
    public void SetAnchors(Vector2 anchor) => SetAnchors(anchor, anchor);

    public void SetAnchors(Vector2 min, Vector2 max)
    {
        AnchorMin = min;
        AnchorMax = max;
    }

    /// <summary>Fills the parent exactly: anchors at its corners, no size delta, no offset.</summary>
    public void Stretch()
    {
        SetAnchors(Vector2.Zero, Vector2.One);
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>
    /// False when this element or a layout parent is scaled to (nearly) nothing on x or y:
    /// such an element cannot be seen or pressed, as a popup closed by scaling it to 0.
    /// </summary>
    public bool HasVisibleScale
    {
        get
        {
            for (var rt = this; rt is not null && !rt.IsCanvasRoot(out _); rt = rt.FindParent(out _))
            {
                var s = rt.Transform.LocalScale;
                if (MathF.Abs(s.X) < ZeroScale || MathF.Abs(s.Y) < ZeroScale) return false;
            }
            return true;
        }
    }

    /// <summary>False when this element's own scale (parents aside) is (nearly) nothing on x or y.</summary>
    public bool HasOwnVisibleScale => IsVisibleScale(Transform.LocalScale);

    /// <summary>Whether an element of this scale can be seen and pressed: not (nearly) nothing on x or y.</summary>
    internal static bool IsVisibleScale(Vector3 s) => MathF.Abs(s.X) >= ZeroScale && MathF.Abs(s.Y) >= ZeroScale;

    protected internal override void Awake() => ApplyPendingPosition();

    private void ApplyPendingPosition()
    {
        if (!_hasPendingPosition) return;
        _hasPendingPosition = false;
        Transform.LocalPosition = new Vector3(_pendingPosition, Transform.LocalPosition.Z);
    }

    private void MovePivotTo(Vector2 canvasPoint)
    {
        if (!Accept(canvasPoint, nameof(CanvasPosition))) return;
        var l = Resolve();
        if (l.IsRoot) return;
        if (!Matrix3x2.Invert(l.ParentToCanvas, out var inv)) return;
        var inParent = Vector2.Transform(canvasPoint, inv);
        AnchoredPosition += inParent - l.PivotInParent;
    }

    private readonly record struct Layout(Matrix3x2 ToCanvas, Matrix3x2 ParentToCanvas, Rect Rect, Vector2 PivotInParent, Vector2 PivotOffset, bool IsRoot);

    // The last layout worked out and what it was worked out from. It holds while the layout
    // values outside transforms (every element's anchors, pivot and size, the layout elements
    // and canvases there are, the canvases' settings) and the screen are as they were, and
    // neither this transform nor any ancestor moved or was moved in the tree since: a parent's
    // layout is made of its ancestors' transforms and layout values only. Elements are read
    // many times a frame (2D triggers, hit tests, the open-field checks) and most of them stand
    // still.
    private Layout _kept;
    // Counts the layouts worked out: the bounds and the inverse map made from one are kept
    // beside it, marked with its count (hit tests and 2D triggers read them many times a frame).
    private int _keptLayouts;
    private Rect _keptRect;
    private int _keptRectOf = -1;
    private Matrix3x2 _keptInverse;
    private bool _keptInvertible;
    private int _keptInverseOf = -1;
    private LayoutKey _layoutKey = LayoutKey.None;
    private long _keptEpoch = -1;
    private float _keptScale;

    private readonly record struct LayoutKey(long Values, int ScreenWidth, int ScreenHeight)
    {
        public static readonly LayoutKey None = new(-1, -1, -1);
    }

    private LayoutKey KeyNow()
    {
        var world = World;
        return new LayoutKey(world.Ui.LayoutVersion, world.Screen.Width, world.Screen.Height);
    }

    private bool KeyHolds(in LayoutKey key)
    {
        var world = World;
        return key.Values == world.Ui.LayoutVersion && key.ScreenWidth == world.Screen.Width && key.ScreenHeight == world.Screen.Height;
    }

    private void SetLayoutValue(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        field = value;
        if (GameObject is not null) World.Ui.LayoutVersion++;
    }

    private Layout Resolve()
    {
        var world = World;
        var epoch = world.TransformEpoch;
        if (KeyHolds(in _layoutKey))
        {
            if (_keptEpoch == epoch) return _kept;
            if (!Transform.ChangedSince(_keptEpoch))
            {
                _keptEpoch = epoch;
                return _kept;
            }
        }
        var l = ResolveNow();
        _keptScale = Canvas?.ScaleFactor ?? world.Ui.ScaleFactor;
        _kept = l;
        _keptLayouts++;
        _layoutKey = KeyNow();
        _keptEpoch = world.TransformEpoch;
        return l;
    }

    private Layout ResolveNow()
    {
        if (IsCanvasRoot(out var own))
        {
            var r = own!.CanvasRect;
            return new Layout(Matrix3x2.Identity, Matrix3x2.Identity, r, r.Center, r.Center, true);
        }

        Matrix3x2 parentToCanvas;
        Vector2 parentSize;
        var parent = FindParent(out var frameCanvas);
        if (parent is not null)
        {
            var pl = parent.Resolve();
            parentToCanvas = pl.ToCanvas;
            parentSize = pl.Rect.Size;
        }
        else
        {
            parentToCanvas = Matrix3x2.Identity;
            parentSize = frameCanvas?.Size ?? World.Ui.CanvasSize;
        }

        var anchorMin = _anchorMin * parentSize;
        var anchorMax = _anchorMax * parentSize;
        var size = anchorMax - anchorMin + _sizeDelta;
        var pivotInParent = anchorMin + (anchorMax - anchorMin) * _pivot + AnchoredPosition;
        var pivotOffset = size * _pivot;
        var rect = new Rect(pivotInParent.X - pivotOffset.X, pivotInParent.Y - pivotOffset.Y, size.X, size.Y);

        var scale = Transform.LocalScale;
        var m = Matrix3x2.CreateTranslation(-pivotOffset) * Matrix3x2.CreateScale(scale.X, scale.Y);
        var roll = RollDegrees(Transform.LocalRotation);
        if (roll != 0) m *= Matrix3x2.CreateRotation(roll * MathUtil.Deg2Rad);
        m *= Matrix3x2.CreateTranslation(pivotInParent) * parentToCanvas;
        return new Layout(m, parentToCanvas, rect, pivotInParent, pivotOffset, false);
    }

    private bool IsCanvasRoot(out Canvas? canvas)
    {
        canvas = GameObject.GetComponent<Canvas>();
        return canvas is not null && canvas.IsRootCanvas;
    }

    /// <summary>The nearest layout parent; when there is none, the canvas whose object ends the chain.</summary>
    private RectTransform? FindParent(out Canvas? frameCanvas)
    {
        frameCanvas = null;
        for (var g = GameObject.Parent; g is not null; g = g.Parent)
        {
            var rt = g.GetComponent<RectTransform>();
            if (rt is not null) return rt;
            var c = g.GetComponent<Canvas>();
            if (c is not null)
            {
                frameCanvas = c;
                return null;
            }
        }
        return null;
    }

    private static float RollDegrees(Quaternion q)
    {
        if (q.IsIdentity) return 0f;
        return MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z)) * MathUtil.Rad2Deg;
    }

    private bool Accept(Vector2 v, string property)
    {
        if (UiValues.IsFinite(v)) return true;
        UiValues.Reject(this, property, v, "finite");
        return false;
    }
}
