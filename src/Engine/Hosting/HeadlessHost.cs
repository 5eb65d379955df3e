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
public sealed class HeadlessHost : GameHost
{
    private double _step;

    public HeadlessHost(World world, double step = 1.0 / 60.0) : base(world)
    {
        Step = step;
    }

    /// <summary>Real seconds per frame; a step of zero or less would never move the clock.</summary>
    public double Step
    {
        get => _step;
        set
        {
            if (!(value > 0) || !double.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), $"Step must be a positive number of seconds, but is {value}.");
            _step = value;
        }
    }

    protected override double NextFrameSeconds() => Step;

    public void RunFrames(int frames)
    {
        for (var i = 0; i < frames && !World.QuitRequested; i++) RunFrame();
    }

    /// <summary>
    /// Runs until the scaled game clock has advanced by <paramref name="gameSeconds"/>: up to and
    /// including the first frame at or after that time. Under a time scale of 0 the clock stands
    /// still and the run would never end; once it has stood still for as many real seconds as
    /// were asked for (at least one frame), the run stops with a warning in the log.
    /// </summary>
    public void RunSeconds(double gameSeconds, int maxFrames = int.MaxValue)
    {
        var time = World.Time;
        var until = time.Time + gameSeconds;
        var patience = Math.Max(gameSeconds, Step);
        var lastTime = time.Time;
        var stillSince = time.UnscaledTime;
        var frames = 0;
        while (time.Time + 1e-9 < until && frames++ < maxFrames && !World.QuitRequested)
        {
            RunFrame();
            if (time.Time > lastTime)
            {
                lastTime = time.Time;
                stillSince = time.UnscaledTime;
            }
            else if (time.UnscaledTime - stillSince + 1e-9 >= patience)
            {
                World.Log.Warning($"RunSeconds stopped: the game clock stood still (time scale {time.TimeScale}) for {time.UnscaledTime - stillSince:0.###} s of real time, {until - time.Time:0.###} s of game time short.");
                return;
            }
        }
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
