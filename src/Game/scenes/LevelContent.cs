using System.Numerics;
using OrbitMerge.Engine;
using OrbitMerge.Engine.Rendering;
using OrbitMerge.Engine.Scene;
using OrbitMerge.Game.Core;

namespace OrbitMerge.Game.Scenes;

/// <summary>
/// The level objects: what each level adds to the field. The field itself (sun, planets,
/// launchers) is the same on every level; a level brings its own backdrop, and the third one
/// the black hole.
/// </summary>
public static class LevelContent
{
    public static List<EX_Level> CreateLevels() => new()
    {
        Level("Level 1 - Home Orbit", new Color(0.25f, 0.45f, 0.95f, 1f), blackHole: false),
        Level("Level 2 - Red Belt", new Color(0.95f, 0.35f, 0.3f, 1f), blackHole: false),
        Level("Level 3 - Event Horizon", new Color(0.6f, 0.3f, 0.95f, 1f), blackHole: true),
        Level("Level 4 - Deep Field", new Color(0.3f, 0.9f, 0.7f, 1f), blackHole: false),
    };

    private static EX_Level Level(string name, Color tint, bool blackHole) => new()
    {
        name = name,
        position = new Vector3(0f, -2f, 6f),
        levelTemplate = new Template(name, world => BuildBackdrop(world, name, tint, blackHole)),
    };

    private static GameObject BuildBackdrop(World world, string name, Color tint, bool blackHole)
    {
        var root = world.CreateObject(name);
        root.Tag = "Level";
        // A faint nebula far below the field gives each level its colour: a wide wash whose edge
        // lies well outside the view, and over it a glow that brightens towards the middle of the
        // field in many small steps, so no edge of it reads as a line.
        var nebula = world.CreateObject("Nebula", root);
        nebula.Transform.LocalPosition = new Vector3(0f, -8f, 0f);
        Haze(nebula, tint, NebulaWashDiameter, NebulaWashAlpha);
        for (var i = 0; i < NebulaGlowLayers; i++)
        {
            var t = i / (float)(NebulaGlowLayers - 1);
            var diameter = NebulaGlowOuterDiameter + (NebulaGlowInnerDiameter - NebulaGlowOuterDiameter) * t;
            Haze(nebula, tint, diameter, NebulaGlowLayerAlpha);
        }

        if (blackHole)
        {
            var hole = world.CreateObject("BlackHole", root);
            hole.Tag = "BlackHole";
            hole.Transform.LocalPosition = new Vector3(0f, 2f, 8f);
            var core = hole.AddComponent<MeshRenderer>();
            core.Shape = MeshShape.Sphere;
            core.Color = new Color(0.02f, 0.0f, 0.05f, 1f);
            core.Scale = new Vector3(2.2f, 2.2f, 2.2f);
            core.Glow = 1.5f;
            core.GlowColor = new Color(0.7f, 0.3f, 1f, 1f);
            var disk = world.CreateObject("AccretionDisk", hole).AddComponent<MeshRenderer>();
            disk.Shape = MeshShape.Ring;
            disk.Color = new Color(1f, 0.6f, 0.9f, 1f);
            disk.Emission = new Color(0.8f, 0.3f, 0.9f, 1f);
            disk.Scale = new Vector3(4.5f, 1f, 4.5f);
        }
        return root;
    }

    /// <summary>
    /// Diameter of the nebula's wash. The camera sees its plane (ten units under the field) up to
    /// about 38 units from the nebula's centre at the top corners of the screen; the wash reaches
    /// more than twice as far, so its edge is never in view.
    /// </summary>
    public const float NebulaWashDiameter = 200f;
    public const float NebulaWashAlpha = 0.05f;

    /// <summary>The glow: this many discs from the outer to the inner diameter, each adding a little colour.</summary>
    public const int NebulaGlowLayers = 12;
    public const float NebulaGlowOuterDiameter = 64f;
    public const float NebulaGlowInnerDiameter = 16f;
    public const float NebulaGlowLayerAlpha = 0.01f;

    private static void Haze(GameObject nebula, Color tint, float diameter, float alpha)
    {
        var haze = nebula.AddComponent<MeshRenderer>();
        haze.Shape = MeshShape.Disc;
        haze.Color = tint.WithAlpha(alpha);
        haze.Scale = new Vector3(diameter, 1f, diameter);
        haze.Unlit = true;
        haze.SortOrder = -100;
    }
}
