/*
 * Builds the whole interface for objectives in code and hands its pieces to ObjectiveManager,
 * which has to exist before the builders run because they write straight into its fields.
 * BuildObjectives makes two canvases, one for the objective area and a higher one for the banner,
 * reward panel and menu, then calls a builder for each piece. Control comes back through button
 * callbacks that look up ObjectiveManager.Instance at the moment of the press. Menu rows, flying
 * gems and the ship explosion are handed over as templates, whose lambdas build a fresh object on
 * each run. Most pieces start inactive and wait for the manager to show them.
 */
using System.Numerics;
using OrbitMerge.Engine;
using OrbitMerge.Engine.Rendering;
using OrbitMerge.Engine.Scene;
using OrbitMerge.Engine.UI;
using OrbitMerge.Game.Core;
using OrbitMerge.Game.Objectives;

namespace OrbitMerge.Game.Scenes;

/// <summary>
/// The objectives' part of the game scene: the objective area under the next-level button
/// (one panel per kind, the state buttons, the menu button), the stage entry backdrop, the
/// "completed" banner, the reward panel, the menu of coming objectives and the gem picture
/// that flies to the counter.
/// </summary>
public static partial class GameScene
{
    /// <summary>
    /// Fully opaque, unlike PanelColor with its alpha of 0.82, so nothing behind a card or menu row
    /// shows through its text.
    /// </summary>
    private static readonly Color ObjectiveCard = new(0.1f, 0.11f, 0.24f, 1f);
    private static readonly Color ObjectiveEdge = new(0.45f, 0.5f, 0.95f);
    private static readonly Color ClaimColour = new(0.25f, 0.78f, 0.42f);
    private static readonly Color TripleColour = new(0.85f, 0.45f, 0.95f);

    /// <summary>Where the objective area sits, from the middle of the canvas: the left column, under the earnings texts.</summary>
    public static readonly Vector2 ObjectiveAreaPosition = new(-365f, 505f);

    /// <summary>
    /// Used twice and must stay one value: it sizes each row in MenuEntry and is given to the
    /// manager as the row height. The visible back of a row is 12 lower, so rows set 112 apart show
    /// backs of 100 with a gap of 12.
    /// </summary>
    private const float MenuEntryHeight = 112f;

    /// <summary>
    /// Needs the field canvas to be built first, since the gem counter on it is the destination of
    /// the flying gems. The returned record carries the lower canvas; the pop-up canvas is
    /// reachable through the manager's CanvasT.
    /// </summary>
    private static ObjectivesParts BuildObjectives(World world, FieldCanvasParts fieldCanvas)
    {
        // Order 15 keeps the area below the pop-up canvas at 23, so an open reward panel or menu
        // covers the cards and the claim button.
        var canvas = UiBuilder.Canvas(world, "ObjectivesCanvas", sortOrder: 15).GameObject;
        // The banner, the reward panel, the menu and the flying gems draw over the stage bar and the level buttons.
        var popUps = UiBuilder.Canvas(world, "ObjectivePopUpsCanvas", sortOrder: 23).GameObject;

        // Made before any panel because each builder below stores its widgets in this instance.
        var manager = world.CreateObject("ObjectiveManager").AddComponent<ObjectiveManager>();

        // The backdrop of the stage entry animation comes first, so the area draws over it.
        var backdrop = UiBuilder.Panel(canvas, "ObjectiveIntro", new Color(0.02f, 0.02f, 0.08f, 0.55f));
        // The animation needs the area it moves in, but the backdrop has to be created before that
        // area to lie behind it. Its objectiveUi is therefore filled in a few lines later, once
        // the area exists.
        var intro = backdrop.GameObject.AddComponent<ObjectiveUIAnimationControl>();
        // While it plays the field rests, as under any pop-up.
        PopUp.Join(backdrop.GameObject, null);

        // Children are placed from the middle of this element. A card is 150 high and covers y -75
        // to 75, and the state buttons sit just below it.
        var area = UiBuilder.Element(canvas, "ObjectiveArea", new Vector2(300f, 160f), ObjectiveAreaPosition);
        intro.objectiveUi = area;
        area.GameObject.AddComponent<Planets.FieldCover>();

        // The three cards share the same spot in the area and all start hidden, so showing two at
        // once would draw one over the other.
        BuildMergePanel(area.GameObject, manager);
        BuildMoneyPanel(area.GameObject, manager);
        BuildSpacePanel(area.GameObject, manager);

        // Covers y -141 to -83, leaving 8 units under the card. The claim button takes nearly the
        // same place, so these two are meant to take turns and both start hidden.
        var inProgress = UiBuilder.Image(area.GameObject, "ObjectiveInProgress", null, new Vector2(250f, 58f), new Vector2(0f, -112f),
            color: new Color(0.08f, 0.09f, 0.18f, 0.9f));
        inProgress.CornerRadius = 29f;
        inProgress.RaycastTarget = false;
        UiBuilder.Text(inProgress.GameObject, "Label", "IN PROGRESS", 28f, new Vector2(240f, 50f), color: new Color(0.7f, 0.75f, 0.95f)).Bold = true;
        inProgress.GameObject.SetActive(false);
        manager.INPROGRESS_Button = inProgress.GameObject;

        // The manager is looked up on each press rather than captured, and with no instance the
        // press does nothing.
        var completed = UiBuilder.Button(area.GameObject, "ObjectiveCompleted", "CLAIM!", new Vector2(250f, 70f), new Vector2(0f, -116f),
            onClick: () => ObjectiveManager.Instance?.CompleteButton(), color: ClaimColour, fontSize: 36f);
        completed.GetComponent<Image>()!.CornerRadius = 35f;
        completed.GameObject.SetActive(false);
        manager.COMPLETED_Button = completed.GameObject;

        // The pointer of the first completion ever, at the right of the claim button and nudging towards it.
        var finger = UiBuilder.Image(area.GameObject, "ObjectiveFinger", "arrow_left", new Vector2(80f, 80f), new Vector2(200f, -116f));
        finger.RaycastTarget = false;
        // Captured by the tween below, which writes the position on every step.
        var fingerRt = finger.RectTransform;
        // Slides x from 200 to 180 and back without end, since -1 loops with Yoyo reverse each
        // pass. At 180 the 80-wide arrow has its left edge at 140, still 15 clear of the claim
        // button's right edge at 125. The setter writes the whole vector, so its y of -116 must
        // match the button's if that is moved. Unscaled time keeps it independent of the game's
        // time scale.
        world.Tweens.Float(200f, 180f, 0.45f, x => fingerRt.AnchoredPosition = new Vector2(x, -116f))
            .SetEase(Engine.Tweens.Ease.InOutSine).SetLoops(-1, Engine.Tweens.LoopType.Yoyo).SetUnscaled().SetTarget(fingerRt);
        finger.GameObject.SetActive(false);
        manager.tutorialFinger = finger.GameObject;

        // Its left edge is at 192 - 38 = 154, just outside the card's right edge at 150, so it
        // stays free to press beside any card. The same OpenMenu call with false closes the menu.
        var open = UiBuilder.Button(area.GameObject, "ObjectiveMenuOpen", "", new Vector2(76f, 76f), new Vector2(192f, 30f),
            onClick: () => ObjectiveManager.Instance?.OpenMenu(true), color: ObjectiveCard);
        var openImage = open.GetComponent<Image>()!;
        openImage.CornerRadius = 38f;
        openImage.OutlineColor = ObjectiveEdge;
        openImage.OutlineWidth = 3f;
        // Icons laid over a button give up raycasts so that the press reaches the button itself.
        UiBuilder.Image(open.GameObject, "Icon", "star", new Vector2(48f, 48f)).RaycastTarget = false;
        open.GameObject.SetActive(false);
        manager.menuOpenButton = open.GameObject;

        BuildCompletedBanner(popUps, manager);
        BuildRewardPanel(popUps, manager);
        BuildObjectiveMenu(popUps, manager);

        manager.spaceShips.Add(Encounters.EncounterLooks.SpaceShipTemplate());
        // A query, not a stored flag: each call searches the world again, so the answer follows
        // the encounter manager's current state. Without such a manager it is false.
        manager.moreDamageActive = () => world.FindFirst<Encounters.EncounterManager>()?.IsMoreDamageRwActive ?? false;
        // Copies the positions into the manager's own list, so later changes to that list leave
        // the shared array alone. The order matters because the index is the expansion level.
        manager.spaceshipPositions.AddRange(SpaceShipPositions);
        manager.ExplosionParticle = ShipExplosionTemplate();

        manager.CanvasT = popUps;
        // Gives the gem a size and a picture but no parent or position; those are left to the code
        // that creates it from the template.
        manager.gemTemplate = new Template("ObjectiveGem", w =>
        {
            var go = w.CreateObject("ObjectiveGem");
            var rt = go.AddComponent<RectTransform>();
            rt.SizeDelta = new Vector2(80f, 80f);
            var image = go.AddComponent<Image>();
            image.Sprite = "gem";
            image.RaycastTarget = false;
            return go;
        });
        // The tripled claim: a rewarded video of the get-3x button, whose grant is the manager's.
        UI.RewardGrants.Of(world).Get3xRewardedButtonCompleted ??= () => ObjectiveManager.Instance?.Get3xRewardedButtonCompleted();
        // The first function tells whether the tripled claim can be offered, the second starts it.
        // With ads off the answer is true before the ad service is even asked; otherwise a
        // rewarded video must be available, and a missing service counts as none. So adsOff false
        // with no service gives false.
        manager.SetTripleClaim(
            () => world.FindFirst<EX_GameManager>() is { adsOff: true } || (world.GetService<Services.Ads.IAdService>()?.IsRewardedVideoAvailable ?? false),
            () => UI.EX_UIManager.Instance?.Get3XRewardedButton());
        // The target is the icon, while the text parent is the panel holding it, since
        // BuildFieldCanvas creates the icon as a child of GemPanel.
        manager.GemMoveToPos = fieldCanvas.GemIcon;
        manager.gemTextParent = fieldCanvas.GemIcon.Parent;
        return new ObjectivesParts(canvas, manager, intro);
    }

    /// <summary>
    /// Where the ship of a SPACE objective waits, by expansion level: beside the balls' way from
    /// the main launcher to the sun, moving out as the field grows and more pipes throw.
    /// </summary>
    public static readonly Vector3[] SpaceShipPositions =
    {
        new(1.6f, 0.6f, 3f), new(-2.4f, 0.6f, 3f), new(2.8f, 0.6f, 4f), new(-2.8f, 0.6f, 4.5f), new(3.2f, 0.6f, 1.5f),
        new(-3.2f, 0.6f, 1.5f), new(3.5f, 0.6f, 5f), new(-3.5f, 0.6f, 5f), new(0f, 0.6f, 4f), new(0f, 0.6f, 1f),
    };

    /// <summary>
    /// A one-shot look for the ship's end: 40 particles that shift from yellow to red and fade out,
    /// because the end colour has alpha 0. PlayOnEnable means the creator needs no separate call to
    /// start it.
    /// </summary>
    private static Template ShipExplosionTemplate() => new("ShipExplosion", world =>
    {
        var go = world.CreateObject("ShipExplosion");
        var burst = go.AddComponent<ParticleBurst>();
        burst.Count = 40;
        burst.Speed = 5f;
        burst.Lifetime = 0.9f;
        burst.Size = 0.3f;
        burst.Color = new Color(1f, 0.8f, 0.4f);
        burst.EndColor = new Color(1f, 0.3f, 0.1f, 0f);
        burst.PlayOnEnable = true;
        return go;
    });

    /// <summary>The card every objective panel shares: a rounded box with an icon at the left, a title, a reward line.</summary>
    private static (GameObject Panel, Text Reward) ObjectiveCardPanel(GameObject area, string name)
    {
        // Only the box and the reward line are made here; the picture and the title are added by
        // the callers. The position is zero for each card, which is why they overlap in the area.
        var card = UiBuilder.Image(area, name, null, new Vector2(300f, 150f), Vector2.Zero, color: ObjectiveCard);
        card.CornerRadius = 30f;
        card.OutlineColor = ObjectiveEdge;
        card.OutlineWidth = 3f;
        card.RaycastTarget = false;
        // Gem and figure form one line near the bottom: the gem ends at x 30 and the left-aligned
        // figure starts at 35, so a longer reward grows to the right, away from the gem.
        UiBuilder.Image(card.GameObject, "GemIcon", "gem", new Vector2(40f, 40f), new Vector2(10f, -46f)).RaycastTarget = false;
        var reward = UiBuilder.Text(card.GameObject, "Reward", "0", 32f, new Vector2(110f, 44f), new Vector2(90f, -46f), color: GemColor,
            alignment: TextAlign.Left);
        reward.Bold = true;
        // Hidden before the caller adds its own children, so a half-built card is not shown.
        card.GameObject.SetActive(false);
        return (card.GameObject, reward);
    }

    /// <summary>
    /// Unlike the other two kinds this card has no bar, so it does not go through ProgressCard.
    /// </summary>
    private static void BuildMergePanel(GameObject area, ObjectiveManager manager)
    {
        var (panel, reward) = ObjectiveCardPanel(area, "MergeObjective");
        var planet = UiBuilder.Image(panel, "Planet", "planet_3", new Vector2(96f, 96f), new Vector2(-92f, 8f));
        planet.RaycastTarget = false;
        // A child of the planet picture, so it moves and hides with it. The manager gets no field
        // for it and can reach it only through that picture.
        var mark = UiBuilder.Text(planet.GameObject, "Hidden", "?", 60f, new Vector2(96f, 96f), color: Color.White);
        mark.Bold = true;
        var target = UiBuilder.Text(panel, "Target", "", 26f, new Vector2(170f, 80f), new Vector2(52f, 20f), color: Color.White);
        target.Bold = true;
        // The box is 170 wide and 80 high, so a longer target text runs on to further lines
        // instead of past the card.
        target.WrapWords = true;
        manager.mergePanel = panel;
        manager.mergePlanetImage = planet;
        manager.mergeTargetText = target;
        manager.mergeRewardText = reward;
    }

    private static void BuildMoneyPanel(GameObject area, ObjectiveManager manager)
    {
        // The bar starts empty because it counts money up towards the target.
        var card = ProgressCard(area, "MoneyObjective", ("Coin", "coin"), "EARN", 26f, 170f, MoneyColor,
            "Progress", new Color(0.72f, 0.52f, 0.08f), startValue: 0f, "Amount");
        manager.moneyPanel = card.Panel;
        manager.moneySlider = card.Slider;
        manager.moneyText = card.Text;
        manager.moneyRewardText = card.Reward;
    }

    private static void BuildSpacePanel(GameObject area, ObjectiveManager manager)
    {
        // The bar starts full, the reverse of the money card, because it shows health that hits
        // take away.
        var card = ProgressCard(area, "SpaceObjective", ("Ship", "rocket"), "HIT THE SHIP", 24f, 180f, new Color(1f, 0.55f, 0.5f),
            "Health", new Color(0.95f, 0.35f, 0.35f), startValue: 1f, "HitsLeft");
        manager.spacePanel = card.Panel;
        manager.spaceSlider = card.Slider;
        manager.spaceText = card.Text;
        manager.spaceRewardText = card.Reward;
    }

    /// <summary>
    /// Carries the widgets back to the caller, which stores them in the manager fields of its own
    /// kind; ProgressCard itself knows nothing of the manager.
    /// </summary>
    private readonly record struct Card(GameObject Panel, Slider Slider, Text Text, Text Reward);

    /// <summary>An objective card with an icon, a title and a bar with its figure over it.</summary>
    private static Card ProgressCard(GameObject area, string name, (string Name, string Sprite) icon, string title, float titleSize, float titleWidth,
        Color titleColor, string barName, Color fill, float startValue, string figureName)
    {
        var (panel, reward) = ObjectiveCardPanel(area, name);
        UiBuilder.Image(panel, icon.Name, icon.Sprite, new Vector2(80f, 80f), new Vector2(-100f, 18f)).RaycastTarget = false;
        UiBuilder.Text(panel, "Title", title, titleSize, new Vector2(titleWidth, 34f), new Vector2(50f, 46f), color: titleColor).Bold = true;
        // The range is 0 to 1, so values written later must be fractions: 300 earned of 1200 is
        // 0.25, not 300.
        var slider = UiBuilder.Slider(panel, barName, new Vector2(170f, 30f), 0f, 1f, startValue, new Vector2(50f, 4f),
            background: new Color(0.05f, 0.05f, 0.12f), fill: fill);
        // The bar is a display. Without this and the raycast switch below, the player could drag
        // it.
        slider.Interactable = false;
        slider.GetComponent<Image>()!.CornerRadius = 15f;
        slider.GetComponent<Image>()!.RaycastTarget = false;
        // Same place and size as the bar and created after it, so the figure is drawn on top.
        var text = UiBuilder.Text(panel, figureName, "", 24f, new Vector2(170f, 30f), new Vector2(50f, 4f), color: Color.White);
        text.Bold = true;
        return new Card(panel, slider, text, reward);
    }

    /// <summary>
    /// Lets presses through and is not joined to PopUp, unlike the reward panel and the menu, so it
    /// passes over the game without resting the field.
    /// </summary>
    private static void BuildCompletedBanner(GameObject canvas, ObjectiveManager manager)
    {
        var banner = UiBuilder.Image(canvas, "ObjectiveCompletedBanner", null, new Vector2(1040f, 230f), new Vector2(0f, 260f),
            color: new Color(0.1f, 0.08f, 0.25f, 0.94f));
        banner.CornerRadius = 70f;
        banner.OutlineColor = Gold;
        banner.OutlineWidth = 6f;
        banner.RaycastTarget = false;
        UiBuilder.Text(banner.GameObject, "Text", "OBJECTIVE COMPLETE!", 88f, new Vector2(1000f, 160f), color: Gold).Bold = true;
        banner.GameObject.SetActive(false);
        manager.objectiveCompletedUI = banner.GameObject;
    }

    private static void BuildRewardPanel(GameObject canvas, ObjectiveManager manager)
    {
        // Modal gives back two objects: contents go on the card, while the panel around it is what
        // the manager shows and hides and what joins PopUp.
        var (panel, card) = Modal(canvas, "ObjectiveRewardPanel", new Vector2(860f, 820f), "WELL DONE!");
        UiBuilder.Image(card, "Gem", "gem", new Vector2(200f, 200f), new Vector2(-120f, 110f)).RaycastTarget = false;
        var amount = UiBuilder.Text(card, "Amount", "0", 100f, new Vector2(300f, 140f), new Vector2(130f, 110f), color: GemColor);
        amount.Bold = true;
        CardButton(card, "ObjectiveClaim", "CLAIM", new Vector2(0f, -90f), ClaimColour, () => ObjectiveManager.Instance?.ClaimButton(), 520f);
        // Created without a caption because its text is in two parts: a fixed label and an amount
        // that the manager can change alone.
        var triple = CardButton(card, "ObjectiveClaim3x", "", new Vector2(0f, -240f), TripleColour, () => ObjectiveManager.Instance?.TripleClaimButtonPressed(), 520f);
        UiBuilder.Text(triple.GameObject, "Label", "CLAIM x3", 40f, new Vector2(300f, 60f), new Vector2(-70f, 0f), color: Color.White).Bold = true;
        var tripled = UiBuilder.Text(triple.GameObject, "Amount", "0", 40f, new Vector2(160f, 60f), new Vector2(150f, 0f), color: Color.White);
        tripled.Bold = true;
        // Hidden until the manager finds that a tripled claim can be offered, as told by the
        // functions given to SetTripleClaim.
        triple.GameObject.SetActive(false);
        // The button's own image is fully transparent, so only the cross is seen, while the area
        // to press is the larger 90 by 90. It lies 15 units inside the card's top and right edges.
        var close = UiBuilder.Button(card, "ObjectiveRewardClose", "", new Vector2(90f, 90f), new Vector2(370f, 350f),
            onClick: () => ObjectiveManager.Instance?.CloseRewardPanel(), color: new Color(0f, 0f, 0f, 0f));
        UiBuilder.Image(close.GameObject, "Icon", "cross", new Vector2(60f, 60f)).RaycastTarget = false;
        // The close button has to exist by now because it is passed along with the panel; the
        // entry backdrop, which has none, passes null.
        PopUp.Join(panel, close);
        manager.RewardPanel = panel;
        manager.RewardText = amount;
        manager.RewardMultipliedText = tripled;
        manager.TripleClaimButton = triple.GameObject;
    }

    private static void BuildObjectiveMenu(GameObject canvas, ObjectiveManager manager)
    {
        var (panel, card) = Modal(canvas, "ObjectiveMenu", new Vector2(900f, 1500f), "OBJECTIVES");
        // Zero height with the pivot at the top makes this a hanging point for rows rather than a
        // box. Ten rows of 112 stacked from y 570 would reach down to -550, above the middle of
        // the close button at -650.
        var list = UiBuilder.Element(card, "List", new Vector2(820f, 0f), new Vector2(0f, 570f), Anchor.Center);
        list.Pivot = new Vector2(0.5f, 1f);
        // Stands where the first rows would be, so it has to stay hidden while the list has
        // entries.
        var empty = UiBuilder.Text(card, "AllDone", "More objectives soon!", 40f, new Vector2(760f, 80f), new Vector2(0f, 480f),
            color: new Color(0.7f, 0.75f, 0.95f));
        empty.GameObject.SetActive(false);
        var close = CardButton(card, "ObjectiveMenuClose", "CLOSE", new Vector2(0f, -650f), CalmColour, () => ObjectiveManager.Instance?.OpenMenu(false));
        PopUp.Join(panel, close);
        manager.menuObject = panel;
        manager.menuParent = list.GameObject;
        manager.menuEntryHeight = MenuEntryHeight;
        // One template for each kind, since the rows differ in their widgets. A new kind needs a
        // template and a manager field here as well as a case in MenuEntry.
        manager.mergeEntryTemplate = MenuEntry("MergeEntry", Objectives.Objectives.Type.MERGE);
        manager.moneyEntryTemplate = MenuEntry("MoneyEntry", Objectives.Objectives.Type.MONEY);
        manager.spaceEntryTemplate = MenuEntry("SpaceEntry", Objectives.Objectives.Type.SPACE);
        manager.menuEmptyText = empty.GameObject;
    }

    /// <summary>One row of the menu: the kind's picture and target at the left, the reward at the right, a "NEXT" mark on the first.</summary>
    private static Template MenuEntry(string name, Objectives.Objectives.Type kind) => new(name, world =>
    {
        // Runs once for each row created, so the widgets stored in the entry belong to that row
        // alone.
        var row = world.CreateObject(name);
        var rt = row.AddComponent<RectTransform>();
        // Anchored to the top of its parent, so a row's position is counted downwards from the
        // list's hanging point.
        rt.SetAnchors(Anchor.Top);
        rt.SizeDelta = new Vector2(820f, MenuEntryHeight);
        var back = UiBuilder.Image(row, "Back", null, new Vector2(800f, MenuEntryHeight - 12f), color: ObjectiveCard);
        back.CornerRadius = 30f;
        back.RaycastTarget = false;
        var entry = row.AddComponent<ObjectivePanel>();
        // Each case fills only the entry fields of its own kind and leaves the others unset, so
        // code that fills a row must go by the kind before touching them.
        switch (kind)
        {
            case Objectives.Objectives.Type.MERGE:
                entry.mergePlanetImage = UiBuilder.Image(row, "Planet", "planet_1", new Vector2(84f, 84f), new Vector2(-340f, 0f));
                entry.mergePlanetImage.RaycastTarget = false;
                entry.mergeTargetText = UiBuilder.Text(row, "Target", "", 36f, new Vector2(440f, 60f), new Vector2(-60f, 0f), color: Color.White,
                    alignment: TextAlign.Left);
                break;
            case Objectives.Objectives.Type.MONEY:
                UiBuilder.Image(row, "Coin", "coin", new Vector2(76f, 76f), new Vector2(-340f, 0f)).RaycastTarget = false;
                UiBuilder.Text(row, "Title", "Earn", 36f, new Vector2(120f, 60f), new Vector2(-220f, 0f), color: Color.White, alignment: TextAlign.Left);
                entry.moneyText = UiBuilder.Text(row, "Amount", "", 36f, new Vector2(260f, 60f), new Vector2(-20f, 0f), color: MoneyColor,
                    alignment: TextAlign.Left);
                break;
            // Serves SPACE, and would also catch a kind added later, which would then appear as a
            // ship row.
            default:
                UiBuilder.Image(row, "Ship", "rocket", new Vector2(76f, 76f), new Vector2(-340f, 0f)).RaycastTarget = false;
                UiBuilder.Text(row, "Title", "Hit the ship", 36f, new Vector2(220f, 60f), new Vector2(-170f, 0f), color: Color.White, alignment: TextAlign.Left);
                entry.spaceshipHealthText = UiBuilder.Text(row, "Hits", "", 36f, new Vector2(160f, 60f), new Vector2(40f, 0f), color: new Color(1f, 0.55f, 0.5f),
                    alignment: TextAlign.Left);
                break;
        }
        UiBuilder.Image(row, "GemIcon", "gem", new Vector2(48f, 48f), new Vector2(230f, 0f)).RaycastTarget = false;
        entry.rewardText = UiBuilder.Text(row, "Reward", "", 36f, new Vector2(120f, 60f), new Vector2(320f, 0f), color: GemColor, alignment: TextAlign.Left);
        entry.rewardText.Bold = true;
        // Sits on the row's upper left corner, over the top of the picture. It covers y 18 to 58
        // while the back ends at 50, so it sticks out by 8. Created late to be drawn above both.
        var next = UiBuilder.Image(row, "Next", null, new Vector2(110f, 40f), new Vector2(-330f, 38f), color: Gold);
        next.CornerRadius = 20f;
        next.RaycastTarget = false;
        UiBuilder.Text(next.GameObject, "Label", "NEXT", 26f, new Vector2(110f, 40f), color: new Color(0.1f, 0.08f, 0.2f)).Bold = true;
        next.GameObject.SetActive(false);
        entry.nextObjective = next.GameObject;
        return row;
    });
}

/// <summary>The objectives' canvas, their manager and the stage entry animation.</summary>
public sealed record ObjectivesParts(GameObject Canvas, ObjectiveManager Manager, ObjectiveUIAnimationControl StageIntro);
