using System.Numerics;
using Jitter2.Dynamics.Constraints;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Platform.Physics3D;

/// <summary>Holds two bodies together as one.</summary>
public sealed class FixedJoint : Joint
{
    internal override void Build(JWorld world, JBody a, JBody b, Vector3 worldAnchor, Vector3 worldAxis) =>
        AddJointParts(new WeldJoint(world, a, b, worldAnchor.ToJ()));
}
