using OrbitMerge.Engine.Scene;
using OrbitMerge.Engine.Timing;
using OrbitMerge.Engine.UI;
using OrbitMerge.Game.Persistence;
using OrbitMerge.Game.Tutorial;
using OrbitMerge.Game.UI;
using OrbitMerge.Game.Money;
using OrbitMerge.Game.Offers;
using OrbitMerge.Services.Ads;
using OrbitMerge.Services.Analytics;
using OrbitMerge.Services.Haptics;

namespace OrbitMerge.Game.Core;

/// <summary>
/// EX_GameManager: the game's own game manager ("EX_" marks a concrete class specialising a
/// generic base, here <see cref="GameManager{T}"/>).
/// The game manager of the scene: the game state, the stage counter and its operations, the
/// live list of planets, the constants of ball flight and income, the earnings-per-second
/// display, the interstitial chance after merges and purchases, and the money text.
/// </summary>
public partial class EX_GameManager : GameManager<EX_GameManager>
{
    public const string BlackHoleDeathKey = "IsBlackHoleDeath";

    /// <summary>Seconds of the wait before the next earnings measurement that have passed.</summary>
    public float earningPerSecTimer => canCheckEarningPerSec && _earningWait is { } w ? (float)(_earningCheckSeconds - w.SecondsLeft) : 0f;

    /// <summary>False while a one-second measurement runs.</summary>
    public bool canCheckEarningPerSec = true;
    public float incomeIncreaseValue = 1f;
    public Button? upgradeButton;
    public bool adsOff;
    public GameObject? nextLevelBtn;
    public string stageKey = "Stage";
    public MoneyManager? moneyManager;
    public GameObject? bannerImage;
    public Template? mergeGemGainTemplate;
    public GameObject? canvas;
    public GameObject? gemPosition;

    /// <summary>Sprite name of each planet level, by level index.</summary>
    public List<string> planetSprites = new();

    /// <summary>The base game speed: 1, or 1.5 while the rocket boost runs.</summary>
    public float currentTimeScale = 1f;

    /// <summary>Money target of each stage: entry s - 1 for stage s; the last repeats past the list.</summary>
    public List<float> stageTargetMoneys = new();

    public GameEvents? gameEvents;
    public float moneyEarnInterval = 0.1f;
    public float maxX = 15f;
    public float maxZ = 25f;
    public float G = 1f;
    public Text? earningPerSecondText;

    /// <summary>Number of stage markers of one level.</summary>
    public int stageCount = 3;

    public int currentStageIndex;

    private GameEvents? _subscribedEvents;
    private bool _stageWonInThisScene;
    private ScheduledWork? _earningWait;
    private ScheduledWork? _earningMeasure;
    private double _earningCheckSeconds;
    private float _measureStartTotal;

    /// <summary>How many measuring cycles the earnings figure spans (with the default interval, six seconds).</summary>
    public const int EarningCycles = 3;

    private readonly float[] _cycleEarned = new float[EarningCycles];
    private readonly float[] _cycleSeconds = new float[EarningCycles];
    private int _cycleAt;
    private float _cycleStartTotal;
    private double _cycleStartTime = double.NaN;

    // The stage and the black hole's flag are read by the flow, the buttons and the stage bar
    // every frame, and written a few times a stage.
    private readonly KeptSetting _stageKept = new();
    private readonly KeptSetting _blackHoleDeathKept = new();

    /// <summary>The stage number, 1 for the first stage. Reading it stores 1 on a first run.</summary>
    public int Stage
    {
        get
        {
            var store = World.Settings;
            if (_stageKept.TryGet(store, stageKey, out var kept)) return kept;
            if (!store.HasKey(stageKey)) store.SetInt(stageKey, 1);
            return _stageKept.Keep(store, stageKey, store.GetInt(stageKey, 1));
        }
        set => World.Settings.SetInt(stageKey, value);
    }

    public int BlackHoleDeath
    {
        get => _blackHoleDeathKept.Int(World.Settings, BlackHoleDeathKey, 1);
        set => World.Settings.SetInt(BlackHoleDeathKey, value);
    }

    public bool IsBlackHoleDeath => BlackHoleDeath <= 0;

    /// <summary>The money target of the current stage (the last target repeats past the list).</summary>
    public float CurrentStageTarget => StageTarget(Stage);

    public float StageTarget(int stage)
    {
        if (stageTargetMoneys.Count == 0) return float.PositiveInfinity;
        var i = Math.Clamp(stage, 1, stageTargetMoneys.Count) - 1;
        // Each level scales the list (the black-hole level asks more); a scene without levels takes it as it is.
        var levels = Levels;
        return stageTargetMoneys[i] * (levels?.StageTargetScale(levels.currentLevelNumber) ?? 1f);
    }

    // The flow and the stage bar ask for the stage target every frame, and the world's search is
    // done again whenever a component came or went (balls and sparks do, every frame). The level
    // manager found is kept while it is one the search would still give: alive, on an active
    // object (a game scene builds one).
    private EX_LevelManager? _levels;

    private EX_LevelManager? Levels =>
        _levels is { IsAlive: true } kept && kept.GameObject.ActiveInHierarchy ? kept : _levels = World.FindFirst<EX_LevelManager>();

    protected override void OnEnable()
    {
        moneyManager = MoneyManager.Instance;
        if (moneyManager is not null)
        {
            moneyManager.onEarnMoney += CountEarned;
            moneyManager.onSpendMoney += CountSpent;
        }
        var hub = gameEvents ??= GameEventsManager.Instance?.GameEvents;
        if (hub is not null)
        {
            hub.OnTriggerInter += ListenInterEvent;
            _subscribedEvents = hub;
        }
    }

    protected override void OnDisable()
    {
        if (moneyManager is not null)
        {
            moneyManager.onEarnMoney -= CountEarned;
            moneyManager.onSpendMoney -= CountSpent;
        }
        if (_subscribedEvents is not null) _subscribedEvents.OnTriggerInter -= ListenInterEvent;
        _subscribedEvents = null;
    }

    protected override void Start()
    {
        var objective = ObjectiveNumber();
        World.GetService<IAnalyticsService>()?.LevelStarted(objective);
        World.Log.Info("Current Objective: " + objective);

        EX_UIManager.Instance?.SetLevelNumber();
        _ = Stage;
        if (DB<GamePlayDB>.Instance.isLevelCompleted) nextLevelBtn?.SetActive(true);
        if (upgradeButton is not null) upgradeButton.Interactable = !(TutorialManager.Instance?.IsTutorialActive ?? false);
        StartFlow();
        _cycleStartTotal = DB<MoneyDB>.Instance.totalMoney;
        _cycleStartTime = World.Time.Time;
        WaitForEarningMeasure();
    }

    protected override void Update() => UpdateFlow();

    // ---- earnings per second ----

    /// <summary>
    /// Waits the check interval, then measures for one second of game time, and shows what was
    /// earned per second over the last <see cref="EarningCycles"/> such cycles, the waits
    /// included. A few balls earn in bursts (a single ball is in a range for about a second of
    /// each three-second flight), and one second alone would often read $0.0/sec while money
    /// comes in. It reads the earned total rather than the balance, so spending does not pull
    /// the figure down.
    /// </summary>
    private void WaitForEarningMeasure()
    {
        var interval = Tuning.Float("earningPerSecondCheckInterval");
        _earningCheckSeconds = float.IsFinite(interval) && interval > 0f ? interval : 0f;
        canCheckEarningPerSec = true;
        // One handle each for the wait and the measurement, armed again every round.
        if (_earningWait is null) _earningWait = World.Scheduler.After(this, _earningCheckSeconds, BeginEarningMeasure);
        else World.Scheduler.Restart(_earningWait, _earningCheckSeconds);
    }

    private void BeginEarningMeasure()
    {
        canCheckEarningPerSec = false;
        _measureStartTotal = DB<MoneyDB>.Instance.totalMoney;
        if (_earningMeasure is null) _earningMeasure = World.Scheduler.After(this, 1.0, EndEarningMeasure);
        else World.Scheduler.Restart(_earningMeasure, 1.0);
    }

    private void EndEarningMeasure()
    {
        var total = DB<MoneyDB>.Instance.totalMoney;
        var now = World.Time.Time;
        // A zeroed total (a new stage) starts the figure afresh from this measure.
        if (double.IsNaN(_cycleStartTime) || total < _cycleStartTotal)
        {
            Array.Clear(_cycleEarned);
            Array.Clear(_cycleSeconds);
            _cycleStartTotal = _measureStartTotal;
            _cycleStartTime = now - 1.0;
        }
        _cycleEarned[_cycleAt] = total - _cycleStartTotal;
        _cycleSeconds[_cycleAt] = (float)(now - _cycleStartTime);
        _cycleAt = (_cycleAt + 1) % EarningCycles;
        _cycleStartTotal = total;
        _cycleStartTime = now;
        float sum = 0f, seconds = 0f;
        for (var i = 0; i < EarningCycles; i++) { sum += _cycleEarned[i]; seconds += _cycleSeconds[i]; }
        var earned = seconds > 0f ? sum / seconds : 0f;
        _earningShown.Update("$", earned, "F1", "/sec");
        _earningShown.Show(earningPerSecondText, "$", earned, "F1", "/sec");
        WaitForEarningMeasure();
    }

    // ---- interstitial chance ----

    /// <summary>After every finished merge and every purchase: show an interstitial when the timer allows.</summary>
    public void ListenInterEvent()
    {
        var timer = AdTimerManager.Instance;
        if (adsOff || timer is null || !timer.canShowAD) return;
        var ads = World.GetService<IAdService>();
        var analytics = World.GetService<IAnalyticsService>();
        var level = EX_LevelManager.CurrentLevelNumber + 1;
        if (ads is not null && ads.IsInterstitialReady)
        {
            analytics?.CustomEvent("interReady", level);
            ads.ShowInterstitial();
            timer.intervalReset();
        }
        else analytics?.CustomEvent("interNotReady", level);
    }

    // ---- stage operations ----

    /// <summary>Wins the current stage once: the next stage is saved and the stage bar hides.</summary>
    public void TriggerLevelCompleted()
    {
        var record = DB<GamePlayDB>.Instance;
        if (record.isLevelCompleted || state == STATE.Win || _stageWonInThisScene) return;
        // The saved flag is cleared again by the next stage's set-up below, so on its own it
        // would let a second call win the next stage at once, unseen and with the field of the
        // old one; one win per scene, and the reload brings the next stage.
        _stageWonInThisScene = true;
        record.isLevelCompleted = true;
        Stats.StagesWon++;
        SaveNextStage();
        (gameEvents ?? GameEventsManager.Instance?.GameEvents)?.TriggerWinEvent();
    }

    public void SaveNextStage()
    {
        Stage += 1;
        var money = DB<MoneyDB>.Instance;
        money.totalMoney = 0f;
        money.Money = 0f;
        // Written now rather than at the next income tick: a quit in between would otherwise
        // bring back the old total, and the new stage would count as won at the next start.
        money.Save();
        // The balances were set on the record, which raises nothing; an empty earning tells the
        // counters, the stage bar and the buy buttons that the balance changed.
        moneyManager?.IncreaseMoney(0f);
        var record = DB<GamePlayDB>.Instance;
        record.NextStageDataSetup();
        record.Save();
    }

    public override void Win()
    {
        if (state == STATE.Lose || state == STATE.Win) return;
        Stats.LevelsWon++;
        World.GetService<IAnalyticsService>()?.LevelCompleted(EX_LevelManager.CurrentLevelNumber + 1);
        base.Win();
        // The win stores the next level; its markers begin here, also if the game is closed
        // on the level-complete panel.
        World.Settings.SetInt(LevelFirstStageKey, Stage);
    }

    public override void Lose()
    {
        if (state == STATE.Lose || state == STATE.Win) return;
        World.GetService<IAnalyticsService>()?.LevelFailed(EX_LevelManager.CurrentLevelNumber + 1);
        state = STATE.Lose;
        World.GetService<IHaptics>()?.Play(HapticType.Failure);
        EX_UIManager.Instance?.ShowGameOverPanel();
    }

    public void ContinueGame()
    {
        state = STATE.Play;
        nextLevelBtn?.SetActive(true);
        (gameEvents ?? GameEventsManager.Instance?.GameEvents)?.TriggerLevelContinueEvent();
        EX_UIManager.Instance?.levelCompletePanel?.SetActive(false);
    }

    /// <summary>Reloads the game scene; everything not saved is rebuilt.</summary>
    public void GoNextStage() => World.Scenes.ReloadActive();

    /// <summary>Moves the markers on, or finishes them and wins the level after the last one.</summary>
    public void NextStage()
    {
        if (currentStageIndex + 1 < stageCount)
        {
            currentStageIndex++;
            StageUIManager.Instance?.NextStage();
        }
        else
        {
            StageUIManager.Instance?.Finish();
            Win();
        }
    }

    public string? GetPlanetSprite(int planetIndex) =>
        planetIndex >= 0 && planetIndex < planetSprites.Count ? planetSprites[planetIndex] : null;

    private int ObjectiveNumber() => Objectives.ObjectiveManager.CurrentObjectiveNumber(World);

    /// <summary>The earnings text last measured; its string is made when read.</summary>
    public string EarningPerSecondShown => _earningShown.Shown;

    private readonly Money.MoneyText _earningShown = new();

    // ---- the money text ----

    /// <summary>The short money text of every counter and price, as <see cref="MoneyFormat"/> writes it.</summary>
    public static string ReturnMoneyText(float Money, string format) => MoneyFormat.Format(Money, format);

    public static string ReturnMoneyText(float Money) => ReturnMoneyText(Money, "F0");
}
