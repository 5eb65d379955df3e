/*
 * Tests how the world swaps scenes: when a requested load takes effect, which objects it destroys
 * and which survive it. Most tests register builders, through TwoScenes or directly on a
 * TestWorld, enter a first scene with LoadImmediately, request another load, then advance frames
 * and look at what exists. LoadScene and ReloadActive only record a request, so the swap waits
 * until a frame has run to its end. Probe and Lifecycle record the hooks they receive, which shows
 * whether a component is old, newly built or carried over.
 */
using OrbitMerge.Engine.Scene;
using OrbitMerge.TestSupport;

namespace OrbitMerge.Engine.Tests;

public class SceneTests
{
    /// <summary>
    /// The fields are plain memory, so a test holding the reference can still read them after the
    /// component is destroyed.
    /// </summary>
    private sealed class Probe : Component
    {
        public int Updates;
        public bool HasStarted;
        protected internal override void Start() => HasStarted = true;
        protected internal override void Update() => Updates++;
    }

    /// <summary>A world with scenes 0 and 1, each building one object named after its scene; counts builds.</summary>
    private sealed class TwoScenes : IDisposable
    {
        public readonly TestWorld T = new();
        public readonly Dictionary<int, int> Builds = new() { [0] = 0, [1] = 0 };
        public readonly List<int> Loaded = new();

        public TwoScenes()
        {
            foreach (var index in new[] { 0, 1 })
                T.World.Scenes.Register(index, "scene" + index, w =>
                {
                    Builds[index]++;
                    w.CreateObject("in" + index).AddComponent<Probe>();
                });
            // Gathers the index of each completed load in order, so a request that was replaced
            // leaves no entry.
            T.World.Scenes.Loaded += Loaded.Add;
        }

        public World World => T.World;

        /// <summary>
        /// Null when no object of that name exists, so the scene must be built before a caller
        /// relies on the result.
        /// </summary>
        public Probe? ProbeOf(int index) => World.Find("in" + index)?.GetComponent<Probe>();

        public void Dispose() => T.Dispose();
    }

    [Fact]
    public void ALoadHappensAtTheEndOfTheFrameThatAskedForIt()
    {
        using var s = new TwoScenes();
        s.World.Scenes.LoadImmediately(0);
        var old = s.ProbeOf(0)!;
        s.T.Frame();
        s.World.Scenes.LoadScene(1);
        Assert.True(s.World.Scenes.IsLoadPending);
        Assert.Equal(0, s.World.Scenes.ActiveIndex);
        s.T.Frame();

        // The old scene still ran its frame; the new one is built but starts next frame.
        Assert.Equal(2, old.Updates);
        Assert.False(old.Exists());
        var fresh = s.ProbeOf(1)!;
        Assert.False(fresh.HasStarted);
        Assert.Equal(1, s.World.Scenes.ActiveIndex);
        Assert.Equal("scene1", s.World.Scenes.ActiveName);
        Assert.Equal(1, fresh.GameObject.SceneIndex);
        Assert.False(s.World.Scenes.IsLoadPending);
        Assert.Equal(new[] { 0, 1 }, s.Loaded);
        s.T.Frame();
        Assert.True(fresh.HasStarted);
        Assert.Equal(1, fresh.Updates);
    }

    [Fact]
    public void TheLastLoadAskedForInAFrameWinsAndIsBuiltOnce()
    {
        using var s = new TwoScenes();
        s.World.Scenes.LoadImmediately(0);
        s.World.Scenes.LoadScene(1);
        s.World.Scenes.LoadScene(0);
        s.World.Scenes.LoadScene(1);
        s.T.Frame(3);
        // This 1 comes from LoadImmediately; the request for scene 0 between the two for scene 1
        // was replaced and built nothing.
        Assert.Equal(1, s.Builds[0]);
        Assert.Equal(1, s.Builds[1]);
        Assert.Single(s.World.Roots);
        Assert.Equal(new[] { 0, 1 }, s.Loaded);
    }

    [Fact]
    public void ReloadingTheActiveSceneBuildsItAfreshFromItsBuilder()
    {
        using var s = new TwoScenes();
        s.World.Scenes.LoadImmediately(1);
        s.T.Frame(5);
        // Five frames have updated this probe, so the 0 asserted below can only come from a new
        // component.
        var before = s.ProbeOf(1)!;
        s.World.Scenes.ReloadActive();
        s.T.Frame();
        var after = s.ProbeOf(1)!;
        Assert.NotSame(before, after);
        Assert.False(before.Exists());
        Assert.Equal(0, after.Updates);
        Assert.Equal(2, s.Builds[1]);
        Assert.Single(s.World.Roots);
    }

    [Fact]
    public void ObjectsMadeDuringTheFrameOfALoadGoWithTheOldSceneUnlessKept()
    {
        using var s = new TwoScenes();
        s.World.Scenes.LoadImmediately(0);
        s.T.Frame();
        s.World.Scenes.LoadScene(1);
        var late = s.World.CreateObject("late");
        var kept = s.World.CreateObject("kept");
        var keptChild = s.World.CreateObject("keptChild", kept);
        // The call names the child, yet its root carries the flag afterwards and the whole tree
        // survives as one.
        s.World.KeepAcrossLoads(keptChild);
        s.T.Frame();
        Assert.False(late.Exists());
        Assert.True(kept.Exists());
        Assert.True(keptChild.Exists());
        Assert.True(kept.KeepAcrossLoads);
        // Both in0 and late are gone; kept comes first because it was already a root when in1 was
        // built.
        Assert.Equal(new[] { "kept", "in1" }, s.World.Roots.Select(r => r.Name));
    }

    [Fact]
    public void AskingForASceneThatIsNotThereFailsAndLeavesTheActiveOne()
    {
        using var s = new TwoScenes();
        s.World.Scenes.LoadImmediately(0);
        // The bad index throws at the call, not at the end of the frame, so no pending load is
        // left to disturb the next frame.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => s.World.Scenes.LoadScene(7));
        Assert.Contains("No scene has build index 7", e.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => s.World.Scenes.Register(-1, "bad", _ => { }));
        s.T.Frame();
        Assert.Equal(0, s.World.Scenes.ActiveIndex);
        Assert.True(s.ProbeOf(0).Exists());
        Assert.Equal(2, s.World.Scenes.Count);
        Assert.True(s.World.Scenes.Has(1));
        Assert.False(s.World.Scenes.Has(7));
    }

    [Fact]
    public void ALoadAskedForWhileASceneIsBuiltHappensAtTheEndOfTheNextFrame()
    {
        using var t = new TestWorld();
        t.World.Scenes.Register(0, "splash", w =>
        {
            w.CreateObject("splash");
            // Asked from inside the builder while LoadImmediately is still running it; acting at
            // once would tear down the scene being built.
            w.Scenes.LoadScene(1);
        });
        t.World.Scenes.Register(1, "game", w => w.CreateObject("game"));
        t.World.Scenes.LoadImmediately(0);
        Assert.NotNull(t.World.Find("splash"));
        t.Frame();
        Assert.Null(t.World.Find("splash"));
        Assert.NotNull(t.World.Find("game"));
        Assert.Equal(1, t.World.Scenes.ActiveIndex);
    }

    /// <summary>
    /// A sky kept for reloads: scene 0 builds it only when no earlier load of scene 0 left one.
    /// Reloading scene 0 keeps the very same tree (not woken, enabled or started again, its
    /// hooks running on); loading scene 1 destroys it like any object of scene 0, and the next
    /// load of scene 0 builds a new one.
    /// </summary>
    [Fact]
    public void ARootKeptForReloadsStaysThroughAReloadOfItsSceneAndGoesWithAnotherScene()
    {
        using var t = new TestWorld();
        var skies = 0;
        t.World.Scenes.Register(0, "field", w =>
        {
            w.CreateObject("in0").AddComponent<Probe>();
            // Returning here prevents a second sky: the kept tree is still in the world when the
            // builder runs again.
            if (w.KeptFromLastLoad("sky") is not null) return;
            skies++;
            var sky = w.CreateObject("sky");
            w.CreateObject("star", sky).AddComponent<Lifecycle>();
            w.KeepForReloads(sky);
        });
        t.World.Scenes.Register(1, "other", w => w.CreateObject("in1"));

        t.World.Scenes.LoadImmediately(0);
        t.Frame(2);
        var sky = t.World.Find("sky")!;
        var star = sky.Children[0].GetComponent<Lifecycle>()!;
        var oldProbe = t.World.Find("in0")!.GetComponent<Probe>()!;
        Assert.Equal(new[] { "Awake", "OnEnable", "Start" }, star.Calls);
        Assert.Same(sky, t.World.KeptFromLastLoad("sky"));

        t.World.Scenes.ReloadActive();
        t.Frame(2);
        Assert.Equal(1, skies);
        Assert.False(oldProbe.Exists());
        // The rebuilt probe appears at the end of the first of these two frames and starts in the
        // second.
        Assert.True(t.World.Find("in0")!.GetComponent<Probe>()!.HasStarted);
        Assert.Same(sky, t.World.Find("sky"));
        Assert.True(star.Exists());
        Assert.Equal(new[] { "Awake", "OnEnable", "Start" }, star.Calls);
        // Two frames before the reload request and two after it; the swap comes at the end of the
        // third, so the star misses no update.
        Assert.Equal(4, star.Updates);
        Assert.Single(t.World.Roots, r => r.Name == "sky");

        t.World.Scenes.LoadScene(1);
        t.Frame();
        Assert.False(sky.Exists());
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "OnDisable", "OnDestroy" }, star.Calls);
        // The entry goes with the tree, so the builder finds null on the return to scene 0 and
        // makes a second sky.
        Assert.Null(t.World.KeptFromLastLoad("sky"));

        t.World.Scenes.LoadScene(0);
        t.Frame();
        Assert.Equal(2, skies);
        Assert.NotSame(sky, t.World.Find("sky"));
    }

    [Fact]
    public void OnlyARootCanBeKeptForReloads()
    {
        using var t = new TestWorld();
        var parent = t.World.CreateObject("parent");
        var child = t.World.CreateObject("child", parent);
        // Unlike KeepAcrossLoads, which accepts a child and marks its root, this call refuses one
        // and leaves its flag false.
        Assert.Throws<InvalidOperationException>(() => t.World.KeepForReloads(child));
        Assert.False(child.KeptForReloads);
    }

    /// <summary>
    /// Updates are counted apart from Calls, so the list can be compared whole however many frames
    /// have run.
    /// </summary>
    private sealed class Lifecycle : Component
    {
        public readonly List<string> Calls = new();
        public int Updates;
        protected internal override void Awake() => Calls.Add("Awake");
        protected internal override void OnEnable() => Calls.Add("OnEnable");
        protected internal override void Start() => Calls.Add("Start");
        protected internal override void Update() => Updates++;
        protected internal override void OnDisable() => Calls.Add("OnDisable");
        protected internal override void OnDestroy() => Calls.Add("OnDestroy");
    }
}
