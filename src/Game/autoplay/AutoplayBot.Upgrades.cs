using OrbitMerge.Engine.UI;
using OrbitMerge.Game.Core;
using OrbitMerge.Game.Persistence;
using OrbitMerge.Game.Upgrades;

namespace OrbitMerge.Game.Autoplay;

/// <summary>
/// The bot's long-term play: it takes the offline earnings when they are offered, and now and
/// then opens the upgrade panel and spends its gems there as a person would, cheapest first
/// (see <see cref="Rank"/> among equal prices), then closes the panel. It never buys
/// offline earning, since it never leaves.
/// </summary>
public sealed partial class AutoplayBot
{
    /// <summary>Real seconds between two looks at the upgrades.</summary>
    public float upgradeSeconds = 2f;

    private double _nextUpgradeLook;

    /// <summary>Upgrades the bot bought.</summary>
    public int Upgrades { get; private set; }

    /// <summary>The offline pop-up's plain claim, when the pop-up is showing.</summary>
    private IEnumerator<int>? ClaimOfflineEarnings()
    {
        if (World.FindFirst<OfflineEarning>() is not { IsPopUpOpen: true } offline || offline.normalClaimBtn is not { } claim || !Ready(claim)) return null;
        PopUpsAnswered++;
        return Click(claim);
    }

    private IEnumerator<int>? PlayUpgrades()
    {
        var now = World.Time.UnscaledTime;
        if (now < _nextUpgradeLook) return null;
        _nextUpgradeLook = now + upgradeSeconds;
        if (World.FindFirst<UpgradeManager>() is not { } manager || manager.IsPanelOpen || manager.IsCameraMoving) return null;
        if (PopUps.Of(World).IsAnyOpen) return null;
        if (World.FindFirst<EX_GameManager>()?.upgradeButton is not { } open || !Ready(open)) return null;
        if (Wanted(manager) is null) return null;
        return BuyUpgrades(manager, open);
    }

    /// <summary>Among upgrades of one price: the expansion, then income (it counts twice on every hit), the base planet, ball speed.</summary>
    private static int Rank(BaseUpgradeData data) => data switch
    {
        ExpandUpgradeDataHandler => 0,
        IncomeUpgradeDataHandler => 1,
        BeginningPlanetUpgradeDataHandler => 2,
        _ => 3,
    };

    /// <summary>The field to buy next: the cheapest affordable one, by <see cref="Rank"/> among equals.</summary>
    private static UpgradeFieldUIController? Wanted(UpgradeManager manager)
    {
        var gems = DB<MoneyDB>.Instance.Gem;
        UpgradeFieldUIController? best = null;
        var bestPrice = float.MaxValue;
        // Rank by rank, each in the panel's order: the order a stable sort by rank gives,
        // without sorting a copy at every look. Fields without data are never bought.
        var fields = manager.fields;
        for (var rank = 0; rank <= 3; rank++)
            for (var i = 0; i < fields.Count; i++)
            {
                var field = fields[i];
                if (field.upgradeData is not { } data || Rank(data) != rank) continue;
                if (data is OfflineEarningUpgradeDataHandler || data.IsAtCap) continue;
                var price = data.CalculateCost();
                if (price > gems || price >= bestPrice) continue;
                best = field;
                bestPrice = price;
            }
        return best;
    }

    private IEnumerator<int> BuyUpgrades(UpgradeManager manager, Button open)
    {
        foreach (var wait in Steps(Click(open))) yield return wait;
        yield return 6; // the panel scales in
        for (var i = 0; i < 8 && manager.IsPanelOpen; i++)
        {
            if (Wanted(manager) is not { buyBtn: { } buy } || !Ready(buy)) break;
            Upgrades++;
            foreach (var wait in Steps(Click(buy))) yield return wait;
            yield return 3;
        }
        // An expansion closes the panel itself and moves the camera; otherwise the bot closes it.
        if (manager.IsPanelOpen && manager.upgradePanel?.GetComponentsInChildren<Button>().FirstOrDefault(b => b.GameObject.Name == "UpgradePanelClose") is { } close)
            foreach (var wait in Steps(Click(close))) yield return wait;
        yield return 40; // let an expansion's camera move end before the next gesture aims at the field
    }

    private static IEnumerable<int> Steps(IEnumerator<int> gesture)
    {
        while (gesture.MoveNext()) yield return gesture.Current;
    }
}
