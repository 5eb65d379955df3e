/*
 * Exercises the screen UI through small worlds: canvas scaling and element layout, draw order and
 * tint, rays, clicks and sliders, coordinate conversion, tweens and text storage. Each test builds
 * its own TestWorld, adds widgets with UiBuilder and then either asks World.Ui directly or plays
 * pointer input through the test world. Unless a test sets another size, the screen is 540x960 and
 * a canvas is 1080x1920 units, so one unit is half a pixel and the screen centre (270, 480) is
 * canvas point (540, 960). Many expected numbers below rest on that factor of 0.5.
 */
using System.Numerics;
using OrbitMerge.Engine.Rendering;
using OrbitMerge.Engine.Scene;
using OrbitMerge.Engine.UI;
using OrbitMerge.TestSupport;

namespace OrbitMerge.Engine.Tests;

public class UiTests
{
    /// <summary>
    /// Compares the four numbers one by one within a tolerance, since layout arithmetic in floats
    /// need not land on the exact value. On failure the message shows both rects whole.
    /// </summary>
    private static void AssertRect(Rect expected, Rect actual, float tol = 1e-3f) =>
        Assert.True(MathF.Abs(expected.X - actual.X) <= tol && MathF.Abs(expected.Y - actual.Y) <= tol
            && MathF.Abs(expected.Width - actual.Width) <= tol && MathF.Abs(expected.Height - actual.Height) <= tol,
            $"Expected {expected}, but got {actual}.");

    private static void AssertNear(Vector2 expected, Vector2 actual, float tol = 1e-3f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tol, $"Expected {expected}, but got {actual}.");

    /// <summary>
    /// Match 0 takes the factor from the width and match 1 from the height; the canvas size is then
    /// the screen divided by that factor. For 600x960, height gives 960/1920 = 0.5 and a canvas of
    /// 1200x1920, while width gives 600/1080 = 0.5556 and 1080x1728. The first three rows keep the
    /// reference's proportions, so either match would give the same factor.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 1f, 0.5f, 1080f, 1920f)]
    [InlineData(1080, 1920, 1f, 1f, 1080f, 1920f)]
    [InlineData(720, 1280, 0f, 0.6666667f, 1080f, 1920f)]
    [InlineData(600, 960, 1f, 0.5f, 1200f, 1920f)]
    [InlineData(600, 960, 0f, 0.5555556f, 1080f, 1728f)]
    public void CanvasScalesTheReferenceResolutionToTheScreen(int width, int height, float match, float factor, float canvasWidth, float canvasHeight)
    {
        using var t = new TestWorld(new WorldOptions { ScreenWidth = width, ScreenHeight = height });
        var canvas = UiBuilder.Canvas(t.World, "ui");
        canvas.MatchWidthOrHeight = match;
        Assert.Equal(factor, canvas.ScaleFactor, 5);
        AssertNear(new Vector2(canvasWidth, canvasHeight), canvas.Size, 0.01f);
    }

    /// <summary>
    /// The second and third rows differ only in scale. Their pivot lands 10 units inside the
    /// parent's far corner (840, 1110), at (830, 1100), and the element grows away from it: 100x50
    /// starts at (730, 1050), 200x100 at (630, 1000). Where the anchors are apart, the size delta
    /// is added to the span between them: 400 - 20 = 380 wide and 200 - 20 = 180 high.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, float, Rect> Layouts => new()
    {
        // anchor min, anchor max, pivot, anchored position, size delta, scale -> canvas rect (parent at 440,910 size 400x200)
        { new(0.5f), new(0.5f), new(0.5f), Vector2.Zero, new(100, 50), 1f, new Rect(590, 985, 100, 50) },
        { new(1f), new(1f), new(1f), new(-10, -10), new(100, 50), 1f, new Rect(730, 1050, 100, 50) },
        { new(1f), new(1f), new(1f), new(-10, -10), new(100, 50), 2f, new Rect(630, 1000, 200, 100) },
        { new(0f), new(1f), new(0.5f), Vector2.Zero, new(-20, -20), 1f, new Rect(450, 920, 380, 180) },
        { new(0f, 0f), new(1f, 0f), new(0.5f, 0f), new(0, 5), new(0, 30), 1f, new Rect(440, 915, 400, 30) },
        { new(0f), new(0f), new(0f), new(20, 10), new(60, 40), 0.5f, new Rect(460, 920, 30, 20) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void ElementsLayOutFromAnchorsPivotPositionSizeAndScale(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size, float scale, Rect expected)
    {
        using var t = new TestWorld();
        var canvas = UiBuilder.Canvas(t.World, "ui");
        var parent = UiBuilder.Element(canvas.GameObject, "parent", new Vector2(400, 200), new Vector2(100, 50));
        // The centre is (540 + 100, 960 + 50) = (640, 1010), less half the size of 400x200.
        // Checked first, because the expected child rects are all worked out from this one.
        AssertRect(new Rect(440, 910, 400, 200), parent.CanvasRect);

        var child = UiBuilder.Element(parent.GameObject, "child", size);
        // Anchors are set after the size and leave the size delta as it was; the stretched rows
        // depend on that.
        child.SetAnchors(anchorMin, anchorMax);
        child.Pivot = pivot;
        child.AnchoredPosition = position;
        child.Transform.LocalScale = new Vector3(scale);
        AssertRect(expected, child.CanvasRect);
        // The default screen is half the canvas size, so the screen rect is the canvas rect with
        // position and size both halved.
        AssertRect(expected.Scaled(0.5f), child.ScreenRect);
        AssertNear(expected.Scaled(0.5f).Center, child.ScreenCenter);
    }

    [Fact]
    public void DrawListFollowsSortOrderThenEnableOrderThenHierarchy()
    {
        using var t = new TestWorld();
        // B is made first but has the higher sort order, so creation order alone would give the
        // wrong list. A and C share the default order, and the one enabled first is drawn first.
        var b = UiBuilder.Canvas(t.World, "B", sortOrder: 5);
        var a = UiBuilder.Canvas(t.World, "A");
        var c = UiBuilder.Canvas(t.World, "C");
        UiBuilder.Image(b.GameObject, "b1", null, new Vector2(10));
        UiBuilder.Image(a.GameObject, "a1", null, new Vector2(10));
        var a2 = UiBuilder.Image(a.GameObject, "a2", null, new Vector2(10));
        UiBuilder.Text(a2.GameObject, "a2 text", "hi", 30, new Vector2(10));
        UiBuilder.Image(a.GameObject, "hidden", null, new Vector2(10)).GameObject.SetActive(false);
        // Zero scale on a parent must take its children out of the list too, though the child's
        // own scale is untouched.
        var shrunk = UiBuilder.Image(a.GameObject, "shrunk", null, new Vector2(10));
        shrunk.Transform.LocalScale = Vector3.Zero;
        UiBuilder.Image(shrunk.GameObject, "under shrunk", null, new Vector2(10));
        UiBuilder.Image(a.GameObject, "disabled", null, new Vector2(10)).Enabled = false;
        UiBuilder.Image(c.GameObject, "c1", null, new Vector2(10));

        Assert.Equal(new[] { "a1", "a2", "a2 text", "c1", "b1" }, t.World.Ui.DrawList().Select(i => i.Graphic.Name));

        // The list has been read once by now, so this also checks that a new sort order reaches
        // the next read: C goes past B's 5.
        c.SortOrder = 10;
        Assert.Equal(new[] { "a1", "a2", "a2 text", "b1", "c1" }, t.World.Ui.DrawList().Select(i => i.Graphic.Name));
    }

    [Fact]
    public void DrawItemsCarryAlphaTintAndPixelScale()
    {
        using var t = new TestWorld();
        var canvas = UiBuilder.Canvas(t.World, "ui");
        // The panel's alpha is its colour's 0.8 times the group's 0.5, which is 0.4. The label
        // gets the group's 0.5 and its own 0.5, which is 0.25; the panel's colour alpha is not
        // passed down, or the result would be 0.2.
        var panel = UiBuilder.Image(canvas.GameObject, "panel", null, new Vector2(200), color: new Color(1, 0, 0, 0.8f));
        panel.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var text = UiBuilder.Text(panel.GameObject, "label", "x", 40, new Vector2(100));
        text.Alpha = 0.5f;
        text.Transform.LocalScale = new Vector3(2f);
        var button = UiBuilder.Button(canvas.GameObject, "button", "", new Vector2(50), new Vector2(300, 0));
        button.Interactable = false;

        // Graphic names serve as keys here and must be unique, as ToDictionary throws on a
        // duplicate.
        var items = t.World.Ui.DrawList().ToDictionary(i => i.Graphic.Name);
        Assert.Equal(0.4f, items["panel"].Alpha, 5);
        Assert.Equal(0.25f, items["label"].Alpha, 5);
        Assert.Equal(0.5f, items["panel"].PixelScale, 5);
        Assert.Equal(1f, items["label"].PixelScale, 5); // 40 canvas units on screen: 40 px
        Assert.Equal(button.DisabledTint.R, items["button"].Color.R, 5);
    }

    /// <summary>
    /// States that can stop the top button from taking a click. They fall into two kinds: those
    /// that let the ray through to the button below (inactive, zero scale, hidden or pass-through
    /// group), and those that leave the widget in the way, so that nobody gets the click. None has
    /// no case in the switch and serves as the control.
    /// </summary>
    public enum Blocker { None, Inactive, ScaleZero, PopupScaledToZero, NotInteractable, GroupNotInteractable, GroupPassesThrough, GroupHidden, ButtonDisabled }

    [Theory]
    [InlineData(Blocker.None, "top")]
    [InlineData(Blocker.Inactive, "bottom")]
    [InlineData(Blocker.ScaleZero, "bottom")]
    [InlineData(Blocker.PopupScaledToZero, "bottom")]
    [InlineData(Blocker.NotInteractable, "")]
    [InlineData(Blocker.GroupNotInteractable, "")]
    [InlineData(Blocker.GroupPassesThrough, "bottom")]
    [InlineData(Blocker.GroupHidden, "bottom")]
    [InlineData(Blocker.ButtonDisabled, "")]
    public void ClickGoesToTheTopMostTargetThatCanTakeIt(Blocker state, string expected)
    {
        using var t = new TestWorld();
        var canvas = UiBuilder.Canvas(t.World, "ui");
        var clicked = new List<string>();
        var bottom = UiBuilder.Button(canvas.GameObject, "bottom", "Bottom", new Vector2(300, 150), onClick: () => clicked.Add("bottom"));
        // A full-canvas parent with no graphic of its own. It lets one row scale away the button's
        // parent rather than the button itself, and must not catch the click meant for the bottom
        // button.
        var popup = UiBuilder.Element(canvas.GameObject, "popup", Vector2.Zero);
        popup.Stretch();
        var top = UiBuilder.Button(popup.GameObject, "top", "Top", new Vector2(200, 100), onClick: () => clicked.Add("top"));
        switch (state)
        {
            case Blocker.Inactive: top.GameObject.SetActive(false); break;
            case Blocker.ScaleZero: top.Transform.LocalScale = Vector3.Zero; break;
            case Blocker.PopupScaledToZero: popup.Transform.LocalScale = Vector3.Zero; break;
            case Blocker.NotInteractable: top.Interactable = false; break;
            case Blocker.GroupNotInteractable: top.GameObject.AddComponent<CanvasGroup>().Interactable = false; break;
            case Blocker.GroupPassesThrough: top.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false; break;
            case Blocker.GroupHidden: top.GameObject.AddComponent<CanvasGroup>().Alpha = 0f; break;
            case Blocker.ButtonDisabled: top.Enabled = false; break;
        }
        t.Click(new Vector2(270, 480)); // both are centred on the screen
        Assert.Equal(expected, string.Join(",", clicked));
        // No press may stay behind after the release, whether or not a button took the click.
        Assert.Null(t.World.Ui.PressedButton);
    }

    // The hit list is kept between rays: each change must reach the next ray of the same frame.
    [Theory]
    [InlineData(Blocker.Inactive, "bottom")]
    [InlineData(Blocker.ScaleZero, "bottom")]
    [InlineData(Blocker.PopupScaledToZero, "bottom")]
    [InlineData(Blocker.GroupPassesThrough, "bottom")]
    [InlineData(Blocker.GroupHidden, "bottom")]
    [InlineData(Blocker.NotInteractable, "top")]
    public void ARayRightAfterAChangeSeesIt(Blocker state, string expected)
    {
        using var t = new TestWorld();
        var canvas = UiBuilder.Canvas(t.World, "ui");
        UiBuilder.Button(canvas.GameObject, "bottom", "Bottom", new Vector2(300, 150));
        var popup = UiBuilder.Element(canvas.GameObject, "popup", Vector2.Zero);
        popup.Stretch();
        var top = UiBuilder.Button(popup.GameObject, "top", "Top", new Vector2(200, 100));
        // Added before the first ray, so that the group rows change only a property of an existing
        // group and not the set of components.
        var group = top.GameObject.AddComponent<CanvasGroup>();
        var centre = new Vector2(270, 480);
        string HitName() => t.World.Ui.Raycast(centre)?.GameObject.Name ?? "";
        // This ray makes the list that the change below could leave stale; without it the test
        // would prove nothing about keeping.
        Assert.Equal("top", HitName());

        switch (state)
        {
            case Blocker.Inactive: top.GameObject.SetActive(false); break;
            case Blocker.ScaleZero: top.Transform.LocalScale = Vector3.Zero; break;
            case Blocker.PopupScaledToZero: popup.Transform.LocalScale = Vector3.Zero; break;
            case Blocker.GroupPassesThrough: group.BlocksRaycasts = false; break;
            case Blocker.GroupHidden: group.Alpha = 0f; break;
            // The ray still reports a button that is not interactable, which is why the click test
            // expects silence for the same state and not a click on the bottom button.
            case Blocker.NotInteractable: top.Interactable = false; break;
        }
        Assert.Equal(expected, HitName());

        // Moved away: where a widget lies is read at each ray.
        if (expected == "top")
        {
            // Up by 600 units is 300 pixels, far beyond the button's 25 pixels either side of its
            // centre. No frame runs in between, so the position has to be read by the ray itself.
            top.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, 600);
            Assert.Equal("bottom", HitName());
        }
    }

    // The hit list counts only changes inside canvas trees, and scales only where they reach
    // nothing or come back: each change that reaches the rays from outside must still be seen
    // by the next ray, and a widget pulsing in size stays hit.
    [Theory]
    [InlineData("plain parent of the canvas hidden", "")]
    [InlineData("plain parent of the canvas hidden and shown", "button")]
    [InlineData("canvas disabled", "")]
    [InlineData("canvas destroyed", "")]
    [InlineData("button built outside and moved under the canvas", "button,outside")]
    [InlineData("canvas added above a button built outside", "button,outside")]
    [InlineData("button pulsed in size", "button")]
    [InlineData("button pulsed then scaled to nothing", "")]
    [InlineData("button scaled to nothing and back", "button")]
    [InlineData("plain object outside hidden, given components and scaled", "button")]
    [InlineData("button hidden", "")]
    [InlineData("button's image disabled", "")]
    public void ARayRightAfterAChangeFromOutsideTheCanvasTreesSeesIt(string change, string expected)
    {
        using var t = new TestWorld();
        var w = t.World;
        // A plain object above the canvas. Hiding it changes nothing inside the canvas tree, yet
        // must take the button away from the rays.
        var holder = w.CreateObject("holder");
        var canvas = UiBuilder.Canvas(w, "ui");
        canvas.GameObject.SetParent(holder, worldPositionStays: false);
        var button = UiBuilder.Button(canvas.GameObject, "button", "", new Vector2(300, 150));
        var plain = w.CreateObject("plain");
        var centre = new Vector2(270, 480);
        // Casts two rays, at the centre and 200 pixels above it. The second is where the outside
        // buttons lie, 400 units up, and the centre button reaches only 37.5 pixels from its
        // middle, so the two cannot be confused.
        string Hits()
        {
            var names = new List<string>();
            if (w.Ui.Raycast(centre) is { } hit) names.Add(hit.GameObject.Name);
            if (w.Ui.Raycast(centre + new Vector2(0, 200)) is { } above) names.Add(above.GameObject.Name);
            return string.Join(",", names);
        }
        // Fills the kept list before the change, so that a change that goes unnoticed shows up as
        // an old answer.
        Assert.Equal("button", Hits());

        switch (change)
        {
            case "plain parent of the canvas hidden": holder.SetActive(false); break;
            // The ray between the two switches makes the list while the canvas is hidden. Showing
            // the holder must then bring the button back, not just leave an older list standing.
            case "plain parent of the canvas hidden and shown": holder.SetActive(false); Assert.Equal("", Hits()); holder.SetActive(true); break;
            case "canvas disabled": canvas.Enabled = false; break;
            // A frame runs after the destroy, so this row does not check a ray cast in the same
            // frame.
            case "canvas destroyed": w.Destroy(canvas.GameObject); t.Frame(); break;
            case "button built outside and moved under the canvas":
            {
                var outsideRoot = w.CreateObject("outside root");
                var outside = UiBuilder.Button(outsideRoot, "outside", "", new Vector2(300, 150), new Vector2(0, 400));
                // While the button has no canvas above it, it takes no ray, and the list is now
                // kept without it. The move under the canvas has to add it.
                Assert.Equal("button", Hits());
                outside.GameObject.SetParent(canvas.GameObject, worldPositionStays: false);
                break;
            }
            case "canvas added above a button built outside":
            {
                var outsideRoot = w.CreateObject("outside root");
                // The root has a RectTransform but no Canvas yet, so the button can be built and
                // laid out under it. Adding the Canvas afterwards is the only change left for the
                // next ray to notice.
                outsideRoot.AddComponent<RectTransform>();
                UiBuilder.Button(outsideRoot, "outside", "", new Vector2(300, 150), new Vector2(0, 400));
                Assert.Equal("button", Hits());
                outsideRoot.AddComponent<Canvas>();
                break;
            }
            case "button pulsed in size":
                // Neither size takes the button off the rays, and it must be hit at both.
                button.Transform.LocalScale = new Vector3(1.2f);
                Assert.Equal("button", Hits());
                button.Transform.LocalScale = new Vector3(0.9f);
                break;
            case "button pulsed then scaled to nothing":
                button.Transform.LocalScale = new Vector3(1.2f);
                Assert.Equal("button", Hits());
                // Below the smallest scale the UI shows, though a point could still be mapped into it.
                button.Transform.LocalScale = new Vector3(1e-5f, 1f, 1f);
                break;
            case "button scaled to nothing and back":
                // The ray at zero scale makes a list without the button, so coming back must be
                // noticed too. At 0.5 it is still 75 by 37.5 pixels and covers the centre.
                button.Transform.LocalScale = Vector3.Zero;
                Assert.Equal("", Hits());
                button.Transform.LocalScale = new Vector3(0.5f);
                break;
            case "button hidden": button.GameObject.SetActive(false); break;
            // The image is what the ray meets. This differs from disabling the Button component,
            // where the image stays and still blocks what lies below.
            case "button's image disabled": button.GetComponent<Image>()!.Enabled = false; break;
            case "plain object outside hidden, given components and scaled":
                // These changes happen outside any canvas and must leave the answer alone.
                plain.SetActive(false);
                plain.AddComponent<Image>();
                plain.Transform.LocalScale = Vector3.Zero;
                break;
        }
        Assert.Equal(expected, Hits());
    }

    [Fact]
    public void AHigherSortOrderCanvasIsOnTopOfLaterObjects()
    {
        using var t = new TestWorld();
        // Made first, so that only its sort order can put it above the later canvas; both buttons
        // lie at the screen centre.
        var high = UiBuilder.Canvas(t.World, "high", sortOrder: 10);
        var low = UiBuilder.Canvas(t.World, "low");
        var clicked = "";
        UiBuilder.Button(high.GameObject, "popup", "", new Vector2(100), onClick: () => clicked += "popup");
        UiBuilder.Button(low.GameObject, "hud", "", new Vector2(100), onClick: () => clicked += "hud");
        t.Click(new Vector2(270, 480));
        Assert.Equal("popup", clicked);
    }

    /// <summary>
    /// The path lists the stops after the press, and the last one is where the release happens.
    /// Leaving the button is allowed as long as the pointer is back on it at the end, as in the row
    /// "b,a"; sliding onto a button after pressing elsewhere does not count.
    /// </summary>
    [Theory]
    [InlineData("a", "a", "a")]
    [InlineData("a", "none", "")]
    [InlineData("none", "a", "")]
    [InlineData("a", "b", "")]
    [InlineData("a", "b,a", "a")]
    public void AClickNeedsPressAndReleaseOnTheSameButton(string pressOn, string path, string expected)
    {
        using var t = new TestWorld();
        var canvas = UiBuilder.Canvas(t.World, "ui");
        var clicked = new List<string>();
        // The buttons are 100 pixels wide with centres 150 pixels left and right of the middle, so
        // they do not overlap, and the point for "none" lies far above both.
        var points = new Dictionary<string, Vector2>
        {
            ["a"] = UiInput.ScreenPointOf(UiBuilder.Button(canvas.GameObject, "a", "A", new Vector2(200), new Vector2(-300, 0), onClick: () => clicked.Add("a"))),
            ["b"] = UiInput.ScreenPointOf(UiBuilder.Button(canvas.GameObject, "b", "B", new Vector2(200), new Vector2(300, 0), onClick: () => clicked.Add("b"))),
            ["none"] = new Vector2(270, 900),
        };
        t.Press(points[pressOn]);
        foreach (var stop in path.Split(','))
            t.DragTo(points[stop], 3);
        t.Release();
        Assert.Equal(expected, string.Join(",", clicked));
    }

    [Fact]
    public void PointerOverUiSeesRaycastTargetsOnlyAndInputCanBeSwitchedOff()
    {
        using var t = new TestWorld();
        var canvas = UiBuilder.Canvas(t.World, "ui");
        var clicks = 0;
        var button = UiBuilder.Button(canvas.GameObject, "button", "Go", new Vector2(200), onClick: () => clicks++);
        // Text drawn 600 units above the centre, 300 pixels on screen. It is visible there but is
        // no raycast target.
        UiBuilder.Text(canvas.GameObject, "label", "score", 40, new Vector2(300, 60), new Vector2(0, 600));
        var ui = t.World.Ui;

        Assert.True(ui.IsPointerOverUI(UiInput.ScreenPointOf(button)));
        Assert.False(ui.IsPointerOverUI(new Vector2(270, 480 + 300))); // over the text only
        Assert.False(ui.IsPointerOverUI(new Vector2(10, 10)));
        // The overload without a point uses the pointer's own position, so the pointer is moved
        // and a frame run before asking.
        t.Input.MoveTo(UiInput.ScreenPointOf(button));
        t.Frame();
        Assert.True(ui.IsPointerOverUI());

        // Takes effect at once: the next question is answered false without a frame, though the
        // pointer still rests on the button.
        ui.InputEnabled = false;
        Assert.False(ui.IsPointerOverUI());
        t.Click(button);
        Assert.Equal(0, clicks);

        ui.InputEnabled = true;
        t.Click(button);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void WithInputOffOnlyACanvasThatKeepsItsInputTakesPresses()
    {
        using var t = new TestWorld();
        var game = UiBuilder.Canvas(t.World, "game");
        var gameClicks = 0;
        // Placed 150 pixels above the close button, which reaches 30 pixels from its centre. A
        // missing click is therefore due to the input switch and not to the overlay covering it.
        var under = UiBuilder.Button(game.GameObject, "under", "", new Vector2(200), new Vector2(0, 300), onClick: () => gameClicks++);
        var overlay = UiBuilder.Canvas(t.World, "overlay", sortOrder: 100);
        overlay.KeepsInputWhenUiOff = true;
        var closes = 0;
        var close = UiBuilder.Button(overlay.GameObject, "close", "X", new Vector2(120), onClick: () => closes++);
        t.World.Ui.InputEnabled = false;

        t.Click(close);
        t.Click(under);
        Assert.Equal((1, 0), (closes, gameClicks));
        // With input off the answer is false even over the close button, although that button
        // still takes clicks.
        Assert.False(t.World.Ui.IsPointerOverUI(UiInput.ScreenPointOf(close)));
    }

    [Fact]
    public void SwitchingInputOffMidPressDropsThePress()
    {
        using var t = new TestWorld();
        var canvas = UiBuilder.Canvas(t.World, "ui");
        var clicks = 0;
        var button = UiBuilder.Button(canvas.GameObject, "button", "Go", new Vector2(200), onClick: () => clicks++);
        t.Press(UiInput.ScreenPointOf(button));
        Assert.True(button.IsPressed);
        // Off and on again with no frame between, so a check made only once a frame would see
        // input on both times and let the click through.
        t.World.Ui.InputEnabled = false;
        t.World.Ui.InputEnabled = true;
        t.Release();
        Assert.Equal(0, clicks);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void EveryClickListenerHearsAPressInOrderThoughOneThrowsAndOneLeavesDuringIt()
    {
        using var t = new TestWorld();
        var canvas = UiBuilder.Canvas(t.World, "ui");
        var heard = new List<string>();
        var button = UiBuilder.Button(canvas.GameObject, "button", "Go", new Vector2(200));
        // Declared before the second listener because that lambda removes it. The lambda captures
        // the variable, not its value, and the variable is set by the time the button is clicked.
        Action? last = null;
        button.Clicked += () => heard.Add("first");
        button.Clicked += () => { heard.Add("second"); button.Clicked -= last; throw new InvalidOperationException("broken listener"); };
        last = () => heard.Add("third");
        button.Clicked += last;
        t.Click(button);
        // The press that removed a listener still reaches it; the next one does not.
        Assert.Equal(new[] { "first", "second", "third" }, heard);
        // Counted before the second click, because the broken listener throws again then. The
        // third listener was still heard, so one exception must not end the round.
        Assert.Equal(1, t.Log.ErrorCount);
        heard.Clear();
        t.Click(button);
        Assert.Equal(new[] { "first", "second" }, heard);
    }

    [Fact]
    public void SliderFollowsTheDraggedPointer()
    {
        using var t = new TestWorld();
        var canvas = UiBuilder.Canvas(t.World, "ui");
        var slider = UiBuilder.Slider(canvas.GameObject, "volume", new Vector2(400, 40), 0, 10, 5);
        var seen = new List<float>();
        // Attached after the slider is made with value 5, so the first entry is the press itself:
        // a quarter of the way along 0 to 10 gives 2.5.
        slider.ValueChanged += seen.Add;
        var rect = slider.GetComponent<RectTransform>()!.ScreenRect;
        // The drag ends a full width beyond the right edge, so the value has to stop at the
        // maximum of 10 and the fill at 1.
        t.Drag(new Vector2(rect.X + rect.Width * 0.25f, rect.Center.Y), new Vector2(rect.X + rect.Width * 2f, rect.Center.Y));
        Assert.Equal(10f, slider.Value, 4);
        Assert.Equal(2.5f, seen[0], 3);
        Assert.Equal(1f, slider.FillImage!.FillAmount, 4);
    }

    [Fact]
    public void ScreenCanvasAndWorldPointsRoundTrip()
    {
        using var t = new TestWorld();
        // None of the conversions below is given a camera, so the world must hold one before they
        // run.
        var camObj = t.World.CreateObject("camera", new Vector3(0, 2, -10));
        camObj.Tag = Camera.MainCameraTag;
        camObj.AddComponent<Camera>();
        var ui = t.World.Ui;

        foreach (var screen in new[] { new Vector2(0, 0), new Vector2(270, 480), new Vector2(500, 90) })
        {
            AssertNear(screen, ui.CanvasToScreen(ui.ScreenToCanvas(screen)));
            // No canvas exists in this world, yet the conversion uses the same factor: one pixel
            // is two units. Doubling is exact in floats, so no tolerance is needed.
            Assert.Equal(screen * 2f, ui.ScreenToCanvas(screen));
            var world = ui.ScreenToWorld(screen, 12f);
            var back = ui.WorldToScreen(world);
            AssertNear(screen, new Vector2(back.X, back.Y), 0.01f);
            // The third component is the depth in front of the camera, so the 12 put in must come
            // back out.
            Assert.Equal(12f, back.Z, 3);
            AssertNear(ui.ScreenToCanvas(screen), ui.WorldToCanvas(ui.CanvasToWorld(ui.ScreenToCanvas(screen), 5f)), 0.02f);
        }
        // The camera looks along +z from (0, 2, -10): a point ahead on its axis is the screen centre.
        var centre = ui.WorldToScreen(new Vector3(0, 2, 0));
        AssertNear(new Vector2(270, 480), new Vector2(centre.X, centre.Y), 0.01f);
    }

    [Fact]
    public void PlacingAnElementAtAScreenPointWorksUnderScaledAndMovedParents()
    {
        using var t = new TestWorld();
        var canvas = UiBuilder.Canvas(t.World, "ui");
        var parent = UiBuilder.Element(canvas.GameObject, "parent", new Vector2(300), new Vector2(-120, 200));
        parent.Transform.LocalScale = new Vector3(1.5f);
        var marker = UiBuilder.Image(parent.GameObject, "marker", "coin", new Vector2(40)).RectTransform;

        // The setter has to undo the parent's offset and scale. The parent's centre is at pixel
        // (210, 580), so the marker lies (190, -457) pixels from it, and at 1.5 x 0.5 = 0.75
        // pixels per local unit that is about (253, -609) units.
        marker.ScreenPosition = new Vector2(400, 123);
        AssertNear(new Vector2(400, 123), marker.ScreenPosition);
        AssertNear(new Vector2(400, 123), marker.ScreenCenter);
        Assert.True(marker.ContainsScreenPoint(new Vector2(410, 130)));
        Assert.False(marker.ContainsScreenPoint(new Vector2(440, 123))); // 40 units at 1.5 and half a pixel per unit: 15 px either side
        AssertNear(Vector2.Zero, marker.ScreenToLocal(new Vector2(400, 123))!.Value);
    }

    [Fact]
    public void TweensDriveWidgetAlphaFillAndAnchoredPosition()
    {
        using var t = new TestWorld();
        var canvas = UiBuilder.Canvas(t.World, "ui");
        var bar = UiBuilder.FilledImage(canvas.GameObject, "timer", null, new Vector2(100), FillMethod.Radial360);
        var label = UiBuilder.Text(canvas.GameObject, "label", "15.0", 30, new Vector2(100));
        var group = UiBuilder.Element(canvas.GameObject, "group", new Vector2(10)).GameObject.AddComponent<CanvasGroup>();
        // Linear, because this one is read halfway and half the time must mean half the fill. The
        // other tweens are over by then, so their easing does not matter.
        t.World.Tweens.Fill(bar, 0f, 1f).SetEase(Tweens.Ease.Linear);
        t.World.Tweens.Fade(label, 0.2f, 0f);
        t.World.Tweens.Fade(group, 0f, 0.5f);
        var box = UiBuilder.Element(canvas.GameObject, "box", new Vector2(10), new Vector2(-50, 0));
        t.World.Tweens.AnchorMove(box, new Vector2(100, 50), 0.5f);
        // Thirty frames make half a second: the end of the 0.5 second tweens and the middle of the
        // one-second fill. The fade with zero duration must have reached its target as well.
        t.Frame(30);
        AssertNear(new Vector2(100, 50), box.AnchoredPosition);
        Assert.Equal(0.5f, bar.FillAmount, 3);
        Assert.Equal(0.2f, label.Alpha, 5);
        Assert.Equal(0f, group.Alpha);
    }

    [Fact]
    public void TextCharactersAreCopiedAndTheirStringIsMadeOncePerChange()
    {
        using var t = new TestWorld();
        var label = UiBuilder.Text(UiBuilder.Canvas(t.World, "ui").GameObject, "label", "$12", 30, new Vector2(100));
        var given = label.Value;

        // A caller-owned buffer that is reused, so the label must copy what it is given and not
        // hold on to the memory.
        Span<char> buffer = stackalloc char[64];
        "$12".AsSpan().CopyTo(buffer);
        label.SetChars(buffer[..3]);
        Assert.Same(given, label.Value); // the same characters: nothing changes

        "$12.5K and more than before".AsSpan().CopyTo(buffer);
        label.SetChars(buffer[..27]);
        buffer.Fill('x'); // the text keeps its own copy
        Assert.Equal("$12.5K and more than before", label.Chars.ToString());
        // The first read after a change makes the string, and the second must return that same
        // instance.
        var made = label.Value;
        Assert.Equal("$12.5K and more than before", made);
        Assert.Same(made, label.Value);

        // Shorter than the text before it, so nothing of the longer one may show through.
        label.SetChars("$9");
        Assert.Equal("$9", label.Value);
        // The two ways of setting text must agree: what is set through Value is read back through
        // Chars.
        label.Value = "hello";
        Assert.Equal("hello", label.Chars.ToString());
        label.SetChars("");
        Assert.Equal("", label.Value);
        // Null is accepted and reads back as an empty string.
        label.Value = null!;
        Assert.Equal("", label.Value);
    }
}
