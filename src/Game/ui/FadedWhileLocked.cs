using OrbitMerge.Engine.Rendering;
using OrbitMerge.Engine.Scene;
using OrbitMerge.Engine.UI;

namespace OrbitMerge.Game.UI;

/// <summary>
/// Greys a button while it takes no presses (held back by the first-run tutorial), so it never
/// looks pressable when it is not: its face is tinted dark and the icon and caption on it
/// fade. The face stays opaque, so what lies behind the button does not show through.
/// </summary>
public sealed class FadedWhileLocked : Component
{
    /// <summary>How opaque the icon and caption draw while the button is locked.</summary>
    public const float LockedAlpha = 0.4f;

    public static readonly Color LockedTint = new(0.4f, 0.42f, 0.48f, 1f);

    private Button? _button;
    private readonly List<CanvasGroup> _groups = new();

    /// <summary>Whether the button shows as locked now.</summary>
    public bool ShowsLocked { get; private set; }

    protected override void Awake()
    {
        _button = GetComponent<Button>();
        if (_button is not null) _button.DisabledTint = LockedTint;
        foreach (var child in GameObject.Children)
            _groups.Add(child.GetComponent<CanvasGroup>() ?? child.AddComponent<CanvasGroup>());
        Apply();
    }

    protected override void LateUpdate() => Apply();

    private void Apply()
    {
        if (_button is null) return;
        ShowsLocked = !_button.Interactable;
        foreach (var group in _groups) group.Alpha = ShowsLocked ? LockedAlpha : 1f;
    }
}
