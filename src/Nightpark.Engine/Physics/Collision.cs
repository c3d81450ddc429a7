using System.Numerics;
using Nightpark.Engine.Core;

namespace Nightpark.Engine.Physics;

/// <summary>A contact point of a collision, in world space.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation);

/// <summary>A collision that has just begun, as seen by one of its two sides.</summary>
public sealed class Collision
{
    public Collision(Collider collider, Collider otherCollider, ContactPoint[] contacts, Vector3 relativeVelocity)
    {
        ThisCollider = collider; Collider = otherCollider; Contacts = contacts; RelativeVelocity = relativeVelocity;
    }

    /// <summary>The other side's collider.</summary>
    public Collider Collider { get; }
    /// <summary>The other side's object (the collider's object).</summary>
    public SceneObject Other => Collider.Owner;
    public Collider ThisCollider { get; }
    public ContactPoint[] Contacts { get; }
    public Vector3 RelativeVelocity { get; }
}
