using System.Numerics;
using OrbitMerge.Engine.Scene;
using OrbitMerge.Engine.Tweens;
using OrbitMerge.Engine.UI;
using OrbitMerge.Game.Core;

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
    public string oldMoneyAmount = "";

    private MoneyManager? _subscribed;
    private readonly MoneyText _moneyShown = new();
    private readonly MoneyText _gemShown = new();
    private readonly MoneyText _punchCheck = new();

    protected override void OnEnable()
    {
        moneyManager = MoneyManager.Instance;
        if (moneyManager is null) return;
        moneyManager.onMoneyChange += OnMoneyChange;
        moneyManager.onGemValueChange += OnGemChange;
        _subscribed = moneyManager;
    }

    protected override void OnDisable()
    {
        if (_subscribed is null) return;
        _subscribed.onMoneyChange -= OnMoneyChange;
        _subscribed.onGemValueChange -= OnGemChange;
        _subscribed = null;
    }

    protected override void Start()
    {
        // The "F1" form never equals a short text, so the first change after start always punches.
        oldMoneyAmount = EX_GameManager.ReturnMoneyText(CurrentMoney, "F1");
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

    private void OnMoneyChange()
    {
        AnimatePunchMoneyPanel();
        UpdateMoneyText();
    }

    private void OnGemChange() => UpdateGemText();

    public void AnimatePunchMoneyPanel()
    {
        var shortText = _punchCheck.Format("", CurrentMoney);
        if (shortText == oldMoneyAmount) return;
        oldMoneyAmount = shortText;
        if (moneyText is null) return;
        if (tweenMoneyPanel is { IsActive: true }) tweenMoneyPanel.Complete();
        tweenMoneyPanel = World.Tweens.PunchScale(moneyText.Transform, new Vector3(0.2f), 0.2f, 10, 1f);
    }
}
