using System.Numerics;
using OrbitMerge.Engine;
using OrbitMerge.Engine.Physics;
using OrbitMerge.Engine.Rendering;
using OrbitMerge.Engine.Scene;
using OrbitMerge.Engine.Tweens;
using OrbitMerge.Engine.UI;
using OrbitMerge.Game.Core;
using OrbitMerge.Game.Input;
using OrbitMerge.Game.Money;
using OrbitMerge.Game.Persistence;
using OrbitMerge.Game.Planets;
using OrbitMerge.Game.Tutorial;
using OrbitMerge.Game.UI;
using OrbitMerge.Game.Upgrades;

namespace OrbitMerge.Game.Scenes;

/// <summary>
/// The long-term layer of the game scene: the camera poses of the field expansion and the zoom
/// and pan, the spawn point that follows the screen, the four expansion slots, the upgrade
/// button with its panel of five fields, the upgrade tutorial's pointers and the offline pop-up.
/// </summary>
public static partial class GameScene
{
    private static readonly Color UpgradeColour = new(0.16f, 0.62f, 0.86f);
    private static readonly Color RowColour = new(0.08f, 0.09f, 0.2f, 0.95f);
    private static readonly Color BuyGemColour = new(0.2f, 0.55f, 0.95f);
    private static readonly Color HintGold = new(1f, 0.93f, 0.55f);

    /// <summary>The five fields in the panel's order: the event id, sprite, value prefix and suffix and number format of each.</summary>
    private sealed record FieldLook(int Id, string Sprite, string Title, string Suffix, string Format, string RewardName);

    private static readonly FieldLook[] FieldLooks =
    {
        new(1, "arrow_up", "Lv ", "", "F0", "UpgExpandRw"),
        new(2, "planet_1", "Lv ", "", "F0", "UpgBasePlanetRw"),
        new(0, "coin", "x", "", "F1", "UpgIncomeRw"),
        new(3, "ball", "", " s", "F2", "UpgBallSpeedRw"),
        new(4, "gem", "$", "/h", "F0", "UpgOfflineRw"),
    };

    private static UpgradesParts BuildUpgrades(World world, FieldParts field, FieldCanvasParts fieldCanvas)
    {
        var record = DB<GamePlayDB>.Instance;
        var manager = world.CreateObject("UpgradeManager").AddComponent<UpgradeManager>();
        BuildCameraControl(world, field.Camera, manager, record.expandLevel);
        BuildSpawnLocator(world, field.SpawnPoint, fieldCanvas.Canvas);
        BuildSlots(world, field.Field);

        // Above the offers' side buttons and the stage bar, below the offer pop-ups.
        var canvas = UiBuilder.Canvas(world, "UpgradeCanvas", sortOrder: 22).GameObject;
        BuildUpgradePanel(world, canvas, manager, UpgradeDataSet.Of(world));
        var button = BuildUpgradeButton(fieldCanvas.Canvas, manager);
        var offline = BuildOfflinePopUp(world, canvas);

        world.Report.Add("upgrades", () => UpgradeDataSet.Of(world).Purchases);
        world.Report.Add("expandLevel", () => DB<GamePlayDB>.Of(world).expandLevel);
        return new UpgradesParts(canvas, manager, button, offline);
    }

    /// <summary>The upgrade button belongs to the game manager and the tutorial, which hold it back during the first run.</summary>
    private static void WireUpgrades(GameSceneParts parts)
    {
        var up = parts.Upgrades;
        parts.Flow.Game.upgradeButton = up.Button;
        parts.Field.Tutorial.upgradeButton = up.Button;
        WireUpgradeTutorial(parts.World, parts.Field.Tutorial, up.Button, up.Manager, up.Canvas);
    }

    // ---- camera ----

    private static void BuildCameraControl(World world, GameObject cameraGo, UpgradeManager manager, int level)
    {
        var cam = cameraGo.GetComponent<Camera>()!;
        var rig = cameraGo.Parent ?? world.CreateObject("CameraRig");
        var poses = world.CreateObject("CameraPoses", rig);
        for (var i = 0; i < ExpansionTuning.PoseCount; i++)
        {
            var pose = world.CreateObject("CameraPose" + i, poses);
            pose.Transform.LocalPosition = ExpansionTuning.CameraLocal(i);
            pose.Transform.LocalRotation = ExpansionTuning.CameraRotation(i);
            var setter = pose.AddComponent<CameraPositionSetter>();
            var at = ExpansionTuning.RigPosition(i);
            setter.posX = at.X;
            setter.posZ = at.Z;
            manager.expandCameraTransforms.Add(pose.Transform);
        }
        var controller = cameraGo.AddComponent<CameraController>();
        controller._cameraToMove = cam;
        controller.MinY = ExpansionTuning.MinHeight;
        controller.panSens = ExpansionTuning.PanSensitivity;
        manager.cameraController = controller;
        manager.mainCamera = cam;

        // The camera stands at the saved level's pose from the first frame on, so everything
        // placed on screen from field points while the scene is built lines up with it.
        var index = Math.Clamp(level, 0, ExpansionTuning.PoseCount - 1);
        rig.Transform.LocalPosition = ExpansionTuning.RigPosition(index);
        cameraGo.Transform.LocalPosition = ExpansionTuning.CameraLocal(index);
        cameraGo.Transform.LocalRotation = ExpansionTuning.CameraRotation(index);
        controller.SetMaxYPosition(manager.expandCameraTransforms[index]);
    }

    /// <summary>The spawn point stays under a place just above the middle of the buy row.</summary>
    private static void BuildSpawnLocator(World world, GameObject spawn, GameObject canvas)
    {
        var screenPoint = UiBuilder.Element(canvas, "SpawnScreenPoint", new Vector2(10f, 10f),
            new Vector2(0f, ExpansionTuning.SpawnScreenFraction * ReferenceCanvasHeight), Anchor.Bottom);
        var locator = spawn.AddComponent<SpawnPointLocator>();
        locator.buyPlanetButton = screenPoint.GameObject;
        locator.ground = LayerMask.GetMask(GroundLayer);
    }

    /// <summary>The canvas height the layouts are made for (the canvas scales by height).</summary>
    private const float ReferenceCanvasHeight = 1920f;

    // ---- expansion slots ----

    private static void BuildSlots(World world, GameObject field)
    {
        var previews = Enumerable.Range(0, FieldTuning.LevelCount).Select(LockedPreview).ToList();
        var burst = SlotBurst();
        foreach (var (id, level, position) in ExpansionTuning.Slots)
        {
            var go = world.CreateObject("ExpandSlot" + id, field);
            go.Transform.Position = position;
            var slot = go.AddComponent<ExpandPlanets>();
            slot.ID = id;
            slot.offerPlanetExpandLevel = level;
            slot.dummyPlanetsWithLock.AddRange(previews);
            slot.exploParticle = burst;
        }
    }

    /// <summary>
    /// A locked preview of a planet level: its body faded, a padlock over it and the expansion
    /// that opens the slot; no range ring, since it earns nothing yet. It shows only while the
    /// camera has it in the open field, never under the readouts and buttons at the top.
    /// </summary>
    private static Template LockedPreview(int level) => new("LockedPlanet " + (level + 1), world =>
    {
        var look = FieldTuning.Look(level);
        var go = world.CreateObject("LockedPlanet " + (level + 1));
        var holder = go.AddComponent<DummyPlanetHolder>();
        var body = world.CreateObject("Body", go);
        body.Transform.LocalScale = new Vector3(look.Diameter);
        var r = body.AddComponent<MeshRenderer>();
        r.Color = Color.Lerp(look.Main, new Color(0.45f, 0.5f, 0.62f), 0.6f);
        r.Alpha = 0.3f;
        LockedLook.Padlock(world, go, new Vector3(0f, look.Diameter * 0.5f + 0.2f, 0f), MathF.Max(0.7f, look.Diameter * 0.55f));
        var label = world.CreateObject("Label", go);
        label.Transform.LocalPosition = new Vector3(0f, look.Diameter * 0.5f + 0.9f, 0.3f);
        var text = label.AddComponent<Text3D>();
        text.Size = 22f;
        text.Color = LockedLook.CaptionColour;
        holder.offertTextLevel = text;
        var shown = go.AddComponent<ShownInOpenField>();
        shown.radius = look.Diameter * 0.5f;
        return go;
    });

    private static Template SlotBurst() => new("SlotBurst", world =>
    {
        var go = world.CreateObject("SlotBurst");
        var burst = go.AddComponent<ParticleBurst>();
        burst.Count = 36;
        burst.Speed = 5f;
        burst.Lifetime = 0.8f;
        burst.Size = 0.3f;
        burst.Flat = true;
        burst.PlayOnEnable = true;
        burst.Color = new Color(1f, 0.9f, 0.5f, 0.9f);
        burst.EndColor = new Color(1f, 0.5f, 0.2f, 0f);
        return go;
    });

    // ---- the upgrade button and panel ----

    private static Button BuildUpgradeButton(GameObject canvas, UpgradeManager manager)
    {
        var button = UiBuilder.Button(canvas, "UpgradeButton", "", new Vector2(250f, 110f), new Vector2(-150f, -615f), Anchor.TopRight,
            () => manager.OpenUpgradePanel(), UpgradeColour);
        var image = button.GetComponent<Image>()!;
        image.CornerRadius = 30f;
        image.OutlineColor = new Color(1f, 1f, 1f, 0.35f);
        image.OutlineWidth = 3f;
        UiBuilder.Image(button.GameObject, "Gem", "gem", new Vector2(58f, 58f), new Vector2(-80f, 0f)).RaycastTarget = false;
        var caption = UiBuilder.Text(button.GameObject, "Caption", "UPGRADE", 32f, new Vector2(170f, 50f), new Vector2(28f, 0f), color: Color.White);
        caption.Bold = true;
        button.GameObject.AddComponent<FadedWhileLocked>();
        button.GameObject.AddComponent<FieldCover>();
        return button;
    }

    private static void BuildUpgradePanel(World world, GameObject canvas, UpgradeManager manager, UpgradeDataSet data)
    {
        var panel = UiBuilder.Panel(canvas, "UpgradePanel", PanelDim).GameObject;
        var group = panel.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        group.BlocksRaycasts = false;
        group.Interactable = false;
        panel.Transform.LocalScale = Vector3.Zero;
        manager.upgradePanel = panel;

        var cardSize = new Vector2(980f, 1480f);
        var card = UiBuilder.Image(panel, "Card", null, cardSize, new Vector2(0f, -40f), color: CardColour);
        card.CornerRadius = 48f;
        card.OutlineColor = new Color(0.45f, 0.5f, 0.95f);
        card.OutlineWidth = 4f;
        var title = UiBuilder.Text(card.GameObject, "Title", "UPGRADES", 64f, new Vector2(600f, 90f), new Vector2(-120f, cardSize.Y / 2f - 80f), color: Gold);
        title.Bold = true;
        BuildGemReadout(card.GameObject, new Vector2(250f, cardSize.Y / 2f - 80f));
        var close = UiBuilder.Button(card.GameObject, "UpgradePanelClose", "", new Vector2(96f, 96f), new Vector2(cardSize.X / 2f - 70f, cardSize.Y / 2f - 70f),
            onClick: () => manager.CloseUpgradePanel(), color: new Color(0.3f, 0.32f, 0.5f), sprite: "circle");
        UiBuilder.Image(close.GameObject, "X", "cross", new Vector2(54f, 54f)).RaycastTarget = false;
        // Shown exactly while the panel is open: the field's pop-up gate and Esc see the panel through it.
        var open = UiBuilder.Element(panel, "UpgradePanelOpen", Vector2.Zero).GameObject;
        PopUp.Join(open, close);
        open.SetActive(false);
        manager.openMarker = open;

        var members = data.All;
        const float rowHeight = 236f;
        var top = cardSize.Y / 2f - 210f - rowHeight / 2f;
        for (var i = 0; i < members.Count; i++)
        {
            var field = BuildField(world, card.GameObject, FieldLooks[i], members[i], new Vector2(0f, top - i * (rowHeight + 16f)), rowHeight);
            manager.fields.Add(field);
        }
        manager.expandRwButton = manager.fields[0].rwButton;
        manager.basePlanetRwButton = manager.fields[1].rwButton;
        manager.incomeRwButton = manager.fields[2].rwButton;
        manager.ballSpeedRwButton = manager.fields[3].rwButton;
        manager.offlineEarningRwButton = manager.fields[4].rwButton;
    }

    private static void BuildGemReadout(GameObject card, Vector2 at)
    {
        var pill = UiBuilder.Image(card, "Gems", null, new Vector2(260f, 84f), at, color: PanelColor);
        pill.CornerRadius = 42f;
        pill.RaycastTarget = false;
        UiBuilder.Image(pill.GameObject, "Icon", "gem", new Vector2(56f, 56f), new Vector2(-86f, 0f)).RaycastTarget = false;
        var text = UiBuilder.Text(pill.GameObject, "Value", "0", 44f, new Vector2(170f, 70f), new Vector2(28f, 0f), color: GemColor);
        text.Bold = true;
        pill.GameObject.AddComponent<GemReadout>().text = text;
    }

    private static UpgradeFieldUIController BuildField(World world, GameObject card, FieldLook look, BaseUpgradeData data, Vector2 at, float height)
    {
        var row = UiBuilder.Image(card, "Upgrade" + look.Id + data.GetType().Name, null, new Vector2(920f, height), at, color: RowColour);
        row.CornerRadius = 36f;
        row.RaycastTarget = false;
        var g = row.GameObject;
        var icon = UiBuilder.Image(g, "Info", look.Sprite, new Vector2(120f, 120f), new Vector2(-370f, 0f));
        icon.RaycastTarget = false;
        icon.PreserveAspect = true;
        var name = UiBuilder.Text(g, "Name", data.Title, 40f, new Vector2(420f, 56f), new Vector2(-80f, 62f), color: Color.White, alignment: TextAlign.Left);
        name.Bold = true;

        var valueY = look.Id == 4 ? 4f : -10f;
        var current = UiBuilder.Text(g, "Current", "", 40f, new Vector2(190f, 56f), new Vector2(-195f, valueY), color: new Color(0.8f, 0.85f, 1f), alignment: TextAlign.Left);
        UiBuilder.Text(g, "Arrow", "→", 40f, new Vector2(50f, 56f), new Vector2(-70f, valueY), color: HintGold);
        var next = UiBuilder.Text(g, "Next", "", 40f, new Vector2(190f, 56f), new Vector2(60f, valueY), color: HintGold, alignment: TextAlign.Left);
        next.Bold = true;

        var field = g.AddComponent<UpgradeFieldUIController>();
        field.ID = look.Id;
        field.levelTextTitle = look.Title;
        field.levelTextRightSide = look.Suffix;
        field.stringMode = look.Format;
        field.upgradeData = data;
        field.upgradeInfoImage = icon;
        field.infoImageChange = data is BeginningPlanetUpgradeDataHandler;
        field.currentLevelText = current;
        field.nextLevelText = next;
        if (data is OfflineEarningUpgradeDataHandler)
        {
            // The second line is gems an hour: a gem before each figure tells it from the money line.
            UiBuilder.Image(g, "CurrentGemsIcon", "gem", new Vector2(34f, 34f), new Vector2(-280f, -56f)).RaycastTarget = false;
            UiBuilder.Image(g, "NextGemsIcon", "gem", new Vector2(34f, 34f), new Vector2(-25f, -56f)).RaycastTarget = false;
            field.currentLevelTextSecond = UiBuilder.Text(g, "CurrentGems", "", 32f, new Vector2(190f, 46f), new Vector2(-162f, -56f), color: GemColor, alignment: TextAlign.Left);
            field.nextLevelTextSecond = UiBuilder.Text(g, "NextGems", "", 32f, new Vector2(190f, 46f), new Vector2(93f, -56f), color: GemColor, alignment: TextAlign.Left);
            field.levelTextRightSide = "/h";
        }

        var buy = UiBuilder.Button(g, "Upgrade" + look.Id + "Purchase", "", new Vector2(220f, 110f), new Vector2(330f, 20f), color: BuyGemColour);
        buy.GetComponent<Image>()!.CornerRadius = 30f;
        field.gemImg = UiBuilder.Image(buy.GameObject, "Gem", "gem", new Vector2(52f, 52f), new Vector2(-62f, 0f));
        field.gemImg.RaycastTarget = false;
        var price = UiBuilder.Text(buy.GameObject, "Price", "0", 42f, new Vector2(130f, 60f), new Vector2(30f, 0f), color: Color.White);
        price.Bold = true;
        field.buyBtn = buy;
        field.costText = price;

        var max = UiBuilder.Element(g, "MaxLevel", new Vector2(260f, 110f), new Vector2(320f, 0f)).GameObject;
        var maxText = UiBuilder.Text(max, "Text", UpgradeFieldUIController.MaxLevelCaption, 32f, new Vector2(260f, 110f), color: Gold);
        maxText.WrapWords = true;
        maxText.Bold = true;
        max.SetActive(false);
        field.maxLevelText = max;

        var reward = UiBuilder.Button(g, look.RewardName, "", new Vector2(200f, 56f), new Vector2(330f, -70f), color: RewardColour);
        reward.GetComponent<Image>()!.CornerRadius = 28f;
        UiBuilder.Image(reward.GameObject, "Play", "arrow", new Vector2(32f, 32f), new Vector2(-56f, 0f)).RaycastTarget = false;
        UiBuilder.Text(reward.GameObject, "Label", "FREE", 30f, new Vector2(110f, 40f), new Vector2(16f, 0f), color: Color.White).Bold = true;
        reward.GameObject.SetActive(false);
        field.rwButton = reward.GameObject;
        return field;
    }

    // ---- the upgrade tutorial ----

    private static void WireUpgradeTutorial(World world, TutorialManager tutorial, Button upgradeButton, UpgradeManager manager, GameObject upgradeCanvas)
    {
        if (manager.upgradePanel is null || manager.fields.Count == 0) return;
        // On the upgrade canvas, so the pointer reads above the stage bar and the side buttons.
        var hudRoot = world.CreateObject("UpgradeTutorial", upgradeCanvas);
        hudRoot.AddComponent<RectTransform>().Stretch();
        var buttonAt = world.Ui.ScreenToCanvas(upgradeButton.GetComponent<RectTransform>()!.ScreenCenter);
        tutorial.upgTutFinger = PointerBelow(world, hudRoot, "UpgTutFinger", "Spend your gems here", buttonAt - new Vector2(0f, 60f));
        // It reads above the side buttons, but gives way to any pop-up.
        hudRoot.AddComponent<CanvasGroup>();
        hudRoot.AddComponent<HiddenUnderPopUps>();

        var panel = manager.upgradePanel;
        var card = panel.Children.FirstOrDefault(c => c.Name == "Card");
        if (card is null) return;
        var mask = world.CreateObject("UpgTutMask", card);
        mask.AddComponent<RectTransform>().Stretch();
        // The other fields rest under a dim while the pointer shows the expansion.
        foreach (var field in manager.fields.Skip(1))
        {
            var rt = field.GetComponent<RectTransform>()!;
            var dim = UiBuilder.Image(mask, "Dim", null, rt.SizeDelta, rt.AnchoredPosition, color: new Color(0.02f, 0.02f, 0.08f, 0.7f));
            dim.CornerRadius = 36f;
        }
        mask.SetActive(false);
        tutorial.upgTutMask = mask;

        // The panel is built closed (scale 0): its buttons' places are taken at full size.
        var scale = panel.Transform.LocalScale;
        panel.Transform.LocalScale = Vector3.One;
        var target = world.Ui.ScreenToCanvas(manager.fields[0].buyBtn!.GetComponent<RectTransform>()!.ScreenCenter);
        panel.Transform.LocalScale = scale;
        var fingerRoot = world.CreateObject("UpgTutExpandFingerRoot", panel);
        fingerRoot.AddComponent<RectTransform>().Stretch();
        tutorial.upgTutExpandFinger = PointerBelow(world, fingerRoot, "UpgTutExpandFinger", "Expand the field", target - new Vector2(0f, 55f));
    }

    private static readonly Color PointerCaptionBack = new(0.03f, 0.04f, 0.12f, 0.85f);

    /// <summary>
    /// A caption under <paramref name="at"/> (canvas units from the bottom-left) with an arrow above
    /// it that bobs up towards the point; it stays inside the canvas and never takes a press.
    /// </summary>
    private static GameObject PointerBelow(World world, GameObject parent, string name, string caption, Vector2 at)
    {
        const float width = 640f;
        var canvasWidth = world.Ui.CanvasSize.X;
        var x = canvasWidth > width ? Math.Clamp(at.X, width / 2f, canvasWidth - width / 2f) : canvasWidth / 2f;
        var rt = UiBuilder.Element(parent, name, new Vector2(width, 200f), new Vector2(x, at.Y - 100f), Anchor.BottomLeft);
        var back = UiBuilder.Image(rt.GameObject, "CaptionBack", null, new Vector2(MathF.Min(width, 80f + 24f * caption.Length), 76f), new Vector2(0f, -40f), color: PointerCaptionBack);
        back.CornerRadius = 38f;
        back.RaycastTarget = false;
        var text = UiBuilder.Text(rt.GameObject, "Caption", caption, 44f, new Vector2(width, 70f), new Vector2(0f, -40f), color: HintGold);
        text.RaycastTarget = false;
        var arrowX = at.X - x;
        var arrow = UiBuilder.Image(rt.GameObject, "Arrow", "arrow_up", new Vector2(80f, 80f), new Vector2(arrowX, 50f), color: HintGold);
        arrow.RaycastTarget = false;
        var arrowRt = arrow.RectTransform;
        world.Tweens.Float(50f, 75f, 0.45f, y => arrowRt.AnchoredPosition = new Vector2(arrowX, y))
            .SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetUnscaled().SetTarget(arrowRt);
        rt.GameObject.SetActive(false);
        return rt.GameObject;
    }

    // ---- the offline pop-up ----

    private static OfflineEarning BuildOfflinePopUp(World world, GameObject canvas)
    {
        var (panel, card) = Modal(canvas, "OfflineEarningPanel", new Vector2(880f, 900f), "WELCOME BACK!");
        var body = UiBuilder.Text(card, "Body", "While you were away you earned", 40f, new Vector2(780f, 60f), new Vector2(0f, 230f), color: Color.White);
        body.WrapWords = true;
        UiBuilder.Image(card, "CoinIcon", "coin", new Vector2(90f, 90f), new Vector2(-200f, 110f)).RaycastTarget = false;
        var cash = UiBuilder.Text(card, "Cash", "0", 64f, new Vector2(420f, 90f), new Vector2(60f, 110f), color: MoneyColor, alignment: TextAlign.Left);
        cash.Bold = true;
        UiBuilder.Image(card, "GemIcon", "gem", new Vector2(84f, 84f), new Vector2(-200f, -10f)).RaycastTarget = false;
        var gems = UiBuilder.Text(card, "Gems", "0", 64f, new Vector2(420f, 90f), new Vector2(60f, -10f), color: GemColor, alignment: TextAlign.Left);
        gems.Bold = true;

        // On an object of its own that stays active, so its leaving time is written when the scene goes.
        var offline = world.CreateObject("OfflineEarning").AddComponent<OfflineEarning>();
        offline.offlineEarningPopUp = panel;
        offline.offlineEarnCashText = cash;
        offline.offlineEarnGemText = gems;

        // The tripled claim: both amounts three times over for a video.
        var triple = UiBuilder.Button(card, "OfflineWatchTriple", "", new Vector2(620f, 120f), new Vector2(0f, -170f), color: RewardColour);
        triple.GetComponent<Image>()!.CornerRadius = 36f;
        UiBuilder.Image(triple.GameObject, "Play", "arrow", new Vector2(44f, 44f), new Vector2(-260f, 0f)).RaycastTarget = false;
        UiBuilder.Text(triple.GameObject, "Caption", "x3", 46f, new Vector2(80f, 60f), new Vector2(-185f, 0f), color: Color.White).Bold = true;
        offline.offlineEarnRwCashText = UiBuilder.Text(triple.GameObject, "Cash", "0", 40f, new Vector2(200f, 56f), new Vector2(-20f, 0f), color: MoneyColor);
        offline.offlineEarnRwGemText = UiBuilder.Text(triple.GameObject, "Gems", "0", 40f, new Vector2(180f, 56f), new Vector2(190f, 0f), color: GemColor);
        triple.GameObject.SetActive(false);
        offline.rewardClaimButton = triple.GameObject;

        var claim = CardButton(card, "OfflineClaim", "CLAIM", new Vector2(0f, -320f), GoColour, offline.EarnOfflineMoneyNormal, 520f);
        offline.normalClaimBtn = claim;
        // A pop-up over the field; Esc takes the plain claim, so nothing earned is lost.
        PopUp.Join(panel, claim);
        panel.SetActive(false);
        return offline;
    }
}

/// <summary>Fades its object's canvas group out while a pop-up is open (a pointer over the field that must not cover one).</summary>
public sealed class HiddenUnderPopUps : Component
{
    protected override void LateUpdate()
    {
        if (GetComponent<CanvasGroup>() is { } group) group.Alpha = PopUps.Of(World).IsAnyOpen ? 0f : 1f;
    }
}

/// <summary>The gem balance in the upgrade panel's header, kept current by the money manager's gem event.</summary>
public sealed class GemReadout : Component
{
    public Text? text;
    private MoneyManager? _money;

    protected override void OnEnable()
    {
        _money = MoneyManager.Instance;
        if (_money is not null) _money.onGemValueChange += Refresh;
        Refresh();
    }

    protected override void OnDisable()
    {
        if (_money is not null) _money.onGemValueChange -= Refresh;
        _money = null;
    }

    private void Refresh()
    {
        if (text is not null) text.Value = EX_GameManager.ReturnMoneyText(DB<MoneyDB>.Instance.Gem, "F0");
    }
}

/// <summary>The upgrade layer's parts: its canvas, the manager with the panel, the field's upgrade button and the offline earnings.</summary>
public sealed record UpgradesParts(GameObject Canvas, UpgradeManager Manager, Button Button, OfflineEarning Offline);
