using System.Numerics;
using GAME;
using OrbitMerge.Engine;
using OrbitMerge.Engine.Rendering;
using OrbitMerge.Engine.Scene;
using OrbitMerge.Engine.UI;
using OrbitMerge.Game.Core;
using OrbitMerge.Game.UI;

namespace OrbitMerge.Game.Scenes;

public static partial class GameScene
{
    private static readonly Color PanelDim = new(0.02f, 0.02f, 0.08f, 0.72f);
    private static readonly Color CardColour = new(0.12f, 0.13f, 0.25f, 0.97f);
    private static readonly Color Gold = new(1f, 0.82f, 0.25f);
    private static readonly Color GoColour = new(0.25f, 0.78f, 0.42f);
    private static readonly Color CalmColour = new(0.3f, 0.45f, 0.9f);

    /// <summary>The stage bar and markers, the next-level button, the stage banner and the end-of-stage and level panels.</summary>
    private static PanelsParts BuildPanels(World world, FlowParts flow)
    {
        var canvas = UiBuilder.Canvas(world, "PanelsCanvas", sortOrder: 20).GameObject;
        var eventSystem = world.CreateObject("EventSystem");
        eventSystem.Tag = UIManager<EX_UIManager>.EventSystemTag;

        var ui = canvas.AddComponent<EX_UIManager>();
        ui.eventSystem = eventSystem;
        var game = flow.Game;

        var playUi = UiBuilder.Element(canvas, "PlayUi", Vector2.Zero).GameObject;
        playUi.GetComponent<RectTransform>()!.Stretch();
        ui.playUi = playUi;
        BuildStageBar(playUi, ui, game);
        BuildHud(playUi, ui, game);

        BuildStageBanner(canvas, ui);
        BuildLevelComplete(canvas, ui);
        BuildGameOver(canvas, ui);
        BuildRevive(canvas, ui);
        BuildAdNotReady(canvas, ui);
        BuildBlackHoleHelp(canvas, flow.Levels);
        BuildPlanetDiscovery(canvas, ui);

        ui.confetti = BuildConfetti(world);
        return new PanelsParts(canvas, playUi, ui);
    }

    /// <summary>The win confetti's canvas, which reloads of the game scene keep.</summary>
    public const string ConfettiCanvasName = "ConfettiCanvas";

    /// <summary>
    /// The win confetti, on a canvas of its own just over the panels (where it would draw as the
    /// panels' last child) and under the upgrade panel. It is the same shower at every level's
    /// end, and its 48 pieces are made at its first show, so a reload keeps the canvas it has:
    /// hidden, as a fresh build has it, which also stops a shower still falling.
    /// </summary>
    private static GameObject BuildConfetti(World world)
    {
        if (world.KeptFromLastLoad(ConfettiCanvasName) is { } kept)
        {
            var shower = kept.Children[0];
            shower.SetActive(false);
            return shower;
        }
        var canvas = UiBuilder.Canvas(world, ConfettiCanvasName, sortOrder: 21).GameObject;
        world.KeepForReloads(canvas);
        var confetti = UiBuilder.Element(canvas, "Confetti", Vector2.Zero).GameObject;
        confetti.GetComponent<RectTransform>()!.Stretch();
        confetti.AddComponent<ConfettiController>();
        confetti.SetActive(false);
        return confetti;
    }

    /// <summary>The auto-clicker and more-damage countdowns, below the ball boosts' two.</summary>
    private static void WirePanelTimers(GameSceneParts parts)
    {
        var ui = parts.Panels.Ui;
        var playUi = parts.Panels.PlayUi;
        (ui.autoClickCountDownPanel, ui.autoClickCountDownText) = BallLooks.BoostPanel(playUi, "AutoClickTimer", "arrow_down", "", 2);
        (ui.moreDamageCountDownPanel, ui.moreDamageCountDownText) = BallLooks.BoostPanel(playUi, "MoreDamageTimer", "star", "", 3);
    }

    private static void BuildStageBar(GameObject parent, EX_UIManager ui, EX_GameManager game)
    {
        var holder = UiBuilder.Element(parent, "StageBar", new Vector2(760f, 170f), new Vector2(0f, -330f), Anchor.Top).GameObject;
        var level = UiBuilder.Text(holder, "LevelText", "LEVEL 1", 44f, new Vector2(400f, 60f), new Vector2(0f, 60f), color: Gold);
        level.Bold = true;
        ui.levelTxts = new[] { level };

        var panel = UiBuilder.Element(holder, "Panel", new Vector2(760f, 110f), new Vector2(0f, -20f)).GameObject;
        var back = UiBuilder.Image(panel, "Back", null, new Vector2(700f, 46f), new Vector2(0f, 10f), color: new Color(0.1f, 0.1f, 0.2f, 0.9f));
        back.CornerRadius = 23f;
        back.RaycastTarget = false;
        var fill = UiBuilder.FilledImage(panel, "Fill", null, new Vector2(692f, 38f), FillMethod.Horizontal, 0f, new Vector2(0f, 10f), color: GoColour);
        fill.CornerRadius = 19f;
        fill.RaycastTarget = false;
        // The stage label counts stages across levels ("Level 4" at the second level's first
        // stage), which under the "LEVEL 2" title reads as a contradiction; the markers already
        // show the stage within the level. It stays wired and current, only not shown.
        var stage = UiBuilder.Text(panel, "StageText", "Level 1", 30f, new Vector2(200f, 40f), new Vector2(-250f, 56f), color: Color.White, alignment: TextAlign.Left);
        stage.GameObject.SetActive(false);
        var target = UiBuilder.Text(panel, "TargetText", "0/0", 30f, new Vector2(400f, 40f), new Vector2(0f, 10f), color: Color.White);
        target.Bold = true;
        var bar = holder.AddComponent<StageUIController>();
        bar.panel = panel;
        bar.stageFill = fill;
        bar.levelTxt = stage;
        bar.targetTxt = target;

        // The markers are laid out 30 units apart in the row's own units; the row is drawn
        // three times larger so they read on a phone-sized screen.
        var row = UiBuilder.Element(panel, "StageMarkers", new Vector2(30f, 30f), new Vector2(0f, -36f)).GameObject;
        row.Transform.LocalScale = new Vector3(2.6f, 2.6f, 1f);
        var markers = row.AddComponent<StageUIManager>();
        markers.currentSprite = "star";
        markers.completedSprite = "check";
        markers.stageIndicatorTemplate = new Template("StageMarker", w =>
        {
            var marker = w.CreateObject("StageMarker");
            var rt = marker.AddComponent<RectTransform>();
            rt.SizeDelta = new Vector2(22f, 22f);
            var image = marker.AddComponent<Image>();
            image.Sprite = "circle";
            image.Color = new Color(0.55f, 0.6f, 0.8f);
            image.RaycastTarget = false;
            var label = UiBuilder.Text(marker, "Number", "1", 14f, new Vector2(22f, 22f), color: Color.White);
            label.Bold = true;
            label.OutlineWidth = 1.5f;
            return marker;
        });
        markers.stageCount = game.stageCount;
    }

    private static void BuildHud(GameObject parent, EX_UIManager ui, EX_GameManager game)
    {
        var earnings = UiBuilder.Text(parent, "EarningPerSecond", "$0.0/sec", 32f, new Vector2(320f, 50f), new Vector2(190f, -200f), Anchor.TopLeft,
            new Color(0.7f, 1f, 0.7f), TextAlign.Left);
        // The income multiplier of the income upgrade, with its name before it.
        UiBuilder.Text(parent, "TotalIncomeLabel", "income", 32f, new Vector2(130f, 50f), new Vector2(95f, -250f), Anchor.TopLeft,
            Gold, TextAlign.Left).RaycastTarget = false;
        var income = UiBuilder.Text(parent, "TotalIncome", "x1.0", 32f, new Vector2(200f, 50f), new Vector2(240f, -250f), Anchor.TopLeft,
            Gold, TextAlign.Left);
        ui.totalIncomeText = income;

        var next = UiBuilder.Button(parent, "NextLevelButton", "", new Vector2(250f, 96f), new Vector2(-150f, -490f), Anchor.TopRight,
            () => EX_UIManager.Instance?.NextLevelButton(), CalmColour);
        next.GetComponent<Image>()!.CornerRadius = 24f;
        var caption = UiBuilder.Text(next.GameObject, "Title", "NEXT LEVEL", 24f, new Vector2(240f, 34f), new Vector2(0f, 20f), color: Color.White);
        caption.Bold = true;
        var price = UiBuilder.Text(next.GameObject, "Price", "", 30f, new Vector2(240f, 40f), new Vector2(0f, -16f), color: Gold);
        var script = next.GameObject.AddComponent<NextLevelButtonScript>();
        script.moneytext = price;
        script.btn = next;

        game.earningPerSecondText = earnings;
        game.nextLevelBtn = next.GameObject;
    }

    private static void BuildStageBanner(GameObject canvas, EX_UIManager ui)
    {
        var banner = UiBuilder.Image(canvas, "StageBanner", null, new Vector2(900f, 200f), new Vector2(0f, 250f), color: new Color(0.1f, 0.08f, 0.25f, 0.92f));
        banner.CornerRadius = 40f;
        banner.RaycastTarget = false;
        banner.OutlineColor = Gold;
        banner.OutlineWidth = 4f;
        var text = UiBuilder.Text(banner.GameObject, "Text", "STAGE 1 CLEAR!", 72f, new Vector2(880f, 120f), color: Gold);
        text.Bold = true;
        banner.GameObject.SetActive(false);
        ui.stageBanner = banner.GameObject;
        ui.stageBannerText = text;
    }

    /// <summary>A dimmed full-screen pop-up with a card in the middle; the dim takes presses, so the field behind rests.</summary>
    private static (GameObject Panel, GameObject Card) Modal(GameObject canvas, string name, Vector2 cardSize, string title)
    {
        var panel = UiBuilder.Panel(canvas, name, PanelDim).GameObject;
        panel.AddComponent<PopUp>();
        var card = UiBuilder.Image(panel, "Card", null, cardSize, Vector2.Zero, color: CardColour);
        card.CornerRadius = 48f;
        card.OutlineColor = new Color(0.45f, 0.5f, 0.95f);
        card.OutlineWidth = 4f;
        var heading = UiBuilder.Text(card.GameObject, "Title", title, 64f, new Vector2(cardSize.X - 60f, 90f), new Vector2(0f, cardSize.Y / 2f - 90f), color: Gold);
        heading.Bold = true;
        panel.SetActive(false);
        return (panel, card.GameObject);
    }

    private static Button CardButton(GameObject card, string name, string caption, Vector2 position, Color colour, Action onClick, float width = 420f)
    {
        var button = UiBuilder.Button(card, name, caption, new Vector2(width, 120f), position, onClick: onClick, color: colour, fontSize: 46f);
        button.GetComponent<Image>()!.CornerRadius = 36f;
        return button;
    }

    private static void BuildLevelComplete(GameObject canvas, EX_UIManager ui)
    {
        var (panel, card) = Modal(canvas, "LevelCompletePanel", new Vector2(880f, 900f), "LEVEL COMPLETE!");
        var stars = new GameObject[3];
        var sparkles = new GameObject[3];
        for (var i = 0; i < 3; i++)
        {
            var x = (i - 1) * 230f;
            var y = i == 1 ? 150f : 110f;
            var slot = UiBuilder.Image(card, "StarSlot" + i, "star", new Vector2(190f, 190f), new Vector2(x, y), color: new Color(0.25f, 0.25f, 0.4f));
            slot.RaycastTarget = false;
            var sparkle = UiBuilder.Image(card, "StarSparkle" + i, "glow", new Vector2(300f, 300f), new Vector2(x, y), color: Gold.WithAlpha(0.6f));
            sparkle.RaycastTarget = false;
            sparkle.GameObject.SetActive(false);
            var star = UiBuilder.Image(card, "Star" + i, "star", new Vector2(190f, 190f), new Vector2(x, y), color: Gold);
            star.RaycastTarget = false;
            star.Transform.LocalScale = Vector3.Zero;
            star.GameObject.SetActive(false);
            stars[i] = star.GameObject;
            sparkles[i] = sparkle.GameObject;
        }
        ui.stars = stars;
        ui.starParticles = sparkles;
        var next = CardButton(card, "NextLevel", "NEXT LEVEL", new Vector2(0f, -150f), GoColour, () => EX_UIManager.Instance?.NextLevelButton(), 520f);
        next.GameObject.SetActive(false);
        var cont = CardButton(card, "Continue", "CONTINUE", new Vector2(0f, -310f), CalmColour, () => EX_UIManager.Instance?.ContinueButton(), 520f);
        ui.levelCompletePanel = panel;
        ui.nextLevelButton = next.GameObject;
        ui.continueBtn = cont.GameObject;
    }

    private static void BuildGameOver(GameObject canvas, EX_UIManager ui)
    {
        var (panel, card) = Modal(canvas, "GameOverPanel", new Vector2(820f, 640f), "GAME OVER");
        CardButton(card, "Replay", "REPLAY", new Vector2(0f, -120f), GoColour, () => EX_UIManager.Instance?.ReplayButton());
        ui.gameOverPanel = panel;
    }

    private static void BuildRevive(GameObject canvas, EX_UIManager ui)
    {
        var (panel, card) = Modal(canvas, "RevivePanel", new Vector2(820f, 760f), "REVIVE?");
        var back = UiBuilder.Image(card, "BarBack", null, new Vector2(600f, 40f), new Vector2(0f, 90f), color: new Color(0.08f, 0.08f, 0.16f));
        back.CornerRadius = 20f;
        var bar = UiBuilder.FilledImage(card, "Bar", null, new Vector2(592f, 32f), FillMethod.Horizontal, 0f, new Vector2(0f, 90f), color: Gold);
        bar.CornerRadius = 16f;
        CardButton(card, "Revive", "REVIVE", new Vector2(0f, -60f), GoColour, () => EX_UIManager.Instance?.ReviveButton());
        // The decline of the pop-ups: its label shows greyed while it waits its delay.
        var skip = DeclineButton(card, () => EX_UIManager.Instance?.SkipButton(), -220f);
        panel.GetComponent<PopUp>()!.closeButton = skip;
        ui.revivePanel = panel;
        ui.fillbar = bar;
    }

    private static void BuildAdNotReady(GameObject canvas, EX_UIManager ui)
    {
        var notice = UiBuilder.Element(canvas, "AdNotReady", new Vector2(700f, 120f), new Vector2(0f, -250f)).GameObject;
        var back = UiBuilder.Image(notice, "Back", null, new Vector2(640f, 110f), color: new Color(0.55f, 0.12f, 0.18f, 0.95f));
        back.CornerRadius = 30f;
        back.RaycastTarget = false;
        var text = UiBuilder.Text(notice, "Text", "Ad not ready, try again soon", 40f, new Vector2(640f, 100f), color: Color.White);
        notice.AddComponent<AdNotReadyController>().text = text.GameObject;
        notice.SetActive(false);
        ui.adNotReadyObj = notice;
    }

    /// <summary>The help shown on the first visit of the black-hole level; its button comes a little later.</summary>
    private static void BuildBlackHoleHelp(GameObject canvas, EX_LevelManager levels)
    {
        var (panel, card) = Modal(canvas, "BlackHoleHelp", new Vector2(860f, 720f), "BLACK HOLE!");
        var body = UiBuilder.Text(card, "Body", "A black hole guards this level.\nDestroy it to open the next one.", 42f, new Vector2(760f, 220f), new Vector2(0f, 40f),
            color: Color.White);
        body.WrapWords = true;
        var ok = CardButton(card, "GotIt", "GOT IT", new Vector2(0f, -220f), GoColour, () => panel.SetActive(false));
        ok.GameObject.SetActive(false);
        panel.GetComponent<PopUp>()!.closeButton = ok;
        levels.TutorialPopup = panel;
        levels.tutorialButton = ok.GameObject;
    }

    private static void BuildPlanetDiscovery(GameObject canvas, EX_UIManager ui)
    {
        var (panel, card) = Modal(canvas, "PlanetDiscoverPanel", new Vector2(860f, 820f), "NEW PLANET!");
        var from = UiBuilder.Image(card, "PlanetB", "planet_1", new Vector2(180f, 180f), new Vector2(-230f, 60f));
        from.RaycastTarget = false;
        var arrow = UiBuilder.Image(card, "Arrow", "arrow", new Vector2(110f, 110f), new Vector2(-30f, 60f));
        arrow.RaycastTarget = false;
        var to = UiBuilder.Image(card, "PlanetA", "planet_2", new Vector2(280f, 280f), new Vector2(190f, 60f));
        to.RaycastTarget = false;
        // Keep the planet the merge used up, for a video; or go on without it.
        var keep = VideoButton(card, () => EX_UIManager.Instance?.DiscoverPlanetRewardButton(), -160f);
        keep.GameObject.GetComponentsInChildren<Text>().First(t => t.Name == "Label").Value = "KEEP IT";
        var skip = DeclineButton(card, () => EX_UIManager.Instance?.PlanetDiscoverNoThanks(), -300f);
        panel.GetComponent<PopUp>()!.closeButton = skip;
        ui.planetDiscoverPanel = panel;
        ui.planetA = to;
        ui.planetB = from;
    }
}

/// <summary>The panels canvas, its in-play layer and the main UI manager on it.</summary>
public sealed record PanelsParts(GameObject Canvas, GameObject PlayUi, EX_UIManager Ui);
