using System.Globalization;
using System.Numerics;
using OrbitMerge.Engine.Rendering;
using OrbitMerge.Engine.Scene;
using OrbitMerge.Engine.Tweens;
using OrbitMerge.Engine.UI;
using OrbitMerge.Game.Core;
using OrbitMerge.Game.Money;
using OrbitMerge.Game.Persistence;

namespace OrbitMerge.Game.Objectives;

// What the player sees of the objectives: the panel of each kind flying in, the state
// buttons, the "completed" banner, the menu of coming objectives, the space ship, the reward
// panel and the gems that fly to the gem counter. Every reference is set by the scene and
// optional: a scene without one simply skips it.
public sealed partial class ObjectiveManager
{
    public GameObject? INPROGRESS_Button;
    public GameObject? COMPLETED_Button;
    public GameObject? RewardPanel;
    public Text? RewardText;
    public Text? RewardMultipliedText;

    /// <summary>The button of the tripled claim; shown only while a rewarded video can pay it.</summary>
    public GameObject? TripleClaimButton;

    public Template? gemTemplate;
    public GameObject? CanvasT;
    public GameObject? GemMoveToPos;
    public GameObject? gemTextParent;
    public GameObject? tutorialFinger;

    public GameObject? mergePanel;
    public Image? mergePlanetImage;
    public Text? mergeTargetText;
    public Text? mergeRewardText;

    public GameObject? moneyPanel;
    public Slider? moneySlider;
    public Text? moneyText;
    public Text? moneyRewardText;

    public GameObject? spacePanel;
    public Slider? spaceSlider;
    public Text? spaceText;
    public Text? spaceRewardText;

    public GameObject? currentSpaceShip;
    public Template? ExplosionParticle;

    /// <summary>Where the ship appears, by expansion level; the last one serves the levels past the list.</summary>
    public List<Vector3> spaceshipPositions = new();
    public List<Template> spaceShips = new();

    public Template? mergeEntryTemplate;
    public Template? moneyEntryTemplate;
    public Template? spaceEntryTemplate;
    public GameObject? menuParent;
    public GameObject? menuOpenButton;
    public GameObject? menuObject;

    /// <summary>Shown in the menu when no objective follows the current one.</summary>
    public GameObject? menuEmptyText;

    /// <summary>The height of one menu entry (the merge entry template's), by which the list grows per entry.</summary>
    public float menuEntryHeight = 110f;

    public GameObject? objectiveCompletedUI;
    public Vector2 objCompleteStartPos;

    /// <summary>True while the more-damage boost runs (hits on the ship count twice); the encounters set it.</summary>
    public Func<bool>? moreDamageActive;

    private readonly Dictionary<GameObject, Vector2> _panelHomes = new();
    private float _shownMoney = float.NaN;
    private float _shownMoneyMax = float.NaN;
    private Func<bool>? _tripleAvailable;
    private Action? _tripleRequest;

    /// <summary>Gems created by <see cref="GemMoveToText"/> and gems that reached the counter, in this scene.</summary>
    public int GemFlightsStarted { get; private set; }
    public int GemFlightsArrived { get; private set; }

    /// <summary>The screen point a starting panel jumps to: the middle of the screen, two thirds up.</summary>
    public Vector2 PanelIntroPoint => new(World.Screen.Width / 2, World.Screen.Height / 6 * 4);

    private bool MoreDamageActive => moreDamageActive?.Invoke() ?? false;

    /// <summary>
    /// Connects the tripled claim to the rewarded videos: the button shows only while
    /// <paramref name="available"/> says a video can be asked for, and a press calls
    /// <paramref name="request"/>, which answers with <see cref="Get3xRewardedButtonCompleted"/>
    /// once the video has finished.
    /// </summary>
    public void SetTripleClaim(Func<bool>? available, Action? request)
    {
        _tripleAvailable = available;
        _tripleRequest = request;
    }

    /// <summary>The tripled claim's button: asks for the video; a skipped or failed one leaves the panel open.</summary>
    public void TripleClaimButtonPressed()
    {
        if (!CanClaim || _tripleRequest is null) return;
        _tripleRequest();
    }

    private void AwakePresentation()
    {
        foreach (var panel in new[] { mergePanel, moneyPanel, spacePanel })
            if (panel?.GetComponent<RectTransform>() is { } rt) _panelHomes[panel] = rt.AnchoredPosition;
        if (objectiveCompletedUI?.GetComponent<RectTransform>() is { } banner) objCompleteStartPos = banner.AnchoredPosition;
    }

    private void UpdatePresentation()
    {
        if (TripleClaimButton is null) return;
        var shown = RewardPanel is { ActiveSelf: true } && _tripleRequest is not null && (_tripleAvailable?.Invoke() ?? false);
        if (TripleClaimButton.ActiveSelf != shown) TripleClaimButton.SetActive(shown);
    }

    /// <summary>Hides the three panels, both state buttons and the menu's open button.</summary>
    private void HideAll()
    {
        foreach (var panel in new[] { mergePanel, moneyPanel, spacePanel })
        {
            if (panel is null) continue;
            World.Tweens.Kill(panel.Transform);
            if (_panelHomes.TryGetValue(panel, out var home) && panel.GetComponent<RectTransform>() is { } rt) rt.AnchoredPosition = home;
            panel.Transform.LocalScale = Vector3.One;
            panel.SetActive(false);
        }
        INPROGRESS_Button?.SetActive(false);
        COMPLETED_Button?.SetActive(false);
        menuOpenButton?.SetActive(false);
    }

    private static void SetRewardText(Text? text, Objectives objective)
    {
        if (text is not null) text.Value = EX_GameManager.ReturnMoneyText(objective.RewardGemCount);
    }

    private void ShowMergeTarget(Objectives objective)
    {
        if (mergePlanetImage is not null)
        {
            mergePlanetImage.Sprite = EX_GameManager.Instance?.GetPlanetSprite(objective.ObjectiveCount) ?? "planet_" + (objective.ObjectiveCount + 1);
            mergePlanetImage.Color = new Color(0f, 0f, 0f, 1f);
            if (mergePlanetImage.GameObject.Children.Count > 0) mergePlanetImage.GameObject.Children[0].SetActive(true);
        }
        if (mergeTargetText is not null) mergeTargetText.Value = MergeTargetText(objective.ObjectiveCount);
    }

    public static string MergeTargetText(int planetIndex) => "Discover Lv" + (planetIndex + 1) + " Planet";

    /// <summary>The discovered planet shows in its colours, without the hiding mark.</summary>
    private void RevealMergePlanet()
    {
        if (mergePlanetImage is null) return;
        mergePlanetImage.Color = Color.White;
        if (mergePlanetImage.GameObject.Children.Count > 0) mergePlanetImage.GameObject.Children[0].SetActive(false);
    }

    private void ShowMoneyProgress(float current)
    {
        var max = sliderMax;
        if (current == _shownMoney && max == _shownMoneyMax) return;
        _shownMoney = current;
        _shownMoneyMax = max;
        if (moneySlider is not null)
        {
            moneySlider.MaxValue = max;
            moneySlider.Value = current;
        }
        if (moneyText is null) return;
        // Written as characters: income moves the progress at every tick while its short text
        // mostly stays, and the widget takes characters that read the same as no change.
        Span<char> text = stackalloc char[64];
        var at = 0;
        if (MoneyFormat.TryAppend(text, ref at, current, "F1") && at < text.Length)
        {
            text[at++] = '/';
            if (MoneyFormat.TryAppend(text, ref at, max, "F1"))
            {
                moneyText.SetChars(text[..at]);
                return;
            }
        }
        moneyText.Value = EX_GameManager.ReturnMoneyText(current, "F1") + "/" + EX_GameManager.ReturnMoneyText(max, "F1");
    }

    /// <summary>The hits left; never below 0 on screen.</summary>
    private void ShowSpaceProgress()
    {
        var left = sliderCurrent;
        if (spaceSlider is not null)
        {
            spaceSlider.MaxValue = sliderMax;
            spaceSlider.Value = Math.Max(0f, left);
        }
        if (spaceText is not null) spaceText.Value = SpaceHitsText(left);
    }

    public static string SpaceHitsText(float left) => left <= 0f ? "0" : left.ToString("G", CultureInfo.CurrentCulture);

    /// <summary>
    /// A starting panel jumps to <see cref="PanelIntroPoint"/>, pulses twice, then shrinks back
    /// home in a second; at the end the state buttons show.
    /// </summary>
    public void IntroducePanelAnimation(GameObject? panel)
    {
        if (panel?.GetComponent<RectTransform>() is not { } rt)
        {
            CheckProgressState();
            return;
        }
        var home = _panelHomes.TryGetValue(panel, out var h) ? h : rt.AnchoredPosition;
        World.Tweens.Kill(panel.Transform);
        rt.SetScreenPosition(PanelIntroPoint);
        panel.SetActive(true);
        panel.Transform.LocalScale = Vector3.One;
        var seq = World.Tweens.Sequence().SetTarget(panel.Transform);
        seq.Append(World.Tweens.Scale(panel.Transform, 1.1f, 0.5f).SetEase(Ease.InOutSine).SetLoops(4, LoopType.Yoyo));
        seq.Append(World.Tweens.Scale(panel.Transform, 1f, 1f));
        seq.Join(World.Tweens.AnchorMove(rt, home, 1f).OnComplete(CheckProgressState));
    }

    /// <summary>The "completed" banner: grows, pulses, shrinks away; after 3 s it also flies to the completed button.</summary>
    private void PlayCompletion()
    {
        var banner = objectiveCompletedUI;
        if (banner?.GetComponent<RectTransform>() is not { } rt) return;
        World.Tweens.Kill(banner.Transform);
        rt.AnchoredPosition = objCompleteStartPos;
        banner.Transform.LocalScale = Vector3.One;
        banner.SetActive(true);
        var seq = World.Tweens.Sequence().SetTarget(banner.Transform);
        seq.Append(World.Tweens.Scale(banner.Transform, 0.6f, 1f).SetEase(Ease.InOutSine));
        seq.Append(World.Tweens.Scale(banner.Transform, 0.58f, 0.5f).SetEase(Ease.InOutSine).SetLoops(4, LoopType.Yoyo));
        seq.Append(World.Tweens.Scale(banner.Transform, 0f, 1f));
        var button = COMPLETED_Button?.GetComponent<RectTransform>();
        World.Tweens.Vector(() => rt.ScreenPosition, p => rt.ScreenPosition = p, button?.ScreenCenter ?? rt.ScreenPosition, 1f)
            .SetDelay(3f).SetTarget(banner.Transform).OnComplete(() => { if (banner.IsAlive) banner.SetActive(false); }).Forget();
    }

    // ---- the space ship ----

    /// <summary>The ship of a SPACE objective, at the place of the current expansion level, growing in over 5 s.</summary>
    public void SpawnSpaceShip()
    {
        if (currentSpaceShip.Exists() || spaceShips.Count == 0 || spaceshipPositions.Count == 0) return;
        var level = Math.Clamp(DB<GamePlayDB>.Instance.expandLevel, 0, spaceshipPositions.Count - 1);
        var ship = World.Instantiate(spaceShips[0], spaceshipPositions[level], Quaternion.Identity);
        if (ship.GetComponent<Encounters.SpaceShip>() is { } target) target.onHit += SPACE_HIT;
        ship.Transform.LocalScale = new Vector3(0.1f);
        World.Tweens.Scale(ship.Transform, 1f, 5f).SetEase(Ease.Linear).Forget();
        currentSpaceShip = ship;
    }

    private void DestroySpaceShip(bool explode)
    {
        var ship = currentSpaceShip;
        currentSpaceShip = null;
        if (!ship.Exists()) return;
        if (explode && ExplosionParticle is not null)
        {
            var at = ship!.Children.Count > 0 ? ship.Children[0].Transform.Position : ship.Transform.Position;
            var fx = World.Instantiate(ExplosionParticle, at, Quaternion.Identity);
            World.Destroy(fx, 3f);
        }
        World.Destroy(ship);
    }

    // ---- the menu ----

    // The entries list objectives after another than the current one (or none yet).
    private bool _menuListStale = true;

    /// <summary>Lists the objectives after the current one; the first carries the "next" mark.</summary>
    public void InitObjectiveList()
    {
        _menuListStale = false;
        if (menuParent is null) return;
        for (var i = menuParent.Children.Count - 1; i >= 0; i--) World.Destroy(menuParent.Children[i]);
        var list = menuParent.GetComponent<RectTransform>();
        if (list is not null) list.SizeDelta = new Vector2(list.SizeDelta.X, 0f);
        var rowHeight = menuEntryHeight;
        var first = true;
        for (var i = currentObjectiveIndex + 1; i < ObjectivesList.Count; i++)
        {
            var objective = ObjectivesList[i];
            var template = objective.ObjectiveType switch
            {
                Objectives.Type.SPACE => spaceEntryTemplate,
                Objectives.Type.MONEY => moneyEntryTemplate,
                _ => mergeEntryTemplate,
            };
            if (template is null) continue;
            var entry = World.Instantiate(template, null, null, menuParent);
            if (entry.GetComponent<RectTransform>() is { } rt && list is not null)
            {
                rt.AnchoredPosition = new Vector2(0f, -list.SizeDelta.Y - rowHeight / 2f);
                list.SizeDelta = new Vector2(list.SizeDelta.X, list.SizeDelta.Y + rowHeight);
            }
            entry.GetComponent<ObjectivePanel>()?.Fill(objective, first);
            first = false;
        }
        menuEmptyText?.SetActive(first);
    }

    private void PopIn(GameObject panel)
    {
        World.Tweens.Kill(panel.Transform, complete: true);
        panel.Transform.LocalScale = Vector3.Zero;
        World.Tweens.Scale(panel.Transform, Vector3.One, 0.1f).Forget();
    }

    /// <summary>Closes the reward panel without claiming; the completed button stays, so the reward can be taken any time.</summary>
    public void CloseRewardPanel()
    {
        if (RewardPanel is null) return;
        RewardPanel.SetActive(false);
        if (CanClaim) COMPLETED_Button?.SetActive(true);
    }

    // ---- gem flights ----

    /// <summary>
    /// One gem flying to the gem counter: after a random wait of up to 0.15 s it appears
    /// somewhere around the middle of the screen, grows, then flies to the counter and shrinks
    /// away; the counter pulses when it arrives.
    /// </summary>
    public void GemMoveToText()
    {
        if (gemTemplate is null || CanvasT is null) return;
        var wait = (float)(World.Random.NextDouble() * 0.15);
        World.Tweens.DelayedCall(wait, StartGemFlight).SetTarget(this).Forget();
    }

    private void StartGemFlight()
    {
        if (gemTemplate is null || CanvasT is null || !CanvasT.IsAlive) return;
        var gem = World.Instantiate(gemTemplate, null, null, CanvasT);
        GemFlightsStarted++;
        var rt = gem.GetComponent<RectTransform>() ?? gem.AddComponent<RectTransform>();
        float w = World.Screen.Width, h = World.Screen.Height;
        var random = World.Random;
        var offset = new Vector2((float)(random.NextDouble() * 0.6 - 0.3) * w, (float)(random.NextDouble() * 0.6 - 0.3) * h);
        rt.SetScreenPosition(new Vector2(w / 2f, h / 2f) + offset);
        var scale = gem.Transform.LocalScale;
        World.Tweens.Scale(gem.Transform, scale + new Vector3(0.2f), 0.25f).Forget();
        World.Tweens.Scale(gem.Transform, 0.01f, 0.25f).SetDelay(1.25f).Forget();
        var target = GemMoveToPos?.GetComponent<RectTransform>();
        var to = target?.ScreenCenter ?? new Vector2(w, h);
        World.Tweens.Vector(() => rt.ScreenPosition, p => rt.ScreenPosition = p, to, 0.5f).SetDelay(1f).SetTarget(gem.Transform).OnComplete(() =>
        {
            GemFlightsArrived++;
            if (gemTextParent is { } counter && counter.IsAlive)
            {
                World.Tweens.Complete(counter.Transform);
                World.Tweens.PunchScale(counter.Transform, new Vector3(0.1f), 0.15f, vibrato: 2).SetTarget(counter.Transform).Forget();
            }
            if (gem.IsAlive) World.Destroy(gem);
        }).Forget();
    }
}
