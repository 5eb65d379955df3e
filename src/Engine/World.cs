using System.Numerics;
using OrbitMerge.Engine.Diagnostics;
using OrbitMerge.Engine.Input;
using OrbitMerge.Engine.Physics;
using OrbitMerge.Engine.Scene;
using OrbitMerge.Engine.Storage;
using OrbitMerge.Engine.Timing;
using OrbitMerge.Engine.Tweens;
using OrbitMerge.Engine.UI;

namespace OrbitMerge.Engine;

public sealed class WorldOptions
{
    /// <summary>The data folder; none means nothing is written to disk (tests).</summary>
    public string? DataPath { get; init; }
    public ISettingsStore? Settings { get; init; }
    public Log? Log { get; init; }
    public int? Seed { get; init; }
    public IInputSource? Input { get; init; }
    public int ScreenWidth { get; init; } = 540;
    public int ScreenHeight { get; init; } = 960;
}

/// <summary>
/// Everything one running game owns: its clock, objects, scenes, physics, tweens, UI,
/// input, settings store and log. Nothing in the engine is a process-wide static: the
/// ambient accessors the game uses (<see cref="Current"/>) resolve to the world whose
/// frame is running on this thread, so tests build their own worlds and run in parallel.
///
/// Frame order (<see cref="Step"/>):
///   1. clock advances (delta clamped), input snapshot taken, UI pointer state refreshed
///   2. Start for every component that has not started yet
///   3. physics steps from the accumulator: FixedUpdate, then integrate and report triggers
///   4. UI event system (clicks go to the top-most widget), then Update
///   5. scheduled work (<see cref="Timing.Scheduler"/>), tweens (scaled and unscaled), then LateUpdate
///   6. end of frame: delayed destroys, destroys, a pending scene load, settings flush
/// </summary>
public sealed class World : IDisposable
{
    [ThreadStatic] private static World? _current;

    private readonly List<GameObject> _roots = new();
    private readonly HookList _fixed = new(static (c, slot) => c.FixedSlot = slot);
    private readonly HookList _update = new(static (c, slot) => c.UpdateSlot = slot);
    private readonly HookList _late = new(static (c, slot) => c.LateSlot = slot);
    private readonly List<Component> _all = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<GameObject> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();
    private readonly List<(double At, GameObject Target)> _delayedDestroys = new();
    private readonly List<Component> _buildPending = new();
    private readonly Dictionary<Type, object> _services = new();
    private readonly object _servicesGate = new();
    private int _buildDepth;
    private bool _listsDirty;

    // Bumped whenever a component is added or may have become active and enabled: only then
    // can the pending starts hold something that can start.
    private int _startsVersion;
    private int _startsSeen = -1;
    private bool _quitting;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Log = options.Log ?? new Log();
        Time = new GameTime();
        Log.UseClock(() => Time.UnscaledTime);
        DataPath = options.DataPath;
        Settings = options.Settings ?? new MemorySettingsStore();
        Random = options.Seed is int seed ? new Random(seed) : new Random();
        Seed = options.Seed;
        InputSource = options.Input ?? NoInput.Instance;
        Screen = new ScreenInfo(options.ScreenWidth, options.ScreenHeight);
        Scenes = new SceneManager(this);
        Physics = new PhysicsWorld(this);
        Tweens = new TweenManager(this);
        Scheduler = new Scheduler(this);
        Ui = new UiSystem(this);
        _current = this;
    }

    /// <summary>The world running on this thread (the last one created or stepped here).</summary>
    public static World Current => _current ?? throw new InvalidOperationException("No world is running on this thread.");

    public static World? CurrentOrNull => _current;

    /// <summary>Makes this world the ambient one for the calling thread.</summary>
    public void MakeCurrent() => _current = this;

    public GameTime Time { get; }
    public Log Log { get; }
    public string? DataPath { get; }
    public ISettingsStore Settings { get; }
    public Random Random { get; }
    public int? Seed { get; }
    public ScreenInfo Screen { get; }
    public SceneManager Scenes { get; }
    public PhysicsWorld Physics { get; }
    public TweenManager Tweens { get; }

    public Scheduler Scheduler { get; }
    public UiSystem Ui { get; }

    /// <summary>Figures the app writes with --report; the game adds its own.</summary>
    public Diagnostics.RunReport Report { get; } = new();
    public InputState Input { get; } = new();
    public IInputSource InputSource { get; set; }
    public bool IsQuitting => _quitting;

    /// <summary>
    /// Set by a host that draws this world (the window). Without it, components that only
    /// feed the picture (trails) do nothing: headless runs, tests and bots never look.
    /// </summary>
    public bool IsDrawn
    {
        get => _isDrawn;
        set
        {
            if (_isDrawn == value) return;
            _isDrawn = value;
            // Components whose hooks only feed the picture run from now on, or no longer.
            _fixed.SyncAll(this);
            _update.SyncAll(this);
            _late.SyncAll(this);
        }
    }

    private bool _isDrawn;

    /// <summary>Set when something asked the application to quit (the host ends its loop).</summary>
    public bool QuitRequested { get; private set; }

    public IReadOnlyList<GameObject> Roots => _roots;

    public int ComponentCount => _all.Count - _removedInAll;

    // ---- services: host-provided objects the game looks up by type ----

    public void SetService<T>(T service) where T : class
    {
        lock (_servicesGate) _services[typeof(T)] = service;
    }

    /// <summary>
    /// The service of type <typeparamref name="T"/>, made by <paramref name="create"/> and set
    /// when there is none yet; made once even when a background thread asks at the same time.
    /// </summary>
    public T GetOrAddService<T>(Func<World, T> create) where T : class
    {
        lock (_servicesGate)
        {
            if (_services.TryGetValue(typeof(T), out var existing)) return (T)existing;
            var made = create(this);
            _services[typeof(T)] = made;
            return made;
        }
    }

    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public T RequireService<T>() where T : class =>
        GetService<T>() ?? throw new InvalidOperationException($"Service {typeof(T).Name} has not been set on this world.");

    // ---- objects ----

    public GameObject CreateObject(string name, GameObject? parent = null)
    {
        var go = new GameObject(this, name) { SceneIndex = Scenes.ActiveIndex };
        if (parent is null) _roots.Add(go);
        else go.SetParent(parent, worldPositionStays: false);
        return go;
    }

    public GameObject CreateObject(string name, Vector3 position, GameObject? parent = null)
    {
        var go = CreateObject(name, parent);
        go.Transform.Position = position;
        return go;
    }

    public GameObject Instantiate(Template template) => Instantiate(template, null, null, null);

    /// <summary>Copies a template. Position and rotation are world values; none keeps the template's own.</summary>
    public GameObject Instantiate(Template template, Vector3? position, Quaternion? rotation = null, GameObject? parent = null)
    {
        using (BeginBuild())
        {
            var go = template.BuildRaw(this);
            if (parent is not null) go.SetParent(parent, worldPositionStays: false);
            if (position is Vector3 p) go.Transform.Position = p;
            if (rotation is Quaternion r) go.Transform.Rotation = r;
            return go;
        }
    }

    /// <summary>Marks a root object (and so its tree) to survive scene loads.</summary>
    public void KeepAcrossLoads(GameObject go)
    {
        var root = go;
        while (root.Parent is not null) root = root.Parent;
        root.KeepAcrossLoads = true;
    }

    /// <summary>
    /// Marks a root object (and so its tree) to stay when its own scene is loaded again. It is
    /// for a static part that a reload would build exactly the same and that nothing changes
    /// once built (a backdrop): the next build of that scene finds it with
    /// <see cref="KeptFromLastLoad"/> and leaves it standing instead of building it again, so
    /// its objects are neither destroyed nor made anew. A load of another scene destroys it as
    /// any object of its scene.
    /// </summary>
    public void KeepForReloads(GameObject root)
    {
        if (root.Parent is not null) throw new InvalidOperationException($"Only a root object can be kept for reloads, and '{root.Name}' has the parent '{root.Parent.Name}'.");
        root.KeptForReloads = true;
    }

    /// <summary>The root object of this name that <see cref="KeepForReloads"/> kept from the last load of the active scene, or none.</summary>
    public GameObject? KeptFromLastLoad(string name)
    {
        foreach (var root in _roots)
            if (root.KeptForReloads && root.Alive && !root.DestroyQueued && root.SceneIndex == Scenes.ActiveIndex && root.Name == name) return root;
        return null;
    }

    /// <summary>Destroys the object and its children at the end of this frame.</summary>
    public void Destroy(GameObject? go)
    {
        if (go is null || !go.Alive || go.DestroyQueued) return;
        go.DestroyQueued = true;
        _destroyQueue.Add(go);
    }

    public void Destroy(GameObject? go, float delaySeconds)
    {
        if (go is null || !go.Alive) return;
        if (delaySeconds <= 0) { Destroy(go); return; }
        _delayedDestroys.Add((Time.Time + delaySeconds, go));
    }

    internal void DestroyComponent(Component c)
    {
        if (c.Removed || _componentDestroyQueue.Contains(c)) return;
        _componentDestroyQueue.Add(c);
    }

    /// <summary>A scope in which added components wait: at its end all get Awake, then OnEnable.</summary>
    public BuildScope BeginBuild()
    {
        _buildDepth++;
        return new BuildScope(this);
    }

    public readonly struct BuildScope : IDisposable
    {
        private readonly World _world;
        internal BuildScope(World world) => _world = world;
        public void Dispose() => _world.EndBuild();
    }

    private void EndBuild()
    {
        if (--_buildDepth > 0) return;
        // The build's components move to a list of their own: an Awake or OnEnable that builds
        // more fills the pending list again and ends that build itself.
        var pending = RentComponents();
        pending.AddRange(_buildPending);
        _buildPending.Clear();
        try
        {
            foreach (var c in pending) c.WaitingForBuild = false;
            WakeAll(pending);
            foreach (var c in pending)
                if (!c.Removed) RefreshEnabled(c);
        }
        finally { ReturnComponents(pending); }
    }

    // Lists the builds and destroys borrow and give back cleared, so instantiating and
    // destroying objects makes no list of their own; a hook that builds or destroys meanwhile
    // borrows another.
    private readonly Stack<List<Component>> _spareComponents = new();
    private readonly Stack<List<GameObject>> _spareObjects = new();

    private List<Component> RentComponents() => _spareComponents.Count > 0 ? _spareComponents.Pop() : new List<Component>();

    private void ReturnComponents(List<Component> list)
    {
        list.Clear();
        _spareComponents.Push(list);
    }

    private List<GameObject> RentObjects() => _spareObjects.Count > 0 ? _spareObjects.Pop() : new List<GameObject>();

    private void ReturnObjects(List<GameObject> list)
    {
        list.Clear();
        _spareObjects.Push(list);
    }

    /// <summary>Awake for every component of the list that sits on an active object and has not woken yet.</summary>
    private void WakeAll(IReadOnlyList<Component> list)
    {
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.Removed || c.Awoken || c.WaitingForBuild || !c.GameObject.Alive || !c.GameObject.ActiveInHierarchy) continue;
            c.Awoken = true;
            Guard(c, static x => x.Awake());
        }
    }

    internal Component AttachComponent(GameObject go, Component c)
    {
        if (!go.Alive) throw new InvalidOperationException($"Cannot add {c.GetType().Name} to destroyed object '{go.Name}'.");
        if (c.GameObject is not null) throw new InvalidOperationException($"{c.GetType().Name} is already attached to '{c.GameObject.Name}'.");
        c.GameObject = go;
        c.Hooks = ComponentHooks.For(c.GetType());
        if (c is UI.RectTransform) go.HasRectTransform = true;
        if (c is UI.Canvas) go.HasCanvas = true;
        go.AddComponentRaw(c);
        // A layout parent or canvas that appears changes the layout of every element below it.
        if (c is UI.RectTransform or UI.Canvas) Ui.LayoutVersion++;
        _all.Add(c);
        OfExactType(c.GetType()).Add(c);
        _findVersion++;
        BodyLinksVersion++;
        _startsVersion++;
        if (c.Hooks.FixedUpdate) _fixed.Add(c);
        if (c.Hooks.Update) _update.Add(c);
        if (c.Hooks.LateUpdate) _late.Add(c);
        // Only a component with a Start or a frame hook has anything that waits for its start.
        if (c.Hooks.WaitsForStart) _pendingStart.Add(c);
        if (_buildDepth > 0)
        {
            c.WaitingForBuild = true;
            _buildPending.Add(c);
        }
        else
        {
            if (go.ActiveInHierarchy)
            {
                c.Awoken = true;
                Guard(c, static x => x.Awake());
            }
            if (!c.Removed) RefreshEnabled(c);
        }
        return c;
    }

    internal void RefreshEnabled(Component c)
    {
        // Only the build a component was added in wakes it; others may be activated meanwhile.
        if (c.WaitingForBuild) return;
        var active = c.Enabled && !c.Removed && c.GameObject.Alive && c.GameObject.ActiveInHierarchy;
        if (active) _startsVersion++;
        if (active && !c.Awoken)
        {
            c.Awoken = true;
            Guard(c, static x => x.Awake());
            active = c.Enabled && !c.Removed && c.GameObject.Alive && c.GameObject.ActiveInHierarchy;
        }
        if (active == c.EnabledCalled) return;
        c.EnabledCalled = active;
        SyncReady(c);
        if (active) Guard(c, static x => x.OnEnable());
        else Guard(c, static x => x.OnDisable());
    }

    internal void HierarchyActivityChanged(GameObject go)
    {
        _findVersion++;
        // Components of a tree that just became active wake before any of them is enabled.
        // Games show and hide parts every frame; the lists are pooled, and a hook that shows or
        // hides something else meanwhile takes a list of its own.
        var list = _componentLists.Count > 0 ? _componentLists.Pop() : new List<Component>();
        try
        {
            Collect(go, list);
            // A tree going inactive ends its trigger pairs first, while its own components still listen.
            if (!go.ActiveInHierarchy) Physics.ReleaseTriggers(list);
            else WakeAll(list);
            for (var i = 0; i < list.Count; i++) RefreshEnabled(list[i]);
        }
        finally
        {
            list.Clear();
            _componentLists.Push(list);
        }

        static void Collect(GameObject g, List<Component> into)
        {
            into.AddRange(g.ComponentList);
            if (g.ChildList is not { } children) return;
            for (var i = 0; i < children.Count; i++) Collect(children[i], into);
        }
    }

    private readonly Stack<List<Component>> _componentLists = new();

    internal void AddRoot(GameObject go) => _roots.Add(go);
    internal void RemoveRoot(GameObject go) => _roots.Remove(go);

    // ---- finding ----

    /// <summary>The first component of type T on an active object, or none.</summary>
    /// <remarks>
    /// The answer is kept per type until a component is added or removed, an object destroyed,
    /// or a tree shown or hidden: only those change it. Games ask for their managers every frame.
    /// </remarks>
    public T? FindFirst<T>() where T : class
    {
        // Each type asked for has a place of its own in an array: the answer is looked up
        // without hashing the type, and a sealed type's list of components is kept beside it.
        var place = FoundPlace<T>.Index;
        var entry = place < _found.Length ? _found[place] : null;
        if (entry is not null && entry.Version == _findVersion) return System.Runtime.CompilerServices.Unsafe.As<T?>(entry.Value);
        if (entry is null)
        {
            if (place >= _found.Length) Array.Resize(ref _found, Math.Max(place + 1, _found.Length * 2));
            var exactType = ExactType<T>.Type;
            _found[place] = entry = new FoundEntry { Exact = exactType is not null ? OfExactType(exactType) : null };
        }
        T? hit = null;
        // A sealed type's list is kept in its place; another type walks the list of its one
        // kind when only one kind of component is a match.
        var only = entry.Exact ?? OnlyListOf<T>();
        foreach (var c in only ?? _all)
            if ((only is not null || c is T) && !c.Removed && c.GameObject.Alive && c.GameObject.ActiveInHierarchy)
            {
                hit = System.Runtime.CompilerServices.Unsafe.As<T>(c);
                break;
            }
        entry.Version = _findVersion;
        entry.Value = hit;
        return hit;
    }

    private sealed class FoundEntry
    {
        public int Version = -1;
        public object? Value;
        /// <summary>The world's list of the components of exactly this type, for a sealed type.</summary>
        public List<Component>? Exact;
    }

    private FoundEntry?[] _found = new FoundEntry?[32];

    private static int s_foundPlaces;

    private static class FoundPlace<T>
    {
        public static readonly int Index = Interlocked.Increment(ref s_foundPlaces) - 1;
    }

    /// <summary>Bumped by every change of a transform or a parent link (see <see cref="Transform"/>).</summary>
    internal long TransformEpoch;

    /// <summary>Bumped whenever a collider's rigidbody may be another: a component added, removed or switched, a parent changed.</summary>
    internal long BodyLinksVersion;

    // Bumped by everything that can change what FindFirst answers.
    private int _findVersion;

    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var c in OnlyListOf<T>() ?? _all)
            if (c is T t && !c.Removed && c.GameObject.Alive && (includeInactive || c.GameObject.ActiveInHierarchy)) list.Add(t);
        return list;
    }

    /// <summary>Adds every component of type T on an active object to the list (no allocation beyond the list's growth).</summary>
    public void FindAll<T>(List<T> into) where T : class
    {
        var only = OnlyListOf<T>();
        foreach (var c in only ?? _all)
            if ((only is not null || c is T) && !c.Removed && c.GameObject.Alive && c.GameObject.ActiveInHierarchy)
                into.Add(System.Runtime.CompilerServices.Unsafe.As<T>(c));
    }

    // The components of each exact type, in the order of _all (added in the same order, and
    // compacted with it), so a scan for a sealed type walks only its own kind and finds the
    // same components in the same order as a walk of every component would.
    private readonly Dictionary<Type, List<Component>> _byExactType = new();

    private List<Component> OfExactType(Type type)
    {
        if (!_byExactType.TryGetValue(type, out var list))
        {
            _byExactType[type] = list = new List<Component>();
            _exactTypesVersion++;
        }
        return list;
    }

    /// <summary>
    /// The one list that holds every component of type T, when there is one: the list of T
    /// itself for a sealed T; for another type (a manager's base class, say) the list of the
    /// only exact type of the world's components that is a T, or an empty list when none is.
    /// None when components of several exact types are a T: the scan then walks every component.
    /// A scan of the list meets the same components in the same order as a walk of every
    /// component would, so a manager found once the scene keeps parts from an earlier build (or
    /// has many components before it) costs a walk of its own kind only.
    /// </summary>
    private List<Component>? OnlyListOf<T>() where T : class
    {
        if (ExactType<T>.Type is { } exact) return OfExactType(exact);
        if (!_kinds.TryGetValue(typeof(T), out var kind)) _kinds[typeof(T)] = kind = new KindsOfType();
        if (kind.Version != _exactTypesVersion)
        {
            kind.Version = _exactTypesVersion;
            List<Component>? only = null;
            var count = 0;
            foreach (var (type, list) in _byExactType)
            {
                if (!typeof(T).IsAssignableFrom(type)) continue;
                only = list;
                count++;
            }
            kind.Only = count switch { 0 => NoComponents, 1 => only, _ => null };
        }
        return kind.Only;
    }

    private sealed class KindsOfType
    {
        public int Version = -1;
        public List<Component>? Only;
    }

    private readonly Dictionary<Type, KindsOfType> _kinds = new();

    // Bumped when components of an exact type not seen before are added.
    private int _exactTypesVersion;

    private static readonly List<Component> NoComponents = new(0);

    // A type test against a type parameter goes through the runtime's cast helper for every
    // component scanned. For a sealed class it is the same test as comparing the exact type,
    // one load and compare; the scans use that where it holds.
    private static class ExactType<T>
    {
        public static readonly Type? Type = typeof(T).IsSealed && typeof(T).IsClass ? typeof(T) : null;
    }

    /// <summary>The tag every object starts with.</summary>
    public const string UntaggedTag = "Untagged";

    // The living objects of each tag other than the default, so a tag only one object carries
    // (the main camera's, asked for many times a frame) is answered without walking the scene.
    private readonly Dictionary<string, List<GameObject>> _tagged = new(StringComparer.Ordinal);

    internal void TagChanged(GameObject go, string old)
    {
        if (old is not null && old != UntaggedTag && _tagged.TryGetValue(old, out var was)) was.Remove(go);
        if (go.Tag is null || go.Tag == UntaggedTag || !go.Alive) return;
        if (!_tagged.TryGetValue(go.Tag, out var list)) _tagged[go.Tag] = list = new List<GameObject>();
        list.Add(go);
    }

    private void ForgetTag(GameObject go)
    {
        if (go.Tag is not null && go.Tag != UntaggedTag && _tagged.TryGetValue(go.Tag, out var list)) list.Remove(go);
    }

    /// <summary>
    /// The first active object with the tag, in the order of a walk through the scene from its
    /// roots (an object under an inactive parent is not found).
    /// </summary>
    public GameObject? FindWithTag(string tag)
    {
        if (tag != UntaggedTag && tag is not null)
        {
            // One living object with the tag is the answer when it is active; none is none.
            if (!_tagged.TryGetValue(tag, out var carriers) || carriers.Count == 0) return null;
            if (carriers.Count == 1) return carriers[0].ActiveInHierarchy ? carriers[0] : null;
        }
        foreach (var root in _roots)
        {
            var found = FindTag(root, tag);
            if (found is not null) return found;
        }
        return null;

        static GameObject? FindTag(GameObject g, string? tag)
        {
            if (!g.ActiveSelf) return null;
            if (g.Tag == tag && g.Alive) return g;
            // By index: the children are a read-only list, whose enumerator would be boxed at every level.
            var children = g.Children;
            for (var i = 0; i < children.Count; i++)
            {
                var f = FindTag(children[i], tag);
                if (f is not null) return f;
            }
            return null;
        }
    }

    public List<GameObject> FindObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var root in _roots) Collect(root, tag, list);
        return list;

        static void Collect(GameObject g, string tag, List<GameObject> into)
        {
            if (!g.ActiveSelf) return;
            if (g.Tag == tag && g.Alive) into.Add(g);
            foreach (var child in g.Children) Collect(child, tag, into);
        }
    }

    public GameObject? Find(string name)
    {
        foreach (var root in _roots)
        {
            if (root.Name == name && root.Alive) return root;
            var f = root.FindChild(name);
            if (f is not null && f.Alive) return f;
        }
        return null;
    }

    // ---- the frame ----

    /// <summary>Runs one frame of <paramref name="unscaledDelta"/> seconds of real time.</summary>
    public void Step(double unscaledDelta)
    {
        _current = this;
        InFrame = true;
        Time.BeginFrame(unscaledDelta);
        Input.Set(InputSource.Poll(this) ?? InputSnapshot.Empty);

        RunPendingStarts();

        // The frame's loops run the components whose slot is marked ready: started, and enabled
        // as they were last told (OnEnable without OnDisable since). Every change of a
        // component's enabled flag, its tree's activity or its life reaches it through
        // RefreshEnabled or a destroy, which mark the slot, before a loop looks again; so a slot
        // is ready exactly when the component has started and IsActiveAndEnabled holds, and the
        // loops read one flag per slot instead of every component and its parents. Components
        // marked [DrawnOnly] are ready only while a window draws the world.
        while (Time.TryTakeFixedStep())
        {
            Time.EnterFixed();
            try
            {
                var n = _fixed.Count;
                for (var i = 0; i < n; i++)
                {
                    if (!_fixed.Ready[i]) continue;
                    var c = _fixed.Items[i];
                    try { c.FixedUpdate(); }
                    catch (Exception e) { LogHookFailure(c, e); }
                }
                Physics.Step(Time.FixedDeltaTime);
            }
            finally { Time.ExitFixed(); }
        }

        Ui.Update();

        var count = _update.Count;
        for (var i = 0; i < count; i++)
        {
            // The flags are read from the list each time: a hook that adds a component may grow them.
            if (!_update.Ready[i]) continue;
            var c = _update.Items[i];
            try { c.Update(); }
            catch (Exception e) { LogHookFailure(c, e); }
        }

        Scheduler.Update();
        Tweens.Update(Time.FrameDeltaTime, Time.UnscaledDeltaTime);

        count = _late.Count;
        for (var i = 0; i < count; i++)
        {
            if (!_late.Ready[i]) continue;
            var c = _late.Items[i];
            try { c.LateUpdate(); }
            catch (Exception e) { LogHookFailure(c, e); }
        }

        try { EndOfFrame(); }
        finally { InFrame = false; }
        Time.EndFrame();
    }

    /// <summary>True from the start of <see cref="Step"/> until its end-of-frame work is done.</summary>
    public bool InFrame { get; private set; }

    /// <summary>
    /// Raised at the end of every frame, after destroys and a scene load and before the
    /// settings store is flushed, and once more at quit: where work batched during the
    /// frame (record writes) is written out.
    /// </summary>
    public event Action? FrameEnding;

    private void RaiseFrameEnding()
    {
        try { FrameEnding?.Invoke(); }
        catch (Exception e) { Log.Error($"End-of-frame work failed: {e.GetType().Name}: {e.Message}"); }
    }

    /// <summary>
    /// An exception in one component's hook is logged with the component named and the
    /// frame goes on: one broken object must not stop the whole game. This holds for every
    /// hook, Awake and OnEnable included, so a throwing component in a scene build does not
    /// leave the rest of the scene unwoken.
    /// </summary>
    private void Guard(Component c, Action<Component> hook)
    {
        try { hook(c); }
        catch (Exception e) { LogHookFailure(c, e); }
    }

    private void LogHookFailure(Component c, Exception e) =>
        Log.Error($"{e.GetType().Name} in {c}: {e.Message}\n{e.StackTrace}");

    private void RunPendingStarts()
    {
        // Nothing added or switched on since the last pass: what waits still cannot start.
        if (_pendingStart.Count == 0 || _startsSeen == _startsVersion) return;
        _startsSeen = _startsVersion;
        // Start may create objects; they are appended and start in this same pass. Components
        // that wait (on hidden panels, say) are packed to the front in place, so a frame with
        // nothing new to start allocates nothing. Whatever a Start switches on behind the
        // pass bumps the version, so the next frame looks again.
        var kept = 0;
        for (var i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            if (c.Removed || c.Started) continue;
            if (!c.IsActiveAndEnabled)
            {
                // Most that wait stay where they are: a slot is written only when one moves down.
                if (kept != i) _pendingStart[kept] = c;
                kept++;
                continue;
            }
            c.Started = true;
            SyncReady(c);
            Guard(c, static x => x.Start());
        }
        _pendingStart.RemoveRange(kept, _pendingStart.Count - kept);
    }

    /// <summary>
    /// Dispatches a trigger callback to every enabled component of the object that handles it.
    /// "Enabled" is the state the component was last told (OnEnable without OnDisable since),
    /// so an object being disabled or destroyed still hears the exits sent just before.
    /// The object keeps the places of its components that have the hooks until its component
    /// list changes, so a message to an object without them costs one check.
    /// </summary>
    internal void SendTrigger3D(GameObject target, Collider other, bool enter)
    {
        var comps = target.Components;
        var receivers = target.TriggerReceivers3D ??= TriggerReceivers(comps, twoD: false);
        for (var k = 0; k < receivers.Length; k++)
        {
            var i = receivers[k];
            var c = comps[i];
            if (!c.EnabledCalled || c.Removed) continue;
            try { if (enter) c.OnTriggerEnter(other); else c.OnTriggerExit(other); }
            catch (Exception e) { Log.Error($"{e.GetType().Name} in {c} trigger: {e.Message}\n{e.StackTrace}"); }
            if (!ReferenceEquals(target.TriggerReceivers3D, receivers))
            {
                // A handler changed the object's components: the rest hear it from the list as it is now.
                ScanTrigger3D(comps, i + 1, other, enter);
                return;
            }
        }
    }

    private void ScanTrigger3D(IReadOnlyList<Component> comps, int from, Collider other, bool enter)
    {
        for (var i = from; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Hooks.Trigger3D || !c.EnabledCalled || c.Removed) continue;
            try { if (enter) c.OnTriggerEnter(other); else c.OnTriggerExit(other); }
            catch (Exception e) { Log.Error($"{e.GetType().Name} in {c} trigger: {e.Message}\n{e.StackTrace}"); }
        }
    }

    internal void SendTrigger2D(GameObject target, Collider2D other, bool enter)
    {
        var comps = target.Components;
        var receivers = target.TriggerReceivers2D ??= TriggerReceivers(comps, twoD: true);
        for (var k = 0; k < receivers.Length; k++)
        {
            var i = receivers[k];
            var c = comps[i];
            if (!c.EnabledCalled || c.Removed) continue;
            try { if (enter) c.OnTriggerEnter2D(other); else c.OnTriggerExit2D(other); }
            catch (Exception e) { Log.Error($"{e.GetType().Name} in {c} trigger: {e.Message}\n{e.StackTrace}"); }
            if (!ReferenceEquals(target.TriggerReceivers2D, receivers))
            {
                ScanTrigger2D(comps, i + 1, other, enter);
                return;
            }
        }
    }

    private void ScanTrigger2D(IReadOnlyList<Component> comps, int from, Collider2D other, bool enter)
    {
        for (var i = from; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Hooks.Trigger2D || !c.EnabledCalled || c.Removed) continue;
            try { if (enter) c.OnTriggerEnter2D(other); else c.OnTriggerExit2D(other); }
            catch (Exception e) { Log.Error($"{e.GetType().Name} in {c} trigger: {e.Message}\n{e.StackTrace}"); }
        }
    }

    /// <summary>The places in the list of the components whose type has the 3D (or 2D) trigger hooks.</summary>
    private static int[] TriggerReceivers(IReadOnlyList<Component> comps, bool twoD)
    {
        var n = 0;
        for (var i = 0; i < comps.Count; i++)
            if (twoD ? comps[i].Hooks.Trigger2D : comps[i].Hooks.Trigger3D) n++;
        if (n == 0) return [];
        var found = new int[n];
        n = 0;
        for (var i = 0; i < comps.Count; i++)
            if (twoD ? comps[i].Hooks.Trigger2D : comps[i].Hooks.Trigger3D) found[n++] = i;
        return found;
    }

    private void EndOfFrame()
    {
        if (_delayedDestroys.Count > 0)
        {
            for (var i = _delayedDestroys.Count - 1; i >= 0; i--)
            {
                // The tolerance keeps a sum of frame steps that lands a hair short of the due time from costing a frame.
                if (_delayedDestroys[i].At > Time.Time + 1e-9) continue;
                Destroy(_delayedDestroys[i].Target);
                _delayedDestroys.RemoveAt(i);
            }
        }
        // Destroy hooks may destroy more; keep going until the queues are empty.
        while (_destroyQueue.Count > 0 || _componentDestroyQueue.Count > 0)
        {
            var comps = RentComponents();
            comps.AddRange(_componentDestroyQueue);
            _componentDestroyQueue.Clear();
            foreach (var c in comps) DestroyComponentNow(c);
            ReturnComponents(comps);
            var objs = RentObjects();
            objs.AddRange(_destroyQueue);
            _destroyQueue.Clear();
            foreach (var go in objs) DestroyNow(go);
            ReturnObjects(objs);
        }
        Scenes.ProcessPending();
        if (_listsDirty) Compact(whole: false);
        RaiseFrameEnding();
        Settings.FlushAtFrameEnd();
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.Removed) return;
        if (c.EnabledCalled) { c.EnabledCalled = false; SyncReady(c); Guard(c, static x => x.OnDisable()); }
        if (c.Awoken) Guard(c, static x => x.OnDestroy());
        c.Removed = true;
        NoteRemoved(c);
        _findVersion++;
        BodyLinksVersion++;
        c.GameObject.RemoveDeadComponents();
        _listsDirty = true;
    }

    private void DestroyNow(GameObject go)
    {
        if (!go.Alive) return;
        var comps = RentComponents();
        var objs = RentObjects();
        try { DestroyNow(go, comps, objs); }
        finally
        {
            ReturnComponents(comps);
            ReturnObjects(objs);
        }
    }

    private void DestroyNow(GameObject go, List<Component> comps, List<GameObject> objs)
    {
        Collect(go, comps, objs);
        Physics.ReleaseTriggers(comps);
        foreach (var c in comps)
            if (c.EnabledCalled && !c.Removed) { c.EnabledCalled = false; SyncReady(c); Guard(c, static x => x.OnDisable()); }
        foreach (var c in comps)
            if (c.Awoken && !c.Removed) Guard(c, static x => x.OnDestroy());
        foreach (var c in comps)
        {
            if (c.Removed) continue;
            c.Removed = true;
            NoteRemoved(c);
        }
        foreach (var o in objs)
        {
            o.Alive = false;
            ForgetTag(o);
        }
        _findVersion++;
        BodyLinksVersion++;
        Ui.StructureChanged();
        if (go.Parent is not null) go.Parent.DetachChild(go);
        else _roots.Remove(go);
        go.ClearParentForDestroy();
        _listsDirty = true;

        static void Collect(GameObject g, List<Component> cs, List<GameObject> os)
        {
            os.Add(g);
            cs.AddRange(g.ComponentList);
            if (g.ChildList is not { } children) return;
            for (var i = 0; i < children.Count; i++) Collect(children[i], cs, os);
        }
    }

    /// <summary>Marks the component's slots in the frame's hook lists: its hooks run while it has started and is enabled.</summary>
    private void SyncReady(Component c)
    {
        var ready = c.Started && c.EnabledCalled && (_isDrawn || !c.Hooks.DrawnOnly);
        if (c.FixedSlot >= 0) _fixed.Ready[c.FixedSlot] = ready;
        if (c.UpdateSlot >= 0) _update.Ready[c.UpdateSlot] = ready && !c.UpdateIdle;
        if (c.LateSlot >= 0) _late.Ready[c.LateSlot] = ready;
    }

    internal void HookIdleChanged(Component c)
    {
        if (!c.Removed) SyncReady(c);
    }

    /// <summary>
    /// The components of one frame hook in the order they were added, beside one flag per slot
    /// saying whether the hook runs now. A component knows its slot; compaction at the end of a
    /// frame moves slots down over destroyed components, keeping the order.
    /// </summary>
    private sealed class HookList
    {
        private readonly Action<Component, int> _setSlot;

        public HookList(Action<Component, int> setSlot) => _setSlot = setSlot;

        public readonly List<Component> Items = new();
        public bool[] Ready = new bool[64];

        public int Count => Items.Count;

        public void Add(Component c)
        {
            var slot = Items.Count;
            if (slot == Ready.Length) Array.Resize(ref Ready, Ready.Length * 2);
            Ready[slot] = false;
            Items.Add(c);
            _setSlot(c, slot);
        }

        public void SyncAll(World world)
        {
            for (var i = 0; i < Items.Count; i++) world.SyncReady(Items[i]);
        }

        /// <summary>Removed components still holding a slot.</summary>
        public int Removed;

        public void CompactIfWorth(bool whole)
        {
            if (Removed > 0 && (whole || Removed * 4 > Items.Count)) Compact();
        }

        private void Compact()
        {
            Removed = 0;
            var kept = 0;
            for (var i = 0; i < Items.Count; i++)
            {
                var c = Items[i];
                if (c.Removed) { _setSlot(c, -1); continue; }
                Items[kept] = c;
                Ready[kept] = Ready[i];
                _setSlot(c, kept);
                kept++;
            }
            Items.RemoveRange(kept, Items.Count - kept);
            Array.Clear(Ready, kept, Ready.Length - kept);
        }
    }

    // Every scan of _all, of the lists of each exact type and of the frame's hook lists skips
    // removed components, so the end of a frame compacts each list only once they are a
    // quarter of it: one destroyed object otherwise walked every
    // list it was in, the long ones of UI elements among them. Scene unloads and the quit
    // compact them whole. A removed component's slots in the hook lists stay marked not ready.
    private int _removedInAll;
    private readonly Dictionary<Type, int> _removedOfType = new();
    private readonly List<Type> _typesToCompact = new();

    private void NoteRemoved(Component c)
    {
        _removedInAll++;
        System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_removedOfType, c.GetType(), out _)++;
        if (c.FixedSlot >= 0) _fixed.Removed++;
        if (c.UpdateSlot >= 0) _update.Removed++;
        if (c.LateSlot >= 0) _late.Removed++;
        if (c is UI.RectTransform or UI.Canvas) Ui.LayoutVersion++;
    }

    private void Compact() => Compact(whole: true);

    private void Compact(bool whole)
    {
        if (whole || _removedInAll * 4 > _all.Count)
        {
            _all.RemoveAll(static c => c.Removed);
            _removedInAll = 0;
        }
        if (_removedOfType.Count > 0)
        {
            foreach (var (type, removed) in _removedOfType)
                if (whole || removed * 4 > _byExactType[type].Count) _typesToCompact.Add(type);
            foreach (var type in _typesToCompact)
            {
                _byExactType[type].RemoveAll(static c => c.Removed);
                _removedOfType.Remove(type);
            }
            _typesToCompact.Clear();
        }
        _fixed.CompactIfWorth(whole);
        _update.CompactIfWorth(whole);
        _late.CompactIfWorth(whole);
        _pendingStart.RemoveAll(static c => c.Removed);
        _listsDirty = false;
    }

    /// <summary>
    /// Destroys every root object not kept across loads, at once, before the scene of build
    /// index <paramref name="next"/> is built; roots kept for reloads of that same scene stay.
    /// </summary>
    internal void UnloadSceneObjects(int next)
    {
        var roots = RentObjects();
        roots.AddRange(_roots);
        try
        {
            foreach (var root in roots)
                if (!root.KeepAcrossLoads && !(root.KeptForReloads && root.SceneIndex == next)) DestroyNow(root);
        }
        finally { ReturnObjects(roots); }
        Compact();
    }

    /// <summary>Asks the host to end its loop after this frame.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>Application quit: OnApplicationQuit everywhere, then every object is destroyed and the store flushed.</summary>
    public void Shutdown()
    {
        if (_quitting) return;
        _quitting = true;
        _current = this;
        // The report is written after the objects are gone; keep what they read as the run ends.
        Report.Freeze();
        foreach (var c in _all.ToArray())
            if (c.Hooks.Quit && !c.Removed && c.Awoken) Guard(c, static x => x.OnApplicationQuit());
        foreach (var root in _roots.ToArray()) DestroyNow(root);
        Compact();
        RaiseFrameEnding();
        try { Settings.Flush(); }
        catch (Exception e) { Log.Error($"Settings flush at quit failed: {e.Message}"); }
    }

    public void Dispose()
    {
        Shutdown();
        Settings.Dispose();
        if (_current == this) _current = null;
    }
}

/// <summary>The game's virtual screen in pixels (what the camera and the UI canvas map onto).</summary>
public sealed class ScreenInfo
{
    public ScreenInfo(int width, int height) => Resize(width, height);

    public int Width { get; private set; }
    public int Height { get; private set; }
    public float Aspect => Height == 0 ? 1f : (float)Width / Height;

    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Screen size must be positive, but is {width} x {height}.");
        Width = width;
        Height = height;
    }
}
