using System.Numerics;
using OrbitMerge.Engine;
using OrbitMerge.Engine.Physics;
using OrbitMerge.Engine.Rendering;
using OrbitMerge.Engine.Scene;
using OrbitMerge.Engine.UI;
using OrbitMerge.Game.Core;
using OrbitMerge.Game.Offers;
using OrbitMerge.Game.Planets;
using OrbitMerge.Game.UI;

namespace OrbitMerge.Game.Scenes;

/// <summary>
/// The rewarded offers on screen: the four offer popups and the two encounter popups (each
/// with its video button and a "no thanks" that waits a moment), the side buttons along the
/// right edge, the random-gem button under the gem counter, the spin display's template, its
/// button and the four markers of the field area it may appear in.
/// </summary>
public static partial class GameScene
{
    private static readonly Color OfferColour = new(0.62f, 0.3f, 0.95f);
    private static readonly Color DeclineColour = new(0.75f, 0.78f, 0.9f);

    /// <summary>Side buttons: size, and the top one's centre from the top-right corner, canvas units.</summary>
    public static readonly Vector2 SideButtonSize = new(136f, 136f);
    /// <summary>The side buttons draw at this scale, so all four fit between the upgrade button and the lower pipe on the right.</summary>
    public const float SideButtonScale = 0.85f;
    public static readonly Vector2 FirstSideButton = new(-80f, -740f);
    public const float SideButtonStep = 124f;

    private static OffersParts BuildOffers(World world, PanelsParts panels)
    {
        var ui = panels.Ui;
        var side = UiBuilder.Canvas(world, "OfferButtonsCanvas", sortOrder: 12).GameObject;
        var popUps = UiBuilder.Canvas(world, "OfferPopUpsCanvas", sortOrder: 24).GameObject;
        var offers = side.AddComponent<RewardedButtonManager>();
        offers.ground = LayerMask.GetMask(GroundLayer);

        BuildRocketPopUp(popUps, ui, offers);
        BuildDoubleIncomePopUp(popUps, ui, offers);
        BuildNewPlanetPopUp(popUps, offers);
        BuildAutoClickPopUp(popUps, ui, offers);
        BuildEncounterPopUps(popUps, ui, offers);
        BuildSideButtons(side, offers);
        BuildSpin(side, offers);
        var gem = BuildRandomGemButton(side, offers);
        OfferRunStats.RegisterReport(world);
        return new OffersParts(side, popUps, offers, gem);
    }

    /// <summary>The buy buttons' rewarded companions, left to right, ask for their purchase's video.</summary>
    private static void WireOfferCompanions(GameSceneParts parts)
    {
        var buy = parts.Purchases;
        var companions = new[] { buy.NewPlanet, buy.NewBall, buy.BallIncome, buy.MergeBalls }.Select(b => b.rwButton);
        Action[] videos =
        {
            () => EX_UIManager.Instance?.NewPlanetImpRewardButton(),
            () => EX_UIManager.Instance?.NewBallImpRewardButton(),
            () => EX_UIManager.Instance?.BallIncomeImpRewardButton(),
            () => EX_UIManager.Instance?.MergeBallButton(),
        };
        var i = 0;
        foreach (var companion in companions)
        {
            if (i < videos.Length && companion?.GetComponent<Button>() is { } button) button.Clicked += videos[i];
            i++;
        }
    }

    /// <summary>
    /// The upgrade panel's free-level buttons and the offline pop-up's tripled claim ask for
    /// their videos; the main UI manager knows the fields and the offline earning it grants to.
    /// </summary>
    private static void WireOfferUpgrades(GameSceneParts parts)
    {
        var ui = parts.Panels.Ui;
        var up = parts.Upgrades;
        var fields = up.Manager.fields;
        if (fields.Count >= 5)
        {
            (ui.expandLevelUpg, ui.basePlanetUpg, ui.incomeUpg, ui.ballSpeedUpg, ui.offlineEarnIncreaseUpg) = (fields[0], fields[1], fields[2], fields[3], fields[4]);
            Action[] videos =
            {
                () => EX_UIManager.Instance?.UpgradeExpandButton(),
                () => EX_UIManager.Instance?.UpgradeBasePlanetButton(),
                () => EX_UIManager.Instance?.UpgradeIncomeButton(),
                () => EX_UIManager.Instance?.UpgradeBallSpeedButton(),
                () => EX_UIManager.Instance?.UpgradeOfflineEarnIncreaseValueButton(),
            };
            for (var i = 0; i < 5; i++)
            {
                if (fields[i].rwButton?.GetComponent<Button>() is not { } button) continue;
                button.Clicked += videos[i];
                // Offered from the start; the panel and the fields hide them by their own rules (tutorial, cap).
                button.GameObject.SetActive(true);
            }
            up.Manager.rewardedVideosOffered = true;
        }

        ui.offlineEarning = up.Offline;
        if (up.Offline.rewardClaimButton?.GetComponent<Button>() is { } triple)
        {
            triple.Clicked += () => EX_UIManager.Instance?.GetOfflineEarningMultiplierButton();
            up.Offline.rewardedVideoOffered = true;
        }
    }

    // ---- popups ----

    private static (GameObject Panel, GameObject Card) OfferCard(GameObject canvas, string name, string title)
    {
        var (panel, card) = Modal(canvas, name, new Vector2(860f, 940f), title);
        panel.Transform.LocalScale = Vector3.Zero;
        return (panel, card);
    }

    /// <summary>The accept button: a video for the offer. A small play mark says a video comes first.</summary>
    private static Button VideoButton(GameObject card, Action onClick, float y = -200f)
    {
        var button = CardButton(card, "Watch", "", new Vector2(0f, y), GoColour, onClick, 460f);
        UiBuilder.Image(button.GameObject, "Play", "arrow", new Vector2(56f, 56f), new Vector2(-110f, 0f)).RaycastTarget = false;
        var label = UiBuilder.Text(button.GameObject, "Label", "FREE", 50f, new Vector2(300f, 90f), new Vector2(40f, 0f), color: Color.White);
        label.Bold = true;
        return button;
    }

    /// <summary>"No thanks", usable after the decline delay; meanwhile its label shows greyed.</summary>
    private static Button DeclineButton(GameObject card, Action onClick, float y = -350f)
    {
        var button = UiBuilder.Button(card, "NoThanks", "", new Vector2(380f, 90f), new Vector2(0f, y), onClick: onClick, color: new Color(0f, 0f, 0f, 0f));
        var label = UiBuilder.Text(button.GameObject, "Label", "No thanks", 40f, new Vector2(380f, 90f), color: DeclineColour);
        var waiting = UiBuilder.Text(button.GameObject, "Waiting", "No thanks", 40f, new Vector2(380f, 90f), color: DeclineColour.WithAlpha(0.3f));
        var controller = button.GameObject.AddComponent<NoThanksController>();
        controller.text = label.GameObject;
        controller.waitingText = waiting.GameObject;
        return button;
    }

    /// <summary>Esc presses the popup's decline once it is usable.</summary>
    private static void Closes(GameObject panel, Button decline) => PopUp.Join(panel, decline);

    private static Text CardText(GameObject card, string name, string value, float size, float y, Color colour, float height = 140f)
    {
        var text = UiBuilder.Text(card, name, value, size, new Vector2(760f, height), new Vector2(0f, y), color: colour);
        text.WrapWords = true;
        return text;
    }

    private static void Picture(GameObject card, string sprite, float size, float y, Color? tint = null) =>
        UiBuilder.Image(card, "Picture", sprite, new Vector2(size, size), new Vector2(0f, y), color: tint).RaycastTarget = false;

    private static void BuildRocketPopUp(GameObject canvas, EX_UIManager ui, RewardedButtonManager offers)
    {
        var (panel, card) = OfferCard(canvas, "RocketPopUp", "ROCKET BALLS!");
        Picture(card, "rocket", 230f, 150f);
        ui.rocketDescription = CardText(card, "Description", "", 44f, -20f, Color.White);
        VideoButton(card, () => EX_UIManager.Instance?.RocketBallRewardButton());
        Closes(panel, DeclineButton(card, () => RewardedButtonManager.Instance?.RocketPopupNoThanks()));
        offers.rocketPopUp = panel;
    }

    private static void BuildDoubleIncomePopUp(GameObject canvas, EX_UIManager ui, RewardedButtonManager offers)
    {
        var (panel, card) = OfferCard(canvas, "DoubleIncomePopUp", "DOUBLE INCOME!");
        Picture(card, "coin", 210f, 150f);
        var x2 = UiBuilder.Text(card, "X2", "x2", 80f, new Vector2(200f, 100f), new Vector2(150f, 90f), color: Gold);
        x2.Bold = true;
        x2.OutlineColor = new Color(0.1f, 0.05f, 0.2f);
        x2.OutlineWidth = 4f;
        ui.doubleIncomeDescription = CardText(card, "Description", "", 44f, -20f, Color.White);
        VideoButton(card, () => EX_UIManager.Instance?.DoubleMultiplierRewardButton());
        Closes(panel, DeclineButton(card, () => RewardedButtonManager.Instance?.DoubleIncomeNoThanks()));
        offers.doubleIncomePopUp = panel;
    }

    private static void BuildNewPlanetPopUp(GameObject canvas, RewardedButtonManager offers)
    {
        var (panel, card) = OfferCard(canvas, "NewPlanetPopUp", "FREE PLANET!");
        var picture = UiBuilder.Image(card, "Planet", "planet_2", new Vector2(240f, 240f), new Vector2(0f, 150f));
        picture.RaycastTarget = false;
        picture.PreserveAspect = true;
        CardText(card, "Description", "A higher planet for your field", 44f, -20f, Color.White);
        VideoButton(card, () => EX_UIManager.Instance?.NewPlanetRewardButton());
        Closes(panel, DeclineButton(card, () => RewardedButtonManager.Instance?.NewPlanetNoThanks()));
        offers.newPlanetPopUp = panel;
        offers.planetImg = picture;
        offers.planetRwImg = picture;
    }

    private static void BuildAutoClickPopUp(GameObject canvas, EX_UIManager ui, RewardedButtonManager offers)
    {
        var (panel, card) = OfferCard(canvas, "AutoClickPopUp", "AUTO-CLICK!");
        var dial = UiBuilder.Image(card, "Dial", "circle", new Vector2(230f, 230f), new Vector2(0f, 150f), color: CalmColour);
        dial.RaycastTarget = false;
        var seconds = UiBuilder.Text(dial.GameObject, "Seconds", "", 64f, new Vector2(220f, 100f), color: Color.White);
        seconds.Bold = true;
        ui.autoClickDesc2 = seconds;
        ui.autoClickDesc1 = CardText(card, "Description", "", 44f, -20f, Color.White);
        VideoButton(card, () => EX_UIManager.Instance?.AutoClickerRwButton());
        Closes(panel, DeclineButton(card, () => RewardedButtonManager.Instance?.AutoClickNoThanks()));
        offers.autoClickPopup = panel;
    }

    private static void BuildEncounterPopUps(GameObject canvas, EX_UIManager ui, RewardedButtonManager offers)
    {
        var (time, timeCard) = Modal(canvas, "MoreTimeBlackHolePopUp", new Vector2(860f, 940f), "OUT OF TIME!");
        var plus = UiBuilder.Text(timeCard, "MoreSeconds", "", 110f, new Vector2(600f, 150f), new Vector2(0f, 150f), color: Gold);
        plus.Bold = true;
        ui.moreSecondsDesc1 = plus;
        ui.moreSecondsDesc2 = CardText(timeCard, "Description", "", 44f, -20f, Color.White);
        VideoButton(timeCard, () => EX_UIManager.Instance?.MoreTimeForBlackHoleButton());
        Closes(time, DeclineButton(timeCard, () => RewardedButtonManager.Instance?.CloseMoreTimeBlackHolePopUp()));
        offers.moreTimeBlackHolePopUp = time;

        var (damage, damageCard) = Modal(canvas, "X2DamagePopUp", new Vector2(860f, 940f), "DOUBLE DAMAGE!");
        Picture(damageCard, "star", 230f, 150f);
        var x2 = UiBuilder.Text(damageCard, "X2", "x2", 80f, new Vector2(200f, 100f), new Vector2(0f, 150f), color: new Color(0.2f, 0.1f, 0.05f));
        x2.Bold = true;
        CardText(damageCard, "Description", "x2 Damage to Blackholes", 44f, -20f, Color.White);
        VideoButton(damageCard, () => EX_UIManager.Instance?.IncreaseDamage2XButton());
        Closes(damage, DeclineButton(damageCard, () => RewardedButtonManager.Instance?.Close2XDamagePopUp()));
        offers.X2DamagePopUp = damage;
    }

    // ---- side buttons ----

    private static Button SideButton(GameObject canvas, string name, int slot, Action onClick)
    {
        var position = FirstSideButton + new Vector2(0f, -SideButtonStep * slot);
        var button = UiBuilder.Button(canvas, name, "", SideButtonSize, position, Anchor.TopRight, onClick, OfferColour);
        var image = button.GetComponent<Image>()!;
        image.CornerRadius = 36f;
        image.OutlineColor = new Color(1f, 0.85f, 0.35f, 0.9f);
        image.OutlineWidth = 4f;
        var badge = UiBuilder.Image(button.GameObject, "Play", "circle", new Vector2(46f, 46f), new Vector2(48f, -48f), color: GoColour);
        badge.RaycastTarget = false;
        UiBuilder.Image(badge.GameObject, "Mark", "arrow", new Vector2(30f, 30f), new Vector2(3f, 0f)).RaycastTarget = false;
        button.Transform.LocalScale = new Vector3(SideButtonScale, SideButtonScale, 1f);
        button.GameObject.AddComponent<FieldCover>();
        button.GameObject.SetActive(false);
        return button;
    }

    private static void SideIcon(Button button, string sprite, float size = 96f, float y = 8f) =>
        UiBuilder.Image(button.GameObject, "Icon", sprite, new Vector2(size, size), new Vector2(0f, y)).RaycastTarget = false;

    private static Text SideLabel(Button button, string value)
    {
        var label = UiBuilder.Text(button.GameObject, "Label", value, 32f, new Vector2(136f, 40f), new Vector2(-6f, -44f), color: Color.White);
        label.Bold = true;
        label.OutlineColor = new Color(0.15f, 0.05f, 0.3f);
        label.OutlineWidth = 3f;
        return label;
    }

    private static void BuildSideButtons(GameObject canvas, RewardedButtonManager offers)
    {
        var income = SideButton(canvas, "DoubleIncomeButton", 0, () => EX_UIManager.Instance?.DoubleMultiplierRewardButton());
        SideIcon(income, "coin", 84f, 14f);
        SideLabel(income, "x2");
        offers.doubleIncomeButton = income.GameObject;

        var rocket = SideButton(canvas, "RocketButton", 1, () => EX_UIManager.Instance?.RocketBallRewardButton());
        SideIcon(rocket, "rocket", 96f, 10f);
        offers.rocketButton = rocket.GameObject;

        var planet = SideButton(canvas, "NewPlanetButton", 2, () => EX_UIManager.Instance?.NewPlanetRewardButton());
        var planetImage = UiBuilder.Image(planet.GameObject, "Icon", "planet_2", new Vector2(88f, 88f), new Vector2(0f, 14f));
        planetImage.RaycastTarget = false;
        planetImage.PreserveAspect = true;
        offers.newPlanetImgOnButton = planetImage;
        offers.newPlanetLevel = SideLabel(planet, "Lv 2");
        offers.newPlanetButton = planet.GameObject;

        var auto = SideButton(canvas, "AutoClickButton", 3, () => EX_UIManager.Instance?.AutoClickerRwButton());
        var dial = UiBuilder.Image(auto.GameObject, "Icon", "circle", new Vector2(80f, 80f), new Vector2(0f, 14f), color: CalmColour);
        dial.RaycastTarget = false;
        UiBuilder.Image(dial.GameObject, "Hand", "arrow_down", new Vector2(50f, 50f)).RaycastTarget = false;
        SideLabel(auto, "AUTO");
        offers.autoClickButton = auto.GameObject;

        var column = canvas.AddComponent<SideButtonColumn>();
        column.first = FirstSideButton;
        column.step = SideButtonStep;
        column.buttons.AddRange(new[] { income.GameObject, rocket.GameObject, planet.GameObject, auto.GameObject });
    }

    /// <summary>Free gems for a video: a small pill right under the gem counter.</summary>
    private static Button BuildRandomGemButton(GameObject canvas, RewardedButtonManager offers)
    {
        var button = UiBuilder.Button(canvas, "RandomGemButton", "", new Vector2(230f, 76f), new Vector2(-150f, -205f), Anchor.TopRight,
            () => EX_UIManager.Instance?.GetRandomGemButton(), OfferColour);
        var image = button.GetComponent<Image>()!;
        image.CornerRadius = 38f;
        image.OutlineColor = new Color(1f, 0.85f, 0.35f, 0.9f);
        image.OutlineWidth = 3f;
        UiBuilder.Image(button.GameObject, "Play", "arrow", new Vector2(34f, 34f), new Vector2(-82f, 0f)).RaycastTarget = false;
        UiBuilder.Image(button.GameObject, "Gem", "gem", new Vector2(46f, 46f), new Vector2(-38f, 0f)).RaycastTarget = false;
        var amount = UiBuilder.Text(button.GameObject, "Amount", "+50", 38f, new Vector2(120f, 60f), new Vector2(40f, 0f), color: Color.White);
        amount.Bold = true;
        offers.randomGemRwText = amount;
        offers.randomGemButton = button.GameObject;
        button.GameObject.SetActive(false);
        return button;
    }

    // ---- the spin planet ----

    private static void BuildSpin(GameObject canvas, RewardedButtonManager offers)
    {
        // The area a spin display may appear in: the open middle of the field, below the sun's
        // range and above the lower launchers, clear of the pipes at the edges and the side buttons.
        offers.spinRwUpPoint = UiBuilder.Element(canvas, "SpinUp", Vector2.Zero, new Vector2(0f, -820f), Anchor.Top);
        offers.spinRwUnderPoint = UiBuilder.Element(canvas, "SpinUnder", Vector2.Zero, new Vector2(0f, BuyRowTop + 300f), Anchor.Bottom);
        offers.spinRwLeftPoint = UiBuilder.Element(canvas, "SpinLeft", Vector2.Zero, new Vector2(280f, 0f), Anchor.Left);
        offers.spinRwRightPoint = UiBuilder.Element(canvas, "SpinRight", Vector2.Zero, new Vector2(-280f, 0f), Anchor.Right);

        // Children in this order: the play mark, the label, then the time-left bar (third child).
        var button = UiBuilder.Button(canvas, "SpinRewardButton", "", new Vector2(230f, 84f), Vector2.Zero, Anchor.BottomLeft,
            () => EX_UIManager.Instance?.GetSpinPlanetButton(), GoColour);
        var image = button.GetComponent<Image>()!;
        image.CornerRadius = 30f;
        image.OutlineColor = Gold;
        image.OutlineWidth = 3f;
        UiBuilder.Image(button.GameObject, "Play", "arrow", new Vector2(40f, 40f), new Vector2(-70f, 6f)).RaycastTarget = false;
        var label = UiBuilder.Text(button.GameObject, "Label", "FREE", 40f, new Vector2(150f, 56f), new Vector2(22f, 6f), color: Color.White);
        label.Bold = true;
        var time = UiBuilder.FilledImage(button.GameObject, "TimeLeft", null, new Vector2(190f, 10f), FillMethod.Horizontal, 1f, new Vector2(0f, -30f), color: Gold);
        time.CornerRadius = 5f;
        time.RaycastTarget = false;
        button.GameObject.SetActive(false);
        offers.spinRewardButton = button;
        offers.planetSpinRewardTemplate = SpinDisplayTemplate();
    }

    /// <summary>The spin display: a marker the button follows, a golden halo on the ground, and the planets it cycles through.</summary>
    public static Template SpinDisplayTemplate() => new("SpinPlanet", world =>
    {
        var root = world.CreateObject("SpinPlanet");
        world.CreateObject("ButtonAnchor", root);
        var halo = world.CreateObject("Halo", root);
        halo.Transform.LocalPosition = new Vector3(0f, -0.05f, 0f);
        halo.Transform.LocalScale = new Vector3(3.4f, 1f, 3.4f);
        var ring = halo.AddComponent<MeshRenderer>();
        ring.Shape = MeshShape.Ring;
        ring.RingThickness = 0.08f;
        ring.Unlit = true;
        ring.Color = Gold;
        ring.Alpha = 0.85f;
        var disc = world.CreateObject("Glow", halo);
        var glow = disc.AddComponent<MeshRenderer>();
        glow.Shape = MeshShape.Disc;
        glow.Unlit = true;
        glow.Color = Gold;
        glow.Alpha = 0.18f;
        glow.SortOrder = -1;
        root.AddComponent<PlanetSpinReward>();
        return root;
    });
}

/// <summary>The offers' parts: the side-button canvas (with the manager), the popup canvas and the random-gem button.</summary>
public sealed record OffersParts(GameObject ButtonsCanvas, GameObject PopUpsCanvas, RewardedButtonManager Offers, Button RandomGem);
