using System.Numerics;
using OrbitMerge.Game.Core;
using OrbitMerge.Game.Platform;
using OrbitMerge.Game.Tests.Support;

namespace OrbitMerge.Game.Tests;

/// <summary>
/// The longer ways of a new player, from a fresh install through the screen: the upgrade panel
/// and the field expansion, the camera's zoom, the objectives and their claims, the money
/// earned while away.
/// </summary>
public class FreshInstallProgressFlowTests
{
    private static float Gems(FreshPlayer p) => p.Game.Money.Gem;

    private static Dictionary<string, object> NoOffers() => new()
    {
        ["autoClickRwShowMergeCount"] = 100, ["rocketRwShowMergeCount"] = 200,
        ["doubleIncomeRwShowMergeCount"] = 300, ["newPlanetRwShowMergeCount"] = 400,
    };

    /// <summary>The second gem brings the pointer to the upgrades; the expansion bought there opens a pipe and a slot.</summary>
    [Fact]
    public void TheFirstExpansionIsBoughtWithTheGemsOfTwoMerges()
    {
        using var p = new FreshPlayer(NoOffers());
        p.FinishTutorial();
        Assert.Equal(1f, Gems(p));
        p.PlayUntil(() => Gems(p) >= 2f, 600, "a second gem");
        p.AnswerPopUps();
        Assert.True(p.Tutorial.upgTutFinger!.ActiveInHierarchy);

        p.OpenUpgrades();
        // The other fields rest under the upgrade tutorial's dim; the expansion's price takes the press.
        var income = p.Shown("Upgrade0Purchase")!;
        var top = p.World.Ui.Raycast(TestSupport.UiInput.ScreenPointOf(income))!.GameObject;
        Assert.False(top == income.GameObject || top.Parent == income.GameObject, "the income field is not under the dim");
        var planets = p.Live.Count;
        p.Press("Upgrade1Purchase");
        p.Game.Seconds(1.5);
        Assert.Equal(1, p.Game.GamePlay.expandLevel);
        Assert.Equal(planets + 1, p.Live.Count); // the first slot's gift planet
        Assert.False(p.World.FindFirst<Upgrades.UpgradeManager>()!.IsPanelOpen);
        Assert.False(p.Tutorial.upgTutFinger.ActiveInHierarchy);
        Assert.Equal(0f, Gems(p));
    }

    // Field of the panel (its purchase and FREE buttons), and what it raises.
    [Theory]
    [InlineData("Upgrade2Purchase", "currentBuyPlanetIndex")]
    [InlineData("Upgrade0Purchase", "totalIncomeLevel")]
    [InlineData("Upgrade3Purchase", "ballSpeedLevel")]
    [InlineData("Upgrade4Purchase", "offlineCashEarnLevel")]
    [InlineData("UpgBasePlanetRw", "currentBuyPlanetIndex")]
    [InlineData("UpgIncomeRw", "totalIncomeLevel")]
    [InlineData("UpgBallSpeedRw", "ballSpeedLevel")]
    [InlineData("UpgOfflineRw", "offlineCashEarnLevel")]
    [InlineData("UpgExpandRw", "expandLevel")]
    public void EachUpgradeIsBoughtInThePanelWithGemsOrForAVideo(string button, string level)
    {
        using var p = new FreshPlayer(NoOffers());
        p.FinishTutorial();
        var record = p.Game.GamePlay;
        // The FREE buttons of the expansion, base planet and income come with the first expansion.
        if (button.EndsWith("Rw", StringComparison.Ordinal)) p.BuyFirstExpansion();
        int Level() => (int)typeof(Persistence.GamePlayDB).GetField(level)!.GetValue(record)!;
        if (button.EndsWith("Purchase", StringComparison.Ordinal))
        {
            // Gems for it from the free-gems button, a video at a time.
            while (Gems(p) < 100f) p.PressWhenReady("RandomGemButton");
        }
        var before = (Level: Level(), Gems: Gems(p));
        p.OpenUpgrades();
        p.PressWhenReady(button, 3);
        p.Game.Seconds(1.0);
        Assert.Equal(before.Level + 1, Level());
        Assert.Equal(before.Gems - (button.EndsWith("Purchase", StringComparison.Ordinal) ? 100f : 0f), Gems(p));

        // The cross closes the panel (unless the expansion closed it), and the field takes presses again.
        if (p.Shown("UpgradePanelClose") is { } close) p.Press(close);
        p.Game.Seconds(0.5);
        Assert.False(p.World.FindFirst<Upgrades.UpgradeManager>()!.IsPanelOpen);
        Assert.False(PopUps.Of(p.World).IsAnyOpen);
    }

    /// <summary>At the fifth field level two fingers zoom the view in and out again.</summary>
    [Fact]
    public void FromTheFifthFieldLevelTwoFingersZoomTheView()
    {
        using var p = new FreshPlayer(NoOffers());
        p.FinishTutorial();
        var camera = Engine.Rendering.Camera.MainOf(p.World)!.Transform;
        p.BuyFirstExpansion();
        for (var i = 1; i < 4; i++)
        {
            p.OpenUpgrades();
            p.PressWhenReady("UpgExpandRw", 3);
            p.Game.Seconds(1.5);
        }
        Assert.Equal(4, p.Game.GamePlay.expandLevel);
        var start = camera.Position;
        var middle = p.ScreenOf(p.ClearSpot());
        p.Game.Input.Pinch(middle, 150f, 350f);
        p.Game.Frame(20);
        Assert.True(Vector3.Distance(start, camera.Position) > 1f, "the view did not zoom in");

        // Zoomed in, one finger on the open field pans the view.
        var zoomed = camera.Position;
        var open = p.ScreenOf(p.ClearSpot());
        Assert.Null(p.World.Ui.Raycast(open));
        p.Game.Input.Press(open);
        p.Game.Frame(2);
        for (var i = 1; i <= 10; i++)
        {
            p.Game.Input.MoveTo(open + new Vector2(12f * i, 0f));
            p.Game.Frame();
        }
        p.Game.Input.Release();
        p.Game.Frame(3);
        Assert.True(MathF.Abs(camera.Position.X - zoomed.X) > 0.1f, "one finger did not pan the view");
        p.Game.Input.Pinch(middle, 350f, 100f);
        p.Game.Frame(60);
        Assert.True(Vector3.Distance(start, camera.Position) < 0.5f, "the view did not zoom back out");
    }

    // The first objective comes with the tutorial's merge: "Discover Lv3 Planet" for 50 gems.
    [Theory]
    [InlineData("ObjectiveClaim", 50f)]
    [InlineData("ObjectiveClaim3x", 150f)]
    [InlineData("ObjectiveRewardClose", 50f)]
    public void TheFirstObjectiveIsCompletedByMergesAndClaimedOnItsPanel(string answer, float reward)
    {
        using var p = new FreshPlayer(NoOffers());
        p.FinishTutorial();
        p.Game.Seconds(3.5); // the area's entry
        Assert.True(p.World.Find("MergeObjective")!.ActiveInHierarchy);
        p.MergeUpTo(3);
        p.PressWhenReady("NoThanks"); // the discovery of Lv3
        var gems = Gems(p);

        p.PressWhenReady("ObjectiveCompleted");
        var panel = p.World.Find("ObjectiveRewardPanel")!;
        Assert.True(panel.ActiveSelf);
        p.PressWhenReady(answer, 3);
        if (answer == "ObjectiveRewardClose")
        {
            // Put away, the reward waits under the claim button.
            Assert.False(panel.ActiveSelf);
            Assert.Equal(gems, Gems(p));
            p.PressWhenReady("ObjectiveCompleted");
            p.PressWhenReady("ObjectiveClaim", 3);
        }
        p.Game.Seconds(1.0);
        Assert.Equal(gems + reward, Gems(p));
        Assert.False(panel.ActiveSelf);

        // The next one, after its pause: earn 2,000.
        Assert.True(p.WaitFor(() => p.World.Find("MoneyObjective")!.ActiveInHierarchy, 30), "the next objective did not come");
    }

    [Fact]
    public void TheStarOpensTheListOfComingObjectivesAndCLOSEPutsItAway()
    {
        using var p = new FreshPlayer(NoOffers());
        p.FinishTutorial();
        p.PressWhenReady("ObjectiveMenuOpen");
        var menu = p.World.Find("ObjectiveMenu")!;
        Assert.True(menu.ActiveSelf);
        // The entries, made as it opens: every objective after the current one, the first marked next.
        var objectives = p.World.FindFirst<OrbitMerge.Game.Objectives.ObjectiveManager>()!;
        var entries = objectives.menuParent!.Children.Select(c => c.GetComponent<OrbitMerge.Game.Objectives.ObjectivePanel>()!).ToList();
        Assert.Equal(objectives.ObjectivesList.Count - objectives.currentObjectiveIndex - 1, entries.Count);
        Assert.NotEmpty(entries);
        Assert.Equal(entries.Select((_, i) => i == 0), entries.Select(e => e.nextObjective!.ActiveSelf));
        p.PressWhenReady("ObjectiveMenuClose", 3);
        Assert.False(menu.ActiveSelf);
        Assert.False(PopUps.Of(p.World).IsAnyOpen);
    }

    /// <summary>A money objective fills with what the balls earn and is claimed.</summary>
    [Fact]
    public void AMoneyObjectiveIsCompletedByEarningAndClaimed()
    {
        var remote = NoOffers();
        remote["ObjectivesList"] = "MONEY,300,100-MERGE,27,2500";
        using var p = new FreshPlayer(remote);
        p.FinishTutorial();
        Assert.True(p.World.Find("MoneyObjective")!.ActiveInHierarchy);
        var gems = Gems(p);
        Assert.True(p.WaitFor(() => p.Shown("ObjectiveCompleted") is not null, 600), "the money objective was never complete");
        p.PressWhenReady("ObjectiveCompleted");
        p.PressWhenReady("ObjectiveClaim", 3);
        p.Game.Seconds(1.0);
        Assert.Equal(gems + 100f, Gems(p));
    }

    /// <summary>A space-ship objective: the balls hit the ship until it is done, then it is claimed.</summary>
    [Fact]
    public void ASpaceShipObjectiveIsCompletedByTheBallsAndClaimed()
    {
        var remote = NoOffers();
        remote["ObjectivesList"] = "SPACE,3,500-MERGE,27,2500";
        using var p = new FreshPlayer(remote);
        p.FinishTutorial();
        Assert.True(p.World.Find("SpaceObjective")!.ActiveInHierarchy);
        var gems = Gems(p);
        p.PlayUntil(() => p.Shown("ObjectiveCompleted") is not null, 900, "the space ship's hits");
        p.PressWhenReady("ObjectiveCompleted");
        p.PressWhenReady("ObjectiveClaim", 3);
        p.Game.Seconds(1.0);
        Assert.True(Gems(p) >= gems + 500f);
    }

    // Hours away; the claim pressed; what the claim pays against the offer shown.
    [Theory]
    [InlineData("OfflineClaim", 1f)]
    [InlineData("OfflineWatchTriple", 3f)]
    public void AfterHoursAwayTheWelcomeBackPopUpPaysWhatWasEarned(string claim, float factor)
    {
        var left = new DateTime(2026, 12, 30, 6, 0, 0, DateTimeKind.Utc);
        // Earnings kept under the first stage's target, which would take the balance on to the next stage.
        var remote = NoOffers();
        remote["beginningOfflineEarningCashIncomeFactorPerSecond"] = 0.2f;
        using var p = new FreshPlayer(remote, g => WallClock.Of(g.World).Fix(left));
        p.FinishTutorial();
        p.Restart(n => WallClock.Of(n.World).Fix(left + TimeSpan.FromHours(2)));
        var offline = p.World.FindFirst<Upgrades.OfflineEarning>()!;
        Assert.True(offline.IsPopUpOpen);
        var cash = offline.totalEarningCashValue;
        Assert.True(cash > 0f);
        var money = p.Game.Money.Money;
        p.PressWhenReady(claim, 3);
        p.Game.Seconds(3.0); // and the objective area's entry of the new session
        Assert.False(offline.IsPopUpOpen);
        Assert.False(PopUps.Of(p.World).IsAnyOpen, string.Join(",", PopUps.Of(p.World).Open.Select(x => x.Name)));
        Assert.True(p.Game.Money.Money >= money + factor * cash, $"{p.Game.Money.Money} after {money} + {factor} x {cash}");
    }

    /// <summary>A new player who closes the game during the tutorial and comes back hours later finds the pointers, not a pop-up, and finishes the tutorial.</summary>
    [Fact]
    public void BackHoursLaterInTheMiddleOfTheTutorialTheTutorialGoesOn()
    {
        var left = new DateTime(2026, 12, 30, 6, 0, 0, DateTimeKind.Utc);
        var remote = NoOffers();
        remote["beginningOfflineEarningCashIncomeFactorPerSecond"] = 0.2f;
        using var p = new FreshPlayer(remote, g => WallClock.Of(g.World).Fix(left));
        p.Game.Seconds(0.5);
        p.Press(p.BuyButton("NewPlanetBuyButton").buyBtn!);
        Assert.True(p.Tutorial.IsTutorialActive);
        p.Restart(n => WallClock.Of(n.World).Fix(left + TimeSpan.FromHours(2)));
        var offline = p.World.FindFirst<Upgrades.OfflineEarning>()!;
        Assert.False(offline.IsPopUpOpen); // nothing comes between a new player and the pointers
        p.Game.Seconds(3.0);
        Assert.False(PopUps.Of(p.World).IsAnyOpen, string.Join(",", PopUps.Of(p.World).Open.Select(x => x.Name)));
        p.FinishTutorial();
        Assert.Single(p.Live);
    }
}
