using GAME;
using OrbitMerge.Engine.Scene;
using OrbitMerge.Engine.UI;
using OrbitMerge.Game.Core;
using OrbitMerge.Game.Money;
using OrbitMerge.Game.Tutorial;
using OrbitMerge.Services.Haptics;

namespace OrbitMerge.Game.Purchases;

/// <summary>
/// One priced buy button. It shows the price of its improvement, greys out while the player
/// cannot buy it, and on a press pays the shown price and buys. It refreshes once a frame after the
/// money changed, on every cost update and change of the mergeable balls; while the tutorial runs, only the
/// tutorial switches it on and off.
///
/// Lifecycle: subscriptions are made when enabled and dropped when disabled; the data object
/// is initialised at Start, once every manager of the scene exists.
/// </summary>
public sealed class IncrementalButtonController : Component
{
    public const float EnabledFade = 1f;
    public const float DisabledFade = 0.2f;
    public const float ShowHideSeconds = 0.15f;
    public const float PressPunch = 0.08f;
    public const float PressPunchSeconds = 0.2f;

    /// <summary>The ball-merge button: its rewarded companion comes and goes with its enabled state.</summary>
    public bool mergeBallBtn;
    public GameObject? rwButton;
    public Image? improvementImg;
    public Image? moneyBackgroundImg;
    public Button? buyBtn;
    public Text? costText;
    public Text? improvementText;
    public BaseImproveData? baseImproveData;
    public MoneyManager? moneyManager;
    public GameEventsManager? gameEventsManager;
    public BallSpawnManager? ballSpawnManager;

    /// <summary>The last computed price; a press pays this amount.</summary>
    public float currentCost;

    private GameEvents? _hub;
    private Button? _clickSource;
    private MoneyManager? _moneySource;
    private BallSpawnManager? _ballSource;
    private readonly MoneyText _costShown = new();

    public Button? BuyButton => buyBtn;

    private static bool TutorialActive => TutorialManager.Instance?.IsTutorialActive ?? false;

    protected override void OnEnable()
    {
        if (TutorialActive)
        {
            DeactivateButtonInteractable();
            rwButton?.SetActive(false);
        }
        ballSpawnManager = BallSpawnManager.Instance;
        moneyManager = MoneyManager.Instance;
        gameEventsManager = GameEventsManager.Instance;

        _hub = gameEventsManager?.GameEvents;
        if (_hub is not null)
        {
            _hub.OnNewPlanetDiscovered += UpdateCost;
            _hub.OnUpdateCosts += UpdateCost;
        }
        _clickSource = buyBtn;
        if (_clickSource is not null)
        {
            _clickSource.Clicked += OnClickBuyButton;
            _clickSource.RefreshInteractable = _settle ??= SettleInteractable;
        }
        _moneySource = moneyManager;
        if (_moneySource is not null) _moneyChangesSeen = _moneyChangesChecked = _moneySource.ChangeCount;
        _ballSource = ballSpawnManager;
        if (_ballSource is not null) _ballSource.onCheckMergeableBalls += UpdateButtonInteractable;
        if (_hub is not null) _hub.OnUpdateCosts += UpdateButtonInteractable;
    }

    protected override void OnDisable()
    {
        if (_hub is not null)
        {
            _hub.OnNewPlanetDiscovered -= UpdateCost;
            _hub.OnUpdateCosts -= UpdateCost;
            _hub.OnUpdateCosts -= UpdateButtonInteractable;
        }
        if (_clickSource is not null)
        {
            _clickSource.Clicked -= OnClickBuyButton;
            if (ReferenceEquals(_clickSource.RefreshInteractable, _settle)) _clickSource.RefreshInteractable = null;
        }
        if (_ballSource is not null) _ballSource.onCheckMergeableBalls -= UpdateButtonInteractable;
        _hub = null;
        _clickSource = null;
        _moneySource = null;
        _ballSource = null;
    }

    protected override void Start()
    {
        if (baseImproveData is null)
        {
            World.Log.Error($"Buy button '{Name}' has no improvement to sell; it stays disabled.");
            DeactivateButtonInteractable();
            return;
        }
        baseImproveData.initImproveData();
        UpdateCost();
        if (TutorialActive) return;
        UpdateButtonInteractable();
        // A free purchase is offered at start even when it could not be carried out yet.
        if (baseImproveData.CalculateCost() <= 0f) ActivateButtonInteractable();
    }

    public void UpdateCost()
    {
        if (baseImproveData is null) return;
        if (!TutorialActive) rwButton?.SetActive(true);
        UpdatePrice();
    }

    private void UpdatePrice()
    {
        currentCost = baseImproveData!.CalculateCost();
        if (improvementImg is not null && baseImproveData.IconSprite is { } sprite) improvementImg.Sprite = sprite;
        UpdateCostText();
    }

    // The refresh runs every frame that money changed, the price far less often: the text is
    // formatted when the price differs from the one formatted last, and otherwise the kept
    // characters are shown again (the widget ignores characters it already shows).
    private bool _costFormatted;
    private float _costFormattedFor;

    private void UpdateCostText()
    {
        if (costText is null) return;
        if (!_costFormatted || !currentCost.Equals(_costFormattedFor))
        {
            _costShown.Update("$", currentCost);
            _costFormatted = true;
            _costFormattedFor = currentCost;
        }
        _costShown.ShowLast(costText);
    }

    // Money changes on every income tick, many times a frame on a full field. Whether the
    // button can be bought now is worked out when someone reads it (a press, the autoplay bot,
    // the fade), and the button switches then if the answer changed; the price text and the
    // rest are refreshed once, at the end of a frame in which the balance changed.
    private int _moneyChangesSeen;
    private int _moneyChangesChecked;
    private bool _shownInteractable;
    private Action? _settle;

    private void SettleInteractable()
    {
        if (_moneySource is null || _moneySource.ChangeCount == _moneyChangesChecked) return;
        _moneyChangesChecked = _moneySource.ChangeCount;
        if (TutorialActive || baseImproveData is null) return;
        if (baseImproveData.CheckInteractable() != _shownInteractable) UpdateButtonInteractable();
    }

    protected override void LateUpdate()
    {
        if (_moneySource is null || _moneySource.ChangeCount == _moneyChangesSeen) return;
        _moneyChangesSeen = _moneyChangesChecked = _moneySource.ChangeCount;
        UpdateButtonInteractable();
    }

    public void UpdateButtonInteractable()
    {
        if (TutorialActive || baseImproveData is null)
        {
            UpdateCost();
            return;
        }
        // The companion ends shown, except the merge button's, which follows the button; each is
        // switched once, to where it ends: showing and hiding a tree costs the world a walk of
        // it and the UI its hit list, and the merge button is refreshed on most frames.
        if (!mergeBallBtn) rwButton?.SetActive(true);
        UpdatePrice();
        if (baseImproveData.CheckInteractableAt(currentCost)) ActivateButtonInteractable();
        else DeactivateButtonInteractable();
    }

    public void ActivateButtonInteractable()
    {
        if (mergeBallBtn) rwButton?.SetActive(true);
        if (buyBtn is not null) buyBtn.Interactable = true;
        _shownInteractable = true;
        ChangeButtonItemsFades(EnabledFade);
    }

    public void DeactivateButtonInteractable()
    {
        if (mergeBallBtn) rwButton?.SetActive(false);
        if (buyBtn is not null) buyBtn.Interactable = false;
        _shownInteractable = false;
        ChangeButtonItemsFades(DisabledFade);
    }

    /// <summary>Whether the button takes presses now (what the player sees as not greyed out).</summary>
    public bool IsButtonInteractable => buyBtn is { Interactable: true };

    // At once rather than through a zero-length tween, which would only land next frame and
    // could be overtaken by a later switch in the same frame.
    private void ChangeButtonItemsFades(float fade)
    {
        if (costText is not null) costText.Alpha = fade;
        if (improvementImg is not null) improvementImg.Alpha = fade;
        if (moneyBackgroundImg is not null) moneyBackgroundImg.Alpha = fade;
        if (improvementText is not null) improvementText.Alpha = fade;
    }

    /// <summary>Shrinks the button away (the spawn point is taken).</summary>
    public void InvisibleButton()
    {
        World.Tweens.Kill(GameObject, complete: true);
        World.Tweens.Scale(Transform, 0f, ShowHideSeconds).Forget();
    }

    /// <summary>Grows the button back, finishing a hide that is still running first.</summary>
    public void VisibleButton()
    {
        World.Tweens.Kill(GameObject, complete: true);
        World.Tweens.Scale(Transform, 1f, ShowHideSeconds).Forget();
        UpdateButtonInteractable();
    }

    // The button itself gives a little under the finger; the hide and show tweens belong to the
    // whole group, so the two never stop each other.
    private void PunchPressed()
    {
        if (buyBtn is null) return;
        var t = buyBtn.Transform;
        World.Tweens.Kill(t, complete: true);
        World.Tweens.PunchScale(t, new System.Numerics.Vector3(PressPunch), PressPunchSeconds, vibrato: 6).Forget();
    }

    /// <summary>Pays the shown price, then buys, then lets every button price itself again.</summary>
    public void OnClickBuyButton()
    {
        var money = moneyManager ?? MoneyManager.Instance;
        if (money is null || baseImproveData is null) return;
        if (money.Money < currentCost) return;
        // A purchase that cannot happen any more (the equal balls are gone) is not paid for.
        if (!baseImproveData.CanPerform())
        {
            UpdateButtonInteractable();
            return;
        }
        World.GetService<IHaptics>()?.Play(HapticType.LightImpact);
        PunchPressed();
        money.DecreaseMoney(currentCost);
        baseImproveData.TriggerBuyEvent();
        (_hub ?? gameEventsManager?.GameEvents)?.TriggerOnUpdateCosts();
    }
}
