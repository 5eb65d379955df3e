/*
 * Fills a world, entirely from code, with a small gravity scene and a screen of sample controls.
 * Configure only registers Build, which makes the camera, light, sun, planets and balls and then
 * hands over to BuildUi. The sun and planets go into one list of attractors that the balls share.
 * After that the components do the work: DemoBall reads the list on each fixed step and pushes its
 * own Rigidbody, while DemoFrameCounter rewrites its text on each Update.
 */
using System.Numerics;
using OrbitMerge.Engine;
using OrbitMerge.Engine.Hosting;
using OrbitMerge.Engine.Physics;
using OrbitMerge.Engine.Rendering;
using OrbitMerge.Engine.Scene;
using OrbitMerge.Engine.Tweens;
using OrbitMerge.Engine.UI;

namespace OrbitMerge.App.Demo;

/// <summary>
/// A small scene that exercises the engine in the window: a glowing sun, planets with their
/// range rings, balls swinging around them, a button that punches when clicked and a frame counter.
/// </summary>
public sealed class DemoGame : IGame
{
    /// <summary>
    /// BuildUi asks for pictures by name, such as "coin" and "planet_1", so they must be registered
    /// before Build runs.
    /// </summary>
    public void Configure(World world)
    {
        // The demo shows the game's own pictures.
        Game.UI.GameSprites.Register(SpriteLibrary.Of(world));
        world.Scenes.Register(0, "Demo", Build);
    }

    /// <summary>
    /// The field lies in the XZ plane and Y is height. The sun at (0, 0, 4) is the centre that the
    /// balls, sparks and label are placed around.
    /// </summary>
    public static void Build(World world)
    {
        var cam = world.CreateObject("Main Camera", new Vector3(0, 30, 0));
        cam.Tag = Camera.MainCameraTag;
        // A quarter turn about X lines the view up with the vertical axis, so the XZ plane is seen
        // face on.
        cam.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        cam.AddComponent<Camera>().Background = new Color(0.03f, 0.03f, 0.09f);

        var light = world.CreateObject("Light");
        // The right-hand turn applies first: 0.5 radians about Y, then 0.38 of a half turn, 68.4
        // degrees, about X.
        light.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI * 0.38f) * Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        light.AddComponent<LightSource>();

        var sun = world.CreateObject("Sun", new Vector3(0, 0, 4));
        sun.Transform.LocalScale = new Vector3(3.2f);
        var sunMesh = sun.AddComponent<MeshRenderer>();
        sunMesh.Color = new Color(1f, 0.75f, 0.25f);
        sunMesh.Emission = new Color(0.55f, 0.3f, 0.05f);
        sunMesh.Glow = 2.4f;
        sunMesh.GlowColor = new Color(1f, 0.6f, 0.2f, 0.8f);
        var attractors = new List<DemoAttractor> { AddAttractor(sun, 60f, 6f) };

        var planets = new (Vector3 Pos, float Size, Color Color, float Range)[]
        {
            (new Vector3(-5, 0, -5), 1.6f, new Color(0.3f, 0.6f, 1f), 3.5f),
            (new Vector3(5, 0, -4), 1.3f, new Color(0.4f, 0.9f, 0.5f), 3f),
            (new Vector3(-4, 0, 11), 1.1f, new Color(0.9f, 0.35f, 0.5f), 2.8f),
            (new Vector3(4.5f, 0, 11.5f), 1.8f, new Color(0.7f, 0.5f, 1f), 3.8f),
        };
        // Range sets both the drawn ring and the pull, so the two change together.
        foreach (var (pos, size, color, range) in planets)
        {
            var p = world.CreateObject("Planet", pos);
            p.Transform.LocalScale = new Vector3(size);
            var mesh = p.AddComponent<MeshRenderer>();
            mesh.Color = color;
            var ring = world.CreateObject("Range", p);
            // The ring is a child and inherits the planet's scale, so its size is divided out
            // again. For the first planet 3.5 * 2 / 1.6 = 4.375, which the parent's 1.6 turns back
            // into 7, twice the range.
            ring.Transform.LocalScale = new Vector3(range * 2 / size);
            var ringMesh = ring.AddComponent<MeshRenderer>();
            ringMesh.Shape = MeshShape.Ring;
            ringMesh.Unlit = true;
            ringMesh.Color = color.WithAlpha(0.7f);
            ringMesh.RingThickness = 0.05f;
            var disc = world.CreateObject("RangeFill", p);
            // Slightly below the ring, so that the two flat shapes don't share a plane.
            disc.Transform.LocalPosition = new Vector3(0, -0.02f, 0);
            disc.Transform.LocalScale = new Vector3(range * 2 / size);
            var discMesh = disc.AddComponent<MeshRenderer>();
            discMesh.Shape = MeshShape.Disc;
            discMesh.Unlit = true;
            discMesh.Color = color.WithAlpha(0.12f);
            attractors.Add(AddAttractor(p, 14f * size, range));
        }

        var rnd = world.Random;
        var ballColors = new[] { new Color(1f, 0.45f, 0.2f), new Color(0.3f, 0.9f, 1f), new Color(1f, 0.9f, 0.3f) };
        for (var i = 0; i < 12; i++)
        {
            // Half a step off the hour marks, where the planets sit: no ball starts inside one.
            var a = (i + 0.5f) * MathF.Tau / 12;
            // Twelve balls, 30 degrees apart from 15 degrees on, stand on a circle of radius 9
            // around the sun.
            var ball = world.CreateObject("Ball", new Vector3(MathF.Cos(a) * 9, 0.5f, 4 + MathF.Sin(a) * 9));
            ball.Transform.LocalScale = new Vector3(0.45f);
            var c = ballColors[i % ballColors.Length];
            var mesh = ball.AddComponent<MeshRenderer>();
            mesh.Color = c;
            mesh.Emission = c * 0.6f;
            var trail = ball.AddComponent<TrailRenderer>();
            trail.StartColor = c.WithAlpha(0.8f);
            trail.EndColor = c.WithAlpha(0f);
            trail.Width = 0.25f;
            trail.Lifetime = 0.6f;
            var body = ball.AddComponent<Rigidbody>();
            // (-sin, cos) is at right angles to the ball's direction from the sun, so it starts
            // out circling instead of falling straight in. The random part gives the balls
            // different orbits.
            body.Velocity = new Vector3(-MathF.Sin(a), 0, MathF.Cos(a)) * (2.2f + (float)rnd.NextDouble());
            ball.AddComponent<SphereCollider>().Radius = 0.5f;
            // Added after the Rigidbody, which DemoBall looks up once in Awake. The balls all hold
            // the same list, not copies, so a change to it reaches all twelve.
            ball.AddComponent<DemoBall>().Attractors = attractors;
        }

        var sparks = world.CreateObject("Sparks", new Vector3(0, 2.2f, 4));
        var burst = sparks.AddComponent<ParticleBurst>();
        burst.Color = new Color(1f, 0.8f, 0.4f);
        burst.EndColor = new Color(1f, 0.3f, 0.1f, 0f);
        burst.RepeatInterval = 1.2f;
        burst.Speed = 5f;
        burst.Flat = true;
        burst.Count = 24;
        burst.Size = 0.45f;

        var label = world.CreateObject("SunLabel", new Vector3(0, 2, 4));
        var text = label.AddComponent<Text3D>();
        text.Text = "Sun";
        text.Size = 26;
        text.Offset = new Vector3(0, 0, -2.6f);

        BuildUi(world);
    }

    private static void BuildUi(World world)
    {
        var canvas = UiBuilder.Canvas(world, "DemoCanvas");
        var root = canvas.GameObject;
        var top = UiBuilder.Image(root, "TopBar", null, new Vector2(1000, 150), new Vector2(0, -100), Anchor.Top, new Color(0.08f, 0.1f, 0.2f, 0.85f));
        top.CornerRadius = 40;
        top.OutlineColor = new Color(0.4f, 0.5f, 0.9f);
        top.OutlineWidth = 4;
        UiBuilder.Image(top.GameObject, "Coin", "coin", new Vector2(90, 90), new Vector2(80, 0), Anchor.Left);
        var frames = UiBuilder.Text(top.GameObject, "Frames", "Frame 0", 56, new Vector2(520, 100), new Vector2(410, 0), Anchor.Left, alignment: TextAlign.MiddleLeft);
        frames.GameObject.AddComponent<DemoFrameCounter>();
        var timer = UiBuilder.FilledImage(top.GameObject, "Timer", "circle", new Vector2(90, 90), FillMethod.Radial360, 0f, new Vector2(-80, 0), Anchor.Right, new Color(0.3f, 0.9f, 0.5f));
        var bar = UiBuilder.FilledImage(root, "Bar", null, new Vector2(760, 36), FillMethod.Horizontal, 0f, new Vector2(0, -210), Anchor.Top, new Color(1f, 0.75f, 0.25f));
        bar.CornerRadius = 18;
        // One tween drives both fills, so the dial and the bar stay in step.
        world.Tweens.Float(0f, 1f, 3f, v => { timer.FillAmount = v; bar.FillAmount = v; }).SetLoops(-1, LoopType.Restart).SetEase(Ease.Linear);

        var icons = new[] { "planet_1", "planet_2", "planet_3", "planet_4", "planet_5", "planet_6", "gem", "ball", "lock", "star", "rocket", "arrow_left", "arrow" };
        // Thirteen icons at a step of 80 run from -480 to 480, centred on the screen. Another icon
        // needs a new start or step to keep the row centred.
        for (var i = 0; i < icons.Length; i++)
            UiBuilder.Image(root, icons[i], icons[i], new Vector2(70, 70), new Vector2(-480 + i * 80, 330), Anchor.Bottom);

        var clicks = 0;
        // Declared before it is assigned because the click handler captures the variable; it is
        // set by the time a click can arrive.
        Button? button = null;
        button = UiBuilder.Button(root, "PunchButton", "Punch me", new Vector2(420, 140), new Vector2(0, 170), Anchor.Bottom, () =>
        {
            clicks++;
            var t = button!.GameObject.Transform;
            // Finishing the running punch first brings the scale back to rest, so quick clicks
            // don't build on a half-punched size. Kill finds the tween by the target set on the
            // next line.
            world.Tweens.Kill(t, complete: true);
            world.Tweens.PunchScale(t, new Vector3(0.25f, 0.25f, 0f), 0.4f).SetTarget(t);
            var caption = button.GameObject.FindChild("Caption")?.GetComponent<Text>();
            if (caption is not null) caption.Value = $"Punched {clicks}";
        }, new Color(0.35f, 0.45f, 1f), fontSize: 52);
        if (button.GameObject.GetComponent<Image>() is { } face) face.CornerRadius = 50;
    }

    /// <summary>
    /// Returns the component so that the caller can put it in the list; an attractor outside the
    /// list pulls nothing.
    /// </summary>
    private static DemoAttractor AddAttractor(GameObject go, float strength, float range)
    {
        var a = go.AddComponent<DemoAttractor>();
        a.Strength = strength;
        a.Range = range;
        return a;
    }
}

/// <summary>
/// Holds figures only; the pull is worked out in DemoBall.FixedUpdate.
/// </summary>
public sealed class DemoAttractor : Component
{
    public float Strength { get; set; } = 10f;
    public float Range { get; set; } = 3f;
}

/// <summary>Inverse-square pull from every attractor near the ball, as forces on its rigidbody, plus a soft leash to the field.</summary>
public sealed class DemoBall : Component
{
    private Rigidbody? _body;

    public List<DemoAttractor> Attractors { get; set; } = new();

    protected override void Awake() => _body = GetComponent<Rigidbody>();

    /// <summary>
    /// Sums the pulls and the leash into one acceleration, then caps the speed.
    /// </summary>
    protected override void FixedUpdate()
    {
        if (_body is null) return;
        var p = Transform.Position;
        var acc = Vector3.Zero;
        foreach (var a in Attractors)
        {
            var d = a.Transform.Position - p;
            // Height is ignored, so the pull stays in the plane although the balls start at 0.5
            // and the planets sit at 0.
            d.Y = 0;
            var dist = d.Length();
            // The pull reaches 2.2 times the range, past the drawn ring: 13.2 for the sun's range
            // of 6. Below 0.3 it is dropped, which also keeps the division by dist away from zero.
            if (dist > a.Range * 2.2f || dist < 0.3f) continue;
            // Unit direction times strength over squared distance. The sun's 60 gives about 0.74
            // at distance 9; the floor of 1 stops the pull growing beyond 60 closer in.
            acc += d / dist * (a.Strength / MathF.Max(dist * dist, 1f));
        }
        // Taking the ball's own height leaves no vertical part. The leash acts only beyond 12
        // units and grows with distance: 3 at 20 units.
        var home = new Vector3(0, p.Y, 3) - p;
        if (home.Length() > 12f) acc += home * 0.15f;
        _body.AddForce(acc, ForceMode.Acceleration);
        var speed = _body.Velocity.Length();
        // Scales the whole vector, so direction is kept: a speed of 12 is multiplied by 0.75.
        if (speed > 9f) _body.Velocity *= 9f / speed;
    }
}

/// <summary>
/// Must sit on the object that holds the Text; without one it does nothing.
/// </summary>
public sealed class DemoFrameCounter : Component
{
    private Text? _text;

    protected override void Start() => _text = GetComponent<Text>();

    protected override void Update()
    {
        if (_text is not null) _text.Value = $"Frame {World.Time.FrameCount}";
    }
}
