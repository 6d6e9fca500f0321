using System.Numerics;
using Platform.Core;
using Platform.Hosting;
using Platform.Physics3D;

namespace Platform.Tests.physics3d;

public class InterpolationTests
{
    /// <summary>Records how far the transform was from the body's physics pose in the physics-step callbacks.</summary>
    private sealed class StepProbe : Component
    {
        public float WorstOffset;
        protected override void PhysicsStep()
        {
            var rb = GetComponent<Rigidbody>()!;
            WorstOffset = MathF.Max(WorstOffset, Vector3.Distance(Transform.Position, rb.Position));
        }
    }

    private static Rigidbody Flying(string name, Vector3 at, Vector3 velocity, RigidbodyInterpolation mode, Transform? parent = null)
    {
        var o = new SceneObject(name, false, parent);
        o.Transform.Position = at;
        o.AddComponent<SphereCollider>().Radius = 0.2f;
        var rb = o.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        rb.Velocity = velocity;
        rb.Interpolation = mode;
        return rb;
    }

    [Theory]
    [InlineData(RigidbodyInterpolation.Interpolate)]
    [InlineData(RigidbodyInterpolation.Extrapolate)]
    public void InSlowMotionADrawnBodyMovesEveryFrameWithinItsSpeed(RigidbodyInterpolation mode)
    {
        using var host = new HeadlessHost(); // 60 frames a second
        var v = new Vector3(0, 0, 20f);
        var smooth = Flying("Smooth", new Vector3(0, 5, 0), v, mode);
        var probe = smooth.SceneObject.AddComponent<StepProbe>();
        var rider = new SceneObject("Camera", false, smooth.Transform); // follows the drawn pose
        rider.Transform.LocalPosition = new Vector3(0, 1, -3);
        var passenger = Flying("Passenger", new Vector3(1, 5, 0), v, RigidbodyInterpolation.None, smooth.Transform);
        var plain = Flying("Plain", new Vector3(3, 5, 0), v, RigidbodyInterpolation.None);
        Time.TimeScale = 0.2f;
        host.RunFrames(7);

        int smoothMoves = 0, plainMoves = 0;
        float worstStep = 0f, worstPassenger = 0f;
        var lastSmooth = smooth.Transform.Position;
        var lastPlain = plain.Transform.Position;
        for (int f = 0; f < 60; f++)
        {
            host.RunFrame();
            var s = smooth.Transform.Position;
            float step = s.Z - lastSmooth.Z;
            if (step > 1E-5f) smoothMoves++;
            worstStep = MathF.Max(worstStep, MathF.Abs(step) / (v.Z * Time.FrameDeltaTime));
            if (plain.Transform.Position.Z > lastPlain.Z + 1E-5f) plainMoves++;
            lastSmooth = s;
            lastPlain = plain.Transform.Position;
            Assert.Equal(s + new Vector3(0, 1, -3), rider.Transform.Position);
            // The physics pose is the plain body's, one step ahead of the interpolated drawing.
            Assert.Equal(plain.Position.Z, smooth.Position.Z, 3);
            worstPassenger = MathF.Max(worstPassenger, Vector3.Distance(passenger.Transform.Position, passenger.Position));
        }
        Assert.Equal(60, smoothMoves);
        Assert.InRange(worstStep, 0.99f, 1.01f); // exactly its speed: never a jump
        Assert.Equal(10, plainMoves);           // a 50 Hz step every 6 frames of 1/300 s
        Assert.True(probe.WorstOffset < 1E-4f, $"a physics step saw the drawn pose, {probe.WorstOffset} m off");
        Assert.True(worstPassenger < 1E-4f, $"a body under an interpolated one was drawn {worstPassenger} m off its pose");
    }

    [Theory]
    [InlineData("transform")]
    [InlineData("body")]
    public void APoseSetByCodeTeleportsAnInterpolatedBody(string through)
    {
        using var host = new HeadlessHost();
        var v = new Vector3(0, 0, 20f);
        var rb = Flying("Ball", new Vector3(0, 5, 0), v, RigidbodyInterpolation.Interpolate);
        Time.TimeScale = 0.2f;
        host.RunFrames(9);
        var target = new Vector3(50, 5, 0);
        if (through == "body") rb.Position = target;
        else rb.Transform.Position = target;
        host.RunFrame();
        Assert.Equal(target, rb.Transform.Position);
        var last = rb.Transform.Position;
        for (int f = 0; f < 30; f++)
        {
            host.RunFrame();
            var p = rb.Transform.Position;
            Assert.True(p.Z >= last.Z - 1E-5f && p.Z - last.Z <= v.Z * Time.FrameDeltaTime * 1.01f, $"frame {f}: {last.Z} to {p.Z}");
            Assert.Equal(50f, p.X, 4);
            last = p;
        }
        Assert.True(last.Z > 1f, $"the teleported ball moved on to z={last.Z}");
    }

    [Fact]
    public void TurningAnInterpolatedBodyByCodeKeepsItsPhysicsPosition()
    {
        using var host = new HeadlessHost();
        var rb = Flying("Ball", new Vector3(0, 5, 0), new Vector3(0, 0, 20f), RigidbodyInterpolation.Interpolate);
        Time.TimeScale = 0.2f;
        host.RunFrames(9);
        var physics = rb.Position;
        Assert.NotEqual(physics, rb.Transform.Position); // drawn a little behind
        rb.Rotation = Quat.Euler(0, 90, 0);
        Assert.Equal(physics, rb.Position);
        Assert.Equal(physics, rb.Transform.Position);
    }
}
