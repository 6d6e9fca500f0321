namespace Platform.Physics3D;

/// <summary>Discrete detection is checked once per step; the continuous modes sweep fast bodies so they cannot pass through thin walls.</summary>
public enum CollisionDetectionMode { Discrete, Continuous, ContinuousDynamic, ContinuousSpeculative }
