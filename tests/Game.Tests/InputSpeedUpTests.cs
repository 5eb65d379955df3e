/*
 * Checks the speed-up that a tap on the empty field gives. InputController multiplies the game
 * manager's base time scale by 2 and lets a tap timer run down in game time, so the faster the
 * game runs, the sooner the boost ends in real time. Taps restart the timer, the auto clicker
 * holds the boost for its own duration, and planet pick-ups and buttons must not start it. The
 * tests count frames of 1/60 s and read the world's TimeScale.
 */
using System.Numerics;
using OrbitMerge.Engine.Tweens;
using OrbitMerge.Game.Core;
using OrbitMerge.Game.Input;

namespace OrbitMerge.Game.Tests;

public class InputSpeedUpTests
{
    /// <summary>
    /// Kept clear of the spots where these tests place planets, since a press on a planet would
    /// pick it up instead.
    /// </summary>
    private static readonly Vector3 EmptyField = new(3f, 0f, 2f);

    private static float Scale(FieldDriver f) => f.Game.World.Time.TimeScale;

    [Fact]
    public void ATapOnEmptyFieldSpeedsTheGameUpForTheTapTimerInGameTime()
    {
        using var f = new FieldDriver();
        f.Tap(EmptyField);
        Assert.Equal(2f, Scale(f)); // base 1 × clickerSpeedMultiplier 2

        // One second of game time is half a second of frames at double speed.
        f.Game.Frame(25);
        // 25 frames at double speed are 25/60 · 2 = 0.83 s of game time, still under the second;
        // the ten that follow bring it to 1.17 s.
        Assert.Equal(2f, Scale(f));
        f.Game.Frame(10);
        Assert.Equal(1f, Scale(f));
        Assert.False(f.Game.World.FindFirst<InputController>()!.speedUpActive);
    }

    [Fact]
    public void TappingFasterThanTheTimerKeepsTheSpeedUp()
    {
        using var f = new FieldDriver();
        for (var i = 0; i < 6; i++)
        {
            f.Tap(EmptyField);
            f.Game.Frame(22); // 0.4 s of real time
            // 22 frames are 0.73 s of game time. If a tap did not restart the one second timer,
            // the boost would be gone at times during the later rounds.
            Assert.Equal(2f, Scale(f));
        }
    }

    [Fact]
    public void TheSpeedUpMultipliesTheBaseScaleOfTheRocketBoost()
    {
        using var f = new FieldDriver();
        // The base is set before the tap: 1.5 · 2 = 3, and the end of the boost must lead back to
        // 1.5, not to 1.
        f.Game.World.FindFirst<EX_GameManager>()!.currentTimeScale = 1.5f;
        f.Tap(EmptyField);
        Assert.Equal(3f, Scale(f));
        f.Game.Frame(60);
        Assert.Equal(1.5f, Scale(f));
    }

    [Fact]
    public void WithTheClickerOffTapsChangeNothingAndTheTimerStands()
    {
        using var f = new FieldDriver();
        f.Game.Settings.SetInt("isClickerActive", 0);
        var input = f.Game.World.FindFirst<InputController>()!;
        var timer = input.tapTimer;
        f.Tap(EmptyField);
        f.Game.Frame(10);
        Assert.Equal(1f, Scale(f));
        // The timer must neither restart on the tap nor run down in the ten frames after it.
        Assert.Equal(timer, input.tapTimer);
    }

    [Fact]
    public void PickingUpAPlanetOrPressingAButtonDoesNotSpeedUp()
    {
        using var f = new FieldDriver();
        var planet = f.Place(0, new Vector3(-2f, 0f, 0f));
        f.Drag(planet.Transform.Position, new Vector3(-1f, 0f, 0f));
        Assert.Equal(1f, Scale(f));

        var corner = f.Game.World.Find("HackRight")!.GetComponent<Engine.UI.RectTransform>()!;
        var input = f.Game.Test.Input;
        input.Press(corner.ScreenCenter);
        f.Game.Frame();
        input.Release();
        f.Game.Frame(2); // a release reaches the game a frame after the press at the earliest
        Assert.Equal(1f, Scale(f));
        Assert.Equal(1, f.Game.World.FindFirst<OrbitMerge.Game.Money.MoneyHack>()!.rightCounter); // the button did its own job
    }

    [Fact]
    public void WhileSpedUpThePlanetSpinsRunFiveTimesFasterNewPlanetsIncluded()
    {
        using var f = new FieldDriver();
        f.Game.World.IsDrawn = true; // the spins run only where a window draws
        var spins = new List<Tween>();
        f.Place(0, new Vector3(-2f, 0f, 0f));
        f.Tap(EmptyField);
        f.Game.Frame();
        // Placed while the boost is already running, so its spin has to start at the faster rate
        // by itself.
        f.Place(1, new Vector3(2f, 0f, -2f));
        f.Game.Frame();

        f.Game.World.Tweens.GetAllById(InputController.PlanetRotateId, spins);
        Assert.Equal(2, spins.Count);
        Assert.All(spins, s => Assert.Equal(5f, s.TimeScale));

        f.Game.Frame(60);
        // These are the tweens collected during the boost, so the running spins themselves must be
        // slowed again, not replaced.
        Assert.All(spins, s => Assert.Equal(1f, s.TimeScale));
    }

    [Fact]
    public void TheAutoClickerHoldsTheSpeedUpAndCountsDownInGameTime()
    {
        using var f = new FieldDriver();
        f.Game.Settings.SetFloat("autoClickerDuration", 3f);
        // The duration is stored before AutoClicker starts, as the countdown begins from it.
        var input = f.Game.World.FindFirst<InputController>()!;

        input.AutoClicker(true);
        f.Game.Frame(3);
        Assert.Equal(2f, Scale(f));
        Assert.True(input.speedUpActive);
        Assert.Equal("2.9", input.AutoClickCountDownText); // 3 frames of 1/30 s of game time

        f.Game.Frame(60); // 2 s of game time, well past the tap timer
        Assert.Equal(2f, Scale(f));

        // The total is now 103 frames of 1/30 s, or 3.4 s of game time, past the duration of 3 s;
        // the check before stood at 2.1 s.
        f.Game.Frame(40);
        Assert.False(input.autoClickerActive);
        Assert.False(input.speedUpActive);
        Assert.Equal(1f, Scale(f));
    }
}
