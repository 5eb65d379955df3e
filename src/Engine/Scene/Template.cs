namespace OrbitMerge.Engine.Scene;

/// <summary>
/// A recipe for an object tree. <see cref="World.Instantiate(Template)"/> runs the builder inside
/// a build, so the copy's components are all wired before any of them gets Awake.
/// </summary>
public sealed class Template
{
    private readonly Func<World, GameObject> _build;

    public Template(string name, Func<World, GameObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    internal GameObject BuildRaw(World world) => _build(world);

    public override string ToString() => $"Template {Name}";
}
