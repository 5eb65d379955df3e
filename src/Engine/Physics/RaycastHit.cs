using System.Numerics;
using OrbitMerge.Engine.Scene;

namespace OrbitMerge.Engine.Physics;

/// <summary>One place where a ray met a collider.</summary>
public readonly struct RaycastHit
{
    internal RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
        Rigidbody = collider.AttachedRigidbody;
    }

    public Collider Collider { get; }

    /// <summary>World point where the ray entered the collider.</summary>
    public Vector3 Point { get; }

    /// <summary>Outward surface normal at <see cref="Point"/> (unit length).</summary>
    public Vector3 Normal { get; }

    /// <summary>Distance from the ray's origin, in world units along the normalised direction.</summary>
    public float Distance { get; }

    public Rigidbody? Rigidbody { get; }

    /// <summary>
    /// The body's transform when the collider belongs to a rigidbody, else the collider's own:
    /// picking an object by any of its child colliders yields the object with the body.
    /// </summary>
    public Transform Transform => Rigidbody is { } rb ? rb.Transform : Collider.Transform;
}
