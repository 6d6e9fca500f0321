namespace Platform.Physics3D;

/// <summary>One angle limit of a character joint in degrees.</summary>
public record struct SoftJointLimit(float Limit);
