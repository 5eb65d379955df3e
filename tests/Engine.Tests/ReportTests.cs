/*
 * Proves that a report figure computed from live components still reads 3 after shutdown has
 * emptied the world it counts.
 */
using OrbitMerge.Engine.Scene;
using OrbitMerge.TestSupport;
using Xunit;

namespace OrbitMerge.Engine.Tests;

public class ReportTests
{
    private sealed class Counter : Component { }

    [Fact]
    public void FiguresReadAfterShutdownAreTheOnesOfTheRunningGame()
    {
        using var t = new TestWorld();
        for (var i = 0; i < 3; i++) t.World.CreateObject("c" + i).AddComponent<Counter>();
        t.World.Report.Add("counters", () => t.World.FindAll<Counter>().Count);
        t.Frame();

        t.World.Shutdown();

        Assert.Empty(t.World.FindAll<Counter>());
        // Running the delegate now would give 0, so this 3 was taken earlier.
        Assert.Equal(3, Assert.Single(t.World.Report.Read()).Value);
    }
}
