namespace OrbitMerge.Engine.UI;

/// <summary>Placeholder: the canvas and event system are filled in by the UI work.</summary>
public sealed class UiSystem
{
    internal UiSystem(World world) => World = world;

    public World World { get; }

    internal void Update() { }
}
