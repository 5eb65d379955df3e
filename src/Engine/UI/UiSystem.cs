using System.Numerics;
using OrbitMerge.Engine.Rendering;
using OrbitMerge.Engine.Scene;

namespace OrbitMerge.Engine.UI;

/// <summary>
/// One widget as the backend draws it. Corners and rectangles are screen pixels, origin
/// bottom-left, y up, with the element's scale and rotation applied. <see cref="Color"/> is
/// the colour to draw with: the widget's colour, the tint of a button that targets it, and its
/// alpha times every canvas group above, all folded in. <see cref="PixelScale"/> turns canvas
/// units of the widget (a text's font size, a corner radius) into pixels.
/// </summary>
public readonly record struct UiDrawItem(
    Canvas Canvas,
    Graphic Graphic,
    Rect ScreenRect,
    Vector2 BottomLeft,
    Vector2 BottomRight,
    Vector2 TopRight,
    Vector2 TopLeft,
    float RotationDegrees,
    float PixelScale,
    Color Color,
    bool BlocksRaycasts)
{
    public float Alpha => Color.A;
}

/// <summary>
/// The UI of one world (<c>world.Ui</c>): the canvases, their draw order, and the event system.
///
/// Draw order: canvases by <see cref="Canvas.SortOrder"/> (higher on top; equal orders in the
/// order they were enabled), and within a canvas the hierarchy depth first, parents before
/// children, siblings in order; later draws on top. Inactive objects and elements scaled to
/// nothing are left out with everything below them.
///
/// Events, once a frame after the physics steps and before Update: a press goes to the top-most
/// raycast target under the pointer (last in draw order) that is not under a canvas group
/// which hides it (alpha 0) or lets presses through; the button (or slider) on that widget's
/// object or its nearest parent with one takes the press. A button clicks when the pointer is
/// released over the same button, if it is still clickable then. A slider follows the pointer
/// while held. With <see cref="InputEnabled"/> off nothing is pressed and the pointer is over
/// no UI, except on a canvas that keeps its input (<see cref="Canvas.KeepsInputWhenUiOff"/>).
/// </summary>
public sealed class UiSystem
{
    /// <summary>Canvases scale by the height unless told otherwise (see <see cref="Canvas.MatchWidthOrHeight"/>).</summary>
    public const float DefaultMatchWidthOrHeight = 1f;

    private readonly List<Canvas> _canvases = new();
    private readonly List<UiDrawItem> _drawList = new();
    private readonly List<HitItem> _hitList = new();
    private int _structureVersion;
    private int _hitListVersion = -1;
    private long _enableCounter;
    private bool _orderDirty;
    private Button? _pressedButton;
    private Slider? _draggedSlider;
    private bool _inputEnabled = true;

    internal UiSystem(World world) => World = world;

    public World World { get; }

    /// <summary>Off: no presses reach widgets and <see cref="IsPointerOverUI()"/> is false. A press in progress is dropped.</summary>
    public bool InputEnabled
    {
        get => _inputEnabled;
        set
        {
            _inputEnabled = value;
            if (!value) DropPress();
        }
    }

    /// <summary>The button held down now, if any.</summary>
    public Button? PressedButton => _pressedButton;

    /// <summary>Screen pixels per canvas unit of a default canvas (reference 1080 x 1920).</summary>
    public float ScaleFactor => ComputeScaleFactor(World.Screen, Canvas.DefaultReferenceResolution, DefaultMatchWidthOrHeight);

    /// <summary>Size in canvas units of a default canvas on this screen.</summary>
    public Vector2 CanvasSize => new Vector2(World.Screen.Width, World.Screen.Height) / ScaleFactor;

    public static float ComputeScaleFactor(ScreenInfo screen, Vector2 reference, float matchWidthOrHeight)
    {
        var byWidth = MathF.Log2(screen.Width / reference.X);
        var byHeight = MathF.Log2(screen.Height / reference.Y);
        return MathF.Pow(2f, byWidth + (byHeight - byWidth) * matchWidthOrHeight);
    }

    internal void Register(Canvas canvas)
    {
        if (_canvases.Contains(canvas)) return;
        canvas.EnableSequence = ++_enableCounter;
        _canvases.Add(canvas);
        _orderDirty = true;
        StructureChanged();
    }

    internal void Unregister(Canvas canvas)
    {
        _canvases.Remove(canvas);
        StructureChanged();
    }

    internal void CanvasOrderChanged()
    {
        _orderDirty = true;
        StructureChanged();
    }

    /// <summary>
    /// Something that decides which widgets can be hit, or in which order, has changed: an
    /// object in a canvas tree shown or hidden, a component added there or enabled or disabled,
    /// any object moved in the tree or destroyed, a UI rectangle scaled to nothing or back, a
    /// canvas group's alpha or blocking, a canvas registered or gone. Objects outside every
    /// canvas tree are never in the list, so their own changes do not count. The hit list is
    /// built again on the next ray; until then every ray reuses it. Where a widget lies is read
    /// at each ray.
    /// </summary>
    internal void StructureChanged() => _structureVersion++;

    /// <summary>
    /// Counts changes to what layout depends on outside transforms: an element's anchors,
    /// pivot or size, a canvas's reference resolution, match or enabled flag, a layout element
    /// or canvas added or removed. Elements keep their resolved layout while this, the screen
    /// and their transforms (and their ancestors', parent links included) stay as they were.
    /// </summary>
    internal long LayoutVersion;

    /// <summary>Enabled root canvases, bottom first.</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            SortCanvases();
            return _canvases;
        }
    }

    // ---- drawing ----

    /// <summary>
    /// Every widget to draw this frame, bottom first (see the class notes for the order). The
    /// desktop backend calls this once per frame and draws each item in turn; the list is
    /// rebuilt by each call and reused, so keep it only until the next call.
    /// </summary>
    public IReadOnlyList<UiDrawItem> DrawList()
    {
        Collect(_drawList);
        return _drawList;
    }

    private void SortCanvases()
    {
        if (!_orderDirty) return;
        _canvases.Sort(static (a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.EnableSequence.CompareTo(b.EnableSequence));
        _orderDirty = false;
    }

    private void Collect(List<UiDrawItem> into)
    {
        into.Clear();
        SortCanvases();
        for (var i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.IsActiveAndEnabled || !c.IsRootCanvas) continue;
            Visit(c, c.GameObject, 1f, true, into);
        }
    }

    private static void Visit(Canvas canvas, GameObject go, float groupAlpha, bool blocks, List<UiDrawItem> into)
    {
        if (!Enter(go, ref groupAlpha, ref blocks)) return;
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic g || !g.IsActiveAndEnabled) continue;
            into.Add(Describe(canvas, g, groupAlpha, blocks && groupAlpha > 0f));
        }
        var children = go.Children;
        for (var i = 0; i < children.Count; i++) Visit(canvas, children[i], groupAlpha, blocks, into);
    }

    /// <summary>Folds the object's canvas groups in; false when it and everything below are left out.</summary>
    private static bool Enter(GameObject go, ref float groupAlpha, ref bool blocks)
    {
        if (!go.ActiveSelf || !go.IsAlive) return false;
        var comps = go.Components;
        RectTransform? rt = null;
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case CanvasGroup { Enabled: true } g when g.IsAlive:
                    groupAlpha *= g.Alpha;
                    blocks &= g.BlocksRaycasts;
                    break;
                case RectTransform r:
                    rt = r;
                    break;
            }
        }
        return rt is null || rt.HasOwnVisibleScale;
    }

    private static UiDrawItem Describe(Canvas canvas, Graphic g, float groupAlpha, bool blocks)
    {
        var rt = g.RectTransform;
        Span<Vector2> c = stackalloc Vector2[4];
        rt.GetCanvasCorners(c);
        var k = rt.ScaleFactor;
        for (var i = 0; i < 4; i++) c[i] *= k;
        var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
        var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
        var height = rt.Rect.Height;
        var pixelScale = height > 0 ? Vector2.Distance(c[0], c[3]) / height : k * MathF.Abs(rt.Transform.LocalScale.Y);
        var color = g.TintedColor;
        color = color with { A = color.A * g.Alpha * groupAlpha };
        return new UiDrawItem(canvas, g, Rect.FromMinMax(min, max), c[0], c[1], c[2], c[3], rt.CanvasRotation, pixelScale, color, blocks);
    }

    // ---- hit testing ----

    /// <summary>A widget that may take a press, in draw order, with whether the canvas groups above let presses reach it.</summary>
    private readonly record struct HitItem(Graphic Graphic, bool BlocksRaycasts);

    /// <summary>The top-most raycast target under a screen point, or none.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        if (_hitListVersion != _structureVersion)
        {
            _hitList.Clear();
            SortCanvases();
            for (var i = 0; i < _canvases.Count; i++)
            {
                var c = _canvases[i];
                if (c.IsActiveAndEnabled && c.IsRootCanvas) VisitHits(c.GameObject, 1f, true);
            }
            _hitListVersion = _structureVersion;
        }
        for (var i = _hitList.Count - 1; i >= 0; i--)
        {
            var item = _hitList[i];
            if (!item.BlocksRaycasts || !item.Graphic.RaycastTarget) continue;
            if (item.Graphic.RectTransform.ContainsScreenPoint(screenPoint)) return item.Graphic;
        }
        return null;
    }

    private void VisitHits(GameObject go, float groupAlpha, bool blocks)
    {
        if (!Enter(go, ref groupAlpha, ref blocks)) return;
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic g && g.IsActiveAndEnabled) _hitList.Add(new HitItem(g, blocks && groupAlpha > 0f));
        var children = go.Children;
        for (var i = 0; i < children.Count; i++) VisitHits(children[i], groupAlpha, blocks);
    }

    /// <summary>Whether the pointer is over a raycast-target widget (false while UI input is off).</summary>
    public bool IsPointerOverUI()
    {
        var input = World.Input.Current;
        return input.PointerPresent && IsPointerOverUI(input.PointerPosition);
    }

    /// <summary>Whether a screen point is over a raycast-target widget (false while UI input is off).</summary>
    public bool IsPointerOverUI(Vector2 screenPoint) => _inputEnabled && Raycast(screenPoint) is not null;

    // ---- conversions (screen pixels and canvas units both have the origin bottom-left) ----

    public Vector2 ScreenToCanvas(Vector2 screen) => screen / ScaleFactor;

    public Vector2 CanvasToScreen(Vector2 canvas) => canvas * ScaleFactor;

    /// <summary>Screen point of a world point through the main camera; z is its depth in front of the camera.</summary>
    public Vector3 WorldToScreen(Vector3 world) => MainCamera().WorldToScreenPoint(world);

    public Vector2 WorldToCanvas(Vector3 world)
    {
        var s = WorldToScreen(world);
        return ScreenToCanvas(new Vector2(s.X, s.Y));
    }

    /// <summary>The world point under a screen point at <paramref name="depth"/> in front of the main camera.</summary>
    public Vector3 ScreenToWorld(Vector2 screen, float depth) => MainCamera().ScreenToWorldPoint(new Vector3(screen, depth));

    public Vector3 CanvasToWorld(Vector2 canvas, float depth) => ScreenToWorld(CanvasToScreen(canvas), depth);

    private Camera MainCamera() =>
        Camera.MainOf(World) ?? throw new InvalidOperationException("Converting between UI and world points needs a main camera, but the scene has none.");

    // ---- the event system ----

    internal void Update()
    {
        var input = World.Input.Current;
        var p = input.PointerPosition;
        // With input off, only a press that begins on a canvas keeping its input goes on.
        if (!_inputEnabled && _pressedButton is null && !(input.PrimaryPressed && KeepsInput(Raycast(p)))) return;
        if (input.PrimaryPressed) BeginPress(p);
        else if (input.PrimaryHeld) HoldPress(p);
        if (input.PrimaryReleased) EndPress(p);
    }

    private static bool KeepsInput(Graphic? hit)
    {
        for (var g = hit?.GameObject; g is not null; g = g.Parent)
            if (g.GetComponent<Canvas>() is { Enabled: true } c && c.IsRootCanvas) return c.KeepsInputWhenUiOff;
        return false;
    }

    private void BeginPress(Vector2 p)
    {
        DropPress();
        var hit = Raycast(p);
        if (hit is null) return;
        for (var g = hit.GameObject; g is not null; g = g.Parent)
        {
            var button = g.GetComponent<Button>();
            if (button is not null && button.Enabled)
            {
                if (button.Interactable && button.IsClickable)
                {
                    _pressedButton = button;
                    button.IsPressed = true;
                }
                return;
            }
            var slider = g.GetComponent<Slider>();
            if (slider is not null && slider.Enabled)
            {
                if (slider.Interactable && slider.IsDraggable)
                {
                    _draggedSlider = slider;
                    slider.DragTo(p);
                }
                return;
            }
            if (g.GetComponent<Canvas>() is { } c && c.IsRootCanvas) return;
        }
    }

    private void HoldPress(Vector2 p)
    {
        if (_pressedButton is { } b)
        {
            if (!b.IsAlive) { DropPress(); return; }
            b.IsPressed = ButtonUnder(p) == b;
        }
        if (_draggedSlider is { } s)
        {
            if (!s.IsAlive || !s.Interactable || !s.IsDraggable) { DropPress(); return; }
            s.DragTo(p);
        }
    }

    private void EndPress(Vector2 p)
    {
        var b = _pressedButton;
        if (_draggedSlider is { } s && s.IsAlive && s.Interactable && s.IsDraggable) s.DragTo(p);
        DropPress();
        if (b is null || !b.IsAlive) return;
        if (ButtonUnder(p) == b && b.Interactable && b.IsClickable) b.Fire();
    }

    private Button? ButtonUnder(Vector2 p)
    {
        var hit = Raycast(p);
        for (var g = hit?.GameObject; g is not null; g = g.Parent)
        {
            var button = g.GetComponent<Button>();
            if (button is not null && button.Enabled) return button;
            if (g.GetComponent<Slider>() is { Enabled: true }) return null;
        }
        return null;
    }

    private void DropPress()
    {
        if (_pressedButton is { } b) b.IsPressed = false;
        _pressedButton = null;
        _draggedSlider = null;
    }
}
