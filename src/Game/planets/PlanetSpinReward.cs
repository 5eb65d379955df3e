using System.Numerics;
using OrbitMerge.Engine.Scene;
using OrbitMerge.Engine.Tweens;
using OrbitMerge.Game.Core;
using OrbitMerge.Game.Offers;
using OrbitMerge.Game.Persistence;
using OrbitMerge.Services.Ads;

namespace OrbitMerge.Game.Planets;

/// <summary>
/// The spin-planet display in the field: it shows, one a second, the planet levels the player
/// has passed (level number 2 up to the one below the highest discovered), in an order
/// shuffled once per display. A claim grants the level shown at that moment; left alone, the
/// display goes after the show duration. Both timers run on real time, so the speed-up does
/// not hasten them, and they hold while a video covers the game.
/// </summary>
public sealed class PlanetSpinReward : Component
{
    /// <summary>Highest level index a display shows.</summary>
    public const int MaxShownIndex = 27;

    /// <summary>Seconds a shown planet takes to shrink away or grow in.</summary>
    public const float ChangeSeconds = 0.1f;

    public int currentSelectedPlanetId;

    /// <summary>The level visuals by level index; the run's planet list when the scene names none.</summary>
    public List<Template> planetTemplates = new();

    public bool isPlanetLoopActive;
    public float changeTimer;
    public float changePlanetDelay = 1f;
    public List<Template> currentSelectedPlanets = new();
    public List<int> shownPlanetIdList = new();
    public int maxIndex;
    public int minIndex;
    public int numberOfPlanetsToShow;
    public int numberOfShowed;
    public GameObject? currentPlanetGo;
    public float waitTime;
    public float showTimer;

    protected override void OnEnable()
    {
        waitTime = Tuning.Float("spinRewardPlanetShowDuration");
        StartPlanetLoop();
    }

    public void StartPlanetLoop()
    {
        isPlanetLoopActive = true;
        if (planetTemplates.Count == 0) FillTemplatesFromLevels();
        var latest = PlanetManager.Instance?.LatestPlanetId ?? 0;
        maxIndex = Math.Min(latest - 1, MaxShownIndex);
        minIndex = 1;
        currentSelectedPlanets.Clear();
        shownPlanetIdList.Clear();
        for (var i = minIndex; i <= maxIndex && i < planetTemplates.Count; i++)
        {
            currentSelectedPlanets.Add(planetTemplates[i]);
            shownPlanetIdList.Add(i);
        }
        numberOfPlanetsToShow = currentSelectedPlanets.Count;
        ShufflePlanetListToShow();
        ChangeSequence();
    }

    private void FillTemplatesFromLevels()
    {
        foreach (var level in GameRegistry.Of(World).PlanetsList.planetDataList)
            if (level.VisualTemplate is { } template) planetTemplates.Add(template);
    }

    /// <summary>A random permutation of the levels to show, drawn from a freshly seeded generator.</summary>
    public void ShufflePlanetListToShow()
    {
        var random = new Random(World.Random.Next());
        var keyed = shownPlanetIdList.Select(id => (Key: random.Next(), Id: id)).ToList();
        shownPlanetIdList = keyed.OrderBy(k => k.Key).Select(k => k.Id).ToList();
    }

    protected override void Update()
    {
        if (!isPlanetLoopActive) return;
        // A video covering the game holds the display: the planet it showed when the player
        // asked for the video is still there, and still shown, when the video ends.
        if (World.GetService<IAdService>() is { IsShowingAd: true }) return;
        var dt = World.Time.UnscaledDeltaTime;
        changeTimer += dt;
        if (changeTimer >= changePlanetDelay)
        {
            changeTimer = 0f;
            ChangeSequence();
            if (numberOfShowed >= numberOfPlanetsToShow) numberOfShowed = 0;
        }
        showTimer += dt;
        if (showTimer >= waitTime)
        {
            showTimer = 0f;
            StopSpin();
        }
    }

    // The shown planet shrinks away; a tenth of a second later the next one grows in.
    private void ChangeSequence()
    {
        if (currentPlanetGo is { IsAlive: true } old)
        {
            World.Tweens.Kill(old.Transform);
            World.Tweens.Scale(old.Transform, Vector3.Zero, ChangeSeconds).SetUnscaled().OnComplete(() => World.Destroy(old)).Forget();
        }
        World.Tweens.DelayedCall(ChangeSeconds, ShowNext).SetUnscaled().SetTarget(this).Forget();
    }

    private void ShowNext()
    {
        if (numberOfShowed < 0 || numberOfShowed >= shownPlanetIdList.Count) return;
        var id = shownPlanetIdList[numberOfShowed];
        if (id < 0 || id >= planetTemplates.Count) return;
        var go = World.Instantiate(planetTemplates[id], Vector3.Zero, Quaternion.Identity, GameObject);
        if (go.GetComponent<PlanetVisualController>() is { } parts)
        {
            parts.planetRange?.SetActive(false);
            parts.rangeSprite?.SetActive(false);
            parts.SetValueAndVisiblePlanetLevel(id + 1);
            // A shown planet is a picture: it must not be picked up or pull balls.
            if (parts.planetVisual is { } body) body.Layer = 0;
        }
        go.Transform.LocalScale = Vector3.Zero;
        go.Transform.LocalPosition = Vector3.Zero;
        World.Tweens.Scale(go.Transform, Vector3.One, ChangeSeconds).SetUnscaled().Forget();
        currentPlanetGo = go;
        currentSelectedPlanetId = id;
        numberOfShowed++;
    }

    /// <summary>Ends the display: the offer's button goes, the next wait begins and the display is removed.</summary>
    public void StopSpin()
    {
        if (!isPlanetLoopActive) return;
        isPlanetLoopActive = false;
        RewardedButtonManager.Instance?.CloseSpinRewardTimer();
        World.Destroy(GameObject);
    }
}
