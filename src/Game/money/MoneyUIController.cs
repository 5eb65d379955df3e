using System.Numerics;
using OrbitMerge.Engine.Scene;
using OrbitMerge.Engine.Tweens;
using OrbitMerge.Engine.UI;

namespace OrbitMerge.Game.Money;

/// <summary>
/// The money and gem counters at the top. The money counter punches when its short text
/// changes, so the many small income ticks that leave the shown value alone do not keep
/// restarting the punch.
/// </summary>
public sealed class MoneyUIController : Component
{
    public Tween? tweenMoneyPanel;
    public MoneyManager? moneyManager;
    public GameObject? moneyPanel;
    public GameObject? gemPanel;
    public Text? moneyText;
    public Text? gemText;

    /// <summary>The short text the last punch was for.</summary>
    public string oldMoneyAmount
    {
        get => _punchCheck.Shown;
        set => _punchCheck.Shown = value;
    }

    private MoneyManager? _subscribed;
    private readonly MoneyText _moneyShown = new();
    private readonly MoneyText _gemShown = new();
    private readonly MoneyText _punchCheck = new();

    protected override void OnEnable()
    {
        moneyManager = MoneyManager.Instance;
        if (moneyManager is null) return;
        _moneyChangesSeen = moneyManager.ChangeCount;
        moneyManager.onGemValueChange += OnGemChange;
        _subscribed = moneyManager;
    }

    protected override void OnDisable()
    {
        if (_subscribed is null) return;
        _subscribed.onGemValueChange -= OnGemChange;
        _subscribed = null;
    }

    protected override void Start()
    {
        // The "F1" form never equals a short text, so the first change after start always punches.
        oldMoneyAmount = MoneyFormat.Format(CurrentMoney, "F1");
        UpdateMoneyText();
        UpdateGemText();
    }

    private float CurrentMoney => (moneyManager ??= MoneyManager.Instance)?.Money ?? 0f;

    private float CurrentGem => (moneyManager ??= MoneyManager.Instance)?.Gem ?? 0f;

    public void UpdateMoneyText()
    {
        _moneyShown.Show(moneyText, "$", CurrentMoney, "F1");
    }

    public void UpdateGemText()
    {
        _gemShown.Show(gemText, "", CurrentGem, "F1");
    }

    // Money changes on every income tick; the counter follows once a frame, at its end, when
    // the balance changed since the last look.
    private int _moneyChangesSeen;

    protected override void LateUpdate()
    {
        if (_subscribed is null || _subscribed.ChangeCount == _moneyChangesSeen) return;
        _moneyChangesSeen = _subscribed.ChangeCount;
        OnMoneyChange();
    }

    private void OnMoneyChange()
    {
        AnimatePunchMoneyPanel();
        UpdateMoneyText();
    }

    private void OnGemChange() => UpdateGemText();

    public void AnimatePunchMoneyPanel()
    {
        if (!_punchCheck.Update("", CurrentMoney)) return;
        if (moneyText is null) return;
        if (tweenMoneyPanel is { IsActive: true }) tweenMoneyPanel.Complete();
        // One punch replayed: the balance changes its short text often, and a new tween each
        // time would be the only garbage of a steady frame. A punch made for another text
        // (the counter was swapped) is not reused.
        if (tweenMoneyPanel is not null && ReferenceEquals(tweenMoneyPanel.Target, moneyText.Transform) && tweenMoneyPanel.Restart()) return;
        tweenMoneyPanel = World.Tweens.PunchScale(moneyText.Transform, new Vector3(0.2f), 0.2f, 10, 1f);
    }
}
