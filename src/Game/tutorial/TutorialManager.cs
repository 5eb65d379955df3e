using System.Numerics;
using OrbitMerge.Engine.Scene;
using OrbitMerge.Engine.UI;
using OrbitMerge.Game.Core;
using OrbitMerge.Game.Money;
using OrbitMerge.Game.Persistence;
using OrbitMerge.Game.Planets;
using OrbitMerge.Game.Purchases;

namespace OrbitMerge.Game.Tutorial;

/// <summary>
/// The first-run tutorial: buy a planet, drag it to the marked point, tap to speed up (when the
/// tap speed-up is on), buy a second planet, merge the two. While it runs only the current
/// step's buy button can be pressed; the field, the input and the buy buttons read
/// <see cref="IsTutorialActive"/> and <see cref="TutorialStep"/> for their own rules. All
/// progress lives in three settings keys, so a restart resumes at the saved step, matched to
/// the field so it can always be carried out; the first completed merge ends it for good.
/// </summary>
public sealed class TutorialManager : Singleton<TutorialManager>
{
    /// <summary>The step the store holds once the tutorial is over.</summary>
    public const int FinishedStep = 999;

    /// <summary>Taps on the field that end the tap part.</summary>
    public const int ClickerTapsAsked = 3;

    /// <summary>How near the marked point the first planet stands once the drag step is done.</summary>
    public const float PlanetPointReach = 0.25f;

    public GameObject? planetRwBtn;
    public MoneyManager? moneyManager;
    public GameObject? clickerTutorialHand;
    public Button? upgradeButton;

    /// <summary>Where the planet of step 3 is put down.</summary>
    public GameObject? planetTutorialPoint;

    /// <summary>Pointers per step: entry k - 1 belongs to step k (entry 1 is never used, there is no step 2).</summary>
    public readonly List<GameObject?> hands = new();

    public string tutorialKey = "Tutorial";
    public string tutorialClickKey = "TutorialClicker";
    public string tutorialStepKey = "TutorialStep";

    /// <summary>Buy buttons per step: entry k - 1 is the button of step k.</summary>
    public readonly List<IncrementalButtonController> gameButtonControllers = new();

    /// <summary>Presses counted at step 5; a release merges with the nest planet once it is above 0.</summary>
    public int canRelease;

    /// <summary>The pointer at the expansion upgrade, shown once the first expansion is affordable.</summary>
    public GameObject? upgTutFinger;
    public GameObject? upgTutMask;
    public GameObject? upgTutExpandFinger;

    /// <summary>Field taps counted since the tap pointer showed.</summary>
    public int clickerTaps;

    private Button? _subscribedButton;
    private bool _tapPartShown;
    private bool _stepClickPending;
    private int _spendFrame = -1;

    // Read by the buy buttons, the input controller and the flow every frame.
    private readonly KeptSetting _tutorialKept = new();

    /// <summary>0 while the tutorial runs, 1 once it is finished.</summary>
    public int Tutorial
    {
        get
        {
            var store = World.Settings;
            if (_tutorialKept.TryGet(store, tutorialKey, out var kept)) return kept;
            if (!store.HasKey(tutorialKey)) store.SetInt(tutorialKey, SavedGameFromBefore() ? 1 : 0);
            return _tutorialKept.Keep(store, tutorialKey, store.GetInt(tutorialKey, 0));
        }
        set => World.Settings.SetInt(tutorialKey, value);
    }

    /// <summary>1 once the tap part is done.</summary>
    public int TutorialClicker
    {
        get => ReadKey(tutorialClickKey, 0);
        set => World.Settings.SetInt(tutorialClickKey, value);
    }

    /// <summary>The current step: 1, 3, 4 or 5; <see cref="FinishedStep"/> once finished.</summary>
    public int TutorialStep
    {
        get => ReadKey(tutorialStepKey, 1);
        private set => World.Settings.SetInt(tutorialStepKey, value);
    }

    public bool IsTutorialActive => Tutorial <= 0;

    private static bool ClickerOn => Tuning.Int("isClickerActive") > 0;

    /// <summary>
    /// A saved field without the tutorial's keys was played before the tutorial existed: it
    /// counts as finished, since step 5 would merge a new planet with the first saved one,
    /// whatever its level, and the higher planet would be lost.
    /// </summary>
    private static bool SavedGameFromBefore() => DB<GamePlayDB>.Instance.planetIdList.Count > 0;

    /// <summary>A read of a missing key stores its first value, so the store always shows where the player is.</summary>
    private int ReadKey(string key, int firstValue)
    {
        var settings = World.Settings;
        if (!settings.HasKey(key)) settings.SetInt(key, firstValue);
        return settings.GetInt(key, firstValue);
    }

    protected override void OnEnable()
    {
        moneyManager = MoneyManager.Instance;
        if (moneyManager is not null) moneyManager.onSpendMoney += NoteSpend;
    }

    protected override void OnDisable()
    {
        if (moneyManager is not null) moneyManager.onSpendMoney -= NoteSpend;
        Subscribe(null);
    }

    private void NoteSpend(float _) => _spendFrame = World.Time.FrameCount;

    /// <summary>
    /// A press of the step's button moves the tutorial on only when it bought something: a press
    /// short of the price would otherwise reach the merge step with one planet and no button to
    /// press, and the tutorial could never end. The press and its payment (a free one pays 0)
    /// fall in the same frame's click pass; the check waits for that frame's Update, so it holds
    /// whichever of the button's handlers ran first.
    /// </summary>
    private void OnStepButtonClicked() => _stepClickPending = true;

    protected override void Update()
    {
        if (!_stepClickPending) return;
        _stepClickPending = false;
        if (_spendFrame == World.Time.FrameCount) NextStep();
    }

    protected override void Start() => Resume();

    /// <summary>
    /// Shows the saved step: what a fresh install and a restart in the middle of the tutorial both
    /// see. The step is first matched to the field, so a quit at any moment resumes at a step
    /// the player can carry out.
    /// </summary>
    private void Resume()
    {
        if (Tutorial > 0) return;
        planetRwBtn?.SetActive(false);
        // Leaving the level would clear the field under the tutorial's planets.
        EX_GameManager.Instance?.nextLevelBtn?.SetActive(false);
        foreach (var button in gameButtonControllers) button.DeactivateButtonInteractable();
        HideHands();
        clickerTutorialHand?.SetActive(false);
        _tapPartShown = false;
        var step = StepTheFieldAllows(TutorialStep);
        TutorialStep = step;
        if (step == 3)
        {
            // The drag is done once the first planet stands on the marked point; what is left is
            // the tap part, or nothing when it is off or already done.
            if (!FirstPlanetOnPoint())
            {
                ShowHand(3);
                return;
            }
            if (ClickerOn && TutorialClicker == 0)
            {
                ShowTapPart();
                return;
            }
            step = 4;
            TutorialStep = step;
        }
        if (step != 5)
        {
            Subscribe(ButtonOf(step));
            ButtonOf(step)?.ActivateButtonInteractable();
        }
        ShowHand(step);
        if (step == 5)
        {
            LockFirstPlanet();
            canRelease++;
        }
    }

    /// <summary>
    /// The step that can be carried out on the field as it stands: buying needs no planet to be
    /// there yet, the drag step one, buying the second planet one, the merge two. A field that
    /// does not fit the saved step (a quit between a purchase and its step, or planets lost to
    /// a cleared field) takes the step that fits it.
    /// </summary>
    private static int StepTheFieldAllows(int step)
    {
        var planets = EX_GameManager.Instance?.PlanetControllers.Count ?? 0;
        if (planets == 0) return 1;
        if (planets >= 2) return 5;
        return step switch
        {
            1 => 3,
            3 or 4 => step,
            _ => 4,
        };
    }

    private bool FirstPlanetOnPoint()
    {
        var planets = EX_GameManager.Instance?.PlanetControllers;
        if (planets is null || planets.Count == 0 || planetTutorialPoint is null) return false;
        var at = planets[0].Transform.Position;
        var point = planetTutorialPoint.Transform.Position;
        return Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(point.X, point.Z)) <= PlanetPointReach;
    }

    /// <summary>Starts the steps at <paramref name="step"/> as a restart at that step would; for runs that need the tutorial on.</summary>
    public void StartAt(int step)
    {
        Tutorial = 0;
        TutorialStep = step;
        Resume();
    }

    /// <summary>Whether the tutorial's pointer is on <paramref name="button"/> now (the field check must leave it shown).</summary>
    public bool IsPointingAt(IncrementalButtonController button)
    {
        if (!IsTutorialActive) return false;
        var step = TutorialStep;
        return step is 1 or 4 && ReferenceEquals(ButtonOf(step), button);
    }

    public void NextStep()
    {
        if (Tutorial > 0) return;
        Subscribe(null);
        var step = TutorialStep;
        if (ClickerOn && step == 3 && TutorialClicker == 0)
        {
            foreach (var button in gameButtonControllers) button.DeactivateButtonInteractable();
            ShowTapPart();
            return;
        }
        step++;
        if (step == 2) step = 3;
        TutorialStep = step;
        if (step == 5) LockFirstPlanet();

        Subscribe(ButtonOf(step));
        foreach (var button in gameButtonControllers) button.DeactivateButtonInteractable();
        HideHands();
        ShowHand(step);
        if (step != 3 && step != 5) ButtonOf(step)?.ActivateButtonInteractable();
    }

    /// <summary>The tap pointer shows; the taps are counted from none when it was not showing already.</summary>
    private void ShowTapPart()
    {
        HideHands();
        clickerTutorialHand?.SetActive(true);
        if (!_tapPartShown) clickerTaps = 0;
        _tapPartShown = true;
    }

    /// <summary>A press on the empty field (no planet under it, no widget): counted while the tap pointer shows.</summary>
    public void OnFieldTap()
    {
        if (!_tapPartShown || !IsTutorialActive || TutorialStep != 3) return;
        clickerTaps++;
        ListenClickerTutorialEnd();
    }

    /// <summary>The tap part ends once the player has tapped the field as often as it asks.</summary>
    public void ListenClickerTutorialEnd()
    {
        if (!_tapPartShown || TutorialClicker == 1 || clickerTaps < ClickerTapsAsked) return;
        _tapPartShown = false;
        clickerTutorialHand?.SetActive(false);
        TutorialClicker = 1;
        NextStep();
    }

    /// <summary>
    /// Quitting while the step-5 merge plays: the planet is saved as the merge leaves it, so the
    /// merge counts as made and the tutorial as finished.
    /// </summary>
    public void FinishedByQuit()
    {
        if (Tutorial > 0) return;
        TutorialStep = FinishedStep;
        Tutorial = 1;
    }

    /// <summary>The step-5 drop has been made: the pointer has said its piece while the merge plays.</summary>
    public void OnTutorialMergeStarted() => HideHands();

    public void FinishTutorial()
    {
        if (Tutorial > 0) return;
        // The game manager holds the upgrade button when the scene gave the tutorial none.
        if ((upgradeButton ?? EX_GameManager.Instance?.upgradeButton) is { } upgrade) upgrade.Interactable = true;
        TutorialStep = FinishedStep;
        Tutorial = 1;
        planetRwBtn?.SetActive(true);
        EX_GameManager.Instance?.nextLevelBtn?.SetActive(true);
        Subscribe(null);
        _tapPartShown = false;
        foreach (var button in gameButtonControllers) button.UpdateButtonInteractable();
        HideHands();
        clickerTutorialHand?.SetActive(false);
    }

    /// <summary>
    /// The first planet becomes the nest of the tutorial's merge: its release is ignored, the
    /// drag ray no longer finds it (so a press on a pile takes the planet on top), and the
    /// merge at step 5 finds it by its tag.
    /// </summary>
    private void LockFirstPlanet()
    {
        var planets = EX_GameManager.Instance?.PlanetControllers;
        if (planets is null || planets.Count == 0) return;
        var first = planets[0];
        first.canRelease = false;
        first.GameObject.Tag = PlanetController.NestTag;
        var pickLayer = Engine.Physics.LayerMask.NameToLayer(FieldLayers.Planet);
        MoveOffLayer(first.GameObject, pickLayer);
    }

    private static void MoveOffLayer(GameObject go, int layer)
    {
        if (go.Layer == layer) go.Layer = 0;
        foreach (var child in go.Children) MoveOffLayer(child, layer);
    }

    private IncrementalButtonController? ButtonOf(int step) =>
        step >= 1 && step - 1 < gameButtonControllers.Count ? gameButtonControllers[step - 1] : null;

    /// <summary>Keeps the tutorial on the click of one button at most: the step's own.</summary>
    private void Subscribe(IncrementalButtonController? controller)
    {
        if (_subscribedButton is not null) _subscribedButton.Clicked -= OnStepButtonClicked;
        _subscribedButton = controller?.BuyButton;
        _stepClickPending = false;
        if (_subscribedButton is not null) _subscribedButton.Clicked += OnStepButtonClicked;
    }

    private void ShowHand(int step)
    {
        if (step >= 1 && step - 1 < hands.Count) hands[step - 1]?.SetActive(true);
    }

    private void HideHands()
    {
        foreach (var hand in hands) hand?.SetActive(false);
    }
}
