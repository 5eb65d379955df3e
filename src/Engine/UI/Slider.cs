using System.Numerics;
using OrbitMerge.Engine.Scene;

namespace OrbitMerge.Engine.UI;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/>, shown by a fill image
/// (its <see cref="Image.FillAmount"/> is the normalised value) and an optional handle (its
/// anchors slide along the slider). Pressing and dragging on the slider's own rectangle sets
/// the value from the pointer; presses reach it through a raycast-target graphic on its object
/// or below (usually its background). Every change of <see cref="Value"/>, by hand or by
/// code, fires <see cref="ValueChanged"/>; <see cref="SetValueWithoutNotify"/> does not.
/// </summary>
public sealed class Slider : Component
{
    private float _min;
    private float _max = 1f;
    private float _value;
    private bool _wholeNumbers;
    private Image? _fill;
    private RectTransform? _handle;

    public event Action<float>? ValueChanged;

    public bool Interactable { get; set; } = true;

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    public float MinValue
    {
        get => _min;
        set
        {
            if (!Finite(value, nameof(MinValue))) return;
            _min = value;
            Set(_value, notify: true);
        }
    }

    public float MaxValue
    {
        get => _max;
        set
        {
            if (!Finite(value, nameof(MaxValue))) return;
            _max = value;
            Set(_value, notify: true);
        }
    }

    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            Set(_value, notify: true);
        }
    }

    public float Value
    {
        get => _value;
        set
        {
            if (Finite(value, nameof(Value))) Set(value, notify: true);
        }
    }

    /// <summary>The value mapped to 0..1 (0 when the range is empty).</summary>
    public float NormalizedValue
    {
        get => _max == _min ? 0f : Math.Clamp((_value - _min) / (_max - _min), 0f, 1f);
        set
        {
            if (Finite(value, nameof(NormalizedValue))) Value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
        }
    }

    public Image? FillImage
    {
        get => _fill;
        set { _fill = value; Refresh(); }
    }

    public RectTransform? Handle
    {
        get => _handle;
        set { _handle = value; Refresh(); }
    }

    public void SetValueWithoutNotify(float value)
    {
        if (Finite(value, nameof(Value))) Set(value, notify: false);
    }

    /// <summary>Whether a press could drag it now (its own flag aside).</summary>
    public bool IsDraggable => IsActiveAndEnabled
        && (GetComponent<RectTransform>()?.HasVisibleScale ?? true)
        && CanvasGroup.InteractableAt(GameObject);

    /// <summary>Sets the value from a screen point over (or beside) the slider, as a drag does.</summary>
    public void DragTo(Vector2 screenPoint)
    {
        var rt = GetComponent<RectTransform>();
        if (rt is null) return;
        var local = rt.ScreenToLocal(screenPoint);
        if (local is not Vector2 p) return;
        var size = rt.Rect.Size;
        var fromMin = p + size * rt.Pivot;
        float t = Direction switch
        {
            SliderDirection.LeftToRight => Ratio(fromMin.X, size.X),
            SliderDirection.RightToLeft => 1f - Ratio(fromMin.X, size.X),
            SliderDirection.BottomToTop => Ratio(fromMin.Y, size.Y),
            _ => 1f - Ratio(fromMin.Y, size.Y),
        };
        NormalizedValue = t;

        static float Ratio(float a, float b) => b <= 0 ? 0f : Math.Clamp(a / b, 0f, 1f);
    }

    protected internal override void OnEnable() => Refresh();

    private void Set(float value, bool notify)
    {
        var lo = MathF.Min(_min, _max);
        var hi = MathF.Max(_min, _max);
        var v = Math.Clamp(value, lo, hi);
        if (_wholeNumbers) v = MathF.Round(v);
        var changed = v != _value;
        _value = v;
        Refresh();
        if (changed && notify) Notify(v);
    }

    private void Refresh()
    {
        var n = NormalizedValue;
        if (_fill is not null && _fill.IsAlive) _fill.FillAmount = n;
        if (_handle is not null && _handle.IsAlive)
        {
            var min = _handle.AnchorMin;
            var max = _handle.AnchorMax;
            switch (Direction)
            {
                case SliderDirection.LeftToRight: _handle.SetAnchors(new Vector2(n, min.Y), new Vector2(n, max.Y)); break;
                case SliderDirection.RightToLeft: _handle.SetAnchors(new Vector2(1 - n, min.Y), new Vector2(1 - n, max.Y)); break;
                case SliderDirection.BottomToTop: _handle.SetAnchors(new Vector2(min.X, n), new Vector2(max.X, n)); break;
                default: _handle.SetAnchors(new Vector2(min.X, 1 - n), new Vector2(max.X, 1 - n)); break;
            }
        }
    }

    private void Notify(float v)
    {
        var handlers = ValueChanged;
        if (handlers is null) return;
        foreach (var d in Delegate.EnumerateInvocationList(handlers))
        {
            try { d(v); }
            catch (Exception e) { (GameObject?.World ?? World.CurrentOrNull)?.Log.Error($"{e.GetType().Name} in a value handler of {this}: {e.Message}\n{e.StackTrace}"); }
        }
    }

    private bool Finite(float v, string name)
    {
        if (float.IsFinite(v)) return true;
        UiValues.Reject(this, name, v, "finite");
        return false;
    }
}
