using System.Numerics;
using Nightpark.Engine.Core;

namespace Nightpark.Engine.Physics;

/// <summary>A contact point of a collision, in world space.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation);

/// <summary>
/// A collision that has just begun, as seen by one of its two sides. The physics world reuses the
/// object for the next collision it reports, so it holds only during the hook: copy what is kept.
/// </summary>
public sealed class Collision
{
    public Collision(Collider collider, Collider otherCollider, ContactPoint[] contacts, Vector3 relativeVelocity)
    {
        Set(collider, otherCollider, contacts, relativeVelocity);
    }

    /// <summary>An empty one, made with its world so the first reported collision allocates nothing.</summary>
    internal Collision() { }

    internal void Set(Collider collider, Collider otherCollider, ContactPoint[] contacts, Vector3 relativeVelocity)
    {
        ThisCollider = collider; Collider = otherCollider; Contacts = contacts; RelativeVelocity = relativeVelocity;
    }

    /// <summary>The other side's collider.</summary>
    public Collider Collider { get; private set; } = null!;
    /// <summary>The other side's object (the collider's object).</summary>
    public SceneObject Other => Collider.Owner;
    public Collider ThisCollider { get; private set; } = null!;
    public ContactPoint[] Contacts { get; private set; } = System.Array.Empty<ContactPoint>();
    public Vector3 RelativeVelocity { get; private set; }
}
