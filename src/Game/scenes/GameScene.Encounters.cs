/*
 * Sets up the black-hole encounters: the manager, its templates, the candidate spawn points and
 * the two pieces of UI it shows. BuildEncounters creates the manager first, since the banner and
 * the reward panel store their objects in its fields and the panel's buttons call its methods.
 * Banner and panel are both left inactive, so nothing of them is seen until they are switched on.
 * The gem template only describes an object that is built when the template is run.
 */
using System.Numerics;
using OrbitMerge.Engine;
using OrbitMerge.Engine.Rendering;
using OrbitMerge.Engine.Scene;
using OrbitMerge.Engine.UI;
using OrbitMerge.Game.Encounters;

namespace OrbitMerge.Game.Scenes;

public static partial class GameScene
{
    /// <summary>
    /// Candidate points of an encounter's black hole per expansion level. Each lies on the way
    /// of a launcher that is open at that level (the main launcher's straight throw up the left
    /// of the middle, then the pipes' throws), away from the third level's own black hole, so
    /// balls reach it even before planets bend them there.
    /// </summary>
    public static readonly Vector3[][] EncounterSpawnPoints =
    {
        new[] { new Vector3(-2.2f, 0f, 1.5f), new Vector3(1.5f, 0f, 4f) },
        new[] { new Vector3(-2.2f, 0f, 1.5f), new Vector3(-1.2f, 0f, -1f), new Vector3(1.8f, 0f, 3.5f) },
        new[] { new Vector3(-2.2f, 0f, 1.5f), new Vector3(-1.2f, 0f, -1f), new Vector3(1.2f, 0f, -1f), new Vector3(1.8f, 0f, 3.5f) },
        new[] { new Vector3(-2.2f, 0f, 1.5f), new Vector3(-1.2f, 0f, -1f), new Vector3(1.2f, 0f, -1f), new Vector3(-3.8f, 0f, 6.2f) },
        new[] { new Vector3(-2.2f, 0f, 1.5f), new Vector3(1.2f, 0f, -1f), new Vector3(-3.8f, 0f, 6.2f), new Vector3(3.8f, 0f, 6.2f) },
    };

    private static readonly Color WatchColour = new(0.85f, 0.35f, 0.95f);

    /// <summary>
    /// The encounter manager and what it places: the spawn points of an encounter's black hole
    /// for each field expansion level, the black-hole template, the start banner and the reward panel.
    /// </summary>
    private static EncountersParts BuildEncounters(World world, PanelsParts panels)
    {
        var panelsCanvas = panels.Canvas;
        var root = world.CreateObject("Encounters");
        var manager = root.AddComponent<EncounterManager>();
        manager.blackHoleTemplate = EncounterLooks.BlackHoleTemplate("EncounterBlackHole");
        manager.blackHoleParent = root;
        manager.ExplosionParticle = EncounterLooks.Burst("EncounterBurst", 80, EncounterLooks.HotPink, 8f, 1.2f, 0.4f);
        var points = world.CreateObject("SpawnPoints", root);
        // The row index k is the expansion level, and it survives only as the position in
        // manager.spawnPoints, so rows must be added in order. Each SpawnPoint holds the
        // candidates of one level, despite the name of its list. Rows may differ in length: level
        // 0 has two points, level 2 has four, the last being Expand2Point3 at (1.8, 0, 3.5).
        for (var k = 0; k < EncounterSpawnPoints.Length; k++)
        {
            var list = new SpawnPoint();
            for (var i = 0; i < EncounterSpawnPoints[k].Length; i++)
                list.spawnPointsByExpandLevel.Add(world.CreateObject($"Expand{k}Point{i}", EncounterSpawnPoints[k][i], points).Transform);
            manager.spawnPoints.Add(list);
        }
        manager.gemFlightTemplate = EncounterGemTemplate();

        BuildStartBanner(panelsCanvas, manager);
        BuildRewardPanel(panelsCanvas, manager);
        return new EncountersParts(root, manager);
    }

    /// <summary>"BLACK HOLE!" across the upper field; built large, it shows at 0.6 of its size.</summary>
    private static void BuildStartBanner(GameObject canvas, EncounterManager manager)
    {
        // Sizes here are before scaling: at 0.6 the banner covers 900 by 198 units. The title and
        // the body line keep within its unscaled half height of 165, reaching 125 above and below
        // the middle.
        var banner = UiBuilder.Image(canvas, "BlackHoleStartBanner", null, new Vector2(1500f, 330f), new Vector2(0f, 420f),
            color: new Color(0.12f, 0.04f, 0.22f, 0.94f));
        banner.CornerRadius = 70f;
        banner.OutlineColor = EncounterLooks.Violet;
        banner.OutlineWidth = 7f;
        banner.RaycastTarget = false;
        var title = UiBuilder.Text(banner.GameObject, "Title", "BLACK HOLE!", 120f, new Vector2(1400f, 150f), new Vector2(0f, 50f), color: Gold);
        title.Bold = true;
        UiBuilder.Text(banner.GameObject, "Body", "Destroy it before time runs out", 64f, new Vector2(1400f, 90f), new Vector2(0f, -80f), color: Color.White);
        // With a scale of zero, activating the object is not enough to make it visible; the scale
        // has to be raised as well.
        banner.Transform.LocalScale = Vector3.Zero;
        banner.GameObject.SetActive(false);
        manager.blackHoleStartPopUp = banner.GameObject;
    }

    private static void BuildRewardPanel(GameObject canvas, EncounterManager manager)
    {
        // The panel is the dimming layer and the card its child, so the one SetActive call on the
        // panel hides or shows everything, buttons included.
        var panel = UiBuilder.Panel(canvas, "EncounterRewardPanel", new Color(0.02f, 0.02f, 0.08f, 0.72f)).GameObject;
        var card = UiBuilder.Image(panel, "Card", null, new Vector2(880f, 860f), Vector2.Zero, color: new Color(0.12f, 0.13f, 0.25f, 0.97f));
        card.CornerRadius = 48f;
        card.OutlineColor = EncounterLooks.Violet;
        card.OutlineWidth = 4f;
        var title = UiBuilder.Text(card.GameObject, "Title", "BLACK HOLE DESTROYED!", 56f, new Vector2(820f, 90f), new Vector2(0f, 330f), color: Gold);
        title.Bold = true;
        UiBuilder.Image(card.GameObject, "Gem", "gem", new Vector2(170f, 170f), new Vector2(-110f, 140f), color: new Color(0.55f, 0.9f, 1f)).RaycastTarget = false;
        var reward = UiBuilder.Text(card.GameObject, "Reward", "10", 110f, new Vector2(300f, 140f), new Vector2(110f, 140f), color: Color.White);
        reward.Bold = true;

        // The button's own caption is empty because it carries two texts, a fixed label at the
        // left and the amount at the right. They cover -260 to 100 and 110 to 270, inside the
        // button's -280 to 280.
        var triple = UiBuilder.Button(card.GameObject, "TripleClaim", "", new Vector2(560f, 130f), new Vector2(0f, -60f),
            onClick: manager.TripleClaimButton, color: WatchColour);
        // Relies on UiBuilder.Button putting an Image on the same object; without one this line
        // would throw.
        triple.GetComponent<Image>()!.CornerRadius = 40f;
        // The x3 is plain text, so it has to be changed by hand if the manager's multiplier
        // changes. The amount next to it is a separate Text that the manager holds.
        UiBuilder.Text(triple.GameObject, "Label", "WATCH AD: x3", 46f, new Vector2(360f, 110f), new Vector2(-80f, 0f), color: Color.White).Bold = true;
        var tripled = UiBuilder.Text(triple.GameObject, "Amount", "30", 50f, new Vector2(160f, 110f), new Vector2(190f, 0f), color: Gold);
        tripled.Bold = true;

        var claim = UiBuilder.Button(card.GameObject, "Claim", "CLAIM", new Vector2(420f, 120f), new Vector2(0f, -250f),
            onClick: manager.ClaimButton, color: GoColour, fontSize: 50f);
        claim.GetComponent<Image>()!.CornerRadius = 36f;

        panel.SetActive(false);
        // The manager gets the panel, both amounts and the triple button as an object of its own.
        // The plain claim button is not handed over, as it only calls back into the manager.
        manager.RewardPanel = panel;
        manager.RewardText = reward;
        manager.RewardMultipliedText = tripled;
        manager.tripleButton = triple.GameObject;
    }

    /// <summary>
    /// The object is created without a parent, so the code that runs the template has to place it
    /// under a canvas for the RectTransform to be laid out. Raycasts are off so that a gem in
    /// flight does not block the buttons beneath it.
    /// </summary>
    private static Template EncounterGemTemplate() => new("EncounterGem", world =>
    {
        var go = world.CreateObject("EncounterGem");
        go.AddComponent<RectTransform>().SizeDelta = new Vector2(70f, 70f);
        var image = go.AddComponent<Image>();
        image.Sprite = "gem";
        image.Color = new Color(0.55f, 0.9f, 1f);
        image.RaycastTarget = false;
        return go;
    });
}

/// <summary>The encounters' objects and their manager.</summary>
public sealed record EncountersParts(GameObject Root, EncounterManager Manager);
