using System.Numerics;
using OrbitMerge.Engine.Scene;

namespace OrbitMerge.Engine.UI;

/// <summary>
/// The root of a tree of UI elements. Canvas units have the origin at the bottom-left of the
/// screen with y up. The canvas is scaled to the screen by <see cref="ScaleFactor"/>, which
/// matches the reference width, the reference height, or a blend of both
/// (<see cref="MatchWidthOrHeight"/>, 0 width, 1 height, blended in log space); the canvas is
/// then as large as the screen divided by that factor, so anchors at the edges stay at the
/// edges. On the 540 x 960 portrait screen both give 0.5 and a canvas of 1080 x 1920. Canvases draw by <see cref="SortOrder"/>, higher on top; equal orders
/// keep the order in which they were enabled. A canvas below another canvas is not a canvas of
/// its own: its object is laid out and drawn as an element of the outer one.
/// </summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 DefaultReferenceResolution = new(1080f, 1920f);

    private int _sortOrder;
    private Vector2 _reference = DefaultReferenceResolution;

    internal long EnableSequence;

    /// <summary>
    /// Its widgets take presses even while <see cref="UiSystem.InputEnabled"/> is off: an overlay
    /// that stands for something outside the game (a full-screen ad and its close control)
    /// keeps working while the game holds its own interface still.
    /// </summary>
    public bool KeepsInputWhenUiOff { get; set; }

    public int SortOrder
    {
        get => _sortOrder;
        set
        {
            if (_sortOrder == value) return;
            _sortOrder = value;
            if (GameObject is not null) World.Ui.CanvasOrderChanged();
        }
    }

    public Vector2 ReferenceResolution
    {
        get => _reference;
        set
        {
            if (!UiValues.IsFinite(value) || value.X <= 0 || value.Y <= 0)
            {
                UiValues.Reject(this, nameof(ReferenceResolution), value, "positive and finite");
                return;
            }
            _reference = value;
            LayoutChanged();
        }
    }

    private float _match = UiSystem.DefaultMatchWidthOrHeight;

    /// <summary>0 scales by the width, 1 by the height, between blends the two.</summary>
    public float MatchWidthOrHeight
    {
        get => _match;
        set
        {
            if (!float.IsFinite(value)) { UiValues.Reject(this, nameof(MatchWidthOrHeight), value, "a number from 0 to 1"); return; }
            _match = Math.Clamp(value, 0f, 1f);
            LayoutChanged();
        }
    }

    private void LayoutChanged()
    {
        if (GameObject is not null) World.Ui.LayoutVersion++;
    }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor => UiSystem.ComputeScaleFactor(World.Screen, _reference, _match);

    /// <summary>Size of the whole canvas in canvas units.</summary>
    public Vector2 Size => new Vector2(World.Screen.Width, World.Screen.Height) / ScaleFactor;

    public Rect CanvasRect => new(0, 0, Size.X, Size.Y);

    /// <summary>True when no enabled canvas lies above this one.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var g = GameObject.Parent; g is not null; g = g.Parent)
            {
                var c = g.GetComponent<Canvas>();
                if (c is not null && c.Enabled) return false;
            }
            return true;
        }
    }

    protected internal override void OnEnable() => World.Ui.Register(this);

    protected internal override void OnDisable() => World.Ui.Unregister(this);
}
