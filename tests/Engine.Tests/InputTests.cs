using OrbitMerge.Engine.Input;
using OrbitMerge.TestSupport;
using Xunit;

namespace OrbitMerge.Engine.Tests;

public class InputTests
{
    [Fact]
    public void A_world_without_an_input_source_reads_no_keys_and_no_pointer()
    {
        using var w = new World(new WorldOptions { Log = new Diagnostics.Log { WriteToStandardError = false } });
        w.Step(1 / 60f);
        Assert.False(w.Input.GetKeyDown(Key.M));
        Assert.False(w.Input.GetKey(Key.Escape));
        Assert.False(w.Input.GetMouseButtonDown());
        Assert.Equal(0, w.Input.TouchCount);
    }
}
