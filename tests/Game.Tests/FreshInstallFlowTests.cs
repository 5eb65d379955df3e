using OrbitMerge.Engine.Scene;
using OrbitMerge.Game.Core;
using OrbitMerge.Game.Money;
using OrbitMerge.Game.Tests.Support;
using OrbitMerge.Services.Ads;

namespace OrbitMerge.Game.Tests;

/// <summary>
/// The main loop as a new player reaches it: the tutorial by its pointers, then money earned by
/// the balls, the buy buttons and their FREE companions, merges and the discovery, all by
/// presses and drags.
/// </summary>
public class FreshInstallFlowTests
{
    private static float Gems(FreshPlayer p) => p.Game.Money.Gem;

    [Fact]
    public void After_the_tutorial_the_balls_earn_and_each_buy_button_buys_what_it_says()
    {
        using var p = new FreshPlayer();
        p.FinishTutorial();
        Assert.Single(p.Live);

        var record = p.Game.GamePlay;
        var balls = record.balLevelList.Count;
        p.EarnAndBuy("NewBallBuyButton");
        Assert.Equal(balls + 1, record.balLevelList.Count);

        var income = record.ballIncomeLevel;
        p.EarnAndBuy("BallIncomeBuyButton");
        Assert.True(record.ballIncomeLevel > income);

        // Three equal balls make the merge button pressable; it turns them into one better ball.
        p.EarnAndBuy("NewBallBuyButton");
        Assert.True(record.balLevelList.Count(l => l == 1) >= 3, string.Join(",", record.balLevelList));
        p.EarnAndBuy("MergeBallBuyButton");
        Assert.Contains(2, record.balLevelList);

        var planets = p.Live.Count;
        p.BuyPlanet();
        Assert.Equal(planets + 1, p.Live.Count);
    }

    public static TheoryData<string> Companions => new()
    {
        "NewPlanetImpRewardButton", "NewBallImpRewardButton", "BallIncomeImpRewardButton", "MergeBallButton",
    };

    /// <summary>Each FREE pill over a buy button gives its purchase for a finished video, without money.</summary>
    [Theory]
    [MemberData(nameof(Companions))]
    public void A_FREE_companion_gives_its_purchase_for_a_video(string companion)
    {
        using var p = new FreshPlayer();
        p.FinishTutorial();
        var record = p.Game.GamePlay;
        if (companion == "MergeBallButton")
        {
            // Shown only while a merge can be bought: three equal balls and its price.
            p.EarnAndBuy("NewBallBuyButton");
            p.EarnAndBuy("NewBallBuyButton");
            Assert.True(p.WaitFor(() => p.Shown(companion) is { } b && p.WhyNotPressable(b) is null, 600), "the merge's FREE never showed");
        }
        else p.ClearSpawnPoint();
        var before = (Balls: record.balLevelList.ToList(), Income: record.ballIncomeLevel, Planets: p.Live.Count, Spent: p.Game.Money.totalMoney - p.Game.Money.Money);
        p.PressWhenReady(companion);
        p.Game.Seconds(1.0);

        switch (companion)
        {
            case "NewPlanetImpRewardButton":
                Assert.Equal(before.Planets + 1, p.Live.Count);
                break;
            case "NewBallImpRewardButton":
                Assert.Equal(before.Balls.Count + 1, record.balLevelList.Count);
                break;
            case "BallIncomeImpRewardButton":
                Assert.Equal(before.Income + 1, record.ballIncomeLevel);
                break;
            case "MergeBallButton":
                Assert.Equal(before.Balls.Count(l => l == 1) - 3, record.balLevelList.Count(l => l == 1));
                Assert.Contains(2, record.balLevelList);
                break;
        }
        Assert.Equal(before.Spent, p.Game.Money.totalMoney - p.Game.Money.Money, 3);
    }

    /// <summary>The first new highest planet after the tutorial opens the discovery: KEEP IT gives the used-up planet back for a video.</summary>
    [Theory]
    [InlineData("Watch", true)]
    [InlineData("NoThanks", false)]
    public void The_discovery_of_a_new_planet_offers_to_keep_the_merged_one(string answer, bool kept)
    {
        using var p = new FreshPlayer(new Dictionary<string, object> { ["autoClickRwShowMergeCount"] = 100 });
        p.FinishTutorial();
        var panel = p.World.Find("PlanetDiscoverPanel")!;
        while (!panel.ActiveSelf)
        {
            Assert.True(p.Live.All(x => x.PlanetTypeId < 2), "Lv3 came without the discovery");
            if (!p.MergeAPair()) p.BuyPlanet();
        }
        Assert.Contains(p.Live, x => x.PlanetTypeId == 2);
        var lv2 = p.Live.Count(x => x.PlanetTypeId == 1);
        var button = p.ShownIn(panel, answer);
        Assert.NotNull(button);
        Assert.True(p.WaitFor(() => p.WhyNotPressable(button) is null, 5), p.WhyNotPressable(button));
        p.Press(button);
        p.Game.Seconds(1.0);
        Assert.False(panel.ActiveSelf);
        Assert.Equal(lv2 + (kept ? 1 : 0), p.Live.Count(x => x.PlanetTypeId == 1));
        Assert.False(PopUps.Of(p.World).IsAnyOpen);
    }

    [Fact]
    public void After_the_tutorial_the_free_gems_button_gives_its_gems_for_a_video()
    {
        using var p = new FreshPlayer();
        Assert.Null(p.Shown("RandomGemButton"));
        p.FinishTutorial();
        var gems = Gems(p);
        p.PressWhenReady("RandomGemButton");
        p.Game.Seconds(1.0);
        Assert.Equal(gems + 50f, Gems(p));
    }

    /// <summary>A video closed early or failing gives nothing and leaves nothing waiting: the field plays on and the pill is pressable again.</summary>
    [Theory]
    [InlineData(AdsMode.Skip)]
    [InlineData(AdsMode.Fail)]
    public void A_video_not_watched_to_its_end_gives_nothing_and_the_game_plays_on(AdsMode ads)
    {
        using var p = new FreshPlayer(ads: ads);
        p.FinishTutorial();
        var balls = p.Game.GamePlay.balLevelList.Count;
        p.PressWhenReady("NewBallImpRewardButton");
        p.Game.Seconds(2.0);
        Assert.Equal(balls, p.Game.GamePlay.balLevelList.Count);
        Assert.False(PopUps.Of(p.World).IsAnyOpen);
        Assert.True(p.WaitFor(() => p.Shown("NewBallImpRewardButton") is { } b && p.WhyNotPressable(b) is null, 5));
        var merges = p.Game.Settings.GetInt("TotalMergeCountKey", 0);
        for (var i = 0; i < 3 && !p.MergeAPair(); i++) p.BuyPlanet();
        Assert.Equal(merges + 1, p.Game.Settings.GetInt("TotalMergeCountKey", 0));
    }

    [Fact]
    public void Without_a_video_a_FREE_press_shows_the_not_ready_notice_and_gives_nothing()
    {
        using var p = new FreshPlayer(ads: AdsMode.None);
        p.FinishTutorial();
        var balls = p.Game.GamePlay.balLevelList.Count;
        p.Press("NewBallImpRewardButton");
        Assert.True(p.World.Find("AdNotReady")!.ActiveInHierarchy);
        p.Game.Seconds(3.0);
        Assert.Equal(balls, p.Game.GamePlay.balLevelList.Count);
    }

    /// <summary>The designers' knock on the two hidden top corners: five taps right, then three left, bring a fortune.</summary>
    [Fact]
    public void The_knock_on_the_hidden_corners_brings_money_and_gems()
    {
        using var p = new FreshPlayer();
        p.FinishTutorial();
        var gems = Gems(p);
        for (var i = 0; i < 5; i++) p.Press("HackRight");
        for (var i = 0; i < 2; i++) p.Press("HackLeft");
        Assert.Equal(gems, Gems(p));
        p.Press("HackLeft");
        Assert.Equal(gems + 1_000_000f, Gems(p));
    }

    /// <summary>After the tutorial, taps on the open field speed the game up for a moment.</summary>
    [Fact]
    public void Taps_on_the_field_speed_the_game_up()
    {
        using var p = new FreshPlayer();
        p.FinishTutorial();
        var spot = p.ScreenOf(p.ClearSpot());
        Assert.Null(p.World.Ui.Raycast(spot));
        p.Game.Input.Press(spot);
        p.Game.Frame(3);
        Assert.True(p.World.Time.TimeScale > 1f);
        p.Game.Input.Release();
        p.Game.Seconds(3.0);
        Assert.Equal(1f, p.World.Time.TimeScale);
    }
}
