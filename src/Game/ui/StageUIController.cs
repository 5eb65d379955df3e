using OrbitMerge.Engine.Scene;
using OrbitMerge.Engine.UI;
using OrbitMerge.Game.Core;
using OrbitMerge.Game.Money;

namespace OrbitMerge.Game.UI;

/// <summary>
/// The stage bar: the money earned this stage against the stage's target. It refreshes at the
/// end of every frame in which the money changed (also while hidden, so it is current when it
/// shows again), hides on a win and shows again when the game continues.
/// </summary>
public sealed class StageUIController : Component
{
    public GameObject? panel;
    public Image? stageFill;
    public Text? levelTxt;
    public Text? targetTxt;

    private GameEvents? _events;
    private int _shownStage = -1;
    private readonly Money.MoneyText _targetShown = new();
    private MoneyManager? _money;

    protected override void OnEnable()
    {
        _money = MoneyManager.Instance;
        if (_money is not null) _moneyChangesSeen = _money.ChangeCount;
        _events = GameEventsManager.Instance?.GameEvents;
        if (_events is not null)
        {
            _events.OnGameWin += ClosePanels;
            _events.OnLevelContinue += OpenPanels;
        }
    }

    protected override void OnDisable()
    {
        if (_events is not null)
        {
            _events.OnGameWin -= ClosePanels;
            _events.OnLevelContinue -= OpenPanels;
        }
        _money = null;
        _events = null;
    }

    protected override void Start() => UpdateStageFill();

    // Money changes on every income tick; the bar is drawn once a frame, so it follows once a
    // frame, when the balance changed since the last look.
    private int _moneyChangesSeen;

    protected override void LateUpdate()
    {
        if (_money is null || _money.ChangeCount == _moneyChangesSeen) return;
        _moneyChangesSeen = _money.ChangeCount;
        UpdateStageFill();
    }

    public void UpdateStageFill()
    {
        var game = EX_GameManager.Instance;
        if (game is null) return;
        var stage = game.Stage;
        var target = game.StageTarget(stage);
        var earned = Persistence.DB<Persistence.MoneyDB>.Instance.totalMoney;
        if (stageFill is not null)
            stageFill.FillAmount = float.IsFinite(target) && target > 0f ? Math.Clamp(earned / target, 0f, 1f) : 0f;
        // The bar refreshes on every income tick; a text gets a new string only when its characters change.
        if (stage != _shownStage)
        {
            _shownStage = stage;
            if (levelTxt is not null) levelTxt.Value = "Level " + stage;
        }
        _targetShown.ShowPair(targetTxt, earned, "/", target);
    }

    public void ClosePanels() => panel?.SetActive(false);

    public void OpenPanels() => panel?.SetActive(true);
}
