namespace OrbitMerge.Engine.Scene;

/// <summary>Scenes by build index (0 is the start scene). A load happens at the end of the frame that asked for it.</summary>
public sealed class SceneManager
{
    private readonly World _world;
    private readonly Dictionary<int, (string Name, Action<World> Build)> _scenes = new();
    private int? _pending;

    internal SceneManager(World world) => _world = world;

    public int ActiveIndex { get; private set; } = -1;

    public string ActiveName => _scenes.TryGetValue(ActiveIndex, out var s) ? s.Name : "";

    public int Count => _scenes.Count;

    /// <summary>Raised after a scene has been built, with its build index.</summary>
    public event Action<int>? Loaded;

    public bool IsLoadPending => _pending.HasValue;

    public void Register(int buildIndex, string name, Action<World> build)
    {
        if (buildIndex < 0) throw new ArgumentOutOfRangeException(nameof(buildIndex), $"Build index must not be negative, but is {buildIndex}.");
        _scenes[buildIndex] = (name, build);
    }

    public bool Has(int buildIndex) => _scenes.ContainsKey(buildIndex);

    /// <summary>Asks for a load at the end of this frame. The last request of a frame wins.</summary>
    public void LoadScene(int buildIndex)
    {
        if (!_scenes.ContainsKey(buildIndex))
            throw new ArgumentOutOfRangeException(nameof(buildIndex), $"No scene has build index {buildIndex}.");
        _pending = buildIndex;
    }

    public void ReloadActive() => LoadScene(ActiveIndex);

    /// <summary>Builds a scene now; the host uses this for the first scene.</summary>
    public void LoadImmediately(int buildIndex)
    {
        LoadScene(buildIndex);
        ProcessPending();
    }

    internal void ProcessPending()
    {
        if (_pending is not int index) return;
        _pending = null;
        _world.UnloadSceneObjects(index);
        ActiveIndex = index;
        var (name, build) = _scenes[index];
        _world.Log.Info($"Loading scene {index} ({name})");
        using (_world.BeginBuild())
            build(_world);
        Loaded?.Invoke(index);
    }
}
