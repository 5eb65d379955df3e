/*
 * Plays merges from the drop to the payout and checks what they leave on the field, in the saved
 * lists, in the gem count, in the events and in the run report. A merge has two phases: at the
 * drop the planet takes its new level and the partner leaves the lists, and when the animation
 * ends come the gem, the events and the new saved level. The tests therefore drag first and then
 * advance game time with Seconds before they read the outcome. Other tests reload the scene or
 * shut the world down to check that the saved planets survive.
 */
using System.Numerics;
using OrbitMerge.Engine.UI;
using OrbitMerge.Game.Core;
using OrbitMerge.Game.Planets;
using OrbitMerge.Game.Tests.Support;

namespace OrbitMerge.Game.Tests;

public class PlanetsMergeTests
{
    /// <summary>
    /// The two places are about 4.2 apart, so the planets do not touch until the drag brings them
    /// together.
    /// </summary>
    private static readonly Vector3 PartnerAt = new(0f, 0f, 0f);
    private static readonly Vector3 PickUp = new(-3f, 0f, -3f);

    /// <summary>
    /// Drops one planet about 0.45 from an equal one, close enough to merge, and returns while the
    /// animation is still running. Callers must advance time themselves to see the payout.
    /// </summary>
    private static PlanetController Merge(FieldDriver f, int level, out PlanetController partner)
    {
        partner = f.Place(level, PartnerAt);
        var dropped = f.Place(level, PickUp);
        f.Drag(PickUp, new Vector3(0.4f, 0f, 0.2f));
        return dropped;
    }

    [Fact]
    public void AMergeMakesTheNextLevelAndPaysOutAfterItsAnimation()
    {
        using var f = new FieldDriver();
        var merged = new List<int>();
        var discovered = 0;
        var inter = 0;
        var events = GameRegistry.Of(f.Game.World).Events;
        events.OnPlanetMerged += merged.Add;
        events.OnNewPlanetDiscovered += () => discovered++;
        events.OnTriggerInter += () => inter++;
        // This planet of another level takes index 0 in the lists, so the checks below show that
        // the merge changes the right entry and leaves its neighbour alone.
        var other = f.Place(0, new Vector3(4f, 0f, 4f));

        var dropped = Merge(f, 2, out var partner);

        // During the animation: the partner has left the list and the saved entries at once.
        Assert.True(dropped.isMerging);
        Assert.Equal(3, dropped.PlanetTypeId);
        Assert.Equal(new[] { other, dropped }, f.Live);
        // The saved entry still says 2 although the planet's own level is already 3; it becomes 3
        // when the animation ends.
        Assert.Equal(new[] { 0, 2 }, f.Game.GamePlay.planetIdList);
        Assert.Empty(merged);

        f.Game.Seconds(1.2);

        Assert.False(partner.IsAlive);
        Assert.False(dropped.isMerging);
        Assert.True(dropped.PlanetVisualController!.mergeBurst!.IsPlaying);
        Assert.Equal("Lv4", dropped.PlanetVisualController!.planetText!.Text);
        Assert.Equal(15f, dropped.IncomeValue); // entry 3 of the default income list
        Assert.Equal(FieldTuning.Look(3).Mass, dropped.planetRb!.Mass);
        Assert.InRange(Vector3.Distance(dropped.Transform.Position, PartnerAt), 0f, 0.01f);
        Assert.Equal(new[] { 0, 3 }, f.Game.GamePlay.planetIdList);
        Assert.Equal(dropped.Transform.Position, f.Game.GamePlay.planetsPositions[1]);
        Assert.Equal(1f, f.Game.Money.Gem);
        // The event carries the new level, 3, while the analytics entry below carries the level of
        // the two planets that went in, 2.
        Assert.Equal(new[] { 3 }, merged);
        Assert.Equal(1, discovered);
        Assert.Equal(1, inter);
        Assert.Equal(1, PlanetRunStats.Of(f.Game.World).Merges);
        Assert.Contains(f.Game.Analytics.Events, e => e.Name == "planetMerged" && e.Level == 2);
        Assert.Equal("1.0", f.Game.World.Find("GemText")!.GetComponent<Text>()!.Value);

        var report = f.Game.World.Report.Read().ToDictionary(r => r.Key, r => r.Value);
        Assert.Equal(2, report["planetsInField"]);
        // The report counts levels from 1, as the label does, so level index 3 reads as 4.
        Assert.Equal(4, report["highestPlanetLevel"]);
        Assert.Equal(1, report["mergesThisRun"]);

        // The app writes the report after the quit has destroyed the scene.
        f.Game.World.Shutdown();
        report = f.Game.World.Report.Read().ToDictionary(r => r.Key, r => r.Value);
        Assert.Equal(2, report["planetsInField"]);
        Assert.Equal(4, report["highestPlanetLevel"]);
    }

    [Fact]
    public void TheGemGainFliesFromThePlanetToTheGemCounterAndGoes()
    {
        using var f = new FieldDriver();
        Merge(f, 0, out _);
        // The gain effect appears with the payout, so it is looked for just after the animation.
        // It must be gone 0.7 s later, or spent effects would pile up under the canvas.
        f.Game.Seconds(1.1);
        var effect = f.Game.World.Find("Canvas")!.FindChild("GemGain");
        Assert.NotNull(effect);
        Assert.Equal("+1", effect!.Children[0].GetComponent<Text>()!.Value);

        f.Game.Seconds(0.7);
        Assert.Null(f.Game.World.Find("Canvas")!.FindChild("GemGain"));
    }

    [Fact]
    public void TheExpansionPointerShowsOnceWhenTheGemsFirstReachTheFirstExpansionPrice()
    {
        using var f = new FieldDriver();
        var finger = f.Game.World.CreateObject("UpgradeFinger");
        // The pointer starts hidden, so finding it active later means that the tutorial manager
        // showed it.
        finger.SetActive(false);
        f.Game.World.FindFirst<Tutorial.TutorialManager>()!.upgTutFinger = finger;

        Merge(f, 0, out _);
        f.Game.Seconds(1.2);
        Assert.False(finger.ActiveSelf); // 1 gem, the first expansion costs 2

        f.Place(0, new Vector3(4f, 0f, 4f));
        f.Place(0, new Vector3(-4f, 0f, 4f));
        // The second merge, dropped about 0.4 from its partner, brings the second gem and so
        // reaches the price of 2.
        f.Drag(new Vector3(-4f, 0f, 4f), new Vector3(3.6f, 0f, 4.1f));
        f.Game.Seconds(1.2);
        Assert.True(finger.ActiveSelf);
        Assert.Equal(1, f.Game.Settings.GetInt("UpgradeExpandTutorialDoOnce", 0));

        // The pointer is hidden by hand before a third merge raises the gems again. It stays
        // hidden because the stored setting records that it was already shown.
        finger.SetActive(false);
        f.Place(1, new Vector3(4f, 0f, -4f));
        f.Drag(new Vector3(4f, 0f, -4f), new Vector3(3.7f, 0f, 4f));
        f.Game.Seconds(1.2);
        Assert.False(finger.ActiveSelf);
    }

    [Fact]
    public void ARestartRecreatesTheSavedPlanetsInOrder()
    {
        using var f = new FieldDriver(new GameFixtureOptions { UseDataFolder = true });
        var a = new Vector3(2f, 0f, 3f);
        var b = new Vector3(-2f, 0f, -1f);
        f.Place(2, a);
        f.Place(0, b);

        f.Game.ReloadScene();

        Assert.Collection(f.Live,
            p => { Assert.Equal(2, p.PlanetTypeId); Assert.Equal(a, p.Transform.Position); },
            p => { Assert.Equal(0, p.PlanetTypeId); Assert.Equal(b, p.Transform.Position); });
        // Still two entries: recreating the planets from the saved lists must not add them to
        // those lists a second time.
        Assert.Equal(new[] { 2, 0 }, f.Game.GamePlay.planetIdList);
        Assert.Equal("Lv3", f.Live[0].PlanetVisualController!.planetText!.Text);
        // The field's managers are scene objects: none had to be created on demand and kept.
        foreach (var name in new[] { "MoneyManager", "PlanetManager", "InputController", "TutorialManager", "PlanetUITriggerHolder" })
            Assert.Null(f.Game.World.Find(name + " (Singleton)"));
    }
}

/// <summary>
/// Covers a shutdown between the two phases of a merge, when the partner has already left the saved
/// lists but the merged level is not yet written.
/// </summary>
public class PlanetsMergeQuitTests
{
    [Fact]
    public void QuittingInTheMiddleOfAMergeSavesTheMergedPlanetRatherThanLosingOne()
    {
        using var f = new FieldDriver();
        f.Place(1, new Vector3(4f, 0f, 4f));
        f.Place(2, Vector3.Zero);
        f.Place(2, new Vector3(-3f, 0f, -3f));
        f.Drag(new Vector3(-3f, 0f, -3f), new Vector3(0.4f, 0f, 0.2f));
        // Long enough for the merge to be under way, too short for it to finish.
        f.Game.Seconds(0.4);

        f.Game.World.Shutdown();

        // Without the shutdown finishing the record, the entry would still read 2, and two level 2
        // planets would have become one. The place saved is exactly the partner's, wherever the
        // animation had got to.
        Assert.Equal(new[] { 1, 3 }, f.Game.GamePlay.planetIdList);
        Assert.Equal(Vector3.Zero, f.Game.GamePlay.planetsPositions[1]);
    }
}
