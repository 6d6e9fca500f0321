/*
 * Runs small physics scenes headless and checks, by measured motion or logged errors, that a
 * setting takes effect or is refused. Each test opens its own HeadlessHost, builds bodies through
 * Scenes3D, runs simulated time and compares the outcome with bounds worked out from the scene.
 * Where a refusal is expected, ExpectErrors names the message first and a LogCapture counts the
 * errors raised inside its scope.
 */
using System.Numerics;
using Platform.Core;
using Platform.Hosting;
using Platform.Physics3D;
using Platform.Tests.animation;

namespace Platform.Tests.physics3d;

/// <summary>Settings that once were taken and then did nothing: each now works or is refused out loud.</summary>
public class SettingsTests
{
    /// <summary>A crate on a 25° slope (tan 0.47) of the same material, at rest or pushed 2 m/s down it.</summary>
    [Theory]
    [InlineData(0.6f, 0.2f, 0f, false)]  // static friction holds it where dynamic friction could not
    [InlineData(0.6f, 0.2f, 2f, true)]   // once sliding, the lower dynamic friction lets it run
    [InlineData(0.3f, 0.3f, 0f, true)]   // too slippery to stand
    [InlineData(0.9f, 0.9f, 2f, false)]  // rough enough to stop a sliding crate
    public void StaticFrictionHoldsAStillCrateAndDynamicFrictionASlidingOne(float staticFriction, float dynamicFriction, float push, bool slides)
    {
        using var host = new HeadlessHost();
        var material = new PhysicMaterial("Slope") { StaticFriction = staticFriction, DynamicFriction = dynamicFriction };
        var tilt = Quat.Euler(25f, 0, 0); // the slope falls towards +z
        var slope = Scenes3D.Box("Slope", Vector3.Zero, new Vector3(6, 1, 40), body: false);
        slope.Transform.Rotation = tilt;
        slope.GetComponent<BoxCollider>()!.Material = material;
        var down = Vector3.Transform(Vec3.Forward, tilt);
        var up = Vector3.Transform(Vec3.Up, tilt);
        // Half the slope's thickness plus half the crate's is 0.5 + 0.5 = 1, so the crate starts
        // just touching the surface. Starting 10 m uphill of the centre leaves 30 m to slide on.
        var crate = Scenes3D.Box("Crate", up * 1.0f - down * 10f, Vector3.One, 2f);
        crate.Transform.Rotation = tilt;
        crate.GetComponent<BoxCollider>()!.Material = material;
        var rb = crate.GetComponent<Rigidbody>()!;
        // The crate settles first and the start position is read afterwards, so landing does not
        // count as sliding.
        host.RunSeconds(0.3f);
        rb.Velocity = down * push;
        var start = crate.Transform.Position;
        host.RunSeconds(2f);
        float travelled = Vector3.Dot(crate.Transform.Position - start, down);
        // With g near 9.81, friction 0.2 and a 2 m/s push give about 2.4 m/s² downhill, so roughly
        // 8.7 m in 2 s against a limit of 4.5 m. Friction 0.9 stops the same push in some 0.5 m,
        // under the 1.55 m allowed.
        if (slides) Assert.True(travelled > push * 2f + 0.5f, $"slid only {travelled} m");
        else Assert.True(travelled < push * 0.75f + 0.05f, $"slid {travelled} m");
    }

    [Theory]
    [InlineData(PhysicMaterialCombine.Maximum, 0.9f)]
    [InlineData(PhysicMaterialCombine.Average, 0.45f)]
    [InlineData(PhysicMaterialCombine.Multiply, 0f)]
    [InlineData(PhysicMaterialCombine.Minimum, 0f)]
    public void BounceCombineMixesTheBallsBouncinessWithTheGrounds(PhysicMaterialCombine combine, float expected)
    {
        using var host = new HeadlessHost();
        Scenes3D.Ground(); // no material: no bounce
        const float drop = 3f;
        var ball = Scenes3D.Sphere("Ball", new Vector3(0, 0.5f + drop, 0), 0.5f);
        ball.GetComponent<SphereCollider>()!.Material = new PhysicMaterial("Rubber") { Bounciness = 0.9f, BounceCombine = combine };
        var rb = ball.GetComponent<Rigidbody>()!;
        // Waits until the ball has rebounded or is within 2 cm of the ground. Measuring the peak
        // any earlier would count the height of the fall as bounce.
        host.RunUntil(() => rb.Velocity.Y > 0.2f || ball.Transform.Position.Y < 0.52f, 3f);
        float peak = 0f;
        for (int f = 0; f < 90; f++) { host.RunFrame(); peak = MathF.Max(peak, ball.Transform.Position.Y - 0.5f); }
        // A bounce of e sends the ball back up e² of its drop.
        float expectedPeak = expected * expected * drop;
        // For Average, 0.45² × 3 = 0.61 m, accepted between about 0.43 and 0.76 m. The fixed 0.03
        // m matters when no bounce is expected, since the range would otherwise shrink to exactly
        // zero.
        Assert.InRange(peak, expectedPeak * 0.75f - 0.03f, expectedPeak * 1.2f + 0.03f);
    }

    [Fact]
    public void AKinematicBodyRefusesAVelocityAndStopsWhenMadeKinematic()
    {
        using var host = new HeadlessHost();
        host.ExpectErrors("ignored: a kinematic body moves only when its pose is set");
        var rb = Scenes3D.Box("Platform", new Vector3(0, 5, 0), Vector3.One, 1f).GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        rb.Velocity = new Vector3(3, 0, 0);
        host.RunSeconds(0.5f);
        Assert.True(rb.Transform.Position.X > 1f, "a dynamic body moves by its velocity");
        rb.IsKinematic = true;
        float x = rb.Transform.Position.X;
        using (var log = new LogCapture())
        {
            // Becoming kinematic cleared the 3 m/s the body had, so zero is no change and adds no
            // error; the two real changes after it add one each.
            rb.Velocity = Vector3.Zero; // what it has anyway: quietly taken
            rb.Velocity = new Vector3(0, 0, 4);
            rb.AngularVelocity = new Vector3(0, 2, 0);
            Assert.Equal(2, log.Errors.Count);
            Assert.All(log.Errors, e => Assert.Contains("MovePosition", e));
        }
        host.RunSeconds(0.5f);
        // Had the refused speeds been applied, half a second would have carried the body 2 m along
        // z and turned it by 1 radian.
        Assert.Equal(x, rb.Transform.Position.X, 4);
        Assert.Equal(0f, rb.Transform.Position.Z, 4);
        Assert.Equal(Quaternion.Identity, rb.Transform.Rotation);
        rb.MovePosition(new Vector3(x, 5, 2));
        host.RunSeconds(0.1f);
        Assert.Equal(2f, rb.Transform.Position.Z, 3);
    }

    [Fact]
    public void SwitchingCollisionsOffAtRunTimeDropsWhatIsResting()
    {
        using var host = new HeadlessHost();
        var ground = Scenes3D.Ground();
        var ghost = Scenes3D.Box("Ghost", new Vector3(0, 0.5f, 0), Vector3.One, 1f).GetComponent<Rigidbody>()!;
        var sinker = Scenes3D.Box("Sinker", new Vector3(3, 0.5f, 0), Vector3.One, 1f).GetComponent<Rigidbody>()!;
        host.RunSeconds(2f); // both asleep on the ground
        Assert.True(ghost.IsSleeping() && sinker.IsSleeping());
        // Both changes are made while the bodies sleep, so they must wake them too; a body left
        // asleep would stay at 0.5 m.
        ghost.DetectCollisions = false;
        ground.GetComponent<BoxCollider>()!.IsTrigger = true;
        host.RunSeconds(1f);
        Assert.True(ghost.Transform.Position.Y < -1f, $"a body that collides with nothing rests at {ghost.Transform.Position.Y}");
        Assert.True(sinker.Transform.Position.Y < -1f, $"a body on a floor turned trigger rests at {sinker.Transform.Position.Y}");
    }

    [Fact]
    public void AWheelRefusesASurfaceMaterialAndBeingATrigger()
    {
        using var host = new HeadlessHost();
        host.ExpectErrors("WheelCollider on 'Wheel FL' cannot be");
        var car = Scenes3D.MakeCar(new Vector3(0, 1, 0));
        var wheel = car.Wheels[0];
        using (var log = new LogCapture())
        {
            wheel.Material = new PhysicMaterial("Ice") { DynamicFriction = 0f };
            wheel.IsTrigger = true;
            Assert.Equal(2, log.Errors.Count);
            Assert.Contains("Wheel FL", log.Errors[0]);
        }
        Assert.Null(wheel.Material);
        Assert.False(wheel.IsTrigger);
    }

    [Theory]
    [InlineData("fixed")]
    [InlineData("hinge")]
    [InlineData("character")]
    public void AJointHoldsItsAnchorAtTheConnectedAnchorSetByHand(string kind)
    {
        using var host = new HeadlessHost();
        var o = Scenes3D.Box("Bob", new Vector3(0, 8, 0), new Vector3(0.2f), 1f);
        Joint j = kind switch { "fixed" => o.AddComponent<FixedJoint>(), "hinge" => o.AddComponent<HingeJoint>(), _ => o.AddComponent<CharacterJoint>() };
        j.Anchor = new Vector3(0, 1, 0);              // 9 m up in the world
        j.ConnectedAnchor = new Vector3(0.5f, 10, 0); // a point of the world, away from it
        Assert.False(j.AutoConfigureConnectedAnchor);
        host.RunSeconds(3f);
        // The anchor starts about 1.12 m from its target, so the joint has to pull the body over.
        // The anchor point is compared, not the body's centre, because a hinge lets the body swing
        // around it.
        var anchor = o.Transform.TransformPoint(j.Anchor);
        Assert.True(Vector3.Distance(anchor, new Vector3(0.5f, 10, 0)) < 0.05f, $"the anchor hangs at {anchor}");
    }

    [Theory]
    [InlineData(false, 85f, 95f)]  // the motor brakes the wheel to its target speed
    [InlineData(true, 250f, 360f)] // free spin: it only ever drives, so the faster wheel keeps going
    public void AHingeMotorOnFreeSpinNeverBrakes(bool freeSpin, float min, float max)
    {
        using var host = new HeadlessHost();
        var wheel = Scenes3D.Box("Wheel", new Vector3(0, 5, 0), Vector3.One, 1f);
        var rb = wheel.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        var axle = wheel.AddComponent<HingeJoint>();
        axle.Axis = Vec3.Right;
        axle.UseMotor = true;
        axle.Motor = new JointMotor(90f, 100f, freeSpin);
        host.RunFrame();
        // The body takes radians per second while the motor target and the joint's speed are in
        // degrees: 2π rad/s is 360°/s, four times the 90°/s target.
        rb.AngularVelocity = new Vector3(2f * MathF.PI, 0, 0); // 360°/s the way the motor drives
        host.RunSeconds(1f);
        // The sign is dropped, so only speed counts. The free-spin range tolerates a loss of up to
        // 110°/s, still far from the braked speed.
        Assert.InRange(MathF.Abs(axle.Velocity), min, max);
    }
}
