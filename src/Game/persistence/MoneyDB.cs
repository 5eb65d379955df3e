namespace OrbitMerge.Game.Persistence;

/// <summary>
/// The money and gem balances, saved to "MoneyDB.dat"; every operation writes the file.
/// Nothing keeps a balance from going below zero: callers check before they spend.
/// </summary>
public sealed class MoneyDB : DB<MoneyDB>, IRecordLoaded, IRecordFields
{
    public float Money;

    /// <summary>Earned since the stage began (or the money objective reset it); spending leaves it.</summary>
    public float totalMoney;

    public float Gem;
    public float totalGem;

    public void IncreaseMoney(float value)
    {
        Money += value;
        totalMoney += value;
        Save();
    }

    public void DecreaseMoney(float value) { Money -= value; Save(); }

    public void ResetMoney() { Money = 0; Save(); }

    public void IncreaseGem(float value)
    {
        Gem += value;
        totalGem += value;
        Save();
    }

    public void DecreaseGem(float value) { Gem -= value; Save(); }

    public void ResetGem() { Gem = 0; Save(); }

    public void ResetTotalGem() { totalGem = 0; Save(); }

    public void ResetTotalMoney() { totalMoney = 0; Save(); }

    // Spending is checked against the balance, so play never leaves one below zero: a negative
    // balance in the file is damage and reads as 0, with a warning naming it.
    string? IRecordLoaded.OnLoaded(Action<string> warn)
    {
        RecordChecks.AtLeast(ref Money, 0f, 0f, nameof(Money), warn);
        RecordChecks.AtLeast(ref totalMoney, 0f, 0f, nameof(totalMoney), warn);
        RecordChecks.AtLeast(ref Gem, 0f, 0f, nameof(Gem), warn);
        RecordChecks.AtLeast(ref totalGem, 0f, 0f, nameof(totalGem), warn);
        return null;
    }

    private static readonly System.Text.Json.JsonEncodedText NMoney = RecordJson.Name(nameof(Money)), NTotalMoney = RecordJson.Name(nameof(totalMoney)),
        NGem = RecordJson.Name(nameof(Gem)), NTotalGem = RecordJson.Name(nameof(totalGem));

    void IRecordFields.WriteFields(System.Text.Json.Utf8JsonWriter w)
    {
        RecordJson.Member(w, NMoney, Money);
        RecordJson.Member(w, NTotalMoney, totalMoney);
        RecordJson.Member(w, NGem, Gem);
        RecordJson.Member(w, NTotalGem, totalGem);
    }

    void IRecordFields.CopyFieldsTo(object into)
    {
        var c = (MoneyDB)into;
        c.Money = Money;
        c.totalMoney = totalMoney;
        c.Gem = Gem;
        c.totalGem = totalGem;
    }
}
