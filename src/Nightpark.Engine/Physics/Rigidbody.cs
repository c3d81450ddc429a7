using System.Numerics;
using Nightpark.Engine.Core;

namespace Nightpark.Engine.Physics;

/// <summary>A body simulated by the physics world. Its colliders are on its object and descendants.</summary>
public sealed class Rigidbody : Component
{
    private bool _isKinematic;
    private float _mass = 1f;
    private Vector3 _centerOfMass;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    public float Mass
    {
        get => _mass;
        set { if (value > 0f && value != _mass) { _mass = value; massDirty = true; } }
    }

    public bool UseGravity { get; set; } = true;
    /// <summary>Linear drag per second (velocity shrinks by this fraction of itself each second).</summary>
    public float LinearDamping { get; set; } = 0.05f;
    public float AngularDamping { get; set; } = 0.05f;

    /// <summary>Centre of mass in the object's local space; settable at run time.</summary>
    public Vector3 CenterOfMass
    {
        get => _centerOfMass;
        set { if (value != _centerOfMass) { _centerOfMass = value; massDirty = true; } }
    }

    /// <summary>World-space velocity of the centre of mass.</summary>
    public Vector3 Velocity
    {
        get => body != null ? (Vector3)body.Velocity : _velocity;
        set
        {
            _velocity = value;
            if (body != null && !_isKinematic) { body.Velocity = value; if (value != Vector3.Zero) body.SetActivationState(true); }
        }
    }

    /// <summary>World-space angular velocity in radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => body != null ? (Vector3)body.AngularVelocity : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (body != null && !_isKinematic) { body.AngularVelocity = value; if (value != Vector3.Zero) body.SetActivationState(true); }
        }
    }

    /// <summary>Kinematic bodies are moved only by their transform; freezing zeroes the velocities, releasing starts from rest.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            _velocity = Vector3.Zero; _angularVelocity = Vector3.Zero;
            pendingLinearImpulse = Vector3.Zero; pendingAcceleration = Vector3.Zero; pendingForce = Vector3.Zero;
            if (body != null)
            {
                body.Velocity = default; body.AngularVelocity = default;
                body.MotionType = value ? Jitter2.Dynamics.MotionType.Kinematic : Jitter2.Dynamics.MotionType.Dynamic;
                body.Velocity = default; body.AngularVelocity = default;
                body.SetActivationState(true);
            }
        }
    }

    internal Vector3 pendingLinearImpulse;
    internal Vector3 pendingAcceleration;
    internal Vector3 pendingForce;
    internal bool massDirty = true;
    internal Jitter2.Dynamics.RigidBody? body;

    /// <summary>Adds a force; it acts in the next physics step. Ignored while kinematic.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: pendingForce += force; break;
            case ForceMode.Acceleration: pendingAcceleration += force; break;
            case ForceMode.Impulse: pendingLinearImpulse += force; break;
            case ForceMode.VelocityChange: pendingLinearImpulse += force * _mass; break;
        }
        body?.SetActivationState(true);
    }

    public bool IsSleeping => body != null && !body.IsActive;
    public void WakeUp() => body?.SetActivationState(true);

    protected internal override void OnCreate() => Scene.Physics.MarkStructureDirty();
    protected internal override void OnDestroyed() => Scene.Physics.MarkStructureDirty();
    protected override void OnEnabledChanged() { if (Owner != null) Scene.Physics.MarkStructureDirty(); }

    /// <summary>World position of the centre of mass.</summary>
    public Vector3 WorldCenterOfMass => body != null ? (Vector3)body.Position : Transform.TransformPoint(_centerOfMass);
}
