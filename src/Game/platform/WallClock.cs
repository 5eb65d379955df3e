using OrbitMerge.Engine;

namespace OrbitMerge.Game.Platform;

/// <summary>
/// The current UTC date and time as the game sees it (the leaving time of the offline
/// earnings). Real time unless the host starts it at a given moment (testing the offline
/// pop-up without waiting an hour) or a test fixes it.
/// </summary>
public sealed class WallClock
{
    private Func<DateTime> _source = static () => DateTime.UtcNow;

    public DateTime UtcNow => _source();

    /// <summary>Stops the clock at <paramref name="utc"/> (tests).</summary>
    public void Fix(DateTime utc)
    {
        var at = DateTime.SpecifyKind(utc, DateTimeKind.Utc);
        _source = () => at;
    }

    /// <summary>Starts the clock at <paramref name="utc"/>; it runs on in real time from there.</summary>
    public void StartAt(DateTime utc)
    {
        var at = DateTime.SpecifyKind(utc, DateTimeKind.Utc);
        var realStart = DateTime.UtcNow;
        _source = () => at + (DateTime.UtcNow - realStart);
    }

    /// <summary>The world's clock, made on first use.</summary>
    public static WallClock Of(World world)
    {
        lock (world)
        {
            var clock = world.GetService<WallClock>();
            if (clock is null)
            {
                clock = new WallClock();
                world.SetService(clock);
            }
            return clock;
        }
    }
}
