/*
 * Builds the launching side of the field: the main launcher, the merge points, the pipes and the
 * pools and templates they share. BuildBalls makes the pools first because the ball template takes
 * them, and then gives that one template and one parent object to both the spawner and the pipes.
 * Launcher turns a throw direction into a rotated spawn point with its mouth and barrel.
 * WireBallBoostTimers is a separate step that needs the finished panels and canvas.
 */
using System.Numerics;
using GAME;
using OrbitMerge.Engine;
using OrbitMerge.Engine.Physics;
using OrbitMerge.Engine.Rendering;
using OrbitMerge.Engine.Scene;
using OrbitMerge.Engine.UI;
using OrbitMerge.Game.Core;

namespace OrbitMerge.Game.Scenes;

public static partial class GameScene
{
    private static BallsParts BuildBalls(World world, FlowParts flow, FieldCanvasParts canvas)
    {
        var root = world.CreateObject("Balls");
        flow.Game.G = BallsTuning.G;

        var ballData = GameRegistry.Of(world).BallData;
        // The list is a copy, so changing an income at run time does not alter the tuning table.
        // It is replaced on each build, whereas the two effect templates below are made only when
        // none is set.
        ballData.ballIncomes = new List<float>(BallsTuning.BallIncomes);
        ballData.explosionEffect ??= BallLooks.ExplosionTemplate();
        ballData.fireworkEffect ??= BallLooks.FireworkTemplate();

        var effects = world.CreateObject("Effects", root).AddComponent<EffectPool>();
        var moneyTexts = world.CreateObject("MoneyTexts", root).AddComponent<MoneyEffectPool>();
        moneyTexts.moneyFxTemplate = BallLooks.MoneyTextTemplate();
        var ballsParent = world.CreateObject("Flying", root);
        var ballTemplate = BallLooks.BallTemplate(ballData, moneyTexts, effects);

        var spawner = root.AddComponent<BallSpawnManager>();
        spawner.ballTemplate = ballTemplate;
        spawner.ballsParent = ballsParent;
        spawner.ballSpawnPoint = Launcher(world, root, "MainLauncher", BallsTuning.MainLauncher, new Vector2(0f, 1f), main: true);

        var centre = world.CreateObject("MergeCenter", BallsTuning.MergeCentre, root);
        spawner.mergeCenter = centre.Transform;
        for (var i = 0; i < BallsTuning.MergePoints; i++)
        {
            // Spreads the points evenly over a full turn, beginning at (radius, 0, 0); with four
            // points the second would stand a quarter turn on, at (0, radius, 0). They are
            // children of the centre, so turning it carries them along.
            var a = MathF.Tau * i / BallsTuning.MergePoints;
            var p = world.CreateObject("MergePoint" + i, centre);
            // The merge spins about the world z axis, so its points stand in the x-y plane.
            p.Transform.LocalPosition = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f) * BallsTuning.MergeRadius;
            spawner.mergeBallsPoints.Add(p.Transform);
        }

        for (var i = 0; i < BallsTuning.Pipes.Length; i++)
        {
            var (position, direction, level) = BallsTuning.Pipes[i];
            var pipeGo = world.CreateObject("Pipe" + (i + 1), root);
            var spawnPoint = Launcher(world, pipeGo, "Pipe" + (i + 1) + "Launcher", position, direction, main: false);
            var pipe = pipeGo.AddComponent<PipeController>();
            // Ids count from 1 while the tuning table counts from 0: the first entry becomes Pipe1
            // with id 1.
            pipe.pipeId = i + 1;
            pipe.pipeActivateExpandLevel = level;
            pipe.ballSpawnPoint = spawnPoint;
            pipe.ballTemplate = ballTemplate;
            pipe.ballsParent = ballsParent;
            pipe.lockGo = BallLooks.Lock(world, spawnPoint.GameObject, level);
            spawner.pipeControllers.Add(pipe);
        }

        // Children[0] is the launcher's mouth, which holds only as long as Launcher creates the
        // mouth before the barrel.
        spawner.fillImage = BallLooks.FillBar(canvas.Canvas, spawner.ballSpawnPoint.GameObject.Children[0].Transform);

        // Read from the record: the report is written after the scene has gone, and the saved
        // ball list is the field's balls.
        world.Report.Add("balls", () => Persistence.DB<Persistence.GamePlayDB>.Of(world).balLevelList.Count);
        return new BallsParts(root, spawner);
    }

    /// <summary>The two ball boosts' countdowns, on the field canvas, shown by the main UI manager.</summary>
    private static void WireBallBoostTimers(GameSceneParts parts)
    {
        var ui = parts.Panels.Ui;
        var canvas = parts.Canvas.Canvas;
        (ui.doubleIncomeCountDownPanel, ui.doubleIncomeDurationText) = BallLooks.BoostPanel(canvas, "DoubleIncomeTimer", "coin", "x2", 0);
        (ui.rocketCountDownPanel, ui.rocketDurationText) = BallLooks.BoostPanel(canvas, "RocketTimer", "rocket", "", 1);
    }

    /// <summary>A launcher: its spawn point turned so the throw (its left) runs along <paramref name="direction"/>, and its barrel and mouth.</summary>
    private static Transform Launcher(World world, GameObject parent, string name, Vector3 position, Vector2 direction, bool main)
    {
        // The direction's y stands for world z. Turning local left, (-1, 0, 0), about the y axis
        // by angle t gives (-cos t, 0, sin t), hence the negated x. For (0, 1) the angle is 90
        // degrees and the throw runs along +z. The direction must not be zero, or normalising it
        // yields NaN and spoils the rotation.
        var d = Vector2.Normalize(direction);
        var angle = MathF.Atan2(d.Y, -d.X);
        var spawn = world.CreateObject(name, position, parent);
        spawn.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle);

        var mouth = world.CreateObject("Mouth", spawn);
        mouth.Transform.LocalPosition = new Vector3(BallsTuning.MouthRestX, 0f, 0f);
        mouth.AddComponent<LauncherMouth>();
        BallLooks.Mouth(world, mouth, main);
        BallLooks.Barrel(world, spawn, main);
        return spawn.Transform;
    }
}

/// <summary>The balls' root object and their spawner with its launchers and pipes.</summary>
public sealed record BallsParts(GameObject Root, BallSpawnManager Spawner);
