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
        if (planetText is not null) planetText.Text = "Lv" + levelNumber;
    }

    public void InvisiblePlanetLevel() => planetLevelGo?.SetActive(false);

    public void PlayMergeBurst() => mergeBurst?.Play();
}
