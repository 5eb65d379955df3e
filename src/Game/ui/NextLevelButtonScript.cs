using OrbitMerge.Engine.Scene;
using OrbitMerge.Engine.UI;
using OrbitMerge.Game.Core;
using OrbitMerge.Game.Persistence;

namespace OrbitMerge.Game.UI;

/// <summary>
/// The next-level button of the field: on the first two levels it shows the price and can be
/// pressed once it can be paid; on the black-hole level it asks for the black hole's end; on
/// later levels it is hidden. A level already won and kept for play moves on for free.
/// </summary>
public sealed class NextLevelButtonScript : Component
{
    public const string BlackHoleText = "Destroy BlackHole";
    /// <summary>Under the button's "NEXT LEVEL" title once the level is won: moving on costs nothing.</summary>
    public const string FreeText = "FREE";

    /// <summary>Under the button's title once the black hole is destroyed: the way on costs nothing.</summary>
    public const string BlackHoleGoneText = "FREE";

    public Text? moneytext;
    public Button? btn;

    private int _level;
    private float _target;
    private bool _free;

    protected override void Start()
    {
        btn ??= GetComponent<Button>();
        _level = EX_LevelManager.CurrentLevelNumber;
        _free = EX_GameManager.Instance?.IsCurrentLevelCleared ?? false;
        if (UIManager<EX_UIManager>.NextLevelPrice(_level) is float price)
        {
            _target = price;
            SetText(_free ? FreeText : "$" + EX_GameManager.ReturnMoneyText(price));
        }
        else if (_level == EX_LevelManager.BlackHoleLevel) SetText(_free ? FreeText : BlackHoleText);
        else GameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (btn is null) return;
        if (_free) { btn.Interactable = true; return; }
        if (_level is 0 or 1) btn.Interactable = DB<MoneyDB>.Instance.Money >= _target;
        else if (_level == EX_LevelManager.BlackHoleLevel)
        {
            var open = EX_GameManager.Instance?.IsBlackHoleDeath ?? false;
            btn.Interactable = open;
            // Once the black hole is gone the button no longer asks for it.
            if (open && moneytext is not null && moneytext.Value == BlackHoleText) SetText(BlackHoleGoneText);
        }
    }

    private void SetText(string value)
    {
        if (moneytext is not null) moneytext.Value = value;
    }
}
