using System.Numerics;
using Platform.Core;
using Platform.Hosting;
using Platform.Physics3D;

namespace Platform.Tests.physics3d;

public class MaterialTests
{
    [Theory]
    [InlineData(0f, 3f, 0f, 0.1f)]
    [InlineData(0.9f, 3f, 1.2f, 3f)]      // bounces back up most of its 3 m drop
    [InlineData(0.9f, 0.1f, 0f, 0.02f)]   // meets the ground slower than the bounce threshold
    public void BouncyBallReboundsAboveTheBounceThreshold(float bounce, float drop, float minPeak, float maxPeak)
    {
        using var host = new HeadlessHost();
        Scenes3D.Ground();
        var ball = Scenes3D.Sphere("Ball", new Vector3(0, 0.5f + drop, 0), 0.5f);
        // The ball's bounce wins over the ground's none.
        ball.GetComponent<SphereCollider>()!.Material = new PhysicMaterial("Rubber") { Bounciness = bounce, BounceCombine = PhysicMaterialCombine.Maximum };
        host.RunUntil(() => ball.GetComponent<Rigidbody>()!.Velocity.Y > 0.5f || ball.Transform.Position.Y < 0.55f, 3f);
        float peak = 0f;
        host.RunSeconds(0.1f);
        for (int f = 0; f < 90; f++) { host.RunFrame(); peak = MathF.Max(peak, ball.Transform.Position.Y - 0.5f); }
        Assert.InRange(peak, minPeak, maxPeak);
    }

    [Theory]
    [InlineData(0f, 8f)]      // frictionless: keeps sliding
    [InlineData(1f, 0f)]      // stops within a few metres
    public void FrictionSlowsASlidingBox(float friction, float minDistance)
    {
        using var host = new HeadlessHost();
        Scenes3D.Ground();
        var box = Scenes3D.Box("Crate", new Vector3(0, 0.5f, 0), Vector3.One, 1f);
        var ice = new PhysicMaterial { DynamicFriction = friction, StaticFriction = friction, FrictionCombine = PhysicMaterialCombine.Minimum };
        box.GetComponent<BoxCollider>()!.Material = ice;
        host.RunSeconds(0.2f);
        box.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 5f);
        host.RunSeconds(2f);
        float z = box.Transform.Position.Z;
        Assert.True(z >= minDistance, $"slid {z} m");
        if (friction > 0f) Assert.True(z < 3f, $"slid {z} m");
    }

    [Fact]
    public void BadMaterialValuesAreRefused()
    {
        var m = new PhysicMaterial("Odd");
        var errors = new List<string>();
        void OnMessage(LogLevel l, string s) { if (l == LogLevel.Error) errors.Add(s); }
        EngineLog.Message += OnMessage;
        try
        {
            m.Bounciness = 2f;
            m.DynamicFriction = -1f;
            m.StaticFriction = float.NaN;
        }
        finally { EngineLog.Message -= OnMessage; }
        Assert.Equal(3, errors.Count);
        Assert.Equal((0f, 0.6f, 0.6f), (m.Bounciness, m.DynamicFriction, m.StaticFriction));
    }

    [Fact]
    public void InterpolatedDrawPoseLiesBetweenTheLastTwoSteps()
    {
        using var host = new HeadlessHost(frameTime: 0.01f);
        var rb = Scenes3D.Sphere("Ball", new Vector3(0, 10, 0), 0.5f).GetComponent<Rigidbody>()!;
        rb.Interpolation = RigidbodyInterpolation.Interpolate;
        host.RunFrames(21);
        var (before, _) = rb.GetDrawPose(0f);
        var (after, _) = rb.GetDrawPose(1f);
        var (now, _) = rb.GetDrawPose();
        Assert.True(before.Y > after.Y, "the ball falls");
        Assert.Equal(after, rb.Position);
        Assert.InRange(now.Y, after.Y, before.Y);
        Assert.Equal(now, rb.Transform.Position);
    }
}
