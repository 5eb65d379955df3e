using System.Numerics;

namespace OrbitMerge.Engine.Scene;

/// <summary>A node of the scene: a name, a tag, a layer, a transform, children and components.</summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new(2);
    // Made with the first child: most objects are leaves.
    private List<GameObject>? _children;
    private bool _activeSelf = true;

    internal bool Alive = true;
    internal bool DestroyQueued;

    // Where in the component list the components with trigger hooks sit, in list order; built
    // by the first trigger message and dropped whenever the list changes (see World.SendTrigger3D).
    internal int[]? TriggerReceivers3D, TriggerReceivers2D;

    /// <summary>Set once a UI rectangle is added: only such an object's scale decides whether the UI can be pressed there.</summary>
    internal bool HasRectTransform;

    /// <summary>Set once a canvas is added (and left set): the UI's hit list walks only the trees below canvases.</summary>
    internal bool HasCanvas;

    /// <summary>
    /// Whether the object or a parent carries a canvas: only then can its activity, its
    /// components or their enabled flags change what the UI's rays hit. A canvas switched on or
    /// off below an object outside every canvas tells the UI itself (it registers or leaves).
    /// </summary>
    internal bool InUiTree
    {
        get
        {
            for (var g = this; g != null; g = g.Parent)
                if (g.HasCanvas) return true;
            return false;
        }
    }

    internal GameObject(World world, string name)
    {
        World = world;
        Name = name;
        Transform = new Transform(this);
    }

    public World World { get; }

    public string Name { get; set; }

    private string _tag = World.UntaggedTag;

    public string Tag
    {
        get => _tag;
        set
        {
            if (value == _tag) return;
            var old = _tag;
            _tag = value;
            World.TagChanged(this, old);
        }
    }

    /// <summary>Layer index 0..31; see <see cref="Physics.Layers"/>.</summary>
    public int Layer { get; set; }

    public Transform Transform { get; }

    public GameObject? Parent { get; private set; }

    // One shared empty list for every leaf: the callers' loops then always meet the same list
    // type, which the runtime can call directly.
    private static readonly List<GameObject> NoChildren = new(0);

    public IReadOnlyList<GameObject> Children => _children ?? NoChildren;

    public IReadOnlyList<Component> Components => _components;

    // The lists themselves, for the world's walks over a tree (shown, hidden, destroyed): read
    // through the interfaces above, each element costs an interface call.
    internal List<Component> ComponentList => _components;
    internal List<GameObject>? ChildList => _children;

    /// <summary>Kept when another scene is loaded (only meaningful on root objects).</summary>
    public bool KeepAcrossLoads { get; internal set; }

    /// <summary>Kept when its own scene is loaded again (only meaningful on root objects; see <see cref="World.KeepForReloads"/>).</summary>
    public bool KeptForReloads { get; internal set; }

    /// <summary>The scene build index this object was created in.</summary>
    public int SceneIndex { get; internal set; }

    /// <summary>False once the object has been destroyed at the end of a frame.</summary>
    public bool IsAlive => Alive;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var g = this; g != null; g = g.Parent)
                if (!g._activeSelf) return false;
            return true;
        }
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value || !Alive) return;
        var before = ActiveInHierarchy;
        _activeSelf = value;
        if (InUiTree) World.Ui.StructureChanged();
        if (before != ActiveInHierarchy) World.HierarchyActivityChanged(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)World.AttachComponent(this, new T());

    public T AddComponent<T>(T component) where T : Component => (T)World.AttachComponent(this, component);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (!c.Removed && c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in _components)
            if (!c.Removed && c is T t) into.Add(t);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var g = this; g != null; g = g.Parent)
        {
            var c = g.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        if (_children is null) return null;
        foreach (var child in _children)
        {
            if (!includeInactive && !child._activeSelf) continue;
            var c = child.GetComponentInChildren<T>(includeInactive);
            if (c is not null) return c;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;

        static void Collect(GameObject g, List<T> into, bool inactive)
        {
            if (!inactive && !g._activeSelf) return;
            g.GetComponents(into);
            if (g._children is not null) foreach (var child in g._children) Collect(child, into, inactive);
        }
    }

    /// <summary>The first descendant (depth-first) with the given name, or none.</summary>
    public GameObject? FindChild(string name)
    {
        if (_children is null) return null;
        foreach (var child in _children)
        {
            if (child.Name == name) return child;
            var deeper = child.FindChild(name);
            if (deeper is not null) return deeper;
        }
        return null;
    }

    public void SetParent(GameObject? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        if (parent is not null)
        {
            // A child under a destroyed tree would run on where nothing can reach or destroy it.
            if (!parent.Alive) throw new InvalidOperationException($"Cannot parent '{Name}' under the destroyed object '{parent.Name}'.");
            for (var g = parent; g != null; g = g.Parent)
                if (g == this) throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant '{parent.Name}'.");
        }
        var wasActive = ActiveInHierarchy;
        World.Ui.StructureChanged();
        var pos = Transform.Position;
        var rot = Transform.Rotation;
        var scale = Transform.LossyScale;
        Parent?._children?.Remove(this);
        if (Parent is null) World.RemoveRoot(this);
        Parent = parent;
        Transform.Reparented();
        if (parent is null) World.AddRoot(this);
        else (parent._children ??= new List<GameObject>()).Add(this);
        if (worldPositionStays)
        {
            Transform.Position = pos;
            Transform.Rotation = rot;
            var ps = parent?.Transform.LossyScale ?? Vector3.One;
            Transform.LocalScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        if (wasActive != ActiveInHierarchy) World.HierarchyActivityChanged(this);
    }

    /// <summary>Moves the object to the end of its parent's children (or of the roots): drawn over its siblings, as one just added is.</summary>
    public void SetAsLastSibling()
    {
        if (!Alive) return;
        if (Parent is { } parent)
        {
            var siblings = parent._children!;
            if (siblings[^1] == this) return;
            siblings.Remove(this);
            siblings.Add(this);
        }
        else
        {
            World.RemoveRoot(this);
            World.AddRoot(this);
        }
        World.Ui.StructureChanged();
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    internal void AddComponentRaw(Component c)
    {
        _components.Add(c);
        TriggerReceivers3D = TriggerReceivers2D = null;
        if (InUiTree) World.Ui.StructureChanged();
    }

    internal void RemoveDeadComponents()
    {
        _components.RemoveAll(static c => c.Removed);
        TriggerReceivers3D = TriggerReceivers2D = null;
        World.Ui.StructureChanged();
    }

    internal void DetachChild(GameObject child)
    {
        _children?.Remove(child);
        World.Ui.StructureChanged();
    }

    internal void ClearParentForDestroy()
    {
        Parent = null;
        Transform.Reparented();
    }

    public override string ToString() => Alive ? Name : Name + " (destroyed)";
}
