using System.Numerics;
using Platform.Content;
using Platform.Core;
using Platform.Hosting;
using Platform.Physics3D;
using Platform.Render;

namespace Game.Tests.levels;

/// <summary>The kicker roads' collision surfaces as bodies other than the wheels meet them.</summary>
public sealed class RunUpSurfaceTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public RunUpSurfaceTests() => ContentLoader.Install();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A trailer's frictionless wheel pressed into the road by its hitch slides over the run-up into the curve: it keeps
    /// its speed and stays on the road (a seam across the run-up used to throw it up at 20 m/s and stop the car).
    /// </summary>
    [Theory]
    [InlineData("kicker8", 137f)]
    [InlineData("kicker10", 130f)]
    [InlineData("kicker12", 123f)]
    public void ALoadedWheelSlidesIntoTheCurveWithoutAKick(string road, float curveStart)
    {
        var surface = new SceneObject("Road");
        surface.AddComponent<MeshCollider>().SharedMesh = Resources.Load<Mesh>("meshes/roads/" + road + "-shape");
        var wheel = new SceneObject("Wheel");
        wheel.Transform.Position = new Vector3(2f, 0.2f + 0.38f, curveStart - 12f);
        var body = wheel.AddComponent<Rigidbody>();
        body.Mass = 20f;
        body.Drag = 0f;
        body.Constraints = RigidbodyConstraints.FreezeRotation;
        var sphere = wheel.AddComponent<SphereCollider>();
        sphere.Radius = 0.42f;
        sphere.Material = new PhysicMaterial { DynamicFriction = 0f, StaticFriction = 0f, FrictionCombine = PhysicMaterialCombine.Minimum };
        body.Velocity = new Vector3(0f, 0f, 26f);
        float worstUp = 0f;
        while (wheel.Transform.Position.Z < curveStart + 3f && Time.Elapsed < 3f)
        {
            body.AddForce(new Vector3(0f, -30000f, 0f));  // the hitch's load
            _host.RunFrame();
            worstUp = MathF.Max(worstUp, body.Velocity.Y);
        }
        Assert.True(body.Velocity.Z > 20f, $"it keeps going (the curve has begun to climb) ({body.Velocity})");
        Assert.True(worstUp < 5f, $"it is not thrown up ({worstUp} m/s)");
    }
}
