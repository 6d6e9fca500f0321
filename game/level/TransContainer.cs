using System.Numerics;

namespace Game.Level;

/// <summary>A local pose: position and rotation relative to the parent.</summary>
public sealed class TransContainer
{
    public Vector3 localPosition;
    public Quaternion localRotation = Quaternion.Identity;
}
