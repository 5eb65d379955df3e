using System.Globalization;
using System.Numerics;
using OrbitMerge.Engine.Rendering;
using OrbitMerge.Engine.Scene;
using OrbitMerge.Engine.Tweens;
using OrbitMerge.Game.Persistence;

namespace OrbitMerge.Game.Planets;

/// <summary>
/// An expansion slot of the field. Until the field expansion reaches the slot's level it shows
/// a locked preview of the planet it grants, labelled with the expansion level that opens it
/// in the upgrade panel's words ("Field Lv 2"). In the frame the expansion level is exactly
/// the slot's, the preview bursts and a planet of the offer level grows in its place, once per
/// device: the opened flag belongs to the expansion level, so slots sharing a level share it,
/// and it survives stage changes.
/// </summary>
public sealed class ExpandPlanets : Component
{
    public const string OfferLevelKeyPrefix = "offerPlanetLevel";
    public const string EarnedKeyPrefix = "isExpandLevelEarned";

    /// <summary>The offer level when the tuning key was never written.</summary>
    public const int DefaultOfferLevel = 4;

    public const float ShrinkSeconds = 0.5f;
    public const float GrowSeconds = 0.5f;
    public const float SmallScale = 0.1f;

    public int offerPlanetLevel;
    public int offerPlanetExpandLevel;

    /// <summary>The slot's number, 1 to 4: it names the tuning key of its offer level.</summary>
    public int ID = 1;

    /// <summary>One locked preview template per planet level index.</summary>
    public readonly List<Template> dummyPlanetsWithLock = new();

    public GameObject? currentDummyPlanet;
    public Text3D? offerTextLevel;
    public Template? exploParticle;

    private GameObject? _burst;
    private GamePlayDB? _record;

    /// <summary>The slot is opening or has granted its planet in this scene.</summary>
    public bool Opening { get; private set; }

    /// <summary>The planet the slot granted, once it has.</summary>
    public PlanetController? GrantedPlanet { get; private set; }

    private string? _earnedKey;
    private int _earnedKeyLevel;

    // Built once: the slot reads its flag every frame.
    private string EarnedKey
    {
        get
        {
            if (_earnedKey is null || _earnedKeyLevel != offerPlanetExpandLevel)
            {
                _earnedKeyLevel = offerPlanetExpandLevel;
                _earnedKey = EarnedKeyPrefix + offerPlanetExpandLevel.ToString(CultureInfo.InvariantCulture);
            }
            return _earnedKey;
        }
    }

    /// <summary>1 once the slot of this expansion level has opened.</summary>
    public int isExpandLevelEarned
    {
        get => World.Settings.GetInt(EarnedKey, 0);
        set
        {
            World.Settings.SetInt(EarnedKey, value);
            World.Settings.Flush();
        }
    }

    protected override void Awake()
    {
        offerPlanetLevel = ReadOfferLevel();
        if (isExpandLevelEarned == 1)
        {
            World.Destroy(GameObject);
            return;
        }
        if (dummyPlanetsWithLock.Count == 0) return;
        var template = dummyPlanetsWithLock[Math.Clamp(offerPlanetLevel, 0, dummyPlanetsWithLock.Count - 1)];
        currentDummyPlanet = World.Instantiate(template, Transform.Position, Transform.Rotation);
        currentDummyPlanet.SetParent(GameObject, worldPositionStays: true);
        offerTextLevel = currentDummyPlanet.GetComponentInChildren<DummyPlanetHolder>()?.offertTextLevel;
        if (offerTextLevel is not null) offerTextLevel.Text = LockedLook.Caption(offerPlanetExpandLevel);
    }

    /// <summary>
    /// The offer level from "offerPlanetLevel" + ID. A value outside the planet levels (a remote
    /// typo) would save a planet no level draws; it is brought into the range with one warning.
    /// </summary>
    private int ReadOfferLevel()
    {
        var key = OfferLevelKeyPrefix + ID.ToString(CultureInfo.InvariantCulture);
        var level = World.Settings.GetInt(key, DefaultOfferLevel);
        var highest = FieldTuning.LevelCount - 1;
        if (level >= 0 && level <= highest) return level;
        var fixedLevel = Math.Clamp(level, 0, highest);
        World.Log.Warning($"\"{key}\" = {level} is not a planet level (0 to {highest}); the slot offers {fixedLevel}.");
        return fixedLevel;
    }

    protected override void OnEnable() => _record = DB<GamePlayDB>.Instance;

    protected override void Update()
    {
        if (Opening || _record is null || _record.expandLevel != offerPlanetExpandLevel) return;
        if (isExpandLevelEarned != 0) return;
        Open();
    }

    private void Open()
    {
        Opening = true;
        isExpandLevelEarned = 1;
        if (exploParticle is not null) _burst = World.Instantiate(exploParticle, Transform.Position, Quaternion.Identity);
        if (currentDummyPlanet is null)
        {
            SpawnPlanet();
            return;
        }
        World.Tweens.Scale(currentDummyPlanet.Transform, SmallScale, ShrinkSeconds)
            .SetEase(Ease.Linear)
            .OnComplete(() =>
            {
                World.Destroy(currentDummyPlanet);
                currentDummyPlanet = null;
                if (_burst is not null) World.Destroy(_burst);
                SpawnPlanet();
            }).Forget();
    }

    public void SpawnPlanet()
    {
        if (PlanetManager.Instance is not { } manager) return;
        // A planet the player left on the slot keeps its place; the slot's planet stands beside it.
        var at = manager.FreePlaceNear(Transform.Position);
        var go = manager.InstantiatePlanet(at);
        var planet = go.GetComponent<PlanetController>();
        if (planet is null) return;
        DB<GamePlayDB>.Instance.SavePlanetDataIdAndPosition(offerPlanetLevel, at);
        planet.isHardGiven = true;
        planet.DrawPlanet(offerPlanetLevel, false, false);
        GrantedPlanet = planet;
        go.Transform.LocalScale = new Vector3(SmallScale);
        // The tween belongs to the planet: if the slot's object goes first, the planet still grows in.
        World.Tweens.Scale(go.Transform, Vector3.One, GrowSeconds)
            .SetEase(Ease.Linear)
            .OnComplete(() => World.Destroy(GameObject)).Forget();
    }
}

/// <summary>The component of a locked preview planet: it carries the preview's label.</summary>
public sealed class DummyPlanetHolder : Component
{
    public Text3D? offertTextLevel;
}
