namespace OrbitMerge.Engine.Hosting;

/// <summary>A game as the hosts see it: it registers its scenes and services on a fresh world.</summary>
public interface IGame
{
    /// <summary>Registers scenes and services. The host then loads scene 0.</summary>
    void Configure(World world);
}

/// <summary>
/// The same frame loop as the window, with no drawing: time advances by a fixed step per
/// frame rather than by the wall clock, as fast as the machine allows.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(World world, double step = 1.0 / 60.0)
    {
        if (!(step > 0) || !double.IsFinite(step)) throw new ArgumentOutOfRangeException(nameof(step), $"Step must be a positive number of seconds, but is {step}.");
        World = world;
        Step = step;
    }

    public World World { get; }

    public double Step { get; set; }

    /// <summary>Called after every frame (reports, bots, tests).</summary>
    public event Action<World>? FrameEnded;

    public void Start(IGame game, int firstScene = 0)
    {
        World.MakeCurrent();
        game.Configure(World);
        World.Scenes.LoadImmediately(firstScene);
    }

    public void RunFrame()
    {
        World.Step(Step);
        FrameEnded?.Invoke(World);
    }

    public void RunFrames(int frames)
    {
        for (var i = 0; i < frames && !World.QuitRequested; i++) RunFrame();
    }

    /// <summary>Runs until the scaled game clock has advanced by <paramref name="gameSeconds"/>.</summary>
    public void RunSeconds(double gameSeconds, int maxFrames = int.MaxValue)
    {
        var until = World.Time.Time + gameSeconds;
        var frames = 0;
        while (World.Time.Time + 1e-9 < until && frames++ < maxFrames && !World.QuitRequested) RunFrame();
    }

    /// <summary>Runs until the condition holds; false when it still does not after <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 100_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            RunFrame();
        }
        return condition();
    }
}
