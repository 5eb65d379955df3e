using OrbitMerge.Engine.Scene;
using OrbitMerge.Game.Core;
using OrbitMerge.Game.Persistence;

namespace OrbitMerge.Game.Upgrades;

/// <summary>
/// What one gem upgrade of the upgrade panel offers: the price of the next purchase, the value
/// now (or -1 at the cap of the current level), the value after one more purchase, and the
/// purchase itself. The levels live in <see cref="GamePlayDB"/>; prices and caps come from
/// tuning lists read at every call, so a remote change takes effect at the next question.
///
/// Cost lists are indexed by the member's purchase count, clamped to the last entry (past
/// the end the last price repeats); cap lists by the level index, clamped the same way, so
/// the first level uses the first cap, the second the second, every later level the last.
/// </summary>
public abstract class BaseUpgradeData
{
    /// <summary>The value shown as the current one while the upgrade is at its cap; written whenever the cap is reported.</summary>
    public float currentLevelMax;

    /// <summary>Kept with the asset; no operation reads it.</summary>
    public float currentLevelMaxNext;

    /// <summary>The template of the field that shows this upgrade, when the scene makes fields from data.</summary>
    public Template? upgradeFieldTemplate;

    /// <summary>The name the panel shows for the upgrade.</summary>
    public abstract string Title { get; }

    /// <summary>Tuning key of the comma list of gem prices.</summary>
    public abstract string CostListKey { get; }

    /// <summary>Price in gems of the next purchase.</summary>
    public abstract float CalculateCost();

    /// <summary>Performs one purchase (the caller has taken the gems, or a video paid for it).</summary>
    public abstract void Upgrade();

    /// <summary>The current value to display, or -1 at the cap of the current level.</summary>
    public abstract float GetCurrentLevel();

    /// <summary>The value to display for the state after one more purchase.</summary>
    public abstract float GetNextLevel();

    /// <summary>At the cap of the current level (nothing more to buy until the next level).</summary>
    public bool IsAtCap => GetCurrentLevel() < 0f;

    protected static GamePlayDB Record => DB<GamePlayDB>.Instance;

    /// <summary>The level index s of the game (0 for the first level).</summary>
    protected static int LevelIndex => Math.Max(0, EX_LevelManager.CurrentLevelNumber);

    /// <summary>Entry min(i, n - 1) of the cost list (the tuning reader keeps every piece within its range).</summary>
    protected float Price(int purchaseIndex) => PriceAt(CostListKey, purchaseIndex);

    public static float PriceAt(string costKey, int purchaseIndex)
    {
        var list = Tuning.FloatList(costKey, Tuning.DefaultText(costKey));
        return list.Count == 0 ? 0f : list[Math.Clamp(purchaseIndex, 0, list.Count - 1)];
    }

    /// <summary>Entry min(s, n - 1) of the cap list under <paramref name="capKey"/> for the current level index.</summary>
    public static int CapAt(string capKey) => CapAt(capKey, LevelIndex);

    public static int CapAt(string capKey, int levelIndex)
    {
        var list = Tuning.IntList(capKey, Tuning.DefaultText(capKey));
        if (list.Count == 0) return 0;
        return list[Math.Clamp(levelIndex, 0, list.Count - 1)];
    }

    /// <summary>Reports the cap: keeps the value the current level would have shown, returns -1.</summary>
    protected float Capped(float value)
    {
        currentLevelMax = value;
        return -1f;
    }
}
