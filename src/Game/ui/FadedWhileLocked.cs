using OrbitMerge.Engine.Scene;
using OrbitMerge.Engine.UI;

namespace OrbitMerge.Game.UI;

/// <summary>
/// Fades a button and everything on it while the button takes no presses (held back by the
/// first-run tutorial), so it never looks pressable when it is not.
/// </summary>
public sealed class FadedWhileLocked : Component
{
    /// <summary>How opaque the button draws while it is locked.</summary>
    public const float LockedAlpha = 0.4f;

    private Button? _button;
    private CanvasGroup? _group;

    protected override void Awake()
    {
        _button = GetComponent<Button>();
        _group = GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
        Apply();
    }

    protected override void LateUpdate() => Apply();

    private void Apply()
    {
        if (_button is null || _group is null) return;
        _group.Alpha = _button.Interactable ? 1f : LockedAlpha;
    }
}
