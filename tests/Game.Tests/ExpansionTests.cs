/*
 * Checks what a field expansion does to the camera, the spawn point, the planet slots and the ball
 * pipes. Each test builds its own scene and steps its time by hand, with waits taken mostly from
 * the tuning constants of the code under test. An expansion is started in one of three ways:
 * BuyExpansion goes through the panel and spends gems, the slot tests raise the upgrade data
 * directly, and the pose test sets the level and applies it at once. The helpers look objects up
 * on each call, so they still work after a scene reload.
 */
using System.Numerics;
using GAME;
using OrbitMerge.Engine.Rendering;
using OrbitMerge.Engine.Scene;
using OrbitMerge.Game.Money;
using OrbitMerge.Game.Planets;
using OrbitMerge.Game.Tests.Support;
using OrbitMerge.Game.Upgrades;
using OrbitMerge.TestSupport;

namespace OrbitMerge.Game.Tests;

/// <summary>The field expansion in the real scene: the camera's two-stage move, the spawn point, the slots and the pipes.</summary>
public class ExpansionTests
{
    private static UpgradeManager Manager(GameFixture f) => f.World.FindFirst<UpgradeManager>()!;

    /// <summary>
    /// This method's name hides the Camera type in expressions, so MainOf has to be reached through
    /// the namespace.
    /// </summary>
    private static Transform Camera(GameFixture f) => Engine.Rendering.Camera.MainOf(f.World)!.Transform;

    /// <summary>
    /// Null is a normal answer: a slot that has opened is no longer alive, and tests use this to
    /// show that it is gone.
    /// </summary>
    private static ExpandPlanets? Slot(GameFixture f, int level) =>
        f.World.FindAll<ExpandPlanets>().FirstOrDefault(s => s.IsAlive && s.offerPlanetExpandLevel == level);

    /// <summary>Opens the panel and presses the expansion's buy button, as a player does.</summary>
    private static void BuyExpansion(GameFixture f)
    {
        f.Test.Click(f.World.Find("UpgradeButton")!.GetComponent<Engine.UI.Button>()!);
        f.Frame(6);
        f.Test.Click(Manager(f).fields[0].buyBtn!);
    }

    [Fact]
    public void AnExpansionClosesThePanelMovesTheRigThenTheCameraAndPlacesTheSpawnPointAfterTheMove()
    {
        using var f = UpgradesDataTests.Scene();
        // Two gems are exactly the price of the first expansion, so the balance must be zero after
        // the purchase.
        MoneyManager.Instance!.IncreaseGem(2f);
        var locator = f.World.FindFirst<SpawnPointLocator>()!;
        // The count is taken before the purchase, to show that the spawn point is not checked
        // during the rig's move and is checked exactly once after the camera's.
        var checks = locator.Checks;
        var rig = Camera(f).Parent!;
        Assert.Equal(ExpansionTuning.RigPosition(0), rig.LocalPosition);

        BuyExpansion(f);
        Assert.Equal(1, f.GamePlay.expandLevel);
        Assert.Equal(0f, MoneyManager.Instance!.Gem);
        Assert.Equal(1, f.Analytics.Events.Count(e => e.Name == "ExpandLevel_Buy"));
        Assert.False(Manager(f).IsPanelOpen);
        Assert.True(Manager(f).IsCameraMoving);

        // Stops just after the first stage, when the rig has arrived but the camera has barely
        // started.
        f.Seconds(UpgradeManager.RigMoveSeconds + 0.02);
        Assert.True(Vector3.Distance(ExpansionTuning.RigPosition(1), rig.LocalPosition) < 1e-3f);
        Assert.True(Vector3.Distance(ExpansionTuning.CameraLocal(1), Camera(f).LocalPosition) > 0.1f); // the camera is still on its way
        Assert.Equal(checks, locator.Checks);

        f.Seconds(UpgradeManager.CameraMoveSeconds);
        Assert.False(Manager(f).IsCameraMoving);
        Assert.True(Vector3.Distance(ExpansionTuning.CameraLocal(1), Camera(f).LocalPosition) < 1e-3f);
        // The dot product of two unit quaternions is 1 when they are equal, so this compares the
        // whole rotation in one number.
        Assert.True(Quaternion.Dot(ExpansionTuning.CameraRotation(1), Camera(f).LocalRotation) > 0.99999f);
        Assert.Equal(checks + 1, locator.Checks);
        // The spawn point stays on the ground under the same place on screen, above the launcher row.
        Assert.True(Vector3.Distance(FieldTuning.SpawnPoint, locator.Transform.Position) < 0.05f);
        Assert.Equal(0f, locator.Transform.Position.Y, 3);
    }

    [Fact]
    public void EveryPoseShowsMoreOfTheFieldThanTheOneBefore()
    {
        using var f = UpgradesDataTests.Scene();
        var camera = Engine.Rendering.Camera.MainOf(f.World)!;
        var widths = new List<float>();
        for (var level = 0; level < ExpansionTuning.PoseCount; level++)
        {
            f.GamePlay.expandLevel = level;
            // The pose is measured straight after this call with no frame in between, so with
            // false it must be in place when the call returns.
            Manager(f).ExpandLevel(false);
            // Both edges are taken on the same pixel row, so the difference in X is the width of
            // ground visible at that height of the screen.
            var left = Ground(camera, new Vector2(0f, 300f));
            var right = Ground(camera, new Vector2(camera.PixelWidth, 300f));
            widths.Add(right.X - left.X);
            // Whatever the pose, the spawn point's place on screen looks at the spawn point.
            var spawn = Ground(camera, f.World.FindFirst<SpawnPointLocator>()!.ScreenPoint!.Value);
            Assert.True(Vector3.Distance(FieldTuning.SpawnPoint, spawn) < 0.05f, $"level {level}: {spawn}");
        }
        // Each pose must add more than 0.2 units of width; a pose that merely equals the one
        // before fails.
        for (var i = 1; i < widths.Count; i++) Assert.True(widths[i] > widths[i - 1] + 0.2f, string.Join(", ", widths));

        // Finds where the ray meets the plane Y = 0. From a height of 10 with a direction Y of
        // -0.5 the factor is 20, and 10 - 0.5 * 20 = 0. The ray must not be level, or the division
        // has no usable result.
        static Vector3 Ground(Camera camera, Vector2 screen)
        {
            var ray = camera.ScreenPointToRay(screen);
            return ray.Origin + ray.Direction * (-ray.Origin.Y / ray.Direction.Y);
        }
    }

    [Fact]
    public void ASlotShowsItsOpeningLevelOpensOnceGrantsItsPlanetAndNeverComesBack()
    {
        using var f = UpgradesDataTests.Scene();
        var slot = Slot(f, 1)!;
        // Levels are counted from 0 in the data and from 1 on screen, so expansion level 1 reads
        // "Lv 2".
        Assert.Equal("Field Lv 2", slot.offerTextLevel!.Text);
        Assert.Equal(ExpandPlanets.DefaultOfferLevel, slot.offerPlanetLevel); // no remote configuration yet
        Assert.Empty(f.World.FindFirst<Core.EX_GameManager>()!.PlanetControllers);

        UpgradeDataSet.Of(f.World).Expand.Upgrade();
        f.Frame();
        Assert.True(slot.Opening);
        // The flag is already stored while the slot is still opening, before the planet is there.
        Assert.Equal(1, f.Settings.GetInt("isExpandLevelEarned1", 0));
        // The old preview shrinks and then the planet grows, so both times must pass before the
        // planet can be expected at full scale.
        f.Seconds(ExpandPlanets.ShrinkSeconds + ExpandPlanets.GrowSeconds + 0.1);
        var planet = Assert.Single(f.World.FindFirst<Core.EX_GameManager>()!.PlanetControllers);
        Assert.Equal(4, planet.PlanetTypeId);
        Assert.True(planet.isHardGiven);
        Assert.Equal(Vector3.One, planet.Transform.LocalScale);
        Assert.Equal([4], f.GamePlay.planetIdList);
        Assert.False(slot.IsAlive);
        Assert.Equal(0, f.World.FindFirst<PlanetManager>()!.LatestPlanetId); // a gift is no discovery

        // Next stage: the field is cleared and the slot of level 1 does not come back.
        f.GamePlay.NextStageDataSetup();
        // The reload rebuilds the field from the saved record, now empty, while the flag in the
        // settings survives and keeps the opened slot away.
        f.ReloadScene();
        Assert.Null(Slot(f, 1));
        Assert.Empty(f.GamePlay.planetIdList);
        Assert.NotNull(Slot(f, 3)); // the later slots still wait
    }

    [Fact]
    public void TwoSlotsOfOneLevelShareItsFlagTheFirstOpensAndTheOtherIsGoneAfterAReload()
    {
        using var f = UpgradesDataTests.Scene();
        ExpandPlanets twin;
        // The twin gets its level and previews inside the build scope, so they are set before the
        // next frame runs. It has its own ID but the same expansion level, and the shared flag
        // goes by that level.
        using (f.World.BeginBuild())
        {
            var go = f.World.CreateObject("TwinSlot", new Vector3(2f, 0f, 2f));
            twin = go.AddComponent<ExpandPlanets>();
            twin.ID = 2;
            twin.offerPlanetExpandLevel = 1;
            twin.dummyPlanetsWithLock.AddRange(Slot(f, 1)!.dummyPlanetsWithLock);
        }
        f.Frame();
        Assert.NotNull(twin.currentDummyPlanet);

        UpgradeDataSet.Of(f.World).Expand.Upgrade();
        f.Seconds(1.2);
        // One of the two opened and is gone; the other keeps its preview.
        var left = f.World.FindAll<ExpandPlanets>().Where(s => s.IsAlive && s.offerPlanetExpandLevel == 1).ToList();
        var waiting = Assert.Single(left);
        // The first slot to open has set the flag, so the other must not start, though its level
        // has been reached as well.
        Assert.False(waiting.Opening);
        Assert.NotNull(waiting.currentDummyPlanet);
        Assert.Single(f.GamePlay.planetIdList);

        f.ReloadScene();
        Assert.DoesNotContain(f.World.FindAll<ExpandPlanets>(), s => s.IsAlive && s.offerPlanetExpandLevel == 1);
        // The count stays at one: the reload restores the granted planet and does not grant a
        // second.
        Assert.Single(f.GamePlay.planetIdList);
    }

    [Fact]
    public void APipeShowsTheLevelThatOpensItUnlocksWithThatExpansionAndThrows()
    {
        using var f = UpgradesDataTests.Scene();
        var pipe = f.World.FindFirst<BallSpawnManager>()!.pipeControllers.Single(p => p.pipeId == 1);
        Assert.Equal(1, pipe.pipeActivateExpandLevel);
        Assert.True(pipe.lockGo!.ActiveSelf);
        Assert.Equal("Field Lv 2", pipe.lockGo.GetComponentInChildren<Text3D>()!.Text);
        // Gives the locked pipe a full second in which it could throw, so that launches counted
        // after the purchase can only come from unlocking it.
        f.Seconds(1);
        Assert.All(pipe.ballControllers, b => Assert.Equal(0, b.LaunchCount));

        MoneyManager.Instance!.IncreaseGem(2f);
        BuyExpansion(f);
        f.Seconds(1);
        // IsPipeActive is a number rather than a bool; 1 stands for an open pipe.
        Assert.Equal(1, pipe.IsPipeActive);
        Assert.False(pipe.lockGo.ActiveSelf);
        Assert.True(pipe.ballControllers[0].LaunchCount > 0);
    }
}
