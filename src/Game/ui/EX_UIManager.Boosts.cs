using System.Globalization;
using OrbitMerge.Engine.Scene;
using OrbitMerge.Engine.UI;

namespace OrbitMerge.Game.UI;

// The four boost timer panels: open shows a panel, close hides it, update writes the seconds
// left with one decimal into the panel's text.
public partial class EX_UIManager
{
    public void OpenTimerAutoClick() => ShowTimerPanel(autoClickCountDownPanel, true);

    public void UpdateTimerAutoClick(float seconds) => WriteTimer(autoClickCountDownText, autoClickCountDownPanel, seconds, ref _autoClickShown);

    public void CloseTimerAutoClick() => ShowTimerPanel(autoClickCountDownPanel, false);

    public void OpenTimerMoreDamage() => ShowTimerPanel(moreDamageCountDownPanel, true);

    public void UpdateTimerMoreDamage(float seconds) => WriteTimer(moreDamageCountDownText, moreDamageCountDownPanel, seconds, ref _moreDamageShown);

    public void CloseTimerMoreDamage() => ShowTimerPanel(moreDamageCountDownPanel, false);

    /// <summary>The same panel serves both boosts' callers; <paramref name="isRocket"/> changes nothing.</summary>
    public void OpenTimerDoubleIncomePanel(bool isRocket) => ShowTimerPanel(doubleIncomeCountDownPanel, true);

    /// <summary>Also shows the panel, so an update after a close brings it back.</summary>
    public void UpdateTimerDoubleIncome(float seconds)
    {
        ShowTimerPanel(doubleIncomeCountDownPanel, true);
        WriteTimer(doubleIncomeDurationText, doubleIncomeCountDownPanel, seconds, ref _doubleIncomeShown);
    }

    public void CloseTimerDoubleIncomePanel() => ShowTimerPanel(doubleIncomeCountDownPanel, false);

    public void OpenRocketTimerPanel() => ShowTimerPanel(rocketCountDownPanel, true);

    public void UpdateRocketTimer(float seconds) => WriteTimer(rocketDurationText, rocketCountDownPanel, seconds, ref _rocketShown);

    public void CloseRocketTimerPanel() => ShowTimerPanel(rocketCountDownPanel, false);

    /// <summary>The seconds shown on a timer panel: one decimal in the player's number format.</summary>
    public static string TimerText(float seconds) => seconds.ToString("F1", CultureInfo.CurrentCulture);

    private static void ShowTimerPanel(GameObject? panel, bool shown)
    {
        if (panel is not null && panel.ActiveSelf != shown) panel.SetActive(shown);
    }

    // What each timer text shows now: the text it was written to and the tenth written there.
    private record struct TimerShown(Text? Text, long Tenths, CultureInfo? Culture);

    private TimerShown _autoClickShown, _moreDamageShown, _doubleIncomeShown, _rocketShown;

    // A panel without its own seconds text shows them in the first text inside it.
    private static void WriteTimer(Text? text, GameObject? panel, float seconds, ref TimerShown shown)
    {
        text ??= panel?.GetComponentInChildren<Text>(includeInactive: true);
        if (text is null) return;
        // Called every frame; formatted again only when the text, the tenth shown or the
        // player's number format changes (into characters, which the text makes a string of
        // only when drawn).
        var tenths = TenthsShown.Of(seconds);
        var culture = CultureInfo.CurrentCulture;
        if (tenths >= 0 && shown.Tenths == tenths && ReferenceEquals(shown.Text, text) && ReferenceEquals(shown.Culture, culture)) return;
        shown = new TimerShown(text, tenths, culture);
        Span<char> chars = stackalloc char[64];
        if (seconds.TryFormat(chars, out var length, "F1", culture)) text.SetChars(chars[..length]);
        else text.Value = TimerText(seconds);
    }
}
