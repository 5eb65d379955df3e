using OrbitMerge.Game.Persistence;

namespace GAME;

public static class BallRecords
{
    /// <summary>
    /// A record that lists no balls (a first run, or a file from before ball levels were saved)
    /// gets the one level-1 ball the field starts with, so later purchases and merges keep the
    /// list equal to the field. The purchase counter is left alone: this ball was never bought.
    /// </summary>
    public static void SeedFirstBall(this GamePlayDB record)
    {
        if (record.balLevelList.Count > 0) return;
        record.balLevelList.Add(1);
        record.ballNumber = 1;
        record.Save();
    }
}
