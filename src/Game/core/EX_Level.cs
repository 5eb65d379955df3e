using System.Numerics;
using OrbitMerge.Engine;
using OrbitMerge.Engine.Scene;

namespace OrbitMerge.Game.Core;

/// <summary>A level whose content is one template, copied at its own stored position.</summary>
public class EX_Level : Level
{
    public string name = "";

    public Template? levelTemplate;

    /// <summary>Where the copy goes (the template's stored position).</summary>
    public Vector3 position;

    /// <summary>How much each stage of this level asks, as a share of the stage list's target (1: the list's own).</summary>
    public float stageTargetScale = 1f;

    /// <summary>The copy made by the last <see cref="InitiliazeLevel"/>, if any.</summary>
    public GameObject? Built { get; private set; }

    public override void InitiliazeLevel()
    {
        if (levelTemplate is null) return;
        Built = World.Current.Instantiate(levelTemplate, position);
    }

    public override string ToString() => string.IsNullOrEmpty(name) ? "EX_Level" : name;
}
