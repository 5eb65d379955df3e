using OrbitMerge.Engine.Scene;
using OrbitMerge.TestSupport;

namespace OrbitMerge.Engine.Tests;

public class SceneTests
{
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
            T.World.Scenes.Loaded += Loaded.Add;
        }

        public World World => T.World;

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
        s.World.KeepAcrossLoads(keptChild);
        s.T.Frame();
        Assert.False(late.Exists());
        Assert.True(kept.Exists());
        Assert.True(keptChild.Exists());
        Assert.True(kept.KeepAcrossLoads);
        Assert.Equal(new[] { "kept", "in1" }, s.World.Roots.Select(r => r.Name));
    }

    [Fact]
    public void AskingForASceneThatIsNotThereFailsAndLeavesTheActiveOne()
    {
        using var s = new TwoScenes();
        s.World.Scenes.LoadImmediately(0);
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
}
