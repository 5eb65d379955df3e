/*
 * Builds the encounters' objects in code, with no asset files for shape or colour. The Build
 * methods assemble an object in a given world and return its controller, while the Template
 * methods wrap such a recipe in a function that needs a world, so nothing exists until the
 * template is instantiated. Each recipe follows one pattern: a root carries the trigger volume or
 * the behaviour, children carry the moving or tilted visuals, and the controller is wired to them
 * last. The controllers' game rules live in their own classes; only sizes, colours, tags and
 * tuning values are set here. Two small components serve the recipes: Swirl spins rings, and
 * TimedRemoval clears away bursts.
 */
using System.Numerics;
using GAME;
using OrbitMerge.Engine;
using OrbitMerge.Engine.Physics;
using OrbitMerge.Engine.Rendering;
using OrbitMerge.Engine.Scene;
using OrbitMerge.Engine.UI;

namespace OrbitMerge.Game.Encounters;

/// <summary>
/// How the things of the encounters look: the black hole with its swirl and health display,
/// the floating damage text, the bursts, the turret and its bullets, traps, portals and the
/// space ship. Sizes are world units at scale 1 unless said.
/// </summary>
public static class EncounterLooks
{
    /// <summary>Radius of the volume that a ball must fly into to hit the black hole.</summary>
    public const float BlackHoleHitRadius = 0.85f;

    /// <summary>
    /// Shared by the halo, the core's glow, the health bar's outline and the burst, so a change
    /// here recolours them together.
    /// </summary>
    public static readonly Color Violet = Color.FromHex("#B46CFF");
    public static readonly Color HotPink = Color.FromHex("#FF7AD9");
    /// <summary>
    /// Not only for damage: the turret's range ring and muzzle, its bolts with their trails, and
    /// the space ship's nose use it too.
    /// </summary>
    public static readonly Color DamageRed = Color.FromHex("#FF5A6E");
    public static readonly Color HealthGreen = Color.FromHex("#63E07A");

    /// <summary>A black hole: a dark core in a glow, two accretion rings turning at different speeds, a faint halo.</summary>
    public static Template BlackHoleTemplate(string name = "BlackHole") => new(name, world =>
    {
        var hole = world.CreateObject(name);
        // The returned controller is dropped here because EncounterManager looks it up again on
        // the instance with GetComponent, so it must stay on this object or on a child of it.
        BuildBlackHole(world, hole);
        return hole;
    });

    /// <summary>Dresses <paramref name="hole"/> as a black hole and gives it its controller.</summary>
    public static BlackHoleController BuildBlackHole(World world, GameObject hole)
    {
        hole.Tag = BallTags.BlackHole;
        var hit = hole.AddComponent<SphereCollider>();
        hit.Radius = BlackHoleHitRadius;
        // As a trigger the volume reports a ball without pushing it away, so a ball can fly into
        // the hole instead of bouncing off.
        hit.IsTrigger = true;

        var halo = world.CreateObject("Halo", hole).AddComponent<MeshRenderer>();
        halo.Shape = MeshShape.Disc;
        halo.Color = Violet.WithAlpha(0.18f);
        halo.Scale = new Vector3(4.2f, 1f, 4.2f);
        halo.Unlit = true;
        halo.SortOrder = -5;

        // The disk is an object of its own so that it can tilt and spin without turning the hole.
        // The tilt of 0.35 radians is about 20 degrees about X; Swirl then turns the ring within
        // that tilted plane, once round in 360 / 50 = 7.2 seconds.
        var outer = world.CreateObject("OuterDisk", hole);
        outer.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.35f);
        var outerRing = outer.AddComponent<MeshRenderer>();
        outerRing.Shape = MeshShape.Ring;
        outerRing.Color = HotPink;
        outerRing.Emission = Violet * 0.9f;
        outerRing.RingThickness = 0.28f;
        outerRing.Scale = new Vector3(3.3f, 1f, 3.3f);
        outer.AddComponent<Swirl>().degreesPerSecond = 50f;

        // Tilted about Z instead of X, so the two rings cross at an angle. The negative speed
        // makes it turn against the outer ring, once round in about 3.3 seconds.
        var inner = world.CreateObject("InnerDisk", hole);
        inner.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.3f);
        var innerRing = inner.AddComponent<MeshRenderer>();
        innerRing.Shape = MeshShape.Ring;
        innerRing.Color = Color.FromHex("#FFD08A");
        innerRing.Emission = Color.FromHex("#FF9A4A") * 0.8f;
        innerRing.RingThickness = 0.22f;
        innerRing.Scale = new Vector3(2.2f, 1f, 2.2f);
        inner.AddComponent<Swirl>().degreesPerSecond = -110f;

        var core = hole.AddComponent<MeshRenderer>();
        core.Shape = MeshShape.Sphere;
        core.Color = new Color(0.02f, 0f, 0.05f, 1f);
        // The size belongs on the renderer, not on the transform: EncounterManager overwrites the
        // hole's LocalScale when it places it (1.2 + 0.1 per expansion level) and shrinks it to
        // 0.01 on removal. A size kept in LocalScale would be lost.
        core.Scale = new Vector3(1.5f);
        core.Glow = 1.8f;
        core.GlowColor = Violet;

        var controller = hole.AddComponent<BlackHoleController>();
        // These three are recipes only; no burst, text or display is created until one of them is
        // instantiated. The arguments are 60 particles, speed 7, a lifetime of 1.1 seconds and
        // size 0.35.
        controller.ExplosionParticle = Burst("BlackHoleBurst", 60, Violet, 7f, 1.1f, 0.35f);
        controller.hitTextTemplate = HitTextTemplate();
        controller.displayTemplate = HealthDisplayTemplate();
        return controller;
    }

    /// <summary>The black hole's health bar with the health over it and the encounter's seconds under it.</summary>
    public static Template HealthDisplayTemplate() => new("BlackHoleHealth", world =>
    {
        var go = world.CreateObject("BlackHoleHealth");
        var rect = go.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(240f, 120f);
        var display = go.AddComponent<BlackHoleDisplay>();
        // Back, fill and health text share the centre (0, 10), so move them together. The fill is
        // 10 units smaller each way, which leaves a rim of 5 all round, and each corner radius is
        // half its image's height (17 of 34, 12 of 24) to give round ends.
        var back = UiBuilder.Image(go, "Back", null, new Vector2(220f, 34f), new Vector2(0f, 10f), color: new Color(0.08f, 0.04f, 0.14f, 0.9f));
        back.CornerRadius = 17f;
        back.OutlineColor = Violet;
        back.OutlineWidth = 3f;
        back.RaycastTarget = false;
        var fill = UiBuilder.FilledImage(go, "Fill", null, new Vector2(210f, 24f), FillMethod.Horizontal, 1f, new Vector2(0f, 10f), color: HealthGreen);
        fill.CornerRadius = 12f;
        fill.RaycastTarget = false;
        var health = UiBuilder.Text(go, "Health", "", 30f, new Vector2(220f, 34f), new Vector2(0f, 10f), color: Color.White);
        health.Bold = true;
        var countDown = UiBuilder.Text(go, "CountDown", "", 34f, new Vector2(220f, 40f), new Vector2(0f, -30f), color: Color.FromHex("#FFE066"));
        countDown.Bold = true;
        // Starts hidden, so a display shows health alone until its countdown is activated. The
        // text spans -50 to -10 in height and the bar starts at -7, so the two don't overlap.
        countDown.GameObject.SetActive(false);
        display.healthImg = fill;
        display.healthText = health;
        display.countDownText = countDown;
        return go;
    });

    /// <summary>The floating "-N" of a hit; its first child carries the text.</summary>
    public static Template HitTextTemplate() => new("BlackHoleHit", world =>
    {
        var go = world.CreateObject("BlackHoleHit");
        go.AddComponent<RectTransform>().SizeDelta = new Vector2(200f, 70f);
        // Gold reads on the dark core and on the pink disk alike.
        var text = UiBuilder.Text(go, "Damage", "-1", 60f, new Vector2(200f, 70f), color: Color.FromHex("#FFE066"));
        text.Bold = true;
        return go;
    });

    /// <summary>A burst of particles that removes itself once it has faded.</summary>
    public static Template Burst(string name, int count, Color colour, float speed, float lifetime, float size) => new(name, world =>
    {
        var burst = BallLooks.MakeBurst(world, name, count, colour, speed, lifetime, size);
        // With this and the timed removal a caller only has to instantiate the template; it needs
        // no reference to play or destroy the burst.
        burst.PlayOnEnable = true;
        // The extra 0.1 seconds lets the last particles fade before the object goes: a lifetime of
        // 1.1 gives removal after 1.2 seconds.
        burst.GameObject.AddComponent<TimedRemoval>().seconds = lifetime + 0.1f;
        return burst.GameObject;
    });

    /// <summary>
    /// A turret: a base, a gun that turns to its target with the barrel's mouth at its front, and
    /// its range volume (radius <paramref name="range"/>). Shots fly as glowing bolts.
    /// </summary>
    public static TurretController BuildTurret(World world, GameObject parent, string name, Vector3 position, float range)
    {
        var root = world.CreateObject(name, position, parent);
        var volume = root.AddComponent<SphereCollider>();
        // The same range sets this volume, the drawn ring and the controller's shotRange. Change
        // them together, or the ring will no longer show where the turret reacts.
        volume.Radius = range;
        volume.IsTrigger = true;

        var plate = root.AddComponent<MeshRenderer>();
        plate.Shape = MeshShape.Cylinder;
        plate.Color = Color.FromHex("#5A6378");
        plate.Scale = new Vector3(1.3f, 0.3f, 1.3f);

        var rangeRing = world.CreateObject("RangeRing", root).AddComponent<MeshRenderer>();
        rangeRing.Shape = MeshShape.Ring;
        rangeRing.Color = DamageRed.WithAlpha(0.35f);
        rangeRing.RingThickness = 0.02f;
        rangeRing.Unlit = true;
        // Scale is a width while range is a radius, hence the doubling: a range of 4 needs a ring
        // 8 across to match the volume.
        rangeRing.Scale = new Vector3(range * 2f, 1f, range * 2f);

        // The gun is separate from the root so that aiming turns only the dome, pipe and barrel
        // and leaves the base and the range ring still.
        var gun = world.CreateObject("Gun", root);
        gun.Transform.LocalPosition = new Vector3(0f, 0.35f, 0f);
        var dome = gun.AddComponent<MeshRenderer>();
        dome.Shape = MeshShape.Sphere;
        dome.Color = Color.FromHex("#8C96B0");
        dome.Scale = new Vector3(0.8f);
        var pipe = world.CreateObject("Pipe", gun);
        pipe.Transform.LocalPosition = new Vector3(0f, 0f, 0.5f);
        // A cylinder stands along its Y axis; a quarter turn about X lays it along Z, the gun's
        // forward direction.
        pipe.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        var pipeLook = pipe.AddComponent<MeshRenderer>();
        pipeLook.Shape = MeshShape.Cylinder;
        pipeLook.Color = Color.FromHex("#3C4256");
        pipeLook.Scale = new Vector3(0.22f, 0.7f, 0.22f);
        // A child of the gun and not of the pipe, because the pipe's quarter turn would also turn
        // the barrel's position and axes. Here its offset of 0.95 along Z stays straight ahead of
        // the gun.
        var barrel = world.CreateObject("Barrel", gun);
        barrel.Transform.LocalPosition = new Vector3(0f, 0f, 0.95f);
        var light = barrel.AddComponent<MeshRenderer>();
        light.Shape = MeshShape.Sphere;
        light.Color = DamageRed;
        light.Emission = DamageRed;
        light.Scale = new Vector3(0.16f);

        var turret = root.AddComponent<TurretController>();
        turret.shotRange = range;
        turret.gun = gun.Transform;
        turret.barrel = barrel.Transform;
        turret.bulletTemplate = BulletTemplate();
        turret.fireRate = 0.9f;
        turret.bulletForce = 9f;
        turret.bulletDestroyDuration = 1.5f;
        return turret;
    }

    /// <summary>
    /// The bolt of a turret: without gravity it doesn't drop on its way, and its trigger volume
    /// reports what it meets without pushing it. The tag and the Rigidbody reference tie it to
    /// TurretBulletController.
    /// </summary>
    public static Template BulletTemplate() => new("TurretBullet", world =>
    {
        var go = world.CreateObject("TurretBullet");
        go.Tag = TurretBulletController.BulletTag;
        var rb = go.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        rb.Mass = 0.1f;
        var col = go.AddComponent<SphereCollider>();
        col.Radius = 0.2f;
        col.IsTrigger = true;
        var look = go.AddComponent<MeshRenderer>();
        look.Shape = MeshShape.Sphere;
        look.Color = DamageRed;
        look.Emission = DamageRed;
        look.Glow = 1.4f;
        look.GlowColor = DamageRed.WithAlpha(0.6f);
        look.Scale = new Vector3(0.3f);
        var trail = go.AddComponent<TrailRenderer>();
        trail.Lifetime = 0.2f;
        trail.Width = 0.18f;
        trail.StartColor = DamageRed.WithAlpha(0.8f);
        trail.EndColor = DamageRed.WithAlpha(0f);
        go.AddComponent<TurretBulletController>().rb = rb;
        return go;
    });

    /// <summary>A trap: a bar of glowing spikes that loses the balls touching it, turning and moving through <paramref name="phases"/>.</summary>
    public static Traps BuildTrap(World world, GameObject parent, string name, Vector3 position, float length, IEnumerable<Phase> phases, float startDelay)
    {
        var root = world.CreateObject(name, position, parent);
        var bar = world.CreateObject("Bar", root);
        // The tag sits on the bar because the bar holds the collider, while Traps sits on the
        // root, so that bar and caps follow the root as one piece.
        bar.Tag = BallTags.BallDestroyer;
        var box = bar.AddComponent<BoxCollider>();
        // As long as the drawn bar but thicker, 0.6 by 0.45 against 0.3 by 0.3, so a ball is
        // caught slightly before it seems to touch the bar.
        box.Size = new Vector3(length, 0.6f, 0.45f);
        box.IsTrigger = true;
        var look = bar.AddComponent<MeshRenderer>();
        look.Shape = MeshShape.Box;
        look.Color = Color.FromHex("#FF4D6D");
        look.Emission = Color.FromHex("#B0203A");
        look.Glow = 0.9f;
        look.GlowColor = Color.FromHex("#FF4D6D").WithAlpha(0.5f);
        look.Scale = new Vector3(length, 0.3f, 0.3f);
        // Runs twice, for -1 and 1: a length of 4 puts the caps at x = -2 and x = 2. The caps have
        // no collider, so they are decoration only.
        for (var end = -1; end <= 1; end += 2)
        {
            var cap = world.CreateObject("Cap", root);
            cap.Transform.LocalPosition = new Vector3(end * length / 2f, 0f, 0f);
            var capLook = cap.AddComponent<MeshRenderer>();
            capLook.Shape = MeshShape.Sphere;
            capLook.Color = Color.FromHex("#FFB3C1");
            capLook.Emission = Color.FromHex("#FF4D6D");
            capLook.Scale = new Vector3(0.55f);
        }
        var trap = root.AddComponent<Traps>();
        // The phases are copied into the trap's own list now, so adding to or removing from the
        // caller's collection later doesn't change this trap.
        trap.Phases.AddRange(phases);
        trap.startDelay = startDelay;
        return trap;
    }

    /// <summary>A portal pair: a ball that enters <paramref name="from"/> comes out of the other ring, thrown along <paramref name="exitDirection"/>.</summary>
    public static PortalController BuildPortal(World world, GameObject parent, string name, Vector3 from, Vector3 to, Vector2 exitDirection, Color colour)
    {
        var entry = world.CreateObject(name, from, parent);
        entry.Tag = BallTags.Portal;
        var volume = entry.AddComponent<SphereCollider>();
        volume.Radius = 0.6f;
        volume.IsTrigger = true;
        PortalRing(world, entry, colour);

        // The exit gets no tag, volume or controller, so the pair works one way only, from entry
        // to exit.
        var exit = world.CreateObject(name + "Exit", to, parent);
        var d = Vector2.Normalize(exitDirection);
        // Turns the exit so that its forward Z axis points along the direction, whose Y component
        // stands for world Z: (0, 1) gives angle 0 and faces +Z, (1, 0) gives 90 degrees and faces
        // +X. This rotation is the only way the direction reaches the controller, through target.
        // The direction must have a length, since a zero vector has no angle to normalize to.
        exit.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(d.X, d.Y));
        PortalRing(world, exit, colour.WithAlpha(0.7f));

        var portal = entry.AddComponent<PortalController>();
        portal.target = exit.Transform;
        return portal;
    }

    /// <summary>
    /// Gives both ends of a portal the same look: a spinning ring around a faint disc. It adds
    /// visuals only; the caller adds whatever makes the end work.
    /// </summary>
    private static void PortalRing(World world, GameObject at, Color colour)
    {
        // The ring is a child so that Swirl spins it alone. Spinning the object itself would turn
        // the exit's rotation, which holds the throw direction.
        var ring = world.CreateObject("Ring", at);
        var look = ring.AddComponent<MeshRenderer>();
        look.Shape = MeshShape.Ring;
        look.Color = colour;
        look.Emission = colour * 0.8f;
        look.RingThickness = 0.3f;
        look.Glow = 1.2f;
        look.GlowColor = colour.WithAlpha(0.5f);
        look.Scale = new Vector3(1.5f, 1f, 1.5f);
        ring.AddComponent<Swirl>().degreesPerSecond = 140f;
        var inside = world.CreateObject("Inside", at).AddComponent<MeshRenderer>();
        inside.Shape = MeshShape.Disc;
        inside.Color = colour.WithAlpha(0.3f);
        inside.Unlit = true;
        inside.Scale = new Vector3(1.1f, 1f, 1.1f);
    }

    /// <summary>The space ship of a space-ship objective: a hull, wings and a cockpit, with the volume balls fly into.</summary>
    public static Template SpaceShipTemplate() => new("SpaceShip", world =>
    {
        var ship = world.CreateObject("SpaceShip");
        var volume = ship.AddComponent<SphereCollider>();
        // One round volume on the root stands for the whole ship and doesn't follow its outline:
        // the wings reach 1.2 to each side and the nose is centred 1.4 ahead, both beyond 1.1.
        volume.Radius = 1.1f;
        volume.IsTrigger = true;
        var hull = world.CreateObject("Hull", ship);
        hull.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        var hullLook = hull.AddComponent<MeshRenderer>();
        hullLook.Shape = MeshShape.Cylinder;
        hullLook.Color = Color.FromHex("#D8DEE9");
        hullLook.Scale = new Vector3(0.7f, 2.2f, 0.7f);
        var nose = world.CreateObject("Nose", ship);
        nose.Transform.LocalPosition = new Vector3(0f, 0f, 1.4f);
        // The same quarter turn as the hull's, so the cone's axis lines up with the hull and its
        // tip points forward along Z.
        nose.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        var noseLook = nose.AddComponent<MeshRenderer>();
        noseLook.Shape = MeshShape.Cone;
        noseLook.Color = DamageRed;
        noseLook.Scale = new Vector3(0.7f, 0.7f, 0.7f);
        var wings = world.CreateObject("Wings", ship);
        wings.Transform.LocalPosition = new Vector3(0f, 0f, -0.3f);
        var wingLook = wings.AddComponent<MeshRenderer>();
        wingLook.Shape = MeshShape.Box;
        wingLook.Color = Color.FromHex("#5FA8E8");
        wingLook.Scale = new Vector3(2.4f, 0.12f, 0.8f);
        var cockpit = world.CreateObject("Cockpit", ship);
        cockpit.Transform.LocalPosition = new Vector3(0f, 0.3f, 0.5f);
        var glass = cockpit.AddComponent<MeshRenderer>();
        glass.Shape = MeshShape.Sphere;
        glass.Color = Color.FromHex("#7FE3FF");
        glass.Emission = Color.FromHex("#2C8FB8");
        glass.Scale = new Vector3(0.45f);
        ship.AddComponent<SpaceShip>();
        return ship;
    });
}

/// <summary>Turns its object about its own up axis, in game time.</summary>
public sealed class Swirl : Component
{
    /// <summary>
    /// The sign sets the sense of the turn. Update reads it every time, so a new value takes effect
    /// while the object is already spinning.
    /// </summary>
    public float degreesPerSecond = 60f;

    protected override void Update()
    {
        // Converts to radians for this frame's step: 60 degrees a second over 0.02 seconds is 1.2
        // degrees, or about 0.021 radians.
        var angle = degreesPerSecond * World.Time.DeltaTime * MathF.PI / 180f;
        // The step is multiplied on the right, so it applies about the object's own Y axis and
        // keeps any tilt set beforehand. With the order swapped, a tilted ring would wobble about
        // its parent's Y axis instead.
        Transform.LocalRotation = Transform.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle);
    }
}

/// <summary>Removes its object after <see cref="seconds"/> of game time.</summary>
public sealed class TimedRemoval : Component
{
    /// <summary>
    /// Read once, in Start, so set it right after adding the component, as Burst does; a later
    /// change has no effect.
    /// </summary>
    public float seconds = 1f;

    protected override void Start() => World.Destroy(GameObject, seconds);
}
