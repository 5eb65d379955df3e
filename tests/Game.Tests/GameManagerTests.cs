/*
 * Checks how EX_GameManager formats money and how it moves the stored stage and level forward. The
 * attribute swaps the current culture before a test and puts it back afterwards, so the expected
 * texts hold on a machine with any number format. The format cases call the static ReturnMoneyText
 * without a scene. The stage tests build a game in a GameFixture, run one frame so that the
 * start-up has stored its values, trigger wins by hand and then read settings, money and field
 * back.
 */
using System.Globalization;
using OrbitMerge.Game.Core;
using OrbitMerge.Game.Tests.Support;

namespace OrbitMerge.Game.Tests;

/// <summary>Runs a test with the invariant number format: money texts follow the player's format.</summary>
public sealed class InvariantCultureAttribute : Xunit.Sdk.BeforeAfterTestAttribute
{
    /// <summary>
    /// Carries the culture from Before to After; while it is null, After restores nothing.
    /// </summary>
    private CultureInfo? _saved;

    public override void Before(System.Reflection.MethodInfo methodUnderTest)
    {
        _saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
    }

    public override void After(System.Reflection.MethodInfo methodUnderTest)
    {
        if (_saved is not null) CultureInfo.CurrentCulture = _saved;
    }
}

[InvariantCulture]
public class GameManagerMoneyTextTests
{
    // 999.4 is above 999, so even in "F1" it already takes the K form.
    [Theory]
    [InlineData(999f, "F1", "999.0")]
    [InlineData(999.4f, "F1", "1.0K")]
    [InlineData(999.6f, null, "1.0K")]
    [InlineData(999f, null, "999")]
    [InlineData(1000f, null, "1.0K")]
    [InlineData(1234567f, null, "1.23M")]
    [InlineData(2.5e9f, null, "2.500B")]
    [InlineData(1e9f, null, "1000.00M")]
    [InlineData(1e12f, null, "1000.000B")]
    [InlineData(1e13f, null, "10.000T")]
    [InlineData(-12.34f, "F1", "-12.3")]
    [InlineData(-5000f, null, "-5000")]
    public void MoneyTextFollowsStrictThresholds(float amount, string? format, string expected)
    {
        // A null row leaves the argument out, so the method's own default format is tested: 999
        // gives "999" that way, but "999.0" with "F1".
        var text = format is null ? EX_GameManager.ReturnMoneyText(amount) : EX_GameManager.ReturnMoneyText(amount, format);
        Assert.Equal(expected, text);
    }
}

[InvariantCulture]
public class GameManagerStageTests
{
    private static EX_GameManager Game(GameFixture f) => f.World.FindFirst<EX_GameManager>()!;

    [Fact]
    public void FirstRunStoresStageOneAndAWinStoresTwoOnceAndClearsMoneyAndField()
    {
        using var f = new GameFixture();
        f.Frame();
        // The fallback of -1 tells a stored 1 from a key that was never written.
        Assert.Equal(1, f.Settings.GetInt("Stage", -1));

        var game = Game(f);
        Money.MoneyManager.Instance!.IncreaseMoney(50f);
        f.GamePlay.SavePlanetDataIdAndPosition(0, new System.Numerics.Vector3(1, 0, 1));
        var baseLevel = f.GamePlay.currentBuyPlanetIndex;
        var wins = 0;
        f.World.GetService<GameRegistry>()!.Events.OnGameWin += () => wins++;

        // Completed twice on purpose: if the second call counted, the stage would read 3 and wins
        // would be 2.
        game.TriggerLevelCompleted();
        game.TriggerLevelCompleted();

        Assert.Equal(2, f.Settings.GetInt("Stage", -1));
        Assert.Equal(0f, f.Money.Money);
        Assert.Equal(0f, f.Money.totalMoney);
        Assert.Empty(f.GamePlay.planetIdList);
        Assert.False(f.GamePlay.isLevelCompleted);
        Assert.Equal(baseLevel + 1, f.GamePlay.currentBuyPlanetIndex);
        Assert.Equal(1, wins);
        // The counters hear of the zeroed balance although it was set on the record.
        Assert.Equal("$0.0", f.World.FindFirst<Money.MoneyUIController>()!.moneyText!.Value);
    }

    [Fact]
    public void StageWinDoesNothingInTheWinStateAndWinReportsAndAdvancesOnce()
    {
        using var f = new GameFixture();
        f.Frame();
        var game = Game(f);

        game.Win();
        game.Win();
        Assert.Equal(STATE.Win, game.state);
        Assert.Equal(1, f.Settings.GetInt("level", -1));
        Assert.Single(f.Analytics.Events, e => e.Name == "level_completed");

        // The state is still Win here, so completing the stage must leave the stored stage at 1.
        game.TriggerLevelCompleted();
        Assert.Equal(1, f.Settings.GetInt("Stage", -1));
    }
}
