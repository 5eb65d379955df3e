using System.Diagnostics;

namespace OrbitMerge.Engine.Hosting;

/// <summary>
/// The frame loop every host shares. <see cref="Run"/> opens the host's surroundings, starts
/// the game (the world becomes current, the game configures it, scene 0 loads), runs frames
/// until the world asks to quit, a <see cref="Limits"/> is reached or the host says stop, then
/// finishes and closes. One frame: the clock gives the frame's real seconds, input is polled,
/// the world steps, the host draws (if it draws), then the end-of-frame work and
/// <see cref="FrameEnded"/>. A host supplies only its clock, input polling and drawing; the
/// update, draw and whole-frame durations are kept for the run's report.
/// </summary>
public abstract class GameHost
{
    // The timestamp the last frame's time ran to (or the start of the loop; none before Start):
    // one frame's end is the next one's start, so a headless frame reads the clock twice, around
    // its step.
    private long _frameStart;

    protected GameHost(World world) => World = world;

    public World World { get; }

    /// <summary>When <see cref="Run"/> ends by itself; none set runs until quit.</summary>
    public RunLimits Limits { get; init; } = RunLimits.None;

    public int FramesRun { get; private set; }

    /// <summary>Milliseconds of each frame's world step.</summary>
    public FrameStats UpdateStats { get; } = new();

    /// <summary>Milliseconds of each frame's drawing; empty for a host that does not draw.</summary>
    public FrameStats DrawStats { get; } = new();

    /// <summary>Milliseconds from the end of one frame to the end of the next (the first: from the start of the loop).</summary>
    public FrameStats FrameTimes { get; } = new();

    /// <summary>True for a host that draws frames.</summary>
    public virtual bool Draws => false;

    /// <summary>Called after every frame has been stepped (and drawn): reports, bots, tests.</summary>
    public event Action<World>? FrameEnded;

    /// <summary>Makes the world current, lets the game register its scenes and services, and loads the first scene.</summary>
    public void Start(IGame game, int firstScene = 0)
    {
        World.MakeCurrent();
        game.Configure(World);
        World.Scenes.LoadImmediately(firstScene);
        _frameStart = Stopwatch.GetTimestamp();
    }

    /// <summary>Runs the game from start to the end of the loop (see the class summary).</summary>
    public void Run(IGame game, int firstScene = 0)
    {
        Open();
        try
        {
            Start(game, firstScene);
            while (!ShouldStop && !Limits.Reached(World, FramesRun)) RunFrame();
            Finish();
        }
        finally { Close(); }
    }

    public void RunFrame()
    {
        var delta = NextFrameSeconds();
        PollInput();

        var before = Stopwatch.GetTimestamp();
        World.Step(delta);
        var now = Stopwatch.GetTimestamp();
        UpdateStats.Add(Milliseconds(now - before));

        if (Draws)
        {
            before = now;
            Draw();
            now = Stopwatch.GetTimestamp();
            DrawStats.Add(Milliseconds(now - before));
            Present();
            now = Stopwatch.GetTimestamp();
        }

        FramesRun++;
        // A host stepped without Start has no loop start: its first frame counts no time.
        FrameTimes.Add(_frameStart == 0 ? 0 : Milliseconds(now - _frameStart));
        _frameStart = now;
        EndFrame();
        FrameEnded?.Invoke(World);
    }

    private static double Milliseconds(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    /// <summary>Real seconds the next frame covers: the host's clock.</summary>
    protected abstract double NextFrameSeconds();

    /// <summary>Reads the devices before the world takes its input snapshot.</summary>
    protected virtual void PollInput() { }

    /// <summary>Draws the frame (timed as the draw).</summary>
    protected virtual void Draw() { }

    /// <summary>Shows the drawn frame (not timed as the draw: it may wait for the display).</summary>
    protected virtual void Present() { }

    /// <summary>Host work after a frame, before <see cref="FrameEnded"/>.</summary>
    protected virtual void EndFrame() { }

    /// <summary>The host's own reason to stop (a closed window).</summary>
    protected virtual bool ShouldStop => false;

    /// <summary>Before the game starts: the window, devices and renderer.</summary>
    protected virtual void Open() { }

    /// <summary>After the last frame, while everything is still open (the exit screenshot).</summary>
    protected virtual void Finish() { }

    /// <summary>Always, after the run or a failure: closes what <see cref="Open"/> opened.</summary>
    protected virtual void Close() { }
}
