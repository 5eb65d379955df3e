using OrbitMerge.Engine.Scene;
using OrbitMerge.Game.Persistence;

namespace OrbitMerge.Game.Core;

/// <summary>One planet level: its index, the mass of its body and its look.</summary>
public sealed class PlanetData
{
    public const float DefaultMass = 500f;

    /// <summary>Level index, 0 for the first level.</summary>
    public int planetTypeId;

    /// <summary>Mass of the planet's body; scales the pull on balls.</summary>
    public float mass = DefaultMass;

    /// <summary>The look of this level, created under the planet.</summary>
    public Template? visualTemplate;

    public int PlanetTypeId => planetTypeId;

    public float Mass => mass;

    public Template? VisualTemplate => visualTemplate;

    /// <summary>Read from the tuning list on every call, so a new remote list counts at once.</summary>
    public float IncomeValue => GetRemoteIncomeValue();

    /// <summary>
    /// Entry <see cref="planetTypeId"/> of "planetIncomeValues". An entry that is empty, not a
    /// number or missing takes the default list's entry (one warning names the key), so a bad
    /// remote list never stops the income.
    /// </summary>
    public float GetRemoteIncomeValue() =>
        Tuning.FloatAt("planetIncomeValues", Tuning.DefaultText("planetIncomeValues"), planetTypeId);
}
