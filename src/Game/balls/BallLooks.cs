using System.Numerics;
using OrbitMerge.Engine;
using OrbitMerge.Engine.Physics;
using OrbitMerge.Engine.Rendering;
using OrbitMerge.Engine.Scene;
using OrbitMerge.Engine.UI;
using OrbitMerge.Game.Core;
using OrbitMerge.Game.Planets;

namespace GAME;

/// <summary>
/// How balls, launchers and their effects look: a small glowing ball whose colour says its
/// level, a thin trail, a brighter and wider light trail while a planet pulls it, a rocket body
/// with a flame for the rocket boost, bursts for losses, the floating money text.
/// </summary>
public static class BallLooks
{
    // Level 1 is a cool white-blue; higher levels climb through clearly different hues.
    private static readonly Color[] LevelColours =
    {
        Color.FromHex("#BFEFFF"), Color.FromHex("#7CFF9E"), Color.FromHex("#FFE066"), Color.FromHex("#FF9F43"),
        Color.FromHex("#FF6B9A"), Color.FromHex("#C08BFF"), Color.FromHex("#5CE1E6"), Color.FromHex("#FF5E5E"),
        Color.FromHex("#FFFFFF"), Color.FromHex("#FFD700"),
    };

    public static readonly Color NormalTrail = Color.FromHex("#9FD8FFD0");
    public static readonly Color LightTrail = Color.FromHex("#FFFFFFE6");

    /// <summary>Trail colours as damage against the black hole grows: normal, then warmer and hotter.</summary>
    public static readonly Color[] DamageTrail =
    {
        NormalTrail, Color.FromHex("#FFE066D0"), Color.FromHex("#FF9F43D0"), Color.FromHex("#FF4D4DD8"), Color.FromHex("#D66BFFE0"),
    };

    public static Color ColourOf(int level) => LevelColours[Math.Clamp(level - 1, 0, LevelColours.Length - 1)];

    public static void Apply(MeshRenderer look, int level)
    {
        var c = ColourOf(level);
        look.Color = c;
        look.Emission = c * 0.8f;
        look.GlowColor = c.WithAlpha(0.55f);
        look.Glow = 2.4f;
        var size = 1f + 0.08f * Math.Min(level - 1, 8);
        look.Scale = new Vector3(size);
    }

    /// <summary>The ball's child that turrets aim at.</summary>
    public const string TurretTargetName = "TurretTarget";

    public static Template BallTemplate(BallData data, MoneyEffectPool moneyTexts, EffectPool effects) => new("Ball", world =>
    {
        var ball = world.CreateObject("Ball");
        ball.Tag = "Ball";
        ball.Layer = LayerMask.NameToLayer("Ball");

        var look = world.CreateObject("Look", ball);
        look.Transform.LocalScale = new Vector3(BallTuningSize);
        var mesh = look.AddComponent<MeshRenderer>();
        mesh.Shape = MeshShape.Sphere;
        Apply(mesh, 1);

        var trail = world.CreateObject("Trail", ball);
        var tr = trail.AddComponent<TrailRenderer>();
        tr.Lifetime = 0.4f;
        tr.Width = 0.3f;
        tr.StartColor = NormalTrail;
        tr.EndColor = NormalTrail.WithAlpha(0f);

        var light = world.CreateObject("LightTrail", ball);
        var lt = light.AddComponent<TrailRenderer>();
        lt.Lifetime = 0.7f;
        lt.Width = 0.5f;
        lt.StartColor = LightTrail;
        lt.EndColor = Color.FromHex("#7FD4FF00");

        // Trails and rocket start shown and the ball hides them when it starts: parts hidden
        // before they ever started would wait for their start in every frame.
        var rocket = RocketLook(world, ball);

        var fxPoint = world.CreateObject("MoneyFxPoint", ball);
        fxPoint.Transform.LocalPosition = new Vector3(0f, 0.7f, 0f);

        var rb = ball.AddComponent<Rigidbody>();
        rb.Mass = BallsTuning.BallMass;
        rb.UseGravity = false;
        rb.IsKinematic = true;
        var col = ball.AddComponent<SphereCollider>();
        col.Radius = BallsTuning.BallRadius;

        // What turrets aim at. It has a body of its own, so its contacts reach only the
        // turrets and never the ball's own range bookkeeping; it stays off until a turret in
        // the field switches it on.
        var aim = world.CreateObject(TurretTargetName, ball);
        aim.Tag = BallTags.TurretTarget;
        aim.AddComponent<Rigidbody>().IsKinematic = true;
        var aimVolume = aim.AddComponent<SphereCollider>();
        aimVolume.Radius = BallsTuning.BallRadius;
        aimVolume.IsTrigger = true;
        aim.SetActive(false);

        var c = ball.AddComponent<BallController>();
        c.ballRb = rb;
        c.trail = trail;
        c.lightTrail = light;
        c.rocket = rocket;
        c.moneyFxPoint = fxPoint.Transform;
        c.ballData = data;
        c.moneyFxPool = moneyTexts;
        c.effectPool = effects;
        c.throwSpeed = BallsTuning.ThrowSpeed;
        c.trailColorChangeIntervals.AddRange(BallsTuning.TrailThresholds);
        c.trailColors.AddRange(DamageTrail);
        return ball;
    });

    private const float BallTuningSize = 0.5f;

    private static GameObject RocketLook(World world, GameObject ball)
    {
        var rocket = world.CreateObject("Rocket", ball);
        // The rocket faces along the flight: its body runs along local z.
        var body = world.CreateObject("Body", rocket);
        body.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        var hull = body.AddComponent<MeshRenderer>();
        hull.Shape = MeshShape.Cylinder;
        hull.Color = Color.FromHex("#E8EEF5");
        hull.Scale = new Vector3(0.34f, 0.55f, 0.34f);

        var nose = world.CreateObject("Nose", rocket);
        nose.Transform.LocalPosition = new Vector3(0f, 0f, 0.42f);
        nose.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        var cone = nose.AddComponent<MeshRenderer>();
        cone.Shape = MeshShape.Cone;
        cone.Color = Color.FromHex("#FF4D4D");
        cone.Scale = new Vector3(0.34f, 0.3f, 0.34f);

        var flame = world.CreateObject("Flame", rocket);
        flame.Transform.LocalPosition = new Vector3(0f, 0f, -0.4f);
        flame.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
        var fire = flame.AddComponent<MeshRenderer>();
        fire.Shape = MeshShape.Cone;
        fire.Color = Color.FromHex("#FFB347");
        fire.Emission = Color.FromHex("#FF7A00");
        fire.Glow = 2f;
        fire.GlowColor = Color.FromHex("#FF8C2A99");
        fire.Unlit = true;
        fire.Scale = new Vector3(0.26f, 0.45f, 0.26f);
        var sparks = flame.AddComponent<ParticleBurst>();
        sparks.Count = 3;
        sparks.RepeatInterval = 0.05f;
        sparks.Speed = 1.2f;
        sparks.Lifetime = 0.25f;
        sparks.Size = 0.12f;
        sparks.Color = Color.FromHex("#FFD27A");
        sparks.EndColor = Color.FromHex("#FF450000");
        return rocket;
    }

    public static Template ExplosionTemplate() => Burst("Explosion", 22, Color.FromHex("#FF8A3D"), 5.5f, 0.5f, 0.22f);

    public static Template FireworkTemplate() => Burst("Firework", 30, Color.FromHex("#FFD1F0"), 4f, 0.9f, 0.16f);

    private static Template Burst(string name, int count, Color colour, float speed, float lifetime, float size) =>
        new(name, world => MakeBurst(world, name, count, colour, speed, lifetime, size).GameObject);

    /// <summary>A flat burst of particles fading from <paramref name="colour"/> to clear.</summary>
    public static ParticleBurst MakeBurst(World world, string name, int count, Color colour, float speed, float lifetime, float size)
    {
        var burst = world.CreateObject(name).AddComponent<ParticleBurst>();
        burst.Count = count;
        burst.Color = colour;
        burst.EndColor = colour.WithAlpha(0f);
        burst.Speed = speed;
        burst.Lifetime = lifetime;
        burst.Size = size;
        burst.Flat = true;
        return burst;
    }

    public static Template MoneyTextTemplate() => new("MoneyText", world =>
    {
        var go = world.CreateObject("MoneyText");
        var text = go.AddComponent<Text3D>();
        text.Size = 20f;
        text.Color = Color.White;
        text.Outline = true;
        text.Enabled = false;
        var fx = go.AddComponent<MoneyEffect3DController>();
        fx.moneyText = text;
        fx.yellow = Color.FromHex("#FFD23F");
        go.Transform.LocalScale = Vector3.Zero;
        return go;
    });

    public static void Barrel(World world, GameObject spawn, bool main)
    {
        var barrel = world.CreateObject("Barrel", spawn);
        // The barrel runs from behind the spawn point to the mouth, along the throw (local -x).
        barrel.Transform.LocalPosition = new Vector3(-1.0f, 0f, 0f);
        barrel.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        var r = barrel.AddComponent<MeshRenderer>();
        r.Shape = MeshShape.Cylinder;
        r.Color = main ? Color.FromHex("#3A4A6B") : Color.FromHex("#33405A");
        r.Emission = Color.FromHex("#0B1630");
        var width = main ? 0.95f : 0.75f;
        r.Scale = new Vector3(width, 2.6f, width);

        var baseRing = world.CreateObject("Base", spawn);
        baseRing.Transform.LocalPosition = new Vector3(0.3f, -0.2f, 0f);
        var b = baseRing.AddComponent<MeshRenderer>();
        b.Shape = MeshShape.Disc;
        b.Color = Color.FromHex("#1D2740");
        b.Scale = new Vector3(main ? 1.9f : 1.4f, 1f, main ? 1.9f : 1.4f);
    }

    public static void Mouth(World world, GameObject mouth, bool main)
    {
        var ring = mouth.AddComponent<MeshRenderer>();
        ring.Shape = MeshShape.Cylinder;
        mouth.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        ring.Color = Color.FromHex("#6FD3FF");
        ring.Emission = Color.FromHex("#1E7FB8");
        ring.Glow = 1.3f;
        ring.GlowColor = Color.FromHex("#4FC3FF66");
        var width = main ? 1.15f : 0.9f;
        ring.Scale = new Vector3(width, 0.35f, width);
    }

    /// <summary>The padlock over a pipe's mouth until the expansion level that opens it, with the caption naming that level.</summary>
    public static GameObject Lock(World world, GameObject spawn, int expandLevel)
    {
        var lockGo = world.CreateObject("Lock", spawn);
        lockGo.Transform.LocalPosition = new Vector3(BallsMouthX, 0.6f, 0f);
        LockedLook.Padlock(world, lockGo, Vector3.Zero, 0.8f);
        // The caption stands in front of the mouth and a little nearer the bottom of the screen:
        // beside the screen's edges the pipes reach under the readouts, where a caption over
        // the lock would hide.
        var label = world.CreateObject("LockLabel", lockGo);
        var throwDirection = -spawn.Transform.Right;
        throwDirection.Y = 0f;
        if (throwDirection.LengthSquared() > 1e-6f) throwDirection = Vector3.Normalize(throwDirection);
        label.Transform.Position = lockGo.Transform.Position + throwDirection * 1.9f + new Vector3(0f, -0.3f, -0.7f);
        var text = label.AddComponent<Text3D>();
        text.Text = LockedLook.Caption(expandLevel);
        text.Size = 20f;
        text.Color = LockedLook.CaptionColour;
        return lockGo;
    }

    private const float BallsMouthX = BallsTuning.MouthRestX;

    /// <summary>
    /// A boost's countdown: a small panel at the left under the earnings, with the boost's icon
    /// and the seconds left; hidden until the boost starts. <paramref name="slot"/> stacks them.
    /// </summary>
    /// <summary>Where the column of boost timers begins, from the top of the canvas: below the objective area.</summary>
    public const float BoostColumnTop = -900f;

    public static (GameObject Panel, Text Seconds) BoostPanel(GameObject canvas, string name, string sprite, string badge, int slot)
    {
        var panel = UiBuilder.Image(canvas, name, null, new Vector2(250f, 90f), new Vector2(150f, BoostColumnTop - 105f * slot), Anchor.TopLeft,
            Color.FromHex("#101A33D9"));
        panel.CornerRadius = 45f;
        panel.RaycastTarget = false;
        var icon = UiBuilder.Image(panel.GameObject, "Icon", sprite, new Vector2(64f, 64f), new Vector2(-78f, 0f), Anchor.Center);
        icon.RaycastTarget = false;
        if (badge.Length > 0)
            UiBuilder.Text(icon.GameObject, "Badge", badge, 30f, new Vector2(60f, 40f), new Vector2(18f, -20f), Anchor.Center, Color.FromHex("#FFE066"));
        var seconds = UiBuilder.Text(panel.GameObject, "Seconds", "", 46f, new Vector2(150f, 70f), new Vector2(38f, 0f), Anchor.Center, Color.White);
        panel.GameObject.SetActive(false);
        return (panel.GameObject, seconds);
    }

    /// <summary>The bar beside the main launcher's mouth showing the way to the next launch.</summary>
    public static Image FillBar(GameObject canvas, Transform follow)
    {
        var frame = UiBuilder.Image(canvas, "LaunchBar", null, new Vector2(150f, 20f), Vector2.Zero, Anchor.BottomLeft, Color.FromHex("#0D1426CC"));
        frame.CornerRadius = 10f;
        frame.RaycastTarget = false;
        var fill = UiBuilder.FilledImage(frame.GameObject, "Fill", null, new Vector2(142f, 12f), FillMethod.Horizontal, 0f, Vector2.Zero, Anchor.Center, Color.FromHex("#6FD3FF"));
        fill.CornerRadius = 6f;
        fill.RaycastTarget = false;
        var follower = frame.GameObject.AddComponent<FollowWorldPoint>();
        follower.target = follow;
        follower.canvasOffset = new Vector2(-120f, 0f);
        return fill;
    }
}
