using System.Numerics;

namespace GAME;

/// <summary>
/// Where the launchers stand and how balls fly. The launch speed and the gravity constant were
/// tuned together with the planets' masses (500 + 25 a level) and ranges (2.7 + 0.055 a level)
/// over many headless fields laid out as players lay them out (the bench's flight probe). Only
/// G·M/speed² shapes a path. At 0.08 and 7 units/s a first-level planet bends a ball by about
/// 5.5 units/s² at its range edge and far more near its body: a ball passing it swings round by
/// tens of degrees and is slung on up the field, usually into the next range; heavier planets
/// bend harder. G·M/speed² is 0.8 for a first-level planet: at 2.4 (G 0.235) a ball thrown
/// past the planet on the new-planet spot, beside the launcher, was bound to it and circled it
/// until relaunched, and over the probe's fields most flights turned back down out of the
/// field; at 1.2 one flight in ten still did, at 0.8 two in a hundred. The speed sets how far
/// a flight reaches before its launcher throws the ball again.
/// </summary>
public static class BallsTuning
{
    /// <summary>Gravity constant of the planet pull.</summary>
    public const float G = 0.08f;

    public const float ThrowSpeed = 7f;

    /// <summary>The least flight before a launcher takes a ball back (see the launch cycle); picked with the flight probe.</summary>
    public const float MinFlightSeconds = 3f;

    /// <summary>About a planet's body radius: the pull is weaker inside it, not endless.</summary>
    public const float PlanetCoreRadius = 0.6f;
    public const float BallMass = 1f;
    public const float BallRadius = 0.22f;

    /// <summary>
    /// Main launcher at the bottom of the field, just above the buy buttons, throwing up the
    /// field. It stands beside the new-planet spot, so a ball swings round a freshly bought
    /// planet on its way up instead of the planet sitting on the launcher.
    /// </summary>
    public static readonly Vector3 MainLauncher = new(-2.2f, 0f, -6.6f);

    /// <summary>Rest position of a launcher's mouth along its barrel (the throw kicks it out to -2.7).</summary>
    public const float MouthRestX = -2.0f;

    /// <summary>The four pipes: position, throw direction on the ground, and the expansion level that unlocks each.</summary>
    public static readonly (Vector3 Position, Vector2 Direction, int ExpandLevel)[] Pipes =
    {
        (new Vector3(-6.0f, 0f, -4.6f), new Vector2(0.8f, 0.6f), 1),
        (new Vector3(6.0f, 0f, -4.6f), new Vector2(-0.8f, 0.6f), 2),
        (new Vector3(-7.4f, 0f, 5.0f), new Vector2(0.9f, 0.3f), 3),
        (new Vector3(7.4f, 0f, 5.0f), new Vector2(-0.9f, 0.3f), 4),
    };

    /// <summary>Income per ball level: each level earns more than the three balls merged into it.</summary>
    public static readonly float[] BallIncomes = { 1f, 4f, 16f, 64f, 256f, 1024f, 4096f, 16384f, 65536f, 262144f };

    /// <summary>Where the merge spins, above the middle of the field, and the radius of its start points.</summary>
    public static readonly Vector3 MergeCentre = new(0f, 2.5f, 3f);
    public const float MergeRadius = 2.2f;
    public const int MergePoints = 8;

    public static readonly float[] TrailThresholds = { 5f, 10f, 20f, 40f, 70f, 100f };
}
