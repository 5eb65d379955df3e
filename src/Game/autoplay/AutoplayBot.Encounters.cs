using System.Numerics;
using OrbitMerge.Engine.Scene;
using OrbitMerge.Engine.UI;
using OrbitMerge.Game.Core;
using OrbitMerge.Game.Encounters;
using OrbitMerge.Game.Money;
using OrbitMerge.Game.Planets;
using OrbitMerge.Game.Upgrades;

namespace OrbitMerge.Game.Autoplay;

// Black holes: the bot leaves the third level through its next-level button as soon as the
// level's black hole is destroyed, and builds a lane of planets up to it (see the black-hole
// level's part); it sets a planet beside an encounter's black hole, so balls circling that
// planet fly into it with the damage they gathered; and it spends its gems on field
// expansions, which bring the encounters.
public sealed partial class AutoplayBot
{
    /// <summary>Distance from an encounter's black hole at which the bot sets a planet.</summary>
    public const float BesideBlackHole = 1.9f;

    /// <summary>Real seconds between two looks at the upgrade panel.</summary>
    public float expandSeconds = 20f;

    private GameObject? _helpedBlackHole;
    private float _expandWait = 5f;

    public int EncounterPlanetsMoved { get; private set; }
    public int ExpansionsBought { get; private set; }

    private IEnumerator<int>? PlayBlackHoles(EX_GameManager game)
    {
        if (EX_LevelManager.CurrentLevelNumber == EX_LevelManager.BlackHoleLevel && game.IsBlackHoleDeath
            && game.nextLevelBtn is { } hud && Visible(hud) && hud.GetComponent<Button>() is { } next && Ready(next))
            return Click(next);

        if (BuyExpansion() is { } expand) return expand;
        if (KeepBlackHoleLane(game) is { } lane) return lane;

        // The level's black hole has its lane; an encounter's gets the highest planet beside it.
        var encounter = World.FindFirst<EncounterManager>();
        var hole = encounter is { IsEncounterRunning: true, blackHoleGo: { } running } ? running : null;
        if (hole is null || hole == _helpedBlackHole) return null;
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

    /// <summary>
    /// On the black-hole level the balls' way ends at the black hole rather than the sun: planets
    /// lined up from the launcher to it give every ball its damage on the way in.
    /// </summary>
    private Vector3? BlackHoleGoal() =>
        EX_LevelManager.CurrentLevelNumber == EX_LevelManager.BlackHoleLevel ? LevelBlackHole()?.Transform.Position : null;

    private BlackHoleController? LevelBlackHole()
    {
        foreach (var hole in World.FindAll<BlackHoleController>())
            if (!hole.IsDead && !hole.IsEncounter) return hole;
        return null;
    }

    /// <summary>Opens the upgrade panel, buys a field expansion and closes the panel, when the gems allow one.</summary>
    private IEnumerator<int>? BuyExpansion()
    {
        _expandWait -= thinkSeconds;
        if (_expandWait > 0f) return null;
        _expandWait = expandSeconds;
        var upgrades = World.FindFirst<UpgradeManager>();
        if (upgrades is null || upgrades.fields.Count == 0 || upgrades.IsPanelOpen || upgrades.IsCameraMoving) return null;
        var expand = upgrades.fields[0];
        if (expand.upgradeData is not { } data || data.IsAtCap || data.CalculateCost() > (MoneyManager.Instance?.Gem ?? 0f)) return null;
        if (World.Find("UpgradeButton")?.GetComponent<Button>() is not { } open || !Visible(open.GameObject) || !Ready(open)) return null;
        ExpansionsBought++;
        return ExpandSteps(open, upgrades, expand);
    }

    private IEnumerator<int> ExpandSteps(Button open, UpgradeManager upgrades, UpgradeFieldUIController expand)
    {
        var step = Click(open);
        while (step.MoveNext()) yield return step.Current;
        yield return 20; // the panel grows in
        if (expand.buyBtn is { } buy && Visible(buy.GameObject) && Ready(buy))
        {
            step = Click(buy);
            while (step.MoveNext()) yield return step.Current;
        }
        yield return 10;
        if (World.Find("UpgradePanelClose")?.GetComponent<Button>() is { } close && Visible(close.GameObject) && Ready(close))
        {
            step = Click(close);
            while (step.MoveNext()) yield return step.Current;
        }
        yield return 40; // the camera follows the larger field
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
