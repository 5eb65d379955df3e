using System.Numerics;
using OrbitMerge.Engine.Rendering;
using OrbitMerge.Engine.Scene;
using OrbitMerge.Engine.UI;
using OrbitMerge.Game.Core;
using OrbitMerge.Game.Money;
using OrbitMerge.Game.Planets;
using OrbitMerge.Game.Purchases;
using OrbitMerge.Game.Tests.Support;
using OrbitMerge.Game.Tutorial;
using OrbitMerge.TestSupport;

namespace OrbitMerge.Game.Tests;

/// <summary>
/// A new player who does what the pointer on screen asks, at their own pace, through screen
/// presses and drags only, and who may close the game at any moment and come back.
/// </summary>
public class TutorialPlayThroughTests
{
    /// <summary>One player on one data folder; <see cref="Restart"/> closes the game and opens it again.</summary>
    internal sealed class NewPlayer : IDisposable
    {
        public NewPlayer(bool clicker)
        {
            Game = new GameFixture(new GameFixtureOptions { Tutorial = true, UseDataFolder = true, DeferStart = true });
            Game.Settings.SetInt("isClickerActive", clicker ? 1 : 0);
            Game.Start();
            Game.Frame(2);
        }

        public GameFixture Game { get; private set; }

        public int Restarts { get; private set; }

        public TutorialManager Tutorial => Game.World.FindFirst<TutorialManager>()!;

        public bool Finished => !Tutorial.IsTutorialActive;

        private List<PlanetController> Live => Game.World.FindFirst<EX_GameManager>()!.PlanetControllers;

        public void Restart()
        {
            Game.Input.Release();
            Game = Game.NextRun();
            Game.Start();
            Game.Frame(2);
            Restarts++;
        }

        private Vector2 ScreenOf(Vector3 world)
        {
            var p = Camera.MainOf(Game.World)!.WorldToScreenPoint(world);
            return new Vector2(p.X, p.Y);
        }

        /// <summary>Where the shown pointer's arrow points: a little below the arrow's tip.</summary>
        private static Vector2 ArrowTarget(GameObject hand)
        {
            var arrow = hand.Children.Single(c => c.Name == "Arrow").GetComponent<RectTransform>()!.ScreenRect;
            return new Vector2(arrow.Center.X, arrow.Y - 10f);
        }

        private GameObject? ShownHand()
        {
            var t = Tutorial;
            return t.hands.Concat([t.clickerTutorialHand]).FirstOrDefault(h => h is { ActiveInHierarchy: true });
        }

        private void Drag(Vector2 from, Vector2 to)
        {
            var input = Game.Input;
            input.Press(from);
            Game.Frame();
            for (var i = 1; i <= 6; i++)
            {
                input.MoveTo(Vector2.Lerp(from, to, i / 6f));
                Game.Frame();
            }
            Game.Frame(3);
            input.Release();
            Game.Frame(2);
        }

        /// <summary>Does what the pointer on screen asks; false when no pointer shows.</summary>
        public bool Act()
        {
            var hand = ShownHand();
            if (hand is null) return false;
            var t = Tutorial;
            switch (hand.Name)
            {
                case "Hand1":
                case "Hand4":
                    // "Tap to buy a planet" over the planet's buy button.
                    var button = Game.World.FindAll<IncrementalButtonController>().Single(b => b.Name == "NewPlanetBuyButton");
                    Game.Test.Click(button.buyBtn!);
                    break;
                case "Hand3":
                    // The planet the player bought, onto the ring the pointer marks.
                    Drag(ScreenOf(Live[0].Transform.Position), ScreenOf(t.planetTutorialPoint!.Transform.Position));
                    break;
                case "Hand5":
                    var nest = Live.Single(p => p.GameObject.Tag == PlanetController.NestTag);
                    var other = Live.First(p => p != nest);
                    Drag(ScreenOf(other.Transform.Position), ScreenOf(nest.Transform.Position));
                    break;
                case "ClickerHand":
                    Game.Test.Click(ArrowTarget(hand));
                    break;
                default:
                    throw new InvalidOperationException("unknown pointer " + hand.Name);
            }
            return true;
        }

        /// <summary>Follows the pointers, waiting <paramref name="pace"/> seconds before each action, until the tutorial is over.</summary>
        public void PlayToTheEnd(double pace, int maxActions = 60)
        {
            for (var n = 0; n < maxActions && !Finished; n++)
            {
                Game.Seconds(pace);
                if (!Act() && ShownHand() is null)
                {
                    // Between pointers (the merge playing) the game moves on by itself.
                    Game.Seconds(2.0);
                    Assert.True(Finished || ShownHand() is not null,
                        $"stuck at step {Tutorial.TutorialStep} with no pointer shown and {Live.Count} planet(s)");
                }
            }
            Assert.True(Finished, $"the tutorial did not end: step {Tutorial.TutorialStep}, {Live.Count} planet(s)");
        }

        public void Dispose() => Game.Dispose();
    }

    private static void AssertTheFieldAfterTheTutorial(NewPlayer player)
    {
        var live = player.Game.World.FindFirst<EX_GameManager>()!.PlanetControllers;
        Assert.Equal(1, Assert.Single(live).PlanetTypeId);
        Assert.Equal(TutorialManager.FinishedStep, player.Game.Settings.GetInt("TutorialStep", 0));
        Assert.Equal([1], player.Game.GamePlay.planetIdList);
        player.Restart();
        Assert.True(player.Finished);
        Assert.Equal(1, Assert.Single(player.Game.World.FindFirst<EX_GameManager>()!.PlanetControllers).PlanetTypeId);
    }

    [Theory]
    [InlineData(true, 0.3)]
    [InlineData(true, 3.0)]
    [InlineData(true, 30.0)]
    [InlineData(false, 0.3)]
    [InlineData(false, 3.0)]
    [InlineData(false, 30.0)]
    public void ANewPlayerFollowingThePointersAtAnyPaceReachesTheEnd(bool clicker, double pace)
    {
        using var player = new NewPlayer(clicker);
        player.PlayToTheEnd(pace);
        AssertTheFieldAfterTheTutorial(player);
    }

    /// <summary>
    /// The game is closed after the k-th action of a player, at once or half a second later (the
    /// step-5 merge is then still playing), for every k up to the end; each time the player
    /// comes back and follows the pointers to the end.
    /// </summary>
    [Theory]
    [InlineData(true, 0.02)]
    [InlineData(true, 0.5)]
    [InlineData(false, 0.02)]
    [InlineData(false, 0.5)]
    public void ARestartAtAnyMomentResumesAtAStepThePlayerCanCarryOut(bool clicker, double quitAfter)
    {
        for (var k = 0; ; k++)
        {
            using var player = new NewPlayer(clicker);
            for (var n = 0; n < k && !player.Finished; n++)
            {
                player.Game.Seconds(0.5);
                player.Act();
            }
            if (player.Finished) break;
            player.Game.Seconds(quitAfter);
            player.Restart();
            player.PlayToTheEnd(pace: 1.0);
            AssertTheFieldAfterTheTutorial(player);
            Assert.True(k < 40, "the play never ended");
        }
    }

    [Fact]
    public void ANewPlayerHoldingAPlanetWhenTheGameClosesIsAskedForTheDragAgain()
    {
        using var player = new NewPlayer(clicker: true);
        player.Act(); // buy
        player.Game.Seconds(0.5);
        var planet = player.Game.World.FindFirst<EX_GameManager>()!.PlanetControllers[0];
        var camera = Camera.MainOf(player.Game.World)!;
        var at = camera.WorldToScreenPoint(planet.Transform.Position);
        player.Game.Input.Press(new Vector2(at.X, at.Y));
        player.Game.Frame();
        player.Game.Input.MoveTo(new Vector2(at.X + 80f, at.Y + 80f));
        player.Game.Frame(3);
        player.Restart();
        Assert.Equal(3, player.Tutorial.TutorialStep);
        Assert.True(player.Tutorial.hands[2]!.ActiveSelf);
        player.PlayToTheEnd(pace: 1.0);
    }

    [Fact]
    public void NoStageIsWonWhileTheTutorialRunsAndTheWinFollowsItsEnd()
    {
        using var player = new NewPlayer(clicker: false);
        var stage = player.Game.Settings.GetInt("Stage", 1);
        player.Act(); // buy
        player.Game.Seconds(0.5);
        player.Act(); // drag to the marked point
        Assert.Equal(4, player.Tutorial.TutorialStep);
        // An idle player passes the stage target long before the next press.
        var target = player.Game.World.FindFirst<EX_GameManager>()!.CurrentStageTarget;
        MoneyManager.Instance!.IncreaseMoney(target + 10f);
        player.Game.Seconds(2.0);
        Assert.Equal(stage, player.Game.Settings.GetInt("Stage", 1));
        Assert.Equal(4, player.Tutorial.TutorialStep);
        Assert.True(player.Game.World.FindFirst<EX_GameManager>()!.PlanetControllers.Count == 1);

        player.PlayToTheEnd(pace: 1.0);
        player.Game.Seconds(1.0);
        Assert.Equal(stage + 1, player.Game.Settings.GetInt("Stage", 1));
    }
}
