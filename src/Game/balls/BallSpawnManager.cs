using System.Globalization;
using System.Numerics;
using OrbitMerge.Engine;
using OrbitMerge.Engine.Scene;
using OrbitMerge.Engine.UI;
using OrbitMerge.Game.Core;
using OrbitMerge.Game.Persistence;
using OrbitMerge.Game.Tutorial;

namespace GAME;

/// <summary>
/// The main launcher and the home of everything that acts on all balls at once: the shared
/// launch interval, the rosters, buying a ball, the ball merge and the two ball boosts.
///
/// The field's balls are the saved balls: at scene start the main roster and every pipe are
/// built from the record's list of ball levels, and every change to the rosters (a bought
/// ball, a merge) is recorded, so the field a player leaves is the field they come back to.
/// </summary>
public sealed partial class BallSpawnManager : Singleton<BallSpawnManager>
{
    public const string DoubleIncomeTweenId = "DoubleIncomeCountdown";
    public const string RocketTweenId = "RocketCountdown";

    public bool IsThereBlackHoleOnStage { get; private set; }
    public Action? onBallsMerge;
    public Action? onBallSpawned;
    public readonly List<PipeController> pipeControllers = new();
    public Action? onCheckMergeableBalls;
    public Action? onBallsUpdate;
    public readonly List<Transform> mergeBallsPoints = new();
    public Template? ballTemplate;
    public float checkInterval = 0.15f;
    public readonly List<BallController> ballControllers = new();
    public Transform? ballSpawnPoint;
    public GameObject? ballsParent;
    public readonly List<BallController> spawnQueueList = new();
    public bool isDoubleMultiplier;
    public Transform? mergeCenter;
    /// <summary>A merge show is running (a second merge bought during one keeps it set until both end).</summary>
    public bool IsMergingBalls => _mergesRunning > 0;
    public GameEventsManager? gameEventsManager;
    public float doubleMultiplierDuration;
    public float rocketDuration;
    public bool isRocketActive { get; private set; }
    public Image? fillImage;

    /// <summary>
    /// A thrown ball flies at least this long (game seconds) before a launcher takes it back for
    /// its next throw, unless it is lost first: long enough for a throw to cross the field, so a
    /// short roster's balls reach the planets. A full roster's balls have flown longer than this
    /// by their turn, and its cycle is the plain interval.
    /// </summary>
    public float minFlightSeconds = BallsTuning.MinFlightSeconds;

    private LaunchCycle _cycle = LaunchCycle.Start();
    private bool _rostersBuilt;
    private int _mergesRunning;
    private int _startCheckFrame = -1;

    public float ballQueueTimer { get => _cycle.Timer; set => _cycle.Timer = value; }

    public int currentThrowBallIndex { get => _cycle.Index; set => _cycle.Index = value; }

    public LauncherMouth? Mouth => ballSpawnPoint is { } sp && sp.GameObject.Children.Count > 0
        ? sp.GameObject.Children[0].GetComponent<LauncherMouth>()
        : null;

    private static GamePlayDB Record => DB<GamePlayDB>.Instance;

    // ---- lifecycle ----

    protected override void Awake() => BuildRosters();

    protected override void OnEnable()
    {
        gameEventsManager = GameEventsManager.Instance;
        CalculateBallSpawnDelay();
        if (ballSpawnPoint is not null)
            foreach (var ball in ballControllers) ball.UpdateBall(ball.BallLevel, ballSpawnPoint);
        _cycle.Timer = LaunchCycle.Primed;
    }

    protected override void Start() => _startCheckFrame = World.Time.FrameCount + 1;

    protected override void Update()
    {
        if (_startCheckFrame >= 0 && World.Time.FrameCount >= _startCheckFrame)
        {
            _startCheckFrame = -1;
            AfterFirstFrame();
        }
        if (_cycle.Tick(World.Time.DeltaTime, checkInterval)) ThrowNextBall();
        if (fillImage is not null) fillImage.FillAmount = _cycle.Fill(checkInterval);
    }

    private void AfterFirstFrame()
    {
        if ((TutorialManager.Instance?.Tutorial ?? 1) > 0) onCheckMergeableBalls?.Invoke();
        if (World.FindWithTag(BallTags.BlackHole) is not null)
        {
            IsThereBlackHoleOnStage = true;
            World.Log.Info("evet black hole var ");
        }
    }

    /// <summary>A black hole came into the field during the scene (an encounter): balls gather damage from now on.</summary>
    public void NoticeBlackHole() => IsThereBlackHoleOnStage = true;

    protected override void OnDestroy()
    {
        // The countdowns are not scene objects: end them with the scene, and the speed with them.
        World.Tweens.Kill(DoubleIncomeTweenId);
        World.Tweens.Kill(RocketTweenId);
        if (isRocketActive || World.Time.TimeScale != 1f) World.Time.TimeScale = 1f;
        isDoubleMultiplier = false;
        isRocketActive = false;
    }

    /// <summary>One ball per saved level in the main roster and in every pipe; a fresh record starts with one level-1 ball.</summary>
    private void BuildRosters()
    {
        if (_rostersBuilt) return;
        _rostersBuilt = true;
        // A spawner made on demand (no launcher in the scene) has nothing to build.
        if (ballTemplate is null || ballSpawnPoint is null) return;
        var record = Record;
        if (record.balLevelList.Count == 0) record.SeedFirstBall();
        foreach (var level in record.balLevelList) AddToRosters(level);
    }

    // ---- the interval and the launches ----

    public void CalculateBallSpawnDelay()
    {
        var beginning = Tuning.Float("beginningBallSpawnDelayValue");
        var percent = Tuning.Float("ballSpeedDecreaseSpawnDelayValuePerLevel");
        checkInterval = BallRules.SpawnInterval(beginning, percent, Record.ballSpeedLevel);
        World.Log.Info("Check Interval = " + checkInterval.ToString(CultureInfo.InvariantCulture));
    }

    public void ThrowNextBall()
    {
        if (!NextMayGo(ref _cycle, ballControllers, minFlightSeconds, checkInterval)) return;
        var at = _cycle.Take(ballControllers.Count);
        Launch(ballControllers[at]);
        Mouth?.Recoil();
    }

    /// <summary>
    /// Whether the roster's next ball may be thrown now; when it is still on its first flight the
    /// cycle holds, and the launch comes as soon as the ball is lost or has flown long enough.
    /// </summary>
    internal static bool NextMayGo(ref LaunchCycle cycle, IReadOnlyList<BallController> roster, float minFlightSeconds, float interval)
    {
        var at = cycle.Peek(roster.Count);
        if (at < 0) return false;
        if (roster[at].MayRelaunch(minFlightSeconds)) return true;
        cycle.Hold(interval);
        return false;
    }

    /// <summary>A launch always starts from the spawn point, whether the ball was flying, waiting or lost.</summary>
    internal static void Launch(BallController ball)
    {
        ball.ResetBallPosition();
        ball.Throw();
    }

    /// <summary>Returns a lost ball to its spawn point, where it waits for its launcher.</summary>
    public void ResetBall(BallController ball, int id) => ball.ResetBallPosition();

    internal static BallController? CreateBall(World world, Template template, Transform spawnPoint, GameObject parent, int level, LauncherMouth? mouth)
    {
        var go = world.Instantiate(template, spawnPoint.Position, Quaternion.Identity, parent);
        var ball = go.GetComponent<BallController>();
        if (ball is null)
        {
            world.Log.Error($"Ball template '{template.Name}' has no BallController; no ball added.");
            world.Destroy(go);
            return null;
        }
        ball.Mouth = mouth;
        ball.UpdateBall(level, spawnPoint);
        ball.ResetBallPosition();
        return ball;
    }

    // ---- rosters ----

    /// <summary>A ball of the level at the end of the main roster and its copy at the end of every pipe's roster.</summary>
    private BallController? AddToRosters(int level)
    {
        if (ballTemplate is null || ballSpawnPoint is null) return null;
        var ball = CreateBall(World, ballTemplate, ballSpawnPoint, ballsParent ?? GameObject, level, Mouth);
        if (ball is null) return null;
        if (isRocketActive) ball.OpenRocket();
        ballControllers.Add(ball);
        foreach (var pipe in pipeControllers) pipe.AddBall(level, isRocketActive);
        return ball;
    }

    /// <summary>The new-ball purchase: one ball of the level joins every launcher and the record.</summary>
    public void SpawnBallFromButton(int ballLevel)
    {
        var level = Math.Max(1, ballLevel);
        if (AddToRosters(level) is null) return;
        Record.AddBall(level);
        onCheckMergeableBalls?.Invoke();
    }

    public void IncreaseBallIncomeLevel()
    {
        Record.IncreaseBallIncomeLevel();
        onBallsUpdate?.Invoke();
    }
}
