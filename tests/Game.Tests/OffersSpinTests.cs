/*
 * Follows the spin planet from its wait through its placement and cycling to its claim or expiry.
 * RewardedButtonManager runs the wait, searches for a free spot and holds the display in
 * spinObject; PlanetSpinReward on that object holds the planet currently shown. Started writes the
 * latest planet index before the scene starts, because the index decides whether the wait begins.
 * Tests then pass a little over six seconds, the longest wait, and inspect or claim the display.
 * Seconds advances the game, while Host.RunFrames counts real time at 60 frames a second.
 */
using System.Numerics;
using OrbitMerge.Engine.Physics;
using OrbitMerge.Game.Core;
using OrbitMerge.Game.Offers;
using OrbitMerge.Game.Planets;
using OrbitMerge.Game.Tests.Support;
using OrbitMerge.Game.UI;
using OrbitMerge.Services.Ads;

namespace OrbitMerge.Game.Tests;

/// <summary>The spin planet: its wait, its spot in the field, its cycle of planets and its claim.</summary>
public class OffersSpinTests
{
    private static RewardedButtonManager O(GameFixture f) => f.World.FindFirst<RewardedButtonManager>()!;

    /// <summary>A game whose highest planet is level index <paramref name="latest"/>, so the spin wait starts with the scene.</summary>
    private static GameFixture Started(int latest = 5)
    {
        // The start is deferred because the index must already be in the settings when the scene
        // decides whether to begin the wait.
        var f = new GameFixture(new GameFixtureOptions { DeferStart = true });
        f.Settings.SetInt("LastesPlanetIndexKey", latest);
        f.Start();
        f.Ads.MarkInitialized();
        f.Frame(2);
        return f;
    }

    [Fact]
    public void AllBlockedSpotsPlaceNothingAndTheWaitBeginsAgain()
    {
        using var f = Started();
        var hole = f.World.CreateObject("Blocker");
        hole.Tag = "BlackHole";
        // A radius of 500 covers the whole spin area, and the tag set above is what makes the
        // collider count as a blocker.
        hole.AddComponent<SphereCollider>().Radius = 500f;
        Assert.True(O(f).isSpinRwTimerStart);
        // Just longer than the longest possible wait of 6 seconds, so one placement has been tried
        // whatever duration was drawn.
        f.Seconds(6.2);
        // The search is bounded: it uses up its draws and gives up, so a full field cannot hold
        // the game in a loop.
        Assert.Equal(RewardedButtonManager.SpinSpotDraws, O(f).SpinSpotsTried);
        Assert.Null(O(f).spinObject);
        Assert.False(O(f).spinRewardButton!.GameObject.ActiveSelf);
        Assert.True(O(f).isSpinRwTimerStart);
        // A new duration between 5 and 6 seconds is set for the next attempt.
        Assert.InRange(O(f).spinPlanetWaitDuration, 5f, 6f);
    }

    // One placement gathers the blockers of the whole area once; every spot must get the
    // answer of a full query, at the area's edges and for boxes and spheres alike.
    [Fact]
    public void SpotsTestedAgainstTheGatheredBlockersGetTheAnswerOfAFullQuery()
    {
        using var f = Started();
        var o = O(f);
        var left = o.CalculateSpinSpawnPoint(o.spinRwLeftPoint!).X;
        var right = o.CalculateSpinSpawnPoint(o.spinRwRightPoint!).X;
        var up = o.CalculateSpinSpawnPoint(o.spinRwUpPoint!).Z;
        var under = o.CalculateSpinSpawnPoint(o.spinRwUnderPoint!).Z;
        var hole = f.World.CreateObject("Hole");
        hole.Tag = "BlackHole";
        // Lies outside the area: the box is 1 wide and centred 1.5 beyond the left edge, so its
        // near face is still 1 away. Gathering only what lies within the bare area could miss it,
        // though it may block spots at the edge.
        hole.Transform.Position = new Vector3(left - 1.5f, 0f, under);
        hole.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 3f);
        // The sphere's centre is 1 beyond the upper edge and its radius 0.8, so it ends 0.2 short
        // of the area and tests the same margin with another shape.
        var planet = f.World.CreateObject("Planet", new Vector3((left + right) / 2f, 0f, up + 1f));
        planet.Tag = PlanetController.PlanetTag;
        planet.AddComponent<SphereCollider>().Radius = 0.8f;
        // Has no blocker tag and reaches well into the area, so both ways of testing must also
        // agree on a collider of no interest.
        var other = f.World.CreateObject("NotABlocker", new Vector3(right, 0f, (up + under) / 2f));
        other.AddComponent<SphereCollider>().Radius = 3f;

        // Must run before the loop, since IsBlockedByGathered answers from what was collected
        // here. The blockers stay still afterwards, so the collection remains valid.
        o.GatherBlockers(left, right, under, up);
        int blocked = 0, free = 0;
        // Steps 0 and 40 fall exactly on the edges, which gives 41 by 41, or 1681 spots, with the
        // corners included.
        for (var i = 0; i <= 40; i++)
            for (var j = 0; j <= 40; j++)
            {
                var spot = new Vector3(left + (right - left) * i / 40f, 0f, under + (up - under) * j / 40f);
                var full = o.IsSpotBlocked(spot);
                Assert.Equal(full, o.IsBlockedByGathered(spot));
                if (full) blocked++; else free++;
            }
        // Two tests that answered the same for each spot would agree trivially, so the field must
        // yield both answers.
        Assert.True(blocked > 0 && free > 0, $"{blocked} blocked, {free} free: the field should hold both");
    }

    [Fact]
    public void APlacedDisplayCyclesThePassedLevelsInOneShuffledOrderAndGoesAfterItsTimeInRealTime()
    {
        using var f = Started(latest: 4);
        f.Seconds(6.2);
        var o = O(f);
        var spin = o.spinObject!.GetComponent<PlanetSpinReward>()!;
        Assert.True(o.isSpinRwPlanetActive);
        Assert.True(o.spinRewardButton!.GameObject.ActiveSelf);
        var at = o.spinObject.Transform.Position;
        Assert.Equal(0f, at.Y, 3);
        Assert.InRange(at.X, o.CalculateSpinSpawnPoint(o.spinRwLeftPoint!).X, o.CalculateSpinSpawnPoint(o.spinRwRightPoint!).X);
        Assert.InRange(at.Z, o.CalculateSpinSpawnPoint(o.spinRwUnderPoint!).Z, o.CalculateSpinSpawnPoint(o.spinRwUpPoint!).Z);
        Assert.False(o.IsSpotBlocked(at));

        var shown = new List<int>();
        // Game time now runs three times as fast while the frames still measure real time; a
        // display that followed game time would skip planets and expire early.
        f.World.Time.TimeScale = 3f;
        for (var i = 0; i < 6; i++)
        {
            // Sampled once a second, before the frames run, so the planet shown at the start is
            // the first entry.
            shown.Add(spin.currentSelectedPlanetId);
            f.Test.Host.RunFrames(60);
        }
        // Latest index 4 leaves levels 1, 2 and 3. The order is random, so the first round is
        // sorted before comparing, and the second round must repeat the first as it was.
        Assert.Equal(new[] { 1, 2, 3 }, shown.Take(3).Order());
        Assert.Equal(shown.Take(3), shown.Skip(3));
        var fill = o.SpinTimeImage!.FillAmount;
        // The display appeared 0.2 to 1.2 seconds before the six sampled ones. Of its 15 seconds,
        // 6.2 to 7.2 are gone, which leaves a fill of about 0.59 to 0.52.
        Assert.InRange(fill, 0.5f, 0.65f);

        // Nine more seconds and ten frames bring the total past 15, even for a display that
        // appeared as late as possible.
        f.Test.Host.RunFrames(60 * 9 + 10);
        Assert.False(spin.IsAlive);
        Assert.False(o.isSpinRwPlanetActive);
        Assert.False(o.spinRewardButton.GameObject.ActiveSelf);
        Assert.True(o.isSpinRwTimerStart);
    }

    [Theory]
    [InlineData(RewardedResult.Finished, true)]
    [InlineData(RewardedResult.Skipped, false)]
    public void ClaimingTurnsThePlanetShownIntoARealPlanetWhereTheDisplayStands(RewardedResult result, bool granted)
    {
        using var f = Started();
        f.Seconds(6.5);
        var o = O(f);
        var display = o.spinObject!;
        // Position and id are copied before the claim, because a granted claim destroys the
        // display and the id changes as the planets cycle.
        var spot = display.Transform.Position;
        var id = display.GetComponent<PlanetSpinReward>()!.currentSelectedPlanetId;
        var live = f.World.FindFirst<EX_GameManager>()!.PlanetControllers;
        var before = live.Count;
        f.Ads.NextResult = result;
        f.World.FindFirst<EX_UIManager>()!.GetSpinPlanetButton();
        f.Frame(3);
        Assert.Equal(granted ? before + 1 : before, live.Count);
        // A skipped video must leave the display standing in the field; only a grant uses it up.
        Assert.Equal(!granted, display.IsAlive);
        if (!granted) return;
        // The new planet is the last entry of the live list, which was fetched before the claim
        // and is the same list the game adds to.
        var planet = live[^1];
        Assert.Equal(id, planet.PlanetTypeId);
        Assert.Equal(spot.X, planet.Transform.Position.X, 2);
        Assert.Equal(spot.Z, planet.Transform.Position.Z, 2);
        Assert.False(o.spinRewardButton!.GameObject.ActiveSelf);
        Assert.True(o.isSpinRwTimerStart);
    }

    [Fact]
    public void ADisplayWhoseTimeRunsOutDuringTheClaimVideoWaitsForItAndGrants()
    {
        using var f = Started();
        f.Seconds(6.5);
        var o = O(f);
        var display = o.spinObject!;
        f.Test.Host.RunFrames(60 * 13); // two seconds of the display's fifteen are left
        var id = display.GetComponent<PlanetSpinReward>()!.currentSelectedPlanetId;
        var fill = o.SpinTimeImage!.FillAmount;
        // The video outlasts the two seconds the display has left, so the time would run out in
        // the middle of it.
        f.Ads.VideoSeconds = 5;
        f.World.FindFirst<EX_UIManager>()!.GetSpinPlanetButton();
        f.Test.Host.RunFrames(60 * 4);
        Assert.True(display.IsAlive);
        // The fill has not moved after four seconds of video, so the countdown is paused and not
        // merely kept from ending.
        Assert.Equal(fill, o.SpinTimeImage!.FillAmount, 2);
        f.Test.Host.RunFrames(60 * 2);
        Assert.False(display.IsAlive);
        // The id was read before the press, so the planets must not cycle on during the video and
        // change what is granted.
        Assert.Equal(id, f.World.FindFirst<EX_GameManager>()!.PlanetControllers[^1].PlanetTypeId);
    }

    [Theory]
    [InlineData(3, false)]
    [InlineData(4, true)]
    public void ADiscoveryFromLevelIndexFourOnStartsTheWait(int latest, bool waits)
    {
        // Starts at index 0, below the limit, so a wait seen at the end comes from the discovery
        // and not from the scene start.
        using var f = Started(latest: 0);
        f.Settings.SetInt("LastesPlanetIndexKey", latest);
        f.World.FindFirst<PlanetManager>()!.NewPlanetDiscovered();
        Assert.Equal(waits, O(f).isSpinRwTimerStart);
    }
}
