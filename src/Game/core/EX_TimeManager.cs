using OrbitMerge.Engine.Timing;

namespace OrbitMerge.Game.Core;

/// <summary>
/// Fixes the frame rate and hosts timed delays for the game flow. A wait is work of the
/// world's <see cref="Scheduler"/> owned by this scene object, so it ends with the scene: a
/// wait started before a reload never fires into the next scene.
/// </summary>
public sealed class EX_TimeManager : Singleton<EX_TimeManager>
{
    protected override void Awake()
    {
        World.Time.TargetFrameRate = 60;
    }

    /// <summary>
    /// Runs <paramref name="then"/> after <paramref name="seconds"/> of game time (or of real
    /// time); a wait below zero runs at the next pass. The handle cancels it.
    /// </summary>
    public ScheduledWork Wait(float seconds, Action then, bool realTime = false)
    {
        ArgumentNullException.ThrowIfNull(then);
        if (!float.IsFinite(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), $"A wait must be finite, but is {seconds}.");
        return World.Scheduler.After(this, Math.Max(0f, seconds), then, realTime);
    }

    /// <summary>Number of waits still running.</summary>
    public int PendingWaits => World.Scheduler.PendingFor(this);
}
