using System.Globalization;
using System.Numerics;
using OrbitMerge.Engine.Physics;
using OrbitMerge.Engine.Scene;
using OrbitMerge.Engine.Tweens;
using OrbitMerge.Game.Core;
using OrbitMerge.Game.Input;
using OrbitMerge.Game.Money;
using OrbitMerge.Game.Persistence;
using OrbitMerge.Game.Tutorial;
using OrbitMerge.Services.Analytics;

namespace OrbitMerge.Game.Planets;

/// <summary>
/// One planet in the field: its level, income value and mass, the look of its level, what
/// touches it (the sun, the sun range, other planets), and what a release after a drag does:
/// stay, go back to where it was picked up, or merge with the equal planet under it.
///
/// The planet's own contact volume sits two levels below it (ContactPoint/Contact), so the
/// rule "the planet of a touching collider is found from its grandparent up" holds for every
/// planet; <see cref="PlanetContact"/> hands its contacts to this component.
/// </summary>
public sealed class PlanetController : Component, ISavedPlanet
{
    public const string PlanetTag = "Planet";
    public const string RangeTag = "PlanetRange";
    public const string SunTag = "Sun";
    public const string SunRangeTag = "SunRange";
    public const string NestTag = "PlanetNest";

    /// <summary>Two equal planets merge when their centres are at most this far apart.</summary>
    public const float MergeDistance = 1.0f;

    /// <summary>The top level index that still merges; two planets of the level above stay where they are.</summary>
    public const int HighestMergeableLevel = 26;

    public bool isOnSun;
    public bool isOnSunRange;
    public Ease easeMergeAnimation = Ease.InOutCubic;
    public PlanetsListData? planetsListData;
    public Rigidbody? planetRb;
    public GameObject? planetVisualPoint;
    public string planetTag = PlanetTag;
    public bool canRelease = true;
    public bool isHardGiven;

    private Vector3 firstTouchPosition;
    private PlanetVisualController? planetVisualController;
    private GameObject? planetVisualCurrent;
    private PlanetController? triggeredPlanetController;

    /// <summary>Every planet touching this one, in the order they came: a carried planet passes others on its way.</summary>
    private readonly List<PlanetController> _touching = new();

    public bool isMerging { get; set; }

    public int PlanetTypeId { get; set; }

    public float IncomeValue { get; private set; }

    public GameObject? PlanetVisual => planetVisualCurrent;
    public Rigidbody? PlanetRb => planetRb;

    private long _pullStep = -1;
    private Vector3 _pullPosition;
    private float _pullMass;

    /// <summary>
    /// The planet's world position and body mass as the balls' pulls read them in physics step
    /// <paramref name="step"/>: read from the transform and the body once a step, however many
    /// balls are in its range (nothing moves a planet between two balls' fixed hooks).
    /// </summary>
    internal Vector3 PullSource(long step, out float mass)
    {
        if (_pullStep != step)
        {
            _pullStep = step;
            _pullPosition = Transform.Position;
            _pullMass = planetRb?.Mass ?? 0f;
        }
        mass = _pullMass;
        return _pullPosition;
    }
    public PlanetVisualController? PlanetVisualController => planetVisualController;

    /// <summary>The planet last seen touching this one (none once it left).</summary>
    public PlanetController? TriggeredPlanet => triggeredPlanetController;

    public Vector3 FirstTouchPosition => firstTouchPosition;

    private static List<PlanetController> LivePlanets => EX_GameManager.Instance!.PlanetControllers;

    private PlanetsListData Levels => planetsListData ??= GameRegistry.Of(World).PlanetsList;

    // ---- drawing a level ----

    public void DrawPlanet(int planetId, bool isCreatedAfterMerge, bool isFirstTime)
    {
        var list = Levels.PlanetDataList;
        if (planetId >= list.Count) planetId = list.Count - 1;
        if (planetId < 0) planetId = 0;
        var d = list[planetId];

        var parent = planetVisualPoint ?? GameObject;
        var template = d.VisualTemplate ?? throw new InvalidOperationException($"Planet level {planetId} has no visual template.");
        planetVisualCurrent = World.Instantiate(template, null, null, parent);
        planetVisualController = planetVisualCurrent.GetComponent<PlanetVisualController>();

        if (isCreatedAfterMerge)
        {
            planetVisualCurrent.Transform.LocalScale = Vector3.Zero;
            World.Tweens.Scale(planetVisualCurrent.Transform, Vector3.One, 0.25f).SetEase(Ease.InSine).Forget();
            planetVisualController?.PlayMergeBurst();
        }
        else
        {
            LivePlanets.Add(this);
        }

        planetVisualCurrent.Transform.LocalPosition = Vector3.Zero;
        if (planetRb is not null) planetRb.Mass = d.Mass;
        PlanetTypeId = d.PlanetTypeId;
        IncomeValue = d.IncomeValue;
        UpdatePlanetData(isFirstTime);
        planetVisualController?.SetValueAndVisiblePlanetLevel(PlanetTypeId + 1);
    }

    /// <summary>Writes this planet's saved entry: at the spawn point for a new planet, else where it stands.</summary>
    public void UpdatePlanetData(bool isNewSpan)
    {
        PlanetRunStats.Of(World).PlanetDataSaves++;
        var position = Transform.Position;
        if (isNewSpan && PlanetManager.Instance?.spawnPoint is { } spawn) position = spawn.Transform.Position;
        DB<GamePlayDB>.Instance.UpdatePlanet(this, PlanetTypeId, position, LivePlanets);
    }

    public void UpdatePlanetVisualWithCurrentBasePlanet()
    {
        World.Destroy(planetVisualCurrent);
        DrawPlanet(DB<GamePlayDB>.Instance.currentBuyPlanetIndex, true, false);
    }

    // ---- contacts (handed over by the planet's contact volume) ----

    internal void ContactEnter(Collider other)
    {
        var tutorial = TutorialManager.Instance;
        if (tutorial is { IsTutorialActive: true }) return;
        var tag = other.GameObject.Tag;
        if (tag == SunTag) isOnSun = true;
        if (tag == SunRangeTag)
        {
            isOnSunRange = true;
            planetVisualController?.SunParticle?.SetActive(true);
        }
        if (!isMerging && tag == planetTag && TouchedPlanet(other) is { } touched)
        {
            _touching.Remove(touched);
            _touching.Add(touched);
            triggeredPlanetController = touched;
        }
    }

    private static PlanetController? TouchedPlanet(Collider other) =>
        other.GameObject.Parent?.Parent?.GetComponentInParent<PlanetController>();

    internal void ContactExit(Collider other)
    {
        var tag = other.GameObject.Tag;
        if (tag == SunTag) isOnSun = false;
        if (isMerging) return;
        if (tag == SunRangeTag)
        {
            isOnSunRange = false;
            planetVisualController?.SunParticle?.SetActive(false);
        }
        // Leaving one planet says nothing about the others still touching: the last of them stays the partner.
        if (tag != planetTag) return;
        if (TouchedPlanet(other) is { } left) _touching.Remove(left);
        _touching.RemoveAll(p => !p.IsAlive);
        triggeredPlanetController = _touching.Count > 0 ? _touching[^1] : null;
    }

    // ---- pick-up and release ----

    public void OnTouchPlanet()
    {
        firstTouchPosition = Transform.Position;
        planetVisualController?.SetValueAndVisiblePlanetLevel(PlanetTypeId + 1);
    }

    public void OnReleasePlanet()
    {
        if (!canRelease) return;
        if (isOnSun || ReleaseSendsBack()) ResetPosition();
    }

    /// <summary>The release rules after the sun, in their order: true when the planet must go back to its pick-up point.</summary>
    private bool ReleaseSendsBack()
    {
        var tutorial = TutorialManager.Instance;
        if (tutorial is not null && tutorial.TutorialStep == 3)
        {
            tutorial.NextStep();
            if (tutorial.planetTutorialPoint is { } point) Transform.Position = point.Transform.Position;
            UpdatePlanetData(false);
        }
        if (tutorial is not null && tutorial.TutorialStep == 5)
        {
            if (tutorial.canRelease > 0 && !isMerging)
            {
                tutorial.OnTutorialMergeStarted();
                StartTutorialMerge();
            }
            return false;
        }
        if (tutorial is { IsTutorialActive: true }) return false;
        if (PlanetUITriggerHolder.Instance is { trigger: true }) return true;

        UpdatePlanetData(false);
        // Let go on an equal planet, it merges even when another planet touches as well.
        // The last one touched that qualifies, looked for from the end without a closure per release.
        PlanetController? equal = null;
        for (var i = _touching.Count - 1; i >= 0 && equal is null; i--)
        {
            var p = _touching[i];
            if (p.IsAlive && !p.isMerging && p.PlanetTypeId == PlanetTypeId
                && Vector3.Distance(p.Transform.Position, Transform.Position) <= MergeDistance) equal = p;
        }
        if (equal is not null) triggeredPlanetController = equal;
        var other = triggeredPlanetController;
        if (other is null || !other.IsAlive) return false;
        // A planet inside a merge takes no second partner: it is about to change level, or to go.
        if (other.isMerging) return true;
        if (other.PlanetTypeId == PlanetTypeId
            && Vector3.Distance(other.Transform.Position, Transform.Position) <= MergeDistance)
        {
            if (PlanetTypeId <= HighestMergeableLevel)
            {
                World.GetService<IAnalyticsService>()?.CustomEvent("planetMerged", PlanetTypeId);
                MergePlanet();
            }
            return false;
        }
        return true;
    }

    /// <summary>Puts the planet back where it was picked up; its saved entry follows, so a restart finds it there too.</summary>
    public void ResetPosition()
    {
        if (isMerging) return;
        Transform.Position = firstTouchPosition;
        UpdatePlanetData(false);
    }

    // ---- merging ----

    public void MergePlanet()
    {
        var partner = triggeredPlanetController!;
        isMerging = true;
        partner.isMerging = true;
        PlanetTypeId++;
        DB<GamePlayDB>.Instance.RemovePlanet(partner, LivePlanets);
        LivePlanets.Remove(partner);
        PlanetRunStats.Of(World).Merges++;
        _mergeTarget = partner.Transform.Position;
        PlayMergeAnimation(partner);
    }

    /// <summary>Where the planet of a running merge ends up; none when this planet is not the merging one.</summary>
    private Vector3? _mergeTarget;

    /// <summary>
    /// Quitting during the animation would leave the partner's entry removed and this one still
    /// at the old level: a planet lost. The merged planet is saved as the merge will leave it.
    /// </summary>
    protected override void OnApplicationQuit()
    {
        if (!isMerging || _mergeTarget is not Vector3 target) return;
        if (World.FindFirst<EX_GameManager>() is not { } gm) return;
        DB<GamePlayDB>.Of(World).UpdatePlanet(this, Math.Min(PlanetTypeId, Levels.PlanetDataList.Count - 1), target, gm.PlanetControllers);
        // The tutorial ends with its merge; saved as made, the merge has been made.
        World.FindFirst<TutorialManager>()?.FinishedByQuit();
    }

    private void PlayMergeAnimation(PlanetController partner)
    {
        GameObject? centre = null;
        GameObject? ownBody = null;
        GameObject? partnerBody = null;
        var seq = World.Tweens.Sequence();
        seq.AppendCallback(() =>
        {
            ShrinkRange(partner);
            ShrinkRange(this);
            centre = World.CreateObject("MergeCentre", partner.Transform.Position);
            World.Tweens.Move(Transform, partner.Transform.Position, 0.15f).SetEase(Ease.Linear).Forget();
        });
        seq.AppendInterval(0.15f);
        seq.AppendCallback(() =>
        {
            partnerBody = partner.planetVisualController?.PlanetVisual;
            ownBody = planetVisualController?.PlanetVisual;
            if (partnerBody is not null) World.Tweens.LocalMove(partnerBody.Transform, new Vector3(1f, 0f, 0f), 0.12f).Forget();
            if (ownBody is not null) World.Tweens.LocalMove(ownBody.Transform, new Vector3(-1f, 0f, 0f), 0.12f).Forget();
        });
        seq.AppendInterval(0.12f);
        seq.AppendCallback(() =>
        {
            if (centre is null) return;
            World.Tweens.RotateBy(centre.Transform, Vector3.UnitY, 600f, 1.0f).SetEase(easeMergeAnimation).Forget();
            foreach (var body in new[] { partnerBody, ownBody })
            {
                if (body is null || !body.IsAlive) continue;
                body.SetParent(centre, worldPositionStays: true);
                World.Tweens.LocalMove(body.Transform, Vector3.Zero, 0.8f).SetEase(Ease.Linear).Forget();
                World.Tweens.Scale(body.Transform, Vector3.Zero, 1.0f).SetEase(Ease.Linear).SetDelay(0.2f).Forget();
            }
        });
        seq.AppendInterval(0.8f);
        seq.AppendCallback(() =>
        {
            World.Destroy(partner.GameObject);
            World.Destroy(planetVisualCurrent);
            World.Destroy(centre);
            DonePlanetMergeAnimation();
        });
        // A scene reload in the middle of a merge ends it quietly with the planet.
        seq.SetTarget(GameObject);
    }

    private void ShrinkRange(PlanetController planet)
    {
        if (planet.planetVisualController?.PlanetRange is { } range)
            World.Tweens.Scale(range.Transform, Vector3.Zero, 0.2f).SetEase(Ease.Linear).Forget();
    }

    private void DonePlanetMergeAnimation()
    {
        DrawPlanet(PlanetTypeId, true, false);
        PlanetManager.Instance?.CheckNewPlanetDiscovered();
        Offers.RewardedButtonManager.Instance?.IncreaseTotalPlanetMergeCount();
        var events = GameEventsManager.Instance?.GameEvents;
        events?.TriggerOnPlanetMergedEvent(PlanetTypeId);
        events?.TriggerOnNewPlanetDiscoveredEvent();
        UpdatePlanetData(false);
        isMerging = false;
        _mergeTarget = null;
        events?.TriggerInterEvent();
        var tutorial = TutorialManager.Instance;
        if (tutorial is { IsTutorialActive: true }) tutorial.FinishTutorial();
        GetGem();
        ShowExpansionHintOnce();
    }

    private void ShowExpansionHintOnce()
    {
        const string key = "UpgradeExpandTutorialDoOnce";
        var firstCost = Tuning.FloatAt("expandUpgradeCostList", Tuning.DefaultText("expandUpgradeCostList"), 0);
        var settings = World.Settings;
        if (DB<MoneyDB>.Instance.Gem < firstCost || settings.GetInt(key, 0) != 0) return;
        settings.SetInt(key, 1);
        TutorialManager.Instance?.upgTutFinger?.SetActive(true);
    }

    public void GetGem()
    {
        var g = Tuning.Float("earnGemValuePlanetMerge");
        GemGainEffect.Play(World, Transform.Position, "+" + g.ToString(CultureInfo.InvariantCulture));
        MoneyManager.Instance?.IncreaseGem(g);
    }

    // ---- the tutorial's merge with the nest planet ----

    private void StartTutorialMerge()
    {
        var seq = World.Tweens.Sequence();
        seq.AppendWaitFrame();
        // The planet's saved entry stays where it was picked up until the merge is made: a
        // kill while it flies onto the nest leaves the two planets apart, not one on the other.
        seq.AppendCallback(() =>
        {
            var nest = World.FindWithTag(NestTag)?.GetComponent<PlanetController>();
            if (nest is null) return;
            triggeredPlanetController = nest;
            isMerging = true;
            nest.isMerging = true;
            World.Tweens.Move(Transform, nest.Transform.Position, 0.15f).SetEase(Ease.Linear).Forget();
        });
        seq.AppendInterval(0.15f);
        seq.AppendCallback(() =>
        {
            if (triggeredPlanetController is not null && triggeredPlanetController.IsAlive) MergePlanet();
        });
        seq.SetTarget(GameObject);
    }
}

/// <summary>Hands the contacts of a planet's contact volume to the planet that owns it.</summary>
public sealed class PlanetContact : Component
{
    public PlanetController? owner;

    private PlanetController? Owner => owner ??= GetComponentInParent<PlanetController>();

    protected override void OnTriggerEnter(Collider other) => Owner?.ContactEnter(other);

    protected override void OnTriggerExit(Collider other) => Owner?.ContactExit(other);
}
