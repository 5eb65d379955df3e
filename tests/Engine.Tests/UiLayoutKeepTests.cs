/*
 * Builds a small UI tree, reads it so that its layout is resolved, applies one named change and
 * compares its answers with those of a second tree, changed before its first read. Build and
 * Change run once for each tree, each in its own world, so the expected values come from the
 * engine and not from hand-worked numbers. The reads before Change matter: without them the first
 * tree would hold nothing that could go stale. The last two tests follow a single tree instead,
 * through a scale to zero and through a tween.
 */
using System.Numerics;
using OrbitMerge.Engine.Scene;
using OrbitMerge.Engine.UI;
using OrbitMerge.TestSupport;

namespace OrbitMerge.Engine.Tests;

/// <summary>
/// Elements keep their resolved layout between reads. After any change a layout depends on,
/// an element read before the change must show what a tree built with the change shows.
/// </summary>
public class UiLayoutKeepTests
{
    /// <summary>
    /// Holder is a plain object with no RectTransform, so Child has to take its layout from Parent,
    /// one level further up. Other stays empty until a change moves something into it.
    /// </summary>
    private sealed record Tree(Canvas Canvas, RectTransform Parent, GameObject Holder, RectTransform Child, RectTransform Other);

    private static Tree Build(World world)
    {
        var canvas = UiBuilder.Canvas(world, "ui");
        var parent = UiBuilder.Element(canvas.GameObject, "parent", new Vector2(400, 200), new Vector2(100, 50));
        var holder = world.CreateObject("holder", parent.GameObject);
        // Anchored to its layout parent's (1, 1) corner, so that a resize of the parent shows
        // here: going from 400x200 to 500x120 about a centred pivot moves that corner by (50,
        // -40).
        var child = UiBuilder.Element(holder, "child", new Vector2(60, 30), new Vector2(10, -5), anchor: new Vector2(1f, 1f));
        var other = UiBuilder.Element(canvas.GameObject, "other", new Vector2(300, 300), new Vector2(-200, 300));
        return new Tree(canvas, parent, holder, child, other);
    }

    /// <summary>
    /// The names must match the InlineData rows and Changes. An unknown name throws, so a mistyped
    /// row fails instead of testing an unchanged tree.
    /// </summary>
    private static void Change(World world, Tree t, string change)
    {
        switch (change)
        {
            case "parent size": t.Parent.SizeDelta = new Vector2(500, 120); break;
            case "parent anchors": t.Parent.SetAnchors(new Vector2(0.1f, 0.2f), new Vector2(0.6f, 0.3f)); break;
            // The anchored position stays while the pivot leaves the centre, so the parent's rect
            // shifts by half its size, (200, -100) canvas units.
            case "parent pivot": t.Parent.Pivot = new Vector2(0f, 1f); break;
            case "parent moved": t.Parent.AnchoredPosition = new Vector2(-30, 70); break;
            case "parent scaled": t.Parent.Transform.LocalScale = new Vector3(1.5f, 0.5f, 1f); break;
            case "parent rotated": t.Parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.4f); break;
            case "child moved to another parent": t.Child.GameObject.SetParent(t.Other.GameObject, worldPositionStays: false); break;
            case "holder moved to another parent": t.Holder.SetParent(t.Other.GameObject, worldPositionStays: false); break;
            // Holder becomes the child's nearest layout parent, between it and Parent.
            case "layout parent added between": t.Holder.AddComponent<RectTransform>(); break;
            case "screen resized": world.Screen.Resize(720, 960); break;
            case "canvas reference resolution": t.Canvas.ReferenceResolution = new Vector2(900, 1600); break;
            // At 540x960 both ratios to the 1080x1920 reference are 0.5 and the match value alone
            // changes nothing. Widening to 600 separates them: 600/1080 is about 0.556, 960/1920
            // is still 0.5.
            case "canvas match": t.Canvas.MatchWidthOrHeight = 0f; world.Screen.Resize(600, 960); break;
            default: throw new ArgumentException(change);
        }
    }

    [Theory]
    [InlineData("parent size")]
    [InlineData("parent anchors")]
    [InlineData("parent pivot")]
    [InlineData("parent moved")]
    [InlineData("parent scaled")]
    [InlineData("parent rotated")]
    [InlineData("child moved to another parent")]
    [InlineData("holder moved to another parent")]
    [InlineData("layout parent added between")]
    [InlineData("screen resized")]
    [InlineData("canvas reference resolution")]
    [InlineData("canvas match")]
    public void AKeptLayoutFollowsEveryChangeItDependsOn(string change)
    {
        using var read = new TestWorld();
        var kept = Build(read.World);
        var before = kept.Child.ScreenRect;
        _ = kept.Parent.CanvasRect;
        _ = kept.Child.ScaleFactor;
        Change(read.World, kept, change);

        using var fresh = new TestWorld();
        var made = Build(fresh.World);
        Change(fresh.World, made, change);

        Assert.Equal(made.Child.CanvasRect, kept.Child.CanvasRect);
        Assert.Equal(made.Child.ScreenRect, kept.Child.ScreenRect);
        Assert.Equal(made.Child.ScaleFactor, kept.Child.ScaleFactor);
        Assert.Equal(made.Child.CanvasPosition, kept.Child.CanvasPosition);
        // Guards the comparisons above: a change that left the child in place would let a stale
        // rect pass.
        Assert.NotEqual(before, kept.Child.ScreenRect);
    }

    public static TheoryData<string> Changes => new()
    {
        "parent size", "parent anchors", "parent pivot", "parent moved", "parent scaled", "parent rotated",
        "child moved to another parent", "holder moved to another parent", "layout parent added between",
        "screen resized", "canvas reference resolution", "canvas match",
    };

    /// <summary>Hit tests and screen-to-local reads of an element tested before a change answer as a fresh tree does after it.</summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void AKeptElementIsHitWhereItIsAfterEveryChangeItDependsOn(string change)
    {
        using var read = new TestWorld();
        var kept = Build(read.World);
        var centre = kept.Child.ScreenCenter;
        Assert.True(kept.Child.ContainsScreenPoint(centre));
        _ = kept.Child.ScreenToLocal(centre);
        Change(read.World, kept, change);

        using var fresh = new TestWorld();
        var made = Build(fresh.World);
        Change(fresh.World, made, change);

        var r = made.Child.ScreenRect;
        // The old centre, the new centre, two points just inside opposite corners and two just
        // outside an edge. The fresh tree decides what each should answer, so no row needs its own
        // list of hits.
        var probes = new[]
        {
            centre, r.Center, new Vector2(r.X + 1, r.Y + 1), new Vector2(r.X + r.Width - 1, r.Y + r.Height - 1),
            new Vector2(r.X - 2, r.Center.Y), new Vector2(r.Center.X, r.Y + r.Height + 2),
        };
        foreach (var p in probes)
        {
            Assert.Equal(made.Child.ContainsScreenPoint(p), kept.Child.ContainsScreenPoint(p));
            Assert.Equal(made.Child.ScreenToLocal(p), kept.Child.ScreenToLocal(p));
        }
        // Keeps the loop from passing on two trees that both miss everywhere.
        Assert.True(kept.Child.ContainsScreenPoint(r.Center));
    }

    [Fact]
    public void AnElementScaledToNothingContainsNoPointAndIsHitAgainWhenScaledBack()
    {
        using var t = new TestWorld();
        var tree = Build(t.World);
        var centre = tree.Child.ScreenCenter;
        Assert.True(tree.Child.ContainsScreenPoint(centre));
        // At zero scale no screen point maps back to a single local point, hence null below. The
        // same element must recover once its scale returns.
        tree.Child.Transform.LocalScale = Vector3.Zero;
        Assert.False(tree.Child.ContainsScreenPoint(centre));
        Assert.Null(tree.Child.ScreenToLocal(centre));
        tree.Child.Transform.LocalScale = Vector3.One;
        Assert.True(tree.Child.ContainsScreenPoint(centre));
        Assert.NotNull(tree.Child.ScreenToLocal(centre));
    }

    [Fact]
    public void AnElementMovedByATweenIsReadWhereItIsEachFrame()
    {
        using var t = new TestWorld();
        var tree = Build(t.World);
        // Only x differs from the start at (100, 50), and five frames end well before the
        // one-second tween does, so the child's centre must move right on each frame.
        t.World.Tweens.AnchorMove(tree.Parent, new Vector2(300, 50), 1f);
        var seen = new List<float>();
        for (var i = 0; i < 5; i++)
        {
            t.Frame();
            seen.Add(tree.Child.ScreenCenter.X);
        }
        Assert.Equal(5, seen.Distinct().Count());
        Assert.True(seen.Zip(seen.Skip(1)).All(p => p.Second > p.First), string.Join(", ", seen));
    }
}
