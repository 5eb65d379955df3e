/*
 * Checks that a tween taken from the pool behaves like a new one, and which tweens may enter the
 * pool. Trace plays one kind of tween in a world of its own and writes down its callbacks and the
 * animated values frame by frame. It does so once with a new tween and once with one that already
 * ran with other settings, and the two lists must be equal. Start builds the tween for both runs
 * and leaves it to the caller to call Forget, which lets the pool have it after it ends.
 */
using System.Numerics;
using OrbitMerge.Engine.Scene;
using OrbitMerge.Engine.Tweens;
using OrbitMerge.TestSupport;

namespace OrbitMerge.Engine.Tests;

public class TweenPoolTests
{
    // Each kind the pool reuses, started with a delay, an ease, loops and callbacks; the trace
    // is the animated value and every callback, frame by frame.
    public static TheoryData<string> Kinds => new()
    {
        "move", "local move", "scale", "punch", "rotate by", "anchor move", "fade", "fill", "float", "vector", "delayed call",
    };

    /// <summary>
    /// The callbacks write to the list passed in, so the first tween and its successor can be told
    /// apart by giving them different lists.
    /// </summary>
    private static Tween Start(TestWorld t, string kind, GameObject go, OrbitMerge.Engine.UI.Image image, List<string> trace, bool settings = true)
    {
        var tw = t.World.Tweens;
        var rect = image.GameObject.GetComponent<OrbitMerge.Engine.UI.RectTransform>()!;
        Tween tween = kind switch
        {
            "move" => tw.Move(go.Transform, new Vector3(4, 0, 0), 0.5f),
            "local move" => tw.LocalMove(go.Transform, new Vector3(0, 3, 0), 0.5f),
            "scale" => tw.Scale(go.Transform, 2f, 0.5f),
            "punch" => tw.PunchScale(go.Transform, new Vector3(0.5f), 0.5f, vibrato: 3),
            "rotate by" => tw.RotateBy(go.Transform, Vector3.UnitY, 270f, 0.5f),
            "anchor move" => tw.AnchorMove(rect, new Vector2(30, 10), 0.5f),
            "fade" => tw.Fade(image, 0.2f, 0.5f),
            "fill" => tw.Fill(image, 0.3f, 0.5f),
            "float" => tw.Float(1f, 5f, 0.5f, v => trace.Add($"v{v:F4}")),
            "vector" => tw.Vector(() => go.Transform.Position, p => go.Transform.Position = p, new Vector3(0, 0, 6), 0.5f),
            _ => tw.DelayedCall(0.5f, () => trace.Add("call")),
        };
        // With only OnComplete set, a delay, ease, loop count or time scale left over from the
        // earlier use would show in the trace.
        if (!settings) return tween.OnComplete(() => trace.Add("complete"));
        return tween.SetDelay(0.1f).SetEase(Ease.InOutSine).SetLoops(3, LoopType.Yoyo)
            .OnStart(() => trace.Add("start")).OnUpdate(() => trace.Add("update"))
            .OnComplete(() => trace.Add("complete")).OnKill(() => trace.Add("kill"));
    }

    private static List<string> Trace(string kind, bool primed, bool settings)
    {
        using var t = new TestWorld();
        var go = t.World.CreateObject("o", new Vector3(1, 0, 0));
        var canvas = OrbitMerge.Engine.UI.UiBuilder.Canvas(t.World, "ui");
        var image = OrbitMerge.Engine.UI.UiBuilder.Image(canvas.GameObject, "bar", null, new Vector2(10));
        var trace = new List<string>();
        var old = new List<string>();
        if (primed)
        {
            // A tween of the same kind, other settings and callbacks, ended and handed back.
            var first = Start(t, kind, go, image, old).SetLoops(-1, LoopType.Yoyo).SetTimeScale(3f).SetUnscaled().SetId("old");
            first.Forget();
            // Long enough to get past the 0.1 s delay, so the old tween has started and has really
            // used its settings. Its loops are endless, so only the kill by id ends it.
            t.Frame(20);
            t.World.Tweens.Kill("old");
            t.Frame(2);
            Assert.Equal(1, t.World.Tweens.PooledCount);
            // Puts back each property a kind may have changed. Tweens start from the target's
            // current value, so a leftover would make the traces differ for a reason that has
            // nothing to do with the pool.
            go.Transform.Position = new Vector3(1, 0, 0);
            go.Transform.LocalScale = Vector3.One;
            go.Transform.Rotation = Quaternion.Identity;
            image.Alpha = 1f;
            image.FillAmount = 1f;
            image.GameObject.GetComponent<OrbitMerge.Engine.UI.RectTransform>()!.AnchoredPosition = Vector2.Zero;
            // Drops what the first tween logged while it ran and was killed, so an entry found
            // later can only come from a callback that outlived its tween.
            old.Clear();
            Start(t, kind, go, image, trace, settings).Forget();
            Assert.Equal(0, t.World.Tweens.PooledCount); // it was handed out again
            trace.Add("reused");
        }
        else
        {
            Start(t, kind, go, image, trace, settings).Forget();
            // The same marker goes into both traces, at the same place, to keep the lists equal in
            // length.
            trace.Add("reused");
        }
        // Two seconds, which outlasts the longest case: 0.1 s of delay and three passes of 0.5 s
        // make 1.6 s.
        for (var i = 0; i < 120; i++)
        {
            t.Frame();
            var rect = image.GameObject.GetComponent<OrbitMerge.Engine.UI.RectTransform>()!;
            if (old.Count > 0) trace.Add("old callback ran");
            trace.Add($"{go.Transform.Position} {go.Transform.LocalScale} {go.Transform.Rotation} {image.Alpha} {image.FillAmount} {rect.AnchoredPosition}");
        }
        return trace;
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    // With and without settings of its own: a reused tween keeps none of the old one's.
    public void AReusedTweenPlaysExactlyAsANewOneAndNeverRunsTheOldCallbacks(string kind)
    {
        foreach (var settings in new[] { true, false })
        {
            var fresh = Trace(kind, primed: false, settings);
            var reused = Trace(kind, primed: true, settings);
            // Two traces in which nothing ever finished would also be equal, so completion is
            // checked first.
            Assert.Contains("complete", fresh);
            Assert.Equal(fresh, reused);
        }
    }

    [Fact]
    public void AForgottenTweenIsFoundByTargetWhileItRunsAndHeldOrSequencedTweensAreNeverReused()
    {
        using var t = new TestWorld();
        var tw = t.World.Tweens;
        var a = t.World.CreateObject("a");
        var b = t.World.CreateObject("b");
        var killed = 0;
        tw.Scale(a.Transform, 2f, 1f).OnKill(() => killed++).Forget();
        t.Frame(5);
        Assert.True(tw.IsTweening(a));
        Assert.Equal(1, tw.Kill(a));
        t.Frame();
        Assert.Equal(1, killed);
        Assert.Equal(1, tw.PooledCount);

        // Reused for b: killing a's tweens now finds nothing, and b's runs on.
        tw.Scale(b.Transform, 3f, 0.5f).Forget();
        Assert.Equal(0, tw.Kill(a));
        t.Seconds(0.6);
        Assert.Equal(new Vector3(3f), b.Transform.LocalScale);
        Assert.Equal(1, killed);

        // Kept handles and sequences stay out of the pool.
        var held = tw.Scale(a.Transform, 1f, 0.1f);
        var seq = tw.Sequence();
        var child = tw.Move(a.Transform, Vector3.One, 0.1f);
        seq.Append(child);
        child.Forget();
        seq.Forget();
        // A baseline and not a fixed number, because the tweens above have already gone in and out
        // of the pool.
        var before = tw.PooledCount;
        t.Seconds(0.5);
        Assert.False(held.IsActive);
        Assert.False(seq.IsActive);
        Assert.Equal(before, tw.PooledCount);
        held.Forget(); // let go after it ended and left the pass: kept from now on, once
        held.Forget();
        // One more and not two: a tween listed twice could be handed to two users at once.
        Assert.Equal(before + 1, tw.PooledCount);
    }
}
