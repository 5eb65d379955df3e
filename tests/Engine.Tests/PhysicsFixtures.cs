using System.Numerics;
using OrbitMerge.Engine.Physics;
using OrbitMerge.Engine.Scene;
using OrbitMerge.TestSupport;

namespace OrbitMerge.Engine.Tests;

/// <summary>Writes "receiver+other" on enter and "receiver-other" on exit, 3D and 2D alike.</summary>
public sealed class TriggerLog : Component
{
    public List<string> Lines = null!;
    public Action<Collider>? OnEnter;

    protected internal override void OnTriggerEnter(Collider other)
    {
        Lines.Add($"{Name}+{other.Name}");
        OnEnter?.Invoke(other);
    }

    protected internal override void OnTriggerExit(Collider other) => Lines.Add($"{Name}-{other.Name}");

    protected internal override void OnTriggerEnter2D(Collider2D other) => Lines.Add($"{Name}+{other.Name}");

    protected internal override void OnTriggerExit2D(Collider2D other) => Lines.Add($"{Name}-{other.Name}");
}

/// <summary>A world stepped by exactly one physics step per frame, with helpers to build bodies and ranges.</summary>
public sealed class PhysicsScene : IDisposable
{
    public readonly TestWorld T = new();
    public readonly List<string> Lines = new();

    public PhysicsScene() => T.Host.Step = 0.02;

    public World World => T.World;

    public PhysicsWorld Physics => T.World.Physics;

    public void Step(int frames = 1) => T.Frame(frames);

    public GameObject Object(string name, Vector3 position, GameObject? parent = null)
    {
        var go = World.CreateObject(name, parent);
        go.Transform.Position = position;
        go.AddComponent(new TriggerLog { Lines = Lines });
        return go;
    }

    /// <summary>A moving ball: a solid sphere on a body, kinematic or dynamic.</summary>
    public Rigidbody Ball(string name, Vector3 position, bool kinematic = false, float radius = 0.25f, bool trigger = false)
    {
        var go = Object(name, position);
        var rb = go.AddComponent(new Rigidbody { IsKinematic = kinematic });
        go.AddComponent(new SphereCollider { Radius = radius, IsTrigger = trigger });
        return rb;
    }

    /// <summary>A static trigger sphere, as a planet's range.</summary>
    public SphereCollider Range(string name, Vector3 position, float radius = 1f)
    {
        var go = Object(name, position);
        return go.AddComponent(new SphereCollider { Radius = radius, IsTrigger = true });
    }

    public void Dispose() => T.Dispose();
}

/// <summary>A stand-in for a UI rectangle: whatever the test sets is where the 2D shape sits.</summary>
internal sealed class FakeRect : Component, IScreenRect
{
    public Vector2 ScreenCenter { get; set; }
    public Vector2 ScreenSize { get; set; }
}
