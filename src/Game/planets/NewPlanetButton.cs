using System.Numerics;
using OrbitMerge.Engine.Scene;
using OrbitMerge.Engine.UI;
using OrbitMerge.Game.Core;
using OrbitMerge.Game.Persistence;

namespace OrbitMerge.Game.Planets;

/// <summary>
/// The field's own new-planet button until the buy buttons replace it: it spawns a planet at
/// the base level, and waits while a planet still sits on the spawn point, so new planets never
/// pile up unseen under the button.
/// </summary>
public sealed class NewPlanetButton : Component
{
    /// <summary>A planet closer than this to the spawn point occupies it.</summary>
    public const float OccupiedRadius = 1.0f;

    public Button? button;

    protected override void OnEnable()
    {
        button ??= GetComponent<Button>();
        if (button is not null) button.Clicked += Spawn;
    }

    protected override void OnDisable()
    {
        if (button is not null) button.Clicked -= Spawn;
    }

    protected override void Update()
    {
        if (button is not null) button.Interactable = !SpawnPointOccupied();
    }

    private void Spawn()
    {
        if (!SpawnPointOccupied()) PlanetManager.Instance?.SpawnPlanetFromButton();
    }

    public bool SpawnPointOccupied()
    {
        var spawn = World.FindFirst<PlanetManager>()?.spawnPoint;
        var gm = World.FindFirst<EX_GameManager>();
        if (spawn is null || gm is null) return false;
        var at = spawn.Transform.Position;
        foreach (var planet in gm.PlanetControllers)
            if (Vector3.Distance(planet.Transform.Position, at) < OccupiedRadius) return true;
        // A bought planet is saved at the spawn point while it still slides in.
        foreach (var saved in DB<GamePlayDB>.Instance.planetsPositions)
            if (Vector3.Distance(saved, at) < OccupiedRadius) return true;
        return false;
    }
}
