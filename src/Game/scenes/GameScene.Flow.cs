using System.Numerics;
using OrbitMerge.Engine;
using OrbitMerge.Engine.Rendering;
using OrbitMerge.Engine.Scene;
using OrbitMerge.Game.Core;
using OrbitMerge.Game.Offers;
using OrbitMerge.Game.Planets;
using OrbitMerge.Game.UI;

namespace OrbitMerge.Game.Scenes;

public static partial class GameScene
{
    /// <summary>Money target of each stage; they grow stage by stage and the last repeats past the list.</summary>
    public static readonly float[] StageTargets = BuildStageTargets(first: 8_000f, growth: 3.5f, count: 20);

    /// <summary>
    /// Each stage asks three and a half times the money of the one before: a won stage raises the base
    /// planet level, and income per planet grows steeply with the level, so a flatter curve
    /// would let later stages pass in seconds.
    /// </summary>
    public static float[] BuildStageTargets(float first, float growth, int count)
    {
        var targets = new float[count];
        var t = first;
        for (var i = 0; i < count; i++, t *= growth) targets[i] = t;
        return targets;
    }

    /// <summary>Stage markers per level.</summary>
    public const int StagesPerLevel = 3;

    /// <summary>The game, level and time managers, and the interstitial timer when the start scene did not make it.</summary>
    private static FlowParts BuildGameFlow(World world)
    {
        GameFlowRunStats.Of(world);
        var flow = world.CreateObject("GameFlow");
        var time = flow.AddComponent<EX_TimeManager>();
        var game = flow.AddComponent<EX_GameManager>();
        game.stageTargetMoneys.AddRange(StageTargets);
        game.stageCount = StagesPerLevel;
        for (var i = 1; i <= FieldTuning.LevelCount; i++) game.planetSprites.Add(GameSprites.PlanetName(i));

        var levels = flow.AddComponent<EX_LevelManager>();
        levels.levels.AddRange(LevelContent.CreateLevels());

        // The timer normally comes from the start scene and lives for the whole run.
        if (AdTimerManager.Instance is null)
            world.CreateObject("AdTimerManager").AddComponent<AdTimerManager>();
        if (ADManager.Instance is null)
            world.CreateObject("ADManager").AddComponent<ADManager>();
        return new FlowParts(flow, game, levels, time);
    }
}

/// <summary>The game-flow object and its game, level and time managers.</summary>
public sealed record FlowParts(GameObject Root, EX_GameManager Game, EX_LevelManager Levels, EX_TimeManager Time);
