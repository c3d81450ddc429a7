namespace Nightpark.Engine.Physics;

/// <summary>How a force is applied to a rigid body.</summary>
public enum ForceMode
{
    /// <summary>Continuous force in newtons, over the step.</summary>
    Force,
    /// <summary>Continuous acceleration, independent of mass.</summary>
    Acceleration,
    /// <summary>Instant change of momentum (N·s).</summary>
    Impulse,
    /// <summary>Instant change of velocity, independent of mass.</summary>
    VelocityChange,
}
