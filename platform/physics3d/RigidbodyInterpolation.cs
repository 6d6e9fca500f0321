namespace Platform.Physics3D;

/// <summary>How a renderer should pose a body between physics steps (see <see cref="Rigidbody.GetDrawPose"/>).</summary>
public enum RigidbodyInterpolation { None, Interpolate, Extrapolate }
