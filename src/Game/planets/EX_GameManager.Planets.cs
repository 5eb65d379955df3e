using OrbitMerge.Game.Planets;

namespace OrbitMerge.Game.Core;

public partial class EX_GameManager
{
    /// <summary>Every planet in the field in order of registration; kept in step with the saved entries.</summary>
    public List<PlanetController> PlanetControllers = new();
}
