using System.Numerics;
using Platform.Core;
using Platform.Hosting;
using Platform.Physics3D;

namespace Platform.Tests.physics3d;

public class CarTests
{
    [Fact]
    public void CarSettlesNearItsSuspensionRestLength()
    {
        using var host = new HeadlessHost();
        Scenes3D.Ground();
        var car = Scenes3D.MakeCar(new Vector3(0, 0.4f, 0));
        host.RunSeconds(3f);
        Assert.True(car.Speed < 0.05f, $"still moving at {car.Speed}");
        foreach (var w in car.Wheels)
        {
            Assert.True(w.IsGrounded, w.Name);
            w.GetWorldPose(out var p, out _);
            float extension = Vector3.Distance(w.Transform.Position, p);
            float compression = Scenes3D.Travel - extension;
            // Target position 0.5 of a 0.3 m travel.
            Assert.InRange(compression, 0.12f, 0.18f);
            Assert.True(w.GetGroundHit(out var hit));
            Assert.InRange(hit.Force, 2000f, 3000f); // a quarter of 1,000 kg
        }
        Assert.InRange(Vector3.Dot(car.Root.Transform.Up, Vec3.Up), 0.999f, 1.001f);
    }

    [Fact]
    public void RearTorqueDrivesStraightAndBrakesStop()
    {
        using var host = new HeadlessHost();
        Scenes3D.Ground();
        var car = Scenes3D.MakeCar(new Vector3(0, 0.2f, 0));
        host.RunSeconds(1f);
        car.Drive(motor: 600f);
        host.RunSeconds(0.5f);
        Assert.True(car.Rear[0].GetGroundHit(out var driving) && driving.ForwardSlip > 0f, "a driven wheel slips forward");
        Assert.True(car.Front[0].GetGroundHit(out var rolling) && MathF.Abs(rolling.ForwardSlip) < driving.ForwardSlip);
        host.RunSeconds(3.5f);
        var p = car.Root.Transform.Position;
        Assert.True(car.Body.Velocity.Z > 6f, $"forward speed {car.Body.Velocity.Z}");
        Assert.True(MathF.Abs(p.X) < 0.2f, $"drifted sideways to x={p.X}");
        Assert.True(car.Rear[0].Rpm > 100f);
        Assert.True(car.Wheels.All(w => w.IsGrounded));

        car.Drive(motor: 0f, brake: 3000f);
        host.RunSeconds(0.2f);
        Assert.True(car.Rear[0].GetGroundHit(out var braking) && braking.ForwardSlip < 0f, "a braked wheel slips backward");
        bool stopped = host.RunUntil(() => car.Speed < 0.1f, 8f);
        Assert.True(stopped, $"still at {car.Speed} m/s");
        float z = car.Root.Transform.Position.Z;
        host.RunSeconds(1f);
        Assert.True(MathF.Abs(car.Root.Transform.Position.Z - z) < 0.1f, "a braked car must stay put");
    }

    [Theory]
    [InlineData(20f, 1)]
    [InlineData(-20f, -1)]
    public void PositiveSteerTurnsRight(float steer, int expectedSide)
    {
        using var host = new HeadlessHost();
        Scenes3D.Ground();
        var car = Scenes3D.MakeCar(new Vector3(0, 0.2f, 0));
        host.RunSeconds(1f);
        car.Drive(motor: 400f, steer: steer);
        host.RunSeconds(3f);
        var p = car.Root.Transform.Position;
        Assert.True(p.Z > 2f, $"z={p.Z}");
        Assert.True(MathF.Sign(p.X) == expectedSide && MathF.Abs(p.X) > 1f, $"x={p.X}");
        Assert.Equal(expectedSide, MathF.Sign(car.Root.Transform.Forward.X));
        // The wheel model turns with the steering (its axle, unlike its forward, ignores the spin).
        car.Front[0].GetWorldPose(out _, out var wheelRot);
        var axle = Vector3.Transform(Vec3.Right, Quaternion.Inverse(car.Root.Transform.Rotation) * wheelRot);
        Assert.Equal(-expectedSide, MathF.Sign(axle.Z));
    }

    [Fact]
    public void CarJumpsTheRampFliesAndLandsOnItsWheels()
    {
        using var host = new HeadlessHost();
        Scenes3D.Ground();
        Scenes3D.Ramp(z0: 10f, length: 12f, height: 3f);
        var car = Scenes3D.MakeCar(new Vector3(0, 0.2f, 0));
        host.RunSeconds(0.5f);
        car.Body.Velocity = new Vector3(0, 0, 18f);
        car.Body.AngularDrag = 3f; // the vehicle steadies its flight
        car.Drive(motor: 600f);
        float maxHeight = 0f, airTime = 0f;
        bool leftRamp = false, landed = false, jumped = false;
        var airborne = new List<(float t, Vector3 v)>();
        for (int f = 0; f < 60 * 8 && !landed; f++)
        {
            host.RunFrame();
            var pos = car.Root.Transform.Position;
            if (!jumped && pos.Z > 21f)
            {
                // As the vehicle does at its jump trigger: the centre of mass moves back for a level flight.
                jumped = true;
                car.Body.CenterOfMass = new Vector3(0, 0.3f, -0.7f);
            }
            maxHeight = MathF.Max(maxHeight, pos.Y);
            bool inAir = car.Wheels.All(w => !w.IsGrounded);
            if (pos.Z > 22f && inAir)
            {
                leftRamp = true;
                airTime += host.FrameTime;
                airborne.Add((Time.FixedElapsed, car.Body.Velocity));
            }
            if (leftRamp && airTime > 0.5f && car.Wheels.Count(w => w.IsGrounded) >= 2 && pos.Z > 25f) landed = true;
        }
        Assert.True(leftRamp, "never left the ramp");
        Assert.True(maxHeight > 3.5f, $"peak height {maxHeight}");
        Assert.True(landed, "never landed");
        // Ballistic flight: gravity alone changes the velocity between take-off and landing.
        var (t0, v0) = airborne[5];
        var (t1, v1) = airborne[^5];
        Assert.InRange((v1.Y - v0.Y) / (t1 - t0), -10.3f, -9.3f);
        Assert.InRange(v1.Z - v0.Z, -0.5f, 0.5f);
        Assert.True(Vector3.Dot(car.Root.Transform.Up, Vec3.Up) > 0.8f, $"touched down tilted: up {car.Root.Transform.Up}");
        host.RunSeconds(2f);
        var t = car.Root.Transform;
        Assert.True(Vector3.Dot(t.Up, Vec3.Up) > 0.9f, $"landed tilted: up {t.Up}");
        Assert.True(t.Position.Y > -0.1f && t.Position.Y < 1f, $"after landing y={t.Position.Y}");
        Assert.True(car.Wheels.Count(w => w.IsGrounded) >= 3);
    }

    /// <summary>The chassis box's lowest corner above the ground (the box spans 0.3 to 0.9 m up in the car's axes).</summary>
    private static float ChassisClearance(Scenes3D.Car car, Func<float, float>? groundAt = null)
    {
        var t = car.Root.Transform;
        float low = float.MaxValue;
        foreach (var x in new[] { -0.9f, 0.9f })
        foreach (var z in new[] { -2f, 2f })
        {
            var corner = t.TransformPoint(new Vector3(x, 0.3f, z));
            low = MathF.Min(low, corner.Y - (groundAt?.Invoke(corner.Z) ?? 0f));
        }
        return low;
    }

    [Fact]
    public void VehicleUnderItsDownForceRestsOnAllFourWheelsAndDrives()
    {
        using var host = new HeadlessHost();
        Scenes3D.Ground();
        var car = Scenes3D.MakeVehicle(new Vector3(0, 0.2f, 0));
        host.RunSeconds(3f);
        Assert.True(car.Speed < 0.05f, $"still moving at {car.Speed}");
        Assert.True(ChassisClearance(car) > 0.05f, $"chassis {ChassisClearance(car)} m above the ground");
        foreach (var w in car.Wheels)
        {
            Assert.True(w.GetGroundHit(out var hit), $"{w.Name} is not grounded");
            // A quarter of the weight and the down-force, carried by the spring and its stop together.
            Assert.InRange(hit.Force, 4500f, 5400f);
        }

        car.Drive(motor: 300f);
        for (int f = 0; f < 60 * 4; f++)
        {
            host.RunFrame();
            Assert.True(car.Wheels.All(w => w.IsGrounded), $"a wheel left the ground at frame {f}");
        }
        Assert.True(car.Body.Velocity.Z > 5f, $"forward speed {car.Body.Velocity.Z}");
        Assert.True(MathF.Abs(car.Root.Transform.Position.X) < 0.2f, $"drifted to x={car.Root.Transform.Position.X}");
        Assert.True(ChassisClearance(car) > 0.05f);
    }

    [Fact]
    public void VehicleClimbsARampOnItsWheelsJumpsAndLandsOnThem()
    {
        using var host = new HeadlessHost();
        Scenes3D.Ground();
        const float z0 = 10f, length = 14f;
        float slope = MathF.Tan(15f * MathF.PI / 180f);
        Scenes3D.Ramp(z0, length, height: length * slope);
        float RampAt(float z) => Math.Clamp(z - z0, 0f, length) * slope;
        var car = Scenes3D.MakeVehicle(new Vector3(0, 0.2f, 0));
        host.RunSeconds(1f);
        car.Body.Velocity = new Vector3(0, 0, 12f);
        car.Body.AngularDrag = 3f; // the vehicle steadies its flight
        car.Drive(motor: 600f);
        int onRamp = 0, offWheels = 0;
        bool jumped = false, landed = false;
        float airTime = 0f, maxZ = 0f;
        for (int f = 0; f < 60 * 8 && !landed; f++)
        {
            host.RunFrame();
            var p = car.Root.Transform.Position;
            maxZ = MathF.Max(maxZ, p.Z);
            if (!jumped && p.Z > z0 + 3f && p.Z < z0 + length - 2f)
            {
                onRamp++;
                if (!car.Wheels.All(w => w.IsGrounded)) offWheels++;
                Assert.True(ChassisClearance(car, RampAt) > 0.03f, $"the chassis touched the ramp at z={p.Z}");
            }
            if (!jumped && p.Z > z0 + length - 1.5f)
            {
                // As the vehicle does at its jump: the down-force ends and the centre of mass moves back.
                jumped = true;
                car.Root.GetComponent<ConstantForce>()!.Enabled = false;
                car.Body.CenterOfMass = new Vector3(0, 0.5f, -0.5f);
            }
            if (jumped && car.Wheels.All(w => !w.IsGrounded)) airTime += host.FrameTime;
            if (airTime > 0.3f && car.Wheels.Count(w => w.IsGrounded) >= 2) landed = true;
        }
        Assert.True(onRamp > 20, $"only {onRamp} frames on the ramp");
        Assert.Equal(0, offWheels);
        Assert.True(jumped && airTime > 0.3f, $"air time {airTime}");
        Assert.True(landed, $"never landed (got to z={maxZ})");
        host.RunSeconds(2f);
        var t = car.Root.Transform;
        Assert.True(Vector3.Dot(t.Up, Vec3.Up) > 0.9f, $"landed tilted: up {t.Up}");
        Assert.True(car.Wheels.All(w => w.IsGrounded), "not on its wheels after landing");
        Assert.True(ChassisClearance(car) > 0.03f, $"chassis {ChassisClearance(car)} m above the ground");
    }

    [Fact]
    public void FastCarDoesNotPassThroughAThinWall()
    {
        using var host = new HeadlessHost();
        Scenes3D.Ground();
        Scenes3D.Box("Wall", new Vector3(0, 1.5f, 30f), new Vector3(10, 3, 0.5f), body: false);
        var car = Scenes3D.MakeCar(new Vector3(0, 0.2f, 0));
        car.Body.CollisionDetectionMode = CollisionDetectionMode.Continuous;
        host.RunSeconds(0.2f);
        car.Body.Velocity = new Vector3(0, 0, 60f);
        host.RunSeconds(1.5f);
        Assert.True(car.Root.Transform.Position.Z < 30f, $"car at z={car.Root.Transform.Position.Z}");
    }
}
