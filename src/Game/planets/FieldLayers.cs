namespace OrbitMerge.Game.Planets;

/// <summary>The physics layers of the field: the ground picks drop points, planets are picked up, ranges pull balls.</summary>
public static class FieldLayers
{
    public const string Ground = "Ground";
    public const string Planet = "Planet";
    public const string Range = "PlanetRange";
}
