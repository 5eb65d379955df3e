using OrbitMerge.Engine.Scene;
using OrbitMerge.Game.Persistence;

namespace OrbitMerge.Game.Core;

/// <summary>What all balls share: their effects and the income multiplier per ball level.</summary>
public sealed class BallData
{
    /// <summary>Shown where a hazard destroys a ball.</summary>
    public Template? explosionEffect;

    /// <summary>Shown where a ball is lost after staying out of range.</summary>
    public Template? fireworkEffect;

    /// <summary>Entry n - 1 belongs to ball level n; at least one entry.</summary>
    public List<float> ballIncomes = new() { 1f };

    public Template? ExpFx => explosionEffect;

    public Template? FireworkFx => fireworkEffect;

    public List<float> BallIncomes => ballIncomes;

    /// <summary>The tuning value "ballIncomeIncrease"; no income rule reads it.</summary>
    public float BallIncomeMultiplier => _ballIncomeIncrease.Float();

    // Read on every income tick of every ball: kept until the settings store changes.
    private readonly KeptTuning _ballIncomeIncrease = new("ballIncomeIncrease");

    /// <summary>The values the game ships with; the scene may replace the effects.</summary>
    public static BallData CreateDefault() => new();
}
