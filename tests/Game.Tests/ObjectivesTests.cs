/*
 * Runs whole games to check how objectives start, progress, complete, pay out and give way to the
 * next one. Most tests use Begun, which writes the objective list and position into the settings
 * before the scene loads, and then read ObjectiveManager's public state, the panels and the
 * recorded analytics events. An objective goes from its panel's entry through progress to
 * completion, then CompleteButton opens the reward and a claim pays it; the next begins after a
 * pause. Restart tests keep the saved data and replace the fixture through NextRun.
 */
using System.Numerics;
using OrbitMerge.Engine.Scene;
using OrbitMerge.Engine.Storage;
using OrbitMerge.Engine.UI;
using OrbitMerge.Game.Money;
using OrbitMerge.Game.Objectives;
using OrbitMerge.Game.Planets;
using OrbitMerge.Game.Purchases;
using OrbitMerge.Game.Tests.Support;
using OrbitMerge.Game.UI;
using OrbitMerge.TestSupport;

namespace OrbitMerge.Game.Tests;

/// <summary>
/// Expected texts such as "1.5K/2.0K" are compared literally, so they depend on a culture that
/// writes a decimal point.
/// </summary>
[InvariantCulture]
public class ObjectivesTests
{
    /// <summary>
    /// Groups are separated by "-" and hold type, count and gem reward. Index 1, for example, asks
    /// for 2000 money and pays 100 gems.
    /// </summary>
    private const string Three = "MERGE,2,50-MONEY,2000,100-SPACE,3,40";

    /// <summary>A game whose objectives have begun (the first merge is behind it), at <paramref name="index"/> of <paramref name="list"/>.</summary>
    private static GameFixture Begun(int index = 0, string list = Three, ISettingsStore? store = null, Action<GameFixture>? seed = null, bool files = false)
    {
        // The start is deferred because the manager reads its list and index when the scene
        // begins; settings written later would come too late.
        var f = new GameFixture(new GameFixtureOptions { Settings = store, DeferStart = true, UseDataFolder = files });
        f.Settings.SetString(ObjectiveManager.ListKey, list);
        f.Settings.SetInt(ObjectiveManager.FirstEverOpenKey, 1);
        f.Settings.SetInt(ObjectiveManager.CurrentObjectiveIndexKey, index);
        if (seed is not null)
        {
            // A seed may touch the records and the game state, so the game is configured first,
            // and the scene is loaded only once the seed has run.
            f.ConfigureOnly();
            seed(f);
            f.World.Scenes.LoadImmediately(OrbitMergeGame.GameScene);
        }
        else f.Start();
        f.Frame(2);
        return f;
    }

    private static ObjectiveManager Objectives(GameFixture f) => f.World.FindFirst<ObjectiveManager>()!;

    /// <summary>
    /// Without a level, events of every level are counted.
    /// </summary>
    private static int Count(GameFixture f, string name, int? level = null) =>
        f.Analytics.Events.Count(e => e.Name == name && (level is null || e.Level == level));

    /// <summary>
    /// A missing object counts as not shown, and so does an active one under an inactive parent.
    /// </summary>
    private static bool Shown(GameObject? go) => go is { ActiveInHierarchy: true };

    [Fact]
    public void ANewPlayerSeesTheFirstObjectiveAfterTheFirstMergeThenCompletesAndClaimsItByPressing()
    {
        // Begun is not used here, because it would mark the first merge as already made, and this
        // test needs the time before it.
        using var f = new FieldDriver(new GameFixtureOptions { Tutorial = true, DeferStart = true });
        f.Game.Settings.SetInt("isClickerActive", 0);
        f.Game.Settings.SetInt("autoClickRwShowMergeCount", 100); // no offer in between
        f.Start();
        var game = f.Game;
        var o = Objectives(game);
        Assert.Null(o.currentObjective);
        Assert.False(Shown(o.mergePanel) || Shown(o.moneyPanel) || Shown(o.spacePanel) || Shown(o.menuOpenButton));
        Assert.Equal(0, Count(game, "Objective_FirstStart"));

        // The tutorial: buy, drag, buy, merge.
        BuyPlanet(f);
        f.Drag(f.Live[0].Transform.Position, new Vector3(3f, 0f, 0f));
        MoneyManager.Instance!.IncreaseMoney(3f);
        BuyPlanet(f);
        f.Drag(f.Live[1].Transform.Position, new Vector3(2f, 0f, -2f));
        game.Seconds(1.5);

        Assert.True(Shown(o.mergePanel));
        Assert.Equal("Discover Lv3 Planet", o.mergeTargetText!.Value);
        Assert.Equal("50", o.mergeRewardText!.Value);
        Assert.Equal(1, Count(game, "Objective_FirstStart", 1));
        game.Seconds(3.2); // the panel's entry ends with the in-progress look
        Assert.True(Shown(o.INPROGRESS_Button));
        Assert.True(Shown(o.menuOpenButton));

        // Two bought planets merge into a second Lv2, which meets the first: Lv3 is discovered.
        MoneyManager.Instance.IncreaseMoney(1000f);
        BuyPlanet(f);
        // The newest planet is taken from the end of the list, as merges and purchases shift the
        // other positions.
        f.Drag(f.Live[^1].Transform.Position, new Vector3(-3f, 0f, -2f));
        BuyPlanet(f);
        f.Drag(f.Live[^1].Transform.Position, new Vector3(-2.7f, 0f, -1.8f));
        game.Seconds(1.5);
        // Type ids start at zero, so id 1 is Lv2: one planet from the tutorial's merge and one
        // from the merge just made.
        var lv2 = f.Live.Where(p => p.PlanetTypeId == 1).ToList();
        Assert.Equal(2, lv2.Count);
        f.Drag(lv2[1].Transform.Position, lv2[0].Transform.Position + new Vector3(0.3f, 0f, 0.2f));
        game.Seconds(1.5);

        Assert.True(o.isobjectiveDone);
        Assert.Equal(1, Count(game, "Objective_Completed", 1));
        Assert.Equal(1, Count(game, "level_completed", 1));
        Assert.True(Shown(o.COMPLETED_Button));
        Assert.True(Shown(o.tutorialFinger));
        // The discovery pop-up of Lv3 lets its button be pressed after a few seconds.
        var discovery = game.World.Find("PlanetDiscoverPanel")!;
        Assert.True(Shown(discovery));
        // The wait is derived from the tuned interval, so the test still holds when that value is
        // changed.
        game.Seconds(Persistence.Tuning.Float("noThanksInterval") + 0.2);
        game.Test.Click(discovery.GetComponentInChildren<Button>()!);
        game.Seconds(0.5);
        Assert.False(Shown(discovery));

        // Read before the claim so that the payment alone is measured: 3 * 50 = 150.
        var gems = game.Money.Gem;
        game.Test.Click(o.COMPLETED_Button!.GetComponent<Button>()!);
        game.Frame(10);
        Assert.True(Shown(o.RewardPanel));
        Assert.Equal("50", o.RewardText!.Value);
        Assert.Equal("150", o.RewardMultipliedText!.Value);
        Assert.False(Shown(o.tutorialFinger));
        // The tripled claim: a rewarded video, then three times the reward.
        Assert.True(Shown(o.TripleClaimButton));
        game.Test.Click(o.TripleClaimButton!.GetComponent<Button>()!);
        game.Frame(3);
        Assert.Equal(gems + 150f, game.Money.Gem);
        Assert.Equal(1, Count(game, "rw_get3xGem_complete", 1));
        Assert.False(Shown(o.RewardPanel) || Shown(o.mergePanel) || Shown(o.COMPLETED_Button));

        // Just over the five-second pause that follows a claim.
        game.Seconds(5.1);
        Assert.Equal(1, o.currentObjectiveIndex);
        Assert.True(Shown(o.moneyPanel));
        // Event levels count from one, so the objective at index 1 is reported as level 2.
        Assert.Equal(1, Count(game, "Objective_FirstStart", 2));
    }

    private static void BuyPlanet(FieldDriver f)
    {
        // Single throws if the button is missing or there are two of that name, so a wrong scene
        // fails here and not in a later assertion.
        var button = f.Game.World.FindAll<IncrementalButtonController>().Single(b => b.Name == "NewPlanetBuyButton");
        f.Game.Test.Click(button.buyBtn!);
        f.Game.Frame(12);
    }

    [Fact]
    public void AMergeObjectiveAlreadyReachedCompletesOnTheFirstFrameButNotWhileTheStageIsWon()
    {
        // The saved planet index 5 is already past the target of 2, so no merge is needed.
        using (var f = Begun(seed: g => g.Settings.SetInt("LastesPlanetIndexKey", 5)))
        {
            var o = Objectives(f);
            Assert.True(o.isobjectiveDone);
            Assert.Equal(1, Count(f, "Objective_Completed", 1));
        }
        using (var f = Begun(seed: g =>
        {
            // The same reached target, but a won stage holds completion back; clearing the flag
            // lets the very next frame complete it.
            g.Settings.SetInt("LastesPlanetIndexKey", 5);
            g.GamePlay.isLevelCompleted = true;
        }))
        {
            var o = Objectives(f);
            Assert.False(o.isobjectiveDone);
            f.GamePlay.isLevelCompleted = false;
            f.Frame();
            Assert.True(o.isobjectiveDone);
        }
    }

    /// <summary>The money objective's progress reads as the short money texts of the amount and the target, in every band.</summary>
    [Theory]
    [InlineData(0.25f)]
    [InlineData(250.55f)]
    [InlineData(999.96f)]
    [InlineData(1234.5f)]
    public void TheMoneyObjectiveProgressReadsAsTheShortMoneyTexts(float earned)
    {
        // The amounts cover a value below one, a value halfway between two tenths, one just under
        // a thousand that rounds up to 1000.0, and one in the K band.
        using var f = Begun(index: 1);
        var o = Objectives(f);
        MoneyManager.Instance!.IncreaseMoney(earned);
        f.Frame();
        // A local function, so the second check formats the total again after the extra income and
        // does not compare with a stale text.
        string Expected() => MoneyFormat.Format(f.Money.totalMoney, "F1") + "/" + MoneyFormat.Format(o.sliderMax, "F1");
        Assert.Equal(Expected(), o.moneyText!.Value);
        // A little more income, across a rounding step of the text or not.
        MoneyManager.Instance.IncreaseMoney(0.001f);
        f.Frame();
        Assert.Equal(Expected(), o.moneyText.Value);
    }

    [Fact]
    public void AMoneyObjectiveCountsOnlyMoneyEarnedAfterItBeganAndResumesAfterARestart()
    {
        // Disposed in a finally block because NextRun replaces the fixture, which a using variable
        // would not allow. The data folder carries the records into the next run.
        var f = Begun(index: 1, seed: g => g.Money.totalMoney = 1500f, files: true);
        try
        {
            var o = Objectives(f);
            // The seeded 1500 is wiped when the objective begins, so earlier income cannot count
            // towards it.
            Assert.Equal(0f, f.Money.totalMoney);
            Assert.Equal(0f, o.sliderCurrent);
            MoneyManager.Instance!.IncreaseMoney(1500f);
            f.Frame();
            Assert.False(o.isobjectiveDone);
            Assert.Equal("1.5K/2.0K", o.moneyText!.Value);
            Assert.Equal(1500f, o.moneySlider!.Value);

            f = f.NextRun();
            f.Start();
            f.Frame(2);
            o = Objectives(f);
            Assert.Equal(1500f, f.Money.totalMoney); // not reset again
            // 1500 kept from the first run plus 600 makes 2100. That passes the target of 2000,
            // and the text stops at the target.
            MoneyManager.Instance!.IncreaseMoney(600f);
            f.Frame();
            Assert.True(o.isobjectiveDone);
            Assert.Equal("2.0K/2.0K", o.moneyText!.Value);
        }
        finally { f.Dispose(); }
    }

    /// <summary>
    /// The boost takes two off per hit. Three hits then go 3, 1 and, instead of -1, 0, so two balls
    /// are enough; four go 4, 2, 0.
    /// </summary>
    [Theory]
    // hits asked for, more-damage boost on, hits until done, texts shown along the way
    [InlineData(3, false, 3, "2,1,0")]
    [InlineData(3, true, 2, "1,0")]
    [InlineData(4, true, 2, "2,0")]
    public void ShipHitsCountDownDoubleUnderTheBoostAndTheTextNeverGoesNegative(int hits, bool boost, int hitsToDone, string texts)
    {
        using var f = Begun(list: $"SPACE,{hits},40");
        var o = Objectives(f);
        f.World.FindFirst<Encounters.EncounterManager>()!.IsMoreDamageRwActive = boost;
        Assert.Equal(hits.ToString(), o.spaceText!.Value);
        var ship = o.currentSpaceShip!;
        Assert.True(ship.Exists());
        var shown = new List<string>();
        for (var i = 0; i < hitsToDone; i++)
        {
            Assert.False(o.isobjectiveDone);
            // A ball flies into the ship.
            var ball = f.World.CreateObject("Ball", ship.Transform.Position);
            ball.Tag = GAME.BallTags.Ball;
            // Kinematic, so physics forces do not push the ball away from the ship it is placed
            // on.
            ball.AddComponent<Engine.Physics.Rigidbody>().IsKinematic = true;
            ball.AddComponent<Engine.Physics.SphereCollider>().Radius = 0.2f;
            f.Frame(2);
            // Removed before the next round so that one ball gives one hit.
            f.World.Destroy(ball);
            f.Frame();
            shown.Add(o.spaceText.Value);
        }
        Assert.Equal(texts.Split(','), shown);
        Assert.True(o.isobjectiveDone);
        // The slider shows the hits still to go, so a finished objective leaves it at zero.
        Assert.Equal(0f, o.spaceSlider!.Value);
        f.Frame();
        Assert.False(o.currentSpaceShip.Exists());
        o.SPACE_HIT(); // a late ball changes nothing
        Assert.Equal("0", o.spaceText.Value);
        // Counted after the late hit, which must not report completion a second time.
        Assert.Equal(1, Count(f, "Objective_Completed", 1));
    }

    [Theory]
    [InlineData(false, 50, ObjectiveManager.ClaimFlights)]
    [InlineData(true, 150, ObjectiveManager.TripledClaimFlights)]
    public void AClaimPaysTheRewardOrThreeTimesItWithItsGemFlightsAndTheNextObjectiveFollowsThePause(bool tripled, int gems, int flights)
    {
        // Planet index 2 meets the first objective's target, so it is complete from the start and
        // can be claimed.
        using var f = Begun(seed: g => g.Settings.SetInt("LastesPlanetIndexKey", 2));
        var o = Objectives(f);
        f.Seconds(3);
        var counter = o.gemTextParent!;
        var punches = 0;
        // Counts the frames in which the gem counter is being tweened, not separate punches; the
        // check only needs it to be above zero.
        f.World.FrameEnding += () => { if (f.World.Tweens.IsTweening(counter.Transform)) punches++; };
        // The reward has to be opened before either claim is made, as a player would do it.
        o.CompleteButton();
        if (tripled) o.Get3xRewardedButtonCompleted();
        else o.ClaimButton();
        o.ClaimButton(); // a second press pays nothing more
        Assert.Equal(gems, f.Money.Gem);
        f.Seconds(2);
        // Started and arrived must agree, and no gem image may be left behind, so every flight has
        // ended and cleaned up after itself.
        Assert.Equal(flights, o.GemFlightsStarted);
        Assert.Equal(flights, o.GemFlightsArrived);
        Assert.DoesNotContain(f.World.FindAll<Image>(), i => i.Name == "ObjectiveGem");
        Assert.True(punches > 0);

        Assert.True(o.IsWaitingForNext);
        // With the two seconds above this makes 4.9, still inside the pause; the next 0.2 brings
        // it to 5.1 and past it.
        f.Seconds(2.9); // five seconds of game time after the claim
        Assert.True(o.IsWaitingForNext);
        f.Seconds(0.2);
        Assert.Equal(1, o.currentObjectiveIndex);
        Assert.Equal(ObjectivesTests.Index(1), o.currentObjective);
    }

    /// <summary>
    /// Parses the list anew, so comparing the result with the current objective relies on equality
    /// by value. The long name is needed because a namespace, a type and a method here are all
    /// called Objectives.
    /// </summary>
    private static Objectives.Objectives Index(int i) => Game.Objectives.Objectives.ParseList(Three)[i];

    [Fact]
    public void ARestartDuringThePauseStartsTheNextObjectiveAndTheClaimedOnePaysOnce()
    {
        var f = Begun(seed: g => g.Settings.SetInt("LastesPlanetIndexKey", 2), files: true);
        try
        {
            Objectives(f).CompleteButton();
            Objectives(f).ClaimButton();
            // One second is well inside the five-second pause, so the first run ends before the
            // next objective has begun.
            f.Seconds(1);
            f = f.NextRun();
            f.Start();
            f.Frame(2);
            var o = Objectives(f);
            // The restart does not wait out the rest of the pause: two frames in, the next
            // objective is current and its done mark is cleared.
            Assert.Equal(1, o.currentObjectiveIndex);
            Assert.False(o.isobjectiveDone);
            Assert.Equal(50f, f.Money.Gem);
            Assert.Contains(f.Analytics.Events, e => e.Name == "level_started" && e.Level == 2);
            Assert.Contains(f.Log.Lines, l => l.Message == "Current Objective: 2");
        }
        finally { f.Dispose(); }
    }

    [Fact]
    public void ARestartWhileCompleteShowsTheCompletedStateAgainAtTheEndOfTheEntryAndPaysOnce()
    {
        // The objective is completed in the first run but not claimed, so the second run has to
        // restore the completed state from saved data.
        var f = Begun(index: 1, files: true);
        try
        {
            MoneyManager.Instance!.IncreaseMoney(2500f);
            f.Frame();
            Assert.True(Objectives(f).isobjectiveDone);
            f = f.NextRun();
            f.Start();
            f.Frame(2);
            var o = Objectives(f);
            Assert.True(o.isobjectiveDone);
            Assert.Equal("2.0K/2.0K", o.moneyText!.Value); // the full bar, not the stage total of the new run
            Assert.False(Shown(o.COMPLETED_Button)); // the panel is still flying in
            // The entry takes about three seconds, and only at its end is the button for the
            // current state shown.
            f.Seconds(3.2);
            Assert.True(Shown(o.COMPLETED_Button));
            Assert.False(Shown(o.INPROGRESS_Button));
            o.CompleteButton();
            o.ClaimButton();
            Assert.Equal(100f, f.Money.Gem);
            // The new run begins with an empty event list, so zero means that the completion and
            // start saved earlier were not reported again.
            Assert.Equal(0, Count(f, "Objective_Completed") + Count(f, "Objective_FirstStart")); // nothing is reported twice
        }
        finally { f.Dispose(); }
    }

    [Fact]
    public void StartAndCompletionEventsGoOncePerIndexAcrossRestartsAndReplays()
    {
        // One store serves all three runs, so whatever marks an event as sent outlives each game.
        var store = new MemorySettingsStore();
        var seen = new List<(string Name, int? Level)>();
        for (var run = 0; run < 3; run++)
        {
            // Every run starts at the first objective again, already reached.
            store.SetInt(ObjectiveManager.CurrentObjectiveIndexKey, 0);
            // Only the position and the done flag are put back; the marks of sent events stay, and
            // they alone must stop a repeat.
            store.SetInt(ObjectiveManager.IsObjectiveDoneKey, 0);
            using var f = Begun(store: store, seed: g => g.Settings.SetInt("LastesPlanetIndexKey", 2));
            f.ReloadScene();
            // The underscore in the prefix matters: it leaves out the menu's events, whose names
            // start with "ObjectiveMenu_".
            seen.AddRange(f.Analytics.Events.Where(e => e.Name.StartsWith("Objective_", StringComparison.Ordinal) || e.Name == "level_completed"));
        }
        Assert.Equal(new (string, int?)[] { ("Objective_FirstStart", 1), ("Objective_Completed", 1), ("level_completed", 1) }, seen);
    }

    /// <summary>
    /// Groups are dropped for an unknown or lower-case type, a missing or non-numeric field, a
    /// negative number, or a planet that is out of range: MERGE 40 is refused while 27 is kept. An
    /// empty list is valid and gives no warning.
    /// </summary>
    [Theory]
    // list text, the objectives read (kind:count:reward), whether a warning is written
    [InlineData("MERGE,2,50-JUMP,3,4-MONEY,100,5", "MERGE:2:50 MONEY:100:5", true)]
    [InlineData("merge,2,50-SPACE,7,1", "SPACE:7:1", true)]
    [InlineData("MERGE,2-MONEY,x,5-SPACE,-3,5-MONEY,10,-1-MERGE,40,1-SPACE,5,5", "SPACE:5:5", true)]
    [InlineData("MERGE,27,2500", "MERGE:27:2500", false)]
    [InlineData("", "", false)]
    public void TheListKeepsItsGoodGroupsInOrderAndWarnsOnceAboutTheOthers(string text, string expected, bool warns)
    {
        using var f = Begun(list: text);
        var o = Objectives(f);
        Assert.Equal(expected, string.Join(" ", o.ObjectivesList.Select(x => $"{x.ObjectiveType}:{x.ObjectiveCount}:{x.RewardGemCount}")));
        // The list was already built at the start, so this second build shows that the warning is
        // not repeated. It is also one warning for the list, however many groups are bad.
        o.BuildList();
        Assert.Equal(warns ? 1 : 0, f.Log.Lines.Count(l => l.Message.Contains("\"ObjectivesList\"")));
    }

    [Fact]
    public void TheDefaultListHasElevenObjectivesAndAFinishedListLeavesTheManagerIdle()
    {
        // Index 11 is one past the last of eleven objectives, the position reached once the final
        // one has been claimed.
        using var f = Begun(index: 11, list: new OrbitMerge.Game.Persistence.DPManager().ObjectivesList);
        var o = Objectives(f);
        Assert.Equal(11, o.ObjectivesList.Count);
        Assert.Equal(new Objectives.Objectives(Game.Objectives.Objectives.Type.MERGE, 27, 2500), o.ObjectivesList[^1]);
        Assert.Null(o.currentObjective);
        Assert.True(o.isobjectiveDone);
        Assert.False(Shown(o.mergePanel) || Shown(o.menuOpenButton) || Shown(o.INPROGRESS_Button));
    }

    [Fact]
    public void AStartingPanelJumpsToTwoThirdsUpTheMiddleOfA1080By1920ScreenThenGoesHome()
    {
        // The screen size is fixed because the expected point is in pixels: 1080 / 2 = 540 across
        // and 1920 * 2 / 3 = 1280 up.
        using var f = new GameFixture(new GameFixtureOptions { Screen = (1080, 1920), DeferStart = true });
        f.Settings.SetString(ObjectiveManager.ListKey, Three);
        f.Settings.SetInt(ObjectiveManager.FirstEverOpenKey, 1);
        // Marks the first stage's entry animation as played, so the panel's own entry is not held
        // up by it.
        f.Settings.SetInt("1" + ObjectiveUIAnimationControl.KeySuffix, 1);
        f.Start();
        // A single frame, since the panel must still be at its starting point when it is measured.
        f.Frame();
        var o = Objectives(f);
        var panel = o.mergePanel!.GetComponent<RectTransform>()!;
        Assert.Equal(new Vector2(540f, 1280f), o.PanelIntroPoint);
        Assert.Equal(new Vector2(540f, 1280f), panel.ScreenPosition);
        Assert.False(Shown(o.INPROGRESS_Button));
        f.Seconds(0.45);
        Assert.True(panel.Transform.LocalScale.X > 1.08f); // the first pulse
        // Brings the entry to a little over three seconds, after which position and scale must be
        // exactly at rest, not merely close.
        f.Seconds(2.7);
        Assert.Equal(Vector2.Zero, panel.AnchoredPosition);
        Assert.Equal(Vector3.One, panel.Transform.LocalScale);
        Assert.True(Shown(o.INPROGRESS_Button));
    }

    [Fact]
    public void TheMenuListsTheObjectivesAfterTheCurrentOneAndIsEmptyForTheLast()
    {
        using (var f = Begun())
        {
            var o = Objectives(f);
            Assert.Empty(o.menuParent!.Children); // made when the menu first opens
            f.Seconds(3);
            f.Test.Click(o.menuOpenButton!.GetComponent<Button>()!);
            var entries = o.menuParent!.Children.Select(c => c.GetComponent<ObjectivePanel>()!).ToList();
            // The list has three objectives and the first is current, which leaves two to show.
            Assert.Equal(2, entries.Count);
            Assert.Equal("2.0K", entries[0].moneyText!.Value);
            Assert.Equal("3", entries[1].spaceshipHealthText!.Value);
            // Only the entry that comes directly after the current objective carries the "next"
            // mark.
            Assert.Equal(new[] { true, false }, entries.Select(e => e.nextObjective!.ActiveSelf));
            // The parent's height grows with the number of entries, and for the last objective,
            // below, it shrinks to zero.
            Assert.Equal(2 * o.menuEntryHeight, o.menuParent.GetComponent<RectTransform>()!.SizeDelta.Y);
            f.Seconds(0.2); // it pops in
            Assert.True(Shown(o.menuObject));
            Assert.False(Shown(o.menuOpenButton));
            f.Test.Click(f.World.Find("ObjectiveMenuClose")!.GetComponent<Button>()!);
            Assert.False(Shown(o.menuObject));
            Assert.True(Shown(o.menuOpenButton));
            Assert.Equal(1, Count(f, "ObjectiveMenu_open", 1));
            Assert.True(Count(f, "ObjectiveMenu_close", 1) >= 2); // the objective's start closes it too
        }
        using (var f = Begun(index: 2))
        {
            var o = Objectives(f);
            f.Seconds(3);
            f.Test.Click(o.menuOpenButton!.GetComponent<Button>()!);
            Assert.True(Shown(o.menuObject));
            Assert.Empty(o.menuParent!.Children);
            Assert.Equal(0f, o.menuParent.GetComponent<RectTransform>()!.SizeDelta.Y);
            Assert.True(o.menuEmptyText!.ActiveSelf);
        }
    }

    [Fact]
    public void TheStageEntryAnimationPlaysOncePerStageAlsoAcrossRestarts()
    {
        var store = new MemorySettingsStore();
        // Each call is a fresh game on the shared store at the given stage, and returns whether
        // the intro was showing once the game had begun.
        bool Plays(int stage)
        {
            store.SetInt("Stage", stage);
            using var f = Begun(store: store);
            // Inactive objects are included so that an intro that exists but is switched off is
            // told apart by its own active flag.
            var intro = f.World.FindAll<ObjectiveUIAnimationControl>(includeInactive: true).FirstOrDefault();
            var shown = intro is not null && intro.GameObject.ActiveSelf;
            if (!shown) return false;
            f.Seconds(2.5);
            Assert.True(intro!.Played);
            Assert.False(intro.GameObject.ActiveSelf);
            // The animation must leave the objective area exactly where the scene lays it out.
            Assert.Equal(Objectives(f).mergePanel!.Parent!.GetComponent<RectTransform>()!.AnchoredPosition, Scenes.GameScene.ObjectiveAreaPosition);
            return true;
        }
        Assert.True(Plays(1));
        Assert.False(Plays(1));
        Assert.True(Plays(2));
        Assert.False(Plays(2));
        // Going back to stage 1 after stage 2 still plays nothing, so a mark is kept for each
        // stage and not only for the latest one.
        Assert.False(Plays(1));
    }

    [Fact]
    public void ClosingTheDiscoveryPopUpClearsTheStageDoneMark()
    {
        using var f = Begun();
        Objectives(f).isStageDone = 1;
        EX_UIManager.Instance!.OpenPlanetDiscoverPopUp();
        EX_UIManager.Instance.ClosePlanetDiscoverPopUp();
        // Closing does not clear the mark at once; it is still 1 here and has become 0 when the
        // next 0.2 seconds are over.
        Assert.Equal(1, Objectives(f).isStageDone);
        f.Seconds(0.2);
        Assert.Equal(0, Objectives(f).isStageDone);
    }
}
