using OrbitMerge.Engine.Scene;
using OrbitMerge.Engine.Tweens;
using OrbitMerge.Engine.UI;
using OrbitMerge.Game.Persistence;

namespace OrbitMerge.Game.UI;

/// <summary>
/// A decline button that becomes usable only after a delay, so a popup is seen before it can
/// be waved away. The delay runs in real time: the tap speed-up does not shorten it. While
/// it waits, <see cref="waitingText"/> (a greyed copy of the label) shows in its place, so the
/// player sees the way out is coming.
/// </summary>
public sealed class NoThanksController : Component
{
    public GameObject? text;
    public GameObject? waitingText;
    public float timer;

    private Button? _button;

    protected override void OnEnable()
    {
        _button ??= GetComponent<Button>();
        text?.SetActive(false);
        waitingText?.SetActive(true);
        if (_button is not null) _button.Interactable = false;
        timer = Tuning.Float("noThanksInterval");
        World.Tweens.Kill(this);
        World.Tweens.DelayedCall(timer, Release).SetUnscaled().SetTarget(this);
    }

    protected override void OnDisable() => World.Tweens.Kill(this);

    private void Release()
    {
        text?.SetActive(true);
        waitingText?.SetActive(false);
        if (_button is not null) _button.Interactable = true;
    }
}
