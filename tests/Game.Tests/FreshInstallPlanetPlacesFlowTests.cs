using System.Numerics;
using OrbitMerge.Game.Planets;
using OrbitMerge.Game.Tests.Support;

namespace OrbitMerge.Game.Tests;

/// <summary>
/// Planets given while the spawn point is taken, from a fresh install by presses and drags,
/// and the restart that follows: the given planet stands on a free spot and is found there
/// again, so the spawn point never holds more than the one planet standing on it.
/// </summary>
public class FreshInstallPlanetPlacesFlowTests
{
    private static readonly string[] Thresholds =
        { "autoClickRwShowMergeCount", "rocketRwShowMergeCount", "doubleIncomeRwShowMergeCount", "newPlanetRwShowMergeCount" };

    private static Vector3 Spawn(FreshPlayer p) => PlanetManager.Instance!.spawnPoint!.Transform.Position;

    private static int OnSpawn(FreshPlayer p) =>
        p.Live.Count(planet => Flat(planet.Transform.Position - Spawn(p)).Length() < PlanetPlaces.OnOneSpot);

    private static Vector3 Flat(Vector3 v) => v with { Y = 0f };

    /// <summary>No two planets of the field lie on one spot, live or saved.</summary>
    private static void NoPile(FreshPlayer p)
    {
        var live = p.Live.Select(planet => Flat(planet.Transform.Position)).ToList();
        var saved = p.Game.GamePlay.planetsPositions.Select(Flat).ToList();
        foreach (var field in new[] { live, saved })
            for (var i = 0; i < field.Count; i++)
                for (var j = i + 1; j < field.Count; j++)
                    Assert.True(Vector3.Distance(field[i], field[j]) >= PlanetPlaces.OnOneSpot, $"two planets on one spot: {field[i]} and {field[j]}; field {p.Field()}");
    }

    [Fact]
    public void TheNewPlanetOfferTakenWhileAPlanetWaitsOnTheSpawnPointGivesAPlanetBesideItThatARestartKeepsThere()
    {
        // The offer comes on the first merge after the tutorial's; declined, it waits as a side button.
        using var p = new FreshPlayer(Thresholds.Select((k, i) => (k, i)).ToDictionary(x => x.k, x => (object)(x.k == "newPlanetRwShowMergeCount" ? 2 : 100 * (x.i + 1))));
        p.FinishTutorial();
        while (!p.MergeAPair()) p.BuyPlanet();
        p.PressWhenReady("NoThanks");
        p.Restart();

        var bought = p.BuyPlanet();
        Assert.Equal(1, OnSpawn(p));
        var planets = p.Live.Count;
        p.PressWhenReady("NewPlanetButton");
        p.Game.Seconds(1.0);

        Assert.Equal(planets + 1, p.Live.Count);
        var given = p.Live[^1];
        Assert.NotSame(bought, given);
        Assert.Equal(1, OnSpawn(p));
        NoPile(p);
        var givenAt = given.Transform.Position;
        var givenLevel = given.PlanetTypeId;

        p.Restart();
        Assert.Equal(planets + 1, p.Live.Count);
        Assert.Equal(1, OnSpawn(p));
        NoPile(p);
        Assert.Contains(p.Live, planet => planet.PlanetTypeId == givenLevel && Vector3.Distance(planet.Transform.Position, givenAt) < 0.01f);
        // The planet waiting on the spawn point can be dragged away, and the button comes back for the next one.
        p.BuyPlanet();
        NoPile(p);
    }

    [Fact]
    public void ASpinPlanetClaimedWhileAPlanetWaitsOnTheSpawnPointIsFoundWhereItWasShownAfterARestart()
    {
        using var p = new FreshPlayer(Thresholds.Select((k, i) => (k, i)).ToDictionary(x => x.k, x => (object)(100 * (x.i + 1))));
        p.FinishTutorial();
        p.MergeUpTo(5);
        p.AnswerPopUps();
        p.BuyPlanet();
        Assert.Equal(1, OnSpawn(p));
        Assert.True(p.WaitFor(() => p.Shown("SpinRewardButton") is not null, 120), "the spin planet never showed");
        var planets = p.Live.Count;
        p.PressWhenReady("SpinRewardButton");
        p.Game.Seconds(1.0);
        Assert.Equal(planets + 1, p.Live.Count);
        var spun = p.Live[^1];
        var shownAt = spun.Transform.Position;
        var level = spun.PlanetTypeId;
        Assert.Equal(1, OnSpawn(p));

        p.Restart();
        Assert.Equal(planets + 1, p.Live.Count);
        Assert.Equal(1, OnSpawn(p));
        NoPile(p);
        Assert.Contains(p.Live, planet => planet.PlanetTypeId == level && Vector3.Distance(planet.Transform.Position, shownAt) < 0.01f);
    }
}
