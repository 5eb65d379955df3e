using System.Globalization;
using OrbitMerge.Engine.Scene;
using OrbitMerge.Engine.UI;
using OrbitMerge.Game.Core;
using OrbitMerge.Game.Money;
using OrbitMerge.Game.Persistence;
using OrbitMerge.Services.Analytics;

namespace OrbitMerge.Game.Upgrades;

/// <summary>
/// One field of the upgrade panel: the current and next value of its upgrade, the price in
/// gems with the gem icon, a buy button that can be pressed only while the gems cover the
/// price, and a rewarded-video button that grants one purchase for free. At the cap of the
/// current level the field shows "Next Level Required" instead of a price and buttons.
/// </summary>
public sealed class UpgradeFieldUIController : Component
{
    public const string MaxLevelCaption = "Next Level Required";

    /// <summary>Opacity of the price and gem icon while the gems do not cover the price.</summary>
    public const float ShortOfGemsAlpha = 0.3f;

    /// <summary>Which purchase event to report: 1 expansion, 2 base planet, 3 ball speed, 4 offline earning; others none.</summary>
    public int ID;

    /// <summary>Number format of the values.</summary>
    public string stringMode = "F0";

    /// <summary>The info image shows the current base planet.</summary>
    public bool infoImageChange;

    public string levelTextTitle = "Lv";
    public string levelTextRightSide = "";
    public GameObject? rwButton;
    public Button? buyBtn;
    public Text? costText;
    public Text? currentLevelText;
    public Text? nextLevelText;
    public Text? currentLevelTextSecond;
    public Text? nextLevelTextSecond;
    public Image? gemImg;
    public BaseUpgradeData? upgradeData;
    public Image? upgradeInfoImage;
    public GameObject? maxLevelText;
    public MoneyManager? moneyManager;

    private MoneyManager? _subscribedMoney;
    private Button? _subscribedButton;

    /// <summary>The field shows the cap state.</summary>
    public bool ShowsCap { get; private set; }

    /// <summary>The buy button can be pressed now.</summary>
    public bool CanBuy => buyBtn is { Interactable: true } && !ShowsCap;

    protected override void OnEnable()
    {
        moneyManager = MoneyManager.Instance;
        if (moneyManager is not null)
        {
            moneyManager.onGemValueChange += UpdateButtonInteractable;
            _subscribedMoney = moneyManager;
        }
        if (buyBtn is not null)
        {
            buyBtn.Clicked += OnClickUpgradeButton;
            _subscribedButton = buyBtn;
        }
    }

    protected override void OnDisable()
    {
        if (_subscribedMoney is not null) _subscribedMoney.onGemValueChange -= UpdateButtonInteractable;
        if (_subscribedButton is not null) _subscribedButton.Clicked -= OnClickUpgradeButton;
        _subscribedMoney = null;
        _subscribedButton = null;
    }

    protected override void Start() => Refresh();

    /// <summary>Prices, buttons and texts again.</summary>
    public void Refresh()
    {
        UpdateButtonInteractable();
        UpdateLevelText();
    }

    private static float Gems => DB<MoneyDB>.Instance.Gem;

    public void UpdateButtonInteractable()
    {
        if (upgradeData is null) return;
        if (upgradeData.GetCurrentLevel() < 0f)
        {
            if (costText is not null) costText.Value = "";
            DeactivateUpgradeField();
            return;
        }
        var price = upgradeData.CalculateCost();
        if (costText is not null) costText.Value = price.ToString(CultureInfo.InvariantCulture);
        if (Gems >= price) ActivateUpgradeField();
        else DeactivateUpgradeField();
    }

    public void UpdateLevelText()
    {
        if (upgradeData is null) return;
        if (infoImageChange && upgradeInfoImage is not null && EX_GameManager.Instance is { } game)
        {
            var index = DB<GamePlayDB>.Instance.currentBuyPlanetIndex;
            if (game.planetSprites.Count > 0) upgradeInfoImage.Sprite = game.planetSprites[Math.Clamp(index, 0, game.planetSprites.Count - 1)];
        }

        var current = upgradeData.GetCurrentLevel();
        var capped = current < 0f;
        ShowsCap = capped;
        if (capped) current = upgradeData.currentLevelMax;
        var next = upgradeData.GetNextLevel();
        SetText(currentLevelText, levelTextTitle + Value(current) + levelTextRightSide);
        SetText(nextLevelText, levelTextTitle + Value(next) + levelTextRightSide);

        // A cap can be lifted within a scene (a remote change of the cap lists): the field comes back then.
        if (buyBtn is not null) buyBtn.GameObject.SetActive(!capped);
        if (maxLevelText is not null)
        {
            maxLevelText.SetActive(capped);
            if (capped && maxLevelText.GetComponentInChildren<Text>() is { } caption) caption.Value = MaxLevelCaption;
        }
        if (capped && rwButton is not null) rwButton.SetActive(false);
        if (gemImg is not null) gemImg.GameObject.SetActive(!capped);

        if (upgradeData is OfflineEarningUpgradeDataHandler offline)
        {
            SetText(currentLevelTextSecond, Value(offline.gemValue) + levelTextRightSide);
            SetText(nextLevelTextSecond, Value(offline.gemValueNextLevel) + levelTextRightSide);
        }
    }

    private string Value(float v) => EX_GameManager.ReturnMoneyText(v, stringMode);

    private static void SetText(Text? text, string value)
    {
        if (text is not null) text.Value = value;
    }

    /// <summary>The purchase with gems; a press the gems do not cover does nothing.</summary>
    public void OnClickUpgradeButton()
    {
        if (upgradeData is null || upgradeData.GetCurrentLevel() < 0f) return;
        var price = upgradeData.CalculateCost();
        if (Gems < price) return;
        if (PurchaseEvent(ID) is { } name) World.GetService<IAnalyticsService>()?.CustomEvent(name, 0);
        (moneyManager ?? MoneyManager.Instance)?.DecreaseGem(price);
        upgradeData.Upgrade();
        UpdateLevelText();
        UpdateButtonInteractable();
    }

    /// <summary>One purchase granted by a rewarded video: no gems are taken and no purchase event is sent.</summary>
    public void GetReward()
    {
        if (upgradeData is null) return;
        upgradeData.Upgrade();
        UpdateLevelText();
        UpdateButtonInteractable();
    }

    public static string? PurchaseEvent(int id) => id switch
    {
        1 => "ExpandLevel_Buy",
        2 => "BasePlanet_Buy",
        3 => "BallSpeed_Buy",
        4 => "OfflineEarn_Buy",
        _ => null,
    };

    public void DeactivateUpgradeField() => SetState(false);

    public void ActivateUpgradeField() => SetState(true);

    private void SetState(bool on)
    {
        if (buyBtn is not null) buyBtn.Interactable = on;
        var alpha = on ? 1f : ShortOfGemsAlpha;
        if (costText is not null) costText.Alpha = alpha;
        if (gemImg is not null) gemImg.Alpha = alpha;
    }
}
