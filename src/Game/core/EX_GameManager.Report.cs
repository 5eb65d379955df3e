using OrbitMerge.Engine;

namespace OrbitMerge.Game.Core;

/// <summary>Progress figures of the whole run (they survive scene reloads), for the run report.</summary>
public sealed class GameFlowRunStats
{
    private GameFlowRunStats(World world)
    {
        // The hub lives for the whole run, like these figures, so one subscription serves every scene.
        var hub = GameRegistry.Of(world).Events;
        hub.OnPlanetMerged += _ => Merges++;
    }

    public float MoneyEarned { get; internal set; }
    public int StagesWon { get; internal set; }
    public int LevelsWon { get; internal set; }
    public int Merges { get; private set; }

    /// <summary>The stage just won, for the banner of the scene that the win reloads.</summary>
    public int? PendingStageBanner { get; internal set; }

    /// <summary>Every money spend is a purchase (the next-level price is paid on the record and is not one).</summary>
    public int Purchases { get; internal set; }

    public static GameFlowRunStats Of(World world)
    {
        var stats = world.GetService<GameFlowRunStats>();
        if (stats is null)
        {
            stats = new GameFlowRunStats(world);
            world.SetService(stats);
            world.Report.Add("stagesWon", () => stats.StagesWon);
            world.Report.Add("levelsWon", () => stats.LevelsWon);
            world.Report.Add("levelNumber", () => world.Settings.GetInt(EX_LevelManager.LevelKey, 0) + 1);
            world.Report.Add("totalMoneyEarned", () => stats.MoneyEarned);
            world.Report.Add("merges", () => stats.Merges);
            world.Report.Add("purchases", () => stats.Purchases);
        }
        return stats;
    }
}

public partial class EX_GameManager
{
    private GameFlowRunStats? _stats;

    private GameFlowRunStats Stats => _stats ??= GameFlowRunStats.Of(World);

    private void CountEarned(float amount) => Stats.MoneyEarned += amount;

    private void CountSpent(float amount) => Stats.Purchases++;
}
