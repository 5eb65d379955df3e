using OrbitMerge.Engine.Rendering;
using OrbitMerge.Engine.Scene;

namespace OrbitMerge.Engine.UI;

/// <summary>
/// A pressable element. The UI event system gives it a press when the top-most raycast
/// target under the pointer is on its object or below it, and fires <see cref="Clicked"/>
/// when the pointer is released over it again. It can be clicked only while
/// <see cref="Interactable"/>, active in the hierarchy and enabled, not scaled to nothing
/// (a popup shrunk to 0 is closed) and not under a non-interactable <see cref="CanvasGroup"/>.
/// </summary>
public sealed class Button : Component
{
    private Graphic? _target;

    private bool _interactable = true;
    private bool _refreshing;

    /// <summary>Whether the button takes presses; read through <see cref="RefreshInteractable"/> when one is set.</summary>
    public bool Interactable
    {
        get
        {
            if (RefreshInteractable is { } refresh && !_refreshing)
            {
                _refreshing = true;
                try { refresh(); }
                finally { _refreshing = false; }
            }
            return _interactable;
        }
        set => _interactable = value;
    }

    /// <summary>
    /// Brings <see cref="Interactable"/> up to date before it is read, for a game that works out
    /// whether a button takes presses only when someone asks (a price against a balance that
    /// changes many times a frame). It may set the flag; a read while it runs sees the flag as
    /// it stands.
    /// </summary>
    public Action? RefreshInteractable { get; set; }

    public event Action? Clicked;

    /// <summary>The graphic tinted by the pressed and disabled looks; by default the graphic on this object.</summary>
    public Graphic? TargetGraphic
    {
        get => _target is { } t && t.IsAlive ? t : GetComponent<Graphic>();
        set
        {
            if (_target is not null && _target.TintButton == this) _target.TintButton = null;
            _target = value;
            if (value is not null) value.TintButton = this;
        }
    }

    public Color DisabledTint { get; set; } = new(0.6f, 0.6f, 0.6f, 1f);

    public Color PressedTint { get; set; } = new(0.8f, 0.8f, 0.8f, 1f);

    /// <summary>Held down by the pointer and the pointer still over it.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>Whether a press could click it now (its own flag aside).</summary>
    public bool IsClickable =>
        IsActiveAndEnabled
        && (GetComponent<RectTransform>()?.HasVisibleScale ?? true)
        && CanvasGroup.InteractableAt(GameObject);

    /// <summary>The tint the backend applies to the target graphic now.</summary>
    public Color CurrentTint => !Interactable || !IsClickable ? DisabledTint : IsPressed ? PressedTint : Color.White;

    /// <summary>Presses the button from code: fires <see cref="Clicked"/> when it could be clicked by hand.</summary>
    public bool Click()
    {
        if (!Interactable || !IsClickable) return false;
        Fire();
        return true;
    }

    protected internal override void OnDisable() => IsPressed = false;

    internal void Fire()
    {
        var handlers = Clicked;
        if (handlers is null) return;
        // One failing listener must not keep the others from hearing the click. The listeners
        // are walked in place rather than copied out into an array at every press.
        foreach (var d in Delegate.EnumerateInvocationList(handlers))
        {
            try { d(); }
            catch (Exception e) { World.Log.Error($"{e.GetType().Name} in a click handler of {this}: {e.Message}\n{e.StackTrace}"); }
        }
    }
}
