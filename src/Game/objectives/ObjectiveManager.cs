using System.Globalization;
using OrbitMerge.Engine.Scene;
using OrbitMerge.Engine.UI;
using OrbitMerge.Game.Core;
using OrbitMerge.Game.Money;
using OrbitMerge.Game.Persistence;
using OrbitMerge.Game.Planets;
using OrbitMerge.Services.Analytics;

namespace OrbitMerge.Game.Objectives;

/// <summary>
/// The objective list, one objective at a time across all stages: discover a planet level
/// (MERGE), earn a sum (MONEY) or hit the space ship (SPACE). Objectives begin with the first
/// merge ever. A completed objective waits for its claim (the reward, or three times it after
/// a rewarded video); after "DurationBetweenObjectives" seconds of game time the next one
/// starts. The position in the list and the progress live in the settings store, so a
/// restart resumes where the player stood. The panels and animations are in the
/// presentation file of this class.
/// </summary>
public sealed partial class ObjectiveManager : Singleton<ObjectiveManager>
{
    public const string CurrentObjectiveIndexKey = "CurrentObjectiveIndex";
    public const string IsObjectiveDoneKey = "isObjectiveDone";
    public const string DoOnceFirstKey = "ObjectiveDoOnceFirst";
    public const string FirstEverOpenKey = "firstEverOpen_Tutorial";
    public const string FirstEverCompleteKey = "FirstEverObjectiveComplete";
    public const string SliderMaxKey = "sliderMax";
    public const string SliderCurrentKey = "sliderCurrent";
    public const string IsStageDoneKey = "isStageDone";
    public const string ListKey = "ObjectivesList";
    public const string PauseKey = "DurationBetweenObjectives";

    /// <summary>Gem flights of a normal claim and of a tripled one.</summary>
    public const int ClaimFlights = 15;
    public const int TripledClaimFlights = 30;

    public List<Objectives> ObjectivesList = new();
    public Objectives? currentObjective;

    /// <summary>Index of the current objective; the objective number (index + 1) is the level value of most analytics events.</summary>
    public int currentObjectiveIndex;

    public bool isobjectiveDone;
    public bool objCompleteDoOnce;

    private GameEvents? _events;
    private float? _moneyProgress;
    private bool _listBuilt;
    private bool _waitingForNext;

    /// <summary>The objective number of the running world: the live manager's, or the saved one when the scene has none.</summary>
    public static int CurrentObjectiveNumber(Engine.World world)
    {
        var live = world.FindFirst<ObjectiveManager>();
        return (live is not null ? live.currentObjectiveIndex : SavedIndex(world)) + 1;
    }

    /// <summary>The objective number: the current index + 1.</summary>
    public int ObjectiveNumber => currentObjectiveIndex + 1;

    /// <summary>True while a claimed objective waits out the pause before the next one.</summary>
    public bool IsWaitingForNext => _waitingForNext;

    public float sliderMax
    {
        get => StoredFloat(SliderMaxKey, 10f);
        set => World.Settings.SetFloat(SliderMaxKey, value);
    }

    public float sliderCurrent
    {
        get => StoredFloat(SliderCurrentKey, 10f);
        set
        {
            if (World.Settings.GetFloat(SliderCurrentKey, float.NaN) != value) World.Settings.SetFloat(SliderCurrentKey, value);
        }
    }

    public int isStageDone
    {
        get => World.Settings.GetInt(IsStageDoneKey, 0);
        set => World.Settings.SetInt(IsStageDoneKey, value);
    }

    private bool Started => _startedKept.Int(World.Settings, FirstEverOpenKey, 0) != 0;

    private readonly KeptSetting _startedKept = new();

    private static int SavedIndex(Engine.World world)
    {
        var index = world.Settings.GetInt(CurrentObjectiveIndexKey, 0);
        return index < 0 ? 0 : index;
    }

    // A stored value that is not a finite number (a damaged store) reads as its default.
    private float StoredFloat(string key, float fallback)
    {
        var v = World.Settings.GetFloat(key, fallback);
        return float.IsFinite(v) ? v : fallback;
    }

    protected override void Awake()
    {
        var stored = World.Settings.GetInt(CurrentObjectiveIndexKey, 0);
        if (stored < 0)
        {
            World.Log.Warning($"Saved objective index {stored} is below 0; starting from the first objective.");
            World.Settings.SetInt(CurrentObjectiveIndexKey, 0);
        }
        currentObjectiveIndex = SavedIndex(World);
        AwakePresentation();
    }

    protected override void OnEnable()
    {
        _events = GameEventsManager.Instance?.GameEvents ?? GameRegistry.Of(World).Events;
        _events.OnPlanetMerged += OnPLanetMerged;
    }

    protected override void OnDisable()
    {
        SaveMoneyProgress();
        if (_events is not null) _events.OnPlanetMerged -= OnPLanetMerged;
        _events = null;
    }

    protected override void Start()
    {
        BuildList();
        if (Started) InitObjective();
        else HideAll();
    }

    /// <summary>Reads "ObjectivesList" into <see cref="ObjectivesList"/>; bad groups are skipped with one warning per text.</summary>
    public void BuildList()
    {
        var text = Tuning.String(ListKey);
        var problems = new List<string>();
        ObjectivesList = Objectives.ParseList(text, problems.Add);
        if (problems.Count > 0) Tuning.WarnOnce(ListKey, text, string.Join(" ", problems));
        _listBuilt = true;
    }

    /// <summary>The first merge ever starts the objectives; later merges count through the planet level reached.</summary>
    public void OnPLanetMerged(int x)
    {
        if (Started) return;
        World.Settings.SetInt(FirstEverOpenKey, 1);
        InitObjective();
    }

    /// <summary>Starts or resumes the objective at "CurrentObjectiveIndex".</summary>
    public void InitObjective()
    {
        if (!_listBuilt) BuildList();
        OpenMenu(false);
        currentObjectiveIndex = SavedIndex(World);
        _waitingForNext = false;
        objCompleteDoOnce = false;
        HideAll();
        if (currentObjectiveIndex >= ObjectivesList.Count)
        {
            currentObjective = null;
            isobjectiveDone = true;
            return;
        }
        var objective = currentObjective = ObjectivesList[currentObjectiveIndex];
        // A restart while completed keeps the finished progress on show; the entry animation
        // ends in the completed state.
        isobjectiveDone = World.Settings.GetInt(IsObjectiveDoneKey, 0) == 1;
        switch (objective.ObjectiveType)
        {
            case Objectives.Type.SPACE:
                sliderMax = objective.ObjectiveCount;
                DoOnceFirst();
                ShowSpaceProgress();
                SetRewardText(spaceRewardText, objective);
                SpawnSpaceShip();
                IntroducePanelAnimation(spacePanel);
                break;
            case Objectives.Type.MONEY:
                sliderMax = objective.ObjectiveCount;
                DoOnceFirst();
                if (sliderCurrent > sliderMax) sliderCurrent = sliderMax;
                ShowMoneyProgress(sliderCurrent);
                SetRewardText(moneyRewardText, objective);
                IntroducePanelAnimation(moneyPanel);
                break;
            default:
                ShowMergeTarget(objective);
                IntroducePanelAnimation(mergePanel);
                SetRewardText(mergeRewardText, objective);
                break;
        }
        // The menu's entries are made when it opens: most objectives end without it ever shown.
        _menuListStale = true;
        var startKey = "Objective" + currentObjectiveIndex.ToString(CultureInfo.InvariantCulture) + "FirstStart";
        if (World.Settings.GetInt(startKey, 0) == 0)
        {
            Analytics?.CustomEvent("Objective_FirstStart", ObjectiveNumber);
            World.Settings.SetInt(startKey, 1);
        }
    }

    /// <summary>Sets up the progress of a new objective once; a restart resumes SPACE and MONEY where they stood.</summary>
    public void DoOnceFirst()
    {
        if (World.Settings.GetInt(DoOnceFirstKey, 0) != 0 || currentObjective is null) return;
        World.Settings.SetInt(DoOnceFirstKey, 1);
        if (currentObjective.ObjectiveType == Objectives.Type.SPACE) sliderCurrent = sliderMax;
        else if (currentObjective.ObjectiveType == Objectives.Type.MONEY)
        {
            DB<MoneyDB>.Instance.ResetTotalMoney();
            sliderCurrent = 0f;
        }
    }

    protected override void Update()
    {
        UpdatePresentation();
        if (isobjectiveDone || currentObjective is null || !Started) return;
        var stageWon = DB<GamePlayDB>.Instance.isLevelCompleted;
        switch (currentObjective.ObjectiveType)
        {
            case Objectives.Type.MONEY:
                // The money record holds the progress; the store's copy is written when it matters
                // (completion, leaving the scene), not on every income tick.
                var earned = DB<MoneyDB>.Instance.totalMoney;
                _moneyProgress = earned;
                ShowMoneyProgress(earned);
                if (earned >= sliderMax && !stageWon)
                {
                    sliderCurrent = earned;
                    ReportCompletion();
                    ShowMoneyProgress(sliderMax);
                    ChangeCompleteButtonState();
                }
                break;
            case Objectives.Type.MERGE:
                var reached = PlanetManager.Instance?.LatestPlanetId ?? 0;
                if (reached >= currentObjective.ObjectiveCount && !stageWon)
                {
                    ReportCompletion();
                    ChangeCompleteButtonState();
                }
                break;
        }
    }

    /// <summary>A ball hit the space ship: one hit, two while the more-damage boost runs.</summary>
    public void SPACE_HIT()
    {
        if (currentObjective is not { ObjectiveType: Objectives.Type.SPACE } || isobjectiveDone) return;
        sliderCurrent -= MoreDamageActive ? 2f : 1f;
        ShowSpaceProgress();
        if (sliderCurrent > 0f) return;
        ReportCompletion();
        DestroySpaceShip(explode: true);
        ChangeCompleteButtonState();
    }

    protected override void OnApplicationQuit()
    {
        SaveMoneyProgress();
        base.OnApplicationQuit();
    }

    private void SaveMoneyProgress()
    {
        if (_moneyProgress is float earned && currentObjective?.ObjectiveType == Objectives.Type.MONEY && !isobjectiveDone) sliderCurrent = earned;
        _moneyProgress = null;
    }

    /// <summary>Once per objective index, across restarts: the completion events.</summary>
    private void ReportCompletion()
    {
        var key = "Objective" + currentObjectiveIndex.ToString(CultureInfo.InvariantCulture) + "FirstComplete";
        if (World.Settings.GetInt(key, 0) != 0) return;
        var analytics = Analytics;
        analytics?.CustomEvent("Objective_Completed", ObjectiveNumber);
        analytics?.LevelCompleted(ObjectiveNumber);
        World.Settings.SetInt(key, 1);
    }

    /// <summary>Switches the current objective to its completed state; the presentation plays once.</summary>
    public void ChangeCompleteButtonState()
    {
        if (World.Settings.GetInt(FirstEverCompleteKey, 0) == 0)
        {
            World.Settings.SetInt(FirstEverCompleteKey, 1);
            tutorialFinger?.SetActive(true);
        }
        INPROGRESS_Button?.SetActive(false);
        COMPLETED_Button?.SetActive(true);
        isobjectiveDone = true;
        World.Settings.SetInt(IsObjectiveDoneKey, 1);
        if (objCompleteDoOnce) return;
        if (currentObjective?.ObjectiveType == Objectives.Type.MERGE) RevealMergePlanet();
        PlayCompletion();
        objCompleteDoOnce = true;
        OpenMenu(false);
    }

    /// <summary>The end of a panel's entry: the in-progress look, or the completed state again after a restart.</summary>
    public void CheckProgressState()
    {
        if (currentObjective is null) return;
        if (World.Settings.GetInt(IsObjectiveDoneKey, 0) == 1) ChangeCompleteButtonState();
        else
        {
            INPROGRESS_Button?.SetActive(true);
            menuOpenButton?.SetActive(true);
        }
    }

    // ---- claiming ----

    /// <summary>The completed button: opens the reward panel.</summary>
    public void CompleteButton()
    {
        if (!CanClaim) return;
        OpenRewardPanel();
        objCompleteDoOnce = false;
        tutorialFinger?.SetActive(false);
    }

    public void OpenRewardPanel()
    {
        if (currentObjective is null) return;
        var reward = currentObjective.RewardGemCount;
        if (RewardText is not null) RewardText.Value = reward.ToString(CultureInfo.InvariantCulture);
        if (RewardMultipliedText is not null) RewardMultipliedText.Value = (3 * reward).ToString(CultureInfo.InvariantCulture);
        if (RewardPanel is null) return;
        RewardPanel.SetActive(true);
        PopIn(RewardPanel);
    }

    /// <summary>True while a completed objective waits for its claim.</summary>
    public bool CanClaim => currentObjective is not null && isobjectiveDone && !_waitingForNext;

    public void ClaimButton() => Claim(1, ClaimFlights);

    /// <summary>The tripled claim, after the rewarded video of the get-3x button has finished.</summary>
    public void Get3xRewardedButtonCompleted() => Claim(3, TripledClaimFlights);

    private void Claim(int multiplier, int flights)
    {
        if (!CanClaim) return;
        RewardPanel?.SetActive(false);
        MoneyManager.Instance?.IncreaseGem(multiplier * currentObjective!.RewardGemCount);
        for (var i = 0; i < flights; i++) GemMoveToText();
        PickNextObjective();
    }

    /// <summary>
    /// Hides the objective and starts the next one after the pause. The claim is recorded at
    /// once (the index moves on and the progress keys clear), so a restart during the pause
    /// starts the next objective instead of offering the claimed one again.
    /// </summary>
    public void PickNextObjective()
    {
        _moneyProgress = null;
        HideAll();
        DestroySpaceShip(explode: false);
        var store = World.Settings;
        store.SetInt(CurrentObjectiveIndexKey, currentObjectiveIndex + 1);
        store.SetInt(IsObjectiveDoneKey, 0);
        store.SetInt(DoOnceFirstKey, 0);
        _waitingForNext = true;
        var pause = Tuning.Float(PauseKey);
        if (!float.IsFinite(pause) || pause < 0f) pause = DPManager.CodeDefaults.DurationBetweenObjectives;
        World.Tweens.DelayedCall(pause, () =>
        {
            isobjectiveDone = false;
            InitObjective();
        }).SetTarget(this);
    }

    /// <summary>Opens or closes the objectives menu.</summary>
    public void OpenMenu(bool active)
    {
        Analytics?.CustomEvent(active ? "ObjectiveMenu_open" : "ObjectiveMenu_close", ObjectiveNumber);
        menuOpenButton?.SetActive(!active && currentObjective is not null && !_waitingForNext);
        if (menuObject is null) return;
        if (active)
        {
            if (_menuListStale) InitObjectiveList();
            menuObject.SetActive(true);
            PopIn(menuObject);
        }
        else menuObject.SetActive(false);
    }

    private IAnalyticsService? Analytics => World.GetService<IAnalyticsService>();
}
