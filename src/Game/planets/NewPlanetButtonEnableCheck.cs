using System.Numerics;
using OrbitMerge.Engine.Scene;
using OrbitMerge.Game.Core;
using OrbitMerge.Game.Purchases;

namespace OrbitMerge.Game.Planets;

/// <summary>
/// Sits at the spawn point and hides the new-planet buy button while a planet occupies the
/// spot, so a bought planet never lands on top of another; the button comes back once the
/// spot is free. Only changes of the state touch the button, so its own show and hide
/// (and the tutorial's holds) are left alone in between.
/// </summary>
public sealed class NewPlanetButtonEnableCheck : Component
{
    public IncrementalButtonController? newPlanetButton;

    /// <summary>The button was last shown by this check.</summary>
    public bool isBtnEnable;

    /// <summary>How far around the spawn point (on the ground) a planet's body counts as on it.</summary>
    public float radius = 1.0f;

    protected override void Update()
    {
        if (newPlanetButton is null || !newPlanetButton.IsAlive) return;
        if (!IsOccupied())
        {
            if (isBtnEnable) return;
            isBtnEnable = true;
            newPlanetButton.VisibleButton();
        }
        else if (isBtnEnable)
        {
            isBtnEnable = false;
            newPlanetButton.InvisibleButton();
        }
    }

    public bool IsOccupied()
    {
        if (EX_GameManager.Instance is not { } game) return false;
        var at = new Vector2(Transform.Position.X, Transform.Position.Z);
        var reach = radius + FieldTuning.ContactRadius;
        foreach (var planet in game.PlanetControllers)
        {
            if (!planet.IsAlive) continue;
            var p = planet.Transform.Position;
            if (Vector2.DistanceSquared(at, new Vector2(p.X, p.Z)) < reach * reach) return true;
        }
        return false;
    }
}
