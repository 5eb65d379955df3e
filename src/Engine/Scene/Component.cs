namespace OrbitMerge.Engine.Scene;

/// <summary>
/// Base of every behaviour attached to a <see cref="GameObject"/>.
///
/// Lifecycle, in the order the world calls it (all on the host's main thread):
///   Awake            once, when the component exists on an active object (enabled or not).
///                    Components added inside a build (a scene load or a template copy) all get
///                    Awake, then OnEnable, only when the whole build is wired; so do the
///                    components of a tree that becomes active.
///   OnEnable         each time the component becomes enabled on an active object.
///   Start            once, before the first FixedUpdate/Update it receives. For a scene load
///                    every component of the scene has had Awake and OnEnable before any Start.
///                    A component created mid-frame gets Start at the beginning of the next frame
///                    (one created by another's Start starts in that same pass); one destroyed
///                    in the frame it was made never starts.
///   FixedUpdate      every physics step (0.02 s of scaled time), before the physics world
///                    integrates and reports triggers.
///   OnTriggerEnter/Exit (3D, from the physics step) and OnTriggerEnter2D/Exit2D (UI-space triggers).
///   Update           every frame, after the physics steps of that frame.
///   LateUpdate       every frame, after Update and the tweens.
///   OnDisable        when the component or its object stops being active; trigger exits are
///                    sent to the other side of every overlap it had.
///   OnDestroy        at the end of the frame in which Destroy was called, after OnDisable.
///   OnApplicationQuit when the host shuts down, before the objects are destroyed.
/// A hook that throws is logged with the component named; the other components run on.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;
    internal bool Removed;
    internal bool WaitingForBuild;
    internal ComponentHooks Hooks = null!;

    // Where the component sits in the world's lists of frame hooks; -1 when it has no such hook.
    internal int FixedSlot = -1;
    internal int UpdateSlot = -1;
    internal int LateSlot = -1;

    /// <summary>Set while the component has told the world its Update has nothing to do.</summary>
    internal bool UpdateIdle;

    public GameObject GameObject { get; internal set; } = null!;

    public Transform Transform => GameObject.Transform;

    public World World => GameObject.World;

    public string Name => GameObject.Name;

    public bool IsAlive => !Removed && GameObject.IsAlive;

    /// <summary>Enabled flag of the component itself.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (GameObject is not null) GameObject.World.BodyLinksVersion++;
            if (GameObject is { InUiTree: true }) GameObject.World.Ui.StructureChanged();
            // Whether a canvas is enabled decides which canvas is the root its elements are laid out in.
            if (this is UI.Canvas && GameObject is not null) GameObject.World.Ui.LayoutVersion++;
            // Set in an initialiser before the component is added, the flag just waits for the attach.
            if (GameObject is not null) World.RefreshEnabled(this);
        }
    }

    /// <summary>
    /// While idle, the frame loop does not call this component's Update (its other hooks run as
    /// before). A component whose Update has nothing to do until something it owns changes (a
    /// burst with no particles left) sets it, and clears it at that change; a clear during the
    /// frame's Update pass takes effect in that same pass, as for a component enabled then.
    /// </summary>
    protected void SetUpdateIdle(bool idle)
    {
        if (UpdateIdle == idle) return;
        UpdateIdle = idle;
        GameObject?.World.HookIdleChanged(this);
    }

    /// <summary>Enabled, on an object that is active in the hierarchy, and not destroyed.</summary>
    public bool IsActiveAndEnabled => _enabled && !Removed && GameObject.ActiveInHierarchy && GameObject.IsAlive;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationQuit() { }
    protected internal virtual void OnTriggerEnter(Physics.Collider other) { }
    protected internal virtual void OnTriggerExit(Physics.Collider other) { }
    protected internal virtual void OnTriggerEnter2D(Physics.Collider2D other) { }
    protected internal virtual void OnTriggerExit2D(Physics.Collider2D other) { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Removes this component at the end of the frame.</summary>
    public void Destroy() => World.DestroyComponent(this);

    public override string ToString() => $"{GetType().Name} on '{(GameObject is null ? "?" : GameObject.Name)}'";
}

public static class ExistenceExtensions
{
    /// <summary>True when the reference is set and its object has not been destroyed.</summary>
    public static bool Exists(this Component? c) => c is not null && c.IsAlive;

    public static bool Exists(this GameObject? g) => g is not null && g.IsAlive;
}

/// <summary>
/// Marks a component type whose frame hooks only feed the picture: the world runs them only
/// while a host draws it (<see cref="World.IsDrawn"/>), and headless they cost nothing. Its
/// Start, OnEnable and the other lifecycle hooks run as for any component.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class DrawnOnlyAttribute : Attribute
{
}

/// <summary>Which hooks a component type overrides, so the frame loop skips the rest.</summary>
internal sealed class ComponentHooks
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, ComponentHooks> Cache = new();

    public bool Start, FixedUpdate, Update, LateUpdate, Trigger3D, Trigger2D, Quit, DrawnOnly;

    /// <summary>Whether the component's start is observable: it has a Start or a frame hook gated on it.</summary>
    public bool WaitsForStart => Start || FixedUpdate || Update || LateUpdate;

    public static ComponentHooks For(Type t) => Cache.GetOrAdd(t, static type =>
    {
        // Looked up by the hook's own parameters: an overload of the same name is not the hook.
        bool Overrides(string name, params Type[] parameters)
        {
            var m = type.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public, parameters);
            return m is not null && m.DeclaringType != typeof(Component);
        }
        return new ComponentHooks
        {
            Start = Overrides(nameof(Component.Start)),
            FixedUpdate = Overrides(nameof(Component.FixedUpdate)),
            Update = Overrides(nameof(Component.Update)),
            LateUpdate = Overrides(nameof(Component.LateUpdate)),
            Trigger3D = Overrides(nameof(Component.OnTriggerEnter), typeof(Physics.Collider)) || Overrides(nameof(Component.OnTriggerExit), typeof(Physics.Collider)),
            Trigger2D = Overrides(nameof(Component.OnTriggerEnter2D), typeof(Physics.Collider2D)) || Overrides(nameof(Component.OnTriggerExit2D), typeof(Physics.Collider2D)),
            Quit = Overrides(nameof(Component.OnApplicationQuit)),
            DrawnOnly = type.IsDefined(typeof(DrawnOnlyAttribute), inherit: false),
        };
    });
}
