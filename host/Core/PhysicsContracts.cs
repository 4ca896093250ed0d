using System.Numerics;

namespace Zorvak.Host;

/// <summary>What a trigger or contact step is told about the other collider.</summary>
public interface ICollider
{
    SceneObject Object { get; }
    bool IsTrigger { get; }
    /// <summary>The rigid body this collider moves with, on its own object or a parent.</summary>
    IRigidBody? AttachedBody { get; }
}

public interface IRigidBody
{
    SceneObject Object { get; }
    Vector3 Velocity { get; }
    float Mass { get; }
    bool IsKinematic { get; }
}

/// <summary>
/// A collision between a collider of the receiving object and <see cref="Other"/>. A value, not
/// an object: a busy street begins dozens of contacts a second.
/// </summary>
public readonly struct Contact
{
    public Contact(ICollider other, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        Other = other;
        Point = point;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
    }

    public ICollider Other { get; }
    public string OtherTag => Other.Object.Tag;
    public IRigidBody? OtherBody => Other.AttachedBody;
    public Vector3 Point { get; }
    public Vector3 Normal { get; }
    public Vector3 RelativeVelocity { get; }
}
