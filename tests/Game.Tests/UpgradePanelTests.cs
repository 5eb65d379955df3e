/*
 * Drives the upgrade panel through presses in the loaded scene and checks what it shows, charges,
 * unlocks and reports to analytics. Most tests build their scene with UpgradesDataTests.Scene,
 * give gems through the shared MoneyManager, and open the panel before pressing a row's button.
 * Rows are addressed by index: 0 is the field expansion, then base planet, income, ball speed and
 * offline earning. The last class plays from a new start through the tutorial and a second merge
 * to the first expansion, so each of its steps relies on the money, gems and planets left by the
 * one before.
 */
using System.Numerics;
using OrbitMerge.Engine.Rendering;
using OrbitMerge.Engine.UI;
using OrbitMerge.Game.Core;
using OrbitMerge.Game.Input;
using OrbitMerge.Game.Money;
using OrbitMerge.Game.Planets;
using OrbitMerge.Game.Tests.Support;
using OrbitMerge.Game.Upgrades;
using OrbitMerge.TestSupport;

namespace OrbitMerge.Game.Tests;

/// <summary>The upgrade panel in the real scene, opened, bought from and closed with presses.</summary>
public class UpgradePanelTests
{
    private static UpgradeManager Manager(GameFixture f) => f.World.FindFirst<UpgradeManager>()!;

    private static UpgradeFieldUIController Field(GameFixture f, int row) => Manager(f).fields[row];

    private static Button UpgradeButton(GameFixture f) => f.World.Find("UpgradeButton")!.GetComponent<Button>()!;

    private static void GiveGems(float amount) => MoneyManager.Instance!.IncreaseGem(amount);

    private static int Count(GameFixture f, string name) => f.Analytics.Events.Count(e => e.Name == name);

    /// <summary>
    /// The six frames let the opening finish; the panel's scale is compared exactly with one after
    /// this call.
    /// </summary>
    private static void Open(GameFixture f)
    {
        f.Test.Click(UpgradeButton(f));
        f.Frame(6);
    }

    [Fact]
    public void AFirstStartShowsThePanelClosedAndReportsItsCloseOnce()
    {
        using var f = UpgradesDataTests.Scene();
        Assert.False(Manager(f).IsPanelOpen);
        // The start itself reports one close without any open before it, so later counts of this
        // event begin at 1.
        Assert.Equal(1, Count(f, "UpgradePanel_close"));
        Assert.Equal(0, Count(f, "UpgradePanel_open"));
        // Closed, the panel takes no presses: a press in the middle of the screen reaches the field.
        Assert.Null(f.World.Ui.Raycast(new Vector2(270f, 480f)));
    }

    [Fact]
    public void ThePanelOpensOverTheFieldShowsTheFiveFieldsAndClosesWithItsButtonAndEscape()
    {
        using var f = UpgradesDataTests.Scene();
        GiveGems(50f);
        var planet = f.World.FindFirst<PlanetManager>()!;
        // The planet stands at the origin so that a press aimed at it can later show whether the
        // open panel holds the press back.
        var under = planet.InstantiatePlanet(new Vector3(0f, 0f, 0f)).GetComponent<PlanetController>()!;
        f.GamePlay.SavePlanetDataIdAndPosition(0, Vector3.Zero);
        under.DrawPlanet(0, false, false);

        Open(f);
        Assert.True(Manager(f).IsPanelOpen);
        Assert.Equal(1, Count(f, "UpgradePanel_open"));
        Assert.Equal(Vector3.One, Manager(f).upgradePanel!.Transform.LocalScale);
        var rows = Manager(f).fields;
        Assert.Equal(["Expand Field", "Base Planet", "Income", "Ball Speed", "Offline Earning"], rows.Select(r => r.upgradeData!.Title));
        // An upgrade level of 0 is shown as "Lv 1", and the first expansion costs 2 gems.
        Assert.Equal(("Lv 1", "Lv 2", "2"), (rows[0].currentLevelText!.Value, rows[0].nextLevelText!.Value, rows[0].costText!.Value));
        Assert.Equal(("x1.0", "x2.0"), (rows[2].currentLevelText!.Value, rows[2].nextLevelText!.Value));
        // The ball interval gets shorter with the level: 0.50 s less 0.05 s gives 0.45 s.
        Assert.Equal(("0.50 s", "0.45 s"), (rows[3].currentLevelText!.Value, rows[3].nextLevelText!.Value));
        // Rates are shown per hour: 5 a second times 3600 gives 18.0K, and 2 a second gives 7.2K.
        Assert.Equal(("$18.0K/h", "7.2K/h"), (rows[4].currentLevelText!.Value, rows[4].currentLevelTextSecond!.Value));
        // 50 gems: only the expansion is affordable; the others are greyed with a faded price.
        Assert.Equal([true, false, false, false, false], rows.Select(r => r.buyBtn!.Interactable));
        Assert.Equal([1f, 0.3f, 0.3f, 0.3f, 0.3f], rows.Select(r => r.costText!.Alpha));

        // Nothing under the panel can be picked up.
        var screen = Camera.MainOf(f.World)!.WorldToScreenPoint(Vector3.Zero);
        // The press goes to the screen point where the planet is drawn, so without the panel it
        // would be aimed at that planet.
        f.Test.Press(new Vector2(screen.X, screen.Y));
        Assert.Null(f.World.FindFirst<InputController>()!.draggableObjectCurrentlySelect);
        // The press is released before the close button is clicked, so that the click starts as a
        // press of its own.
        f.Test.Release();

        f.Test.Click(f.World.Find("UpgradePanelClose")!.GetComponent<Button>()!);
        f.Frame(6);
        Assert.False(Manager(f).IsPanelOpen);
        Assert.Equal(Vector3.Zero, Manager(f).upgradePanel!.Transform.LocalScale);

        Open(f);
        f.Input.TapKey(Engine.Input.Key.Escape);
        f.Frame(6);
        Assert.False(Manager(f).IsPanelOpen);
        // Three closes: one from the start of the scene, one from the close button and one from
        // Escape.
        Assert.Equal(3, Count(f, "UpgradePanel_close"));
    }

    [Fact]
    public void AGemChangeWhileThePanelIsClosedStillUpdatesEveryBuyButton()
    {
        using var f = UpgradesDataTests.Scene();
        Assert.False(Field(f, 0).buyBtn!.Interactable);
        Assert.Equal(UpgradeFieldUIController.ShortOfGemsAlpha, Field(f, 0).costText!.Alpha);
        // Exactly the expansion's price, so this also checks that a balance equal to the cost is
        // enough. The panel is never opened in this test.
        GiveGems(2f);
        Assert.True(Field(f, 0).buyBtn!.Interactable);
        Assert.Equal(1f, Field(f, 0).costText!.Alpha);
        // The income row costs 100, so 2 gems leave it locked.
        Assert.False(Field(f, 2).buyBtn!.Interactable);
    }

    // Row, the purchase event it reports (none for the income), what the purchase changed.
    [Theory]
    [InlineData(1, "BasePlanet_Buy")]
    [InlineData(2, null)]
    [InlineData(3, "BallSpeed_Buy")]
    [InlineData(4, "OfflineEarn_Buy")]
    public void APressOnAnAffordableFieldTakesItsPriceBuysOneLevelAndReportsItsEvent(int row, string? eventName)
    {
        using var f = UpgradesDataTests.Scene();
        // 130 gems pay for one level at 100 and leave 30, too few for the next level at 200.
        GiveGems(130f);
        Open(f);
        var field = Field(f, row);
        var before = field.currentLevelText!.Value;
        f.Test.Click(field.buyBtn!);
        Assert.Equal(30f, MoneyManager.Instance!.Gem);
        // Only a change is required here, because each row words its level differently.
        Assert.NotEqual(before, field.currentLevelText.Value);
        Assert.Equal(200f, field.upgradeData!.CalculateCost());
        Assert.False(field.buyBtn!.Interactable);
        // Every purchase event is counted, so a row that reports another row's event fails too.
        // For the income row the name is null, and all four counts must be 0.
        foreach (var name in new[] { "BasePlanet_Buy", "BallSpeed_Buy", "OfflineEarn_Buy", "ExpandLevel_Buy" })
            Assert.Equal(name == eventName ? 1 : 0, Count(f, name));

        // A press with too few gems does nothing.
        field.OnClickUpgradeButton();
        Assert.Equal(30f, MoneyManager.Instance!.Gem);
    }

    [Fact]
    public void ARewardedUpgradeCostsNoGemsAndReportsNoPurchase()
    {
        using var f = UpgradesDataTests.Scene();
        // Five gems are far below the row's price of 100, so the level gained below can't have
        // been paid for.
        GiveGems(5f);
        Field(f, 3).GetReward();
        // The reward raises the level and refreshes the row's text, but leaves the balance and the
        // purchase event untouched.
        Assert.Equal(1, f.GamePlay.ballSpeedLevel);
        Assert.Equal(5f, MoneyManager.Instance!.Gem);
        Assert.Equal(0, Count(f, "BallSpeed_Buy"));
        Assert.Equal("0.45 s", Field(f, 3).currentLevelText!.Value);
    }

    [Fact]
    public void AtTheCapAFieldShowsNextLevelRequiredAndNeitherPriceNorButtons()
    {
        // Both offline levels start at 2, one below the cap, so a single purchase brings the row
        // to it.
        using var f = UpgradesDataTests.Scene(seed: s => s.GamePlay.offlineCashEarnLevel = s.GamePlay.offlineGemEarnLevel = 2);
        GiveGems(1000f);
        var field = Field(f, 4);
        // The rewarded button is switched on first; otherwise finding it hidden at the end would
        // prove nothing.
        field.rwButton!.SetActive(true);
        Open(f);
        f.Test.Click(field.buyBtn!);
        Assert.True(field.ShowsCap);
        // The price is emptied and the buy button's object is switched off, so the row offers no
        // further purchase, although 1000 gems would leave enough to pay with.
        Assert.Equal("", field.costText!.Value);
        Assert.False(field.buyBtn!.GameObject.ActiveSelf);
        Assert.False(field.rwButton.ActiveSelf);
        Assert.True(field.maxLevelText!.ActiveSelf);
        Assert.Equal(UpgradeFieldUIController.MaxLevelCaption, field.maxLevelText.GetComponentInChildren<Text>()!.Value);
        Assert.Equal("$28.8K/h", field.currentLevelText!.Value); // the stored cap value: 8 money a second at level 3
    }

    [Fact]
    public void TheRewardedButtonsShowWithTheirVideosAndOneSwitchedOffRemotelyStaysHidden()
    {
        using var f = UpgradesDataTests.Scene(seed: s =>
        {
            // Settings are written in the seed because they must be in place before the scene's
            // managers start and decide which buttons to show.
            s.Settings.SetInt(UpgradeManager.TutorialDoOnceKey, 1);
            s.Settings.SetInt("isUpgradeIncomeRwActive", 0);
        });
        // Expansion, base planet, income, ball speed, offline earning.
        Assert.Equal(new[] { true, true, false, true, true }, Manager(f).fields.Select(r => r.rwButton!.ActiveSelf));
    }

    [Fact]
    public void TheUpgradeButtonWaitsForTheEndOfTheFirstRunTutorial()
    {
        // The start is not deferred here, so the tutorial is already running when the button is
        // first read.
        using var f = new GameFixture(new GameFixtureOptions { Tutorial = true });
        f.Frame(2);
        Assert.False(UpgradeButton(f).Interactable);
        // Held back, it reads as held back: a dark face, its gem and caption faded.
        var caption = UpgradeButton(f).GameObject.Children.Single(c => c.Name == "Caption").GetComponent<CanvasGroup>()!;
        Assert.True(caption.Alpha < 0.5f);
        Assert.Equal(UI.FadedWhileLocked.LockedTint, UpgradeButton(f).CurrentTint);
        // Ends the tutorial directly, as only the button's reaction matters here; one frame later
        // it must be open to presses, with full alpha and a white tint.
        f.World.FindFirst<Tutorial.TutorialManager>()!.FinishTutorial();
        f.Frame(1);
        Assert.True(UpgradeButton(f).Interactable);
        Assert.Equal(1f, caption.Alpha);
        Assert.Equal(Color.White, UpgradeButton(f).CurrentTint);
    }
}

/// <summary>A new player's way to the first expansion, from a fresh install, with presses and drags only.</summary>
public class FirstExpansionTests
{
    [Fact]
    public void AfterTheTutorialTheSecondGemPointsAtTheUpgradesAndTheFirstExpansionOpensAPipeAndASlot()
    {
        using var f = new FieldDriver(new GameFixtureOptions { Tutorial = true, DeferStart = true });
        // With the clicker off, the drop alone completes step 3, and the short sequence below
        // needs no taps.
        f.Game.Settings.SetInt("isClickerActive", 0);
        f.Game.Settings.SetInt("autoClickRwShowMergeCount", 50); // no offer pop-up after the second merge
        f.Start();
        var world = f.Game.World;
        var tutorial = world.FindFirst<Tutorial.TutorialManager>()!;
        var manager = world.FindFirst<UpgradeManager>()!;
        var upgradeButton = world.Find("UpgradeButton")!.GetComponent<Button>()!;
        var planetButton = world.FindAll<Purchases.IncrementalButtonController>().Single(b => b.Name == "NewPlanetBuyButton");
        // The twelve frames let the new planet finish sliding in, so the position read for the
        // next drag is its resting place.
        void Buy()
        {
            f.Game.Test.Click(planetButton.buyBtn!);
            f.Game.Frame(12);
        }

        // The first-run tutorial: buy, drag, buy, merge.
        Buy();
        f.Drag(f.Live[0].Transform.Position, new Vector3(3f, 0f, 0f));
        MoneyManager.Instance!.IncreaseMoney(3f);
        Buy();
        f.Drag(f.Live[1].Transform.Position, new Vector3(2f, 0f, -2f));
        f.Game.Seconds(1.5);
        Assert.False(tutorial.IsTutorialActive);
        Assert.True(upgradeButton.Interactable);
        // The tutorial's merge pays one gem, one short of the expansion's price, so the pointer to
        // the upgrades must still be hidden.
        Assert.Equal(1f, MoneyManager.Instance!.Gem);
        Assert.False(tutorial.upgTutFinger!.ActiveSelf);

        // A second merge brings the second gem: the pointer shows the upgrade button.
        MoneyManager.Instance!.IncreaseMoney(1000f);
        Buy();
        // The newest planet is last in the list. It has to be remembered before the next purchase,
        // when another planet takes that place.
        var a = f.Live.Last();
        // Moved aside to a free spot, so the next planet can be dropped on it on purpose.
        f.Drag(a.Transform.Position, new Vector3(-2f, 0f, -2f));
        Buy();
        var b = f.Live.Last();
        // Dropping one planet on the other's current position starts the merge; both are fresh
        // purchases, so they match.
        f.Drag(b.Transform.Position, a.Transform.Position);
        f.Game.Seconds(1.5);
        // Two gems are exactly the expansion's price, which is when the pointer appears.
        Assert.Equal(2f, MoneyManager.Instance!.Gem);
        Assert.True(tutorial.upgTutFinger.ActiveSelf);

        f.Game.Test.Click(upgradeButton);
        f.Game.Frame(6);
        Assert.True(manager.IsPanelOpen);
        // Opening the panel hands over from the pointer on the upgrade button to the mask and the
        // pointer inside the panel.
        Assert.False(tutorial.upgTutFinger.ActiveSelf);
        Assert.True(tutorial.upgTutMask!.ActiveInHierarchy);
        Assert.True(tutorial.upgTutExpandFinger!.ActiveInHierarchy);
        // The pointer's arrow stands just under the expansion's buy button, whatever scale the panel was built at.
        var arrow = tutorial.upgTutExpandFinger.Children.Single(c => c.Name == "Arrow").GetComponent<RectTransform>()!.ScreenRect.Center;
        var buy = UiInput.ScreenPointOf(manager.fields[0].buyBtn!);
        // Screen height grows upwards, so a positive difference in Y on the next check puts the
        // arrow below the button, by 20 to 80 units; sideways it may be off by 2 at most.
        Assert.InRange(arrow.X - buy.X, -2f, 2f);
        Assert.InRange(buy.Y - arrow.Y, 20f, 80f);
        // Under the mask only the expansion can be bought.
        Assert.NotEqual("Upgrade2Purchase", world.Ui.Raycast(UiInput.ScreenPointOf(manager.fields[1].buyBtn!))?.GameObject.Name);

        f.Game.Test.Click(manager.fields[0].buyBtn!);
        // The purchase closes the panel by itself, so the test waits for that and presses no close
        // button.
        f.Game.Seconds(1.2);
        Assert.Equal(1, f.Game.GamePlay.expandLevel);
        Assert.False(manager.IsPanelOpen);
        Assert.False(tutorial.upgTutMask.ActiveSelf);
        Assert.False(tutorial.upgTutExpandFinger.ActiveSelf);
        // IsPipeActive is a number, with 1 for an open pipe; the expansion to level 1 must open
        // the pipe whose id is 1.
        Assert.Equal(1, world.FindFirst<GAME.BallSpawnManager>()!.pipeControllers.Single(p => p.pipeId == 1).IsPipeActive);
        Assert.Contains(f.Live, p => p.isHardGiven);
    }
}
