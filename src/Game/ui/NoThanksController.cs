using OrbitMerge.Engine.Scene;
using OrbitMerge.Engine.Tweens;
using OrbitMerge.Engine.UI;
using OrbitMerge.Game.Persistence;

namespace OrbitMerge.Game.UI;

/// <summary>
/// A decline button that becomes usable only after a delay, so a popup is seen before it can
/// be waved away. Its label shows from the start, greyed while the button waits, so the
/// player sees what it will do. The delay runs in real time: the tap speed-up does not shorten it.
/// </summary>
public sealed class NoThanksController : Component
{
    public GameObject? text;
    public float timer;

    private Button? _button;

    protected override void OnEnable()
    {
        _button ??= GetComponent<Button>();
        text?.SetActive(true);
        SetLabelAlpha(WaitingAlpha);
        if (_button is not null) _button.Interactable = false;
        timer = Tuning.Float("noThanksInterval");
        World.Tweens.Kill(this);
        World.Tweens.DelayedCall(timer, Release).SetUnscaled().SetTarget(this);
    }

    protected override void OnDisable() => World.Tweens.Kill(this);

    /// <summary>How strongly the label shows while the button waits.</summary>
    public const float WaitingAlpha = 0.45f;

    private void Release()
    {
        text?.SetActive(true);
        SetLabelAlpha(1f);
        if (_button is not null) _button.Interactable = true;
    }

    private void SetLabelAlpha(float alpha)
    {
        if (text?.GetComponent<Graphic>() is { } label) label.Alpha = alpha;
    }
}
