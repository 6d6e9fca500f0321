using System.Numerics;
using Platform.Core;

namespace Platform.Particles;

/// <summary>One live particle. Positions are in world space, or relative to the system in local simulation space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public Color StartColor;
    public float StartSize;
    public float StartLifetime;
    /// <summary>Seconds since the particle was born.</summary>
    public float Age;

    /// <summary>Seconds left to live.</summary>
    public readonly float RemainingLifetime => StartLifetime - Age;

    /// <summary>Age as a fraction of the lifetime (0 at birth, 1 at death).</summary>
    public readonly float NormalizedAge => StartLifetime > 0f ? Age / StartLifetime : 1f;
}
