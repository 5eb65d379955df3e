namespace OrbitMerge.Engine.Physics;

/// <summary>Placeholder: the physics world is filled in by the physics work.</summary>
public sealed class PhysicsWorld
{
    internal PhysicsWorld(World world) => World = world;

    public World World { get; }

    internal void Step(float dt) { }
}

public abstract class Collider : Scene.Component { }

public abstract class Collider2D : Scene.Component { }
