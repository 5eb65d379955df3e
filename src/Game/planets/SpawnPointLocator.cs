using System.Numerics;
using OrbitMerge.Engine.Physics;
using OrbitMerge.Engine.Rendering;
using OrbitMerge.Engine.Scene;
using OrbitMerge.Engine.UI;
using OrbitMerge.Game.Core;

namespace OrbitMerge.Game.Planets;

/// <summary>
/// Keeps the spawn point on the ground under a fixed place of the screen just above the buy
/// row, whatever the camera shows, so bought planets always appear in the same spot on screen.
/// It sits on the spawn point itself, so the planet manager's spawn position and the occupancy
/// check that guards the new-planet button move with it. It places itself one frame after the
/// start, when the expansion's camera move ends and when a zoom or pan has finished.
/// </summary>
public sealed class SpawnPointLocator : Singleton<SpawnPointLocator>
{
    /// <summary>Depth in front of the camera used when no ground lies under the screen point.</summary>
    public const float FallbackDepth = 20f;

    /// <summary>The screen place the spawn point stays under (a user-interface element).</summary>
    public GameObject? buyPlanetButton;

    /// <summary>The ground the spawn point is put on.</summary>
    public LayerMask ground;

    private int _checkFrame = -1;

    /// <summary>How many times the spawn point was placed in this scene.</summary>
    public int Checks { get; private set; }

    protected override void Start() => _checkFrame = World.Time.FrameCount + 1;

    protected override void Update()
    {
        if (_checkFrame < 0 || World.Time.FrameCount < _checkFrame) return;
        _checkFrame = -1;
        CheckPosition();
    }

    /// <summary>The screen point the spawn point follows: the centre of <see cref="buyPlanetButton"/>.</summary>
    public Vector2? ScreenPoint => buyPlanetButton?.GetComponent<RectTransform>() is { } rt ? rt.ScreenRect.Center : null;

    public void CheckPosition()
    {
        var camera = Camera.MainOf(World);
        if (camera is null || ScreenPoint is not { } screen) return;
        Checks++;
        var ray = camera.ScreenPointToRay(screen);
        if (World.Physics.Raycast(ray, out var hit, 500f, ground))
        {
            Transform.Position = hit.Point;
            return;
        }
        Transform.Position = camera.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, FallbackDepth));
    }
}
