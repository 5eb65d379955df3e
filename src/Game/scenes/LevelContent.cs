using System.Numerics;
using OrbitMerge.Engine;
using OrbitMerge.Engine.Rendering;
using OrbitMerge.Engine.Scene;
using OrbitMerge.Game.Core;
using OrbitMerge.Game.Encounters;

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
        Level("Level 3 - Event Horizon", new Color(0.6f, 0.3f, 0.95f, 1f), blackHole: true, stageTargetScale: BlackHoleLevelTargetScale),
        Level("Level 4 - Deep Field", new Color(0.3f, 0.9f, 0.7f, 1f), blackHole: false),
    };

    /// <summary>Where every level's root stands; the level's parts are placed in world units relative to it.</summary>
    public static readonly Vector3 LevelPosition = new(0f, -2f, 6f);

    /// <summary>
    /// The third level's black hole: on the main launcher's straight throw, below the sun and
    /// clear of the stage bar and the next-level button, so every ball that no planet bends
    /// away flies into it, and planets set along the way add to the damage balls bring.
    /// </summary>
    public static readonly Vector3 LevelBlackHolePosition = new(-2.2f, 0f, 5f);
    public const float LevelBlackHoleScale = 1.3f;

    /// <summary>
    /// The black-hole level asks twice the money of every stage: its black hole is its other way
    /// on, and a player who plays for it (planets lined up into it, balls kept flying) needs the
    /// time; one who leaves it alone still moves on through the stages, a little later.
    /// </summary>
    public const float BlackHoleLevelTargetScale = 2f;

    private static EX_Level Level(string name, Color tint, bool blackHole, float stageTargetScale = 1f) => new()
    {
        name = name,
        position = LevelPosition,
        stageTargetScale = stageTargetScale,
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

        if (blackHole) BuildLevelBlackHole(world, root);
        BuildHazards(world, root, name);
        return root;
    }

    private static void BuildLevelBlackHole(World world, GameObject root)
    {
        var hole = world.CreateObject("BlackHole", root);
        hole.Transform.LocalPosition = LevelBlackHolePosition - LevelPosition;
        hole.Transform.LocalScale = new Vector3(LevelBlackHoleScale);
        EncounterLooks.BuildBlackHole(world, hole);
    }

    /// <summary>
    /// The second level brings a portal that sends balls leaving the top left back to the
    /// bottom of the field, and a turning bar on the right; the fourth a turret on the
    /// right that shoots balls in its range and a bar that sweeps across under the sun.
    /// </summary>
    private static void BuildHazards(World world, GameObject root, string name)
    {
        var at = (Vector3 worldPoint) => worldPoint - LevelPosition;
        if (name.StartsWith("Level 2", StringComparison.Ordinal))
        {
            var portal = EncounterLooks.BuildPortal(world, root, "Portal", Vector3.Zero, Vector3.Zero, new Vector2(0f, 1f), Color.FromHex("#5CE1E6"));
            portal.Transform.LocalPosition = at(new Vector3(-5.2f, 0f, 8.2f));
            portal.target!.LocalPosition = at(new Vector3(-3.6f, 0f, -3.6f));
            var spin = new Phase { mode = mode.rotate, vector = new Vector3(0f, 90f, 0f), time = 1.2f, easeType = Engine.Tweens.Ease.InOutSine, delay = 1.5f };
            EncounterLooks.BuildTrap(world, root, "TurningBar", at(new Vector3(3.2f, 0f, 0.5f)), 2.6f, new[] { spin }, 2f);
        }
        else if (name.StartsWith("Level 4", StringComparison.Ordinal))
        {
            EncounterLooks.BuildTurret(world, root, "Turret", at(new Vector3(4.2f, 0f, -1f)), 3.4f);
            var right = new Phase { mode = mode.move, vector = new Vector3(4f, 0f, 0f), time = 2.5f, easeType = Engine.Tweens.Ease.InOutSine, delay = 0.8f };
            var left = new Phase { mode = mode.move, vector = new Vector3(-4f, 0f, 0f), time = 2.5f, easeType = Engine.Tweens.Ease.InOutSine, delay = 0.8f };
            EncounterLooks.BuildTrap(world, root, "SweepingBar", at(new Vector3(-2f, 0f, 6.8f)), 2.2f, new[] { right, left }, 1f);
        }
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
        haze.Backdrop = true;
    }
}
