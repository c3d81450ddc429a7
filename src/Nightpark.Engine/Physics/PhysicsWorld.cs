using System.Numerics;

namespace Nightpark.Engine;

/// <summary>A ray hit against the world.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance);

/// <summary>The physics world of one scene. Stepped by the frame loop at the fixed step.</summary>
public sealed class PhysicsWorld : IDisposable
{
    private readonly Scene _scene;

    internal PhysicsWorld(Scene scene) { _scene = scene; }

    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>One fixed step: integrate, then report trigger and collision contacts.</summary>
    internal void Step(float dt) { _ = _scene; _ = dt; }

    /// <summary>Casts a ray against non-trigger colliders; the filter may reject colliders.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, Func<Collider, bool>? filter = null)
    {
        _ = origin; _ = direction; _ = maxDistance; _ = filter;
        hit = default;
        return false;
    }

    public void Dispose() { }
}
