using OrbitMerge.Game.Core;
using OrbitMerge.Game.Offers;

namespace OrbitMerge.Game.Scenes;

public static partial class GameScene
{
    /// <summary>Money target of each stage; they grow stage by stage and the last repeats past the list.</summary>
    public static readonly float[] StageTargets =
    {
        400f, 1_500f, 4_000f, 10_000f, 25_000f, 60_000f, 150_000f, 400_000f, 1_000_000f, 2_500_000f,
        6_000_000f, 15_000_000f, 40_000_000f, 100_000_000f, 250_000_000f,
    };

    /// <summary>Stage markers per level.</summary>
    public const int StagesPerLevel = 3;

    /// <summary>The game, level and time managers, and the interstitial timer when the start scene did not make it.</summary>
    static partial void BuildGameFlow(GameSceneContext ctx)
    {
        var world = ctx.World;
        var flow = world.CreateObject("GameFlow");
        ctx.Name("GameFlow", flow);
        flow.AddComponent<EX_TimeManager>();
        var game = flow.AddComponent<EX_GameManager>();
        game.stageTargetMoneys.AddRange(StageTargets);
        game.stageCount = StagesPerLevel;
        for (var i = 1; i <= 28; i++) game.planetSprites.Add("planet_" + i);

        var levels = flow.AddComponent<EX_LevelManager>();
        levels.levels.AddRange(LevelContent.CreateLevels());

        // The timer normally comes from the start scene and lives for the whole run.
        if (AdTimerManager.Instance is null)
            world.CreateObject("AdTimerManager").AddComponent<AdTimerManager>();
    }
}
