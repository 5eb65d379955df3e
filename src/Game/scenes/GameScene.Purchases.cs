using System.Numerics;
using OrbitMerge.Engine;
using OrbitMerge.Engine.Rendering;
using OrbitMerge.Engine.Scene;
using OrbitMerge.Engine.UI;
using OrbitMerge.Game.Planets;
using OrbitMerge.Game.Purchases;
using OrbitMerge.Game.UI;

namespace OrbitMerge.Game.Scenes;

public static partial class GameScene
{
    /// <summary>Width and height of one buy button, canvas units.</summary>
    public static readonly Vector2 BuyButtonSize = new(210f, 200f);

    /// <summary>Centres of the four buttons from the middle of the screen; the gap in the middle keeps the launcher in view.</summary>
    public static readonly float[] BuyButtonColumns = { -420f, -200f, 200f, 420f };

    /// <summary>The row stands on the banner strip at the bottom of the screen.</summary>
    public const float BuyRowBottom = 160f;

    private static readonly Vector2 RewardSize = new(170f, 60f);

    /// <summary>Top of the row, rewarded companions included, canvas units from the bottom.</summary>
    public static float BuyRowTop => BuyRowBottom + BuyButtonSize.Y + 10f + RewardSize.Y;

    private sealed record BuyButtonLook(string Name, string RewardName, string Caption, string Icon, Color Colour, Color IconTint, string PriceFigure);

    private static readonly BuyButtonLook[] BuyLooks =
    {
        new("NewPlanetBuyButton", "NewPlanetImpRewardButton", "Planet", "planet_1", new Color(0.24f, 0.47f, 0.95f), Color.White, "planetPrice"),
        new("NewBallBuyButton", "NewBallImpRewardButton", "Ball", "ball", new Color(0.92f, 0.45f, 0.2f), Color.White, "ballPrice"),
        new("BallIncomeBuyButton", "BallIncomeImpRewardButton", "Income", "coin", new Color(0.2f, 0.68f, 0.38f), Color.White, "incomePrice"),
        new("MergeBallBuyButton", "MergeBallButton", "Merge", "ball", new Color(0.55f, 0.32f, 0.9f), new Color(0.85f, 0.75f, 1f), "mergePrice"),
    };

    private static readonly Color PriceBack = new(0.05f, 0.05f, 0.14f, 0.85f);
    private static readonly Color RewardColour = new(0.62f, 0.25f, 0.85f);

    /// <summary>The four buy buttons along the bottom of the field canvas, each with its rewarded companion above it.</summary>
    private static PurchasesParts BuildPurchases(World world, FieldCanvasParts canvas, FieldParts field)
    {
        var data = ImproveDataSet.Of(world);
        var sellers = new BaseImproveData[] { data.NewPlanet, data.NewBall, data.BallIncome, data.MergeBalls };
        var buttons = new IncrementalButtonController[sellers.Length];
        for (var i = 0; i < sellers.Length; i++)
        {
            buttons[i] = BuildBuyButton(canvas.Canvas, BuyLooks[i], BuyButtonColumns[i], sellers[i]);
            // The price each button would charge next, where the run ended: what tuning the curves needs.
            var name = BuyLooks[i].Name;
            world.Report.Add(BuyLooks[i].PriceFigure,
                () => world.FindAll<IncrementalButtonController>().FirstOrDefault(b => b.IsAlive && b.Name == name)?.currentCost);
        }
        buttons[3].mergeBallBtn = true;
        field.SpawnPoint.AddComponent<NewPlanetButtonEnableCheck>().newPlanetButton = buttons[0];
        return new PurchasesParts(buttons[0], buttons[1], buttons[2], buttons[3]);
    }

    /// <summary>The main UI manager shows and hides the buy buttons (popups, tutorial) and the planet icon.</summary>
    private static void WirePurchaseButtons(GameSceneParts parts)
    {
        var ui = parts.Panels.Ui;
        var buy = parts.Purchases;
        ui.newPlanetImpBtn = buy.NewPlanet.GameObject;
        ui.newBallImpBtn = buy.NewBall.GameObject;
        ui.ballIncomeImpBtn = buy.BallIncome.GameObject;
        ui.buyPlanetImage = buy.NewPlanet.improvementImg;
    }

    private static IncrementalButtonController BuildBuyButton(GameObject canvas, BuyButtonLook look, float x, BaseImproveData seller)
    {
        var group = UiBuilder.Element(canvas, look.Name, new Vector2(BuyButtonSize.X, BuyRowTop - BuyRowBottom),
            new Vector2(x, BuyRowBottom), Anchor.Bottom);
        group.Pivot = new Vector2(0.5f, 0f);
        var g = group.GameObject;

        var buy = UiBuilder.Button(g, "Buy", "", BuyButtonSize, new Vector2(0f, BuyButtonSize.Y / 2f), Anchor.Bottom, color: look.Colour);
        var back = buy.GetComponent<Image>()!;
        back.CornerRadius = 34f;
        back.OutlineColor = new Color(1f, 1f, 1f, 0.35f);
        back.OutlineWidth = 3f;

        var icon = UiBuilder.Image(buy.GameObject, "Icon", look.Icon, new Vector2(84f, 84f), new Vector2(0f, 48f), color: look.IconTint);
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        var caption = UiBuilder.Text(buy.GameObject, "Caption", look.Caption, 30f, new Vector2(200f, 38f), new Vector2(0f, -16f), color: Color.White);
        caption.Bold = true;
        var pill = UiBuilder.Image(buy.GameObject, "PriceBack", null, new Vector2(180f, 52f), new Vector2(0f, -64f), color: PriceBack);
        pill.CornerRadius = 26f;
        pill.RaycastTarget = false;
        var price = UiBuilder.Text(pill.GameObject, "Price", "$0", 34f, new Vector2(172f, 48f), color: MoneyColor);
        price.Bold = true;

        var controller = g.AddComponent<IncrementalButtonController>();
        controller.rwButton = BuildRewardCompanion(g, look.RewardName);
        controller.buyBtn = buy;
        controller.improvementImg = icon;
        controller.moneyBackgroundImg = pill;
        controller.costText = price;
        controller.improvementText = caption;
        controller.baseImproveData = seller;
        return controller;
    }

    /// <summary>The rewarded companion: the same purchase for a video; the offers give its press the video.</summary>
    private static GameObject BuildRewardCompanion(GameObject group, string name)
    {
        var button = UiBuilder.Button(group, name, "", RewardSize, new Vector2(0f, BuyButtonSize.Y + 10f + RewardSize.Y / 2f), Anchor.Bottom, color: RewardColour);
        var image = button.GetComponent<Image>()!;
        image.CornerRadius = RewardSize.Y / 2f;
        image.OutlineColor = new Color(1f, 0.85f, 0.35f, 0.8f);
        image.OutlineWidth = 3f;
        var play = UiBuilder.Image(button.GameObject, "Play", "arrow", new Vector2(36f, 36f), new Vector2(-48f, 0f));
        play.RaycastTarget = false;
        var label = UiBuilder.Text(button.GameObject, "Label", "FREE", 30f, new Vector2(110f, 40f), new Vector2(20f, 0f), color: Color.White);
        label.Bold = true;
        return button.GameObject;
    }
}

/// <summary>The four buy buttons, in the order of the row.</summary>
public sealed record PurchasesParts(
    IncrementalButtonController NewPlanet,
    IncrementalButtonController NewBall,
    IncrementalButtonController BallIncome,
    IncrementalButtonController MergeBalls);
