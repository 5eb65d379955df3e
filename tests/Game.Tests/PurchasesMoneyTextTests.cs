using System.Globalization;
using OrbitMerge.Engine.UI;
using OrbitMerge.Game.Core;
using OrbitMerge.Game.Money;

namespace OrbitMerge.Game.Tests;

/// <summary>The price and balance texts that are only rebuilt when what they show changes.</summary>
public class PurchasesMoneyTextTests
{
    public static TheoryData<float, string, string> Amounts => new()
    {
        { 0f, "F0", "" }, { 0.5f, "F1", "$" }, { 998.96f, "F1", "$" }, { 999f, "F0", "$" }, { 999.4f, "F1", "" },
        { 12_345f, "F0", "$" }, { 999_999f, "F1", "$" }, { 1_000_001f, "F0", "" }, { 2.5e9f, "F0", "$" },
        { 7.25e12f, "F1", "$" }, { -3.5f, "F1", "" }, { -2_000f, "F0", "$" }, { float.MaxValue, "F0", "$" },
    };

    // The buffered form must read exactly as the game's money text, in a culture with a decimal
    // comma as well as the invariant one.
    [Theory]
    [MemberData(nameof(Amounts))]
    public void ReadsAsTheGameMoneyText(float money, string format, string prefix)
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            foreach (var culture in new[] { CultureInfo.InvariantCulture, CultureInfo.GetCultureInfo("de-DE") })
            {
                CultureInfo.CurrentCulture = culture;
                Assert.Equal(prefix + EX_GameManager.ReturnMoneyText(money, format), new MoneyText().Format(prefix, money, format));
                Assert.Equal(prefix + EX_GameManager.ReturnMoneyText(money, format) + "/sec", new MoneyText().Format(prefix, money, format, "/sec"));
                Assert.Equal(EX_GameManager.ReturnMoneyText(money) + "/" + EX_GameManager.ReturnMoneyText(money * 3f),
                    new MoneyText().FormatPair(money, "/", money * 3f));
            }
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    // A text longer than the stack buffer still reads right.
    [Fact]
    public void ATextTooLongForTheBufferIsBuiltThePlainWay()
    {
        var prefix = new string('x', 200);
        Assert.Equal(prefix + EX_GameManager.ReturnMoneyText(12.5f, "F1"), new MoneyText().Format(prefix, 12.5f, "F1"));
    }

    [Fact]
    public void TheShownStringIsKeptWhileTheTextReadsTheSameAndReplacedWhenItChanges()
    {
        var shown = new MoneyText();
        var widget = new Text();
        shown.Show(widget, "$", 12_340f);
        var first = widget.Value;
        shown.Show(widget, "$", 12_344f);
        Assert.Same(first, widget.Value);

        shown.Show(widget, "$", 12_390f);
        Assert.NotEqual(first, widget.Value);

        // Something else wrote the widget: the next update puts the money back.
        widget.Value = "Free";
        shown.Show(widget, "$", 12_390f);
        Assert.Equal(EX_GameManager.ReturnMoneyText(12_390f, "F0").Insert(0, "$"), widget.Value);
    }
}
