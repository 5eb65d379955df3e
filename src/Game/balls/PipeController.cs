using System.Globalization;
using OrbitMerge.Engine.Scene;
using OrbitMerge.Game.Persistence;

namespace GAME;

/// <summary>
/// An extra launcher at the side of the field. It starts locked and unlocks for good in the
/// frame the field expansion level is exactly its activation level. Its roster mirrors the
/// main roster: one copy of every main ball at the same roster position, so a bought ball and
/// a merged ball fly from every pipe too, and a merge takes the same positions out of each.
/// </summary>
public sealed class PipeController : Component
{
    public GameObject? lockGo;
    public int pipeActivateExpandLevel = 4;
    public int pipeId = 1;
    public Transform? ballSpawnPoint;
    public readonly List<BallController> ballControllers = new();
    public readonly List<BallController> queueList = new();
    public Template? ballTemplate;
    public GameObject? ballsParent;

    private LaunchCycle _cycle = LaunchCycle.Start();
    private GamePlayDB? _record;
    private BallSpawnManager? _spawner;

    public float ballQueueTimer { get => _cycle.Timer; set => _cycle.Timer = value; }

    public int currentThrowBallIndex { get => _cycle.Index; set => _cycle.Index = value; }

    private string? _key;
    private int _keyId;
    private readonly KeptSetting _activeKept = new();

    public string PipeKey
    {
        get
        {
            // Built once: the launchers read the flag every frame.
            if (_key is null || _keyId != pipeId)
            {
                _keyId = pipeId;
                _key = "pipe" + pipeId.ToString(CultureInfo.InvariantCulture);
            }
            return _key;
        }
    }

    /// <summary>1 once the pipe is unlocked; stored at once, and nothing locks a pipe again.</summary>
    public int IsPipeActive
    {
        get => _activeKept.Int(World.Settings, PipeKey, 0);
        set
        {
            World.Settings.SetInt(PipeKey, value);
            World.Settings.Flush();
        }
    }

    public LauncherMouth? Mouth => ballSpawnPoint is { } sp && sp.GameObject.Children.Count > 0
        ? sp.GameObject.Children[0].GetComponent<LauncherMouth>()
        : null;

    protected override void Awake()
    {
        if (IsPipeActive == 1) BallController.SetShown(lockGo, false);
        foreach (var ball in ballControllers)
            if (ballSpawnPoint is not null) ball.UpdateBall(ball.BallLevel, ballSpawnPoint);
        _cycle = LaunchCycle.Start();
    }

    protected override void OnEnable() => _record = DB<GamePlayDB>.Instance;

    protected override void Update()
    {
        if (_record is not null && pipeActivateExpandLevel == _record.expandLevel && IsPipeActive != 1)
        {
            IsPipeActive = 1;
            BallController.SetShown(lockGo, false);
        }
        if (IsPipeActive <= 0) return;
        if (!_spawner.Exists()) _spawner = BallSpawnManager.Instance;
        var interval = _spawner?.checkInterval ?? 0f;
        if (_cycle.Tick(World.Time.DeltaTime, interval)) ThrowNextBall();
    }

    /// <summary>Launches the next ball of this pipe's roster (the throw animates the mouth).</summary>
    public void ThrowNextBall()
    {
        if (!_spawner.Exists()) _spawner = BallSpawnManager.Instance;
        var minFlight = _spawner?.minFlightSeconds ?? BallsTuning.MinFlightSeconds;
        if (!BallSpawnManager.NextMayGo(ref _cycle, ballControllers, minFlight, _spawner?.checkInterval ?? 0f)) return;
        var at = _cycle.Take(ballControllers.Count);
        BallSpawnManager.Launch(ballControllers[at]);
    }

    /// <summary>Adds this pipe's copy of a new main-roster ball, waiting at the pipe's spawn point.</summary>
    public BallController? AddBall(int level, bool rocketOpen)
    {
        if (ballTemplate is null || ballSpawnPoint is null) return null;
        var ball = BallSpawnManager.CreateBall(World, ballTemplate, ballSpawnPoint, ballsParent ?? GameObject, level, Mouth);
        if (ball is null) return null;
        if (rocketOpen) ball.OpenRocket();
        queueList.Add(ball);
        ballControllers.Add(ball);
        return ball;
    }

    public void OpenBallRockets()
    {
        foreach (var ball in ballControllers) ball.OpenRocket();
    }

    public void CloseBallRockets()
    {
        foreach (var ball in ballControllers) ball.CloseRocket();
    }

    /// <summary>Takes out the copies at the merged balls' roster positions and removes them from the field.</summary>
    public void MergeBalls(IReadOnlyList<int> indexes)
    {
        World.Log.Debug("MErging balls count = " + indexes.Count.ToString(CultureInfo.InvariantCulture));
        var removed = Rosters.RemoveAt(ballControllers, indexes);
        foreach (var ball in removed)
        {
            RemoveBallAtQueue(ball);
            World.Destroy(ball.GameObject);
        }
    }

    public void RemoveBallAtQueue(BallController ball) => queueList.Remove(ball);
}
