using System.Numerics;
using OrbitMerge.Engine.Input;
using OrbitMerge.Engine.Scene;
using OrbitMerge.Engine.Tweens;
using OrbitMerge.Engine.UI;
using OrbitMerge.Game.Core;
using OrbitMerge.Game.Persistence;
using OrbitMerge.Services.Haptics;

namespace OrbitMerge.Game.UI;

/// <summary>
/// The main user-interface manager: the stage-end panels (level complete with its stars,
/// revive, game over), the level texts, the UI input switch used around rewarded videos, the
/// ad-not-ready notice and the level-design arrow keys. Panels are plain shown/hidden objects;
/// every reference is optional, so a scene without a panel simply skips it.
/// </summary>
public abstract class UIManager<T> : Singleton<T> where T : UIManager<T>, new()
{
    public const string EventSystemTag = "EventSystem";

    /// <summary>The objectives' stage-done flag, cleared when the discovery popup has closed.</summary>
    public const string StageDoneKey = "isStageDone";

    /// <summary>Timer id of the revive countdown.</summary>
    public const int ReviveTimerId = 1;

    /// <summary>The offline earning whose tripled claim a video grants.</summary>
    public Upgrades.OfflineEarning? offlineEarning;

    /// <summary>The ball-merge purchase that the merge-ball video grants; the run's own when the scene names none.</summary>
    public Purchases.BaseImproveData? mergelBallImproveData;

    /// <summary>The upgrade fields whose free level a video grants.</summary>
    public Upgrades.UpgradeFieldUIController? expandLevelUpg;
    public Upgrades.UpgradeFieldUIController? basePlanetUpg;
    public Upgrades.UpgradeFieldUIController? incomeUpg;
    public Upgrades.UpgradeFieldUIController? ballSpeedUpg;
    public Upgrades.UpgradeFieldUIController? offlineEarnIncreaseUpg;

    public GameObject? revivePanel;
    public Image? fillbar;
    public GameObject? gameOverPanel;
    public GameObject? levelCompletePanel;
    public GameObject? playButton;
    public GameObject[] stars = Array.Empty<GameObject>();
    public GameObject[] starParticles = Array.Empty<GameObject>();
    public Text[] levelTxts = Array.Empty<Text>();
    public GameObject? confetti;
    public Slider? progressionSlider;
    public int starValue;
    public bool isPlanetDiscoverPanelOn;
    public GameObject? planetDiscoverPanel;
    public Image? planetA;
    public Image? planetB;
    public GameObject? newPlanetImpBtn;
    public GameObject? newBallImpBtn;
    public GameObject? ballIncomeImpBtn;
    public GameObject? nextLevelButton;
    public GameObject? continueBtn;
    public GameObject? doubleIncomeCountDownPanel;
    public GameObject? rocketCountDownPanel;
    public GameObject? moreDamageCountDownPanel;
    public GameObject? autoClickCountDownPanel;
    public GameObject? doubleIncomeIcon;
    public GameObject? rocketIcon;
    public Text? doubleIncomeDurationText;
    public Text? rocketDurationText;
    public Text? moreDamageCountDownText;
    public Text? autoClickCountDownText;
    public Text? totalIncomeText;
    public GameObject? playUi;
    public Text? rocketDescription;
    public Text? doubleIncomeDescription;
    public Text? moreSecondsDesc1;
    public Text? moreSecondsDesc2;
    public Text? autoClickDesc1;
    public Text? autoClickDesc2;
    public Image? buyPlanetImage;
    public float firstDistance;
    public GameObject? eventSystem;
    public GameObject? adNotReadyObj;

    /// <summary>The banner that says a stage was won.</summary>
    public GameObject? stageBanner;
    public Text? stageBannerText;

    /// <summary>Seconds the stage banner stays up.</summary>
    public float stageBannerSeconds = 1.8f;

    protected override void Awake()
    {
        // The scene has one UI input object; a second one (say from a kept object) goes.
        var systems = World.FindObjectsWithTag(EventSystemTag);
        if (systems.Count > 0) eventSystem ??= systems[0];
        if (systems.Count > 1) World.Destroy(systems[1]);
    }

    protected override void Start()
    {
        SetLevelNumber();
        UpdateTotalIncomeText();
    }

    protected override void Update()
    {
        var input = World.Input;
        if (input.GetKeyDown(Key.Right)) NextLevelButtonForLevelDesign();
        else if (input.GetKeyDown(Key.Left)) PreviousLevelButtonForLevelDesign();
    }

    // ---- switches and texts ----

    /// <summary>ESON: event system on. Switches all UI input on (after a rewarded video).</summary>
    public void ESON()
    {
        eventSystem?.SetActive(true);
        World.Ui.InputEnabled = true;
    }

    /// <summary>ESOFF: event system off. Switches all UI input off (while a rewarded video is asked for).</summary>
    public void ESOFF()
    {
        eventSystem?.SetActive(false);
        World.Ui.InputEnabled = false;
    }

    /// <summary>Restarts the ad-not-ready notice.</summary>
    public void AdNotReady()
    {
        if (adNotReadyObj is null) return;
        adNotReadyObj.SetActive(false);
        adNotReadyObj.SetActive(true);
    }

    public void SetLevelNumber()
    {
        var text = "LEVEL " + (EX_LevelManager.CurrentLevelNumber + 1);
        foreach (var t in levelTxts)
            if (t is not null) t.Value = text;
    }

    public void UpdateTotalIncomeText()
    {
        if (totalIncomeText is null) return;
        totalIncomeText.Value = "x" + DB<GamePlayDB>.Instance.totalIncome.ToString("F1", System.Globalization.CultureInfo.CurrentCulture);
    }

    public void UpdateProgressBar(float player, float finish)
    {
        if (progressionSlider is not null) progressionSlider.Value = player / finish;
    }

    // ---- planet discovery ----

    /// <summary>Shows the newly reached planet beside the one it came from.</summary>
    public void OpenPlanetDiscoverPopUp()
    {
        if (planetDiscoverPanel is null) return;
        if (Offers.RewardedButtonManager.Instance is { } offers) offers.isAnyPopUpActive = true;
        isPlanetDiscoverPanelOn = true;
        var game = EX_GameManager.Instance;
        var latest = Planets.PlanetManager.Instance?.LatestPlanetId ?? 0;
        if (planetA is not null) planetA.Sprite = game?.GetPlanetSprite(latest);
        if (planetB is not null) planetB.Sprite = game?.GetPlanetSprite(latest - 1);
        World.Tweens.Kill(planetDiscoverPanel.Transform, complete: true);
        planetDiscoverPanel.SetActive(true);
        planetDiscoverPanel.Transform.LocalScale = Vector3.Zero;
        World.Tweens.Scale(planetDiscoverPanel.Transform, Vector3.One, 0.1f).Forget();
    }

    public void PlanetDiscoverNoThanks()
    {
        World.GetService<Services.Analytics.IAnalyticsService>()?.CustomEvent("rw_keepplanet_nothanks", EX_LevelManager.CurrentLevelNumber + 1);
        ClosePlanetDiscoverPopUp();
    }

    public void ClosePlanetDiscoverPopUp()
    {
        if (Offers.RewardedButtonManager.Instance is { } offers) offers.isAnyPopUpActive = false;
        isPlanetDiscoverPanelOn = false;
        var panel = planetDiscoverPanel;
        if (panel is null) return;
        World.Tweens.Kill(panel.Transform, complete: true);
        var store = World.Settings;
        World.Tweens.Scale(panel.Transform, Vector3.Zero, 0.1f).OnComplete(() =>
        {
            if (panel.IsAlive) panel.SetActive(false);
            if (store.GetInt(StageDoneKey, 0) == 1) store.SetInt(StageDoneKey, 0);
        }).Forget();
    }

    // ---- stage-end panels ----

    public void ConfettiEnable() => confetti?.SetActive(true);

    /// <summary>Shows the level-complete panel with <paramref name="value"/> stars and, a second later, its next-level button.</summary>
    public void ShowLevelCompletePanel(int value)
    {
        starValue = value;
        StarAnimation();
        playUi?.SetActive(false);
        levelCompletePanel?.SetActive(true);
        var next = nextLevelButton;
        World.Tweens.DelayedCall(1f, () => { if (next is not null && next.IsAlive) next.SetActive(true); }).SetTarget(this).Forget();
    }

    /// <summary>
    /// After 0.3 s the stars appear one by one, 0.2 s apart: each fades in over 0.2 s and grows
    /// to full size over 0.4 s; its sparkle and a haptic tap come when it has grown.
    /// </summary>
    private void StarAnimation()
    {
        var seq = World.Tweens.Sequence().SetTarget(this);
        seq.AppendInterval(0.3f);
        for (var k = 0; k < starValue && k < stars.Length; k++)
        {
            var index = k;
            seq.AppendCallback(() => ShowStar(index));
            seq.AppendInterval(0.2f);
        }
    }

    private void ShowStar(int k)
    {
        var star = stars[k];
        if (star is null || !star.IsAlive) return;
        star.SetActive(true);
        var image = star.GetComponent<Image>();
        if (image is not null)
        {
            image.Alpha = 0f;
            World.Tweens.Fade(image, 1f, 0.2f).Forget();
        }
        World.Tweens.Scale(star.Transform, Vector3.One, 0.4f).SetEase(Ease.InQuad).OnComplete(() =>
        {
            if (k < starParticles.Length && starParticles[k] is { } fx && fx.IsAlive) fx.SetActive(true);
            World.GetService<IHaptics>()?.Play(HapticType.RigidImpact);
        }).Forget();
    }

    public void ShowGameOverPanel()
    {
        playUi?.SetActive(false);
        gameOverPanel?.SetActive(true);
    }

    /// <summary>A three-second countdown; when it runs out the game-over panel follows.</summary>
    public void ShowRevivePanel()
    {
        if (fillbar is not null) fillbar.FillAmount = 0f;
        revivePanel?.SetActive(true);
        if (fillbar is null) return;
        World.Tweens.Fill(fillbar, 1f, 3f).SetId(ReviveTimerId).OnComplete(() =>
        {
            revivePanel?.SetActive(false);
            ShowGameOverPanel();
        });
    }

    public void HideRevivePanel() => revivePanel?.SetActive(false);

    public void SkipButton()
    {
        World.Tweens.Kill(ReviveTimerId);
        revivePanel?.SetActive(false);
        ShowGameOverPanel();
    }

    public virtual void ReviveButton()
    {
        World.Tweens.Kill(ReviveTimerId);
        revivePanel?.SetActive(false);
    }

    public void HomeButton() => World.Scenes.LoadScene(0);

    /// <summary>
    /// Moves to the next level. On the first two levels it is paid with money (the tuning
    /// values "level_1_obj" and "level_2_obj") and does nothing while the balance is short.
    /// A level that has just been won, or was won and kept for play, has been earned: it moves
    /// on at once, since winning its last stage has just set the balance to zero.
    /// </summary>
    public virtual void NextLevelButton()
    {
        var game = EX_GameManager.Instance;
        if (game is null || (Tutorial.TutorialManager.Instance?.IsTutorialActive ?? false)) return;
        var level = EX_LevelManager.CurrentLevelNumber;
        var earned = game.state == STATE.Win || game.IsCurrentLevelCleared;
        if (!earned && NextLevelPrice(level) is float price)
        {
            var money = DB<MoneyDB>.Instance;
            if (money.Money < price) return;
            money.DecreaseMoney(price);
        }
        game.AdvanceLevel();
    }

    /// <summary>The money price of leaving level <paramref name="level"/>, for the levels that have one.</summary>
    public static float? NextLevelPrice(int level) => level switch
    {
        0 => Tuning.Float("level_1_obj"),
        1 => Tuning.Float("level_2_obj"),
        _ => null,
    };

    /// <summary>Plays the level again; after a win the stored next level is taken back first.</summary>
    public virtual void ReplayButton()
    {
        var game = EX_GameManager.Instance;
        if (game is not null && game.state == STATE.Win)
        {
            var store = World.Settings;
            store.SetInt(EX_LevelManager.LevelKey, store.GetInt(EX_LevelManager.LevelKey, 0) - 1);
        }
        World.Scenes.ReloadActive();
    }

    public virtual void PlayButton()
    {
        World.Time.TimeScale = 1f;
        playButton?.SetActive(false);
    }

    /// <summary>Continue on the level-complete panel: keep playing the won level.</summary>
    public void ContinueButton() => EX_GameManager.Instance?.ContinueOnThisLevel();

    /// <summary>A short banner over the new stage's field that the stage before was won.</summary>
    public void ShowStageBanner(int clearedStage)
    {
        if (stageBanner is null) return;
        if (stageBannerText is not null) stageBannerText.Value = "STAGE " + clearedStage + " CLEAR!";
        stageBanner.SetActive(true);
        stageBanner.Transform.LocalScale = Vector3.One * 0.6f;
        World.Tweens.Scale(stageBanner.Transform, Vector3.One, 0.35f).SetEase(Ease.OutBack).Forget();
        var banner = stageBanner;
        World.Tweens.DelayedCall(stageBannerSeconds, () => { if (banner.IsAlive) banner.SetActive(false); }).SetUnscaled().SetTarget(banner).Forget();
    }

    // ---- level-design shortcuts ----

    public void NextLevelButtonForLevelDesign()
    {
        var next = EX_LevelManager.CurrentLevelNumber + 1;
        var count = EX_LevelManager.Instance?.LevelCount() ?? 0;
        if (next >= count) return;
        World.Settings.SetInt(EX_LevelManager.LevelKey, next);
        World.Scenes.ReloadActive();
    }

    public void PreviousLevelButtonForLevelDesign()
    {
        var previous = EX_LevelManager.CurrentLevelNumber - 1;
        if (previous < 0) return;
        World.Settings.SetInt(EX_LevelManager.LevelKey, previous);
        World.Scenes.ReloadActive();
    }
}
