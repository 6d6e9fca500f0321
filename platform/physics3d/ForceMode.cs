namespace Platform.Physics3D;

/// <summary>How a force or torque is applied: continuous (scaled by the step) or at once, with or without the body's mass.</summary>
public enum ForceMode
{
    /// <summary>Continuous force in newtons (mass counts).</summary>
    Force,
    /// <summary>Continuous acceleration in m/s² (mass ignored).</summary>
    Acceleration,
    /// <summary>Instant impulse in N·s (mass counts).</summary>
    Impulse,
    /// <summary>Instant change of velocity in m/s (mass ignored).</summary>
    VelocityChange,
}
