/*
 * Checks what is offered for the time between two runs of the game. Return plays a first run on a
 * fixed wall clock, quits it and starts the next on a later one, and the tests then read the
 * OfflineEarning of the new world. What is paid depends on the leaving time the first run put in
 * the settings and the clock the second run starts on, so each clock is fixed before the step that
 * uses it. The last two tests go without Return, because they look at the stored text itself.
 */
using System.Globalization;
using OrbitMerge.Game.Money;
using OrbitMerge.Game.Platform;
using OrbitMerge.Game.Tests.Support;
using OrbitMerge.Game.Upgrades;

namespace OrbitMerge.Game.Tests;

/// <summary>Money and gems earned while the game was closed: a first run is quit, the next one starts later.</summary>
public class OfflineEarningTests
{
    /// <summary>
    /// The stored-text tests below spell this moment out as "2026-12-30T06:00:00Z", so a change
    /// here must be made there too.
    /// </summary>
    private static readonly DateTime Left = new(2026, 12, 30, 6, 0, 0, DateTimeKind.Utc);

    /// <summary>A run at <see cref="Left"/> that is quit, and the next run <paramref name="away"/> later.</summary>
    private static GameFixture Return(TimeSpan away, bool tutorial = false, Action<GameFixture>? seed = null, DateTime? sessionStart = null)
    {
        // The start is deferred so that the clock is already fixed when the session begins.
        var first = new GameFixture(new GameFixtureOptions { DeferStart = true, Tutorial = tutorial });
        WallClock.Of(first.World).Fix(sessionStart ?? Left);
        first.Start();
        first.Frame(2);
        // The session may have begun earlier, but the run is left at this moment, and the time
        // away counts from here.
        WallClock.Of(first.World).Fix(Left);
        seed?.Invoke(first);
        // The callback fixes the new world's clock before Start, so the game never starts on the
        // machine's own time.
        var next = first.NextRun(n => WallClock.Of(n.World).Fix(Left + away));
        next.Start();
        next.Frame(2);
        return next;
    }

    private static OfflineEarning Offline(GameFixture f) => f.World.FindFirst<OfflineEarning>()!;

    // Minutes away, whether the pop-up shows, and the money and gems it offers.
    [Theory]
    [InlineData(59, false, 0f, 0f)]
    [InlineData(60, true, 18000f, 7200f)]
    [InlineData(150, true, 45000f, 18000f)]
    [InlineData(600, true, 54000f, 21600f)] // ten hours pay as three
    public void ThePopUpOffersWhatTheTimeAwayEarnedFromOneHourUpToThree(int minutes, bool shown, float cash, float gems)
    {
        // The rows follow from 5 money and 2 gems a second: 150 minutes are 9000 s, so 45000 and
        // 18000. Ten hours are cut to 10800 s, so 54000 and 21600.
        using var f = Return(TimeSpan.FromMinutes(minutes));
        var offline = Offline(f);
        Assert.Equal(shown, offline.IsPopUpOpen);
        if (!shown) return;
        Assert.Equal((cash, gems), (offline.totalEarningCashValue, offline.totalEarningGemValue));
        Assert.Equal(Core.EX_GameManager.ReturnMoneyText(cash, "F0"), offline.offlineEarnCashText!.Value);
        // The reward text already shows the tripled gems, while the money text above shows the
        // plain amount.
        Assert.Equal(Core.EX_GameManager.ReturnMoneyText(gems * 3f, "F0"), offline.offlineEarnRwGemText!.Value);
    }

    [Fact]
    public void FractionalEarningsGoUpToTheNextWholeNumber()
    {
        // The seed runs before the first run is quit, so the next run finds the changed rate. 3601
        // s at 5.5 make 19805.5, which goes up to 19806; the gems, 3601 at 2, are whole already.
        using var f = Return(TimeSpan.FromSeconds(3601), seed: s => s.Settings.SetFloat("beginningOfflineEarningCashIncomeFactorPerSecond", 5.5f));
        Assert.Equal(19806f, Offline(f).totalEarningCashValue);
        Assert.Equal(7202f, Offline(f).totalEarningGemValue);
    }

    [Fact]
    public void ThePlainClaimPaysOnceAndTheTripledClaimPaysThreeTimesBoth()
    {
        using var f = Return(TimeSpan.FromHours(1));
        var money = MoneyManager.Instance!;
        // Balances are read after the return and before the claim, so the checks measure only what
        // the claim adds.
        var (cash0, gem0) = (money.Money, money.Gem);
        Offline(f).EarnOfflineMoneyNormal();
        Offline(f).EarnOfflineMoneyNormal(); // a second press finds nothing left
        Assert.Equal((cash0 + 18000f, gem0 + 7200f), (money.Money, money.Gem));
        Assert.False(Offline(f).IsPopUpOpen);

        using var g = Return(TimeSpan.FromHours(1));
        // The manager is fetched again because a second game has started since; these balances
        // must come from the one its claim pays into.
        var money2 = MoneyManager.Instance!;
        var (cash1, gem1) = (money2.Money, money2.Gem);
        Offline(g).EarnOfflineMoneyReward();
        Assert.Equal((cash1 + 54000f, gem1 + 21600f), (money2.Money, money2.Gem));
    }

    [Fact]
    public void TheClaimButtonPaysThroughAPress()
    {
        using var f = Return(TimeSpan.FromHours(2));
        // Gems, since 36000 money wins the first stage at once and the stage starts from nothing.
        var before = MoneyManager.Instance!.Gem;
        // The press goes through the UI input instead of calling the claim method, so the button's
        // wiring is tested as well. Two hours are 7200 s, which at 2 gems a second make the 14400
        // below.
        TestSupport.UiInput.Click(f.Test, Offline(f).normalClaimBtn!);
        Assert.False(Offline(f).IsPopUpOpen);
        Assert.Equal(before + 14400f, MoneyManager.Instance!.Gem);
        Assert.False(Offline(f).rewardClaimButton!.ActiveSelf); // no video behind it yet
    }

    [Fact]
    public void WhileTheFirstRunTutorialIsOnNoPopUpIsOffered()
    {
        // Ten hours would otherwise open the pop-up with the full three-hour amount, so only the
        // tutorial can be what keeps it shut.
        using var f = Return(TimeSpan.FromHours(10), tutorial: true);
        Assert.False(Offline(f).IsPopUpOpen);
    }

    [Fact]
    public void AClockSetBackPaysNothing()
    {
        using var f = Return(TimeSpan.FromHours(-5));
        Assert.False(Offline(f).IsPopUpOpen);
        Assert.Equal(0f, Offline(f).totalEarningCashValue);
    }

    [Fact]
    public void ALeavingTimeFarAheadOfItsSessionPaysNothingWithOneWarning()
    {
        // The first session began on the 1st; its clock then claims the game was left on the 30th.
        using var f = Return(TimeSpan.FromHours(3), sessionStart: Left - TimeSpan.FromDays(29));
        Assert.False(Offline(f).IsPopUpOpen);
        // The message must hold both phrases, and Single fails on a repeated warning as well as on
        // a missing one.
        Assert.Single(f.Log.Lines, l => l.Message.Contains("Offline earning") && l.Message.Contains("ran ahead"));
    }

    [Fact]
    public void TheLeavingTimeSurvivesAChangeOfLanguageAndCalendarBetweenRuns()
    {
        var culture = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("th-TH"); // a Buddhist calendar, years 543 ahead
            var first = new GameFixture(new GameFixtureOptions { DeferStart = true });
            WallClock.Of(first.World).Fix(Left);
            first.Start();
            first.Frame(2);
            var next = first.NextRun(n => WallClock.Of(n.World).Fix(Left + TimeSpan.FromHours(1)));
            // Read before the next run starts, so this is the text the first run left. Written
            // with the Thai calendar the year would be 2569.
            Assert.Equal("2026-12-30T06:00:00Z", next.Settings.GetString(OfflineEarning.LastTimeKey, ""));
            // Changed before Start, so the text is read back under a different culture from the
            // one it was written in.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            using (next)
            {
                next.Start();
                next.Frame(2);
                Assert.True(Offline(next).IsPopUpOpen);
                Assert.Equal(18000f, Offline(next).totalEarningCashValue);
            }
        }
        finally
        {
            // The culture belongs to the thread, which other tests may use, so it is put back even
            // when a check fails.
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void ALeavingTimeThatIsNotAUtcTimePaysNothingAndIsWrittenAnew()
    {
        var first = new GameFixture(new GameFixtureOptions { DeferStart = true });
        // Set before Start, so the run meets it as the leaving time of an earlier one. It has the
        // day first and no UTC mark.
        first.Settings.SetString(OfflineEarning.LastTimeKey, "30/12/2026 06:00:00");
        WallClock.Of(first.World).Fix(Left);
        first.Start();
        first.Frame(2);
        Assert.False(Offline(first).IsPopUpOpen);
        Assert.Single(first.Log.Lines, l => l.Message.Contains("not a UTC time"));
        // The next run is not started, so the text read below was written as the first one ended.
        using var next = first.NextRun();
        Assert.Equal("2026-12-30T06:00:00Z", next.Settings.GetString(OfflineEarning.LastTimeKey, ""));
    }
}
