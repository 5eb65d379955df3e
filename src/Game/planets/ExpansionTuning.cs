using System.Numerics;

namespace OrbitMerge.Game.Planets;

/// <summary>
/// The scene values of the field expansion: one camera pose per expansion level and the four
/// expansion slots. The ground under the spawn point's place on screen stays at
/// <see cref="FieldTuning.SpawnPoint"/> in every pose, so the launcher row keeps its place just
/// above the buy buttons. Up to level 4 the sun also keeps its place just under the stage bar
/// while the camera rises from a lower, narrower look (52 degrees) to the field's full view
/// (62 degrees, the view before any expansion could be bought): the field widens to both
/// sides and the pipes come in from the edges. From level 5 the camera moves back along its
/// view, so the field reaches further up and out; zoom and pan start at level 4.
/// </summary>
public static class ExpansionTuning
{
    /// <summary>Pitch (degrees down) and distance from the camera to the ground point under the screen centre, per expansion level (0 to 10).</summary>
    public static readonly (float Pitch, float Distance)[] Poses =
    {
        (52f, 21.33f), (54.5f, 22.08f), (57f, 22.79f), (59.5f, 23.44f), (62f, 24f),
        (62f, 25.5f), (62f, 27f), (62f, 28.5f), (62f, 30f), (62f, 31.5f), (62f, 33f),
    };

    public static int PoseCount => Poses.Length;

    /// <summary>Least camera height when zoomed in.</summary>
    public const float MinHeight = 9f;

    /// <summary>Pan sensitivity: units per screen pixel per second of finger travel (scaled by the frame time).</summary>
    public const float PanSensitivity = 1.2f;

    /// <summary>The four expansion slots: the slot number (its offer-level key), the expansion level that opens it, and where it stands.</summary>
    public static readonly (int Id, int ExpandLevel, Vector3 Position)[] Slots =
    {
        (1, 1, new Vector3(-4.0f, 0f, 0.5f)),
        (2, 3, new Vector3(4.0f, 0f, -0.5f)),
        (3, 5, new Vector3(-6.5f, 0f, 9.5f)),
        (4, 7, new Vector3(6.5f, 0f, 12.0f)),
    };

    /// <summary>Height of the spawn point's place on screen, as a fraction of the screen from the bottom: where the field's first view showed it.</summary>
    public static float SpawnScreenFraction
    {
        get
        {
            var to = FieldTuning.SpawnPoint - FieldTuning.CameraPosition;
            var down = MathF.Atan2(-to.Y, to.Z) * 180f / MathF.PI;
            return 0.5f + Tan(FieldTuning.CameraPitch - down) / (2f * Tan(FieldTuning.CameraFieldOfView / 2f));
        }
    }

    private static (float Pitch, float Distance) Pose(int level) => Poses[Math.Clamp(level, 0, Poses.Length - 1)];

    /// <summary>The camera's turn at expansion level <paramref name="level"/>.</summary>
    public static Quaternion CameraRotation(int level) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, Pose(level).Pitch * MathF.PI / 180f);

    /// <summary>The camera's local position inside the rig at expansion level <paramref name="level"/>.</summary>
    public static Vector3 CameraLocal(int level)
    {
        var (pitchDegrees, d) = Pose(level);
        var pitch = pitchDegrees * MathF.PI / 180f;
        return new Vector3(0f, MathF.Sin(pitch), -MathF.Cos(pitch)) * d;
    }

    /// <summary>Where the rig stands at expansion level <paramref name="level"/>: the ray through the spawn point's place meets the ground at the spawn point.</summary>
    public static Vector3 RigPosition(int level)
    {
        var local = CameraLocal(level);
        var down = Pose(level).Pitch - Atan((SpawnScreenFraction - 0.5f) * 2f * Tan(FieldTuning.CameraFieldOfView / 2f));
        var groundZ = local.Z + local.Y / Tan(down);
        return new Vector3(FieldTuning.SpawnPoint.X, 0f, FieldTuning.SpawnPoint.Z - groundZ);
    }

    private static float Tan(float degrees) => MathF.Tan(degrees * MathF.PI / 180f);

    private static float Atan(float v) => MathF.Atan(v) * 180f / MathF.PI;
}
