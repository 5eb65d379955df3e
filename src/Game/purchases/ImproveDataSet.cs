using OrbitMerge.Engine;
using OrbitMerge.Game.Core;

namespace OrbitMerge.Game.Purchases;

/// <summary>
/// The four improvement data objects of a run. Like the other data assets they outlive scene
/// reloads; the buy buttons of each new scene initialise them again for the new stage, and the
/// rewarded offers reach the same objects to grant a purchase for a video.
/// </summary>
public sealed class ImproveDataSet
{
    private ImproveDataSet(GameEvents events)
    {
        foreach (var data in All) data.gameEvents = events;
    }

    public NewPlanetImprovement NewPlanet { get; } = new();
    public NewBallImprovement NewBall { get; } = new();
    public BallIncomeImprovement BallIncome { get; } = new();
    public MergeBallsImprovement MergeBalls { get; } = new();

    /// <summary>In the order of the buttons, left to right.</summary>
    public IEnumerable<BaseImproveData> All => new BaseImproveData[] { NewPlanet, NewBall, BallIncome, MergeBalls };

    /// <summary>The set of the world's run, made on first use.</summary>
    public static ImproveDataSet Of(World world)
    {
        return world.GetService<ImproveDataSet>() ?? world.GetOrAddService(static w => new ImproveDataSet(GameRegistry.Of(w).Events));
    }
}
