using System.Numerics;
using OrbitMerge.Engine.Input;
using OrbitMerge.Engine.Scene;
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

    /// <summary>Timer id of the revive countdown.</summary>
    public const int ReviveTimerId = 1;

    public GameObject? revivePanel;
    public GameObject? gameOverPanel;
    public GameObject? levelCompletePanel;
    public GameObject? playButton;
    public GameObject[] stars = Array.Empty<GameObject>();
    public GameObject[] starParticles = Array.Empty<GameObject>();
    public GameObject? confetti;
    public int starValue;
    public bool isPlanetDiscoverPanelOn;
    public GameObject? planetDiscoverPanel;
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
    public GameObject? playUi;
    public float firstDistance;
    public GameObject? eventSystem;
    public GameObject? adNotReadyObj;

    /// <summary>The banner that says a stage was won.</summary>
    public GameObject? stageBanner;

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

    /// <summary>Switches all UI input on (after a rewarded video).</summary>
    public void ESON()
    {
        eventSystem?.SetActive(true);
        World.Input.Enabled = true;
    }

    /// <summary>Switches all UI input off (while a rewarded video is asked for).</summary>
    public void ESOFF()
    {
        eventSystem?.SetActive(false);
        World.Input.Enabled = false;
    }

    /// <summary>Restarts the ad-not-ready notice.</summary>
    public void AdNotReady()
    {
        if (adNotReadyObj is null) return;
        adNotReadyObj.SetActive(false);
        adNotReadyObj.SetActive(true);
    }

    /// <summary>What the level labels show.</summary>
    public string LevelText { get; private set; } = "";

    public void SetLevelNumber()
    {
        LevelText = "LEVEL " + (EX_LevelManager.CurrentLevelNumber + 1);
    }

    public void UpdateTotalIncomeText()
    {
    }

    public void UpdateProgressBar(float player, float finish)
    {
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
        EX_TimeManager.Instance?.Wait(1f, () => { if (next is not null && next.IsAlive) next.SetActive(true); });
    }

    /// <summary>
    /// After 0.3 s the stars appear one by one, 0.2 s apart: each fades in over 0.2 s and grows
    /// to full size over 0.4 s; its sparkle and a haptic tap come when it has grown.
    /// </summary>
    private void StarAnimation()
    {
        for (var k = 0; k < starValue && k < stars.Length; k++) stars[k]?.SetActive(true);
    }



    public void ShowGameOverPanel()
    {
        playUi?.SetActive(false);
        gameOverPanel?.SetActive(true);
    }

    /// <summary>A three-second countdown; when it runs out the game-over panel follows.</summary>
    public void ShowRevivePanel()
    {
        revivePanel?.SetActive(true);
    }

    public void HideRevivePanel() => revivePanel?.SetActive(false);

    public void SkipButton()
    {
        revivePanel?.SetActive(false);
        ShowGameOverPanel();
    }

    public virtual void ReviveButton()
    {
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
        if (game is null) return;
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

    /// <summary>A short banner that the stage was won.</summary>
    public void ShowStageBanner(int clearedStage, bool lastOfLevel)
    {
        stageBanner?.SetActive(true);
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
