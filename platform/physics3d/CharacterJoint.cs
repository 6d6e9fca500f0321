using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Platform.Core;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Platform.Physics3D;

/// <summary>A ball joint for ragdoll limbs: twist about <see cref="Joint.Axis"/> between two limits and swing inside a cone.</summary>
public sealed class CharacterJoint : Joint
{
    public Vector3 SwingAxis { get; set; } = Vec3.Up;
    public SoftJointLimit LowTwistLimit { get; set; } = new(-20f);
    public SoftJointLimit HighTwistLimit { get; set; } = new(70f);
    public SoftJointLimit Swing1Limit { get; set; } = new(40f);
    public SoftJointLimit Swing2Limit { get; set; } = new(40f);

    internal override void Build(JWorld world, JBody a, JBody b, Vector3 worldAnchor, Vector3 worldAxis)
    {
        var ball = world.CreateConstraint<BallSocket>(a, b);
        ball.Initialize(worldAnchor.ToJ());
        AddPart(ball);

        float low = Math.Clamp(LowTwistLimit.Limit, -177f, 177f);
        float high = Math.Clamp(HighTwistLimit.Limit, -177f, 177f);
        if (high < low) (low, high) = (high, low);
        var twist = world.CreateConstraint<TwistAngle>(a, b);
        twist.Initialize(worldAxis.ToJ(), worldAxis.ToJ(), AngularLimit.FromDegree(low, high));
        AddPart(twist);

        float swing = Math.Clamp(MathF.Max(MathF.Abs(Swing1Limit.Limit), MathF.Abs(Swing2Limit.Limit)), 1f, 177f);
        var cone = world.CreateConstraint<ConeLimit>(a, b);
        cone.Initialize(worldAxis.ToJ(), AngularLimit.FromDegree(0f, swing));
        AddPart(cone);
    }
}
