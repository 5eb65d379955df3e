using OrbitMerge.Engine;
using OrbitMerge.Engine.Scene;
using OrbitMerge.TestSupport;

namespace OrbitMerge.Engine.Tests;

public class LifecycleTests
{
    private sealed class Recorder : Component
    {
        public List<string> Log = null!;
        public string Id = "";
        public Action<Recorder>? OnUpdate;
        protected internal override void Awake() => Log.Add(Id + ".awake");
        protected internal override void OnEnable() => Log.Add(Id + ".enable");
        protected internal override void Start() => Log.Add(Id + ".start");
        protected internal override void Update() { Log.Add(Id + ".update"); OnUpdate?.Invoke(this); }
        protected internal override void OnDisable() => Log.Add(Id + ".disable");
        protected internal override void OnDestroy() => Log.Add(Id + ".destroy");
    }

    private static Recorder Add(World w, List<string> log, string id, GameObject? parent = null)
    {
        var go = w.CreateObject(id, parent);
        var r = go.AddComponent(new Recorder { Log = log, Id = id });
        return r;
    }

    [Fact]
    public void SceneLoadWakesAndEnablesEveryComponentBeforeAnyStart()
    {
        using var t = new TestWorld();
        var log = new List<string>();
        t.World.Scenes.Register(0, "a", w => { Add(w, log, "a"); Add(w, log, "b"); });
        t.World.Scenes.LoadImmediately(0);
        t.Frame();
        Assert.Equal(new[] { "a.awake", "b.awake", "a.enable", "b.enable", "a.start", "b.start", "a.update", "b.update" }, log);
    }

    [Fact]
    public void ObjectCreatedMidFrameIsEnabledAtOnceAndStartsBeforeItsFirstUpdate()
    {
        using var t = new TestWorld();
        var log = new List<string>();
        var spawner = Add(t.World, log, "s");
        spawner.OnUpdate = r => { if (r.World.Time.FrameCount == 0) Add(r.World, log, "n"); };
        t.Frame(3);
        var i = log.IndexOf("n.awake");
        Assert.Equal("n.enable", log[i + 1]);
        Assert.True(log.IndexOf("n.start") < log.IndexOf("n.update"));
        Assert.Equal(2, log.Count(l => l == "n.update"));
    }

    [Fact]
    public void DestroyIsDeferredToTheEndOfTheFrameAndThenTheObjectIsGone()
    {
        using var t = new TestWorld();
        var log = new List<string>();
        var a = Add(t.World, log, "a");
        var child = Add(t.World, log, "c", a.GameObject);
        t.Frame();
        log.Clear();
        a.OnUpdate = r => { r.World.Destroy(r.GameObject); Assert.True(r.GameObject.IsAlive); };
        t.Frame();
        Assert.Equal(new[] { "a.update", "c.update", "a.disable", "c.disable", "a.destroy", "c.destroy" }, log);
        Assert.False(a.Exists());
        Assert.False(child.Exists());
        Assert.DoesNotContain(a.GameObject, t.World.Roots);
        log.Clear();
        t.Frame();
        Assert.Empty(log);
    }

    [Fact]
    public void SceneReloadDestroysSceneObjectsButKeepsSurvivors()
    {
        using var t = new TestWorld();
        var log = new List<string>();
        Recorder? kept = null;
        t.World.Scenes.Register(1, "game", w => Add(w, log, "scene"));
        t.World.Scenes.LoadImmediately(1);
        kept = Add(t.World, log, "kept");
        t.World.KeepAcrossLoads(kept.GameObject);
        t.Frame();
        log.Clear();
        t.World.Scenes.ReloadActive();
        t.Frame();
        Assert.Contains("scene.destroy", log);
        Assert.DoesNotContain("kept.destroy", log);
        Assert.True(kept.Exists());
        Assert.Equal(2, t.World.Roots.Count);
        Assert.Equal(1, t.World.Scenes.ActiveIndex);
    }

    [Fact]
    public void DeactivatingAParentDisablesChildrenAndReactivatingEnablesThem()
    {
        using var t = new TestWorld();
        var log = new List<string>();
        var p = Add(t.World, log, "p");
        Add(t.World, log, "c", p.GameObject);
        t.Frame();
        log.Clear();
        p.GameObject.SetActive(false);
        t.Frame();
        p.GameObject.SetActive(true);
        Assert.Equal(new[] { "p.disable", "c.disable", "p.enable", "c.enable" }, log);
    }

    [Fact]
    public void ObjectBuiltInactiveWakesOnFirstActivation()
    {
        using var t = new TestWorld();
        var log = new List<string>();
        var go = t.World.CreateObject("x");
        go.SetActive(false);
        go.AddComponent(new Recorder { Log = log, Id = "x" });
        t.Frame();
        Assert.Empty(log);
        go.SetActive(true);
        t.Frame();
        Assert.Equal(new[] { "x.awake", "x.enable", "x.start", "x.update" }, log);
    }
}
