/*
 * Checks the game's event hub: a trigger reaches just its own event, a throwing listener does not
 * silence the others, and leaving in the middle of a raise counts from the next raise on. Record
 * writes one line per fired event, its name plus a colon and the argument if there is one, and
 * Raises pairs each trigger with the line expected from it, so both must spell the names alike.
 * The later tests use a running game to see that the hub outlives a scene reload while the scene's
 * listeners do not, and that GameEventListener passes events on only while enabled.
 */
using OrbitMerge.Game.Core;
using OrbitMerge.Game.Tests.Support;

namespace OrbitMerge.Game.Tests;

public class CoreEventsTests
{
    /// <summary>Subscribes to all twelve events and records which fired with what.</summary>
    private static List<string> Record(GameEvents hub)
    {
        var fired = new List<string>();
        hub.OnDoubleMultiplierRewardStart += r => fired.Add($"DoubleMultiplierRewardStart:{r}");
        hub.OnBallIncomeLevelIncrease += () => fired.Add("BallIncomeLevelIncrease");
        hub.OnGameWin += () => fired.Add("GameWin");
        hub.OnLevelContinue += () => fired.Add("LevelContinue");
        hub.OnSpawnBall += id => fired.Add($"SpawnBall:{id}");
        hub.OnSpawnNewPlanet += () => fired.Add("SpawnNewPlanet");
        hub.OnUpdateCosts += () => fired.Add("UpdateCosts");
        hub.OnTriggerInter += () => fired.Add("TriggerInter");
        hub.OnPlanetMerged += id => fired.Add($"PlanetMerged:{id}");
        hub.OnNewPlanetDiscovered += () => fired.Add("NewPlanetDiscovered");
        hub.OnNewPlanetSpawned += () => fired.Add("NewPlanetSpawned");
        hub.OnNewBallSpawned += () => fired.Add("NewBallSpawned");
        return fired;
    }

    /// <summary>
    /// A new event needs a row here and a handler in Record; without the handler its firing by a
    /// wrong trigger would go unnoticed. The bool row expects "True" because that is how C# formats
    /// a true value.
    /// </summary>
    public static TheoryData<string, Action<GameEvents>> Raises => new()
    {
        { "DoubleMultiplierRewardStart:True", h => h.TriggerDoubleMultiplierRewardStart(true) },
        { "BallIncomeLevelIncrease", h => h.TriggerBallIncomeLevelIncreaseEvent() },
        { "GameWin", h => h.TriggerWinEvent() },
        { "LevelContinue", h => h.TriggerLevelContinueEvent() },
        { "SpawnBall:3", h => h.TriggerOnSpawnBallEvent(3) },
        { "SpawnNewPlanet", h => h.TriggerOnSpawnNewPlanet() },
        { "UpdateCosts", h => h.TriggerOnUpdateCosts() },
        { "TriggerInter", h => h.TriggerInterEvent() },
        { "PlanetMerged:7", h => h.TriggerOnPlanetMergedEvent(7) },
        { "NewPlanetDiscovered", h => h.TriggerOnNewPlanetDiscoveredEvent() },
        { "NewPlanetSpawned", h => h.TriggerNewPlanetSpawnedEvent() },
        { "NewBallSpawned", h => h.TriggerNewBallSpawnedEvent() },
    };

    [Theory]
    [MemberData(nameof(Raises))]
    public void EachRaiseFiresExactlyItsEventWithItsArgument(string expected, Action<GameEvents> raise)
    {
        var hub = new GameEvents();
        var fired = Record(hub);
        raise(hub);
        // Comparing the whole list, rather than searching it, also catches a trigger that fires a
        // second event or fires its own twice.
        Assert.Equal(new[] { expected }, fired);
    }

    [Fact]
    public void AThrowingListenerIsLoggedAndTheOthersStillHearTheEvent()
    {
        var log = new Engine.Diagnostics.Log { WriteToStandardError = false };
        var hub = new GameEvents(log);
        var heard = new List<string>();
        // Held in a variable because the removal below needs the same delegate; a second,
        // identical lambda would not match it.
        Action<int> broken = _ => throw new InvalidOperationException("broken listener");
        hub.OnPlanetMerged += id => heard.Add($"before:{id}");
        // Subscribed between two working listeners, so "after:4" can only be heard if the raise
        // carries on past the exception.
        hub.OnPlanetMerged += broken;
        hub.OnPlanetMerged += id => heard.Add($"after:{id}");
        hub.TriggerOnPlanetMergedEvent(4);
        Assert.Equal(new[] { "before:4", "after:4" }, heard);
        Assert.Contains(log.Lines, l => l.Level == Engine.Diagnostics.LogLevel.Error && l.Message.Contains("OnPlanetMerged") && l.Message.Contains("broken listener"));

        // Leaving takes only that subscription away.
        hub.OnPlanetMerged -= broken;
        heard.Clear();
        hub.TriggerOnPlanetMergedEvent(5);
        Assert.Equal(new[] { "before:5", "after:5" }, heard);
        // The count stays at the one error from the first raise, as the removed listener no longer
        // throws in the second.
        Assert.Equal(1, log.ErrorCount);
    }

    [Fact]
    public void AListenerLeavingDuringARaiseIsStillCalledInItButNotAfter()
    {
        var hub = new GameEvents();
        var calls = 0;
        Action second = () => calls++;
        // The first raise must work on the listeners it began with, so second still runs and calls
        // becomes 1. The next raise finds it gone, and removing it once more has no effect.
        hub.OnGameWin += () => hub.OnGameWin -= second;
        hub.OnGameWin += second;
        hub.TriggerWinEvent();
        hub.TriggerWinEvent();
        Assert.Equal(1, calls);
    }

    [Fact]
    public void RaisingWithoutSubscribersDoesNothing()
    {
        var hub = new GameEvents();
        // There is nothing to assert: an exception from an event without subscribers fails the
        // test. Theory rows are object arrays, hence the cast of the second column.
        foreach (var row in Raises) ((Action<GameEvents>)row[1])(hub);
    }

    [Fact]
    public void TheManagerHandsOutTheRunsHubAcrossReloads()
    {
        using var game = new GameFixture();
        var hub = GameEventsManager.Instance!.GameEvents;
        Assert.Same(GameRegistry.Of(game.World).Events, hub);
        game.ReloadScene();
        // The manager is looked up again after the reload instead of being kept, so the check
        // covers whichever manager the new scene uses.
        Assert.Same(hub, GameEventsManager.Instance!.GameEvents);
    }

    [Fact]
    public void ListenerRelaysOnlyWhileEnabled()
    {
        using var game = new GameFixture();
        var hub = GameEventsManager.Instance!.GameEvents;
        var listener = game.World.CreateObject("Listener").AddComponent<GameEventListener>();
        var got = new List<string>();
        listener.onGameWin = () => got.Add("win");
        listener.onSpawnBall = id => got.Add($"ball {id}");
        listener.onSpawnNewPlanet = () => got.Add("planet");
        listener.onBallIncomeLevelIncrease = () => got.Add("income");

        hub.TriggerWinEvent();
        hub.TriggerOnSpawnBallEvent(2);
        hub.TriggerOnSpawnNewPlanet();
        hub.TriggerBallIncomeLevelIncreaseEvent();
        // No callback is set for this event, so it must leave no entry in the list below.
        hub.TriggerOnUpdateCosts();
        Assert.Equal(new[] { "win", "ball 2", "planet", "income" }, got);

        got.Clear();
        listener.Enabled = false;
        hub.TriggerWinEvent();
        hub.TriggerOnSpawnBallEvent(1);
        Assert.Empty(got);

        listener.Enabled = true;
        hub.TriggerWinEvent();
        // Exactly one entry shows that enabling again did not subscribe the listener twice.
        Assert.Equal(new[] { "win" }, got);
    }

    [Fact]
    public void ReloadRemovesTheOldScenesListenersBeforeTheNewOnesSubscribe()
    {
        using var game = new GameFixture();
        var hub = GameRegistry.Of(game.World).Events;
        var wins = 0;
        game.World.CreateObject("Listener").AddComponent<GameEventListener>().onGameWin = () => wins++;
        game.ReloadScene();
        // The hub is the same one as before the reload, so a listener left subscribed would raise
        // wins to 1.
        hub.TriggerWinEvent();
        Assert.Equal(0, wins);
    }
}
