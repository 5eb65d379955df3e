/*
 * Checks how the planet manager keeps the highest level reached, opens the discovery pop-up, lifts
 * weak planets to the base level and hands out new ones. The tests that need a field build their
 * own FieldDriver, put planets down with Place, set the manager's fields or settings and then call
 * the manager directly. Results are read from the live planets and from planetIdList and
 * planetsPositions, two parallel saved lists in which one index stands for one planet. Inputs such
 * as selectedRandomPlanetIndex must be set before the call that uses them.
 */
using System.Numerics;
using OrbitMerge.Game.Planets;

namespace OrbitMerge.Game.Tests;

public class PlanetsDiscoveryTests
{
    /// <summary>
    /// Two separate conditions follow a new highest level. In row (6, 5, 6, 6) level 6 beats 5 and
    /// meets the threshold 6, so the pop-up opens, and being at least 4 it starts the spin timer
    /// too. In row (6, 4, 5, 5) the level is kept, but 5 is under the threshold, so neither the
    /// pop-up nor the timer comes, although 5 is past 4.
    /// </summary>
    [Theory]
    // first pop-up level, highest level before, level the field reaches, highest after, pop-up, spin timer
    [InlineData(1, 0, 1, 1, false, false)] // the first merge ever: no pop-up below level index 2
    [InlineData(1, 1, 2, 2, true, false)]
    [InlineData(2, 1, 2, 2, true, false)]
    [InlineData(6, 4, 5, 5, false, false)] // raised silently below the threshold
    [InlineData(6, 5, 6, 6, true, true)]
    [InlineData(1, 2, 3, 3, true, false)]  // level index 3: pop-up, no spin timer
    [InlineData(1, 3, 4, 4, true, true)]   // level index 4 starts it
    [InlineData(1, 5, 4, 5, false, false)] // not above the highest reached: nothing
    public void ANewHighestLevelIsKeptAndOpensThePopUpFromItsThreshold(
        int firstPopUpLevel, int latestBefore, int reached, int latestAfter, bool popUp, bool spinTimer)
    {
        using var f = new FieldDriver();
        f.Game.Settings.SetInt("firstDiscoverPanelPopUpLevel", firstPopUpLevel);
        f.Manager.LatestPlanetId = latestBefore;
        f.Place(reached, new Vector3(1f, 0f, 1f));

        f.Manager.CheckNewPlanetDiscovered();

        Assert.Equal(latestAfter, f.Manager.LatestPlanetId);
        Assert.Equal(popUp ? 1 : 0, f.Manager.DiscoveryPopUps);
        Assert.Equal(popUp, UI.EX_UIManager.Instance!.isPlanetDiscoverPanelOn);
        Assert.Equal(spinTimer ? 1 : 0, f.Manager.SpinTimerStarts);
    }

    [Fact]
    public void ExpansionPlanetsDoNotCountAndTheHighestLevelStartsAtZeroInTheStore()
    {
        using var f = new FieldDriver();
        Assert.False(f.Game.Settings.HasKey("LastesPlanetIndexKey"));
        Assert.Equal(0, f.Manager.LatestPlanetId);
        // The fallback of -1 differs from the expected 0, so a 0 here proves that reading
        // LatestPlanetId wrote the key that was absent two checks earlier.
        Assert.Equal(0, f.Game.Settings.GetInt("LastesPlanetIndexKey", -1));

        // Level 9 would easily beat the stored 0 if it counted, so the unchanged 0 below comes
        // from the isHardGiven flag. The flag has to be set before the check runs.
        f.Place(9, new Vector3(1f, 0f, 1f)).isHardGiven = true;
        f.Manager.CheckNewPlanetDiscovered();
        Assert.Equal(0, f.Manager.LatestPlanetId);
    }

    [Theory]
    [InlineData(2, 5, 3, 6)]
    [InlineData(0, 0, 1, 1)]
    [InlineData(4, 1, 5, 5)] // the base level passed the highest level: the lower bound
    public void TheOfferedLevelLiesFromOneAboveTheBaseToOneAboveTheHighest(int baseLevel, int latest, int low, int high)
    {
        // A fixed seed keeps the draws the same on each run. The widest range tested holds four
        // levels (3 to 6), so 400 draws are plenty to meet each of them.
        var random = new Random(3);
        var seen = new HashSet<int>();
        for (var i = 0; i < 400; i++) seen.Add(PlanetManager.RandomLevel(random, baseLevel, latest));
        // Comparing the sorted set with the whole range checks both sides: no level outside it was
        // drawn, and none inside it was missed. For base 4 and highest 1 the upper end would be 2,
        // below the lower end 5, so 5 is the sole result.
        Assert.Equal(Enumerable.Range(low, high - low + 1), seen.Order());
    }

    [Fact]
    public void RaisingTheBaseLevelLiftsEveryLowerPlanetToItInListOrder()
    {
        using var f = new FieldDriver();
        // The planets stand at x = -4, -1.5, 1 and 3.5, far enough apart not to touch, and their
        // levels are unsorted so that a change of list order would show.
        var planets = new[] { 0, 3, 1, 2 }.Select((level, i) => f.Place(level, new Vector3(-4f + 2.5f * i, 0f, 2f))).ToArray();
        f.Game.GamePlay.currentBuyPlanetIndex = 2;

        f.Manager.ChangePlanetsSmallerThanBaseCurrentPlanet();
        f.Game.Seconds(0.3);

        // With base 2, levels 0 and 1 rise to 2, level 2 is already there, and level 3 keeps its
        // higher level.
        Assert.Equal(new[] { 2, 3, 2, 2 }, planets.Select(p => p.PlanetTypeId));
        Assert.Equal(new[] { 2, 3, 2, 2 }, f.Game.GamePlay.planetIdList);
        Assert.Equal(new[] { "Lv3", "Lv4", "Lv3", "Lv3" }, planets.Select(p => p.PlanetVisualController!.planetText!.Text));
        Assert.Equal(7f, planets[0].IncomeValue);
        // A single living child under the visual point shows that the old look was removed when
        // the new one came, not left beneath it.
        Assert.All(planets, p => Assert.Single(p.planetVisualPoint!.Children, c => c.IsAlive));
    }

    [Fact]
    public void TheKeepRewardPlanetIsOneBelowTheDiscoveredLevelWhereTheMergedPlanetWasPickedUp()
    {
        using var f = new FieldDriver();
        f.Place(3, Vector3.Zero);
        var pickUp = new Vector3(-3f, 0f, -3f);
        f.Place(3, pickUp);
        // The drop lands 0.3 from the equal planet, so the two level 3 planets merge into level 4,
        // and the pick-up point stays behind as the place for the reward.
        f.Drag(pickUp, new Vector3(0.3f, 0f, 0f));
        f.Game.Seconds(1.2);
        Assert.Equal(4, f.Manager.LatestPlanetId);

        f.Manager.SpawnKeepRewardPlanet();

        var kept = f.Live[^1];
        // The discovered level is 4, so the reward is 4 - 1 = 3. It stands at the pick-up point,
        // not where the merge happened.
        Assert.Equal(3, kept.PlanetTypeId);
        Assert.Equal(pickUp, kept.Transform.Position);
        Assert.Equal(pickUp, f.Game.GamePlay.planetsPositions[^1]);
    }

    [Fact]
    public void ARewardPlanetTakesTheFreeSpawnPointAndASpinPlanetIsSavedWhereItStands()
    {
        using var f = new FieldDriver();
        var spawn = f.Manager.spawnPoint!.Transform.Position;
        // SpawnNewPlanetFromReward takes no argument and reads its level from this field, whereas
        // SpawnSpinPlanet is given its level and place directly.
        f.Manager.selectedRandomPlanetIndex = 4;
        f.Manager.SpawnNewPlanetFromReward();
        var spinPoint = f.Game.World.CreateObject("SpinPoint", new Vector3(3f, 0f, 3f));
        f.Manager.SpawnSpinPlanet(6, spinPoint);

        Assert.Equal(new[] { 4, 6 }, f.Live.Select(p => p.PlanetTypeId));
        Assert.Equal(new[] { spawn, new Vector3(3f, 0f, 3f) }, f.Game.GamePlay.planetsPositions);
        Assert.Equal(f.Game.GamePlay.planetsPositions, f.Live.Select(p => p.Transform.Position));
        Assert.Same(f.Live[1], f.Manager.planetController);
    }

    // Every way a new planet comes, meant for a place another planet holds: it stands on the
    // nearest free spot instead, saved there, so no restart finds two planets on one spot.
    [Theory]
    [InlineData("reward")]
    [InlineData("keep")]
    [InlineData("spin")]
    [InlineData("button")]
    public void ANewPlanetMeantForATakenPlaceStandsOnTheNearestFreeSpot(string way)
    {
        using var f = new FieldDriver();
        var game = f.Game.World.FindFirst<Core.EX_GameManager>()!;
        game.stageTargetMoneys.Clear();
        // A target this high keeps the income of the level 9 planet from winning the stage, which
        // would clear the field before the checks.
        game.stageTargetMoneys.Add(1e9f);
        var spawn = f.Manager.spawnPoint!.Transform.Position;
        // Each way has its own source for the place: the last pick-up location, the spin point
        // object, or the spawn point for both the reward and the button.
        var taken = way switch { "keep" => new Vector3(-1f, 0f, 1f), "spin" => new Vector3(2f, 0f, 2f), _ => spawn };
        f.Place(9, taken);
        f.Manager.LatestPlanetId = 5;
        f.Manager.lastHoldedPlanetLocation = taken;
        f.Manager.selectedRandomPlanetIndex = 3;
        switch (way)
        {
            case "reward": f.Manager.SpawnNewPlanetFromReward(); break;
            case "keep": f.Manager.SpawnKeepRewardPlanet(); break;
            case "spin": f.Manager.SpawnSpinPlanet(3, f.Game.World.CreateObject("SpinPoint", taken)); break;
            case "button": f.Manager.SpawnPlanetFromButton(); break;
        }
        // A bought planet slides in, so its position is compared with the saved one after the
        // slide has ended.
        f.Game.Seconds(0.5);

        var given = f.Live[1];
        var at = given.Transform.Position;
        Assert.True(Vector3.Distance(at, taken) >= PlanetPlaces.Spacing, $"the new planet stands at {at}, on the planet at {taken}");
        Assert.True(Vector3.Distance(at, taken) < 3f, $"the new planet went far: {at}");
        Assert.Equal(at, f.Game.GamePlay.planetsPositions[1]);
        var camera = Engine.Rendering.Camera.MainOf(f.Game.World)!;
        var screen = camera.WorldToScreenPoint(at);
        // The raycast at the planet's screen position must hit nothing, or an interface element
        // would cover the planet and take the touch meant for it.
        Assert.Null(f.Game.World.Ui.Raycast(new Vector2(screen.X, screen.Y)));
        Assert.Equal(0, f.Game.Log.WarningCount + f.Game.Log.ErrorCount);
    }
}
