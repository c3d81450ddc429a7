using System.Numerics;

namespace Nightpark.Engine;

/// <summary>A body simulated by the physics world. Its colliders are on its object and descendants.</summary>
public sealed class Rigidbody : Component
{
    private bool _isKinematic;

    public float Mass { get; set; } = 1f;
    public bool UseGravity { get; set; } = true;
    public float LinearDamping { get; set; } = 0.05f;
    public float AngularDamping { get; set; } = 0.05f;
    /// <summary>Centre of mass in the body's local space; settable at run time.</summary>
    public Vector3 CenterOfMass { get; set; }
    public Vector3 Velocity { get; set; }
    public Vector3 AngularVelocity { get; set; }

    /// <summary>Kinematic bodies are moved only by their transform; freezing zeroes the velocities.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (value) { Velocity = Vector3.Zero; AngularVelocity = Vector3.Zero; }
            KinematicChanged?.Invoke(this);
        }
    }

    /// <summary>Raised so the physics world can switch the body's motion type.</summary>
    internal event Action<Rigidbody>? KinematicChanged;

    internal Vector3 pendingLinearImpulse;
    internal Vector3 pendingAcceleration;
    internal Vector3 pendingForce;

    /// <summary>Adds a force; it acts in the next physics step.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: pendingForce += force; break;
            case ForceMode.Acceleration: pendingAcceleration += force; break;
            case ForceMode.Impulse: pendingLinearImpulse += force; break;
            case ForceMode.VelocityChange: pendingLinearImpulse += force * Mass; break;
        }
    }

    public bool IsSleeping { get; internal set; }
    public void WakeUp() => IsSleeping = false;

    /// <summary>Set by the physics world; the engine body behind this component.</summary>
    internal object? handle;
}
