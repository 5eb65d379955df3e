using GAME;
using OrbitMerge.Engine.Physics;
using OrbitMerge.Engine.Scene;

namespace OrbitMerge.Game.Encounters;

/// <summary>The target of a space-ship objective: every ball that flies into it counts a hit.</summary>
public sealed class SpaceShip : Component
{
    /// <summary>Raised for every ball that enters.</summary>
    public event Action? onHit;

    public int Hits { get; private set; }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Tag != BallTags.Ball) return;
        Hits++;
        onHit?.Invoke();
    }
}
