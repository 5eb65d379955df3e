namespace GAME;

/// <summary>
/// The timer and roster position one launcher keeps: the main launcher and every pipe run the
/// same cycle, so it lives here once.
/// </summary>
public struct LaunchCycle
{
    /// <summary>A timer this far along launches in the first frame.</summary>
    public const float Primed = 999f;

    public float Timer;
    public int Index;

    public static LaunchCycle Start() => new() { Timer = Primed };

    /// <summary>Adds the frame time; true when the interval is reached (the timer then restarts at 0, overshoot dropped).</summary>
    public bool Tick(float deltaTime, float interval)
    {
        Timer += deltaTime;
        if (Timer < interval) return false;
        Timer = 0f;
        return true;
    }

    /// <summary>Keeps the timer at the interval, so the launch comes in the first frame its ball may go.</summary>
    public void Hold(float interval) => Timer = MathF.Max(Timer, interval);

    /// <summary>The roster position the next launch takes, without advancing; -1 for an empty roster.</summary>
    public readonly int Peek(int rosterCount)
    {
        if (rosterCount <= 0) return -1;
        return Index >= rosterCount || Index < 0 ? 0 : Index;
    }

    /// <summary>How far the timer is towards the next launch, 0..1.</summary>
    public readonly float Fill(float interval) => interval > 0f ? Math.Clamp(Timer / interval, 0f, 1f) : 0f;

    /// <summary>
    /// The roster position to launch now, advancing the cycle; -1 for an empty roster. A
    /// position left past the end by a shrunken roster wraps to 0.
    /// </summary>
    public int Take(int rosterCount)
    {
        if (rosterCount <= 0)
        {
            Index = 0;
            return -1;
        }
        if (Index >= rosterCount || Index < 0) Index = 0;
        var at = Index;
        Index = at + 1 >= rosterCount ? 0 : at + 1;
        return at;
    }
}

public static class Rosters
{
    /// <summary>
    /// The roster positions of the merging balls, in the order given; -1 for a ball the roster
    /// does not hold. The pipes remove the copies at these positions.
    /// </summary>
    public static List<int> PositionsOf<T>(IReadOnlyList<T> roster, IReadOnlyList<T> merging) where T : class
    {
        var positions = new List<int>(merging.Count);
        foreach (var ball in merging)
        {
            var at = -1;
            for (var i = 0; i < roster.Count; i++)
                if (ReferenceEquals(roster[i], ball)) { at = i; break; }
            positions.Add(at);
        }
        return positions;
    }

    /// <summary>
    /// Takes the entries at the given positions out of the roster, all positions read before any
    /// removal so one removal does not shift the next. Positions outside the roster (or repeated)
    /// take nothing. Returns what was removed, in position order of the request.
    /// </summary>
    public static List<T> RemoveAt<T>(List<T> roster, IReadOnlyList<int> positions) where T : class
    {
        var taken = new List<T>(positions.Count);
        foreach (var p in positions)
        {
            if (p < 0 || p >= roster.Count) continue;
            var ball = roster[p];
            if (!taken.Contains(ball)) taken.Add(ball);
        }
        foreach (var ball in taken) roster.Remove(ball);
        return taken;
    }
}
