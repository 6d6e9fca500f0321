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
}
