using System.Numerics;
using OrbitMerge.Engine;
using OrbitMerge.Engine.Physics;
using OrbitMerge.Engine.Rendering;
using OrbitMerge.Engine.Scene;
using OrbitMerge.Engine.UI;
using OrbitMerge.Game.Money;

namespace OrbitMerge.Game.Scenes;

/// <summary>The main canvas of the field: money and gem counters at the top, the drop-refusing strips, the gem-gain effect.</summary>
public static partial class GameScene
{
    public static readonly Color PanelColor = new(0.07f, 0.08f, 0.18f, 0.82f);
    public static readonly Color MoneyColor = new(1f, 0.86f, 0.35f);
    public static readonly Color GemColor = new(0.55f, 0.9f, 1f);

    private static FieldCanvasParts BuildFieldCanvas(World world, FlowParts flow)
    {
        var canvasGo = world.CreateObject("Canvas");
        canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<RectTransform>().Stretch();

        var top = PivotAtAnchor(UiBuilder.Element(canvasGo, "TopBar", new Vector2(1000f, 120f), new Vector2(0f, -40f), Anchor.Top));
        // A planet let go under the counters would be lost from sight: the bar refuses drops.
        top.GameObject.AddComponent<BoxCollider2D>().IsTrigger = true;

        var moneyPanel = CounterPanel(top.GameObject, "MoneyPanel", Anchor.Left, new Vector2(430f, 110f));
        CounterIcon(moneyPanel, "MoneyIcon", "coin", MoneyColor, new Vector2(60f, 0f), 78f, Anchor.Left);
        var moneyText = CounterLabel(moneyPanel, "MoneyText", "$0.0", 58f, MoneyColor, new Vector2(250f, 0f), new Vector2(300f, 90f), Anchor.Left);

        var gemPanel = CounterPanel(top.GameObject, "GemPanel", Anchor.Right, new Vector2(330f, 110f));
        var gemIcon = CounterIcon(gemPanel, "GemIcon", "gem", GemColor, new Vector2(60f, 0f), 74f, Anchor.Left);
        var gemText = CounterLabel(gemPanel, "GemText", "0.0", 58f, GemColor, new Vector2(200f, 0f), new Vector2(220f, 90f), Anchor.Left);

        var counters = top.GameObject.AddComponent<MoneyUIController>();
        counters.moneyPanel = moneyPanel;
        counters.gemPanel = gemPanel;
        counters.moneyText = moneyText;
        counters.gemText = gemText;

        BuildBottomDropZone(world, canvasGo);
        BuildMoneyHack(canvasGo);

        var game = flow.Game;
        game.mergeGemGainTemplate ??= GemGainTemplate();
        game.canvas ??= canvasGo;
        game.gemPosition ??= gemIcon.GameObject;
        return new FieldCanvasParts(canvasGo, top.GameObject, gemIcon.GameObject, counters);
    }

    /// <summary>Height of the strip at the bottom that refuses planet drops: the buy row and the banner below it.</summary>
    public const float BottomDropZoneHeight = 330f;

    /// <summary>A planet let go under the buy row could not be seen or picked up again: the strip refuses drops.</summary>
    private static void BuildBottomDropZone(World world, GameObject canvas)
    {
        var go = world.CreateObject("BottomDropZone", canvas);
        var rect = go.AddComponent<RectTransform>();
        rect.SetAnchors(new Vector2(0f, 0f), new Vector2(1f, 0f));
        rect.Pivot = new Vector2(0.5f, 0f);
        rect.SizeDelta = new Vector2(0f, BottomDropZoneHeight);
        rect.AnchoredPosition = Vector2.Zero;
        go.AddComponent<BoxCollider2D>().IsTrigger = true;
    }

    /// <summary>Two invisible corner buttons of the designer's money tool.</summary>
    private static void BuildMoneyHack(GameObject canvas)
    {
        var left = HiddenCornerButton(canvas, "HackLeft", Anchor.TopLeft);
        var right = HiddenCornerButton(canvas, "HackRight", Anchor.TopRight);
        var hack = canvas.AddComponent<MoneyHack>();
        hack.leftBtn = left;
        hack.rightBtn = right;
    }

    private static Button HiddenCornerButton(GameObject canvas, string name, Vector2 corner)
    {
        var button = UiBuilder.Button(canvas, name, "", new Vector2(90f, 90f), Vector2.Zero, corner, color: Color.Clear);
        PivotAtAnchor(button.GetComponent<RectTransform>()!);
        return button;
    }

    private static Template GemGainTemplate() => new("GemGain", world =>
    {
        var go = world.CreateObject("GemGain");
        var rect = go.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(160f, 80f);
        // The first child is the text the merge sets.
        CounterLabel(go, "Amount", "+1", 56f, GemColor, new Vector2(-25f, 0f), new Vector2(110f, 80f), Anchor.Center);
        CounterIcon(go, "Gem", "gem", GemColor, new Vector2(50f, 0f), 60f, Anchor.Center);
        go.Transform.LocalScale = new Vector3(0.8f);
        return go;
    });

    /// <summary>Places the element by the point of it that matches its anchor (a top bar by its top edge).</summary>
    private static RectTransform PivotAtAnchor(RectTransform rect)
    {
        rect.Pivot = rect.AnchorMin;
        return rect;
    }

    /// <summary>A rounded pill behind a counter, placed by its anchor point at the anchor.</summary>
    private static GameObject CounterPanel(GameObject parent, string name, Vector2 anchor, Vector2 size)
    {
        var image = UiBuilder.Image(parent, name, null, size, Vector2.Zero, anchor, PanelColor);
        PivotAtAnchor(image.RectTransform);
        image.CornerRadius = size.Y * 0.5f;
        image.RaycastTarget = false;
        return image.GameObject;
    }

    private static Image CounterIcon(GameObject parent, string name, string sprite, Color color, Vector2 position, float size, Vector2 anchor)
    {
        var image = UiBuilder.Image(parent, name, sprite, new Vector2(size), position, anchor, color);
        image.RaycastTarget = false;
        return image;
    }

    private static Text CounterLabel(GameObject parent, string name, string value, float fontSize, Color color, Vector2 position, Vector2 size, Vector2 anchor)
    {
        var text = UiBuilder.Text(parent, name, value, fontSize, size, position, anchor, color);
        text.Bold = true;
        return text;
    }
}

/// <summary>The field canvas and what other areas hang on it.</summary>
public sealed record FieldCanvasParts(GameObject Canvas, GameObject TopBar, GameObject GemIcon, MoneyUIController Counters);
