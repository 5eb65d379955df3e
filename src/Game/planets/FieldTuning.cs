using System.Numerics;
using OrbitMerge.Engine.Rendering;

namespace OrbitMerge.Game.Planets;

/// <summary>How one planet level looks and pulls.</summary>
public sealed record PlanetLook(
    int Level,
    Color Main,
    Color Secondary,
    float Diameter,
    float RangeRadius,
    float Mass,
    bool Bands,
    bool Ring,
    float Glow)
{
    /// <summary>The level number the player sees (index + 1).</summary>
    public int Number => Level + 1;
}

/// <summary>
/// The scene values of the field in one place: camera, field size, sun, spawn point and the
/// 28 planet levels (size, colours, range radius and mass). Ball flight reads the masses and
/// range radii through the planets; whoever tunes the throw and the gravity constant tunes
/// against the numbers here.
///
/// Pull on a ball is G · m_ball · m_planet / d², and only G over the throw speed squared shapes a
/// path. With the masses here, G/v² of about 0.002 (G 0.05 at 5 units/s, 0.098 at 7) bends a ball
/// passing a planet by 20° to 140° and lets it fly on to the next; about 0.0048 (0.12 at 5, 0.235
/// at 7) turns a ball that passes a first planet inside its range back, or keeps it circling.
/// Heavier levels bend harder and reach a little farther.
/// </summary>
public static class FieldTuning
{
    public const int LevelCount = 28;

    public const float BaseMass = 500f;
    public const float MassStep = 25f;

    public const float BaseDiameter = 1.3f;
    public const float DiameterStep = 0.045f;

    public const float BaseRangeRadius = 2.7f;
    public const float RangeRadiusStep = 0.055f;

    /// <summary>
    /// Radius of the planet's own contact volume (other planets, sun, sun range): a first
    /// planet's body radius, so two planets whose bodies overlap always touch and a drop half
    /// inside another planet goes back instead of staying.
    /// </summary>
    public const float ContactRadius = 0.65f;

    // ---- field and camera ----

    /// <summary>Half-width and half-depth of the field; balls beyond are lost.</summary>
    public const float MaxX = 15f;
    public const float MaxZ = 25f;

    /// <summary>Vertical field of view in degrees.</summary>
    public const float CameraFieldOfView = 60f;

    /// <summary>Downward pitch in degrees: steep enough that the field reads as a board, low enough that planets show depth.</summary>
    public const float CameraPitch = 62f;

    /// <summary>Distance from the camera to the centre of the view on the ground.</summary>
    public const float CameraDistance = 24f;

    public static readonly Vector3 ViewCentre = new(0f, 0f, 1.5f);

    /// <summary>The camera position that looks at <see cref="ViewCentre"/> from <see cref="CameraDistance"/> at <see cref="CameraPitch"/>.</summary>
    public static Vector3 CameraPosition
    {
        get
        {
            var pitch = CameraPitch * MathF.PI / 180f;
            return ViewCentre + new Vector3(0f, MathF.Sin(pitch), -MathF.Cos(pitch)) * CameraDistance;
        }
    }

    public static Quaternion CameraRotation => Quaternion.CreateFromAxisAngle(Vector3.UnitX, CameraPitch * MathF.PI / 180f);

    // ---- sun and spawn point ----

    public static readonly Vector3 SunPosition = new(0f, 0f, 9.5f);
    public const float SunDiameter = 2.6f;

    /// <summary>Radius of the sun's own volume: a planet dropped on it goes back.</summary>
    public const float SunRadius = 1.4f;

    /// <summary>Radius of the sun range: planets inside double the income of balls in their range.</summary>
    public const float SunRangeRadius = 4.6f;

    /// <summary>Where bought planets appear: on the ground above the buy buttons at the bottom of the screen.</summary>
    public static readonly Vector3 SpawnPoint = new(0f, 0f, -6.5f);

    // Hand-picked main and secondary colours per level: neighbours differ clearly in hue so a
    // merge reads at a glance, and the colours warm up towards the top levels.
    private static readonly (string Main, string Secondary)[] Palette =
    {
        ("#9AA7B8", "#5E6878"), // 1 grey moon
        ("#E0A458", "#A8682C"), // 2 sand
        ("#4FC3B0", "#1F7F74"), // 3 teal
        ("#E2574C", "#9C2C26"), // 4 rust
        ("#5FA8E8", "#2C6FB8"), // 5 ocean
        ("#9C6ADE", "#5E36A0"), // 6 violet
        ("#7CD36A", "#3F8E34"), // 7 jungle
        ("#F2C94C", "#B8891C"), // 8 gold
        ("#EE7FB6", "#B0407E"), // 9 rose
        ("#B8E6F5", "#5FA6C6"), // 10 ice
        ("#D98A4E", "#8E4E22"), // 11 copper
        ("#6C7CF0", "#3440B0"), // 12 indigo
        ("#E8D7A8", "#B09A5E"), // 13 pale gas
        ("#3FD0D8", "#1A8A94"), // 14 cyan
        ("#F0884A", "#B04E1C"), // 15 amber
        ("#A3E05A", "#5E9A22"), // 16 lime
        ("#D45BD8", "#8A2690"), // 17 magenta
        ("#F5E26A", "#C2A626"), // 18 lemon
        ("#6AE0A8", "#26A06A"), // 19 mint
        ("#FF6F6F", "#B82E3E"), // 20 coral
        ("#8EB4FF", "#4A6FD0"), // 21 sky
        ("#FFB24A", "#C86E12"), // 22 tangerine
        ("#C08CFF", "#7A46D0"), // 23 lavender glow
        ("#5CF0E0", "#18A8A0"), // 24 aqua glow
        ("#FF8AD0", "#D03A8E"), // 25 pink glow
        ("#FFE066", "#E09A1E"), // 26 sun-gold glow
        ("#FF7A4A", "#D0301C"), // 27 nova
        ("#F4F8FF", "#8EC8FF"), // 28 white star
    };

    private static readonly PlanetLook[] Looks = BuildLooks();

    public static IReadOnlyList<PlanetLook> Levels => Looks;

    /// <summary>The look of a level index; indices outside the list take the nearest end.</summary>
    public static PlanetLook Look(int level) => Looks[Math.Clamp(level, 0, LevelCount - 1)];

    private static PlanetLook[] BuildLooks()
    {
        var looks = new PlanetLook[LevelCount];
        for (var i = 0; i < LevelCount; i++)
        {
            var (main, secondary) = Palette[i];
            looks[i] = new PlanetLook(
                Level: i,
                Main: Color.FromHex(main),
                Secondary: Color.FromHex(secondary),
                Diameter: BaseDiameter + DiameterStep * i,
                RangeRadius: BaseRangeRadius + RangeRadiusStep * i,
                Mass: BaseMass + MassStep * i,
                // Bands from level 8, a ring on every other level from 12, glow on the last six.
                Bands: i >= 7,
                Ring: i >= 11 && i % 2 == 1,
                Glow: i >= 22 ? 0.6f + 0.08f * (i - 22) : 0f);
        }
        return looks;
    }
}
