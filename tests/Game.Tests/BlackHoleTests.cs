/*
 * Plays the level black hole and the field's hazards (traps, turret, bullet, space ship) in a
 * running game world and checks what each leaves behind. A test writes its settings to a store,
 * builds a fixture over that store, acts on a component directly, then advances frames or seconds
 * before it asserts, because removals, fades and physics contacts come with time, not with the
 * call. The store must be filled before the fixture is built, and it also serves as evidence,
 * since saved health and level are read back from it. The black-hole tests start from ThirdLevel;
 * the hazard tests start from World, or from a BallsField where real balls must meet a turret.
 */
using System.Numerics;
using OrbitMerge.Engine.Physics;
using OrbitMerge.Engine.Rendering;
using OrbitMerge.Engine.Scene;
using OrbitMerge.Engine.Storage;
using OrbitMerge.Engine.Tweens;
using OrbitMerge.Engine.UI;
using OrbitMerge.Game.Core;
using OrbitMerge.Game.Encounters;
using OrbitMerge.Game.Tests.Support;
using OrbitMerge.Game.UI;
using OrbitMerge.TestSupport;

namespace OrbitMerge.Game.Tests;

public class BlackHoleTests
{
    /// <summary>
    /// Writes the level and the hole's full health before the fixture is constructed, then runs two
    /// frames so the scene is up when a test looks for its objects. The small default of 50 lets
    /// one or two hits decide the hole's fate; a test that must keep it alive passes more. The
    /// caller owns the fixture and has to dispose of it.
    /// </summary>
    private static GameFixture ThirdLevel(ISettingsStore store, float fullHealth = 50f)
    {
        store.SetInt("level", EX_LevelManager.BlackHoleLevel);
        store.SetInt(EX_LevelManager.Level3DoOnceKey, 1);
        store.SetFloat("level_3_obj", fullHealth);
        var f = new GameFixture(new GameFixtureOptions { Settings = store, UseDataFolder = true });
        f.Frame(2);
        return f;
    }

    /// <summary>
    /// Valid only while the hole is in the world: once it has died and been removed the search
    /// finds nothing, so tests that expect its absence call FindFirst themselves.
    /// </summary>
    private static BlackHoleController Hole(GameFixture f) => f.World.FindFirst<BlackHoleController>()!;

    /// <summary>
    /// Found through its script and looked up anew on each call, so no test holds on to a button
    /// across a scene change.
    /// </summary>
    private static Button NextLevel(GameFixture f) =>
        f.World.FindFirst<NextLevelButtonScript>()!.GameObject.GetComponent<Button>()!;

    [Fact]
    public void TheLevelBlackHoleWearsDownDiesOnceAtExactly0AndLetsThePlayerOn()
    {
        var store = new MemorySettingsStore();
        using var f = ThirdLevel(store);
        var hole = Hole(f);
        var deaths = 0;
        // Counts deaths rather than noting one, so that a hit on the dead hole raising the event
        // again would show.
        hole.onDeath += () => deaths++;
        Assert.False(hole.IsEncounter);
        Assert.Equal("50", hole.healthText!.Value);
        Assert.False(NextLevel(f).Interactable);
        Assert.Equal(NextLevelButtonScript.BlackHoleText, f.World.FindFirst<NextLevelButtonScript>()!.moneytext!.Value);

        // 50 - 20 leaves 30, and 30 / 50 fills the bar to 0.6. The saved value, the text and the
        // bar are checked separately because each could fall out of step with the others.
        hole.GetHit(20f);
        Assert.Equal(30f, store.GetFloat(BlackHoleController.CurrentHealthKey, -1f));
        Assert.Equal("30", hole.healthText.Value);
        Assert.Equal(0.6f, hole.healthImg!.FillAmount, 4);
        Assert.Equal(1, f.World.FindAll<RectTransform>().Count(r => r.GameObject.Name == "BlackHoleHit"));

        // 1000 against the 30 left must stop at 0, not at -970, and the 5 after it lands on a hole
        // already dead, so it may neither raise a second death nor change the saved 0.
        hole.GetHit(1000f);
        hole.GetHit(5f);
        Assert.Equal(1, deaths);
        Assert.Equal(0f, store.GetFloat(BlackHoleController.CurrentHealthKey, -1f));
        Assert.Equal("0", hole.healthText.Value);
        Assert.Equal(0f, hole.healthImg.FillAmount);
        Assert.False(hole.canvas!.ActiveSelf);
        Assert.True(f.World.FindFirst<EX_GameManager>()!.IsBlackHoleDeath);
        Assert.NotNull(f.World.Find("BlackHoleBurst"));
        // Death comes in stages: the zero health, the hidden canvas, the game manager's flag and
        // the burst are there at once, the hole itself goes within 0.2 s, and the button is given
        // one more frame to open.
        f.Seconds(0.2);
        Assert.False(hole.GameObject.IsAlive);
        f.Frame();
        Assert.True(NextLevel(f).Interactable);
        Assert.Equal(NextLevelButtonScript.BlackHoleGoneText, f.World.FindFirst<NextLevelButtonScript>()!.moneytext!.Value);
        f.Test.Click(NextLevel(f));
        f.Frame(2);
        Assert.Equal(EX_LevelManager.BlackHoleLevel + 1, store.GetInt("level", 0));
    }

    [Fact]
    public void AFadedHitTextIsShownAgainForTheNextHitExactlyAsANewOne()
    {
        var store = new MemorySettingsStore();
        using var f = ThirdLevel(store, fullHealth: 100f);
        var hole = Hole(f);
        // Only the test's own hits: the field's balls are put away.
        foreach (var ball in f.World.FindAll<GAME.BallController>()) ball.GameObject.SetActive(false);
        // Asking with and without inactive objects tells a text that is hidden for reuse from one
        // that was destroyed: the first is missing only from the active list.
        List<GameObject> HitTexts(bool inactiveToo) => f.World.FindAll<RectTransform>(inactiveToo).Where(r => r.GameObject.Name == "BlackHoleHit").Select(r => r.GameObject).ToList();
        string Label(GameObject text) => text.Children[0].GetComponent<Text>()!.Value;

        hole.GetHit(5f);
        var first = Assert.Single(HitTexts(false));
        var canvas = first.Parent!;
        f.Frame(2);
        // Taken two frames after the hit, the same age at which the reused text is measured below,
        // so the two positions compare equal moments of the rise.
        var shownAt = first.GetComponent<RectTransform>()!.AnchoredPosition;
        f.Seconds(1.2);
        // Faded: hidden, kept for the next hit, while something newer went under the canvas.
        Assert.Empty(HitTexts(false));
        Assert.Same(first, Assert.Single(HitTexts(true)));
        // A younger sibling under the same canvas. Without it the reused text would be the last
        // child anyway, and the check that it moves back to the end, where a new text would be,
        // would prove nothing.
        var later = f.World.CreateObject("Later", canvas);

        hole.GetHit(7f);
        Assert.Same(first, Assert.Single(HitTexts(false)));
        Assert.True(first.ActiveInHierarchy);
        Assert.Equal(Vector3.One, first.Transform.LocalScale);
        Assert.Same(first, canvas.Children[^1]);
        Assert.Equal("-7", Label(first));
        f.Frame(2);
        Assert.True(Vector2.Distance(shownAt, first.GetComponent<RectTransform>()!.AnchoredPosition) < 45f, "shown by the hole again, rising from there");

        // Two hits while one still shows: a second text; both come back when they have faded.
        hole.GetHit(3f);
        Assert.Equal(2, HitTexts(false).Count);
        f.Seconds(1.2);
        Assert.Empty(HitTexts(false));
        Assert.Equal(2, HitTexts(true).Count);

        // A hole that dies takes its kept texts with it.
        hole.GetHit(1000f);
        // The hits before took 5 + 7 + 3 of 100, so the 1000 is the killing one. The wait covers
        // both the hole's removal and the fade of the last text.
        f.Seconds(1.5);
        Assert.False(hole.GameObject.IsAlive);
        Assert.Empty(HitTexts(true));
        // The canvas's other children must survive: the hole removes its own texts, not whatever
        // shares their parent.
        Assert.True(later.IsAlive);
    }

    [Fact]
    public void ABlackHoleThatDiedBeforeARestartDiesAgainAsItStarts()
    {
        var store = new MemorySettingsStore();
        // Not a using declaration, because f is reassigned to the next run and a using variable
        // can't be; the finally block below disposes of that later run.
        var f = ThirdLevel(store);
        Hole(f).GetHit(999f);
        f.Seconds(0.5);
        f = f.NextRun();
        try
        {
            f.Start();
            // Two frames are enough for the hole to read its saved 0 and die, yet short of the 0.2
            // s after which it is gone, so it can still be found and asked.
            f.Frame(2);
            var hole = Hole(f);
            Assert.True(hole.IsDead);
            Assert.NotNull(f.World.Find("BlackHoleBurst"));
            f.Seconds(0.2);
            Assert.Null(f.World.FindFirst<BlackHoleController>());
            Assert.True(NextLevel(f).Interactable);
        }
        finally
        {
            f.Dispose();
        }
    }

    [Fact]
    public void BallsThrownUpTheFieldFlyIntoTheLevelBlackHoleAndItsDisplayClearsTheTopBar()
    {
        var store = new MemorySettingsStore();
        // A million health outlasts ten seconds of hits; a hole that died meanwhile would stop
        // counting and hide the display measured below.
        using var f = ThirdLevel(store, fullHealth: 1e6f);
        for (var i = 0; i < 4; i++) f.GamePlay.balLevelList.Add(1); // a roster long enough for a ball to fly its way
        f.GamePlay.Save();
        // The longer roster takes effect through the save and the reload, so the hole is looked up
        // only afterwards, in the new scene.
        f.ReloadScene();
        var hole = Hole(f);
        f.Seconds(10);
        Assert.True(hole.Hits >= 5, $"only {hole.Hits} hits in 10 s");

        var camera = Camera.MainOf(f.World)!;
        var at = camera.WorldToScreenPoint(hole.Transform.Position);
        var topBar = f.World.Find("TopBar")!.GetComponent<RectTransform>()!.ScreenRect;
        var stageBar = f.World.Find("StageBar")!.GetComponent<RectTransform>()!.ScreenRect;
        var display = hole.canvas!.GetComponent<RectTransform>()!.ScreenRect;
        // Screen Y grows upwards here, so a bar's Y is its lower edge: the hole's centre plus 60
        // must stay under the stage bar, and the display's upper edge under both bars.
        Assert.True(at.Y + 60f < stageBar.Y, $"the black hole at {at} reaches the stage bar {stageBar}");
        Assert.True(display.Y + display.Height < stageBar.Y && display.Y + display.Height < topBar.Y);
    }

    /// <summary>
    /// NaN needs its own case because every ordered comparison with it is false, so a plain test
    /// for damage of zero or less lets it through, and one subtraction would leave the health NaN
    /// for good. A negative damage, if subtracted, would heal the hole from 50 to 54.
    /// </summary>
    [Fact]
    public void AHitWithADamageThatIsNotANumberChangesNothing()
    {
        var store = new MemorySettingsStore();
        using var f = ThirdLevel(store);
        var hole = Hole(f);
        hole.GetHit(float.NaN);
        hole.GetHit(-4f);
        Assert.Equal(50f, hole.Health);
        Assert.Equal(0, hole.Hits);
    }
}

public class HazardTests
{
    /// <summary>
    /// Runs one frame before handing over, so that objects a test adds join a scene already
    /// started. The caller disposes of it.
    /// </summary>
    private static GameFixture World()
    {
        var f = new GameFixture();
        f.Frame();
        return f;
    }

    [Fact]
    public void ATrapWithNoPhasesNeverMovesAndOneMovePhaseWalksItOneUnitFurtherEachCycle()
    {
        using var f = World();
        var still = f.World.CreateObject("Still", new Vector3(2f, 0f, 2f)).AddComponent<Traps>();
        var walker = f.World.CreateObject("Walker", Vector3.Zero).AddComponent<Traps>();
        // One cycle is 0.5 s of movement and 0.5 s of delay, so samples taken one second apart
        // fall at the same point of successive cycles and differ by the vector's one unit.
        walker.Phases.Add(new Phase { mode = mode.move, vector = new Vector3(1f, 0f, 0f), time = 0.5f, easeType = Ease.Linear, delay = 0.5f });
        walker.startDelay = 0.2f;
        f.Frame();
        var xs = new List<float>();
        // With the frame before it this stays inside the 0.2 s start delay, so the first sample
        // must still be 0.
        f.Seconds(0.15);
        xs.Add(walker.Transform.Position.X);
        for (var i = 0; i < 3; i++)
        {
            f.Seconds(1.0);
            xs.Add(walker.Transform.Position.X);
        }
        Assert.Equal(0f, xs[0]);
        for (var i = 1; i < xs.Count; i++) Assert.InRange(xs[i] - xs[i - 1], 0.95f, 1.05f);
        Assert.Equal(new Vector3(2f, 0f, 2f), still.Transform.Position);
        Assert.Equal(0, still.PhasesRun);
    }

    /// <summary>
    /// The move after the explode phase is there to be skipped: if the loop went on, the count
    /// would pass 2 and the trap would leave the origin.
    /// </summary>
    [Fact]
    public void ATrapTurnsAboutTheWorldAxesAndAnExplodePhaseEndsItsLoop()
    {
        using var f = World();
        var trap = f.World.CreateObject("Trap", Vector3.Zero).AddComponent<Traps>();
        trap.Phases.Add(new Phase { mode = mode.rotate, vector = new Vector3(0f, 90f, 0f), time = 0.2f, delay = 0.1f });
        trap.Phases.Add(new Phase { mode = mode.explode });
        trap.Phases.Add(new Phase { mode = mode.move, vector = new Vector3(5f, 0f, 0f), time = 0.1f });
        f.Seconds(2);
        Assert.Equal(2, trap.PhasesRun);
        Assert.Equal(Vector3.Zero, trap.Transform.Position);
        // A single quarter turn about Y takes (0, 0, 1) onto the X axis, so |X| is 1; a second
        // turn would bring it back to 0. The absolute value leaves the direction of the turn open.
        var forward = Vector3.Transform(Vector3.UnitZ, trap.Transform.Rotation);
        Assert.Equal(1f, MathF.Abs(forward.X), 3);
    }

    /// <summary>
    /// Builds the least a turret can list: the target tag, a trigger sphere and a body. The body is
    /// kinematic, so the target stays wherever the test puts it, even high above the field.
    /// </summary>
    private static GameObject Target(GameFixture f, Vector3 at)
    {
        var target = f.World.CreateObject("Target", at);
        target.Tag = TurretController.TargetTag;
        target.AddComponent<Rigidbody>().IsKinematic = true;
        var volume = target.AddComponent<SphereCollider>();
        volume.Radius = 0.2f;
        volume.IsTrigger = true;
        return target;
    }

    [Theory]
    [InlineData(3f, 0)]   // inside the volume but beyond the shot range: chosen, never shot
    [InlineData(1.5f, 1)] // within the shot range: shot
    public void ATurretListsWhatEntersItsVolumeAndShootsOnlyWithinItsRange(float distance, int shotsPerChoice)
    {
        using var f = World();
        // High above the field, clear of the game's own balls.
        var above = new Vector3(0f, 40f, 0f);
        var turret = EncounterLooks.BuildTurret(f.World, f.World.CreateObject("Field"), "Turret", above, 4f);
        turret.shotRange = 2f;
        turret.fireRate = 0.2f;
        var target = Target(f, above + new Vector3(distance, 0f, 0f));
        f.Seconds(1.05);
        Assert.Single(turret.inRangeTargets);
        // A choice every 0.2 s gives about five in 1.05 s; the margin of one allows for when the
        // first falls.
        Assert.InRange(turret.TargetsChosen, 4, 6);
        Assert.Equal(turret.TargetsChosen * shotsPerChoice, turret.ShotsFired);
        if (shotsPerChoice > 0)
        {
            var bullet = f.World.FindFirst<TurretBulletController>()!;
            Assert.True(bullet.rb!.Velocity.X > 0f);
            Assert.Equal(TurretBulletController.BulletTag, bullet.GameObject.Tag);
        }

        // At 10 units the target is well past the 4.2 at which the two spheres touch. A few frames
        // let the physics notice, after which the count of choices must stand still.
        target.Transform.Position = above + new Vector3(10f, 0f, 0f);
        f.Frame(3);
        Assert.Empty(turret.inRangeTargets);
        var chosen = turret.TargetsChosen;
        f.Seconds(1);
        Assert.Equal(chosen, turret.TargetsChosen);
    }


    // A ball's turret target is in the physics only where a turret could reach it: never on a
    // level without a turret; on the turret's level off while the ball waits at its launcher or
    // flies clear of the turret, and on (and listed by the turret) in every step that finds it
    // inside the turret's volume, however fast it comes: a slow ball is shot, a fast one that
    // crosses the volume in a step or two is still seen there.
    [Theory]
    [InlineData(0, 2f)]
    [InlineData(3, 2f)] // the fourth level has a turret
    [InlineData(3, 150f)]
    public void BallsCarryTheirTurretTargetOnlyNearATurret(int level, float speed)
    {
        var store = new MemorySettingsStore();
        store.SetInt("level", level);
        using var field = new BallsField(balls: 3, settings: store);
        var f = field.Game;
        f.Frame(3);
        field.HoldLaunchers();
        var turret = f.World.FindFirst<TurretController>();
        Assert.Equal(level == 3, turret is not null);
        GameObject TargetOf(GAME.BallController b) => b.GameObject.Children.Single(c => c.Name == "TurretTarget");

        // Down the field across the turret's spot (starting inside the field's bounds).
        var centre = turret?.Transform.Position ?? new Vector3(4.2f, 0f, -1f);
        var ball = field.Main[0];
        var aim = TargetOf(ball);
        // Two spheres touch when their centres are the sum of their radii apart. Without a turret
        // only the target's own radius remains, and the distance checks are skipped.
        var radius = aim.GetComponent<SphereCollider>()!.Radius + (turret?.GetComponent<SphereCollider>()!.Radius ?? 0f);
        // The lead grows with speed so that even the fast ball spends some frames far away. At 150
        // it starts 4.5 + 15 = 19.5 outside the volume, while the far check below applies beyond
        // 2.5 + 6 = 8.5.
        field.Fly(ball, centre + new Vector3(0f, 0f, radius + 4.5f + speed * 0.1f), new Vector3(0f, 0f, -speed));
        int stepsBefore = 0, stepsInside = 0, framesOn = 0;
        // Ends early once the ball is back waiting, whether shot or flown out; the frame limit
        // stops a ball that never returns from hanging the test.
        for (var frame = 0; frame < 60 * 6 && !ball.IsWaiting; frame++)
        {
            f.Frame();
            Assert.All(field.Main.Where(b => b != ball), b => Assert.False(TargetOf(b).ActiveSelf));
            if (aim.ActiveSelf) framesOn++;
            if (turret is null) continue;
            // Measured from where the last step left the ball, a hair inside or outside.
            var gap = Vector3.Distance(aim.Transform.Position, centre) - radius;
            // Farther than a step at this speed could carry it, twice over, and a unit and a half.
            if (gap > 2.5f + 2f * speed * 0.02f && stepsInside == 0)
            {
                stepsBefore++;
                Assert.False(aim.ActiveSelf, "the target is on far from the turret");
            }
            if (gap >= -1e-3f) continue;
            stepsInside++;
            Assert.True(aim.ActiveSelf, $"the ball is {-gap:F2} inside the turret's volume with its target off");
            Assert.Contains(aim.Transform, turret.inRangeTargets);
        }
        if (turret is null)
        {
            Assert.Equal(0, framesOn);
            return;
        }
        // The checks in the loop run only if the ball passed through both zones, so these counts
        // keep the test from passing on a flight that missed them.
        Assert.True(stepsBefore > 0);
        Assert.True(stepsInside > 0, "the ball never was inside the turret's volume");
        // Only the slow ball stays in reach long enough to be sure of a shot. Back at its
        // launcher, its target must be off and struck from the turret's list.
        if (speed < 10f)
        {
            Assert.True(turret.ShotsFired > 0, "the turret never fired");
            Assert.True(ball.IsWaiting, "the ball was not shot");
            f.Frame(2);
            Assert.False(aim.ActiveSelf);
            Assert.DoesNotContain(aim.Transform, turret.inRangeTargets);
        }
    }

    // The turret's volume is read afresh for every physics step: a turret moved onto a ball
    // between two frames switches the ball's target on at the next step, and moved away, off.
    [Fact]
    public void ABallsTurretTargetFollowsATurretMovedBetweenSteps()
    {
        var store = new MemorySettingsStore();
        store.SetInt("level", 3);
        using var field = new BallsField(balls: 1, settings: store);
        var f = field.Game;
        f.Frame(3);
        field.HoldLaunchers();
        var turret = f.World.FindFirst<TurretController>()!;
        var home = turret.Transform.Position;
        var ball = field.Main[0];
        var aim = ball.GameObject.Children.Single(c => c.Name == "TurretTarget");
        var radius = aim.GetComponent<SphereCollider>()!.Radius + turret.GetComponent<SphereCollider>()!.Radius;
        // No velocity is given, so it is the turret's moves, not the ball's flight, that change
        // the distance between them: 5 clear, then 0, then 5 clear on the other side.
        field.Fly(ball, home + new Vector3(0f, 0f, radius + 5f));
        f.Frame(2);
        Assert.False(aim.ActiveSelf, "the target is on far from the turret");

        turret.Transform.Position = ball.Transform.Position;
        f.Frame(2);
        Assert.True(aim.ActiveSelf, "the target stayed off with the turret moved onto the ball");
        Assert.Contains(aim.Transform, turret.inRangeTargets);

        turret.Transform.Position = ball.Transform.Position + new Vector3(0f, 0f, -(radius + 5f));
        f.Frame(2);
        Assert.False(aim.ActiveSelf, "the target stayed on with the turret moved away");
    }

    [Fact]
    public void ABulletIsGoneAfterItsLifetimeInRealSeconds()
    {
        using var f = World();
        var bullet = f.World.Instantiate(EncounterLooks.BulletTemplate(), Vector3.Zero, Quaternion.Identity);
        bullet.GetComponent<TurretBulletController>()!.ShotBullet(10f, 1f);
        f.World.FindFirst<EX_GameManager>()!.currentTimeScale = 3f;
        f.World.Time.TimeScale = 3f;
        // The fixture's seconds are game time: at scale 3, 2.7 of them are 0.9 real seconds, short
        // of the lifetime of 1, and the next 0.6 bring it to 1.1. A lifetime counted in game time
        // would already have ended in the first wait.
        f.Seconds(3 * 0.9);
        Assert.True(bullet.IsAlive);
        f.Seconds(3 * 0.2);
        Assert.False(bullet.IsAlive);
    }

    [Fact]
    public void ABallInTheSpaceShipCountsAHit()
    {
        using var f = World();
        var ship = f.World.Instantiate(EncounterLooks.SpaceShipTemplate(), new Vector3(0f, 0f, 0f), Quaternion.Identity).GetComponent<SpaceShip>()!;
        // A bare object with the ball's tag, a body and a collider is enough to count. It starts 5
        // units off to show that nothing is counted before contact.
        var ball = f.World.CreateObject("Ball", new Vector3(5f, 0f, 0f));
        ball.Tag = GAME.BallTags.Ball;
        ball.AddComponent<Rigidbody>().IsKinematic = true;
        ball.AddComponent<SphereCollider>().Radius = 0.2f;
        f.Frame(2);
        Assert.Equal(0, ship.Hits);
        ball.Transform.Position = Vector3.Zero;
        // The ball rests inside the ship for several frames and still counts once: a hit is the
        // entry, not each step of overlap.
        f.Frame(3);
        Assert.Equal(1, ship.Hits);
    }
}
