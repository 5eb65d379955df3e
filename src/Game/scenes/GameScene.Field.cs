using System.Numerics;
using OrbitMerge.Engine;
using OrbitMerge.Engine.Physics;
using OrbitMerge.Engine.Rendering;
using OrbitMerge.Engine.Scene;
using OrbitMerge.Game.Core;
using OrbitMerge.Game.Input;
using OrbitMerge.Game.Money;
using OrbitMerge.Game.Persistence;
using OrbitMerge.Game.Planets;
using OrbitMerge.Game.Tutorial;

namespace OrbitMerge.Game.Scenes;

/// <summary>
/// The field of the game scene: camera, space background, ground, sun, spawn point, the
/// planet template with its 28 level looks, the planet and input managers and the tutorial
/// (the main canvas with the counters is in GameScene.FieldCanvas.cs). The values come from
/// <see cref="FieldTuning"/>.
/// </summary>
public static partial class GameScene
{
    // The field's physics layers, as the scene's areas name them.
    public const string GroundLayer = FieldLayers.Ground;
    public const string PlanetLayer = FieldLayers.Planet;
    public const string RangeLayer = FieldLayers.Range;

    private static FieldParts BuildField(World world)
    {
        if (world.FindFirst<MoneyManager>() is null) world.CreateObject("MoneyManager").AddComponent<MoneyManager>();
        var camera = BuildCamera(world);
        BuildBackground(world);
        var field = world.CreateObject("Field");
        BuildGround(world, field);
        var sun = BuildSun(world, field);

        var spawn = world.CreateObject("SpawnPoint", FieldTuning.SpawnPoint, field);
        var marker = BuildSpawnMarker(world, spawn);

        var planets = world.CreateObject("Planets", field);
        var levels = PlanetLooks.BuildLevels(world);
        GameRegistry.Of(world).PlanetsList = levels;
        var planetTemplate = PlanetLooks.PlanetTemplate(levels);

        var manager = world.CreateObject("PlanetManager").AddComponent<PlanetManager>();
        manager.planetsParent = planets;
        manager.planetTemplate = planetTemplate;
        manager.spawnPoint = spawn;
        manager.spawnPointVisual = marker;
        // Hidden on an empty field until the first planet is bought; a field with saved planets shows it.
        marker.SetActive(DB<GamePlayDB>.Instance.planetIdList.Count > 0);

        if (world.FindFirst<GameDataLoadManager>() is { } loader) loader.planetTemplate = planetTemplate;
        else world.CreateObject("GameDataLoadManager").AddComponent<GameDataLoadManager>().planetTemplate = planetTemplate;

        var probe = world.CreateObject("DropZoneProbe", PlanetUITriggerHolder.ParkedPosition);
        probe.AddComponent<PlanetUITriggerHolder>();
        probe.AddComponent<Rigidbody2D>();
        probe.AddComponent<CircleCollider2D>().Radius = 10f;
        // The collider needs to be a trigger to meet drop zones that are not triggers themselves.
        probe.GetComponent<CircleCollider2D>()!.IsTrigger = true;

        var input = world.CreateObject("InputController").AddComponent<InputController>();
        input.draggableLayer = LayerMask.GetMask(FieldLayers.Planet);
        input.groundLayer = LayerMask.GetMask(FieldLayers.Ground);

        var tutorial = world.CreateObject("TutorialManager").AddComponent<TutorialManager>();
        RegisterFieldReport(world);
        return new FieldParts(camera, field, sun, spawn, marker, planets, manager, input, tutorial);
    }

    /// <summary>The tutorial points at the buy buttons and draws on the field canvas.</summary>
    private static void WireTutorial(GameSceneParts parts)
    {
        var buy = parts.Purchases;
        TutorialLooks.Wire(parts.World, parts.Field.Tutorial, parts.Canvas.Canvas, parts.Field.Field,
            parts.Field.SpawnPoint.Transform.Position, buy.NewPlanet, new[] { buy.NewBall, buy.BallIncome, buy.MergeBalls });
    }

    /// <summary>A new planet that cannot stand on its own place keeps clear of every launcher.</summary>
    private static void WirePlanetPlaces(GameSceneParts parts)
    {
        var spawner = parts.Balls.Spawner;
        var keepClear = parts.Field.PlanetManager.keepClear;
        if (spawner.ballSpawnPoint is { } main) keepClear.Add(main.Position);
        foreach (var pipe in spawner.pipeControllers)
            if (pipe.ballSpawnPoint is { } at) keepClear.Add(at.Position);
    }

    /// <summary>The main camera inside its rig: the field expansion moves the rig and the camera within it.</summary>
    private static GameObject BuildCamera(World world)
    {
        var rig = world.CreateObject("CameraRig", FieldTuning.ViewCentre);
        var go = world.CreateObject("Main Camera", rig);
        go.Transform.LocalPosition = FieldTuning.CameraPosition - FieldTuning.ViewCentre;
        go.Tag = Camera.MainCameraTag;
        go.Transform.Rotation = FieldTuning.CameraRotation;
        var camera = go.AddComponent<Camera>();
        camera.FieldOfView = FieldTuning.CameraFieldOfView;
        camera.Background = new Color(0.02f, 0.02f, 0.07f);
        camera.FarClip = 300f;

        var light = world.CreateObject("Key Light");
        light.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.5f, 1.0f, 0f);
        light.AddComponent<LightSource>().Intensity = 1.1f;
        return go;
    }

    /// <summary>
    /// Far, faint stars under the field; a fixed seed keeps the sky the same every run. Nothing
    /// changes the sky once it is built, so a reload of the scene (a won stage) keeps the one it
    /// has instead of building 160 stars again.
    /// </summary>
    private static void BuildBackground(World world)
    {
        if (world.KeptFromLastLoad(SkyName) is not null) return;
        var sky = world.CreateObject(SkyName);
        world.KeepForReloads(sky);
        var rnd = new Random(7);
        for (var i = 0; i < 160; i++)
        {
            var star = world.CreateObject("Star", new Vector3(
                (float)(rnd.NextDouble() * 2 - 1) * 34f,
                -10f - (float)rnd.NextDouble() * 6f,
                (float)(rnd.NextDouble() * 2 - 1) * 30f + 8f), sky);
            var size = 0.06f + (float)rnd.NextDouble() * 0.12f;
            star.Transform.LocalScale = new Vector3(size);
            var r = star.AddComponent<MeshRenderer>();
            r.Unlit = true;
            r.Backdrop = true;
            var tint = (float)rnd.NextDouble();
            r.Color = Color.Lerp(new Color(0.75f, 0.82f, 1f), new Color(1f, 0.92f, 0.8f), tint);
            r.Alpha = 0.35f + 0.5f * (float)rnd.NextDouble();
            if (i % 9 == 0) { r.Glow = 2.5f; r.GlowColor = r.Color.WithAlpha(0.25f); }
        }
    }

    /// <summary>The root of the star sky.</summary>
    public const string SkyName = "Stars";

    private static void BuildGround(World world, GameObject field)
    {
        var ground = world.CreateObject("Ground", new Vector3(0f, -0.5f, 0f), field);
        ground.Layer = LayerMask.NameToLayer(FieldLayers.Ground);
        ground.Tag = "Ground";
        ground.AddComponent<BoxCollider>().Size = new Vector3(FieldTuning.MaxX * 2f, 1f, FieldTuning.MaxZ * 2f);
    }

    private static GameObject BuildSun(World world, GameObject field)
    {
        var sun = world.CreateObject("Sun", FieldTuning.SunPosition, field);
        sun.Tag = PlanetController.SunTag;
        var body = world.CreateObject("SunBody", sun);
        body.Transform.LocalScale = new Vector3(FieldTuning.SunDiameter);
        var r = body.AddComponent<MeshRenderer>();
        r.Color = new Color(1f, 0.72f, 0.25f);
        r.Emission = new Color(1f, 0.55f, 0.15f);
        r.Glow = 2.2f;
        r.GlowColor = new Color(1f, 0.6f, 0.2f, 0.55f);
        var sunCollider = sun.AddComponent<SphereCollider>();
        sunCollider.Radius = FieldTuning.SunRadius;
        sunCollider.IsTrigger = true;

        var flare = body.AddComponent<ParticleBurst>();
        flare.Count = 3;
        flare.RepeatInterval = 0.35f;
        flare.Flat = true;
        flare.Speed = 0.9f;
        flare.Lifetime = 1.4f;
        flare.Size = 0.35f;
        flare.Color = new Color(1f, 0.7f, 0.3f, 0.7f);
        flare.EndColor = new Color(1f, 0.4f, 0.1f, 0f);

        var range = world.CreateObject("SunRange", sun);
        range.Tag = PlanetController.SunRangeTag;
        var rangeCollider = range.AddComponent<SphereCollider>();
        rangeCollider.Radius = FieldTuning.SunRangeRadius;
        rangeCollider.IsTrigger = true;
        var ring = world.CreateObject("SunRangeRing", range);
        ring.Transform.LocalScale = new Vector3(FieldTuning.SunRangeRadius * 2f, 1f, FieldTuning.SunRangeRadius * 2f);
        var rr = ring.AddComponent<MeshRenderer>();
        rr.Shape = MeshShape.Ring;
        rr.RingThickness = 0.05f;
        rr.Unlit = true;
        rr.Color = new Color(1f, 0.75f, 0.3f);
        rr.Alpha = 0.45f;
        rr.Ground = true;
        var disc = world.CreateObject("SunRangeGlow", range);
        disc.Transform.LocalScale = ring.Transform.LocalScale;
        var dr = disc.AddComponent<MeshRenderer>();
        dr.Shape = MeshShape.Disc;
        dr.Unlit = true;
        dr.Color = new Color(1f, 0.6f, 0.2f);
        dr.Alpha = 0.07f;
        dr.SortOrder = -1;
        dr.Ground = true;
        return sun;
    }

    private static GameObject BuildSpawnMarker(World world, GameObject spawn)
    {
        var colour = new Color(0.55f, 0.85f, 1f);
        var marker = PlanetLooks.GroundRing(world, spawn, "SpawnPointVisual", colour, 0.5f);
        var inner = world.CreateObject("SpawnPointDisc", marker);
        var d = inner.AddComponent<MeshRenderer>();
        d.Shape = MeshShape.Disc;
        d.Unlit = true;
        d.Color = colour;
        d.Alpha = 0.08f;
        return marker;
    }

    private static void RegisterFieldReport(World world)
    {
        var stats = PlanetRunStats.Of(world);
        world.Report.Add("planetsInField", () => stats.PlanetsInField(world));
        world.Report.Add("highestPlanetLevel", () => stats.HighestLevelNumber(world));
        world.Report.Add("mergesThisRun", () => stats.Merges);
    }
}

/// <summary>The field's objects and managers.</summary>
public sealed record FieldParts(
    GameObject Camera,
    GameObject Field,
    GameObject Sun,
    GameObject SpawnPoint,
    GameObject SpawnMarker,
    GameObject Planets,
    PlanetManager PlanetManager,
    InputController Input,
    TutorialManager Tutorial);
