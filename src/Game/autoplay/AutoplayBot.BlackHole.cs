using System.Numerics;
using OrbitMerge.Engine.Rendering;
using OrbitMerge.Engine.UI;
using OrbitMerge.Game.Core;
using OrbitMerge.Game.Encounters;
using OrbitMerge.Game.Planets;

namespace OrbitMerge.Game.Autoplay;

// The third level, played for its black hole. A ball deals the damage it gathered on all its
// flights, one planet level's worth for each range it enters, so the bot builds a lane: planets
// in a row on the main launcher's throw up to the black hole, and pairs beside the row where
// there is room. The row bends no ball aside (every planet on it pulls along the throw), so every
// ball the main launcher throws passes through every range of the lane and flies into the hole.
// It keeps the roster short: a launcher throws one ball per interval whatever its roster, so
// with more balls each one flies less often and its damage grows more slowly; four keep the
// launcher busy. It merges no balls there, since a merge throws away the damage of the balls it
// takes.
public sealed partial class AutoplayBot
{
    /// <summary>
    /// Room between two planets of the lane: past two planets' contact reach, so they never
    /// touch, and wide enough that planets up to level 12 stand apart on screen.
    /// </summary>
    public const float LaneSpacing = 1.8f;

    /// <summary>Distance from the main launcher to the lane's first planet (its barrel and label stay clear).</summary>
    public const float LaneStartFromLauncher = 2.4f;

    /// <summary>Distance from the black hole back to the lane's last planet, which guides the balls in.</summary>
    public const float LaneEndBeforeHole = 2f;

    /// <summary>Sideways distance of the pairs beside the lane.</summary>
    public const float LaneSideOffset = 2.2f;

    /// <summary>A planet this close to a lane spot stands on it.</summary>
    public const float OnLaneSpot = 0.5f;

    /// <summary>Levels by which a planet off a full lane must top the lane's lowest before they trade places.</summary>
    public const int LaneTradeLevels = 2;

    /// <summary>Balls per launcher the bot keeps on the black-hole level.</summary>
    public int blackHoleLevelBalls = 4;

    public int LaneMoves { get; private set; }

    private readonly List<Vector3> _lane = new();
    private readonly List<Vector3> _laneSides = new();
    private Vector3 _laneHole = new(float.NaN);
    private (PlanetController Planet, Vector3 Spot)? _laneTry;
    private readonly HashSet<PlanetController> _laneRefused = new();

    /// <summary>When false the bot plays the black-hole level as any other and leaves it through its stages (balancing runs).</summary>
    public bool playsForBlackHole = true;

    private bool OnBlackHoleLevel => playsForBlackHole && EX_LevelManager.CurrentLevelNumber == EX_LevelManager.BlackHoleLevel && LevelBlackHole() is not null;

    /// <summary>
    /// Fills the first empty spot of the lane (from the black hole back to the launcher, then
    /// the pairs beside it) with the highest planet that stands off the lane.
    /// </summary>
    private IEnumerator<int>? KeepBlackHoleLane(EX_GameManager game)
    {
        if (!OnBlackHoleLevel || LevelBlackHole() is not { } hole) return null;
        BuildLane(hole.Transform.Position);
        _laneRefused.RemoveWhere(p => !p.IsAlive);
        PlanetController? best = null;
        PlanetController? lowest = null;
        foreach (var p in game.PlanetControllers)
        {
            if (!p.IsAlive || p.isMerging || !p.canRelease || !p.GameObject.ActiveInHierarchy || _laneRefused.Contains(p)) continue;
            if (OnLane(p.Transform.Position))
            {
                if (lowest is null || p.PlanetTypeId < lowest.PlanetTypeId) lowest = p;
                continue;
            }
            if (NearEncounterHole(p.Transform.Position)) continue;
            if (best is null || p.PlanetTypeId > best.PlanetTypeId) best = p;
        }
        if (best is null) return null;
        if (EmptyLaneSpot(game) is not { } spot)
        {
            // A full lane trades its lowest planet for a clearly higher one: the low one makes
            // room, and the high one takes its spot at the next look.
            if (lowest is null || best.PlanetTypeId < lowest.PlanetTypeId + LaneTradeLevels || FreeSpot(game) is not { } away || OnLane(away)) return null;
            return LaneMove(lowest, away);
        }
        return LaneMove(best, spot);
    }

    /// <summary>
    /// Carries <paramref name="planet"/> to <paramref name="spot"/>. A move asked again right after
    /// it was made (the planet did not leave: its drop went back) is not tried again with that
    /// planet in this scene, so the bot never spends its turns on it.
    /// </summary>
    private IEnumerator<int>? LaneMove(PlanetController planet, Vector3 spot)
    {
        if (_laneTry is var (tried, at) && tried == planet && Vector3.DistanceSquared(at, spot) < 1e-4f)
        {
            _laneRefused.Add(planet);
            _laneTry = null;
            return null;
        }
        _laneTry = (planet, spot);
        LaneMoves++;
        return Spread(planet, spot);
    }

    /// <summary>The lane spots for a black hole at <paramref name="hole"/>: the row on the main throw, then the pairs beside it.</summary>
    internal static (List<Vector3> Row, List<Vector3> Sides) LaneSpots(Vector3 launcher, Vector3 hole)
    {
        var row = new List<Vector3>();
        var sides = new List<Vector3>();
        var from = Flat(launcher);
        var to = Flat(hole);
        var length = Vector3.Distance(from, to);
        if (length < LaneStartFromLauncher + LaneEndBeforeHole) return (row, sides);
        var along = (to - from) / length;
        var side = new Vector3(along.Z, 0f, -along.X);
        var first = LaneStartFromLauncher;
        var last = length - LaneEndBeforeHole;
        var count = (int)MathF.Floor((last - first) / LaneSpacing + 1e-3f) + 1;
        var step = count > 1 ? (last - first) / (count - 1) : 0f;
        for (var i = count - 1; i >= 0; i--) row.Add(from + along * (first + step * i));
        // Pairs beside the spots of the row, nearest the hole first: more ranges on the way in,
        // and each pair pulls a ball on the row equally to both sides.
        for (var i = 0; i < row.Count; i++)
        {
            sides.Add(row[i] + side * LaneSideOffset);
            sides.Add(row[i] - side * LaneSideOffset);
        }
        return (row, sides);
    }

    private void BuildLane(Vector3 hole)
    {
        if (Vector3.DistanceSquared(hole, _laneHole) < 1e-4f) return;
        _laneHole = hole;
        var (row, sides) = LaneSpots(MainThrow().At, hole);
        _lane.Clear();
        _lane.AddRange(row);
        _laneSides.Clear();
        _laneSides.AddRange(sides);
    }

    private Vector3? EmptyLaneSpot(EX_GameManager game)
    {
        var camera = Camera.MainOf(World);
        foreach (var spot in _lane)
            if (Taken(spot) is false && Reachable(spot)) return spot;
        // A pair is only worth building whole: one planet beside the row would pull the balls off it.
        for (var i = 0; i + 1 < _laneSides.Count; i += 2)
        {
            var a = _laneSides[i];
            var b = _laneSides[i + 1];
            if (!Reachable(a) || !Reachable(b)) continue;
            var ta = Taken(a);
            var tb = Taken(b);
            if (ta is null || tb is null) continue; // blocked by a planet that is not on the spot
            if (ta is false) return a;
            if (tb is false) return b;
        }
        return null;

        // True: a planet stands on the spot; false: free; null: a planet next to it is in the way.
        bool? Taken(Vector3 spot)
        {
            bool? state = false;
            foreach (var p in game.PlanetControllers)
            {
                var d = Vector3.Distance(Flat(p.Transform.Position), spot);
                if (d <= OnLaneSpot) return true;
                if (d < LaneSpacing - 0.1f) state = null;
            }
            return state;
        }

        bool Reachable(Vector3 spot)
        {
            if (MathF.Abs(spot.X) > FieldTuning.MaxX - 3f || MathF.Abs(spot.Z) > FieldTuning.MaxZ - 3f) return false;
            _pipes.Clear();
            World.FindAll(_pipes);
            foreach (var pipe in _pipes)
                if (pipe.ballSpawnPoint is { } at && Flat(at.Position - spot).LengthSquared() <= LauncherClearance * LauncherClearance) return false;
            if (camera is null) return true;
            var finger = new Vector3(spot.X, spot.Y, spot.Z - Persistence.Tuning.Float("fingerOffset"));
            return World.Ui.Raycast(Screen(camera, spot)) is null && World.Ui.Raycast(Screen(camera, finger)) is null;
        }
    }

    private bool OnLane(Vector3 position)
    {
        var at = Flat(position);
        foreach (var spot in _lane)
            if (Vector3.Distance(at, spot) <= OnLaneSpot) return true;
        foreach (var spot in _laneSides)
            if (Vector3.Distance(at, spot) <= OnLaneSpot) return true;
        return false;
    }

    private bool NearEncounterHole(Vector3 position)
    {
        if (World.FindFirst<EncounterManager>() is not { IsEncounterRunning: true, blackHoleGo: { } hole }) return false;
        return Vector3.Distance(Flat(position), Flat(hole.Transform.Position)) < BesideBlackHole + 0.8f;
    }

    /// <summary>
    /// Of a pair to merge on the black-hole level, the one carried is the one off the lane, so
    /// the merged planet stays in the lane.
    /// </summary>
    private (PlanetController A, PlanetController B) LaneFirst(PlanetController a, PlanetController b)
    {
        if (!OnBlackHoleLevel || !a.canRelease || !b.canRelease) return (a, b);
        return OnLane(a.Transform.Position) && !OnLane(b.Transform.Position) ? (b, a) : (a, b);
    }

    /// <summary>Purchases the bot leaves alone on the black-hole level: ball merges, and balls past its short roster.</summary>
    private bool SkippedOnBlackHoleLevel(Button button)
    {
        if (!OnBlackHoleLevel) return false;
        // The buy button itself is "Buy"; its group names the purchase.
        var name = button.GameObject.Parent?.Name ?? button.GameObject.Name;
        if (name.StartsWith("MergeBall", StringComparison.Ordinal)) return true;
        return name.StartsWith("NewBall", StringComparison.Ordinal)
            && (GAME.BallSpawnManager.Instance?.ballControllers.Count ?? 0) >= blackHoleLevelBalls;
    }
}
