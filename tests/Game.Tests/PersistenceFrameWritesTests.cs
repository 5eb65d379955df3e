using OrbitMerge.Engine.Scene;
using OrbitMerge.Game.Persistence;
using OrbitMerge.Game.Tests.Support;
using OrbitMerge.TestSupport;

namespace OrbitMerge.Game.Tests;

public class PersistenceFrameWritesTests
{
    // Earns like the balls do: many small income ticks inside one frame.
    private sealed class Earner : Component
    {
        public string? FileSeenMidFrame;
        public string Path = "";

        protected override void Update()
        {
            for (var i = 0; i < 50; i++) DB<MoneyDB>.Instance.IncreaseMoney(1);
            FileSeenMidFrame = File.Exists(Path) ? File.ReadAllText(Path) : null;
        }
    }

    [Fact]
    public void Changes_made_during_a_frame_reach_the_file_once_at_its_end()
    {
        using var dir = new TempDir();
        var game = new GameFixture(new GameFixtureOptions { DeferStart = true, DataPath = dir.Path });
        using (game)
        {
            game.ConfigureOnly();
            game.Money.IncreaseMoney(5); // outside a frame: written at once
            var file = dir.File("MoneyDB.dat");
            Assert.Contains("\"Money\":5,", File.ReadAllText(file));

            var earner = game.World.CreateObject("earner").AddComponent<Earner>();
            earner.Path = file;
            game.Frame();

            Assert.Contains("\"Money\":5,", earner.FileSeenMidFrame);
            Assert.Contains("\"Money\":55,", File.ReadAllText(file));
            Assert.Empty(Directory.GetFiles(dir.Path, "MoneyDB.dat.tmp-*"));

            earner.Enabled = false;
            game.Money.IncreaseMoney(1); // a tool between frames
            game.World.Shutdown();
            Assert.Contains("\"Money\":56,", File.ReadAllText(file));
        }
    }
}
