using System.Numerics;

namespace Platform.Physics3D;

/// <summary>Where a wheel touches the ground this step and the tyre's state there.</summary>
public struct WheelHit
{
    public Vector3 Point { get; internal set; }
    public Vector3 Normal { get; internal set; }
    public Vector3 ForwardDir { get; internal set; }
    public Vector3 SidewaysDir { get; internal set; }
    public Collider Collider { get; internal set; }
    /// <summary>Longitudinal slip: positive when the wheel spins faster than the ground passes (traction), negative when braking.</summary>
    public float ForwardSlip { get; internal set; }
    /// <summary>Lateral slip angle in radians; positive when the contact slides toward the wheel's right.</summary>
    public float SidewaysSlip { get; internal set; }
    /// <summary>Suspension force on the body (newtons).</summary>
    public float Force { get; internal set; }
}
