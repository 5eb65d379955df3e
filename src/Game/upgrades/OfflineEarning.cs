using System.Globalization;
using OrbitMerge.Engine.Scene;
using OrbitMerge.Engine.UI;
using OrbitMerge.Game.Core;
using OrbitMerge.Game.Money;
using OrbitMerge.Game.Persistence;
using OrbitMerge.Game.Platform;
using OrbitMerge.Game.Tutorial;

namespace OrbitMerge.Game.Upgrades;

/// <summary>
/// Money and gems earned while the game was closed. The leaving time is stored when the scene
/// goes; at the next start, after at least an hour away, a pop-up offers what the offline rates
/// earned over the time away (three hours at most), plainly or three times over after a video.
///
/// The time is kept as UTC text in one culture-independent form ("2026-12-30T06:15:00Z"), so a
/// machine whose language or calendar changes between runs reads it back unchanged. A clock set
/// back (the leaving time after now) pays nothing, and so does a leaving time more than a day
/// after the start of the session that wrote it: a clock that ran far ahead during play.
/// </summary>
public sealed class OfflineEarning : Component
{
    public const string LastTimeKey = "LastTimeClicked";

    /// <summary>When the session that will write the next leaving time started.</summary>
    public const string LastStartKey = "OfflineSessionStart";

    public const string TimeFormat = "yyyy-MM-dd'T'HH:mm:ss'Z'";
    public const double MinimumAwaySeconds = 3600;
    public const float MaximumAwaySeconds = 10800f;

    /// <summary>A leaving time later than this after its session's start is not believed.</summary>
    public static readonly TimeSpan LongestSession = TimeSpan.FromDays(1);

    public Button? normalClaimBtn;
    public DateTime currentTime;
    public float offlineEarningPerSecond = 1f;
    public GameObject? offlineEarningPopUp;
    public Text? offlineEarnCashText;
    public Text? offlineEarnRwCashText;
    public Text? offlineEarnGemText;
    public Text? offlineEarnRwGemText;
    public float totalEarningCashValue;
    public float totalEarningGemValue;

    /// <summary>The tripled claim's button; shown only once a video stands behind it.</summary>
    public GameObject? rewardClaimButton;

    /// <summary>The tripled claim has a video behind it (the scene binds the button to the rewarded handler).</summary>
    public bool rewardedVideoOffered;

    /// <summary>The pop-up is showing and its amounts are waiting to be claimed.</summary>
    public bool IsPopUpOpen => offlineEarningPopUp is { IsAlive: true, ActiveSelf: true };

    /// <summary>The seconds away counted at this start (0 when no pop-up was offered).</summary>
    public double AwaySeconds { get; private set; }

    private DateTime Now => WallClock.Of(World).UtcNow;

    protected override void Start()
    {
        var now = Now;
        currentTime = now;
        var sessionStart = ReadTime(LastStartKey);
        World.Settings.SetString(LastStartKey, Format(now));
        if (TutorialManager.Instance is { IsTutorialActive: true }) return;
        if (offlineEarningPopUp is not null && rewardClaimButton is not null) rewardClaimButton.SetActive(rewardedVideoOffered);

        var left = ReadTime(LastTimeKey);
        if (left is not { } leftAt) return;
        var away = (now - leftAt).TotalSeconds;
        if (away < 0)
        {
            World.Log.Info("Offline earning: the clock is behind the leaving time; nothing is paid.");
            return;
        }
        if (sessionStart is { } started && leftAt - started > LongestSession)
        {
            World.Log.Warning($"Offline earning: the leaving time {Format(leftAt)} is more than a day after its session began ({Format(started)}); the clock ran ahead, nothing is paid.");
            return;
        }
        if (away / 3600.0 < 1.0) return;
        Offer(away);
    }

    /// <summary>Computes the amounts for <paramref name="awaySeconds"/> and shows the pop-up.</summary>
    public void Offer(double awaySeconds)
    {
        AwaySeconds = awaySeconds;
        offlineEarningPopUp?.SetActive(true);
        var t = awaySeconds > MaximumAwaySeconds ? MaximumAwaySeconds : (float)awaySeconds;
        var record = DB<GamePlayDB>.Instance;
        totalEarningCashValue = MathF.Ceiling(t * OfflineEarningUpgradeDataHandler.CashPerSecond(record.offlineCashEarnLevel));
        totalEarningGemValue = MathF.Ceiling(t * OfflineEarningUpgradeDataHandler.GemPerSecond(record.offlineGemEarnLevel));
        SetText(offlineEarnGemText, totalEarningGemValue);
        SetText(offlineEarnCashText, totalEarningCashValue);
        SetText(offlineEarnRwCashText, totalEarningCashValue * 3f);
        SetText(offlineEarnRwGemText, totalEarningGemValue * 3f);
    }

    private static void SetText(Text? text, float amount)
    {
        if (text is not null) text.Value = EX_GameManager.ReturnMoneyText(amount, "F0");
    }

    /// <summary>The plain claim.</summary>
    public void EarnOfflineMoneyNormal() => Pay(1f);

    /// <summary>The tripled claim, after a rewarded video.</summary>
    public void EarnOfflineMoneyReward() => Pay(3f);

    // The amounts are paid once: a second press in the same frame finds nothing left.
    private void Pay(float factor)
    {
        var money = MoneyManager.Instance;
        var gems = totalEarningGemValue * factor;
        var cash = totalEarningCashValue * factor;
        totalEarningGemValue = 0f;
        totalEarningCashValue = 0f;
        if (money is not null)
        {
            if (gems > 0f) money.IncreaseGem(gems);
            if (cash > 0f) money.IncreaseMoney(cash);
        }
        CloseOfflineEarningPopUp();
    }

    public void CloseOfflineEarningPopUp() => offlineEarningPopUp?.SetActive(false);

    protected override void OnDisable() => WriteLeavingTime();

    protected override void OnApplicationQuit() => WriteLeavingTime();

    private void WriteLeavingTime() => World.Settings.SetString(LastTimeKey, Format(Now));

    public static string Format(DateTime utc) => DateTime.SpecifyKind(utc, DateTimeKind.Utc).ToString(TimeFormat, CultureInfo.InvariantCulture);

    public static bool TryParse(string text, out DateTime utc) =>
        DateTime.TryParseExact(text, TimeFormat, CultureInfo.InvariantCulture,
            DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out utc);

    /// <summary>A stored time; a missing key is none, a text in another form is none with a warning.</summary>
    private DateTime? ReadTime(string key)
    {
        var settings = World.Settings;
        if (!settings.HasKey(key)) return null;
        var text = settings.GetString(key, "");
        if (TryParse(text, out var utc)) return utc;
        World.Log.Warning($"Offline earning: \"{key}\" holds \"{text}\", which is not a UTC time; it is written anew when the game closes.");
        return null;
    }
}
