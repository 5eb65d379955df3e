using System.Numerics;

namespace OrbitMerge.Game.Planets;

/// <summary>
/// Where a new planet may stand without lying on another. A place is free when no planet's
/// centre is within <see cref="Spacing"/> of it on the ground: the reach of the spawn point's
/// check, so a spot that check calls free is free here too. When the place a planet is meant
/// for is taken, the planet goes to the nearest free spot of a grid one unit apart, kept clear
/// of the launchers, the expansion slots and the sun: the grid over the whole field when the
/// caller can tell which spots the player sees, else its middle (the part every camera pose
/// shows, from just above the launcher row to below the sun). Only when every spot is taken
/// does it stay on the place it was meant for.
/// </summary>
public static class PlanetPlaces
{
    /// <summary>Least distance on the ground between two planets' centres: a planet's contact reach plus the spawn check's radius.</summary>
    public const float Spacing = 1.0f + FieldTuning.ContactRadius;

    /// <summary>Two planets closer than this lie on one spot: their contact volumes overlap, which a drop in play never leaves.</summary>
    public const float OnOneSpot = 2f * FieldTuning.ContactRadius;

    /// <summary>Room kept between a placed planet and a launcher, an expansion slot or the sun (whose body a planet must not touch).</summary>
    public const float KeepClearRadius = FieldTuning.SunRadius + FieldTuning.ContactRadius + 0.05f;

    /// <summary>The middle of the field: x from -4.5 to 4.5, z from -5.5 to 5.5.</summary>
    public static readonly Vector3[] Spots = BuildSpots(4.5f, 5.5f);

    /// <summary>The whole field a camera pose can show: x from -6.5 to 6.5, z from -5.5 to 12.5.</summary>
    public static readonly Vector3[] WideSpots = BuildSpots(6.5f, 12.5f);

    /// <summary>What a new planet keeps clear of wherever the scene is: the expansion slots (each opens with a planet on its own place) and the sun.</summary>
    public static IEnumerable<Vector3> FixedKeepClear => ExpansionTuning.Slots.Select(s => s.Position).Append(FieldTuning.SunPosition);

    private static Vector3[] BuildSpots(float halfWidth, float top)
    {
        var spots = new List<Vector3>();
        for (var z = -5.5f; z <= top; z += 1f)
            for (var x = -halfWidth; x <= halfWidth; x += 1f)
                spots.Add(new Vector3(x, 0f, z));
        return spots.ToArray();
    }

    /// <summary>Whether no planet of <paramref name="planets"/> stands within <paramref name="reach"/> of <paramref name="at"/> on the ground.</summary>
    public static bool IsFree(Vector3 at, IReadOnlyList<Vector3> planets, float reach = Spacing)
    {
        var r2 = reach * reach;
        foreach (var p in planets)
            if (Ground(p - at) < r2) return false;
        return true;
    }

    /// <summary>
    /// <paramref name="wanted"/> when it is free, otherwise the free spot of <paramref name="spots"/>
    /// (the middle of the field when none) nearest to it, clear of <paramref name="keepClear"/>
    /// and accepted by <paramref name="usable"/> when given; null when no spot is free.
    /// </summary>
    public static Vector3? FreePlaceNear(Vector3 wanted, IReadOnlyList<Vector3> planets, IReadOnlyList<Vector3> keepClear, Func<Vector3, bool>? usable = null, Vector3[]? spots = null)
    {
        if (IsFree(wanted, planets)) return wanted;
        Vector3? best = null;
        var bestDistance = float.MaxValue;
        var clear2 = KeepClearRadius * KeepClearRadius;
        foreach (var grid in spots ?? Spots)
        {
            var spot = grid with { Y = wanted.Y };
            // The distance first: a spot that would not beat the best so far needs no other test.
            var d = Ground(spot - wanted);
            if (d >= bestDistance || !IsFree(spot, planets)) continue;
            var kept = false;
            foreach (var k in keepClear)
                if (Ground(k - spot) < clear2) { kept = true; break; }
            if (kept || usable is not null && !usable(spot)) continue;
            bestDistance = d;
            best = spot;
        }
        return best;
    }

    private static float Ground(Vector3 v) => v.X * v.X + v.Z * v.Z;
}
