namespace Platform.Physics3D;

/// <summary>A spring (N/m or N·m/rad), its damper and its rest target (a 0..1 suspension position or a hinge angle in degrees).</summary>
public record struct JointSpring(float Spring, float Damper, float TargetPosition);
