/*
 * Checks what Singleton's Instance returns over the life of a world. A manager absent from the
 * scene is created at the first read and survives reloads, one built by the scene is replaced
 * along with it, and one asked for during shutdown comes back null with a warning. Instance
 * answers for the current world, so the order in which fixtures are built matters.
 */
using OrbitMerge.Engine.Diagnostics;
using OrbitMerge.Engine.Scene;
using OrbitMerge.Game.Core;
using OrbitMerge.Game.Persistence;
using OrbitMerge.Game.Tests.Support;

namespace OrbitMerge.Game.Tests;

public class CoreSingletonTests
{
    /// <summary>
    /// The game's scene has no such component, so reading Instance has to create it.
    /// </summary>
    private sealed class LonelyManager : Singleton<LonelyManager> { }

    [Fact]
    public void MissingManagerIsCreatedOnceKeptAcrossLoadsAndNamedAfterItsClass()
    {
        using var game = new GameFixture();
        var first = LonelyManager.Instance!;
        Assert.Equal("LonelyManager (Singleton)", first.GameObject.Name);
        Assert.Same(first, LonelyManager.Instance);

        game.ReloadScene();

        Assert.True(first.IsAlive);
        Assert.Same(first, LonelyManager.Instance);
        Assert.Single(game.World.FindAll<LonelyManager>());
    }

    [Fact]
    public void AfterReloadInstanceIsTheNewScenesComponent()
    {
        using var game = new GameFixture();
        var before = DPManager.Instance!;
        Assert.Equal("Managers", before.GameObject.Name);

        game.ReloadScene();

        var after = DPManager.Instance!;
        Assert.False(before.IsAlive);
        Assert.True(after.IsAlive);
        Assert.NotSame(before, after);
        Assert.Equal("Managers", after.GameObject.Name);
    }

    [Fact]
    public void WhileQuittingInstanceIsNoneWithTheWarning()
    {
        var game = new GameFixture();
        game.Frame();
        var log = game.Log;
        game.World.Shutdown();
        // Makes Instance ask the world that is shutting down.
        game.World.MakeCurrent();

        var during = DPManager.Instance;

        Assert.Null(during);
        Assert.True(log.Contains("[Singleton] Instance 'DPManager' already destroyed. Returning null.", LogLevel.Warning));
        // The refused read must not have created a manager, not even an inactive one.
        Assert.Empty(game.World.FindAll<DPManager>(includeInactive: true));
        game.Dispose();
    }

    [Fact]
    public void WorldsDoNotShareSingletonsOrRecords()
    {
        using var a = new GameFixture();
        // Read before the second fixture exists, since building that one makes its world current.
        var dpA = DPManager.Instance;
        var moneyA = a.Money;
        using var b = new GameFixture();
        var dpB = DPManager.Instance;

        Assert.NotSame(dpA, dpB);
        Assert.NotSame(moneyA, b.Money);
        Assert.Same(b.World, dpB!.World);
    }
}
