using System.Numerics;
using OrbitMerge.Engine;
using OrbitMerge.Engine.Scene;
using OrbitMerge.Engine.Tweens;
using OrbitMerge.Game.Core;
using OrbitMerge.Game.Persistence;

namespace OrbitMerge.Game.Planets;

/// <summary>
/// Puts new planets into the field and keeps the highest level reached. Every way in pairs
/// the planet with its saved entry the same way: first a saved entry is appended with the
/// planet's level, then the planet's drawing registers it in the live list and writes the
/// entry's final position, so entry i always belongs to live planet i.
/// </summary>
public sealed class PlanetManager : Singleton<PlanetManager>
{
    public Vector3 lastHoldedPlanetLocation;
    public string latestPlanetIndexKey = "LastesPlanetIndexKey";
    public GameObject? planetsParent;
    public Template? planetTemplate;
    public GameObject? spawnPoint;
    public GameObject? spawnPointVisual;
    public GameEventsManager? gameEventsManager;
    public PlanetController? planetController;
    public int selectedRandomPlanetIndex;

    /// <summary>How far short of the spawn point along z a bought planet appears before it slides in.</summary>
    public const float BuySlideDistance = 5f;

    public int LatestPlanetId
    {
        get
        {
            var settings = World.Settings;
            if (!settings.HasKey(latestPlanetIndexKey)) settings.SetInt(latestPlanetIndexKey, 0);
            return settings.GetInt(latestPlanetIndexKey, 0);
        }
        set => World.Settings.SetInt(latestPlanetIndexKey, value);
    }

    private static GamePlayDB Record => DB<GamePlayDB>.Instance;

    private int BasePlanetLevel => Record.currentBuyPlanetIndex;

    private Upgrades.UpgradeManager? _upgrades;

    protected override void OnEnable()
    {
        gameEventsManager = GameEventsManager.Instance;
        // A scene without an upgrade panel has no base-planet purchase to listen to.
        _upgrades = World.FindFirst<Upgrades.UpgradeManager>();
        if (_upgrades is not null) _upgrades.onBeginningPlanetUpgraded += ChangePlanetsSmallerThanBaseCurrentPlanet;
    }

    protected override void OnDisable()
    {
        if (_upgrades is not null) _upgrades.onBeginningPlanetUpgraded -= ChangePlanetsSmallerThanBaseCurrentPlanet;
        _upgrades = null;
    }

    protected override void OnApplicationQuit()
    {
        PlanetRunStats.Of(World).SnapshotForQuit(World);
        base.OnApplicationQuit();
    }

    public GameObject InstantiatePlanet(Vector3 position)
    {
        if (planetTemplate is null) throw new InvalidOperationException("PlanetManager has no planet template set in the scene.");
        var go = World.Instantiate(planetTemplate, position, Quaternion.Identity);
        if (planetsParent is not null) go.SetParent(planetsParent, worldPositionStays: true);
        return go;
    }

    /// <summary>Creates a planet of the level at a free place near <paramref name="wanted"/>; its saved entry is where it stands.</summary>
    private PlanetController Create(Vector3 wanted, int level)
    {
        var position = FreePlaceNear(wanted);
        var planet = InstantiatePlanet(position).GetComponent<PlanetController>()
            ?? throw new InvalidOperationException("The planet template carries no PlanetController.");
        Record.SavePlanetDataIdAndPosition(level, position);
        planet.DrawPlanet(level, false, false);
        return planet;
    }

    private Vector3 SpawnPosition => spawnPoint?.Transform.Position ?? Vector3.Zero;

    /// <summary>Places the launchers stand on: a new planet keeps clear of them (set by the scene).</summary>
    public readonly List<Vector3> keepClear = new();

    private readonly List<Vector3> _planetsAt = new();
    private readonly List<Vector3> _keepClearNow = new();

    /// <summary>
    /// Where a new planet meant for <paramref name="wanted"/> goes: there when no planet stands
    /// on it, else the nearest free spot of the field's middle (clear of the launchers, the
    /// expansion slots, and where the camera shows it clear of the buttons drawn over the field
    /// when such a spot is left). A planet never lands on another, so a restart never finds a
    /// pile; only a field with no free spot at all keeps the place.
    /// </summary>
    public Vector3 FreePlaceNear(Vector3 wanted)
    {
        _planetsAt.Clear();
        if (EX_GameManager.Instance is { } game)
            foreach (var planet in game.PlanetControllers)
                if (planet.IsAlive) _planetsAt.Add(planet.Transform.Position);
        if (PlanetPlaces.IsFree(wanted, _planetsAt)) return wanted;
        _keepClearNow.Clear();
        _keepClearNow.AddRange(keepClear);
        _keepClearNow.AddRange(PlanetPlaces.FixedKeepClear);
        var camera = Engine.Rendering.Camera.MainOf(World);
        _covers ??= World.FindAll<FieldCover>(includeInactive: true);
        // Where the player sees it: in the open field, under no button drawn over the field. A
        // pop-up open at that moment (the offer that gives the planet) is not asked: it goes.
        bool Open(Vector3 spot) => camera is null
            || ShownInOpenField.InOpenField(camera, spot, FieldTuning.ContactRadius, 0f, 0f) && !UnderCover(camera, spot);
        var place = PlanetPlaces.FreePlaceNear(wanted, _planetsAt, _keepClearNow, Open, PlanetPlaces.WideSpots)
            ?? PlanetPlaces.FreePlaceNear(wanted, _planetsAt, _keepClearNow);
        if (place is null) World.Log.Warning("No free place on the field for a new planet; it stands on another one.");
        return place ?? wanted;
    }

    private List<FieldCover>? _covers;

    private bool UnderCover(Engine.Rendering.Camera camera, Vector3 spot)
    {
        var drawn = ShownInOpenField.DrawnRect(camera, spot, FieldTuning.ContactRadius, 0f, 0f);
        foreach (var cover in _covers!)
            if (cover.IsAlive && cover.GameObject.ActiveInHierarchy && cover.GetComponent<Engine.UI.RectTransform>() is { } rect && drawn.Overlaps(rect.ScreenRect))
                return true;
        return false;
    }

    public void SpawnPlanetFromButton()
    {
        var p = FreePlaceNear(SpawnPosition);
        var start = new Vector3(p.X, p.Y, p.Z - BuySlideDistance);
        var go = InstantiatePlanet(start);
        World.Tweens.Move(go.Transform, p, 0.1f).Forget();
        planetController = go.GetComponent<PlanetController>();
        var id = BasePlanetLevel;
        Record.SavePlanetDataIdAndPosition(id, start);
        planetController!.DrawPlanet(id, false, true);
        // The saved entry is the end of the slide: the spawn point, or the free place taken instead of it.
        if (p != SpawnPosition && EX_GameManager.Instance is { } game)
            Record.UpdatePlanet(planetController, planetController.PlanetTypeId, p, game.PlanetControllers);
        Record.isFirstPlanet = false;
        spawnPointVisual?.SetActive(true);
    }

    public void SpawnNewPlanetFromReward() => Create(SpawnPosition, selectedRandomPlanetIndex);

    public void SpawnKeepRewardPlanet() => Create(lastHoldedPlanetLocation, LatestPlanetId - 1);

    /// <summary>The spin planet stays where the display showed it, and is saved there: the player sees it there, and the spawn point may be taken.</summary>
    public void SpawnSpinPlanet(int id, GameObject spinPlanetSpawnPoint)
    {
        planetController = Create(spinPlanetSpawnPoint.Transform.Position, id);
    }

    /// <summary>
    /// A level from one above the base level up to one above the highest reached. When the
    /// base level has passed the highest level (a stage change can do that) the range is
    /// empty and the lower bound is taken.
    /// </summary>
    public void SelectAndKeepRandomPlanetIndex() =>
        selectedRandomPlanetIndex = RandomLevel(World.Random, BasePlanetLevel, StoredLatestPlanetId);

    /// <summary>The highest level reached as stored, without writing the key's first value (offers only look).</summary>
    public int StoredLatestPlanetId => World.Settings.GetInt(latestPlanetIndexKey, 0);

    public static int RandomLevel(Random random, int baseLevel, int latestLevel)
    {
        var low = baseLevel + 1;
        var high = latestLevel + 2;
        return high <= low ? low : random.Next(low, high);
    }

    public void CheckNewPlanetDiscovered()
    {
        var m = 0;
        foreach (var planet in EX_GameManager.Instance!.PlanetControllers)
            if (!planet.isHardGiven && planet.PlanetTypeId > m) m = planet.PlanetTypeId;
        if (m <= LatestPlanetId) return;
        LatestPlanetId = m;
        if (m >= 2 && m >= Tuning.Int("firstDiscoverPanelPopUpLevel")) NewPlanetDiscovered();
    }

    /// <summary>How many times the discovery pop-up was asked for in this scene.</summary>
    public int DiscoveryPopUps { get; private set; }

    /// <summary>How many times a discovery asked the spin offer's wait to start.</summary>
    public int SpinTimerStarts { get; private set; }

    public void NewPlanetDiscovered()
    {
        var offers = Offers.RewardedButtonManager.Instance;
        offers?.CheckRwPopUpAndPlanetDiscoverConflict();
        DiscoveryPopUps++;
        UI.EX_UIManager.Instance?.OpenPlanetDiscoverPopUp();
        if (offers is not null) offers.UpdateNewPlanetRwButton();
        else SelectAndKeepRandomPlanetIndex();
        if (LatestPlanetId > 3)
        {
            SpinTimerStarts++;
            offers?.StartSpinPlanetRewardTimer();
        }
    }

    public void ChangePlanetsSmallerThanBaseCurrentPlanet()
    {
        var baseLevel = BasePlanetLevel;
        var snapshot = EX_GameManager.Instance!.PlanetControllers.FindAll(p => p.PlanetTypeId < baseLevel);
        foreach (var planet in snapshot) planet.UpdatePlanetVisualWithCurrentBasePlanet();
    }
}
