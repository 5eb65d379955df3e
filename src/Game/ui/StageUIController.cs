using OrbitMerge.Engine.Scene;
using OrbitMerge.Engine.UI;
using OrbitMerge.Game.Core;
using OrbitMerge.Game.Money;

namespace OrbitMerge.Game.UI;

/// <summary>
/// The stage bar: the money earned this stage against the stage's target. It refreshes on
/// every money change (also while hidden, so it is current when it shows again), hides on a
/// win and shows again when the game continues.
/// </summary>
public sealed class StageUIController : Component
{
    public GameObject? panel;
    public Image? stageFill;
    public Text? levelTxt;
    public Text? targetTxt;

    private GameEvents? _events;
    private (int Stage, (int, double) Earned, (int, double) Target) _shown = (-1, (-1, 0), (-1, 0));
    private MoneyManager? _money;

    protected override void OnEnable()
    {
        _money = MoneyManager.Instance;
        if (_money is not null) _money.onMoneyChange += UpdateStageFill;
        _events = GameEventsManager.Instance?.GameEvents;
        if (_events is not null)
        {
            _events.OnGameWin += ClosePanels;
            _events.OnLevelContinue += OpenPanels;
        }
    }

    protected override void OnDisable()
    {
        if (_money is not null) _money.onMoneyChange -= UpdateStageFill;
        if (_events is not null)
        {
            _events.OnGameWin -= ClosePanels;
            _events.OnLevelContinue -= OpenPanels;
        }
        _money = null;
        _events = null;
    }

    protected override void Start() => UpdateStageFill();

    public void UpdateStageFill()
    {
        var game = EX_GameManager.Instance;
        if (game is null) return;
        var stage = game.Stage;
        var target = game.StageTarget(stage);
        var earned = Persistence.DB<Persistence.MoneyDB>.Instance.totalMoney;
        if (stageFill is not null)
            stageFill.FillAmount = float.IsFinite(target) && target > 0f ? Math.Clamp(earned / target, 0f, 1f) : 0f;
        // The bar refreshes on every income tick; the texts are built only when what they show changes.
        var key = (stage, ShownKey(earned), ShownKey(target));
        if (key == _shown) return;
        _shown = key;
        if (levelTxt is not null) levelTxt.Value = "Level " + stage;
        if (targetTxt is not null)
            targetTxt.Value = EX_GameManager.ReturnMoneyText(earned) + "/" + EX_GameManager.ReturnMoneyText(target);
    }

    /// <summary>
    /// A number that changes whenever the short money text of <paramref name="money"/> does: the
    /// unit, and the shown amount on a grid one digit finer than the text, telling a value on a
    /// grid line from one just above it (a halfway value rounds to even). It may change more
    /// often than the text, never less, and costs no string.
    /// </summary>
    internal static (int Unit, double Amount) ShownKey(float money)
    {
        // The same single-precision division as the text, so both round the same value.
        if (money > 1e12f) return (4, Cell(money / 1e12f, 10000.0));
        if (money > 1e9f) return (3, Cell(money / 1e9f, 10000.0));
        if (money > 999999f) return (2, Cell(money / 1000000f, 1000.0));
        if (money > 999f) return (1, Cell(money / 1000f, 100.0));
        return (0, Cell(money, 10.0));

        static double Cell(float shown, double scale)
        {
            var x = shown * scale;
            var line = Math.Floor(x);
            return x == line ? line : line + 0.5;
        }
    }

    public void ClosePanels() => panel?.SetActive(false);

    public void OpenPanels() => panel?.SetActive(true);
}
