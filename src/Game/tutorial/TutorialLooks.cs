using System.Numerics;
using OrbitMerge.Engine;
using OrbitMerge.Engine.Rendering;
using OrbitMerge.Engine.Scene;
using OrbitMerge.Engine.Tweens;
using OrbitMerge.Engine.UI;
using OrbitMerge.Game.Purchases;

namespace OrbitMerge.Game.Tutorial;

/// <summary>
/// The tutorial's pointers: a bobbing arrow with a one-line caption for each step, over the
/// button to press or the field spot to drag to, and the marked point of step 3 with its ring
/// on the ground. Built hidden; the tutorial shows the one its step needs.
/// </summary>
public static class TutorialLooks
{
    /// <summary>Where the first planet is put at step 3: up the launcher's throw, so the ball swings round it.</summary>
    public static readonly Vector3 PlanetPoint = new(-0.5f, 0f, -3.5f);

    public const string TapToBuy = "Tap to buy a planet";
    public const string DragHere = "Drag your planet here";
    public const string TapToSpeedUp = "Tap the field to speed up";
    public const string BuyAnother = "Buy another planet";
    public const string DragToMerge = "Drag it onto the same planet";

    private static readonly Color HintColour = new(1f, 0.93f, 0.55f);
    private static readonly Color CaptionBack = new(0.03f, 0.04f, 0.12f, 0.78f);

    /// <summary>
    /// Gives the tutorial its buttons, pointers and marked point. <paramref name="planetButton"/>
    /// serves steps 1 and 4 (both buy a planet); the other buttons fill the list's remaining places.
    /// </summary>
    public static void Wire(World world, TutorialManager tutorial, GameObject canvas, GameObject field, Vector3 spawnPoint,
        IncrementalButtonController planetButton, IReadOnlyList<IncrementalButtonController> others)
    {
        tutorial.gameButtonControllers.Clear();
        tutorial.gameButtonControllers.Add(planetButton);
        tutorial.gameButtonControllers.Add(others.Count > 0 ? others[0] : planetButton);
        tutorial.gameButtonControllers.Add(others.Count > 1 ? others[1] : planetButton);
        tutorial.gameButtonControllers.Add(planetButton);
        tutorial.gameButtonControllers.Add(others.Count > 2 ? others[2] : planetButton);

        var point = world.CreateObject("PlanetTutorialPoint", PlanetPoint, field);
        tutorial.planetTutorialPoint = point;
        var marker = Planets.PlanetLooks.GroundRing(world, point, "PlanetTutorialMarker", HintColour, 0.7f);

        var root = world.CreateObject("TutorialHands", canvas);
        root.AddComponent<RectTransform>().Stretch();
        var buttonAt = CanvasPoint(world, planetButton.GameObject) + new Vector2(0f, 110f);
        var dragHand = Hand(world, root, "Hand3", DragHere, world.Ui.WorldToCanvas(PlanetPoint) + new Vector2(0f, 70f));
        // The ring on the ground belongs to the drag step's pointer: it shows and hides with it.
        dragHand.AddComponent<ShownWith>().other = marker;
        marker.SetActive(false);

        tutorial.hands.Clear();
        tutorial.hands.Add(Hand(world, root, "Hand1", TapToBuy, buttonAt));
        tutorial.hands.Add(null);
        tutorial.hands.Add(dragHand);
        tutorial.hands.Add(Hand(world, root, "Hand4", BuyAnother, buttonAt));
        tutorial.hands.Add(Hand(world, root, "Hand5", DragToMerge, world.Ui.WorldToCanvas(spawnPoint) + new Vector2(0f, 190f)));
        tutorial.clickerTutorialHand = Hand(world, root, "ClickerHand", TapToSpeedUp, world.Ui.WorldToCanvas(new Vector3(0f, 0f, 2f)));
    }

    private static Vector2 CanvasPoint(World world, GameObject go)
    {
        var rt = go.GetComponent<RectTransform>();
        return rt is null ? Vector2.Zero : world.Ui.ScreenToCanvas(rt.ScreenCenter);
    }

    private const float CaptionWidth = 760f;

    /// <summary>
    /// A caption with a down arrow under it that bobs towards <paramref name="at"/> (canvas units
    /// from the bottom-left). The caption stays inside the canvas; the arrow keeps to its target.
    /// </summary>
    public static GameObject Hand(World world, GameObject parent, string name, string caption, Vector2 at)
    {
        var width = world.Ui.CanvasSize.X;
        var x = width > CaptionWidth ? Math.Clamp(at.X, CaptionWidth / 2f, width - CaptionWidth / 2f) : width / 2f;
        var rt = UiBuilder.Element(parent, name, new Vector2(CaptionWidth, 200f), new Vector2(x, at.Y + 100f), Anchor.BottomLeft);
        // A dark pill behind the caption keeps it readable over launchers, rings and labels.
        var back = UiBuilder.Image(rt.GameObject, "CaptionBack", null, new Vector2(MathF.Min(CaptionWidth, 80f + 24f * caption.Length), 76f), new Vector2(0f, 60f), color: CaptionBack);
        back.CornerRadius = 38f;
        back.RaycastTarget = false;
        var text = UiBuilder.Text(rt.GameObject, "Caption", caption, 46f, new Vector2(CaptionWidth, 70f), new Vector2(0f, 60f), color: HintColour);
        text.RaycastTarget = false;
        var arrowX = at.X - x;
        var arrow = UiBuilder.Image(rt.GameObject, "Arrow", "arrow_down", new Vector2(90f, 90f), new Vector2(arrowX, -30f), color: HintColour);
        arrow.RaycastTarget = false;
        var arrowRt = arrow.RectTransform;
        world.Tweens.Float(-30f, -60f, 0.45f, y => arrowRt.AnchoredPosition = new Vector2(arrowX, y))
            .SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetUnscaled().SetTarget(arrowRt);
        rt.GameObject.SetActive(false);
        return rt.GameObject;
    }
}

/// <summary>Shows <see cref="other"/> exactly while this object is shown (a field marker that goes with a UI pointer).</summary>
public sealed class ShownWith : Component
{
    public GameObject? other;

    protected override void OnEnable() => other?.SetActive(true);

    protected override void OnDisable()
    {
        if (other is { IsAlive: true }) other.SetActive(false);
    }
}
