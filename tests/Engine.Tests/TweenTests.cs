/*
 * Checks the tween system from the outside: easing curves, timing, loops, sequences, ids, targets
 * and errors. A test builds a TestWorld, starts tweens through World.Tweens, runs frames and
 * compares values, callbacks and counts. TestWorld frames last 1/60 s, and some tests drive the
 * world with a HeadlessHost to get another step. Frame numbers are often picked so that a tween
 * stands at a simple fraction of its way. A tween made between frames already moves in the next
 * frame, so one second takes 60 frames.
 */
using System.Numerics;
using OrbitMerge.Engine.Hosting;
using OrbitMerge.Engine.Scene;
using OrbitMerge.Engine.Tweens;
using OrbitMerge.TestSupport;

namespace OrbitMerge.Engine.Tests;

public class TweenTests
{
    private const float Tol = 1e-4f;

    [Theory]
    [InlineData(Ease.Linear, 0.250000f, 0.500000f)]
    [InlineData(Ease.InSine, 0.076120f, 0.292893f)]
    [InlineData(Ease.OutSine, 0.382683f, 0.707107f)]
    [InlineData(Ease.InOutSine, 0.146447f, 0.500000f)]
    [InlineData(Ease.InQuad, 0.062500f, 0.250000f)]
    [InlineData(Ease.OutQuad, 0.437500f, 0.750000f)]
    [InlineData(Ease.InOutQuad, 0.125000f, 0.500000f)]
    [InlineData(Ease.InCubic, 0.015625f, 0.125000f)]
    [InlineData(Ease.OutCubic, 0.578125f, 0.875000f)]
    [InlineData(Ease.InOutCubic, 0.062500f, 0.500000f)]
    [InlineData(Ease.InQuart, 0.003906f, 0.062500f)]
    [InlineData(Ease.OutQuart, 0.683594f, 0.937500f)]
    [InlineData(Ease.InOutQuart, 0.031250f, 0.500000f)]
    [InlineData(Ease.InQuint, 0.000977f, 0.031250f)]
    [InlineData(Ease.OutQuint, 0.762695f, 0.968750f)]
    [InlineData(Ease.InOutQuint, 0.015625f, 0.500000f)]
    [InlineData(Ease.InExpo, 0.005524f, 0.031250f)]
    [InlineData(Ease.OutExpo, 0.823223f, 0.968750f)]
    [InlineData(Ease.InOutExpo, 0.015625f, 0.500000f)]
    [InlineData(Ease.InCirc, 0.031754f, 0.133975f)]
    [InlineData(Ease.OutCirc, 0.661438f, 0.866025f)]
    [InlineData(Ease.InOutCirc, 0.066987f, 0.500000f)]
    [InlineData(Ease.InBack, -0.064137f, -0.087698f)]
    [InlineData(Ease.OutBack, 0.817410f, 1.087697f)]
    [InlineData(Ease.InOutBack, -0.099682f, 0.500000f)]
    [InlineData(Ease.InElastic, -0.005524f, -0.015625f)]
    [InlineData(Ease.OutElastic, 0.911612f, 1.015625f)]
    [InlineData(Ease.InOutElastic, 0.011969f, 0.500000f)]
    [InlineData(Ease.InBounce, 0.027344f, 0.234375f)]
    [InlineData(Ease.OutBounce, 0.472656f, 0.765625f)]
    [InlineData(Ease.InOutBounce, 0.117188f, 0.500000f)]
    public void EasingCurvesHitTheirValuesAtZeroQuarterHalfAndOne(Ease ease, float quarter, float half)
    {
        // The two ends are compared exactly, unlike the points between, so a tween lands on its
        // target without rounding. This holds for curves that overshoot on the way too, such as
        // OutBack with 1.0877 at half time.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(quarter, Easing.Evaluate(ease, 0.25f), 4);
        Assert.Equal(half, Easing.Evaluate(ease, 0.5f), 4);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
    }

    [Fact]
    public void EveryCurveIsInTheTable()
    {
        // The table above must grow with the enum.
        var method = typeof(TweenTests).GetMethod(nameof(EasingCurvesHitTheirValuesAtZeroQuarterHalfAndOne))!;
        // Reads the rows back from the attributes of the theory, where the first argument is the
        // curve. Comparing sets makes the test fail as soon as a curve has no row.
        var tested = method.GetCustomAttributes(typeof(InlineDataAttribute), false).Cast<InlineDataAttribute>()
            .Select(a => (Ease)a.GetData(method).First()[0]).ToHashSet();
        Assert.Equal(Enum.GetValues<Ease>().ToHashSet(), tested);
    }

    [Theory]
    [InlineData(1.0 / 60, 60)]
    [InlineData(1.0 / 30, 30)]
    [InlineData(0.3, 4)]
    [InlineData(0.25, 4)]
    public void OneSecondTweenEndsOnTheFrameAtOrAfterOneSecond(double step, int expectedFrames)
    {
        // The longest step, 0.3 s, stays below the third of a second at which the clock clamps a
        // frame. Three such frames reach 0.9 s and the fourth 1.2 s, hence four frames, while
        // steps of 0.25 s meet the second exactly.
        using var t = new TestWorld();
        var host = new HeadlessHost(t.World, step);
        var tween = t.World.Tweens.Float(0, 1, 1f, _ => { });
        var frames = 0;
        // The limit turns a tween that never ends into a failed count instead of a hanging test.
        while (tween.IsActive && frames < 1000) { host.RunFrame(); frames++; }
        Assert.Equal(expectedFrames, frames);
    }

    private sealed class StartsTweenOnFrame : Component
    {
        public int Frame;
        public Tween? Made;
        public int StartFrame;
        protected internal override void Update()
        {
            // Frames are counted from zero while they run, and the equality lets the tween be made
            // only once.
            if (World.Time.FrameCount != Frame) return;
            StartFrame = World.Time.FrameCount;
            Made = World.Tweens.Float(0, 1, 1f, _ => { });
        }
    }

    [Fact]
    public void TweenMadeDuringAFrameCountsItsSecondFromThatFrame()
    {
        using var t = new TestWorld();
        var starter = t.World.CreateObject("starter").AddComponent(new StartsTweenOnFrame { Frame = 10 });
        // Made is null until the chosen frame, and the pattern does not match null, so the run
        // cannot stop before the tween exists. The limit of 500 frames ends the run if it never
        // finishes.
        t.Host.RunUntil(() => starter.Made is { IsActive: false }, 500);
        // Made in the frame counted 10 (game time 11/60); done 60 frames later, in the frame whose time is 71/60.
        Assert.Equal(starter.StartFrame + 60, t.World.Time.FrameCount - 1);
    }

    [Fact]
    public void DefaultEasingIsOutQuadForATweenAndLinearForASequence()
    {
        using var t = new TestWorld();
        var go = t.World.CreateObject("o");
        var value = 0f;
        t.World.Tweens.Move(go.Transform, new Vector3(10, 0, 0), 1f);
        // Had the sequence an ease of its own like OutQuad, the linear step inside it would read
        // 0.75 at half time and not 0.5.
        t.World.Tweens.Sequence().Append(t.World.Tweens.Float(0, 1, 1f, v => value = v).SetEase(Ease.Linear));
        t.Frame(30);
        // OutQuad at half time is 0.75, so the move to 10 stands at 7.5.
        Assert.Equal(7.5f, go.Transform.Position.X, 3);
        Assert.Equal(0.5f, value, 3);
    }

    [Fact]
    public void StartValuesAreReadAtTheFirstUpdateAfterTheDelay()
    {
        using var t = new TestWorld();
        var go = t.World.CreateObject("o");
        t.World.Tweens.Move(go.Transform, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        go.Transform.Position = new Vector3(2, 0, 0);
        t.Frame(15);
        go.Transform.Position = new Vector3(6, 0, 0); // moved by someone else during the delay
        t.Frame(15 + 30);
        // The delay takes 30 frames, so 30 of the 60 moving frames have passed. Half way from 6 to
        // 10 is 8; a start read when the tween was made would give 5, and one read just after that
        // would give 6.
        Assert.Equal(8f, go.Transform.Position.X, 3);
        t.Frame(30);
        Assert.Equal(10f, go.Transform.Position.X, 5);
    }

    public static TheoryData<string> Properties => new() { "move", "local move", "scale", "scale from", "anchor move", "fade", "fill" };

    [Theory]
    [MemberData(nameof(Properties))]
    public void EachPropertyTweenStartsFromTheValueAfterItsDelayAndEndsOnItsTarget(string kind)
    {
        using var t = new TestWorld();
        var tw = t.World.Tweens;
        // The parent stands one unit off the origin, so world and local positions differ, and a
        // move made in the wrong space would miss by one.
        var parent = t.World.CreateObject("parent", new Vector3(1, 0, 0));
        var go = t.World.CreateObject("o", parent);
        var canvas = OrbitMerge.Engine.UI.UiBuilder.Canvas(t.World, "ui");
        var image = OrbitMerge.Engine.UI.UiBuilder.Image(canvas.GameObject, "bar", null, new Vector2(10));
        var rect = image.GetComponent<OrbitMerge.Engine.UI.RectTransform>()!;
        // Each kind: start the tween, set the value someone else leaves during the delay, read the value.
        static (Func<Tween>, Action, Func<float>, float, float) Row(Func<Tween> start, Action set, Func<float> read, float half, float end) => (start, set, read, half, end);
        // Row fixes the delegate types of the lambdas, so that the arms of the switch share one
        // tuple type. The half values lie midway between the value set during the delay and the
        // target: the move goes from 3 to 9 and is expected at 6.
        var (start, setDuringDelay, read, expectedHalf, end) = kind switch
        {
            "move" => Row(() => tw.Move(go.Transform, new Vector3(9, 0, 0), 1f), () => go.Transform.Position = new Vector3(3, 0, 0), () => go.Transform.Position.X, 6f, 9f),
            "local move" => Row(() => tw.LocalMove(go.Transform, new Vector3(8, 0, 0), 1f), () => go.Transform.LocalPosition = new Vector3(2, 0, 0), () => go.Transform.LocalPosition.X, 5f, 8f),
            "scale" => Row(() => tw.Scale(go.Transform, 3f, 1f), () => go.Transform.LocalScale = new Vector3(2), () => go.Transform.LocalScale.Y, 2.5f, 3f),
            // A scale-from starts at the given scale whatever happens during its delay.
            "scale from" => Row(() => tw.ScaleFrom(go.Transform, Vector3.Zero, 1f), () => go.Transform.LocalScale = new Vector3(5), () => go.Transform.LocalScale.Z, 0.5f, 1f),
            "anchor move" => Row(() => tw.AnchorMove(rect, new Vector2(0, 40), 1f), () => rect.AnchoredPosition = new Vector2(0, 20), () => rect.AnchoredPosition.Y, 30f, 40f),
            "fade" => Row(() => tw.Fade(image, 0f, 1f), () => image.Alpha = 0.8f, () => image.Alpha, 0.4f, 0f),
            _ => Row(() => tw.Fill(image, 1f, 1f), () => image.FillAmount = 0.5f, () => image.FillAmount, 0.75f, 1f),
        };
        var tween = start().SetEase(Ease.Linear).SetDelay(0.5f);
        t.Frame(10);
        setDuringDelay();
        // Twenty frames finish the delay of 30, and 30 more are half of the one-second tween.
        t.Frame(20 + 30);
        Assert.Equal(expectedHalf, read(), 3);
        // The remaining 30 frames and one to spare, so that rounding in the summed time cannot
        // leave the tween unfinished.
        t.Frame(31);
        Assert.Equal(end, read(), 5);
        Assert.False(tween.IsActive);
    }

    [Theory]
    [InlineData(1, LoopType.Yoyo, 1f, 1)]
    [InlineData(2, LoopType.Yoyo, 0f, 1)]
    [InlineData(3, LoopType.Yoyo, 1f, 2)]
    [InlineData(4, LoopType.Yoyo, 0f, 2)]
    [InlineData(3, LoopType.Restart, 1f, 3)]
    public void LoopsEndWhereTheirLastPassEnds(int loops, LoopType type, float end, int peaks)
    {
        using var t = new TestWorld();
        var values = new List<float>();
        var tween = t.World.Tweens.Float(0, 1, 0.5f, values.Add).SetEase(Ease.Linear).SetLoops(loops, type);
        var completed = false;
        tween.OnComplete(() => completed = true);
        // A pass of 0.5 s is 30 frames, so the last pass ends on the last frame run here.
        t.Frame(30 * loops);
        Assert.True(completed);
        Assert.Equal(end, values[^1], 5);
        // A peak is a frame at the end value (within a step) that the next frame leaves.
        var high = values.Select((v, i) => (v, i)).Where(x => x.v > 0.95f).Select(x => x.i).ToList();
        // Counts groups of neighbouring frames: an index opens a new group when the one before it
        // is not in the list. The turn of a yoyo joins the end of one pass to the start of the
        // next, so three passes show two peaks, while three restarting passes show three.
        var runs = high.Where((i, k) => k == 0 || high[k - 1] != i - 1).Count();
        Assert.Equal(peaks, runs);
        // Index 31 is the 32nd frame, two frames into the second pass, where the value is 2/30 or
        // about 0.067.
        if (type == LoopType.Restart) Assert.True(values[31] < 0.1f, "a restart pass begins again at the start");
    }

    [Theory]
    [InlineData(1f, 10)]
    [InlineData(0f, 10)]
    [InlineData(1f, 3)]
    public void PunchScaleShakesAndReturnsExactlyToItsStart(float elasticity, int vibrato)
    {
        using var t = new TestWorld();
        var go = t.World.CreateObject("o");
        // A start other than 1 shows that the punch returns to the scale it found and not to a
        // unit scale.
        go.Transform.LocalScale = new Vector3(1.5f);
        var samples = new List<float>();
        var tween = t.World.Tweens.PunchScale(go.Transform, new Vector3(0.2f), 0.5f, vibrato, elasticity).OnUpdate(() => samples.Add(go.Transform.LocalScale.X));
        t.Frame(40);
        Assert.False(tween.IsActive);
        Assert.Equal(new Vector3(1.5f), go.Transform.LocalScale);
        // The bounds ask for a clear swing only: 1.6 is half of the 0.2 punch above the start, and
        // 1.45 a quarter of it below.
        Assert.True(samples.Max() > 1.6f, "it swings out");
        if (elasticity == 0) Assert.True(samples.Min() >= 1.5f - 1e-5f, "no elasticity: it never swings back past the start");
        else Assert.True(samples.Min() < 1.45f, "full elasticity: it swings back past the start");
    }

    /// <summary>
    /// Two endless bobs, one on a panel that is hidden for a while: the hidden one moves nothing
    /// and calls nothing, and once shown it is in step with the one that stayed in view. A bob
    /// with an end runs on while hidden.
    /// </summary>
    [Fact]
    public void AnEndlessTweenOnAHiddenObjectShowsNothingAndComesBackInStep()
    {
        using var t = new TestWorld();
        var shown = t.World.CreateObject("shown");
        var panel = t.World.CreateObject("panel");
        var hidden = t.World.CreateObject("hint", panel);
        var updates = 0;
        Tween Bob(GameObject go, int loops) => t.World.Tweens.Move(go.Transform, new Vector3(0, 2, 0), 0.3f)
            .SetEase(Ease.InOutSine).SetLoops(loops, LoopType.Yoyo);
        Bob(shown, -1);
        Bob(hidden, -1).OnUpdate(() => updates++);
        var finite = t.World.CreateObject("finite", panel);
        // Forty passes of 0.3 s last 12 s, far longer than the test, so this tween is still
        // running at each check.
        Bob(finite, 40);
        // The tweens run a little before the panel is hidden, so the hidden one has already read
        // its start value and has a pose to be held at.
        t.Frame(3);
        panel.SetActive(false);
        var before = hidden.Transform.Position;
        var calls = updates;
        var finiteBefore = finite.Transform.Position;
        t.Frame(7);
        Assert.Equal(before, hidden.Transform.Position);
        Assert.Equal(calls, updates);
        Assert.NotEqual(finiteBefore, finite.Transform.Position);
        panel.SetActive(true);
        t.Frame();
        // Both tweens have lived for 11 frames. If the hidden one had only been paused, it would
        // be seven frames behind here.
        Assert.Equal(shown.Transform.Position, hidden.Transform.Position);
        // Only the frame in which it is shown again calls back; the seven missed updates are not
        // made up.
        Assert.Equal(calls + 1, updates);
    }

    [Fact]
    public void PunchWithYoyoLoopsAndAnEarlyCompleteStillLandsOnTheStart()
    {
        using var t = new TestWorld();
        var go = t.World.CreateObject("o");
        var tween = t.World.Tweens.PunchScale(go.Transform, new Vector3(0.1f), 0.15f, 10, 1).SetLoops(2, LoopType.Yoyo);
        // Five of the nine frames of the first pass, so the scale is caught in mid-swing.
        t.Frame(5);
        Assert.NotEqual(Vector3.One, go.Transform.LocalScale);
        // Completing skips the rest of both passes. The result is read without another frame, so
        // the call itself has to put the scale back.
        tween.Complete();
        Assert.Equal(Vector3.One, go.Transform.LocalScale);
    }

    [Theory]
    [InlineData(600f)]
    [InlineData(1080f)]
    [InlineData(-720f)]
    public void RotateByTurnsTheWholeAngle(float degrees)
    {
        using var t = new TestWorld();
        var go = t.World.CreateObject("o");
        // A turn about the x axis leaves the right vector where it was, so the measured vector
        // still starts level.
        go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f); // some start tilt
        t.World.Tweens.RotateBy(go.Transform, Vector3.UnitY, degrees, 1f).SetEase(Ease.Linear);
        // Sum the signed turn of the world right vector about the world up axis, frame by frame.
        var total = 0.0;
        var last = Flat(go.Transform.Right);
        for (var i = 0; i < 60; i++)
        {
            t.Frame();
            var now = Flat(go.Transform.Right);
            // The arc tangent of cross and dot product gives the signed angle between two frames.
            // It is clear only below half a turn, and the fastest case turns 18 degrees a frame.
            // Adding the parts up tells 1080 degrees from no turn at all, which comparing the
            // first and last rotation could not do.
            total += Math.Atan2(last.X * now.Y - last.Y * now.X, Vector2.Dot(last, now)) * 180 / Math.PI;
            last = now;
        }
        // x-z plane seen from above, where a positive turn about +y runs from +x towards -z.
        Assert.Equal(degrees, total, 1);

        static Vector2 Flat(Vector3 v) => Vector2.Normalize(new Vector2(v.X, -v.Z));
    }

    [Fact]
    public void ScaleFromJumpsAtOnceAndGrowsBackToTheScaleItHad()
    {
        using var t = new TestWorld();
        var go = t.World.CreateObject("o");
        go.Transform.LocalScale = new Vector3(2f);
        t.World.Tweens.ScaleFrom(go.Transform, Vector3.Zero, 0.5f);
        // Checked before a frame has run: the jump is made by the call itself, so the object is
        // not shown at full size first. The scale it had, 2, becomes the target.
        Assert.Equal(Vector3.Zero, go.Transform.LocalScale);
        t.Frame(30);
        Assert.Equal(new Vector3(2f), go.Transform.LocalScale);
    }

    [Fact]
    public void SequenceTimelinePlacesAppendJoinInsertIntervalAndCallbacks()
    {
        using var t = new TestWorld();
        var host = new HeadlessHost(t.World, 0.05);
        var tw = t.World.Tweens;
        var events = new List<(string What, double At)>();
        float a = 0, b = 0, c = 0, d = 0;
        // Builds a linear step that notes the game time of its start and end, so the order of the
        // whole timeline can be read from one list.
        Tween Step(string name, float duration, Action<float> set) =>
            tw.Float(0, 1, duration, set).SetEase(Ease.Linear)
                .OnStart(() => events.Add((name + " start", t.World.Time.Time)))
                .OnComplete(() => events.Add((name + " end", t.World.Time.Time)));

        // Append puts a at 0 to 1 s and Join starts b together with it. The interval moves the end
        // to 1.5 s, where c runs until 2.0 s. Insert places d at 0.25 s and the callback at 0.6 s
        // by absolute time, without moving the end, so the length stays 2 s.
        var seq = tw.Sequence()
            .Append(Step("a", 1f, v => a = v))
            .Join(Step("b", 0.5f, v => b = v))
            .AppendInterval(0.5f)
            .Append(Step("c", 0.5f, v => c = v))
            .Insert(0.25f, Step("d", 0.5f, v => d = v))
            .AppendCallback(() => events.Add(("callback", t.World.Time.Time)))
            .InsertCallback(0.6f, () => events.Add(("inserted callback", t.World.Time.Time)));
        Assert.Equal(2f, seq.Duration, 5);

        host.RunFrames(25); // 1.25 s
        // This moment lies inside the interval: a, b and d are done and c has not been touched.
        Assert.Equal((1f, 1f, 0f, 1f), (a, b, c, d));
        host.RunFrames(10); // 1.75 s
        Assert.Equal(0.5f, c, 3);
        host.RunFrames(5); // 2.0 s
        Assert.False(seq.IsActive);

        // Events are seen at the end of a step of 0.05 s, so what starts at zero is noted at 0.05.
        // At 2.0 s two events fall together, and the end of c has to come before the callback
        // appended after it.
        var expected = new (string, double)[]
        {
            ("a start", 0.05), ("b start", 0.05), ("d start", 0.25), ("b end", 0.5), ("inserted callback", 0.6),
            ("d end", 0.75), ("a end", 1.0), ("c start", 1.5), ("c end", 2.0), ("callback", 2.0),
        };
        Assert.Equal(expected.Select(e => e.Item1), events.Select(e => e.What));
        for (var i = 0; i < expected.Length; i++) Assert.Equal(expected[i].Item2, events[i].At, 3);
    }

    [Fact]
    public void SequenceStepsStartFromWhereThePreviousStepLeftThem()
    {
        using var t = new TestWorld();
        var go = t.World.CreateObject("o");
        var tw = t.World.Tweens;
        tw.Sequence()
            .Append(tw.Move(go.Transform, new Vector3(4, 0, 0), 0.5f).SetEase(Ease.Linear))
            .Append(tw.Move(go.Transform, new Vector3(4, 8, 0), 0.5f).SetEase(Ease.Linear));
        t.Frame(45);
        // The second step is half done and reads its start when its turn comes, at (4, 0, 0). Had
        // it kept the position from when it was made, the object would be at (2, 4, 0).
        AssertNear(new Vector3(4, 4, 0), go.Transform.Position);
    }

    [Fact]
    public void WaitFrameHoldsTheRestOfTheSequenceForOneFrame()
    {
        using var t = new TestWorld();
        var tw = t.World.Tweens;
        var frames = new List<(string, int)>();
        void Mark(string s) => frames.Add((s, t.World.Time.FrameCount));
        tw.Sequence().AppendCallback(() => Mark("a")).AppendWaitFrame().AppendCallback(() => Mark("b"))
            .Append(tw.Float(0, 1, 0.5f, _ => { }).OnComplete(() => Mark("tween end")))
            .AppendWaitFrame().AppendCallback(() => Mark("c"));
        t.Frame(40);
        // Counts start at zero. The tween starts in frame 1, right after b, and uses that frame's
        // time as well, so its 30 frames end at 30. The second wait moves c to 31.
        Assert.Equal(new[] { ("a", 0), ("b", 1), ("tween end", 30), ("c", 31) }, frames);
    }

    [Fact]
    public void RestartLoopsOfASequenceReplayEveryStep()
    {
        using var t = new TestWorld();
        var tw = t.World.Tweens;
        var calls = 0;
        var value = 0f;
        tw.Sequence().Append(tw.Float(0, 1, 0.25f, v => value = v)).AppendCallback(() => calls++).SetLoops(3);
        t.Frame(20);
        Assert.Equal(1, calls);
        // A pass takes 15 frames, so 20 frames are five into the second one. The float keeps the
        // default OutQuad, which gives about 0.556 at a third of the way.
        Assert.True(value < 0.6f, "the second pass started again from 0");
        t.Frame(40);
        Assert.Equal(3, calls);
        Assert.Equal(1f, value);
    }

    [Fact]
    public void YoyoSequenceWithANestedSequencePlaysBackToItsStart()
    {
        using var t = new TestWorld();
        var tw = t.World.Tweens;
        var go = t.World.CreateObject("o");
        var callbacks = new List<string>();
        var inner = tw.Sequence()
            .Append(tw.Move(go.Transform, new Vector3(2, 3, 0), 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => callbacks.Add("inner"));
        tw.Sequence()
            .Append(tw.Move(go.Transform, new Vector3(2, 0, 0), 0.5f).SetEase(Ease.Linear))
            .Append(inner)
            .SetLoops(2, LoopType.Yoyo);
        t.Frame(45);
        // At 0.75 s the outer sequence is half way through the nested one, which climbs from y 0
        // to y 3.
        AssertNear(new Vector3(2, 1.5f, 0), go.Transform.Position);
        t.Frame(30); // at the turn and a quarter back
        // At 1.25 s the sequence has turned at 1 s and come back 0.25 s, which is the same point
        // as at 0.75 s.
        AssertNear(new Vector3(2, 1.5f, 0), go.Transform.Position);
        t.Frame(45);
        AssertNear(Vector3.Zero, go.Transform.Position);
        Assert.Equal(0, tw.ActiveCount);
        // Asks only that the nested callback ran, not how often it runs when the sequence also
        // plays backwards.
        Assert.Contains("inner", callbacks);
    }

    /// <summary>
    /// The delay of 15 frames and the tween of 30 make 45. So 50 frames lie past its end, 20 are
    /// five frames into its motion, and 45 end in the very frame in which OnComplete fires.
    /// </summary>
    [Theory]
    [InlineData("finished", 50)]
    [InlineData("killed", 20)]
    [InlineData("running", 20)]
    [InlineData("from its own OnComplete", 45)]
    public void RestartReplaysDelayStartAndCallbacksOnceInThePass(string when, int framesBefore)
    {
        using var t = new TestWorld();
        var tw = t.World.Tweens;
        float value = -1;
        int starts = 0, completes = 0;
        var tween = tw.Float(0, 1, 0.5f, v => value = v).SetEase(Ease.Linear).SetDelay(0.25f);
        tween.OnStart(() => starts++).OnComplete(() =>
        {
            completes++;
            // Restarts on the first completion only, or the tween would start over each time it
            // ends.
            if (when == "from its own OnComplete" && completes == 1) Assert.True(tween.Restart());
        });
        t.Frame(framesBefore);
        if (when == "killed") tween.Kill();
        if (when != "from its own OnComplete") Assert.True(tween.Restart());
        // One when the tween had already finished and zero when it was killed or still running, so
        // the last check compares with this count and not with a fixed number.
        var completesAtRestart = completes;

        Assert.True(tween.IsActive);
        Assert.False(tween.IsComplete);
        // A restart must not list the tween a second time, or it would move twice in a frame and
        // end too early.
        Assert.Equal(1, tw.ActiveCount);
        // One frame short of the delay, so a restart that skipped the delay would already have
        // raised the start count.
        t.Frame(14);
        Assert.Equal(1, starts); // its delay runs again
        t.Frame(16);
        Assert.Equal(2, starts);
        // Thirty frames after the restart are 15 of delay and 15 of the 30 moving ones.
        Assert.Equal(0.5f, value, 3); // moved once a frame: listed once, from the start again
        t.Frame(20);
        Assert.False(tween.IsActive);
        Assert.Equal(1f, value);
        Assert.Equal(completesAtRestart + 1, completes);
        Assert.Equal(0, tw.ActiveCount);
    }

    [Fact]
    public void ASequenceOrOneOfItsStepsIsNotRestartedOnItsOwn()
    {
        using var t = new TestWorld();
        var step = t.World.Tweens.Float(0, 1, 0.2f, _ => { });
        var seq = t.World.Tweens.Sequence().Append(step);
        t.Frame(20);
        Assert.False(seq.Restart());
        Assert.False(step.Restart());
        Assert.False(seq.IsActive);
        // Both refused calls leave a warning, one for the sequence and one for its step.
        Assert.Equal(2, t.Log.Lines.Count(e => e.Level == OrbitMerge.Engine.Diagnostics.LogLevel.Warning && e.Message.Contains("cannot be restarted")));
    }

    [Theory]
    [InlineData("PlanetRotate")]
    [InlineData(7)]
    public void KillAndCompleteById(object id)
    {
        using var t = new TestWorld();
        var tw = t.World.Tweens;
        float k1 = 0, k2 = 0, other = 0;
        var log = new List<string>();
        tw.Float(0, 1, 1f, v => k1 = v).SetId(id).OnComplete(() => log.Add("k1 complete")).OnKill(() => log.Add("k1 kill"));
        tw.Float(0, 1, 1f, v => k2 = v).SetId(id).SetLoops(2, LoopType.Yoyo);
        tw.Float(0, 1, 1f, v => other = v).SetId("other");
        t.Frame(30);
        Assert.True(tw.IsTweening(id));
        Assert.NotNull(tw.GetById(id));

        // Returns how many tweens it ended. They jump to their end values within the call, so no
        // frame is needed before the checks below.
        Assert.Equal(2, tw.Complete(id));
        Assert.Equal(1f, k1);
        Assert.Equal(0f, k2); // a yoyo of two passes ends back at its start
        // Completing by id also runs OnKill, and it does so after OnComplete.
        Assert.Equal(new[] { "k1 complete", "k1 kill" }, log);
        Assert.False(tw.IsTweening(id));
        Assert.Null(tw.GetById(id));

        var o = other;
        Assert.Equal(1, tw.Kill("other"));
        t.Frame(5);
        Assert.Equal(o, other); // killed where it stood
        Assert.Equal(0, tw.Kill(id));
    }

    [Fact]
    public void KillByTargetFindsTransformAndObjectTweens()
    {
        using var t = new TestWorld();
        var tw = t.World.Tweens;
        var a = t.World.CreateObject("a");
        var b = t.World.CreateObject("b");
        tw.Scale(a.Transform, 2f, 1f);
        tw.RotateBy(a.Transform, Vector3.UnitZ, 90, 1f);
        tw.Scale(b.Transform, 2f, 1f);
        // The tweens were made on the transform but are found through its object. With complete
        // set, they jump to their ends before they are removed.
        Assert.Equal(2, tw.Kill(a, complete: true));
        Assert.Equal(new Vector3(2f), a.Transform.LocalScale);
        Assert.True(tw.IsTweening(b.Transform));
        Assert.Equal(1, tw.Kill(b.Transform));
        Assert.Equal(0, tw.ActiveCount);
    }

    [Fact]
    public void TimeScaleByIdSpeedsEveryTweenWithTheId()
    {
        using var t = new TestWorld();
        var tw = t.World.Tweens;
        // Endless, so it is still active when its time scale is read at the end, whatever speed it
        // ran at.
        var a = tw.Float(0, 1, 5f, _ => { }).SetId("PlanetRotate").SetLoops(-1);
        var b = tw.Float(0, 1, 5f, _ => { }).SetId("PlanetRotate");
        var c = tw.Float(0, 1, 5f, _ => { });
        t.Frame();
        Assert.Equal(2, tw.SetTimeScale("PlanetRotate", 5f));
        // At five times the speed these 60 frames are worth 5 s, enough to finish b. The tween
        // without the id has had just over one second of its five.
        t.Frame(60);
        Assert.Equal(5f, a.TimeScale);
        Assert.False(b.IsActive);
        Assert.True(c.IsActive);
    }

    /// <summary>
    /// A count of -1 stands for a tween that does not end within the 200 frames. One second of game
    /// time takes 30 frames at scale 2 and 120 at scale 0.5, while an unscaled tween needs 60 at
    /// any scale.
    /// </summary>
    [Theory]
    [InlineData(0f, -1, 60)]
    [InlineData(2f, 30, 60)]
    [InlineData(0.5f, 120, 60)]
    public void UnscaledTweensRunOnRealTime(float timeScale, int scaledFrames, int unscaledFrames)
    {
        using var t = new TestWorld();
        t.World.Time.TimeScale = timeScale;
        var scaled = t.World.Tweens.Float(0, 1, 1f, _ => { });
        var unscaled = t.World.Tweens.Float(0, 1, 1f, _ => { }).SetUnscaled();
        var call = t.World.Tweens.DelayedCall(1f, () => { }).SetUnscaled();
        int? scaledDone = null, unscaledDone = null;
        for (var f = 1; f <= 200; f++)
        {
            t.Frame();
            // The null-coalescing assignment keeps the first frame in which the tween was found to
            // have ended.
            if (!scaled.IsActive) scaledDone ??= f;
            if (!unscaled.IsActive) unscaledDone ??= f;
        }
        Assert.Equal(scaledFrames < 0 ? null : scaledFrames, scaledDone);
        Assert.Equal(unscaledFrames, unscaledDone);
        Assert.False(call.IsActive);
    }

    [Fact]
    public void TweenOfADestroyedTargetStopsQuietlyWhileTargetlessTimersGoOn()
    {
        using var t = new TestWorld();
        var tw = t.World.Tweens;
        var go = t.World.CreateObject("o");
        var callbacks = 0;
        var move = tw.Move(go.Transform, new Vector3(5, 0, 0), 1f).OnComplete(() => callbacks++).OnKill(() => callbacks++);
        var fired = false;
        // Has no target, so destroying the object must not stop it. It is due after 30 frames,
        // well after the object is gone.
        tw.DelayedCall(0.5f, () => fired = true);
        t.Frame(10);
        t.World.Destroy(go);
        t.Frame(60);
        Assert.False(move.IsActive);
        // A tween whose target is destroyed calls neither OnComplete nor OnKill, unlike one
        // stopped by Kill.
        Assert.Equal(0, callbacks);
        Assert.True(fired);
        Assert.Equal(0, t.Log.ErrorCount);
        Assert.Equal(0, t.Log.WarningCount);
    }

    [Theory]
    [InlineData("transform", false)]
    [InlineData("component", false)]
    [InlineData("component", true)]
    [InlineData("game object", false)]
    public void ATweenStopsWhenWhatItsTargetBelongsToGoes(string kind, bool componentOnly)
    {
        using var t = new TestWorld();
        var tw = t.World.Tweens;
        var go = t.World.CreateObject("o");
        var group = go.AddComponent<UI.CanvasGroup>();
        var callbacks = 0;
        var tween = kind switch
        {
            "transform" => tw.Move(go.Transform, new Vector3(5, 0, 0), 1f),
            "component" => tw.Fade(group, 0f, 1f),
            _ => tw.Float(0f, 1f, 1f, _ => { }).SetTarget(go),
        };
        tween.OnComplete(() => callbacks++).OnKill(() => callbacks++);
        t.Frame(10);
        Assert.True(tween.IsActive);
        // Kill runs OnKill, which accounts for the single callback expected at the end.
        Assert.Equal(1, tw.Kill(go)); // kill-by-object finds the tweens of its transform and components
        Assert.False(tween.IsActive);

        var again = kind switch
        {
            "transform" => tw.Move(go.Transform, new Vector3(5, 0, 0), 1f),
            "component" => tw.Fade(group, 1f, 1f),
            _ => tw.Float(0f, 1f, 1f, _ => { }).SetTarget(go),
        };
        // Only OnComplete is set here, so a count that stays at 1 shows that the second tween did
        // not pass its stop off as a finish.
        again.OnComplete(() => callbacks++);
        t.Frame(10);
        // Destroying the component alone must be enough to stop its tween, even though the object
        // lives on.
        if (componentOnly) group.Destroy(); else t.World.Destroy(go);
        t.Frame(60);
        Assert.False(again.IsActive);
        Assert.False(again.IsComplete);
        Assert.Equal(1, callbacks);
    }

    [Fact]
    public void AThrowingCallbackIsLoggedAndOtherTweensRunOn()
    {
        using var t = new TestWorld();
        var tw = t.World.Tweens;
        tw.DelayedCall(0.1f, () => throw new InvalidOperationException("boom"));
        var fired = false;
        // Due in the same frame as the throwing one and made after it, so it fires only if the
        // exception does not break off the pass over the tweens.
        tw.DelayedCall(0.1f, () => fired = true);
        t.Frame(10);
        Assert.True(fired);
        Assert.True(t.Log.Contains("boom", Diagnostics.LogLevel.Error));
    }

    public static TheoryData<string> RefusedValues => new() { "move to NaN", "scale overshooting to infinity", "throwing setter", "inside a sequence" };

    [Theory]
    [MemberData(nameof(RefusedValues))]
    public void AValueTheTargetRefusesStopsThatTweenWithAnErrorAndTheFrameGoesOn(string kind)
    {
        using var t = new TestWorld();
        var tw = t.World.Tweens;
        var bad = t.World.CreateObject("bad");
        var good = t.World.CreateObject("good");
        // OutBack rises above 1 on its way, to about 1.0877 at half time, so a scale near the
        // largest float overflows to infinity although the target itself is finite.
        Tween broken = kind switch
        {
            "move to NaN" => tw.Move(bad.Transform, new Vector3(float.NaN, 0, 0), 0.5f),
            "scale overshooting to infinity" => tw.Scale(bad.Transform, new Vector3(float.MaxValue), 0.5f).SetEase(Ease.OutBack),
            "throwing setter" => tw.To(() => 0f, _ => throw new InvalidOperationException("refused"), 1f, 0.5f),
            _ => tw.Sequence().Append(tw.Move(bad.Transform, new Vector3(float.PositiveInfinity, 0, 0), 0.5f)),
        };
        // Made after the broken tween, so it reaches its target only if the error leaves the rest
        // of the frame running.
        var move = tw.Move(good.Transform, new Vector3(2, 0, 0), 0.5f);
        t.Frame(60);
        Assert.False(move.IsActive);
        AssertNear(new Vector3(2, 0, 0), good.Transform.Position);
        // The refused value must not reach the transform, not even for the last frame before the
        // tween stops.
        Assert.True(float.IsFinite(bad.Transform.Position.X) && float.IsFinite(bad.Transform.LocalScale.X));
        // One error over 60 frames: the tween is stopped at the first refusal and does not fail
        // again each frame.
        Assert.Equal(1, t.Log.ErrorCount);
        Assert.True(t.Log.Contains("setting the value of a tween", Diagnostics.LogLevel.Error));
        // For the nested case the variable holds the outer sequence and not the failing step, so
        // nothing is asked of it.
        if (kind != "inside a sequence") Assert.False(broken.IsActive);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-1f)]
    public void BadDurationsAreWarnedAboutAndTreatedAsZero(float duration)
    {
        using var t = new TestWorld();
        var value = 0f;
        var tween = t.World.Tweens.Float(0, 3, duration, v => value = v);
        t.Frame();
        // A single frame is enough: a duration of zero goes straight to the end value 3 and
        // finishes.
        Assert.False(tween.IsActive);
        Assert.Equal(3f, value);
        Assert.Equal(1, t.Log.WarningCount);
    }

    /// <summary>
    /// Measures the distance between the points, so errors on the three axes add up against one
    /// tolerance. A position with NaN in it fails, because the comparison is then false.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = Tol) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"Expected {expected}, but got {actual}.");
}
