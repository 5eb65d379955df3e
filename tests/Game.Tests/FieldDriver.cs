using System.Numerics;
using OrbitMerge.Engine.Rendering;
using OrbitMerge.Game.Core;
using OrbitMerge.Game.Planets;
using OrbitMerge.Game.Tests.Support;

namespace OrbitMerge.Game.Tests;

/// <summary>
/// Drives the field of the real game scene as a player would: planets are placed through the
/// planet manager, then picked up, dragged and let go with the scripted pointer at the screen
/// points of field positions.
/// </summary>
public sealed class FieldDriver : IDisposable
{
    public FieldDriver(GameFixtureOptions? options = null)
    {
        Game = new GameFixture(options);
        if (Game.Started) Game.Frame(2);
    }

    /// <summary>Drives a fixture that is already set up (the next run of a player, say).</summary>
    public FieldDriver(GameFixture game)
    {
        Game = game;
        if (!Game.Started) Game.Start();
        Game.Frame(2);
    }

    public GameFixture Game { get; }

    /// <summary>Closes the game and opens it again on the same data folder and settings.</summary>
    public FieldDriver NextRun() => new(Game.NextRun());

    public List<PlanetController> Live => Game.World.FindFirst<EX_GameManager>()!.PlanetControllers;

    public PlanetManager Manager => Game.World.FindFirst<PlanetManager>()!;

    public void Start()
    {
        Game.Start();
        Game.Frame(2);
    }

    /// <summary>The screen point (pixels, bottom-left origin) where the camera shows a field position.</summary>
    public Vector2 ScreenOf(Vector3 world)
    {
        var p = Camera.MainOf(Game.World)!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>A planet of the level at a field position, registered and saved as the spawn paths do.</summary>
    public PlanetController Place(int level, Vector3 at)
    {
        var go = Manager.InstantiatePlanet(at);
        var planet = go.GetComponent<PlanetController>()!;
        Game.GamePlay.SavePlanetDataIdAndPosition(level, at);
        planet.DrawPlanet(level, false, false);
        Game.Frame(2);
        return planet;
    }

    /// <summary>Presses on a field position, drags through the given ground points and lets go at the last one.</summary>
    public void Drag(Vector3 from, params Vector3[] path)
    {
        var input = Game.Test.Input;
        input.Press(ScreenOf(from));
        Game.Frame();
        foreach (var p in path)
        {
            input.MoveTo(ScreenOf(p));
            Game.Frame();
        }
        // Hold still for a few frames so the physics steps see where the planet now is.
        Game.Frame(3);
        input.Release();
        Game.Frame(2);
    }

    /// <summary>A tap at a field position: the press, one frame; the release reaches the game with the next frame.</summary>
    public void Tap(Vector3 at)
    {
        var input = Game.Test.Input;
        input.Press(ScreenOf(at));
        Game.Frame();
        input.Release();
        Game.Frame();
    }

    public void Dispose() => Game.Dispose();
}
