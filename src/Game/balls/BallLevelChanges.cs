using OrbitMerge.Engine;

namespace GAME;

/// <summary>
/// Counts the ball level changes of one world: a check that reads every ball's level (is a
/// merge possible?) keeps its answer while the roster holds the same balls and this count
/// has not moved.
/// </summary>
public sealed class BallLevelChanges
{
    public int Count { get; private set; }

    internal void Changed() => Count++;

    public static BallLevelChanges Of(World world) =>
        world.GetService<BallLevelChanges>() ?? world.GetOrAddService(static _ => new BallLevelChanges());
}
