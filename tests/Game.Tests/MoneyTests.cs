/*
 * Plays money and gem operations through a running game and checks what players and the save
 * record see. Each test builds its own FieldDriver, finds MoneyManager in the world and changes
 * amounts through it, then reads the record, the order of events or a counter's Text. The money
 * counter catches up at the end of a frame, so tests either run a frame or call UpdateMoneyText,
 * while the gem counter is read straight after the change.
 */
using OrbitMerge.Engine.Input;
using OrbitMerge.Engine.UI;
using OrbitMerge.Game.Money;
using OrbitMerge.Game.Persistence;

namespace OrbitMerge.Game.Tests;

public class MoneyTests
{
    private static Text Counter(FieldDriver f, string name) => f.Game.World.Find(name)!.GetComponent<Text>()!;

    [Fact]
    public void EachOperationSavesTheRecordBeforeItsEventsInOrder()
    {
        using var f = new FieldDriver();
        var money = f.Game.World.FindFirst<MoneyManager>()!;
        var seen = new List<string>();
        // The handler reads the record while the event is being raised, so "earn 50 at 50" can
        // only appear if the new amount was stored first.
        money.onEarnMoney += v => seen.Add($"earn {v} at {DB<MoneyDB>.Instance.Money}");
        money.onMoneyChange += () => seen.Add("money");
        money.onSpendMoney += v => seen.Add($"spend {v} at {DB<MoneyDB>.Instance.Money}");
        money.onEarnGem += v => seen.Add($"gem+ {v} at {DB<MoneyDB>.Instance.Gem}");
        money.onGemValueChange += () => seen.Add("gem");
        money.onSpendGem += v => seen.Add($"gem- {v}");

        money.IncreaseMoney(50f);
        money.DecreaseMoney(20f);
        money.IncreaseGem(3f);
        money.DecreaseGem(1f);

        // The amount event comes before the plain change event in each pair. Earning 50 and
        // spending 20 leaves 30, and 3 gems less 1 leaves 2.
        Assert.Equal(new[] { "earn 50 at 50", "money", "spend 20 at 30", "money", "gem+ 3 at 3", "gem", "gem- 1", "gem" }, seen);
        Assert.Equal(30f, money.Money);
        Assert.Equal(50f, money.TotalMoney); // spending leaves the total, so the stage bar never falls
        Assert.Equal(2f, money.Gem);
        Assert.Equal(3f, money.TotalGem);
    }

    /// <summary>
    /// Just below a thousand there is no suffix and one decimal; 1000 is the first amount of the K
    /// band, and the M band shows two decimals.
    /// </summary>
    [Theory]
    [InlineData(999f, "$999.0")]
    [InlineData(1000f, "$1.0K")]
    [InlineData(1250000f, "$1.25M")]
    public void TheMoneyCounterShowsTheShortMoneyText(float amount, string shown)
    {
        using var f = new FieldDriver();
        f.Game.World.FindFirst<MoneyManager>()!.IncreaseMoney(amount);
        // The counter follows the money at the end of the frame; a frame here would also win the stage.
        f.Game.World.FindFirst<MoneyUIController>()!.UpdateMoneyText();
        Assert.Equal(shown, Counter(f, "MoneyText").Value);
    }

    [Fact]
    public void TheGemCounterHasNoCurrencySignAndNeverPunches()
    {
        using var f = new FieldDriver();
        var gemText = Counter(f, "GemText");
        f.Game.World.FindFirst<MoneyManager>()!.IncreaseGem(12f);
        // No frame has run since the increase, so the gem text must have been updated inside
        // IncreaseGem.
        Assert.Equal("12.0", gemText.Value);
        Assert.False(f.Game.World.Tweens.IsTweening(gemText.Transform));
    }

    [Fact]
    public void TheMoneyCounterPunchesOnlyWhenItsShortTextChanges()
    {
        using var f = new FieldDriver();
        var money = f.Game.World.FindFirst<MoneyManager>()!;
        var counters = f.Game.World.FindFirst<MoneyUIController>()!;
        var text = Counter(f, "MoneyText");

        money.IncreaseMoney(10f); // the first change after start always punches
        f.Game.Frame();
        // Kept so that the next step can tell, by reference, whether a new punch replaced this
        // one.
        var first = counters.tweenMoneyPanel;
        Assert.NotNull(first);
        Assert.True(f.Game.World.Tweens.IsTweening(text.Transform));
        f.Game.Seconds(0.3);
        Assert.Equal(1f, text.Transform.LocalScale.X, 3);

        // The text moves from "$10.0" to "$10.1", yet the punch must not start again for a tenth;
        // a whole unit, added further down, does start it.
        money.IncreaseMoney(0.1f);
        f.Game.Frame();
        Assert.Equal(10.1f, money.Money, 4);
        Assert.Equal(10.1f, money.TotalMoney, 4);
        Assert.Equal("$10.1", text.Value);
        Assert.Same(first, counters.tweenMoneyPanel);
        Assert.False(f.Game.World.Tweens.IsTweening(text.Transform));

        money.IncreaseMoney(1f);
        f.Game.Frame();
        Assert.True(f.Game.World.Tweens.IsTweening(text.Transform));
        // Two more frames carry the scale away from 1, which proves the next increase lands in the
        // middle of a punch.
        f.Game.Frame();
        f.Game.Frame();
        Assert.NotEqual(1f, text.Transform.LocalScale.X, 3);

        // Punched again mid-punch: the running one ends on the rest scale first, so punches never drift the counter.
        money.IncreaseMoney(1f);
        f.Game.Frame();
        f.Game.Seconds(0.3);
        Assert.Equal(1f, text.Transform.LocalScale.X, 3);
        Assert.False(f.Game.World.Tweens.IsTweening(text.Transform));
    }

    [Fact]
    public void TheMoneyToolPaysOnTheMKeyAndOnTheSecretKnock()
    {
        using var f = new FieldDriver();
        var hack = f.Game.World.FindFirst<MoneyHack>()!;
        var record = f.Game.Money;

        f.Game.Test.Input.TapKey(Key.M);
        f.Game.Frame();
        Assert.Equal(1e10f, record.Money);
        Assert.Equal(1e9f, record.Gem);

        for (var i = 0; i < 2; i++) hack.leftBtn!.Click(); // before five right taps: nothing, not even counted
        for (var i = 0; i < 5; i++) hack.rightBtn!.Click();
        var paid = new List<float>();
        // Only the third and fifth left taps pay. The differences are exact although the record
        // holds a billion gems: floats there are 64 apart, and 1e6 is a multiple of 64.
        for (var i = 0; i < 5; i++)
        {
            var before = record.Gem;
            hack.leftBtn!.Click();
            paid.Add(record.Gem - before);
        }
        Assert.Equal(new[] { 0f, 0f, 1e6f, 0f, 1e6f }, paid);
    }
}
