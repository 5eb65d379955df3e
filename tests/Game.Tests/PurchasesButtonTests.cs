/*
 * Drives the planet, ball, income and merge buy buttons in the real game scene, from seeded
 * records to the click and its results. Scene applies the seed before the scene loads, so the
 * buttons start from those records, and the tests then change money, press buttons and step
 * frames. A button's look follows the balance and its price, and a press checks again before it
 * pays. The tests share the fixture's money and play records, the ball roster in BallSpawnManager
 * and the price objects in ImproveDataSet. The merge button also depends on the roster holding
 * three balls of one level.
 */
using GAME;
using OrbitMerge.Engine.Scene;
using OrbitMerge.Game.Core;
using OrbitMerge.Game.Money;
using OrbitMerge.Game.Persistence;
using OrbitMerge.Game.Purchases;
using OrbitMerge.Game.Tests.Support;
using OrbitMerge.Game.Tutorial;
using OrbitMerge.Services.Haptics;
using OrbitMerge.TestSupport;

namespace OrbitMerge.Game.Tests;

/// <summary>The four buy buttons of the game scene, pressed through the UI as a player would.</summary>
public class PurchasesButtonTests
{
    /// <summary>
    /// The order must match Names below, since a kind's number is used as the index into that
    /// array.
    /// </summary>
    public enum Kind { Planet, Ball, Income, Merge }

    private static readonly string[] Names = { "NewPlanetBuyButton", "NewBallBuyButton", "BallIncomeBuyButton", "MergeBallBuyButton" };

    /// <summary>The scene after <paramref name="seed"/> set up the records and settings.</summary>
    private static GameFixture Scene(Action<GameFixture>? seed = null)
    {
        // The start is deferred so that the seed can write to the configured records first.
        // Seeding after the load would come too late for the prices and balls that the scene sets
        // up from them.
        var f = new GameFixture(new GameFixtureOptions { DeferStart = true });
        f.ConfigureOnly();
        seed?.Invoke(f);
        f.World.Scenes.LoadImmediately(OrbitMergeGame.GameScene);
        f.Frame(2);
        return f;
    }

    /// <summary>
    /// Single makes the test fail at once when a button is missing or its name occurs twice.
    /// </summary>
    private static IncrementalButtonController Button(GameFixture f, Kind kind) =>
        f.World.FindAll<IncrementalButtonController>().Single(b => b.Name == Names[(int)kind]);

    private static BallSpawnManager Balls(GameFixture f) => f.World.FindFirst<BallSpawnManager>()!;

    private static int[] BallLevels(GameFixture f) => Balls(f).ballControllers.Select(b => b.BallLevel).ToArray();

    private static void Press(GameFixture f, IncrementalButtonController button) => f.Test.Click(button.buyBtn!);

    /// <summary>
    /// Changes the balance by the difference, which is negative when it falls, and goes through the
    /// manager so that the buttons learn of it. Writing f.Money.Money directly skips that, which
    /// one test below uses on purpose.
    /// </summary>
    private static void SetMoney(GameFixture f, float amount)
    {
        var money = MoneyManager.Instance!;
        money.IncreaseMoney(amount - money.Money);
    }

    [Fact]
    public void AtStartFreePurchasesAreEnabledAndTheOthersGreyOut()
    {
        // This flag makes the first planet free, so its button is enabled even without money,
        // while the income price of 10 is out of reach.
        using var f = Scene(s => s.GamePlay.isFirstPlanet = true);
        var planet = Button(f, Kind.Planet);
        Assert.Equal("$0", planet.costText!.Value);
        Assert.True(planet.IsButtonInteractable);
        Assert.Equal(1f, planet.costText.Alpha);

        var income = Button(f, Kind.Income);
        Assert.Equal("$10", income.costText!.Value);
        Assert.False(income.IsButtonInteractable);
        Assert.Equal(0.2f, income.costText.Alpha);
        Assert.Equal(0.2f, income.improvementImg!.Alpha);
        Assert.Equal(0.2f, income.moneyBackgroundImg!.Alpha);
        Assert.Equal(0.2f, income.improvementText!.Alpha);

        var figures = f.World.Report.Read().ToDictionary(kv => kv.Key, kv => kv.Value);
        Assert.Equal(0f, figures["planetPrice"]);
        Assert.Equal(10f, figures["incomePrice"]);
    }

    /// <summary>
    /// With no manual prices the formula gives 80 for two planets bought. With "5,2000" and one
    /// bought, the entry at index 1 applies, and 2000 is shortened to "$2.0K".
    /// </summary>
    [Theory]
    [InlineData("", 2, "$80")]
    [InlineData("5,2000", 1, "$2.0K")]
    public void ThePriceShowsInTheShortMoneyText(string manualPrices, int planets, string shown)
    {
        using var f = Scene(s =>
        {
            s.Settings.SetString("newPlanetManualPrice", manualPrices);
            s.GamePlay.totalPlanetNumber = planets;
        });
        Assert.Equal(shown, Button(f, Kind.Planet).costText!.Value);
    }

    public static TheoryData<Kind, string> Purchases => new()
    {
        { Kind.Planet, "imp_newplanetbutton" },
        { Kind.Ball, "imp_newballbutton" },
        { Kind.Income, "imp_incomebutton" },
        { Kind.Merge, "imp_mergeballbutton" },
    };

    /// <summary>Every seller's price is 80 with money 80: two planets, one ball, income level 2, one merge in stage 2.</summary>
    private static GameFixture EightyEach() => Scene(s =>
    {
        s.Settings.SetInt("Stage", 2);
        var r = s.GamePlay;
        r.totalPlanetNumber = 2;
        r.totalBallNumber = 1;
        r.ballIncomeLevel = 2;
        r.totalMergeBallNumber = 1;
        // Three balls of level 1 are just enough for one merge, which turns them into a single
        // ball of level 2.
        r.balLevelList.AddRange(new[] { 1, 1, 1 });
        r.ballNumber = 3;
        s.Money.Money = 80f;
    });

    /// <summary>
    /// Tells a purchase by its effect on the records or the scene, not by the money. The numbers
    /// rest on the EightyEach seed: no planet on the field, three balls, income level 2 and one
    /// merge done.
    /// </summary>
    private static bool Bought(GameFixture f, Kind kind) => kind switch
    {
        Kind.Planet => f.World.FindFirst<EX_GameManager>()!.PlanetControllers.Count == 1,
        Kind.Ball => Balls(f).ballControllers.Count == 4,
        Kind.Income => f.GamePlay.ballIncomeLevel == 3,
        _ => f.GamePlay.totalMergeBallNumber == 2 && f.GamePlay.balLevelList.SequenceEqual(new[] { 2 }),
    };

    [Theory]
    [MemberData(nameof(Purchases))]
    public void APressWithExactlyThePricePaysItBuysAndPricesEveryButtonAgain(Kind kind, string analyticsEvent)
    {
        using var f = EightyEach();
        var button = Button(f, kind);
        Assert.Equal("$80", button.costText!.Value);
        Assert.True(button.IsButtonInteractable);

        // Order: prices, the analytics event, the purchase, prices, the interstitial chance, then the button's own refresh.
        var order = new List<string>();
        var hub = GameRegistry.Of(f.World).Events;
        // Labels each price update by what has happened so far. A plain "costs" means that neither
        // the event nor the purchase has come yet, and "costs sent" would mean that prices were
        // updated between the two, which the expected list rules out.
        hub.OnUpdateCosts += () => order.Add(Bought(f, kind) ? "costs after" : f.Analytics.Events.Any(e => e.Name == analyticsEvent) ? "costs sent" : "costs");
        hub.OnTriggerInter += () => order.Add("inter");

        Press(f, button);

        Assert.Equal(0f, f.Money.Money);
        Assert.True(Bought(f, kind));
        Assert.Equal(new[] { "costs", "costs after", "inter", "costs after" }, order);
        Assert.Contains((analyticsEvent, (int?)1), f.Analytics.Events);
        Assert.Equal(new[] { HapticType.LightImpact }, f.Haptics.Played);
        Assert.False(button.IsButtonInteractable); // the next one costs more than nothing
        // The text follows the new price (it is formatted again only when the price moves).
        f.Frame();
        // The price has to have moved, or the text comparison below would also pass for a label
        // that was not refreshed.
        Assert.NotEqual(80f, button.currentCost);
        Assert.Equal("$" + MoneyFormat.Format(button.currentCost), button.costText.Value);
    }

    /// <summary>
    /// Many small ticks that cross the price, and then a spend below it: the look follows at the
    /// end of the frame without anyone asking the button, and a press then buys or not.
    /// </summary>
    [Theory]
    [InlineData(Kind.Planet)]
    [InlineData(Kind.Ball)]
    [InlineData(Kind.Income)]
    [InlineData(Kind.Merge)]
    public void TicksCrossingThePriceShowTheButtonBuyableAfterTheFrameAndASpendGreysItOut(Kind kind)
    {
        using var f = EightyEach();
        var button = Button(f, kind);
        SetMoney(f, 70f);
        f.Frame();
        Assert.Equal(0.2f, button.costText!.Alpha);

        // Twenty ticks of 0.5 take 70 to exactly 80. Halves have an exact float form, so no
        // rounding leaves the balance just under the price.
        for (var i = 0; i < 20; i++) MoneyManager.Instance!.IncreaseMoney(0.5f);
        f.Frame();
        Assert.Equal(1f, button.costText.Alpha);
        Assert.Equal(1f, button.improvementImg!.Alpha);

        MoneyManager.Instance!.DecreaseMoney(5f);
        f.Frame();
        Assert.Equal(0.2f, button.costText.Alpha);
        // At 75 the press must buy nothing. The 5 added afterwards makes 80 again, and the second
        // press buys without a frame in between, so a purchase does not wait for the look to be
        // redrawn.
        Press(f, button);
        Assert.False(Bought(f, kind));
        MoneyManager.Instance!.IncreaseMoney(5f);
        Press(f, button);
        Assert.True(Bought(f, kind));
    }

    [Fact]
    public void APressWithTooLittleMoneyDoesNothing()
    {
        using var f = EightyEach();
        var ball = Button(f, Kind.Ball);
        // One short of the price of 80.
        SetMoney(f, 79f);
        Assert.False(ball.IsButtonInteractable);
        Press(f, ball);
        Assert.Equal(3, Balls(f).ballControllers.Count);

        // The balance fell after the last refresh, with the button still enabled.
        SetMoney(f, 80f);
        Assert.True(ball.IsButtonInteractable);
        // Writing the record directly bypasses the manager, so the button stays enabled with too
        // little money behind it. The press itself has to compare the balance with the price, or
        // 50 would pay for 80.
        f.Money.Money = 50f;
        Press(f, ball);
        Assert.Equal(50f, f.Money.Money);
        Assert.Equal(3, Balls(f).ballControllers.Count);
        Assert.Empty(f.Haptics.Played);
        Assert.DoesNotContain(f.Analytics.Events, e => e.Name == "imp_newballbutton");
    }

    /// <summary>
    /// A group is three balls, and the level seen first in the roster wins if it has that many. In
    /// { 2, 1, 1, 2, 1, 2 } both levels have three, but level 2 stands at index 0, so the group is
    /// 0, 3, 5. Two pairs give no group, and of four equal balls the first three are taken.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 2, 1, 1 }, new[] { 0, 2, 3 })]
    [InlineData(new[] { 1, 2, 1, 2 }, null)]
    [InlineData(new[] { 2, 1, 1, 2, 1, 2 }, new[] { 0, 3, 5 })]
    // The group that completes first in the roster is not the one: the first ball's level is.
    [InlineData(new[] { 2, 1, 1, 1, 2, 2 }, new[] { 0, 4, 5 })]
    [InlineData(new[] { 1, 1, 1, 1 }, new[] { 0, 1, 2 })]
    // Levels far above the usual ones count like any other.
    [InlineData(new[] { 40, 1, 40, 1, 40 }, new[] { 0, 2, 4 })]
    [InlineData(new[] { 17, 33, 17, 33 }, null)]
    public void TheMergeableGroupIsTheFirstLevelWithEnoughBallsInRosterOrder(int[] levels, int[]? group)
    {
        using var f = Scene(s =>
        {
            s.GamePlay.balLevelList.AddRange(levels);
            s.GamePlay.ballNumber = levels.Length;
            s.GamePlay.totalMergeBallNumber = 1;
            // Money is plentiful, so a disabled button can only mean that no group was found.
            s.Money.Money = 1000f;
        });
        var merge = ImproveDataSet.Of(f.World).MergeBalls;
        var roster = Balls(f).ballControllers;
        var found = merge.GetMergeableBallList();
        var button = Button(f, Kind.Merge);
        if (group is null) Assert.Null(found);
        else Assert.Equal(group.Select(i => roster[i]), found!);
        // The merge's rewarded companion comes and goes with the button's enabled state.
        Assert.Equal(group is not null, button.IsButtonInteractable);
        Assert.Equal(group is not null, button.rwButton!.ActiveSelf);
    }

    // The roster starts at levels 2, 1, 2, 1, 1, 1: the group is the level-1 balls 1, 3 and 4.
    public static TheoryData<string, int[]?> RosterChanges => new()
    {
        { "nothing", new[] { 1, 3, 4 } },
        { "a level changes", new[] { 0, 2, 5 } },
        { "levels change until no level has enough", null },
        { "two balls swap places", new[] { 0, 3, 4 } },
        { "a ball is replaced by another", new[] { 0, 1, 3 } },
        { "a ball leaves", new[] { 2, 3, 4 } },
    };

    /// <summary>
    /// The merge check keeps its answer between income ticks; whatever happens to the roster in
    /// between, the group found is the one a fresh count finds.
    /// </summary>
    [Theory]
    [MemberData(nameof(RosterChanges))]
    public void TheMergeableGroupFollowsEveryChangeOfTheRoster(string change, int[]? group)
    {
        using var f = Scene(s =>
        {
            s.GamePlay.balLevelList.AddRange(new[] { 2, 1, 2, 1, 1, 1 });
            s.GamePlay.ballNumber = 6;
            s.GamePlay.totalMergeBallNumber = 1;
            s.Money.Money = 1000f;
        });
        var merge = ImproveDataSet.Of(f.World).MergeBalls;
        var spawner = Balls(f);
        var roster = spawner.ballControllers;
        // This first call makes the merge check store its answer. Without it the call after the
        // change would count afresh, and a stale answer would go unnoticed.
        Assert.Equal(new[] { 1, 3, 4 }.Select(i => roster[i]), merge.GetMergeableBallList()!);
        // Taken before the change, since the replacement case first removes this ball from the end
        // and then puts it in place of the first.
        var spare = roster[^1];

        switch (change)
        {
            // The roster becomes 2, 1, 2, 1, 1, 2. Its length and its balls are the same as
            // before, so the change shows in the levels alone; level 2 now has three and comes
            // first.
            case "a level changes": roster[5].UpdateBall(2, spawner.ballSpawnPoint!); break;
            case "levels change until no level has enough":
                // This leaves 2, 1, 2, 3, 3, 1: three levels with two balls each, so no group.
                roster[3].UpdateBall(3, spawner.ballSpawnPoint!);
                roster[4].UpdateBall(3, spawner.ballSpawnPoint!);
                break;
            // The roster becomes 1, 2, 2, 1, 1, 1 with the same balls and levels, so the order
            // alone moves the group to 0, 3, 4.
            case "two balls swap places": (roster[0], roster[1]) = (roster[1], roster[0]); break;
            // The roster becomes 1, 1, 2, 1, 1, so the group is 0, 1, 3.
            case "a ball is replaced by another": roster.RemoveAt(5); roster[0] = spare; break;
            // The roster becomes 2, 2, 1, 1, 1. Level 2 still comes first but has two balls, so
            // level 1 gives the group 2, 3, 4.
            case "a ball leaves": roster.RemoveAt(1); break;
        }

        var found = merge.GetMergeableBallList();
        if (group is null) Assert.Null(found);
        else Assert.Equal(group.Select(i => roster[i]), found!);
    }

    [Fact]
    public void AMergeWhoseBallsAreGoneTakesNoMoneyAndGreysTheButton()
    {
        using var f = Scene(s =>
        {
            s.GamePlay.balLevelList.AddRange(new[] { 1, 1, 1 });
            s.GamePlay.ballNumber = 3;
            s.GamePlay.totalMergeBallNumber = 1;
            s.Money.Money = 50f;
        });
        var merge = Button(f, Kind.Merge);
        Assert.True(merge.IsButtonInteractable);
        var spawner = Balls(f);
        // A level changes without the spawner saying so: the group no longer stands.
        spawner.ballControllers[1].UpdateBall(2, spawner.ballSpawnPoint!);

        // The button still looks enabled, so the click reaches the purchase, which has to find the
        // group again before it takes money.
        Press(f, merge);

        Assert.Equal(50f, f.Money.Money);
        Assert.Equal(1, f.GamePlay.totalMergeBallNumber);
        // The roster holds the changed level and all three balls, so a failed merge removes none
        // of them.
        Assert.Equal(new[] { 1, 2, 1 }, BallLevels(f));
        Assert.False(merge.IsButtonInteractable);
    }

    /// <summary>
    /// Counts how often its object is enabled and disabled, which a look at ActiveSelf after the
    /// frame would miss if both happened within one refresh.
    /// </summary>
    private sealed class Switches : Component
    {
        public int Shown, Hidden;
        protected override void OnEnable() => Shown++;
        protected override void OnDisable() => Hidden++;
    }

    // The merge button is refreshed on every frame that money changed; its companion follows it
    // and is switched only when that changes, never shown and hidden again within a refresh.
    [Fact]
    public void TheMergeCompanionIsSwitchedOnlyWhenTheButtonChanges()
    {
        using var f = Scene(s =>
        {
            s.GamePlay.balLevelList.AddRange(new[] { 1, 1, 1 });
            s.GamePlay.ballNumber = 3;
            s.GamePlay.totalMergeBallNumber = 1;
        });
        var merge = Button(f, Kind.Merge);
        var planet = Button(f, Kind.Planet);
        Assert.False(merge.IsButtonInteractable);
        Assert.False(merge.rwButton!.ActiveSelf);
        Assert.True(planet.rwButton!.ActiveSelf);
        var mergeSwitches = merge.rwButton.AddComponent<Switches>();
        var planetSwitches = planet.rwButton.AddComponent<Switches>();
        // The counts are noted after the component is added, so an enable during the adding itself
        // is not taken for a switch by the button.
        var (mergeShown, planetShown) = (mergeSwitches.Shown, planetSwitches.Shown);

        // Each small rise changes the balance and so causes a refresh, while the total of 0.05
        // stays well below the merge price.
        for (var i = 0; i < 5; i++)
        {
            SetMoney(f, f.Money.Money + 0.01f);
            f.Frame();
        }
        Assert.Equal((mergeShown, 0), (mergeSwitches.Shown, mergeSwitches.Hidden));
        Assert.Equal((planetShown, 0), (planetSwitches.Shown, planetSwitches.Hidden));

        // Exactly the price is enough, so the companion is shown once, with no hide on the way.
        SetMoney(f, merge.currentCost);
        f.Frame();
        Assert.True(merge.IsButtonInteractable);
        Assert.True(merge.rwButton.ActiveSelf);
        Assert.Equal((mergeShown + 1, 0), (mergeSwitches.Shown, mergeSwitches.Hidden));

        SetMoney(f, 0f);
        f.Frame();
        Assert.False(merge.rwButton.ActiveSelf);
        Assert.Equal(1, mergeSwitches.Hidden);
        // The planet's companion stays on through the whole run, even at zero money; its
        // visibility does not follow affordability as the merge companion's does.
        Assert.Equal((planetShown, 0), (planetSwitches.Shown, planetSwitches.Hidden));
    }

    [Fact]
    public void WhileTheTutorialRunsOnlyTheTutorialSwitchesTheButtons()
    {
        using var f = Scene();
        var tutorial = f.World.FindFirst<TutorialManager>()!;
        tutorial.StartAt(1);
        var income = Button(f, Kind.Income);
        // Switching the object off and on makes the button go through its enabling again, which
        // must not refresh it while the tutorial runs.
        income.GameObject.SetActive(false);
        income.GameObject.SetActive(true);
        Assert.False(income.IsButtonInteractable);
        Assert.False(income.rwButton!.ActiveSelf);

        // Far above the income price of 10, so outside the tutorial this balance would enable the
        // button.
        SetMoney(f, 1_000f);
        f.Frame();
        Assert.False(income.IsButtonInteractable);
        Assert.False(income.rwButton.ActiveSelf);

        // The explicit call enables the button, and dropping the money to zero does not take that
        // back while the tutorial is active.
        income.ActivateButtonInteractable();
        SetMoney(f, 0f);
        Assert.True(income.IsButtonInteractable);

        tutorial.FinishTutorial();
        // Once the tutorial is over the normal rule holds again: zero money disables the button,
        // while the income companion is shown regardless.
        income.UpdateButtonInteractable();
        Assert.False(income.IsButtonInteractable);
        Assert.True(income.rwButton.ActiveSelf);
    }

    [Fact]
    public void ShowingDuringAHideFinishesTheHideAtOnceThenGrowsBack()
    {
        using var f = Scene(s => s.GamePlay.isFirstPlanet = true);
        var planet = Button(f, Kind.Planet);
        planet.InvisibleButton();
        // Stops partway through the hide, and the range check below makes sure that the animation
        // really is unfinished when the show begins.
        f.Seconds(0.05);
        var halfway = planet.Transform.LocalScale.X;
        Assert.InRange(halfway, 0.01f, 0.99f);

        planet.VisibleButton();
        // The scale jumps from its halfway value to 0 and grows from there. Two animations running
        // on one scale could otherwise leave the button at a wrong size or not clickable.
        Assert.Equal(0f, planet.Transform.LocalScale.X);
        Assert.False(planet.buyBtn!.IsClickable);
        f.Seconds(0.2);
        Assert.Equal(1f, planet.Transform.LocalScale.X);
        Assert.True(planet.buyBtn.IsClickable);
        Assert.True(planet.IsButtonInteractable);
    }

    [Fact]
    public void AStageChangeRebuildsTheManualPricesInsteadOfAddingToThem()
    {
        // The setting holds three identical groups, of which one at a time is in manualPrices. As
        // the groups are equal, the expected list is the same in both stages, and leftovers from
        // the first would show as extra entries.
        using var f = Scene(s => s.Settings.SetString("newBallManualPrice", "5,7,9-5,7,9-5,7,9"));
        var ball = ImproveDataSet.Of(f.World).NewBall;
        Assert.Equal(new[] { 5f, 7f, 9f }, ball.manualPrices);

        f.World.FindFirst<EX_GameManager>()!.SaveNextStage();
        f.ReloadScene();

        Assert.Equal(2, f.Settings.GetInt("Stage", 0));
        // The price object is the same one after the reload, so its list is not fresh and has to
        // be emptied before it is filled again.
        Assert.Same(ball, ImproveDataSet.Of(f.World).NewBall);
        Assert.Equal(new[] { 5f, 7f, 9f }, ball.manualPrices);
        // Two balls bought: past the list, so the formula prices; a doubled list would say 5.
        f.GamePlay.totalBallNumber = 2;
        var button = Button(f, Kind.Ball);
        // The count was written straight into the record, so the button has to be told to work out
        // its price again.
        button.UpdateCost();
        Assert.Equal("$130", button.costText!.Value);
    }

    [Fact]
    public void TheNewPlanetButtonShowsTheBasePlanetLevel()
    {
        using var f = Scene(s => s.GamePlay.currentBuyPlanetIndex = 4);
        // Index 4 maps to sprite 5, as sprite names count from 1.
        Assert.Equal("planet_5", Button(f, Kind.Planet).improvementImg!.Sprite);
    }
}
