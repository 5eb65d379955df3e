using System.Numerics;
using OrbitMerge.Engine.Scene;
using OrbitMerge.Game.Core;
using OrbitMerge.Game.Purchases;
using OrbitMerge.Game.Tutorial;

namespace OrbitMerge.Game.Planets;

/// <summary>
/// Sits at the spawn point and hides the new-planet buy button while a planet occupies the
/// spot, so a bought planet never lands on top of another; the button comes back once the
/// spot is free. The first check sets the button whichever way the field stands (a saved
/// planet on the spot hides it from the first frame); after that only changes of the state
/// touch the button, so its own show and hide are left alone in between. The button the
/// tutorial points at stays shown: it is the one thing the player can press then.
/// </summary>
public sealed class NewPlanetButtonEnableCheck : Component
{
    public IncrementalButtonController? newPlanetButton;

    /// <summary>The button was last shown by this check.</summary>
    public bool isBtnEnable;

    /// <summary>How far around the spawn point (on the ground) a planet's body counts as on it.</summary>
    public float radius = 1.0f;

    private bool _checked;

    protected override void Update()
    {
        if (newPlanetButton is null || !newPlanetButton.IsAlive) return;
        var hide = IsOccupied() && !(TutorialManager.Instance?.IsPointingAt(newPlanetButton) ?? false);
        if (_checked && hide != isBtnEnable) return;
        var first = !_checked;
        _checked = true;
        isBtnEnable = !hide;
        if (isBtnEnable) newPlanetButton.VisibleButton();
        else newPlanetButton.InvisibleButton();
        // The first check lands at once, so a hidden button is never seen at start.
        if (first) World.Tweens.Kill(newPlanetButton.GameObject, complete: true);
    }

    public bool IsOccupied()
    {
        if (EX_GameManager.Instance is not { } game) return false;
        var at = new Vector2(Transform.Position.X, Transform.Position.Z);
        var reach = radius + FieldTuning.ContactRadius;
        var reachSquared = reach * reach;
        // A planet left on the spot usually stays there for many frames: it is asked first,
        // and the field is walked only when it has gone.
        if (_lastOn is { } last && On(last, at, reachSquared) && InField(game.PlanetControllers, last)) return true;
        _lastOn = null;
        foreach (var planet in game.PlanetControllers)
        {
            if (!On(planet, at, reachSquared)) continue;
            _lastOn = planet;
            return true;
        }
        return false;
    }

    private PlanetController? _lastOn;

    private static bool InField(List<PlanetController> planets, PlanetController planet)
    {
        foreach (var p in planets)
            if (ReferenceEquals(p, planet)) return true;
        return false;
    }

    private static bool On(PlanetController planet, Vector2 at, float reachSquared)
    {
        if (!planet.IsAlive) return false;
        var p = planet.Transform.Position;
        return Vector2.DistanceSquared(at, new Vector2(p.X, p.Z)) < reachSquared;
    }
}
