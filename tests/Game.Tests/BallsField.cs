using System.Numerics;
using GAME;
using OrbitMerge.Engine.Storage;
using OrbitMerge.Game.Core;
using OrbitMerge.Game.Persistence;
using OrbitMerge.Game.Planets;
using OrbitMerge.Game.Tests.Support;

namespace OrbitMerge.Game.Tests;

/// <summary>
/// The real game scene with a chosen set of saved balls and planets, for the ball tests:
/// seeds the record before the scene is built, then reaches the launchers, balls and planets.
/// </summary>
internal sealed class BallsField : IDisposable
{
    public BallsField(int balls = 1, (int Level, Vector3 Position)[]? planets = null, Action<GamePlayDB, ISettingsStore>? seed = null,
        string? dataPath = null, ISettingsStore? settings = null)
    {
        Game = new GameFixture(new GameFixtureOptions { DeferStart = true, DataPath = dataPath, Settings = settings });
        Game.ConfigureOnly();
        var record = Game.GamePlay;
        foreach (var (level, position) in planets ?? [])
            record.SavePlanetDataIdAndPosition(level, position);
        if (record.balLevelList.Count == 0)
            for (var i = 0; i < balls; i++) record.AddBall(1);
        seed?.Invoke(record, Game.Settings);
        Game.World.Scenes.LoadImmediately(OrbitMergeGame.GameScene);
    }

    public GameFixture Game { get; }

    public BallSpawnManager Spawner => BallSpawnManager.Instance!;

    public EX_GameManager GameManager => EX_GameManager.Instance!;

    public List<PlanetController> Planets => GameManager.PlanetControllers;

    public IReadOnlyList<BallController> Main => Spawner.ballControllers;

    public PipeController Pipe(int id) => Spawner.pipeControllers.Single(p => p.pipeId == id);

    public float Money => Game.Money.totalMoney;

    /// <summary>Stops every launcher from launching again, so a test can fly balls by hand.</summary>
    public void HoldLaunchers()
    {
        Spawner.checkInterval = 1e9f;
        Spawner.ballQueueTimer = 0f;
        foreach (var pipe in Spawner.pipeControllers) pipe.ballQueueTimer = 0f;
    }

    /// <summary>Puts a ball free at a point with a velocity (what a throw does, without the launcher).</summary>
    public BallController Fly(BallController ball, Vector3 at, Vector3 velocity = default)
    {
        ball.ResetBallPosition();
        ball.Transform.Position = at;
        ball.BallRb.IsKinematic = false;
        ball.BallRb.Velocity = velocity;
        ball.GetComponent<Engine.Physics.Collider>()!.Enabled = true;
        return ball;
    }

    /// <summary>Runs exactly one physics step (a frame of one fixed step's length).</summary>
    public void PhysicsStep() => Game.World.Step(Game.World.Time.FixedDeltaTime);

    public void Dispose() => Game.Dispose();
}
