using System.Numerics;
using Platform.Core;
using Platform.Hosting;
using Platform.Physics3D;

namespace Platform.Tests.physics3d;

public class BodyTests
{
    private static List<string> CaptureErrors(Action act)
    {
        var errors = new List<string>();
        void OnMessage(LogLevel l, string m) { if (l == LogLevel.Error) errors.Add(m); }
        EngineLog.Message += OnMessage;
        try { act(); }
        finally { EngineLog.Message -= OnMessage; }
        return errors;
    }

    public static TheoryData<string> BadCalls => new() { "mass 0", "mass -1", "mass NaN", "force NaN", "torque inf", "velocity NaN", "explosion NaN", "drag -1" };

    [Theory]
    [MemberData(nameof(BadCalls))]
    public void BadBodyInputIsLoggedAndIgnored(string call)
    {
        using var host = new HeadlessHost();
        host.ExpectErrors("Rigidbody on 'Crate': ");
        Scenes3D.Ground();
        var rb = Scenes3D.Box("Crate", new Vector3(0, 0.5f, 0), Vector3.One, 3f).GetComponent<Rigidbody>()!;
        var errors = CaptureErrors(() =>
        {
            switch (call)
            {
                case "mass 0": rb.Mass = 0f; break;
                case "mass -1": rb.Mass = -1f; break;
                case "mass NaN": rb.Mass = float.NaN; break;
                case "force NaN": rb.AddForce(new Vector3(float.NaN, 0, 0), ForceMode.Impulse); break;
                case "torque inf": rb.AddTorque(new Vector3(0, float.PositiveInfinity, 0)); break;
                case "velocity NaN": rb.Velocity = new Vector3(0, float.NaN, 0); break;
                case "explosion NaN": rb.AddExplosionForce(float.NaN, Vector3.Zero, 5f); break;
                case "drag -1": rb.Drag = -1f; break;
            }
        });
        Assert.Single(errors);
        Assert.Contains("Crate", errors[0]);
        Assert.Equal(3f, rb.Mass);
        host.RunSeconds(1f);
        Assert.True(rb.Transform.Position.IsFinite() && rb.Velocity.IsFinite());
        Assert.InRange(rb.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Theory]
    [InlineData("box")]
    [InlineData("sphere")]
    [InlineData("capsule")]
    [InlineData("mesh")]
    public void ZeroSizeColliderIsLoggedAndHasNoShape(string kind)
    {
        using var host = new HeadlessHost();
        host.ExpectErrors("on 'Flat': ");
        Scenes3D.Ground();
        var o = new SceneObject("Flat");
        o.Transform.Position = new Vector3(0, 1, 0);
        var errors = CaptureErrors(() =>
        {
            Collider c = kind switch
            {
                "box" => o.AddComponent<BoxCollider>(),
                "sphere" => o.AddComponent<SphereCollider>(),
                "capsule" => o.AddComponent<CapsuleCollider>(),
                _ => o.AddComponent<MeshCollider>(),
            };
            switch (c)
            {
                case BoxCollider b: b.Size = new Vector3(1, 0, 1); break;
                case SphereCollider s: s.Radius = 0f; break;
                case CapsuleCollider cc: cc.Radius = 0f; break;
                case MeshCollider m: m.Convex = true; m.SetMesh(new[] { Vector3.Zero, Vec3.Right, Vec3.Forward, Vec3.Right + Vec3.Forward }, new[] { 0, 1, 2, 1, 3, 2 }); break;
            }
            o.AddComponent<Rigidbody>();
            host.RunFrame();
        });
        Assert.NotEmpty(errors);
        Assert.Contains("Flat", errors[0]);
        Assert.False(Physics.Raycast(new Vector3(0, 5, 0), -Vec3.Up, out var hit) && hit.Collider.Name == "Flat");
        host.RunSeconds(1f);
        Assert.True(o.Transform.Position.IsFinite());
    }

    [Theory]
    [InlineData(ForceMode.Force, 2f * 0.02f)]          // 4 N on 2 kg for one 0.02 s step
    [InlineData(ForceMode.Acceleration, 4f * 0.02f)]
    [InlineData(ForceMode.Impulse, 2f)]
    [InlineData(ForceMode.VelocityChange, 4f)]
    public void ForceModesChangeVelocityAsDocumented(ForceMode mode, float expected)
    {
        using var host = new HeadlessHost();
        var rb = Scenes3D.Box("Crate", Vector3.Zero, Vector3.One, 2f).GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        rb.AngularDrag = 0f;
        rb.AddForce(new Vector3(4f, 0, 0), mode);
        host.RunFrames(2); // 1/30 s: one physics step of 0.02 s
        Assert.Equal(expected, rb.Velocity.X, 3);
    }

    [Fact]
    public void ForceAtAnOffsetTurnsTheBodyAndFrozenAxesStayFrozen()
    {
        using var host = new HeadlessHost();
        var rb = Scenes3D.Box("Crate", Vector3.Zero, Vector3.One, 1f).GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        rb.AddForceAtPosition(new Vector3(0, 0, 10f), new Vector3(1f, 0, 0), ForceMode.Impulse);
        host.RunFrame();
        Assert.True(MathF.Abs(rb.AngularVelocity.Y) > 1f, $"angular {rb.AngularVelocity}");

        var frozen = Scenes3D.Box("Frozen", new Vector3(5, 0, 0), Vector3.One, 1f).GetComponent<Rigidbody>()!;
        frozen.Constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
        frozen.AddForceAtPosition(new Vector3(0, 0, 10f), new Vector3(6f, 0, 0), ForceMode.Impulse);
        host.RunSeconds(1f);
        Assert.InRange(frozen.Transform.Position.Y, -1E-3f, 1E-3f);
        Assert.True(frozen.Transform.Position.Z > 5f);
        Assert.True(Quaternion.Dot(frozen.Transform.Rotation, Quaternion.Identity) > 0.9999f);
    }

    [Fact]
    public void ExplosionPushesNearBodiesAwayAndUpAndSkipsFarOnes()
    {
        using var host = new HeadlessHost();
        var near = Scenes3D.Box("Near", new Vector3(2, 0, 0), Vector3.One, 1f).GetComponent<Rigidbody>()!;
        var far = Scenes3D.Box("Far", new Vector3(20, 0, 0), Vector3.One, 1f).GetComponent<Rigidbody>()!;
        near.UseGravity = far.UseGravity = false;
        host.RunFrame();
        near.AddExplosionForce(10f, Vector3.Zero, 5f, 1f, ForceMode.Impulse);
        far.AddExplosionForce(10f, Vector3.Zero, 5f, 1f, ForceMode.Impulse);
        host.RunFrame();
        Assert.True(near.Velocity.X > 1f && near.Velocity.Y > 0f, $"near {near.Velocity}");
        Assert.Equal(Vector3.Zero, far.Velocity);
    }

    [Fact]
    public void ConstantForceCentreOfMassAndKinematicMoves()
    {
        using var host = new HeadlessHost();
        var o = Scenes3D.Box("Lifted", Vector3.Zero, Vector3.One, 2f);
        var cf = o.AddComponent<ConstantForce>();
        cf.Force = new Vector3(0, 2f * 9.81f, 0);   // cancels gravity
        cf.RelativeForce = new Vector3(0, 0, 2f);   // 1 m/s² along its own forward
        o.Transform.Rotation = Quat.Euler(0, 90, 0); // forward = +x
        host.RunSeconds(1f);
        var rb = o.GetComponent<Rigidbody>()!;
        Assert.InRange(rb.Velocity.X, 0.9f, 1.1f);
        Assert.InRange(rb.Velocity.Y, -0.05f, 0.05f);

        // A child collider moves the automatic centre of mass toward it.
        var two = Scenes3D.Box("Compound", new Vector3(0, 10, 0), Vector3.One, 1f);
        var child = new SceneObject("Side", false, two.Transform);
        child.Transform.LocalPosition = new Vector3(2, 0, 0);
        child.AddComponent<BoxCollider>();
        host.RunFrame();
        Assert.InRange(two.GetComponent<Rigidbody>()!.CenterOfMass.X, 0.9f, 1.1f);

        // A kinematic body moved by MovePosition pushes a dynamic one.
        Scenes3D.Ground(-20f);
        var pusher = Scenes3D.Box("Pusher", new Vector3(0, -19.5f, 0), Vector3.One, 1f).GetComponent<Rigidbody>()!;
        pusher.IsKinematic = true;
        var crate = Scenes3D.Box("Crate", new Vector3(0, -19.5f, 1.2f), Vector3.One, 1f).GetComponent<Rigidbody>()!;
        for (int f = 0; f < 60; f++)
        {
            pusher.MovePosition(new Vector3(0, -19.5f, f * 0.05f));
            host.RunFrame();
        }
        Assert.True(pusher.Transform.Position.Z > 2f);
        Assert.True(crate.Transform.Position.Z > pusher.Transform.Position.Z + 0.9f, $"crate at {crate.Transform.Position.Z}");
    }

    [Fact]
    public void SleepingBodyWakesOnForce()
    {
        using var host = new HeadlessHost();
        Scenes3D.Ground();
        var rb = Scenes3D.Box("Crate", new Vector3(0, 0.5f, 0), Vector3.One, 1f).GetComponent<Rigidbody>()!;
        host.RunSeconds(3f);
        Assert.True(rb.IsSleeping());
        Assert.Equal(Vector3.Zero, rb.Velocity);
        rb.AddForce(new Vector3(0, 0, 5f), ForceMode.VelocityChange);
        Assert.False(rb.IsSleeping());
        host.RunFrames(2);
        Assert.True(rb.Transform.Position.Z > 0.01f);
    }
}
