using System.Numerics;
using OrbitMerge.Engine.Scene;
using OrbitMerge.Engine.Tweens;

namespace OrbitMerge.Game.Planets;

/// <summary>
/// The slow spin of a planet's surface; the input switches all of them to a faster scale while
/// the game is sped up. The surface only feeds the picture (its colliders sit on the body), so
/// the spin runs only while a window draws the world: it begins at the start of a drawn world,
/// or at the first drawn frame.
/// </summary>
[DrawnOnly]
public sealed class PlanetSpin : Component
{
    /// <summary>The tween id of every planet's spin.</summary>
    public const string RotateId = "PlanetRotate";

    public float period = 10f;

    private Tween? _spin;

    protected override void Start()
    {
        if (World.IsDrawn) Begin();
    }

    protected override void Update()
    {
        if (_spin is null) Begin();
    }

    private void Begin()
    {
        var surface = GameObject.FindChild("Surface") ?? GameObject;
        _spin = World.Tweens.RotateBy(surface.Transform, Vector3.UnitY, 360f, period)
            .SetEase(Ease.Linear)
            .SetLoops(-1, LoopType.Restart)
            .SetId(RotateId)
            .SetTarget(surface.Transform);
    }

    protected override void OnDestroy() => _spin?.Kill();
}
