using System.Numerics;
using OrbitMerge.Engine.Scene;
using GAME;
using OrbitMerge.Game.Persistence;

namespace OrbitMerge.Game.Core;

/// <summary>Takes the gameplay record when enabled and puts the saved planets back before the first frame.</summary>
public sealed class GameDataLoadManager : Singleton<GameDataLoadManager>
{
    public GamePlayDB? gamePlayDB;

    /// <summary>The planet object copied for each saved planet; set by the field's scene step.</summary>
    public Template? planetTemplate;

    public GameEventsManager? gameEventsManager;

    public EX_GameManager? gameManager;

    public BallSpawnManager? ballSpawnManager;

    public GamePlayDB GamePlayDB => gamePlayDB ??= DB<GamePlayDB>.Instance;

    protected override void OnEnable() => LoadGameData();

    protected override void Start() => LoadPlanets();

    public void LoadGameData()
    {
        gameManager = EX_GameManager.Instance;
        gamePlayDB = DB<GamePlayDB>.Instance;
        ballSpawnManager = BallSpawnManager.Instance;
        gameEventsManager = GameEventsManager.Instance;
    }

    /// <summary>
    /// Recreates the saved planets in saved order, so the live planet list and the saved
    /// entries keep the same order. Drawing a planet rewrites its own entry, so the count is
    /// read on every pass.
    /// </summary>
    public void LoadPlanets()
    {
        var db = GamePlayDB;
        if (db.planetsPositions.Count == 0) return;
        if (planetTemplate is null)
        {
            World.Log.Warning($"{db.planetsPositions.Count} saved planets but no planet template in the scene; none recreated.");
            return;
        }
        for (var i = 0; i < db.planetsPositions.Count && i < db.planetIdList.Count; i++)
        {
            var go = World.Instantiate(planetTemplate, db.planetsPositions[i], Quaternion.Identity);
            var planet = go.GetComponent<ISavedPlanet>();
            if (planet is null)
            {
                World.Log.Error($"The planet template '{planetTemplate.Name}' has no planet component; saved planet {i} not recreated.");
                World.Destroy(go);
                continue;
            }
            planet.DrawPlanet(db.planetIdList[i], false, false);
        }
    }
}
