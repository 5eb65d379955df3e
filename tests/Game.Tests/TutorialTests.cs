/*
 * Plays the first-run tutorial in the loaded game scene and checks, after each press or drag, the
 * saved step, the pointer shown and the buttons that can be pressed. NewPlayer starts a run
 * through FieldDriver, and the small lookups below it read the scene afresh on each call, so they
 * still work after a reload. The order of actions matters: a purchase leads to step 3, the drop
 * (or, with the clicker on, the taps after it) to step 4, the second purchase to step 5, and the
 * merge ends the tutorial. MoneyManager.Instance is shared state that the tests change directly to
 * make a purchase possible or impossible.
 */
using System.Numerics;
using OrbitMerge.Game.Money;
using OrbitMerge.Game.Planets;
using OrbitMerge.Game.Purchases;
using OrbitMerge.Game.Tests.Support;
using OrbitMerge.Game.Tutorial;
using OrbitMerge.TestSupport;

namespace OrbitMerge.Game.Tests;

/// <summary>The first-run tutorial in the real scene, pressed and dragged through as a new player does.</summary>
public class TutorialTests
{
    /// <summary>
    /// The start is deferred so that the clicker setting is in place before the scene reads it.
    /// With a seed, the game is configured, seeded and given its scene by hand; without one, the
    /// driver's own Start does it.
    /// </summary>
    private static FieldDriver NewPlayer(bool clicker, Action<GameFixture>? seed = null)
    {
        var f = new FieldDriver(new GameFixtureOptions { Tutorial = true, DeferStart = true });
        f.Game.Settings.SetInt("isClickerActive", clicker ? 1 : 0);
        if (seed is null)
        {
            f.Start();
            return f;
        }
        // Records are seeded once the game is configured and before its scene is built.
        f.Game.ConfigureOnly();
        seed(f.Game);
        // Loading the scene here stands in for Start, so the seeded records already exist when the
        // scene's objects look for them.
        f.Game.World.Scenes.LoadImmediately(OrbitMergeGame.GameScene);
        f.Game.Frame(2);
        return f;
    }

    private static TutorialManager Tutorial(FieldDriver f) => f.Game.World.FindFirst<TutorialManager>()!;

    /// <summary>
    /// Single makes a missing or doubled button fail at once instead of letting a test press the
    /// wrong one.
    /// </summary>
    private static IncrementalButtonController Buy(FieldDriver f, string name) =>
        f.Game.World.FindAll<IncrementalButtonController>().Single(b => b.Name == name);

    private static IncrementalButtonController PlanetButton(FieldDriver f) => Buy(f, "NewPlanetBuyButton");

    /// <summary>
    /// Reads the Interactable flag alone, so a name in the result does not mean that the player has
    /// the money for a purchase.
    /// </summary>
    private static string[] Pressable(FieldDriver f) =>
        f.Game.World.FindAll<IncrementalButtonController>().Where(b => b.buyBtn!.Interactable).Select(b => b.Name).ToArray();

    /// <summary>
    /// The clicker's pointer is a separate field, so it is joined to the others; an exact
    /// comparison with the result then also proves that no second pointer is showing.
    /// </summary>
    private static string[] ShownHands(TutorialManager t) =>
        t.hands.Concat([t.clickerTutorialHand]).Where(h => h is { ActiveSelf: true }).Select(h => h!.Name).ToArray();

    private static void Click(FieldDriver f, IncrementalButtonController b)
    {
        f.Game.Test.Click(b.buyBtn!);
        f.Game.Frame(12); // the bought planet slides in
    }

    private static void GiveMoney(float amount) => MoneyManager.Instance!.IncreaseMoney(amount);

    [Fact]
    public void ANewPlayerBuysDragsBuysAgainAndMergesAndTheTutorialIsOver()
    {
        using var f = NewPlayer(clicker: false);
        var t = Tutorial(f);
        Assert.True(t.IsTutorialActive);
        Assert.Equal(["NewPlanetBuyButton"], Pressable(f));
        Assert.Equal(["Hand1"], ShownHands(t));
        var nextLevel = f.Game.World.FindFirst<Core.EX_GameManager>()!.nextLevelBtn!;
        Assert.False(nextLevel.ActiveSelf); // leaving the level would clear the tutorial's field

        Click(f, PlanetButton(f));
        // The step moves straight to 3 on the first purchase, and every buy button locks until the
        // planet has been dragged.
        Assert.Equal(3, t.TutorialStep);
        Assert.Empty(Pressable(f));
        Assert.Equal(["Hand3"], ShownHands(t));
        var first = Assert.Single(f.Live);

        f.Drag(first.Transform.Position, new Vector3(3f, 0f, 0f));
        // The comparison is exact: the planet must rest on the marked point itself, not merely
        // near the place where it was let go.
        Assert.Equal(TutorialLooks.PlanetPoint, first.Transform.Position);
        Assert.Equal(4, t.TutorialStep);
        Assert.Equal(["NewPlanetBuyButton"], Pressable(f));
        Assert.Equal(["Hand4"], ShownHands(t));

        // Three more units of money cover the second planet's price, which the purchase below
        // depends on.
        GiveMoney(3f);
        Click(f, PlanetButton(f));
        Assert.Equal(5, t.TutorialStep);
        Assert.Empty(Pressable(f));
        // From here the first planet is the fixed nest: it can't be released, and its tag marks it
        // as the target of the merge.
        Assert.False(first.canRelease);
        Assert.Equal(PlanetController.NestTag, first.GameObject.Tag);

        // The second planet, let go anywhere, flies to the first and the two merge.
        var second = f.Live[1];
        f.Drag(second.Transform.Position, new Vector3(2f, 0f, -2f));
        Assert.Empty(ShownHands(t)); // the pointer goes as the merge starts
        // The merge plays over time, so its results are read only after a second and a half of
        // game time.
        f.Game.Seconds(1.5);
        Assert.False(first.IsAlive);
        // Both planets are used up and a single one of type 1 takes their place.
        Assert.Equal(1, Assert.Single(f.Live).PlanetTypeId);
        Assert.False(t.IsTutorialActive);
        Assert.Equal(TutorialManager.FinishedStep, f.Game.Settings.GetInt("TutorialStep", 0));
        Assert.Empty(ShownHands(t));
        // The button that was hidden at the start comes back once there is no tutorial field left
        // to lose.
        Assert.True(nextLevel.ActiveSelf);
        // The buttons follow the money again.
        GiveMoney(1_000f);
        Assert.Contains("NewBallBuyButton", Pressable(f));
    }

    [Fact]
    public void TheTapPartBeginsAfterTheDropAndEndsOnTheTapsItAsksFor()
    {
        using var f = NewPlayer(clicker: true);
        var t = Tutorial(f);
        Click(f, PlanetButton(f));
        // The planet earns at once; money alone must not move the tutorial on.
        GiveMoney(50f);
        Assert.Equal(3, t.TutorialStep);
        Assert.Equal(["Hand3"], ShownHands(t));

        // With the clicker on, the drop changes only the pointer; the step stays at 3 until the
        // taps are done.
        f.Drag(f.Live[0].Transform.Position, new Vector3(3f, 0f, 0f));
        Assert.Equal(3, t.TutorialStep);
        Assert.Equal(["ClickerHand"], ShownHands(t));

        // A press on a planet is no tap; taps on the field count until the ask is met.
        f.Tap(f.Live[0].Transform.Position);
        // One tap fewer than asked is made here. Had the press on the planet counted, the total
        // would already be met and the step would be 4 at the next check.
        for (var i = 0; i < TutorialManager.ClickerTapsAsked - 1; i++) f.Tap(new Vector3(0f, 0f, 2f));
        Assert.Equal(3, t.TutorialStep);
        f.Tap(new Vector3(0f, 0f, 2f));
        Assert.Equal(4, t.TutorialStep);
        Assert.Equal(1, t.TutorialClicker);
        Assert.Equal(["Hand4"], ShownHands(t));
        Assert.Equal(["NewPlanetBuyButton"], Pressable(f));
    }

    [Fact]
    public void APressThatBuysNothingKeepsTheStep()
    {
        using var f = NewPlayer(clicker: false);
        var t = Tutorial(f);
        Click(f, PlanetButton(f));
        f.Drag(f.Live[0].Transform.Position, new Vector3(3f, 0f, 0f));
        Assert.Equal(4, t.TutorialStep);

        // Short of the second planet's price: nothing is bought, so the tutorial must not move on
        // to the merge step, where no button could be pressed and nothing could be merged.
        MoneyManager.Instance!.DecreaseMoney(MoneyManager.Instance.Money);
        Click(f, PlanetButton(f));
        Assert.Single(f.Live);
        Assert.Equal(4, t.TutorialStep);
        Assert.Equal(["NewPlanetBuyButton"], Pressable(f));

        // The same press now succeeds, which shows that the step follows the purchase and not the
        // click.
        GiveMoney(3f);
        Click(f, PlanetButton(f));
        Assert.Equal(2, f.Live.Count);
        Assert.Equal(5, t.TutorialStep);
    }

    [Fact]
    public void ASavedFieldFromBeforeTheTutorialIsNotTakenIntoIt()
    {
        // The seed stores one planet of type 6 and no tutorial progress, as a player with an
        // existing field would have.
        using var f = NewPlayer(clicker: false, seed: g => g.GamePlay.SavePlanetDataIdAndPosition(6, new Vector3(2f, 0f, 0f)));
        var t = Tutorial(f);
        Assert.False(t.IsTutorialActive);
        // The tutorial is recorded as done, not just left unstarted, and the stored planet is kept
        // as it was.
        Assert.Equal(1, f.Game.Settings.GetInt("Tutorial", 0));
        Assert.Empty(ShownHands(t));
        Assert.Equal(6, Assert.Single(f.Live).PlanetTypeId);
    }

    [Fact]
    public void ARestartResumesAtTheSavedStep()
    {
        using var f = NewPlayer(clicker: false);
        Click(f, PlanetButton(f));
        f.Drag(f.Live[0].Transform.Position, new Vector3(3f, 0f, 0f));
        Assert.Equal(4, Tutorial(f).TutorialStep);

        // A reload builds new scene objects, so the manager and the planets must be looked up
        // again afterwards; references taken earlier belong to the old scene.
        f.Game.ReloadScene();
        Assert.Equal(4, Tutorial(f).TutorialStep);
        Assert.Equal(["NewPlanetBuyButton"], Pressable(f));
        Assert.Equal(["Hand4"], ShownHands(Tutorial(f)));

        GiveMoney(3f);
        Click(f, PlanetButton(f));
        f.Game.ReloadScene();
        f.Game.Frame(2);
        var t = Tutorial(f);
        Assert.Equal(5, t.TutorialStep);
        // The nest's locked state has to survive the reload too: the saved flag is 1 and the first
        // planet still can't be released, so the merge can be finished.
        Assert.Equal(1, t.canRelease);
        var nest = f.Live[0];
        Assert.False(nest.canRelease);

        f.Drag(f.Live[1].Transform.Position, new Vector3(2f, 0f, -2f));
        f.Game.Seconds(1.5);
        Assert.False(nest.IsAlive);
        Assert.False(t.IsTutorialActive);

        // A last reload checks that the finished state was saved and that no pointer returns.
        f.Game.ReloadScene();
        Assert.False(Tutorial(f).IsTutorialActive);
        Assert.Empty(ShownHands(Tutorial(f)));
    }
}
