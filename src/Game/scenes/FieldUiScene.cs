/*
 * Builds the field's main canvas and hands its live parts to the components that drive them.
 * BuildFieldUi creates the canvas first, because everything else is parented to it, then the
 * counter bar, the buy button, the bottom drop strip and the two hidden corner buttons. Element is
 * the base of the layout helpers: Panel, Icon and Label call it and then add their own graphic.
 * References to the counters are set at once, while those of the game manager wait in the
 * context's AfterBuild list. Objects registered through ctx.Name are filed under the given name.
 */
using System.Numerics;
using OrbitMerge.Engine;
using OrbitMerge.Engine.Physics;
using OrbitMerge.Engine.Rendering;
using OrbitMerge.Engine.Scene;
using OrbitMerge.Engine.UI;
using OrbitMerge.Game.Core;
using OrbitMerge.Game.Money;
using OrbitMerge.Game.Planets;

namespace OrbitMerge.Game.Scenes;

/// <summary>The main canvas of the field: money and gem counters at the top, the new-planet button, the gem-gain effect.</summary>
public static partial class GameScene
{
    public static readonly Color PanelColor = new(0.07f, 0.08f, 0.18f, 0.82f);
    public static readonly Color MoneyColor = new(1f, 0.86f, 0.35f);
    public static readonly Color GemColor = new(0.55f, 0.9f, 1f);

    private static void BuildFieldUi(GameSceneContext ctx)
    {
        var world = ctx.World;
        var canvasGo = world.CreateObject("Canvas");
        canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<RectTransform>().Stretch();
        ctx.Name("Canvas", canvasGo);

        // The anchor is also the pivot, so the bar's top edge hangs 40 units below the top of the
        // canvas; negative y runs downwards.
        var top = Element(world, "TopBar", canvasGo, new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(1000f, 120f));
        ctx.Name("TopBar", top.GameObject);
        // A planet let go under the counters would be lost from sight: the bar refuses drops.
        top.GameObject.AddComponent<BoxCollider2D>().IsTrigger = true;

        // Anchored and pivoted at the bar's left edge, with the gem panel mirrored at the right.
        // The widths 430 and 330 leave 240 of the bar's 1000 units free between them.
        var moneyPanel = Panel(world, "MoneyPanel", top.GameObject, new Vector2(0f, 0.5f), new Vector2(0f, 0f), new Vector2(430f, 110f));
        Icon(world, "MoneyIcon", moneyPanel.GameObject, "coin", MoneyColor, new Vector2(60f, 0f), 78f);
        // Positions of icons and labels are centres measured from the panel's left edge: this text
        // covers 100 to 400 of the 430 units, and the icon before it 21 to 99. Widen the panel if
        // the text box has to grow.
        var moneyText = Label(world, "MoneyText", moneyPanel.GameObject, "$0.0", 58f, MoneyColor, new Vector2(250f, 0f), new Vector2(300f, 90f));

        var gemPanel = Panel(world, "GemPanel", top.GameObject, new Vector2(1f, 0.5f), new Vector2(0f, 0f), new Vector2(330f, 110f));
        var gemIcon = Icon(world, "GemIcon", gemPanel.GameObject, "gem", GemColor, new Vector2(60f, 0f), 74f);
        var gemText = Label(world, "GemText", gemPanel.GameObject, "0.0", 58f, GemColor, new Vector2(200f, 0f), new Vector2(220f, 90f));
        ctx.Name("GemIcon", gemIcon.GameObject);

        var counters = top.GameObject.AddComponent<MoneyUIController>();
        counters.moneyPanel = moneyPanel.GameObject;
        counters.gemPanel = gemPanel.GameObject;
        counters.moneyText = moneyText;
        counters.gemText = gemText;

        ctx.Name("NewPlanetButton", BuildNewPlanetButton(world, canvasGo));
        BuildBottomDropZone(world, canvasGo);
        BuildMoneyHack(world, canvasGo);

        var gemTemplate = GemGainTemplate();
        // The game manager is looked up when this action runs, not now, so it may be created by a
        // later build step. With no manager in the world nothing is wired, and ??= leaves alone a
        // template, canvas or gem position that has already been set.
        ctx.AfterBuild.Add(() =>
        {
            if (world.FindFirst<EX_GameManager>() is not { } gm) return;
            gm.mergeGemGainTemplate ??= gemTemplate;
            gm.canvas ??= canvasGo;
            gm.gemPosition ??= gemIcon.GameObject;
        });
    }

    /// <summary>Stands in for the new-planet buy button until the purchases replace it.</summary>
    private static GameObject BuildNewPlanetButton(World world, GameObject canvas)
    {
        var rect = Element(world, "NewPlanetButton", canvas, new Vector2(0.5f, 0f), new Vector2(0f, 230f), new Vector2(300f, 150f));
        var image = rect.GameObject.AddComponent<Image>();
        image.Color = new Color(0.27f, 0.55f, 1f);
        image.CornerRadius = 36f;
        rect.GameObject.AddComponent<Button>();
        rect.GameObject.AddComponent<NewPlanetButton>();
        // The middle anchor replaces the helpers' left-edge default, so x counts from the button's
        // centre: the icon covers -130 to -40 and the caption -50 to 130, inside the button's -150
        // to 150.
        Icon(world, "Icon", rect.GameObject, "planet_1", Color.White, new Vector2(-85f, 0f), 90f, anchor: new Vector2(0.5f));
        Label(world, "Caption", rect.GameObject, "Planet", 50f, Color.White, new Vector2(40f, 0f), new Vector2(180f, 80f), anchor: new Vector2(0.5f));
        return rect.GameObject;
    }

    /// <summary>Height of the strip at the bottom that refuses planet drops: the buy row and the banner below it.</summary>
    public const float BottomDropZoneHeight = 330f;

    /// <summary>A planet let go under the buy row could not be seen or picked up again: the strip refuses drops.</summary>
    private static void BuildBottomDropZone(World world, GameObject canvas)
    {
        var go = world.CreateObject("BottomDropZone", canvas);
        var rect = go.AddComponent<RectTransform>();
        // The anchors span the full width at the canvas's bottom edge, so the zero width in
        // SizeDelta means exactly as wide as the canvas. Both anchors have y 0, which makes
        // SizeDelta.Y the real height, and the bottom pivot lets the strip grow upwards from the
        // edge.
        rect.SetAnchors(new Vector2(0f, 0f), new Vector2(1f, 0f));
        rect.Pivot = new Vector2(0.5f, 0f);
        rect.SizeDelta = new Vector2(0f, BottomDropZoneHeight);
        rect.AnchoredPosition = Vector2.Zero;
        go.AddComponent<BoxCollider2D>().IsTrigger = true;
    }

    /// <summary>Two invisible corner buttons of the designer's money tool.</summary>
    private static void BuildMoneyHack(World world, GameObject canvas)
    {
        // The corners are given as anchor fractions: (0, 1) is top left and (1, 1) top right.
        var left = HiddenButton(world, "HackLeft", canvas, new Vector2(0f, 1f));
        var right = HiddenButton(world, "HackRight", canvas, new Vector2(1f, 1f));
        var hack = canvas.AddComponent<MoneyHack>();
        hack.leftBtn = left;
        hack.rightBtn = right;
    }

    /// <summary>
    /// Using the corner as both anchor and pivot keeps the whole 90 by 90 square inside the canvas.
    /// The image is drawn clear, but its RaycastTarget is not switched off as it is for panels and
    /// icons, since this one belongs to a button.
    /// </summary>
    private static Button HiddenButton(World world, string name, GameObject canvas, Vector2 corner)
    {
        var rect = Element(world, name, canvas, corner, Vector2.Zero, new Vector2(90f, 90f));
        rect.Pivot = corner;
        var image = rect.GameObject.AddComponent<Image>();
        image.Color = Color.Clear;
        return rect.GameObject.AddComponent<Button>();
    }

    /// <summary>
    /// The lambda builds a fresh object on each run. Text and gem together fill the 160 units of
    /// width, from -80 to 30 and from 20 to 80, and the final scale of 0.8 shrinks the whole to 128
    /// by 64. Keep the text ahead of the gem, as child order matters here.
    /// </summary>
    private static Template GemGainTemplate() => new("GemGain", world =>
    {
        var go = world.CreateObject("GemGain");
        var rect = go.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(160f, 80f);
        // The first child is the text the merge sets.
        var text = Label(world, "Amount", go, "+1", 56f, GemColor, new Vector2(-25f, 0f), new Vector2(110f, 80f), anchor: new Vector2(0.5f));
        text.Bold = true;
        Icon(world, "Gem", go, "gem", GemColor, new Vector2(50f, 0f), 60f, anchor: new Vector2(0.5f));
        go.Transform.LocalScale = new Vector3(0.8f);
        return go;
    });

    // ---- small layout helpers ----

    private static RectTransform Element(World world, string name, GameObject parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        // One vector serves as anchor and pivot, so position is the offset from a point of the
        // parent to the same point of the element. With (1, 0.5) and a zero offset the element
        // sits flush against the parent's right edge.
        var go = world.CreateObject(name, parent);
        var rect = go.AddComponent<RectTransform>();
        rect.SetAnchors(anchor);
        rect.Pivot = anchor;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return rect;
    }

    /// <summary>
    /// A corner radius of half the height gives fully round ends, 55 for a panel 110 high. Raycasts
    /// are off so that the backdrop does not catch pointer input.
    /// </summary>
    private static RectTransform Panel(World world, string name, GameObject parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rect = Element(world, name, parent, anchor, position, size);
        var image = rect.GameObject.AddComponent<Image>();
        image.Color = PanelColor;
        image.CornerRadius = size.Y * 0.5f;
        image.RaycastTarget = false;
        return rect;
    }

    /// <summary>
    /// The pivot is moved to the centre after Element has set it to the anchor, so position places
    /// the icon's middle whatever the anchor is. Without an anchor it counts from the middle of the
    /// parent's left edge.
    /// </summary>
    private static RectTransform Icon(World world, string name, GameObject parent, string sprite, Color color, Vector2 position, float size, Vector2? anchor = null)
    {
        var rect = Element(world, name, parent, anchor ?? new Vector2(0f, 0.5f), position, new Vector2(size));
        rect.Pivot = new Vector2(0.5f);
        var image = rect.GameObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = color;
        image.RaycastTarget = false;
        return rect;
    }

    /// <summary>
    /// Placed by its centre in the same way as Icon. It returns the Text and not the rect, so that
    /// callers can hand it to the component that updates the value.
    /// </summary>
    private static Text Label(World world, string name, GameObject parent, string value, float fontSize, Color color, Vector2 position, Vector2 size, Vector2? anchor = null)
    {
        var rect = Element(world, name, parent, anchor ?? new Vector2(0f, 0.5f), position, size);
        rect.Pivot = new Vector2(0.5f);
        var text = rect.GameObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Color = color;
        text.Bold = true;
        return text;
    }
}
