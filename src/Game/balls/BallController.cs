using System.Numerics;
using System.Runtime.CompilerServices;
using OrbitMerge.Engine.Physics;
using OrbitMerge.Engine.Rendering;
using OrbitMerge.Engine.Scene;
using OrbitMerge.Engine.Tweens;
using OrbitMerge.Game.Core;
using OrbitMerge.Game.Money;
using OrbitMerge.Game.Persistence;
using OrbitMerge.Game.Planets;

// GAME: the namespace the ball classes have always lived in; the rest of the game is under OrbitMerge.Game.
namespace GAME;

/// <summary>
/// One ball. Its launcher throws it; from then on it is a free body pulled by every planet
/// whose range it is inside, earning while inside one, and lost at the field's bounds, after
/// too long outside every range, or on a hazard: lost balls wait at their spawn point.
///
/// Per physics step: the pull, then the turret target switched on or off for the coming step.
/// Per frame: rocket facing, bounds, out-of-range timer, income tick, in that order. Trigger
/// contacts keep <see cref="planetListOnRange"/> in entry order.
/// </summary>
public sealed class BallController : Component
{
    public List<float> trailColorChangeIntervals = new();
    public List<Color> trailColors = new();
    public string planetRangeTag = BallTags.PlanetRange;
    public string ballDestroyerTag = BallTags.BallDestroyer;
    public string portal = BallTags.Portal;
    public BallData? ballData;
    public GameObject? lightTrail;
    public float durationOutOfRange = 3f;
    public MoneyEffectPool? moneyFxPool;
    public GameObject? trail;
    public Rigidbody? ballRb;
    public Transform? moneyFxPoint;
    public GameObject? rocket;
    // Room from the start for the ranges of the busiest spot of a crowded field (a ball can sit
    // in twenty of them), so a ball's first flights grow no list.
    public readonly List<PlanetController> planetListOnRange = new(32);
    public EX_GameManager? gameManager;
    public float maxX;
    public float maxZ;
    public float earnMoneyTimer;
    public float resetBallTimer;
    public BallSpawnManager? ballSpawnManager;
    public bool isStop;
    public Transform? ballSpawnPoint;
    public GameEventsManager? gameEventsManager;
    public float totalDamage = 1f;

    /// <summary>Inside this distance from a planet's centre its pull weakens towards the centre.</summary>
    public float planetCoreRadius = BallsTuning.PlanetCoreRadius;

    /// <summary>Speed of the throw out of the launcher, along the spawn point's left.</summary>
    public float throwSpeed = 5f;

    /// <summary>Where hazards' and losses' effects come from (explosion, firework); pooled so losses allocate nothing.</summary>
    public EffectPool? effectPool;

    private MoneyManager? _moneyManager;
    private GamePlayDB? _record;
    private TrailRenderer? _trailRenderer;
    private TrailRenderer? _lightTrailRenderer;
    private int _showTrailAtFrame = -1;
    private Collider? _collider;
    private bool _started;
    private bool _rocketOpen;
    private SphereCollider? _turretTarget;
    private bool _targetOff = true;
    private bool _everArmed;
    private readonly List<ITurretVolume> _turrets = new(2);

    public Rigidbody BallRb => ballRb ?? throw new InvalidOperationException($"{Name} has no body.");

    public int BallLevel { get; private set; }

    public bool IsMerging { get; set; }

    /// <summary>Rocket boost look switched on (shown while the ball flies).</summary>
    public bool IsRocketOpen => _rocketOpen;

    /// <summary>At rest at its spawn point, waiting for its launcher (a merge's show ball is not waiting).</summary>
    public bool IsWaiting => ballRb is { IsKinematic: true } && !IsMerging;

    /// <summary>How many times the ball has been thrown.</summary>
    public int LaunchCount { get; private set; }

    private double _thrownAt;

    /// <summary>Game seconds since the last throw; 0 while the ball waits at its launcher.</summary>
    public float FlightSeconds => IsWaiting || LaunchCount == 0 ? 0f : (float)(World.Time.Time - _thrownAt);

    /// <summary>
    /// Whether a launcher may take the ball back for its next throw: it waits at the launcher
    /// (lost or never thrown), or has flown at least <paramref name="minFlightSeconds"/>. A ball
    /// inside a merge is the merge's to handle.
    /// </summary>
    public bool MayRelaunch(float minFlightSeconds) => IsWaiting || IsMerging || FlightSeconds >= minFlightSeconds;

    /// <summary>The ball's look: its first child.</summary>
    public GameObject? Look => GameObject.Children.Count > 0 ? GameObject.Children[0] : null;

    /// <summary>The launcher this ball belongs to, for its mouth animation; none for a merge visual.</summary>
    public LauncherMouth? Mouth { get; set; }

    protected override void Awake()
    {
        _trailRenderer = trail?.GetComponent<TrailRenderer>();
        _lightTrailRenderer = lightTrail?.GetComponent<TrailRenderer>();
        _collider = GetComponent<Collider>();
        var children = GameObject.Children;
        for (var i = 0; i < children.Count; i++)
            if (children[i].Name == BallLooks.TurretTargetName) _turretTarget = children[i].GetComponent<SphereCollider>();
    }

    protected override void OnEnable()
    {
        gameEventsManager = GameEventsManager.Instance;
        ballSpawnManager = BallSpawnManager.Instance;
        gameManager = EX_GameManager.Instance;
        _moneyManager = MoneyManager.Instance;
        _record = DB<GamePlayDB>.Instance;
        if (gameManager is not null)
        {
            maxX = gameManager.maxX;
            maxZ = gameManager.maxZ;
        }
    }

    protected override void Start()
    {
        _started = true;
        SetShown(lightTrail, false);
        if (_showTrailAtFrame < 0) SetShown(trail, false);
        SetShown(rocket, _rocketOpen && !IsWaiting);
        // A merge's show ball is kinematic too, but it is meant to be seen.
        if (ballRb is { IsKinematic: true } && !IsMerging) Park();
    }

    protected override void OnDisable()
    {
        // A hidden ball is in no range; the contacts that ended while it was hidden never reach it.
        planetListOnRange.Clear();
    }

    /// <summary>Gives the ball its level and its launcher's spawn point.</summary>
    public void UpdateBall(int ballLevelParam, Transform spawnPoint)
    {
        ballSpawnPoint = spawnPoint;
        BallLevel = Math.Max(1, ballLevelParam);
        BallLevelChanges.Of(World).Changed();
        var look = Look?.GetComponent<MeshRenderer>();
        if (look is not null) BallLooks.Apply(look, BallLevel);
    }

    public void StopBalls() => isStop = true;

    // ---- launching ----

    /// <summary>
    /// Takes the ball back to its spawn point wherever it is, at rest and unseen, to wait for its
    /// launch. The physics forgets its contacts, so at the throw every range it is in reports
    /// itself anew (a planet may stand over the launcher).
    /// </summary>
    public void ResetBallPosition()
    {
        var rb = BallRb;
        rb.IsKinematic = true;
        rb.Velocity = Vector3.Zero;
        Park();
        resetBallTimer = 0f;
        earnMoneyTimer = 0f;
        _showTrailAtFrame = -1;
        if (ballSpawnPoint is not null) Transform.Position = ballSpawnPoint.Position;
        _trailRenderer?.Clear();
        _lightTrailRenderer?.Clear();
    }

    public void Throw()
    {
        if (IsMerging) return;
        SetShown(Look, true);
        var rb = BallRb;
        rb.IsKinematic = false;
        if (_collider is not null) _collider.Enabled = true;
        SetShown(rocket, _rocketOpen);
        var right = ballSpawnPoint?.Right ?? Vector3.UnitX;
        rb.AddForce(-throwSpeed * right, ForceMode.VelocityChange);
        LaunchCount++;
        _thrownAt = World.Time.Time;
        // The trail waits one frame so it does not draw a streak from where the ball was.
        _showTrailAtFrame = World.Time.FrameCount + 1;
        Mouth?.Recoil();
    }

    // ---- flight ----

    protected override void FixedUpdate()
    {
        var pull = PullTowardsPlanets();
        if (_turrets.Count > 0) PlaceTurretTarget(pull);
    }

    /// <summary>The pull of every planet whose range the ball is in; returns the sum of the forces' sizes.</summary>
    private float PullTowardsPlanets()
    {
        if (isStop || IsMerging || IsWaiting) return 0f;
        if (planetListOnRange.Count == 0)
        {
            SetShown(lightTrail, false);
            return 0f;
        }
        SetShown(lightTrail, true);
        var rb = ballRb;
        if (rb is null || rb.IsKinematic) return 0f;
        var g = gameManager?.G ?? 0f;
        var position = Transform.Position;
        var mass = rb.Mass;
        var core = planetCoreRadius;
        var step = World.Time.FixedStepCount;
        var total = 0f;
        for (var i = 0; i < planetListOnRange.Count; i++)
        {
            var planetPosition = planetListOnRange[i].PullSource(step, out var planetMass);
            var force = BallRules.Pull(g, mass, planetMass, position, planetPosition, core);
            total += force.Length();
            rb.AddForce(force, ForceMode.Force);
        }
        return total;
    }

    protected override void Update()
    {
        if (isStop) return;
        // Most of a big roster waits at its launcher: nothing below can apply to such a ball
        // (no rocket shown, inside the bounds, never timing out), so it costs one test a frame.
        if (IsWaiting)
        {
            resetBallTimer = 0f;
            return;
        }
        if (_showTrailAtFrame >= 0 && World.Time.FrameCount >= _showTrailAtFrame)
        {
            _showTrailAtFrame = -1;
            SetShown(trail, true);
        }
        FaceRocket();
        if (IsMerging) return;

        var p = Transform.Position;
        if (p.X >= maxX || p.X <= -maxX || p.Z >= maxZ || p.Z <= -maxZ)
        {
            World.Log.Debug("burda");
            DeactivateTrails();
            DestroyAndRestartBall(false, false);
            return;
        }

        if (planetListOnRange.Count == 0) ResetBallTimer();
        else if (ballRb is not null && !ballRb.IsKinematic)
        {
            EarnMoneyOnBall(planetListOnRange[0]);
            resetBallTimer = 0f;
        }
        // A ball waiting at its launcher is not in flight: a planet dragged over the launcher
        // must not make every hidden ball there earn.
    }

    // The rocket is only a look (meshes and sparks, no collider): where no window draws, it is
    // not turned. It is turned every drawn frame, so a world that starts being drawn shows it
    // facing the flight from its first frame.
    private void FaceRocket()
    {
        if (!World.IsDrawn || rocket is null || !rocket.ActiveSelf || ballRb is null) return;
        var v = ballRb.Velocity;
        if (v.LengthSquared() < 1e-8f) return;
        rocket.Transform.LookAt(rocket.Transform.Position + v);
    }

    private void ResetBallTimer()
    {
        if (ballRb is null || ballRb.IsKinematic)
        {
            resetBallTimer = 0f;
            return;
        }
        resetBallTimer += World.Time.DeltaTime;
        if (resetBallTimer >= durationOutOfRange)
        {
            resetBallTimer = 0f;
            DestroyAndRestartBall(false, true);
            if (_trailRenderer is not null && trailColors.Count > 0) _trailRenderer.StartColor = trailColors[0];
            totalDamage = 1f;
        }
        earnMoneyTimer = 0f;
    }

    private void EarnMoneyOnBall(PlanetController planet)
    {
        if (gameManager is not null && gameManager.state == STATE.Win) return;
        earnMoneyTimer += World.Time.DeltaTime;
        if (earnMoneyTimer < (gameManager?.moneyEarnInterval ?? 0.1f)) return;
        var planetIncome = planet.IncomeValue;
        if (planetIncome > 0f)
        {
            var amount = CalculateIncomeMultiplierByLevel() * planetIncome;
            if (planet.isOnSunRange) amount *= 2f;
            // The pop-up is a look: where no window draws, its place is not worked out.
            if (moneyFxPool is not null && World.IsDrawn)
                moneyFxPool.Show(moneyFxPoint?.Position ?? Transform.Position, amount, planet.isOnSunRange);
            _moneyManager?.IncreaseMoney(amount);
        }
        earnMoneyTimer = 0f;
    }

    public float CalculateIncomeMultiplierByLevel()
    {
        var incomes = ballData?.ballIncomes;
        if (incomes is null) return 0f;
        var boosted = ballSpawnManager is not null && (ballSpawnManager.isDoubleMultiplier || ballSpawnManager.isRocketActive);
        return BallRules.IncomeMultiplier(incomes, BallLevel, _record?.totalIncome ?? 1f,
            ballData!.BallIncomeMultiplier, _record?.ballIncomeLevel ?? 1, boosted);
    }

    // ---- contacts ----

    protected override void OnTriggerEnter(Collider other)
    {
        if (IsMerging) return;
        var tag = other.GameObject.Tag;
        if (tag == portal)
        {
            var target = other.GameObject.GetComponentInParent<IPortal>()?.Target;
            if (target is not null) Teleport(target);
            resetBallTimer = 0f;
            ForgetRanges();
        }
        else if (tag == ballDestroyerTag || tag == BallTags.TurretBullet)
        {
            SetShown(trail, false);
            DestroyAndRestartBall(true, false);
        }
        else if (tag == BallTags.BlackHole)
        {
            SetShown(trail, false);
            DestroyAndRestartBall(true, false);
            other.GameObject.GetComponentInParent<IBallDamageTaker>()?.GetHit(totalDamage);
        }
        else if (tag == planetRangeTag)
        {
            var p = other.GameObject.GetComponentInParent<PlanetController>();
            if (p is null || planetListOnRange.Contains(p)) return;
            planetListOnRange.Add(p);
            if (ballSpawnManager is not null && ballSpawnManager.IsThereBlackHoleOnStage)
            {
                totalDamage += p.PlanetTypeId + 1;
                var step = BallRules.TrailColourStep(totalDamage, trailColorChangeIntervals);
                if (step >= 0 && step < trailColors.Count) SetTrailColour(trailColors[step]);
            }
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.GameObject.Tag != planetRangeTag) return;
        var p = other.GameObject.GetComponentInParent<PlanetController>();
        if (p is not null) planetListOnRange.Remove(p);
    }

    /// <summary>
    /// A waiting ball is unseen and takes no part in the physics: it is in no range until it is
    /// thrown. Before the ball has started this waits for its start (hiding parts that never
    /// started would leave them waiting for their start in every frame).
    /// </summary>
    private void Park()
    {
        planetListOnRange.Clear();
        if (!_started) return;
        SetShown(Look, false);
        SetShown(rocket, false);
        SetShown(lightTrail, false);
        if (_collider is not null) _collider.Enabled = false;
    }

    /// <summary>
    /// Empties the list of ranges and has the physics forget the ball's contacts, so every range
    /// the ball is in after a jump (its spawn point may lie in one) reports itself again.
    /// </summary>
    private void ForgetRanges()
    {
        planetListOnRange.Clear();
        if (_collider is null || !_collider.Enabled) return;
        _collider.Enabled = false;
        _collider.Enabled = true;
    }

    private void SetTrailColour(Color c)
    {
        if (_trailRenderer is not null) _trailRenderer.StartColor = c;
        if (_lightTrailRenderer is not null) _lightTrailRenderer.StartColor = c;
    }

    // ---- the turrets' target ----

    /// <summary>
    /// A turret in the field arms the ball's target (the small trigger it aims at; it has a body
    /// of its own, so it meets every range, planet, the ground and the other targets as well, and
    /// only the turret listens). The target is switched on only while a turret could reach it:
    /// before each physics step the ball switches it on when the step could carry it into an
    /// arming turret's volume, and off while it flies clear of every one or waits at its
    /// launcher, so every turret hears the same targets at the same steps. The first arming
    /// switches it on once, so the targets join the physics world in the order the turrets arm
    /// them, whatever comes near a turret first.
    /// </summary>
    public void ArmTurretTarget(ITurretVolume turret)
    {
        if (_turretTarget is null) return;
        if (!_everArmed)
        {
            _everArmed = true;
            _targetOff = false;
            SetShown(_turretTarget.GameObject, true);
        }
        if (!_turrets.Contains(turret)) _turrets.Add(turret);
    }

    /// <summary>
    /// Switches the target for the coming step. Off while the ball waits at its launcher (a
    /// ball taken back keeps it until this, its next step, so a turret choosing its shot before
    /// then still finds it), and while the body flies free and every arming turret's volume
    /// lies farther than the step can carry it: the reach is the step's move at the speed the
    /// step can reach (the velocity now, plus the pull just applied, which is the only force on
    /// a ball), doubled, with a unit to spare. On otherwise (a merge's show, a portal's pause).
    /// </summary>
    // Compiled optimised at its first call: it runs for every flying ball at every step once a
    // turret stands in the field, which first happens well into a run, when the runtime's
    // background compiler is still seconds behind with everything else the run has called by
    // then (a headless hour ran it unoptimised for more than half of its wall time).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void PlaceTurretTarget(float pull)
    {
        var target = _turretTarget;
        if (target is null) return;
        // Waiting at its launcher: at rest with its own sphere out of the physics (see Park);
        // a portal's pause is at rest too, but with the sphere in.
        var off = IsWaiting && _collider is { Enabled: false };
        var rb = ballRb;
        if (!off && rb is { IsKinematic: false } && !IsMerging)
        {
            var dt = World.Time.FixedDeltaTime;
            var speed = rb.Velocity.Length() + pull / rb.Mass * dt;
            var reach = target.Radius * MaxScale(target.Transform.LossyScale) + speed * dt * 2f + 1f;
            var position = Transform.Position;
            var step = World.Time.FixedStepCount;
            off = true;
            for (var i = _turrets.Count - 1; i >= 0; i--)
            {
                var turret = _turrets[i];
                if (!turret.IsAlive)
                {
                    _turrets.RemoveAt(i);
                    continue;
                }
                if (!turret.OutOfReach(step, position, reach)) off = false;
            }
        }
        if (_targetOff == off) return;
        _targetOff = off;
        target.GameObject.SetActive(!off);
    }

    private static float MaxScale(Vector3 s)
    {
        s = Vector3.Abs(s);
        return MathF.Max(s.X, MathF.Max(s.Y, s.Z));
    }

    // ---- losing ----

    public void DestroyAndRestartBall(bool effectExplode, bool fireworkEffect)
    {
        planetListOnRange.Clear();
        DeactivateTrails();
        SetShown(Look, false);
        if (effectExplode && ballData?.ExpFx is { } exp) effectPool?.Play(exp, Transform.Position);
        if (fireworkEffect && ballData?.FireworkFx is { } fw) effectPool?.Play(fw, Transform.Position);
        if (ballSpawnManager is not null) ballSpawnManager.ResetBall(this, 0);
        else ResetBallPosition();
    }

    /// <summary>Moves the ball to a portal's exit and sends it on along the exit's forward direction.</summary>
    public void Teleport(Transform point)
    {
        var rb = BallRb;
        SetShown(Look, false);
        rb.IsKinematic = true;
        DeactivateTrails();
        Transform.Position = point.Position;
        _trailRenderer?.Clear();
        _lightTrailRenderer?.Clear();
        var seq = World.Tweens.Sequence().SetTarget(this);
        seq.AppendInterval(0.01f);
        seq.AppendCallback(() =>
        {
            rb.IsKinematic = false;
            if (_collider is not null) _collider.Enabled = true;
            SetShown(Look, true);
            rb.AddForce(5f * point.Forward, ForceMode.VelocityChange);
        });
        seq.AppendInterval(0.2f);
        seq.AppendCallback(() => SetShown(trail, true));
    }

    // ---- looks ----

    public void ActivateLightTrail() => SetShown(lightTrail, true);

    public void ActivateDefaultTrail() => SetShown(trail, true);

    public void DeactivateTrails()
    {
        SetShown(trail, false);
        SetShown(lightTrail, false);
        _showTrailAtFrame = -1;
    }

    /// <summary>The rocket look; the whole game runs faster while any ball flies as a rocket.</summary>
    public void OpenRocket()
    {
        World.Time.TimeScale = BoostSpeed;
        _rocketOpen = true;
        SetShown(rocket, !IsWaiting);
        if (gameManager is not null) gameManager.currentTimeScale = BoostSpeed;
    }

    public void CloseRocket()
    {
        _rocketOpen = false;
        SetShown(rocket, false);
        World.Time.TimeScale = 1f;
        if (gameManager is not null) gameManager.currentTimeScale = 1f;
    }

    public const float BoostSpeed = 1.5f;

    /// <summary>Shows or hides an object, touching it only when that changes anything.</summary>
    internal static void SetShown(GameObject? go, bool shown)
    {
        if (go is not null && go.ActiveSelf != shown) go.SetActive(shown);
    }
}

/// <summary>Tags the balls' contact rules look for.</summary>
public static class BallTags
{
    public const string Ball = "Ball";
    public const string PlanetRange = "PlanetRange";
    public const string BallDestroyer = "BallDestroyer";
    public const string Portal = "Portal";
    public const string TurretBullet = "TurretBullet";
    public const string BlackHole = "BlackHole";
    public const string TurretTarget = "BallTurretTrigger";
}

/// <summary>What a ball needs of a portal: where it comes out.</summary>
public interface IPortal
{
    Transform? Target { get; }
}

/// <summary>What a ball needs of a turret that aims at it: whether a point lies clear of its volume.</summary>
public interface ITurretVolume
{
    bool IsAlive { get; }

    /// <summary>
    /// Whether a sphere of radius <paramref name="reach"/> at <paramref name="position"/> lies
    /// clear of the volume as it stands in physics step <paramref name="step"/> (a turret may
    /// keep its volume's centre and radius for the step it was asked in).
    /// </summary>
    bool OutOfReach(long step, Vector3 position, float reach);
}

/// <summary>What a ball needs of the black hole: somewhere to deal its gathered damage.</summary>
public interface IBallDamageTaker
{
    void GetHit(float damage);
}
