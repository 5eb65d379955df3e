/*
 * Checks when a component's hooks run and in which order, from waking through frames to
 * destruction and quitting. Small component types write "id.hook" into a shared list or carry out
 * one action from inside a hook, and each test compares the list with the exact sequence expected.
 * Awake and OnEnable normally run during the call that adds or shows a component, while Start, the
 * physics, update and late hooks and the destruction of objects wait for a frame. The lists are
 * therefore often cleared after a first frame, so that the check sees only what the tested change
 * caused.
 */
using OrbitMerge.Engine;
using OrbitMerge.Engine.Scene;
using OrbitMerge.TestSupport;

namespace OrbitMerge.Engine.Tests;

public class LifecycleTests
{
    /// <summary>
    /// Log has to be set in the object initializer: on an active object AddComponent runs Awake
    /// before it returns, and that hook already writes to the list.
    /// </summary>
    private class Recorder : Component
    {
        public List<string> Log = null!;
        public string Id = "";
        public Action<Recorder>? OnUpdate;
        protected internal override void Awake() => Log.Add(Id + ".awake");
        protected internal override void OnEnable() => Log.Add(Id + ".enable");
        protected internal override void Start() => Log.Add(Id + ".start");
        /// <summary>
        /// The entry is written before the callback runs, so whatever the callback causes appears
        /// after this component's ".update".
        /// </summary>
        protected internal override void Update() { Log.Add(Id + ".update"); OnUpdate?.Invoke(this); }
        protected internal override void OnDisable() => Log.Add(Id + ".disable");
        protected internal override void OnDestroy() => Log.Add(Id + ".destroy");
    }

    /// <summary>Also records the physics-step, late and quit hooks.</summary>
    private class FrameRecorder : Recorder
    {
        protected internal override void FixedUpdate() => Log.Add(Id + ".fixed");
        protected internal override void LateUpdate() => Log.Add(Id + ".late");
        protected internal override void OnApplicationQuit() => Log.Add(Id + ".quit");
    }

    /// <summary>Throws from the one hook it is told to, and records nothing.</summary>
    private sealed class Thrower : Component
    {
        public string FailIn = "";
        /// <summary>
        /// The message carries the hook's name, which lets the test find exactly this failure in
        /// the world's log.
        /// </summary>
        private void Fail(string hook) { if (hook == FailIn) throw new InvalidOperationException("boom in " + hook); }
        protected internal override void Awake() => Fail("awake");
        protected internal override void OnEnable() => Fail("enable");
        protected internal override void Start() => Fail("start");
        protected internal override void FixedUpdate() => Fail("fixed");
        protected internal override void Update() => Fail("update");
        protected internal override void LateUpdate() => Fail("late");
        protected internal override void OnDisable() => Fail("disable");
        protected internal override void OnDestroy() => Fail("destroy");
    }

    /// <summary>
    /// Makes an object with one recorder, both named by id. In a running world the recorder has
    /// already logged its awake and enable when this returns; while a scene or template is being
    /// built, those entries come later.
    /// </summary>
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
        // Both objects are made inside the scene builder, which holds waking back until it is
        // done. That is why b.awake comes before a.enable below, where two separate Add calls in a
        // running world would give a.awake, a.enable, b.awake, b.enable.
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
        // FrameCount is still 0 throughout the first frame, so exactly one object is spawned, in
        // the middle of that frame's updates.
        spawner.OnUpdate = r => { if (r.World.Time.FrameCount == 0) Add(r.World, log, "n"); };
        t.Frame(3);
        var i = log.IndexOf("n.awake");
        Assert.Equal("n.enable", log[i + 1]);
        Assert.True(log.IndexOf("n.start") < log.IndexOf("n.update"));
        // Three frames ran, but the newcomer missed the one it was made in. Its Start waits for
        // the second frame, leaving updates in frames two and three.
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
        // The object must still count as alive right after Destroy, since the removal comes only
        // once the frame's hooks have run.
        a.OnUpdate = r => { r.World.Destroy(r.GameObject); Assert.True(r.GameObject.IsAlive); };
        t.Frame();
        // The child still gets its update in the frame its parent was destroyed. Then the whole
        // tree is disabled before any of it is destroyed, parent first in both passes.
        Assert.Equal(new[] { "a.update", "c.update", "a.disable", "c.disable", "a.destroy", "c.destroy" }, log);
        // Exists is asked on the component reference, which the test still holds after the object
        // is gone.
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
        // Made after the load and outside the builder, so the reload does not create a second one;
        // only the scene's own object is built anew.
        kept = Add(t.World, log, "kept");
        t.World.KeepAcrossLoads(kept.GameObject);
        t.Frame();
        log.Clear();
        t.World.Scenes.ReloadActive();
        t.Frame();
        Assert.Contains("scene.destroy", log);
        Assert.DoesNotContain("kept.destroy", log);
        Assert.True(kept.Exists());
        // One root is the survivor and the other the newly built scene object. Three would mean
        // that the old scene object was left behind.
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
        // A frame passes while the tree is hidden and must leave no entry, as hidden components
        // get no updates.
        t.Frame();
        p.GameObject.SetActive(true);
        // Showing the tree again repeats only the enable hooks. Awake and Start have already run
        // and are not called a second time.
        Assert.Equal(new[] { "p.disable", "c.disable", "p.enable", "c.enable" }, log);
    }

    [Fact]
    public void ObjectBuiltInactiveWakesOnFirstActivation()
    {
        using var t = new TestWorld();
        var log = new List<string>();
        var go = t.World.CreateObject("x");
        // The object has to be hidden before the component is added; on an active object Awake and
        // OnEnable would run inside AddComponent.
        go.SetActive(false);
        go.AddComponent(new Recorder { Log = log, Id = "x" });
        t.Frame();
        Assert.Empty(log);
        go.SetActive(true);
        t.Frame();
        // The first activation catches up on awake and enable at once, and the following frame
        // adds start and update.
        Assert.Equal(new[] { "x.awake", "x.enable", "x.start", "x.update" }, log);
    }

    [Fact]
    public void AFrameRunsStartThenPhysicsStepsThenUpdateThenLateUpdate()
    {
        using var t = new TestWorld();
        t.Host.Step = 0.02; // one physics step in every frame
        var log = new List<string>();
        var go = t.World.CreateObject("r");
        go.AddComponent(new FrameRecorder { Log = log, Id = "r" });
        t.Frame(2);
        // Awake and enable come from AddComponent, before the first frame. Start appears only in
        // that first frame, ahead of its physics step, and the second frame repeats just fixed,
        // update and late.
        Assert.Equal(new[] { "r.awake", "r.enable", "r.start", "r.fixed", "r.update", "r.late", "r.fixed", "r.update", "r.late" }, log);
    }

    [Fact]
    public void ActivatingATreeWakesAllItsComponentsBeforeEnablingAny()
    {
        using var t = new TestWorld();
        var log = new List<string>();
        var parent = t.World.CreateObject("p");
        parent.SetActive(false);
        parent.AddComponent(new Recorder { Log = log, Id = "a" });
        var child = t.World.CreateObject("c", parent);
        child.AddComponent(new Recorder { Log = log, Id = "b" });
        t.Frame();
        Assert.Empty(log);
        parent.SetActive(true);
        // Waking finishes for the whole tree before the first enable, so an OnEnable may rely on
        // components elsewhere in its tree having woken. No frame has run since, hence no starts.
        Assert.Equal(new[] { "a.awake", "b.awake", "a.enable", "b.enable" }, log);
    }

    /// <summary>
    /// Switches another object on or off from within its own enable and disable hooks. With
    /// ShowOnEnable false, the other object is visible exactly while this component is not.
    /// </summary>
    private sealed class Toggler : Component
    {
        public GameObject? Other;
        public bool ShowOnEnable;
        protected internal override void OnEnable() => Other?.SetActive(ShowOnEnable);
        protected internal override void OnDisable() => Other?.SetActive(!ShowOnEnable);
    }

    // A hook run by a show or hide shows or hides another tree in turn: each change must reach
    // exactly its own tree, the outer one finishing its own components afterwards.
    [Fact]
    public void ShowingOrHidingATreeFromAnotherTreesHookReachesBothTrees()
    {
        using var t = new TestWorld();
        var log = new List<string>();
        var inner = t.World.CreateObject("inner");
        inner.AddComponent(new Recorder { Log = log, Id = "i" });
        Add(t.World, log, "ic", inner);
        var outer = t.World.CreateObject("outer");
        // The toggler's OnEnable runs during this call and hides inner right away. It is also
        // added before the outer recorder, so in the sequences below its nested change comes ahead
        // of "o".
        outer.AddComponent(new Toggler { Other = inner, ShowOnEnable = false });
        outer.AddComponent(new Recorder { Log = log, Id = "o" });
        Add(t.World, log, "oc", outer);
        t.Frame();
        Assert.False(inner.ActiveSelf);
        log.Clear();

        outer.SetActive(false);
        // The toggler's OnDisable shows inner in the middle of hiding outer. Inner's tree is
        // enabled completely, and only then does the hide go on with o and oc; if the two walks
        // shared their working list, entries would be lost or repeated.
        Assert.Equal(new[] { "i.enable", "ic.enable", "o.disable", "oc.disable" }, log);
        log.Clear();
        outer.SetActive(true);
        Assert.Equal(new[] { "i.disable", "ic.disable", "o.enable", "oc.enable" }, log);
    }

    [Fact]
    public void ATemplateCopyIsWiredBeforeAnyOfItsComponentsWakes()
    {
        using var t = new TestWorld();
        var log = new List<string>();
        // The builder runs once for each copy, so objects made inside it are not shared between
        // copies, as the child comparison at the end shows.
        var template = new Template("pair", w =>
        {
            var root = w.CreateObject("root");
            root.AddComponent(new Recorder { Log = log, Id = "a" });
            var child = w.CreateObject("child", root);
            child.AddComponent(new Recorder { Log = log, Id = "b" });
            log.Add("built");
            return root;
        });
        t.Frame();
        var copy = t.World.Instantiate(template, new System.Numerics.Vector3(1, 2, 3));
        // "built" comes first because waking is held back until the builder has returned, so
        // references set late in a builder are in place by the time Awake runs.
        Assert.Equal(new[] { "built", "a.awake", "b.awake", "a.enable", "b.enable" }, log);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), copy.Transform.Position);
        var second = t.World.Instantiate(template);
        Assert.NotSame(copy, second);
        Assert.NotSame(copy.Children[0], second.Children[0]);
    }

    [Fact]
    public void AnObjectDestroyedInTheFrameItWasMadeNeverStarts()
    {
        using var t = new TestWorld();
        var log = new List<string>();
        var spawner = Add(t.World, log, "s");
        t.Frame();
        log.Clear();
        spawner.OnUpdate = r =>
        {
            // The frame before the callback was set had count 0, so this lets only the next one,
            // count 1, make and destroy an object.
            if (r.World.Time.FrameCount != 1) return;
            var n = Add(r.World, log, "n");
            r.World.Destroy(n.GameObject);
        };
        t.Frame(2);
        // The new object wakes and is enabled at once, then goes at the end of the same frame with
        // its start still pending, so neither start nor update appears. The last s.update is the
        // second frame, where the callback returns early.
        Assert.Equal(new[] { "s.update", "n.awake", "n.enable", "n.disable", "n.destroy", "s.update" }, log);
    }

    [Fact]
    public void DestroyHooksMayDestroyMoreAndThoseGoInTheSameFrame()
    {
        using var t = new TestWorld();
        var log = new List<string>();
        var a = Add(t.World, log, "a");
        var b = Add(t.World, log, "b");
        t.Frame();
        log.Clear();
        // Added after a's recorder, so a.destroy is logged before this component's OnDestroy asks
        // for b to go.
        var chain = a.GameObject.AddComponent(new DestroyOther { Other = b.GameObject });
        t.World.Destroy(a.GameObject);
        t.Frame();
        Assert.False(a.Exists());
        Assert.False(b.Exists());
        Assert.False(chain.Exists());
        // Both updates run because the destruction waits for the end of the frame. There a is
        // taken down first, and b, asked for during that work, follows in the same frame and not
        // one frame later.
        Assert.Equal(new[] { "a.update", "b.update", "a.disable", "a.destroy", "b.disable", "b.destroy" }, log);
    }

    private sealed class DestroyOther : Component
    {
        public GameObject Other = null!;
        protected internal override void OnDestroy() => World.Destroy(Other);
    }

    /// <summary>
    /// A frame moves game time by 1/60 s times the scale. Half a second takes 30 frames at scale 1
    /// and 15 at scale 2; a quarter second at half speed is again 30.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f, 30)]
    [InlineData(0.5f, 2f, 15)]
    [InlineData(0.25f, 0.5f, 30)]
    public void ADelayedDestroyWaitsForThatMuchGameTime(float delay, float timeScale, int framesAlive)
    {
        using var t = new TestWorld();
        var log = new List<string>();
        var a = Add(t.World, log, "a");
        t.World.Time.TimeScale = timeScale;
        t.World.Destroy(a.GameObject, delay);
        // Stops one frame short of the delay, so that the checks on both sides fix the exact frame
        // of removal.
        t.Frame(framesAlive - 1);
        Assert.True(a.Exists());
        t.Frame();
        Assert.False(a.Exists());
        Assert.Equal("a.destroy", log[^1]);
    }

    [Fact]
    public void EnablingAndDisablingAComponentOrItsObjectCallsTheHooksOnlyOnRealChanges()
    {
        using var t = new TestWorld();
        var log = new List<string>();
        var p = Add(t.World, log, "p");
        var c = Add(t.World, log, "c", p.GameObject);
        t.Frame();
        log.Clear();

        c.Enabled = false;
        // Setting the value it already has must leave no entry in the log.
        c.Enabled = false;
        p.GameObject.SetActive(false);  // c is already off: only p hears it
        p.GameObject.SetActive(false);
        p.GameObject.SetActive(true);
        t.Frame();                      // c skips its Update while disabled
        c.Enabled = true;
        c.GameObject.SetActive(false);
        c.GameObject.SetActive(true);
        // The only update is p's, as c was off during the single frame. At the end c is switched
        // on under a visible parent and then hidden and shown through its object, which gives its
        // three closing entries.
        Assert.Equal(new[] { "c.disable", "p.disable", "p.enable", "p.update", "c.enable", "c.disable", "c.enable" }, log);
        Assert.True(c.IsActiveAndEnabled);
    }

    [Fact]
    public void AComponentDisabledBeforeItsFirstFrameStartsWhenEnabled()
    {
        using var t = new TestWorld();
        var log = new List<string>();
        var r = Add(t.World, log, "r");
        // Add has already run awake and enable, so only Start is outstanding. It stays so while
        // the component is off, and the two frames below add nothing.
        r.Enabled = false;
        t.Frame(2);
        Assert.Equal(new[] { "r.awake", "r.enable", "r.disable" }, log);
        r.Enabled = true;
        t.Frame();
        // Enabling calls OnEnable again at once; the start still owed comes in the next frame,
        // just before the first update.
        Assert.Equal(new[] { "r.awake", "r.enable", "r.disable", "r.enable", "r.start", "r.update" }, log);
    }

    /// <summary>
    /// Creates a recorder from inside its own Start, while the pass that starts waiting components
    /// is under way.
    /// </summary>
    private sealed class StartSpawner : Component
    {
        public List<string> Log = null!;
        protected internal override void Start() => World.CreateObject("made").AddComponent(new Recorder { Log = Log, Id = "m" });
    }

    [Fact]
    public void ObjectsMadeInStartStartInTheSamePassWhileHiddenOnesKeepWaiting()
    {
        using var t = new TestWorld();
        var log = new List<string>();
        var hidden = t.World.CreateObject("hidden");
        hidden.SetActive(false);
        hidden.AddComponent(new Recorder { Log = log, Id = "h" });
        t.World.CreateObject("spawner").AddComponent(new StartSpawner { Log = log });
        var late = Add(t.World, log, "l");
        t.Frame(3);
        // The spawner starts first and adds m behind l on the waiting list. The pass goes on to
        // include it, so m starts and updates in this same frame. Only the first eight entries are
        // compared, since two more frames follow.
        Assert.Equal(new[] { "l.awake", "l.enable", "m.awake", "m.enable", "l.start", "m.start", "l.update", "m.update" }, log.Take(8));
        Assert.DoesNotContain(log, l => l.StartsWith("h.", StringComparison.Ordinal));
        hidden.SetActive(true);
        log.Clear();
        t.Frame();
        // Awake and enable ran during SetActive and were cleared. The update order follows the
        // order of adding and not of starting: the hidden component was added first, so it runs
        // before l and m.
        Assert.Equal(new[] { "h.start", "h.update", "l.update", "m.update" }, log);
        Assert.True(late.IsActiveAndEnabled);
    }

    /// <summary>
    /// Components that wait behind ones starting in the same pass move down the waiting list;
    /// each still starts, once, when its own object is shown, whatever the order of showing.
    /// </summary>
    [Theory]
    [InlineData("second,fourth")]
    [InlineData("fourth,second")]
    public void WaitingComponentsBehindStartedOnesEachStartWhenShown(string order)
    {
        using var t = new TestWorld();
        var log = new List<string>();
        var objects = new Dictionary<string, GameObject>();
        // The waiting list begins as first, second, third, fourth. Starting first and third closes
        // the gaps, leaving second and fourth in new places, and a position remembered from before
        // would then point at the wrong component.
        foreach (var (id, hidden) in new[] { ("first", false), ("second", true), ("third", false), ("fourth", true) })
        {
            var go = t.World.CreateObject(id);
            if (hidden) go.SetActive(false);
            go.AddComponent(new Recorder { Log = log, Id = id });
            objects[id] = go;
        }
        t.Frame();
        Assert.Equal(new[] { "first.start", "third.start" }, log.Where(l => l.EndsWith(".start", StringComparison.Ordinal)));
        foreach (var id in order.Split(','))
        {
            log.Clear();
            objects[id].SetActive(true);
            t.Frame();
            // Exactly one start each time: the component just shown, and not the one that is still
            // hidden.
            Assert.Equal(new[] { id + ".start" }, log.Where(l => l.EndsWith(".start", StringComparison.Ordinal)));
        }
        log.Clear();
        t.Frame();
        // All four components update in this frame, and none is started again.
        Assert.Equal(4, log.Count(l => l.EndsWith(".update", StringComparison.Ordinal)));
        Assert.DoesNotContain(log, l => l.EndsWith(".start", StringComparison.Ordinal));
    }

    [Fact]
    public void AComponentAddedDisabledWakesButIsNotEnabledUntilSwitchedOn()
    {
        using var t = new TestWorld();
        var log = new List<string>();
        // Enabled is set to false in the initializer, before the component is attached. Waking
        // depends on the object being active and not on this switch, so Awake runs while OnEnable
        // waits; no enable and disable pair is logged.
        var r = t.World.CreateObject("r").AddComponent(new Recorder { Log = log, Id = "r", Enabled = false });
        t.Frame();
        Assert.Equal(new[] { "r.awake" }, log);
        r.Enabled = true;
        t.Frame();
        Assert.Equal(new[] { "r.awake", "r.enable", "r.start", "r.update" }, log);
    }

    /// <summary>
    /// The frame's hook lists keep their order and each component's own state through the
    /// destroys that compact them, and a hook that adds many components (growing the lists)
    /// and switches a later component off in the same frame keeps that one from running.
    /// </summary>
    [Fact]
    public void TheFrameListsKeepOrderAndEachComponentsStateThroughDestroysAndGrowth()
    {
        using var t = new TestWorld();
        t.Host.Step = 1 / 50.0; // one physics step a frame
        var log = new List<string>();
        var all = "abcde".Select(ch => ch.ToString()).Select(id => t.World.CreateObject(id).AddComponent(new FrameRecorder { Log = log, Id = id })).ToArray();
        t.Frame();
        // Removing b and d makes the lists close up, so c and e move to earlier places. The
        // disabled state of c has to move with it; if it stayed with the old place, c would run or
        // e would fall silent.
        t.World.Destroy(all[1].GameObject);
        t.World.Destroy(all[3].GameObject);
        all[2].Enabled = false;
        t.Frame();
        log.Clear();

        t.Frame();
        // Only a and e are left running, still in their order of adding.
        Assert.Equal(new[] { "a.fixed", "e.fixed", "a.update", "e.update", "a.late", "e.late" }, log.Where(l => !l.EndsWith(".start", StringComparison.Ordinal)));
        all[2].Enabled = true;
        log.Clear();
        t.Frame();
        // Once enabled again, c returns to its place between a and e and is not put at the end.
        Assert.Equal(new[] { "a.fixed", "c.fixed", "e.fixed", "a.update", "c.update", "e.update", "a.late", "c.late", "e.late" }, log);

        all[0].OnUpdate = _ =>
        {
            all[0].OnUpdate = null;
            // These write to lists of their own, so the shared log shows only the original
            // components. Their number makes the frame lists grow while the update pass is walking
            // them.
            for (var i = 0; i < 200; i++) t.World.CreateObject("more" + i).AddComponent(new FrameRecorder { Log = new List<string>(), Id = "m" });
            all[4].Enabled = false;
        };
        log.Clear();
        t.Frame();
        // The physics step came before the updates, so e.fixed is still there. From a's update on
        // e is off and gets neither update nor late; a pass reading an outdated copy of the list
        // would have run it.
        Assert.Equal(new[] { "a.fixed", "c.fixed", "e.fixed", "a.update", "e.disable", "c.update", "a.late", "c.late" }, log);
    }

    /// <summary>Sleeps its Update after each run until told to wake.</summary>
    private sealed class Sleeper : FrameRecorder
    {
        protected internal override void Update()
        {
            base.Update();
            // Set from inside the running Update, so this run completes and the next frame is the
            // first to be skipped.
            SetUpdateIdle(true);
        }

        public void Wake() => SetUpdateIdle(false);
    }

    /// <summary>
    /// An idle component's Update is left out while its other hooks run; a wake from an earlier
    /// Update runs it in the same pass, and idleness outlasts a disable and enable.
    /// </summary>
    [Fact]
    public void AnIdleComponentsUpdateIsSkippedUntilWokenAndAWakeDuringThePassCounts()
    {
        using var t = new TestWorld();
        t.Host.Step = 1 / 50.0;
        var log = new List<string>();
        var waker = t.World.CreateObject("w").AddComponent(new Recorder { Log = log, Id = "w" });
        var s = t.World.CreateObject("s").AddComponent(new Sleeper { Log = log, Id = "s" });
        // The first frame runs the sleeper's Update once, and from then on it is idle.
        t.Frame();
        log.Clear();

        t.Frame();
        Assert.Equal(new[] { "s.fixed", "w.update", "s.late" }, log);

        // The waker was added first and so updates ahead of the sleeper; the wake arrives before
        // the pass gets there. The callback clears itself so that it works for one frame only.
        waker.OnUpdate = _ => { waker.OnUpdate = null; s.Wake(); };
        log.Clear();
        t.Frame();
        Assert.Equal(new[] { "s.fixed", "w.update", "s.update", "s.late" }, log);

        // The sleeper went idle again after the run above. Switching it off and on must not count
        // as a wake, so the next frame again lacks s.update.
        s.Enabled = false;
        s.Enabled = true;
        log.Clear();
        t.Frame();
        Assert.Equal(new[] { "s.fixed", "w.update", "s.late" }, log);
        // A wake between frames takes effect in the next one, even after the disable and enable.
        s.Wake();
        log.Clear();
        t.Frame();
        Assert.Equal(new[] { "s.fixed", "w.update", "s.update", "s.late" }, log);
    }

    [DrawnOnly]
    private sealed class PictureOnly : Recorder
    {
        protected internal override void LateUpdate() => Log.Add(Id + ".late");
    }

    [Fact]
    public void ADrawnOnlyComponentsFrameHooksRunOnlyWhileTheWorldIsDrawn()
    {
        using var t = new TestWorld();
        var log = new List<string>();
        t.World.CreateObject("p").AddComponent(new PictureOnly { Log = log, Id = "p" });
        t.Frame();
        // The test world is not drawn at first, so update and late are missing. Awake, enable and
        // start are not held back, which means that such a component may be set up without ever
        // being drawn.
        Assert.Equal(new[] { "p.awake", "p.enable", "p.start" }, log);

        log.Clear();
        t.World.IsDrawn = true;
        t.Frame();
        // Setting the flag is enough for the next frame to run the hooks; start had its turn
        // already and does not come again.
        Assert.Equal(new[] { "p.update", "p.late" }, log);

        log.Clear();
        t.World.IsDrawn = false;
        t.Frame();
        Assert.Empty(log);
    }

    /// <summary>Methods named like hooks but taking other parameters, beside one real hook and no Start.</summary>
    private sealed class LookAlikes : Component
    {
        public List<string> Log = null!;
        /// <summary>
        /// A search by name alone would take this for the Start hook. The same goes for the two
        /// methods below, and Update even stands here beside the real override.
        /// </summary>
        public void Start(int times) => Log.Add("start(int)");
        public void Update(float seconds) => Log.Add("update(float)");
        public void OnTriggerEnter(string name) => Log.Add("trigger(string)");
        protected internal override void Update() => Log.Add("update");
    }

    [Fact]
    public void AMethodNamedLikeAHookButTakingOtherParametersIsNotTheHook()
    {
        using var t = new TestWorld();
        var log = new List<string>();
        var go = t.World.CreateObject("o");
        go.SetActive(false);
        go.AddComponent(new LookAlikes { Log = log });
        t.Frame();
        Assert.Empty(log);
        // Without a Start of its own it still waits for its start like any other component.
        go.SetActive(true);
        t.Frame(2);
        // One entry per frame from the real Update and none from the overloads. A component
        // without its own Start still has to leave the waiting list and get its updates.
        Assert.Equal(new[] { "update", "update" }, log);
    }

    /// <summary>
    /// Each row makes the thrower fail in one hook, while its neighbours must go through their
    /// whole life undisturbed.
    /// </summary>
    [Theory]
    [InlineData("awake")]
    [InlineData("enable")]
    [InlineData("start")]
    [InlineData("fixed")]
    [InlineData("update")]
    [InlineData("late")]
    [InlineData("disable")]
    [InlineData("destroy")]
    public void AComponentThatThrowsIsLoggedAndTheOthersRunOn(string hook)
    {
        using var t = new TestWorld();
        // Longer than the 0.02 s physics step, so FixedUpdate runs in every frame and the "fixed"
        // row does throw.
        t.Host.Step = 1 / 30.0;
        var log = new List<string>();
        t.World.Scenes.Register(1, "scene", w =>
        {
            Add(w, log, "a");
            // Placed between a and b, so an exception that cut a pass short would leave b without
            // its hook.
            w.CreateObject("bad").AddComponent(new Thrower { FailIn = hook });
            Add(w, log, "b");
        });
        t.World.Scenes.LoadScene(1);
        t.Frame(3); // the load is built at the end of the first frame
        Assert.Equal(3, t.World.Time.FrameCount);
        // Loops over a copy, so the walk does not depend on when Roots itself changes.
        foreach (var root in t.World.Roots.ToArray()) t.World.Destroy(root);
        t.Frame();

        foreach (var id in new[] { "a", "b" })
        {
            // Distinct folds the repeated updates into one and keeps the order of first
            // appearance, leaving each recorder's life as six entries.
            var mine = log.Where(l => l.StartsWith(id + ".", StringComparison.Ordinal)).Distinct();
            Assert.Equal(new[] { "awake", "enable", "start", "update", "disable", "destroy" }.Select(h => id + "." + h), mine);
        }
        Assert.True(t.Log.Contains("boom in " + hook, Diagnostics.LogLevel.Error));
        // The log entry must also name the component's type and its object, so that the failing
        // one can be found.
        Assert.True(t.Log.Contains("Thrower on 'bad'", Diagnostics.LogLevel.Error));
        // The thrower's object is gone as well, even in the rows where its own disable or destroy
        // hook failed.
        Assert.Empty(t.World.Roots);
    }

    [Fact]
    public void SurvivorsOfSceneLoadsAreNeitherRebuiltNorRewoken()
    {
        using var t = new TestWorld();
        var log = new List<string>();
        var builds = 0;
        t.World.Scenes.Register(0, "start", w =>
        {
            // Counts builder runs, since returning early below still counts as a build. Scene 0 is
            // loaded twice, so 2 is expected although only the first run makes objects.
            builds++;
            if (w.FindFirst<FrameRecorder>() is not null) return; // the survivor is already there
            var kept = w.CreateObject("kept");
            kept.AddComponent(new FrameRecorder { Log = log, Id = "k" });
            w.CreateObject("child", kept).AddComponent(new Recorder { Log = log, Id = "kc" });
            w.KeepAcrossLoads(kept.Children[0]); // marking a child keeps its whole tree
        });
        t.World.Scenes.Register(1, "game", w => Add(w, log, "g"));
        t.World.Scenes.LoadImmediately(0);
        t.Frame();
        // The load takes effect at the end of the next frame, so the survivors update in that
        // frame before the scene changes.
        t.World.Scenes.LoadScene(1);
        t.Frame();
        t.World.Scenes.LoadScene(0);
        t.Frame(2);

        Assert.Equal(2, builds);
        Assert.Single(t.World.FindAll<FrameRecorder>());
        foreach (var hook in new[] { "k.awake", "k.enable", "k.start", "kc.awake", "kc.enable", "kc.start" })
            Assert.Single(log, hook);
        Assert.DoesNotContain(log, l => l is "k.disable" or "k.destroy" or "kc.disable" or "kc.destroy");
        // One frame in scene 0, one that ends in scene 1 and two after the return make four
        // updates, so the survivor missed no frame during the loads.
        Assert.Equal(4, log.Count(l => l == "k.update"));
        Assert.Contains("g.destroy", log);
    }

    [Fact]
    public void QuittingTellsEveryComponentBeforeTheObjectsAreDestroyed()
    {
        var log = new List<string>();
        // Declared without "using", because disposing of the world is the act under test and
        // happens below.
        var t = new TestWorld();
        var a = t.World.CreateObject("a");
        a.AddComponent(new FrameRecorder { Log = log, Id = "a" });
        var b = t.World.CreateObject("b");
        b.AddComponent(new FrameRecorder { Log = log, Id = "b" });
        t.Frame();
        log.Clear();
        t.Dispose();
        // The quit hooks reach both objects before the first is taken down, so a quit hook can
        // still use other objects. After that each root is disabled and destroyed in turn.
        Assert.Equal(new[] { "a.quit", "b.quit", "a.disable", "a.destroy", "b.disable", "b.destroy" }, log);
        Assert.False(a.IsAlive);
    }

    [Fact]
    public void AnObjectActivatedWhileATemplateIsBeingCopiedWakesAtOnce()
    {
        using var t = new TestWorld();
        var log = new List<string>();
        var hidden = t.World.CreateObject("hidden");
        hidden.SetActive(false);
        hidden.AddComponent(new Recorder { Log = log, Id = "h" });
        var template = new Template("opener", w =>
        {
            // This object belongs to the world and not to the copy, so the delay that holds back
            // the copy's waking must not apply to it.
            hidden.SetActive(true);
            log.Add("opened");
            var go = w.CreateObject("copy");
            go.AddComponent(new Recorder { Log = log, Id = "c" });
            return go;
        });
        t.World.Instantiate(template);
        // h wakes and is enabled before "opened" is written, that is, inside SetActive. The copy's
        // own component waits until the builder has returned.
        Assert.Equal(new[] { "h.awake", "h.enable", "opened", "c.awake", "c.enable" }, log);
    }
}
