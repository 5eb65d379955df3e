using OrbitMerge.Game.Core;
using OrbitMerge.Game.Encounters;
using OrbitMerge.Game.Tests.Support;

namespace OrbitMerge.Game.Tests;

/// <summary>
/// Stages, levels, the black-hole level and the timed black-hole encounters as a new player
/// reaches them, from a fresh install through the screen.
/// </summary>
public class FreshInstallLevelsFlowTests
{
    private static Dictionary<string, object> NoOffers() => new()
    {
        ["autoClickRwShowMergeCount"] = 100, ["rocketRwShowMergeCount"] = 200,
        ["doubleIncomeRwShowMergeCount"] = 300, ["newPlanetRwShowMergeCount"] = 400,
    };

    private static int Stage(FreshPlayer p) => p.Game.Settings.GetInt("Stage", 1);
    private static int Level(FreshPlayer p) => p.Game.Settings.GetInt("level", 0);

    /// <summary>Earned stage targets move the stage markers on; the third wins the level, and its panel moves on or stays.</summary>
    [Theory]
    [InlineData("NextLevel")]
    [InlineData("Continue")]
    public void EarningThreeStageTargetsWinsTheLevelAndItsPanelMovesOnOrStays(string answer)
    {
        using var p = new FreshPlayer(NoOffers());
        p.FinishTutorial();
        p.PlayUntil(() => Stage(p) == 2, 1800, "the first stage's target");
        p.Game.Frame(3);
        Assert.Equal("STAGE 1 CLEAR!", p.World.FindFirst<UI.EX_UIManager>()!.stageBannerText!.Value);
        Assert.Empty(p.Live); // a won stage starts on an empty field

        var panel = p.World.Find("LevelCompletePanel")!;
        p.PlayUntil(() => p.World.Find("LevelCompletePanel") is { ActiveSelf: true }, 3600, "the level's third stage");
        panel = p.World.Find("LevelCompletePanel")!;
        p.PressWhenReady(answer, 3);
        p.Game.Frame(3);
        Assert.False(p.World.Find("LevelCompletePanel")!.ActiveSelf);
        if (answer == "NextLevel")
        {
            Assert.Equal(1, Level(p));
            return;
        }
        // Kept for another round, the field's next-level button moves on for free.
        Assert.Equal(0, Level(p));
        var next = p.Shown("NextLevelButton")!;
        Assert.Equal("FREE", next.GameObject.GetComponentsInChildren<Engine.UI.Text>().Select(t => t.Value).Last(v => v.Length > 0));
        p.PressWhenReady("NextLevelButton", 3);
        Assert.Equal(1, Level(p));
    }

    /// <summary>The first two levels are left by paying on the next-level button; the third asks for its black hole first.</summary>
    [Fact]
    public void PayingTheNextLevelButtonTwiceLeadsToTheBlackHoleWhichTheBallsDestroyToOpenTheWay()
    {
        var remote = NoOffers();
        remote["level_1_obj"] = 600f;
        remote["level_2_obj"] = 1200f;
        remote["level_3_obj"] = 40f;
        using var p = new FreshPlayer(remote);
        p.FinishTutorial();
        for (var level = 1; level <= 2; level++)
        {
            p.PlayUntil(() => p.Shown("NextLevelButton") is { } b && p.WhyNotPressable(b) is null, 1200, $"the price of level {level}");
            p.Press("NextLevelButton");
            p.Game.Frame(3);
            Assert.Equal(level, Level(p));
        }

        // The black hole's help comes first; its button after a moment.
        Assert.True(p.World.Find("BlackHoleHelp")!.ActiveSelf);
        p.PressWhenReady("GotIt", 5);
        Assert.False(PopUps.Of(p.World).IsAnyOpen);
        var next = p.Shown("NextLevelButton")!;
        Assert.False(next.Interactable);

        p.PlayUntil(() => p.World.FindFirst<EX_GameManager>()!.IsBlackHoleDeath, 1800, "the black hole's end");
        var game = p.World.FindFirst<EX_GameManager>()!;
        var stage = game.Stage;
        var share = p.Game.Money.totalMoney / game.CurrentStageTarget;
        p.PressWhenReady("NextLevelButton", 3);
        p.Game.Frame(3);
        Assert.Equal(3, Level(p));
        // The stage goes on at the fourth level, which asks half the black-hole level's money:
        // the share earned is kept, and arriving wins nothing.
        game = p.World.FindFirst<EX_GameManager>()!;
        Assert.Equal(stage, game.Stage);
        Assert.Equal(share, p.Game.Money.totalMoney / game.CurrentStageTarget, 2);
    }

    private static Dictionary<string, object> SoonEncounters(string healths)
    {
        var remote = NoOffers();
        remote["encounterOpenDelayMin"] = 3f;
        remote["encounterOpenDelayMax"] = 4f;
        remote["BlackHoleRandomHealths"] = healths;
        remote["BlackHoleRandomRewardGem"] = "10,10,10,10";
        return remote;
    }

    private static EncounterManager Encounters(FreshPlayer p) => p.World.FindFirst<EncounterManager>()!;

    /// <summary>After the first expansion a black hole comes; the balls destroy it and its reward is claimed.</summary>
    [Theory]
    [InlineData("Claim", 10f)]
    [InlineData("TripleClaim", 30f)]
    public void AnEncounterBlackHoleDestroyedByTheBallsPaysItsReward(string claim, float gems)
    {
        using var p = new FreshPlayer(SoonEncounters("30,30,30,30"));
        p.FinishTutorial();
        p.BuyFirstExpansion();
        Assert.True(p.WaitFor(() => Encounters(p).IsEncounterRunning, 30), "no encounter came");
        var panel = p.World.Find("EncounterRewardPanel")!;
        p.PlayUntil(() => panel.ActiveSelf, 900, "the black hole's end");
        var before = p.Game.Money.Gem;
        p.PressWhenReady(claim, 3);
        p.Game.Seconds(2.0);
        Assert.False(panel.ActiveSelf);
        Assert.Equal(before + gems, p.Game.Money.Gem);
        Assert.False(Encounters(p).IsEncounterRunning);
    }

    /// <summary>A won reward not yet claimed when the game closes waits on its panel at the next start, and is paid once.</summary>
    [Fact]
    public void AnEncounterRewardLeftUnclaimedWaitsOnItsPanelAfterARestart()
    {
        using var p = new FreshPlayer(SoonEncounters("30,30,30,30"));
        p.FinishTutorial();
        p.BuyFirstExpansion();
        Assert.True(p.WaitFor(() => Encounters(p).IsEncounterRunning, 30), "no encounter came");
        p.PlayUntil(() => p.World.Find("EncounterRewardPanel")!.ActiveSelf, 900, "the black hole's end");
        var gems = p.Game.Money.Gem;

        p.Restart();
        p.Game.Seconds(3.0);
        Assert.True(p.World.Find("EncounterRewardPanel")!.ActiveSelf, "the won reward is gone");
        Assert.False(Encounters(p).IsEncounterRunning);
        p.PressWhenReady("Claim", 3);
        p.Game.Seconds(2.0);
        Assert.Equal(gems + 10f, p.Game.Money.Gem);

        p.Restart();
        p.Game.Seconds(3.0);
        Assert.False(p.World.Find("EncounterRewardPanel")!.ActiveSelf);
        Assert.Equal(gems + 10f, p.Game.Money.Gem);
    }

    /// <summary>
    /// A black hole the balls cannot destroy in time: half-way the double damage is offered,
    /// in the last second more time; declined, the black hole goes and the next one is scheduled.
    /// </summary>
    [Theory]
    [InlineData("Watch")]
    [InlineData("NoThanks")]
    public void AnEncounterRunningOutOffersDoubleDamageAndThenMoreTime(string answer)
    {
        var remote = SoonEncounters("1000000000,1000000000,1000000000,1000000000");
        remote["encounterStayDuration"] = 20f;
        using var p = new FreshPlayer(remote);
        p.FinishTutorial();
        p.BuyFirstExpansion();
        Assert.True(p.WaitFor(() => Encounters(p).IsEncounterRunning, 30), "no encounter came");

        var damage = p.World.Find("X2DamagePopUp")!;
        Assert.True(p.WaitFor(() => damage.ActiveSelf, 20), "no double-damage offer");
        p.PressWhenReady(answer, 5);
        Assert.False(damage.ActiveSelf);
        Assert.Equal(answer == "Watch", p.World.Find("MoreDamageTimer")!.ActiveInHierarchy);

        var moreTime = p.World.Find("MoreTimeBlackHolePopUp")!;
        Assert.True(p.WaitFor(() => moreTime.ActiveSelf, 20), "no more-time offer");
        var left = Encounters(p).EncounterCurrentDuration;
        p.PressWhenReady(answer, 5);
        Assert.False(moreTime.ActiveSelf);
        if (answer == "Watch")
        {
            Assert.True(Encounters(p).EncounterCurrentDuration > left + 1f);
            Assert.True(Encounters(p).IsEncounterRunning);
        }
        Assert.True(p.WaitFor(() => !Encounters(p).IsEncounterRunning, 120), "the black hole never went");
        Assert.False(PopUps.Of(p.World).IsAnyOpen);
    }
}
