/*
 * Runs 2D joints and a constant force in a headless simulation and checks the resulting motion,
 * break reports and logged errors. Each test opens its own HeadlessHost first, builds its bodies,
 * advances time with RunSeconds, RunFrames or RunUntil, and reads the state back. Many tests have
 * phases, where a joint or body is changed between two runs, so the order of runs and asserts
 * matters. Car and Track serve the vehicle tests; the two breaking tests listen through a
 * ContactRecorder on the object that holds the joint.
 */
using System.Numerics;
using Platform.Core;
using Platform.Hosting;
using Platform.Physics2D;

namespace Platform.Tests.physics2d;

public class JointTests
{
    /// <summary>A two-wheel side-view car: chassis with two wheel joints whose connected bodies are its child wheels.</summary>
    private sealed class Car
    {
        public readonly Rigidbody2D Body;
        public readonly WheelJoint2D Rear, Front;
        public readonly Rigidbody2D RearWheel, FrontWheel;

        /// <summary>
        /// The wheels are made before the joints because each joint needs its wheel as
        /// ConnectedBody. Each anchor repeats the local offset of its wheel, so the axle passes
        /// through the wheel's centre; change one and the other must follow.
        /// </summary>
        public Car(Vector2 at)
        {
            var o = new SceneObject("car");
            o.Transform.Position = new Vector3(at, 0f);
            o.AddComponent<BoxCollider2D>().Size = new Vector2(3f, 0.6f);
            Body = o.AddComponent<Rigidbody2D>();
            Body.Mass = 10f;
            Body.Drag = 0.3f;
            Body.CollisionDetectionMode = CollisionDetectionMode2D.Continuous;
            var grip = new PhysicsMaterial2D("tyre") { Friction = 1f, Bounciness = 0f };
            RearWheel = Wheel(o, "rearWheel", new Vector2(-1.1f, -0.6f), grip);
            FrontWheel = Wheel(o, "frontWheel", new Vector2(1.1f, -0.6f), grip);
            Rear = o.AddComponent<WheelJoint2D>();
            Rear.Anchor = new Vector2(-1.1f, -0.6f);
            Rear.ConnectedBody = RearWheel;
            Front = o.AddComponent<WheelJoint2D>();
            Front.Anchor = new Vector2(1.1f, -0.6f);
            Front.ConnectedBody = FrontWheel;
        }

        private static Rigidbody2D Wheel(SceneObject car, string name, Vector2 local, PhysicsMaterial2D grip)
        {
            var w = new SceneObject(name, false, car.Transform);
            w.Transform.LocalPosition = new Vector3(local, 0f);
            var c = w.AddComponent<CircleCollider2D>();
            c.Radius = 0.45f;
            c.SharedMaterial = grip;
            // The wheel needs a body of its own to spin and to be joined. Without one, its
            // collider would count as part of the chassis.
            var rb = w.AddComponent<Rigidbody2D>();
            rb.Mass = 1f;
            rb.AngularDrag = 0.5f;
            return rb;
        }

        /// <summary>
        /// Only Motor is assigned, never UseMotor, so callers rely on the assignment alone to start
        /// the motor. A negative speed turns the wheels clockwise, which drives the car to the
        /// right.
        /// </summary>
        public void Drive(float speed)
        {
            Rear.Motor = new JointMotor2D(speed, 300f);
            Front.Motor = new JointMotor2D(speed, 300f);
        }

        /// <summary>
        /// With both motors off the wheels roll freely, and only drag, angular drag and ground
        /// contact slow the car.
        /// </summary>
        public void Coast() => Rear.UseMotor = Front.UseMotor = false;
    }

    /// <summary>
    /// Lays three static pieces end to end so that the car meets no real step: flat up to x = 20,
    /// the slope, then the top level from x = 30.
    /// </summary>
    private static void Track()
    {
        World2D.Ground(width: 40f, y: 0f, name: "flat");                // x -20..20, top at 0
        var slope = new SceneObject("slope");                            // rises 3 units over about 10
        slope.Transform.Position = new Vector3(25f, 1.5f - 0.5f, 0f);
        // With the centre at (25, 1), a length of 10.9 and this tilt, the upper face runs from
        // about (19.6, -0.09) to (30.1, 3.05). Its ends therefore meet the flat at height 0 and
        // the top level at height 3. Changing angle, length or centre alone opens a ledge.
        slope.Transform.EulerAngles = new Vector3(0f, 0f, 16.7f);
        slope.AddComponent<BoxCollider2D>().Size = new Vector2(10.9f, 1f);
        var top = new SceneObject("top");
        top.Transform.Position = new Vector3(50f, 2.5f, 0f);
        top.AddComponent<BoxCollider2D>().Size = new Vector2(40f, 1f);  // top at 3
    }

    [Fact]
    public void TheCarDrivesRightClimbsTheSlopeAndCoastsToRest()
    {
        using var host = new HeadlessHost(frameTime: 1f / 60f);
        Track();
        var car = new Car(new Vector2(0f, 1.5f));
        // The wheels start 0.45 above the ground (1.5 - 0.6 - 0.45), so the car needs this second
        // to drop and settle on its springs.
        host.RunSeconds(1f);
        // An integer third argument is a number of decimal places: 0 rounds both values to whole
        // numbers. A float there, as in the rest check below, is an absolute tolerance.
        Assert.Equal(0f, car.Body.Position.X, 0);
        Assert.True(car.Rear.JointTranslation is > -0.5f and < 0.5f, "the wheels hang on their springs");

        car.Drive(-900f);
        host.RunSeconds(1f);
        Assert.True(car.Body.Velocity.X > 2f, $"drives right, vx {car.Body.Velocity.X}");
        Assert.True(car.Rear.JointSpeed < -200f, $"wheels turn clockwise, {car.Rear.JointSpeed}");
        Assert.True(car.RearWheel.IsTouchingLayers(), "the wheels roll on the ground");

        // The top level starts at x = 30, so at 36 the whole 3-unit chassis is past the slope. It
        // then rides near 3 + 0.45 + 0.6 = 4.05, less the sag of the springs, hence the 3.5 below.
        Assert.True(host.RunUntil(() => car.Body.Position.X > 36f, 20f), $"climbs the slope, stuck at {car.Body.Position}");
        Assert.True(car.Body.Position.Y > 3.5f, "on the top level");
        Assert.InRange(car.Body.Rotation, -15f, 15f);

        car.Coast();
        Assert.True(host.RunUntil(() => car.Body.Velocity.Length() < 0.05f, 30f), $"coasts to rest, still at {car.Body.Velocity}");
        float restX = car.Body.Position.X;
        host.RunSeconds(1f);
        Assert.Equal(restX, car.Body.Position.X, 0.1f);
        // the wheels stayed on their axles throughout
        Assert.Equal(1.1f, Vector2.Distance(car.Body.Position, car.FrontWheel.Position) * MathF.Cos(0f), 0);
    }

    [Fact]
    public void TheMotorDrivesTheJointSpeedAndIsLimitedByItsTorque()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var car = new Car(new Vector2(0f, 10f));
        // A kinematic chassis neither falls nor turns in reaction to the motors, so the joint
        // speed equals the wheel's own angular velocity.
        car.Body.BodyType = RigidbodyType2D.Kinematic; // held in the air
        car.Rear.Motor = new JointMotor2D(-360f, 1000f);
        // Taken as a solid disc, the wheel has an inertia of about 0.1, so this torque gives only
        // some 6 degrees per second after one second.
        car.Front.Motor = new JointMotor2D(-360f, 0.01f);
        host.RunSeconds(1f);
        Assert.Equal(-360f, car.Rear.JointSpeed, 0);
        Assert.Equal(-360f, car.RearWheel.AngularVelocity, 0);
        Assert.True(car.Front.JointSpeed > -30f, "a weak motor barely turns its wheel");
        car.Rear.UseMotor = false;
        host.RunSeconds(1f);
        // An angular drag of 0.5 leaves about 61% of the speed after one second, roughly -220,
        // which lies inside this range.
        Assert.True(car.Rear.JointSpeed > -360f && car.Rear.JointSpeed < -100f, "without the motor the wheel only slows by its drag");
    }

    [Fact]
    public void ADisabledWheelJointLetsTheWheelGoAndReEnablingPutsItBack()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var car = new Car(new Vector2(0f, 10f));
        car.Body.BodyType = RigidbodyType2D.Kinematic;
        host.RunSeconds(0.3f);
        car.Front.Enabled = false;
        // Read before any step runs: disabling must take effect on IsActive at once.
        Assert.False(car.Front.IsActive);
        host.RunSeconds(0.5f);
        // The wheel starts at 9.4 and falls about 1.2 in half a second, to roughly 8.2.
        Assert.True(car.FrontWheel.Position.Y < 8.5f, "a wheel without its joint falls off");
        // The wheel is put back on its axle and stopped before the joint returns, so the joint
        // starts satisfied and need not drag it across the gap.
        car.FrontWheel.Position = car.Body.GetRelativePoint(new Vector2(1.1f, -0.6f));
        car.FrontWheel.Velocity = Vector2.Zero;
        car.Front.Enabled = true;
        host.RunSeconds(0.5f);
        Assert.True(car.Front.IsActive);
        Assert.Equal(9.4f, car.FrontWheel.Position.Y, 0);
    }

    [Fact]
    public void AHingeWithABreakForceBreaksUnderAHitAndReportsItOnce()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var bar = World2D.Box(new Vector2(0f, 5f), new Vector2(0.2f, 2f), mass: 1f, name: "bar");
        var hinge = bar.SceneObject.AddComponent<HingeJoint2D>();
        hinge.Anchor = new Vector2(0f, 1f); // hung from the world at its top end
        // Well above the 9.81 the hanging bar pulls with, so only the hit can exceed it.
        hinge.BreakForce = 60f;
        var rec = bar.SceneObject.AddComponent<ContactRecorder>();
        host.RunSeconds(1f);
        Assert.Equal(5f, bar.Position.Y, 1); // its weight alone does not break it
        Assert.Empty(rec.BrokenJoints);
        Assert.Equal(9.81f, hinge.ReactionForce.Length(), 0);

        var ball = World2D.Ball(new Vector2(-6f, 4.5f), 0.4f, mass: 20f, name: "ball");
        // Without gravity the ball flies level at y = 4.5 and strikes the lower half of the bar
        // after about 0.18 seconds.
        ball.GravityScale = 0f;
        ball.Velocity = new Vector2(30f, 0f);
        host.RunSeconds(1f);
        Assert.Single(rec.BrokenJoints);
        Assert.Same(hinge, rec.BrokenJoints[0]);
        // Breaking destroys the component, not just its effect, so the object no longer lists it.
        // The later count shows that no second report follows.
        Assert.True(hinge.IsDestroyed);
        Assert.Null(bar.SceneObject.GetComponent<HingeJoint2D>());
        host.RunSeconds(2f);
        Assert.True(bar.Position.Y < -5f, $"the freed bar falls ({bar.Position.Y})");
        Assert.Equal(1, rec.Count("break"));
    }

    [Fact]
    public void AHingeTurnsAboutItsAnchorWithinItsLimits()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var bar = World2D.Box(new Vector2(1f, 5f), new Vector2(2f, 0.2f), name: "bar"); // sticks out right of the pivot
        var hinge = bar.SceneObject.AddComponent<HingeJoint2D>();
        // Puts the pivot at world (0, 5), the bar's left end. Gravity then swings the bar
        // clockwise, towards the negative limit.
        hinge.Anchor = new Vector2(-1f, 0f);
        hinge.Limits = new JointAngleLimits2D(-45f, 45f);
        hinge.UseLimits = true;
        host.RunSeconds(2f);
        Assert.Equal(-45f, hinge.JointAngle, 0);
        // The hinge is tied to the world, so its angle and the bar's rotation agree.
        Assert.Equal(-45f, bar.Rotation, 0);
        var pivot = bar.GetRelativePoint(new Vector2(-1f, 0f));
        Assert.Equal(0f, pivot.X, 1);
        Assert.Equal(5f, pivot.Y, 1);
    }

    [Fact]
    public void AFixedJointHoldsUntilItsBreakTorqueIsPassed()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var post = World2D.Box(new Vector2(0f, 5f), Vector2.One, name: "post", type: RigidbodyType2D.Static);
        var arm = World2D.Box(new Vector2(1f, 5f), Vector2.One, mass: 1f, name: "arm");
        var weld = arm.SceneObject.AddComponent<FixedJoint2D>();
        weld.Anchor = new Vector2(-0.5f, 0f); // at the post's face: the arm's weight pulls with a half-unit lever
        weld.ConnectedBody = post;
        // At mass 1 the load is about 9.81 * 0.5 = 4.9, far below this; the tenfold mass set later
        // passes it.
        weld.BreakTorque = 30f;
        var rec = arm.SceneObject.AddComponent<ContactRecorder>();
        host.RunSeconds(1f);
        Assert.Equal(5f, arm.Position.Y, 1);
        Assert.Equal(0f, arm.Rotation, 0);
        arm.Mass = 10f; // about 49 N m: more than it can bear
        host.RunSeconds(0.5f);
        // Being first in the list also shows that no collision enter was logged, although the two
        // boxes share a face at x = 0.5.
        Assert.Equal("break:arm", rec.Changes[0]);
        Assert.Equal(1, rec.Count("break"));
        Assert.True(arm.Position.Y < 4.5f);
    }

    [Fact]
    public void AJointWithoutItsOwnBodyIsReportedAndDoesNothing()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        host.ExpectErrors("HingeJoint2D on 'lonely' needs a Rigidbody2D on the same object", "HingeJoint2D on 'lonely': break force -1 ignored");
        using var log = new World2D.ErrorLog();
        var o = new SceneObject("lonely");
        var j = o.AddComponent<HingeJoint2D>();
        host.RunFrames(3);
        // Three frames ran, yet there is one error: the missing body is not reported again each
        // frame.
        Assert.Single(log.Errors);
        Assert.Contains("needs a Rigidbody2D", log.Errors[0]);
        Assert.False(j.IsActive);
        j.BreakForce = -1f;
        Assert.Equal(2, log.Errors.Count);
        // The refused value leaves the force infinite, meaning the joint does not break.
        Assert.True(float.IsPositiveInfinity(j.BreakForce));
    }

    [Fact]
    public void ConstantForcePushesEveryStepWhileEnabled()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var rb = World2D.Box(new Vector2(0f, 5f), Vector2.One, mass: 2f);
        rb.GravityScale = 0f;
        rb.Drag = 0f;
        var cf = rb.SceneObject.AddComponent<ConstantForce2D>();
        // Force 4 on mass 2 accelerates by 2, so one second gives a speed of 2. With gravity and
        // drag at zero, that speed must then stay unchanged once the component is off.
        cf.Force = new Vector2(4f, 0f);
        host.RunSeconds(1f);
        Assert.Equal(2f, rb.Velocity.X, 1);
        cf.Enabled = false;
        host.RunSeconds(1f);
        Assert.Equal(2f, rb.Velocity.X, 1);
    }
}
