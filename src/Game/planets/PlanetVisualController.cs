using OrbitMerge.Engine.Rendering;
using OrbitMerge.Engine.Scene;

namespace OrbitMerge.Game.Planets;

/// <summary>The parts of one level's look, as the planet and the merge animation use them.</summary>
public sealed class PlanetVisualController : Component
{
    /// <summary>The body: the merge animation moves, spins and shrinks it.</summary>
    public GameObject? planetVisual;

    /// <summary>The range indicator, shrunk away when a merge starts.</summary>
    public GameObject? planetRange;

    public GameObject? planetLevelGo;
    public Text3D? planetText;
    public GameObject? rangeSprite;
    public GameObject? sunParticle;

    /// <summary>The sparks a planet gives off when it is born from a merge.</summary>
    public ParticleBurst? mergeBurst;

    public GameObject? PlanetVisual => planetVisual;
    public GameObject? PlanetRange => planetRange;
    public GameObject? RangeSprite => rangeSprite;
    public GameObject? SunParticle => sunParticle;

    /// <summary>Shows the label as "Lv" and the level number with no space (Lv3).</summary>
    public void SetValueAndVisiblePlanetLevel(int levelNumber)
    {
        planetLevelGo?.SetActive(true);
        // A pick-up shows the label again: one that already reads so is left as it is, with no new text.
        if (planetText is not null && !Reads(planetText.Text, levelNumber)) planetText.Text = "Lv" + levelNumber;
    }

    private static bool Reads(string? label, int levelNumber)
    {
        Span<char> digits = stackalloc char[11];
        return label is not null && label.StartsWith("Lv", StringComparison.Ordinal)
            && levelNumber.TryFormat(digits, out var n, default, System.Globalization.CultureInfo.CurrentCulture)
            && label.AsSpan(2).SequenceEqual(digits[..n]);
    }

    public void InvisiblePlanetLevel() => planetLevelGo?.SetActive(false);

    public void PlayMergeBurst() => mergeBurst?.Play();
}
