using System.Numerics;
using OrbitMerge.Engine;
using OrbitMerge.Engine.Physics;
using OrbitMerge.Engine.Rendering;
using OrbitMerge.Engine.Scene;
using OrbitMerge.Engine.Tweens;
using OrbitMerge.Game.Core;

namespace OrbitMerge.Game.Planets;

/// <summary>
/// The planet template and one visual template per level, built from <see cref="FieldTuning"/>.
///
/// Planet
///   ContactPoint/Contact   kinematic body (the mass balls feel), contact volume tagged "Planet"
///   VisualPoint/Visual     the level's look, replaced at every redraw:
///     Body                 moved, spun and shrunk by the merge; carries the pick-up volume
///       Surface            spins ("PlanetRotate"): sphere, spots, bands
///       Ring               tilted ring on ringed levels (does not wobble with the spin)
///     Range                range ring and the range volume tagged "PlanetRange"
///     Label                "Lv N" over the planet
///     SunParticle          shown while the planet sits in the sun range
///
/// Shapes that only ride along with their object (the surface's spots and bands, the range's
/// fill under its ring) are further renderers on that object, placed by their offset and scale,
/// rather than objects of their own: a planet is built, redrawn and destroyed often, and each
/// object costs a transform and its lists. The visual's merge sparks sit on the visual itself.
/// </summary>
public static class PlanetLooks
{
    public static PlanetsListData BuildLevels(World world)
    {
        var data = new PlanetsListData();
        foreach (var look in FieldTuning.Levels)
            data.planetDataList.Add(new PlanetData
            {
                planetTypeId = look.Level,
                mass = look.Mass,
                visualTemplate = VisualTemplate(look),
            });
        return data;
    }

    /// <summary>A ring on the ground under a field point, the size of a first planet's body with room to spare.</summary>
    public static GameObject GroundRing(World world, GameObject point, string name, Color colour, float alpha)
    {
        var marker = world.CreateObject(name, point);
        marker.Transform.LocalPosition = new Vector3(0f, -0.01f, 0f);
        marker.Transform.LocalScale = new Vector3(1.9f, 1f, 1.9f);
        var r = marker.AddComponent<MeshRenderer>();
        r.Shape = MeshShape.Ring;
        r.RingThickness = 0.12f;
        r.Unlit = true;
        r.Color = colour;
        r.Alpha = alpha;
        return marker;
    }

    public static Template PlanetTemplate(PlanetsListData levels) => new("Planet", world =>
    {
        var planet = world.CreateObject("Planet");
        var controller = planet.AddComponent<PlanetController>();
        controller.planetsListData = levels;

        var contactPoint = world.CreateObject("ContactPoint", planet);
        var contact = world.CreateObject("Contact", contactPoint);
        contact.Tag = PlanetController.PlanetTag;
        contact.Layer = LayerMask.NameToLayer(FieldLayers.Planet);
        var body = contact.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        var sphere = contact.AddComponent<SphereCollider>();
        sphere.Radius = FieldTuning.ContactRadius;
        sphere.IsTrigger = true;
        contact.AddComponent<PlanetContact>().owner = controller;
        controller.planetRb = body;

        controller.planetVisualPoint = world.CreateObject("VisualPoint", planet);
        return planet;
    });

    public static Template VisualTemplate(PlanetLook look) => new("PlanetVisual " + look.Number, world => BuildVisual(world, look));

    // Each tuned level's object name and label, made once and shared by every copy; read only
    // after the type is set up, so worlds on other threads may share it.
    private static readonly Dictionary<int, (string Name, string Label)> Names =
        FieldTuning.Levels.DistinctBy(l => l.Number).ToDictionary(l => l.Number, l => ("Visual " + l.Number, "Lv" + l.Number));

    private static (string Name, string Label) NamesOf(PlanetLook look) =>
        Names.TryGetValue(look.Number, out var names) ? names : ("Visual " + look.Number, "Lv" + look.Number);

    private static GameObject BuildVisual(World world, PlanetLook look)
    {
        var (name, labelText) = NamesOf(look);
        var visual = world.CreateObject(name);
        var parts = visual.AddComponent<PlanetVisualController>();
        var d = look.Diameter;

        var body = world.CreateObject("Body", visual);
        parts.planetVisual = body;
        var pick = body.AddComponent<SphereCollider>();
        pick.Radius = d * 0.5f;
        pick.IsTrigger = true;
        body.Layer = LayerMask.NameToLayer(FieldLayers.Planet);

        var surface = world.CreateObject("Surface", body);
        surface.Transform.LocalScale = new Vector3(d);
        var r = surface.AddComponent<MeshRenderer>();
        r.Color = look.Main;
        if (look.Glow > 0)
        {
            r.Emission = look.Main * 0.35f;
            r.Glow = look.Glow + 1f;
            r.GlowColor = look.Main.WithAlpha(0.45f);
        }
        AddSpots(surface, look);
        if (look.Bands) AddBands(surface, look);
        if (look.Ring) AddRing(world, body, look);
        body.AddComponent<PlanetSpin>().period = 9f + look.Level * 0.25f;

        var range = world.CreateObject("Range", visual);
        parts.planetRange = range;
        var rangeSprite = world.CreateObject("RangeSprite", range);
        parts.rangeSprite = rangeSprite;
        rangeSprite.Transform.LocalPosition = new Vector3(0f, -0.02f, 0f);
        rangeSprite.Transform.LocalScale = new Vector3(look.RangeRadius * 2f, 1f, look.RangeRadius * 2f);
        var ring = rangeSprite.AddComponent<MeshRenderer>();
        ring.Shape = MeshShape.Ring;
        ring.RingThickness = 0.035f;
        ring.Unlit = true;
        ring.Color = Color.Lerp(look.Main, Color.White, 0.35f);
        ring.Alpha = 0.4f;
        ring.Ground = true;
        var fr = rangeSprite.AddComponent<MeshRenderer>();
        fr.Shape = MeshShape.Disc;
        fr.Unlit = true;
        fr.Color = look.Main;
        fr.Alpha = 0.035f;
        fr.SortOrder = -1;
        fr.Ground = true;
        var rangeVolume = world.CreateObject("RangeVolume", range);
        rangeVolume.Tag = PlanetController.RangeTag;
        rangeVolume.Layer = LayerMask.NameToLayer(FieldLayers.Range);
        var rc = rangeVolume.AddComponent<SphereCollider>();
        rc.Radius = look.RangeRadius;
        rc.IsTrigger = true;

        var label = world.CreateObject("Label", visual);
        label.Transform.LocalPosition = new Vector3(0f, d * 0.5f + 0.2f, d * 0.5f + 0.35f);
        parts.planetLevelGo = label;
        var text = label.AddComponent<Text3D>();
        text.Size = 22f;
        text.Color = Color.White;
        text.Text = labelText;
        parts.planetText = text;

        var sun = world.CreateObject("SunParticle", visual);
        var burst = sun.AddComponent<ParticleBurst>();
        burst.Count = 2;
        burst.RepeatInterval = 0.3f;
        burst.Flat = true;
        burst.Speed = 0.8f;
        burst.Lifetime = 0.9f;
        burst.Size = 0.18f;
        burst.Color = new Color(1f, 0.8f, 0.3f, 0.8f);
        burst.EndColor = new Color(1f, 0.5f, 0.1f, 0f);
        sun.SetActive(false);
        parts.sunParticle = sun;

        var sparks = visual.AddComponent<ParticleBurst>();
        sparks.Count = 26;
        sparks.Flat = true;
        sparks.Speed = 3.2f;
        sparks.Lifetime = 0.55f;
        sparks.Size = 0.16f + d * 0.05f;
        sparks.Color = Color.Lerp(look.Main, Color.White, 0.4f);
        sparks.EndColor = look.Main.WithAlpha(0f);
        parts.mergeBurst = sparks;
        return visual;
    }

    /// <summary>Darker patches on the surface: without them a spinning ball would look still.</summary>
    private static void AddSpots(GameObject surface, PlanetLook look)
    {
        var rnd = new Random(look.Level * 31 + 5);
        var count = 2 + look.Level % 3;
        for (var i = 0; i < count; i++)
        {
            var yaw = (float)(rnd.NextDouble() * Math.PI * 2);
            var lat = (float)(rnd.NextDouble() - 0.5) * 1.2f;
            var dir = new Vector3(MathF.Cos(yaw) * MathF.Cos(lat), MathF.Sin(lat), MathF.Sin(yaw) * MathF.Cos(lat));
            var spot = surface.AddComponent<MeshRenderer>();
            spot.Offset = InSurface(surface, dir * 0.36f);
            spot.Scale = new Vector3(0.22f + 0.12f * (float)rnd.NextDouble());
            spot.Color = look.Secondary;
        }
    }

    private static readonly float[] BandHeights = { 0.3f, 0.12f, -0.08f };

    private static void AddBands(GameObject surface, PlanetLook look)
    {
        // Latitude bands: the camera looks down on the planet, so the upper ones show most.
        foreach (var y in BandHeights)
        {
            var radius = MathF.Sqrt(0.25f - y * y) * 2f + 0.02f;
            var r = surface.AddComponent<MeshRenderer>();
            r.Offset = InSurface(surface, new Vector3(0f, y, 0f));
            r.Scale = new Vector3(radius, 0.075f, radius);
            r.Shape = MeshShape.Cylinder;
            r.Color = look.Secondary;
        }
    }

    /// <summary>
    /// Where a point given in the visual's own space (the visual stands at the origin while its
    /// template builds) lies on the surface, in the surface's space: the offset a renderer on
    /// the surface needs to draw there.
    /// </summary>
    private static Vector3 InSurface(GameObject surface, Vector3 point) => Vector3.Transform(point, surface.Transform.WorldToLocal);

    private static void AddRing(World world, GameObject body, PlanetLook look)
    {
        var ring = world.CreateObject("Ring", body);
        // Tilted towards the camera so the ring reads as a flat ellipse across the body.
        ring.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.85f);
        ring.Transform.LocalScale = new Vector3(look.Diameter * 1.85f, 1f, look.Diameter * 1.85f);
        var r = ring.AddComponent<MeshRenderer>();
        r.Shape = MeshShape.Ring;
        r.RingThickness = 0.22f;
        r.Color = Color.Lerp(look.Secondary, Color.White, 0.25f);
        r.Alpha = 0.85f;
    }
}
