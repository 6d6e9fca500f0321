using System.Numerics;
using Platform.Core;
using Platform.Hosting;
using Platform.Physics3D;

namespace Platform.Tests.physics3d;

public class JointTests
{
    internal sealed class BreakLog : Component
    {
        public readonly List<float> Breaks = new();
        protected override void OnJointBreak(float breakForce) => Breaks.Add(breakForce);
    }

    /// <summary>A 1 kg box hanging 1 m below a fixed world point.</summary>
    private static (Rigidbody body, T joint) Hanging<T>() where T : Joint, new()
    {
        var o = Scenes3D.Box("Bob", new Vector3(0, 9, 0), new Vector3(0.2f), 1f);
        var j = o.AddComponent<T>();
        j.Anchor = new Vector3(0, 1, 0);
        return (o.GetComponent<Rigidbody>()!, j);
    }

    [Fact]
    public void FixedJointHoldsAndBreaksWithACallbackWhenOverloaded()
    {
        using var host = new HeadlessHost();
        var (rb, joint) = Hanging<FixedJoint>();
        var log = rb.SceneObject.AddComponent<BreakLog>();
        joint.BreakForce = 50f;
        host.RunSeconds(1f);
        Assert.InRange(rb.Transform.Position.Y, 8.95f, 9.05f);
        Assert.Empty(log.Breaks);

        rb.Mass = 10f; // 98 N on a 50 N joint
        host.RunSeconds(0.5f);
        Assert.Single(log.Breaks);
        Assert.True(log.Breaks[0] > 50f);
        Assert.True(joint.IsDestroyed);
        host.RunSeconds(0.5f);
        Assert.True(rb.Transform.Position.Y < 8f, "a broken joint must let go");
    }

    [Fact]
    public void HingeSwingsAboutItsAxisWithinLimitsAndItsMotorTurnsIt()
    {
        using var host = new HeadlessHost();
        var (rb, hinge) = Hanging<HingeJoint>();
        hinge.Axis = Vec3.Forward;
        rb.Velocity = new Vector3(3, 0, 0);
        host.RunSeconds(0.5f);
        var p = rb.Transform.Position;
        Assert.True(MathF.Abs(p.X) > 0.2f && MathF.Abs(p.Z) < 0.01f, $"swing left its plane: {p}");
        Assert.InRange(Vector3.Distance(p, new Vector3(0, 10, 0)), 0.97f, 1.03f);

        using var host2 = new HeadlessHost();
        var (rb2, limited) = Hanging<HingeJoint>();
        limited.Axis = Vec3.Forward;
        limited.UseLimits = true;
        limited.Limits = new JointLimits(-10f, 10f);
        rb2.Velocity = new Vector3(3, 0, 0);
        float maxAngle = 0f;
        for (int f = 0; f < 60; f++) { host2.RunFrame(); maxAngle = MathF.Max(maxAngle, MathF.Abs(limited.Angle)); }
        Assert.InRange(maxAngle, 5f, 14f);

        using var host3 = new HeadlessHost();
        var wheel = Scenes3D.Box("Wheel", new Vector3(0, 5, 0), Vector3.One, 1f);
        var axle = wheel.AddComponent<HingeJoint>();
        axle.Axis = Vec3.Right;
        wheel.GetComponent<Rigidbody>()!.UseGravity = false;
        axle.UseMotor = true;
        axle.Motor = new JointMotor(180f, 100f, false);
        host3.RunSeconds(1f);
        Assert.InRange(MathF.Abs(wheel.GetComponent<Rigidbody>()!.AngularVelocity.X), MathF.PI * 0.9f, MathF.PI * 1.1f);
    }

    [Fact]
    public void SpringJointPullsBackBeyondItsMaxDistance()
    {
        using var host = new HeadlessHost();
        var anchorBody = Scenes3D.Box("Post", new Vector3(0, 0, 0), Vector3.One, 1f).GetComponent<Rigidbody>()!;
        anchorBody.IsKinematic = true;
        var o = Scenes3D.Box("Bob", new Vector3(3, 0, 0), new Vector3(0.2f), 1f);
        var rb = o.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        var spring = o.AddComponent<SpringJoint>();
        spring.ConnectedBody = anchorBody;
        spring.ConnectedAnchor = Vector3.Zero; // the post's centre, not where the bob starts
        spring.Spring = 50f;
        spring.Damper = 15f;
        spring.MaxDistance = 1f;
        host.RunSeconds(4f);
        Assert.InRange(rb.Transform.Position.Length(), 0.9f, 1.2f);
        Assert.Equal(0f, anchorBody.Transform.Position.X);
    }

    /// <summary>
    /// A weightless box on a character joint to the world at its centre (twist about up, swing axis right), turned by a
    /// steady torque until a limit holds it. Angles in degrees; the result is the box's turn about the torque's axis.
    /// </summary>
    [Theory]
    [InlineData(-10f, 60f, 30f, 30f, 0f, 1f, 0f, 60f)]    // twist forwards stops at the high limit
    [InlineData(-10f, 60f, 30f, 30f, 0f, -1f, 0f, -10f)]  // and backwards at the low one
    [InlineData(-70f, 5f, 30f, 30f, 0f, 1f, 0f, 5f)]
    [InlineData(-70f, 5f, 30f, 30f, 0f, -1f, 0f, -70f)]
    [InlineData(-20f, 20f, 20f, 60f, 1f, 0f, 0f, 20f)]    // about the swing axis: swing 1
    [InlineData(-20f, 20f, 20f, 60f, -1f, 0f, 0f, -20f)]
    [InlineData(-20f, 20f, 20f, 60f, 0f, 0f, 1f, 60f)]    // about the third axis: swing 2
    [InlineData(-20f, 20f, 60f, 20f, 0f, 0f, -1f, -20f)]
    [InlineData(-20f, 20f, 60f, 20f, 1f, 0f, 0f, 60f)]
    public void CharacterJointLimitsHoldAboutTheirOwnAxes(float low, float high, float swing1, float swing2, float tx, float ty, float tz, float expected)
    {
        using var host = new HeadlessHost();
        var o = Scenes3D.Box("Limb", new Vector3(0, 5, 0), new Vector3(0.3f, 0.6f, 0.3f), 1f);
        var rb = o.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        var joint = o.AddComponent<CharacterJoint>();
        joint.Axis = Vec3.Up;
        joint.SwingAxis = Vec3.Right;
        joint.LowTwistLimit = new SoftJointLimit(low);
        joint.HighTwistLimit = new SoftJointLimit(high);
        joint.Swing1Limit = new SoftJointLimit(swing1);
        joint.Swing2Limit = new SoftJointLimit(swing2);
        var axis = new Vector3(tx, ty, tz);
        o.AddComponent<ConstantForce>().Torque = axis * 0.5f;
        host.RunSeconds(1.5f);
        var q = o.Transform.Rotation;
        float turn = 2f * MathF.Atan2(Vector3.Dot(new Vector3(q.X, q.Y, q.Z), Vector3.Normalize(new Vector3(MathF.Abs(tx), MathF.Abs(ty), MathF.Abs(tz)))), q.W) * 180f / MathF.PI;
        Assert.InRange(turn, expected - 4f, expected + 4f);
    }

    [Fact]
    public void ACharacterJointLimitChangedAtRunTimeMovesItsStopNotItsRestPose()
    {
        using var host = new HeadlessHost();
        host.ExpectErrors("CharacterJoint on 'Limb': the swing axis lies along the twist axis");
        var o = Scenes3D.Box("Limb", new Vector3(0, 5, 0), new Vector3(0.3f, 0.6f, 0.3f), 1f);
        o.GetComponent<Rigidbody>()!.UseGravity = false;
        var joint = o.AddComponent<CharacterJoint>();
        joint.Axis = Vec3.Up;
        joint.HighTwistLimit = new SoftJointLimit(60f);
        var torque = o.AddComponent<ConstantForce>();
        torque.Torque = new Vector3(0, 0.5f, 0);
        float Twist() { var q = o.Transform.Rotation; return 2f * MathF.Atan2(q.Y, q.W) * 180f / MathF.PI; }
        host.RunSeconds(1f);
        Assert.InRange(Twist(), 56f, 64f);
        joint.HighTwistLimit = new SoftJointLimit(30f);
        host.RunSeconds(1f);
        Assert.InRange(Twist(), 26f, 34f);
        torque.Torque = new Vector3(0, -0.5f, 0);
        host.RunSeconds(1.5f);
        Assert.InRange(Twist(), -24f, -16f); // the default low limit, from the pose the joint was made in
    }

    /// <summary>
    /// A limb hidden with its ragdoll and posed anew (a ragdoll takes its rider's pose before it is shown) keeps the
    /// limits of the pose it was authored in: a steady twist stops at the authored high limit, not that far past the new pose.
    /// </summary>
    [Fact]
    public void ACharacterJointShownAgainKeepsTheRestPoseItCameIntoTheWorldIn()
    {
        using var host = new HeadlessHost();
        host.ExpectErrors("CharacterJoint on 'Limb': the swing axis lies along the twist axis");
        var root = Scenes3D.Box("Torso", new Vector3(0, 5, 0), new Vector3(0.4f, 0.4f, 0.4f), 50f);
        var torso = root.GetComponent<Rigidbody>()!;
        torso.IsKinematic = true;
        var limb = Scenes3D.Box("Limb", new Vector3(0, 4.5f, 0), new Vector3(0.2f, 0.6f, 0.2f), 1f);
        limb.Transform.SetParent(root.Transform, true);
        limb.GetComponent<Rigidbody>()!.UseGravity = false;
        var joint = limb.AddComponent<CharacterJoint>();
        joint.ConnectedBody = torso;
        joint.Anchor = new Vector3(0, 0.3f, 0);
        joint.Axis = Vec3.Up;
        joint.HighTwistLimit = new SoftJointLimit(60f);
        host.RunFrame();
        root.SetActive(false);
        limb.Transform.LocalRotation = Quat.Euler(0, 50f, 0);
        root.SetActive(true);
        limb.AddComponent<ConstantForce>().Torque = new Vector3(0, 0.5f, 0);
        host.RunSeconds(1.5f);
        float twist = 2f * MathF.Atan2(limb.Transform.LocalRotation.Y, limb.Transform.LocalRotation.W) * 180f / MathF.PI;
        Assert.InRange(twist, 56f, 64f);
    }

    /// <summary>Projection puts a limb back on its joint; switched off, a hard pull leaves the gap the solver leaves.</summary>
    [Fact]
    public void ACharacterJointWithoutProjectionOpensUnderAHardPull()
    {
        float Gap(bool project)
        {
            using var host = new HeadlessHost();
            var anchorBody = Scenes3D.Box("Anchor", new Vector3(0, 5, 0), new Vector3(0.3f, 0.3f, 0.3f), 1f).GetComponent<Rigidbody>()!;
            anchorBody.IsKinematic = true;
            var limb = Scenes3D.Box("Limb", new Vector3(0, 4.5f, 0), new Vector3(0.2f, 0.6f, 0.2f), 1f);
            var joint = limb.AddComponent<CharacterJoint>();
            joint.ConnectedBody = anchorBody;
            joint.Anchor = new Vector3(0, 0.3f, 0);
            joint.EnableProjection = project;
            limb.AddComponent<ConstantForce>().Force = new Vector3(0, -20000f, 0);
            host.RunSeconds(0.5f);
            return Scenes3D.WorstJointGap(new[] { joint });
        }
        float projected = Gap(true), free = Gap(false);
        Assert.True(projected <= 0.006f && free > 0.015f, $"gap {projected * 100f:F2} cm projected, {free * 100f:F2} cm free");
    }

    [Fact]
    public void ASpinningRagdollThrownHardNeverComesApartAtAJoint()
    {
        using var host = new HeadlessHost(seed: 3);
        Scenes3D.Ground();
        var (bodies, joints) = Scenes3D.Ragdoll(new Vector3(0, 3f, 0));
        host.RunFrame();
        foreach (var b in bodies)
        {
            // Thrown forwards and up, every limb spinning its own way at 100 to 250 rad/s.
            b.MaxAngularVelocity = 250f;
            b.Velocity = new Vector3(0, 6f, 25f);
            b.AngularVelocity = Vector3.Normalize(Rng.InsideUnitSphere + new Vector3(0, 0, 1E-3f)) * Rng.Range(100f, 250f);
        }
        float worst = 0f;
        for (int f = 0; f < 60 * 4; f++)
        {
            host.RunFrame();
            worst = MathF.Max(worst, Scenes3D.WorstJointGap(joints));
        }
        Assert.True(worst <= 0.02f, $"a joint opened by {worst * 100f:F1} cm");
        foreach (var b in bodies)
        {
            var p = b.Transform.Position;
            Assert.True(p.IsFinite() && p.Y > -0.1f && p.Y < 1.5f && p.Z > 30f, $"{b.Name} at {p}");
        }
    }

    /// <summary>A weightless box hinged to the world at its centre about +x: limits, motor and spring turn it one and the same way.</summary>
    [Theory]
    [InlineData("torque up", 60f)]    // a steady turn the positive way stops at the high limit
    [InlineData("torque down", -10f)] // and the other way at the low one
    [InlineData("motor", 45f)]        // 90°/s for half a second
    [InlineData("spring", 30f)]       // settles on its target
    public void HingeLimitsMotorAndSpringTurnTheBodyTheWayItsAngleCounts(string drive, float expected)
    {
        using var host = new HeadlessHost();
        var o = Scenes3D.Box("Flap", new Vector3(0, 5, 0), new Vector3(0.3f, 0.6f, 0.3f), 1f);
        o.GetComponent<Rigidbody>()!.UseGravity = false;
        var hinge = o.AddComponent<HingeJoint>();
        hinge.Axis = Vec3.Right;
        hinge.UseLimits = drive.StartsWith("torque");
        hinge.Limits = new JointLimits(-10f, 60f);
        switch (drive)
        {
            case "torque up": o.AddComponent<ConstantForce>().Torque = new Vector3(0.5f, 0, 0); break;
            case "torque down": o.AddComponent<ConstantForce>().Torque = new Vector3(-0.5f, 0, 0); break;
            case "motor": hinge.UseMotor = true; hinge.Motor = new JointMotor(90f, 50f, false); break;
            default: hinge.UseSpring = true; hinge.Spring = new JointSpring(2f, 0.3f, 30f); break;
        }
        host.RunSeconds(drive == "motor" ? 0.5f : 3f);
        var q = o.Transform.Rotation;
        float turned = 2f * MathF.Atan2(q.X, q.W) * 180f / MathF.PI;
        Assert.InRange(turned, expected - 5f, expected + 5f);
        Assert.Equal(turned, hinge.Angle, 0.5f);
        if (drive == "motor") Assert.InRange(hinge.Velocity, 85f, 95f);
        if (drive == "spring") Assert.InRange(MathF.Abs(hinge.Velocity), 0f, 2f);
    }
}

