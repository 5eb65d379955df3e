using OrbitMerge.Game.Core;
using OrbitMerge.Game.Persistence;

namespace OrbitMerge.Game.Money;

/// <summary>
/// The one place through which a balance changes. Each operation applies its step to the money
/// record first (which writes its file), then raises its events, so listeners always see the
/// saved balance. Balances are never checked here: callers check before spending.
/// </summary>
public sealed class MoneyManager : Singleton<MoneyManager>
{
    public MoneyDB? moneyDB;

    public event Action<float>? onEarnGem;
    public event Action<float>? onSpendGem;
    public event Action? onGemValueChange;
    public event Action<float>? onEarnMoney;
    public event Action<float>? onSpendMoney;
    public event Action? onMoneyChange;

    /// <summary>
    /// How many times the balance has changed (once per <see cref="onMoneyChange"/>). Income
    /// ticks come many times a frame; what only shows the balance compares this once a frame
    /// instead of hearing every tick.
    /// </summary>
    public int ChangeCount { get; private set; }

    private MoneyDB Record => moneyDB ??= DB<MoneyDB>.Instance;

    public float Money => Record.Money;
    public float TotalMoney => Record.totalMoney;
    public float Gem => Record.Gem;
    public float TotalGem => Record.totalGem;

    protected override void OnEnable() => moneyDB = DB<MoneyDB>.Instance;

    public void IncreaseMoney(float value)
    {
        Record.IncreaseMoney(value);
        ChangeCount++;
        onEarnMoney?.Invoke(value);
        onMoneyChange?.Invoke();
    }

    public void DecreaseMoney(float value)
    {
        Record.DecreaseMoney(value);
        ChangeCount++;
        onSpendMoney?.Invoke(value);
        onMoneyChange?.Invoke();
    }

    public void IncreaseGem(float value)
    {
        Record.IncreaseGem(value);
        onEarnGem?.Invoke(value);
        onGemValueChange?.Invoke();
    }

    public void DecreaseGem(float value)
    {
        Record.DecreaseGem(value);
        onSpendGem?.Invoke(value);
        onGemValueChange?.Invoke();
    }

    public void ResetMoney() => Record.ResetMoney();

    public void ResetTotalMoney() => Record.ResetTotalMoney();

    public void ResetTotalGem() => Record.ResetTotalGem();

    public void ResetGem() => Record.ResetGem();

    public void NextLevelSetupMoneyData()
    {
        Record.ResetTotalMoney();
        Record.ResetMoney();
        DB<GamePlayDB>.Instance.Save();
    }
}
