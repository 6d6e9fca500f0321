namespace Platform.Physics3D;

/// <summary>A hinge motor: target speed in degrees per second, the largest torque it may use, and free spin (never brakes).</summary>
public record struct JointMotor(float TargetVelocity, float Force, bool FreeSpin);
