using System.Numerics;
using OrbitMerge.Engine.Scene;
using OrbitMerge.Engine.UI;
using OrbitMerge.Game.Core;
using OrbitMerge.Game.Encounters;
using OrbitMerge.Game.Planets;

namespace OrbitMerge.Game.Autoplay;

// Black holes: the bot leaves the third level through its next-level button as soon as the
// level's black hole is destroyed, and during an encounter it sets a planet beside the
// encounter's black hole, so balls circling that planet fly into it.
public sealed partial class AutoplayBot
{
    /// <summary>Distance from an encounter's black hole at which the bot sets a planet.</summary>
    public const float BesideBlackHole = 1.9f;

    private GameObject? _helpedBlackHole;

    public int EncounterPlanetsMoved { get; private set; }

    private IEnumerator<int>? PlayBlackHoles(EX_GameManager game)
    {
        if (EX_LevelManager.CurrentLevelNumber == EX_LevelManager.BlackHoleLevel && game.IsBlackHoleDeath
            && game.nextLevelBtn is { } hud && Visible(hud) && hud.GetComponent<Button>() is { } next && Ready(next))
            return Click(next);

        var encounter = World.FindFirst<EncounterManager>();
        if (encounter is not { IsEncounterRunning: true, blackHoleGo: { } hole } || hole == _helpedBlackHole) return null;
        var at = hole.Transform.Position;
        foreach (var p in game.PlanetControllers)
            if (Vector3.Distance(Flat(p.Transform.Position), Flat(at)) < BesideBlackHole + 0.8f)
            {
                _helpedBlackHole = hole;
                return null;
            }
        if (BesideSpot(game, at) is not { } spot || Helper(game, at) is not { } planet) return null;
        _helpedBlackHole = hole;
        EncounterPlanetsMoved++;
        return Spread(planet, spot);
    }

    /// <summary>A spot beside the black hole, below or to a side of it, clear of the other planets.</summary>
    private static Vector3? BesideSpot(EX_GameManager game, Vector3 hole)
    {
        foreach (var direction in new[] { new Vector3(0f, 0f, -1f), new Vector3(-1f, 0f, 0f), new Vector3(1f, 0f, 0f), new Vector3(0f, 0f, 1f) })
        {
            var spot = Flat(hole) + direction * BesideBlackHole;
            if (MathF.Abs(spot.X) > FieldTuning.MaxX - 3f || MathF.Abs(spot.Z) > FieldTuning.MaxZ - 3f) continue;
            var clear = true;
            foreach (var p in game.PlanetControllers)
                if (Vector3.Distance(Flat(p.Transform.Position), spot) < PlanetClearance) { clear = false; break; }
            if (clear) return spot;
        }
        return null;
    }

    /// <summary>The highest planet that is free to move: it pulls hardest and adds most damage.</summary>
    private static PlanetController? Helper(EX_GameManager game, Vector3 hole)
    {
        PlanetController? best = null;
        foreach (var p in game.PlanetControllers)
        {
            if (!p.IsAlive || p.isMerging || !p.GameObject.ActiveInHierarchy) continue;
            if (best is null || p.PlanetTypeId > best.PlanetTypeId) best = p;
        }
        return best;
    }
}
