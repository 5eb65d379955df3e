using OrbitMerge.Services.Storage;
using OrbitMerge.Engine;
using OrbitMerge.Engine.Diagnostics;
using OrbitMerge.Engine.Storage;
using OrbitMerge.Game;
using OrbitMerge.Game.Persistence;
using OrbitMerge.Services.Ads;
using OrbitMerge.Services.Haptics;

namespace OrbitMerge.Bench;

/// <summary>
/// <c>field DIR [planets] [roster]</c> writes a data folder holding the bench's field (60
/// planets, a roster of 40 balls, the four pipes open by default) through the game's own
/// record and settings store, so the window can be opened on it: copy the folder first (the
/// game writes there), then run the game with --data-dir on the copy.
/// </summary>
public static class FieldWriter
{
    public static int Run(string[] args)
    {
        if (args.Length < 1)
        {
            Console.Error.WriteLine("usage: field DIR [planets] [roster]");
            return 2;
        }
        var dir = Path.GetFullPath(args[0]);
        var planets = args.Length > 1 ? int.Parse(args[1]) : 60;
        var roster = args.Length > 2 ? int.Parse(args[2]) : 40;
        Directory.CreateDirectory(dir);
        foreach (var name in new[] { "GamePlayDB.dat", "MoneyDB.dat", SqliteSettingsStore.DefaultFileName })
            File.Delete(Path.Combine(dir, name));

        using var log = new Log { WriteToStandardError = true };
        var settings = SqliteSettingsStore.Open(Path.Combine(dir, SqliteSettingsStore.DefaultFileName), log);
        using (var world = new World(new WorldOptions { DataPath = dir, Settings = settings, Log = log, Seed = 7 }))
        {
            var game = new OrbitMergeGame(new GameOptions
            {
                Ads = new LocalAdService(new LocalAdOptions { Mode = AdsMode.None }, log),
                Analytics = new QuietAnalytics(),
                Haptics = new LocalHaptics(),
            });
            world.MakeCurrent();
            game.Configure(world);
            GameFrameWorld.Seed(world, settings, roster, planets);
            DB<GamePlayDB>.Of(world).Save();
            DB<MoneyDB>.Of(world).IncreaseMoney(0f);
        }
        Console.WriteLine($"wrote {planets} planets and a roster of {roster} balls to {dir}");
        return 0;
    }
}
