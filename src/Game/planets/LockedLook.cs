using System.Globalization;
using System.Numerics;
using OrbitMerge.Engine;
using OrbitMerge.Engine.Rendering;
using OrbitMerge.Engine.Scene;

namespace OrbitMerge.Game.Planets;

/// <summary>
/// What a part of the field that the expansion has not opened yet looks like: a padlock turned
/// towards the camera and a caption naming the expansion that opens it in the upgrade panel's
/// words ("Field Lv 2" is the second level of Expand Field), the same on pipes and slots.
/// </summary>
public static class LockedLook
{
    public static readonly Color BodyColour = Color.FromHex("#C9A64A");
    public static readonly Color ShackleColour = Color.FromHex("#B8C2D6");
    public static readonly Color CaptionColour = Color.FromHex("#C9D6F2");

    /// <summary>The caption of what expansion level <paramref name="expandLevel"/> (counted from 0) opens.</summary>
    public static string Caption(int expandLevel) =>
        "Field Lv " + (expandLevel + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// A padlock of <paramref name="size"/> field units under <paramref name="parent"/> at the
    /// local point <paramref name="at"/>: a body and a shackle standing up from it, both tilted
    /// to face a camera looking down at <paramref name="pitchDegrees"/>, whatever the parent's turn.
    /// </summary>
    public static GameObject Padlock(World world, GameObject parent, Vector3 at, float size, float pitchDegrees = 57f)
    {
        var root = world.CreateObject("Padlock", parent);
        root.Transform.LocalPosition = at;
        root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, (pitchDegrees - 90f) * MathF.PI / 180f);

        var shackle = world.CreateObject("Shackle", root);
        shackle.Transform.LocalPosition = new Vector3(0f, 0f, size * 0.32f);
        shackle.Transform.LocalScale = new Vector3(size * 0.72f, 1f, size * 0.72f);
        var s = shackle.AddComponent<MeshRenderer>();
        s.Shape = MeshShape.Ring;
        s.RingThickness = 0.32f;
        s.Unlit = true;
        s.Color = ShackleColour;

        var body = world.CreateObject("Body", root);
        body.Transform.LocalPosition = new Vector3(0f, size * 0.05f, -size * 0.12f);
        var b = body.AddComponent<MeshRenderer>();
        b.Shape = MeshShape.Box;
        b.Color = BodyColour;
        b.Emission = Color.FromHex("#3A2A08");
        b.Scale = new Vector3(size, size * 0.2f, size * 0.72f);

        var hole = world.CreateObject("Keyhole", body);
        hole.Transform.LocalPosition = new Vector3(0f, size * 0.11f, 0f);
        var h = hole.AddComponent<MeshRenderer>();
        h.Shape = MeshShape.Disc;
        h.Unlit = true;
        h.Color = Color.FromHex("#2A2210");
        h.Scale = new Vector3(size * 0.2f, 1f, size * 0.2f);
        return root;
    }
}
