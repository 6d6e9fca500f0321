/*
 * Runs small vehicle components on hand-built scene objects in a headless host, without a title's
 * content. A test builds its objects, lets the host run frames or calls the component directly, as
 * for the steering angles, and then reads the wheel, body or sprite that the component writes to.
 * FloatingBody and SteeringCar supply bodies and a car whose measurements the expected numbers
 * depend on. xUnit creates the class anew for each test case, so the host is fresh each time,
 * while the static key flag outlives it and is reset in Dispose.
 */
using System.Numerics;
using Game.Flow;
using Game.Level;
using Game.Vehicles;
using Game.Vehicles.Match;
using Platform.Core;
using Platform.Effects;
using Platform.Hosting;
using Platform.Physics3D;

namespace Game.Tests.vehicles;

/// <summary>The small components that sit on vehicles and on their bodies: steering, wheel torque, shadow, speed cap, centre of mass, per-vehicle poses.</summary>
public sealed class SmallVehicleComponentTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        // The flag is static and one test sets it to true: a failure halfway through that test
        // would otherwise leave the key down for the tests that follow.
        KeyboardHandler.IsKeyDown = false;
        _host.Dispose();
    }

    /// <summary>
    /// Without gravity and drag a velocity stays as it was set, so what a test reads later comes
    /// from the component it checks. The radius of 0.05 keeps the torque test's wheels, 0.22 or
    /// more from the body's centre, from touching it.
    /// </summary>
    private static Rigidbody FloatingBody(string name, Transform? parent = null)
    {
        var o = new SceneObject(name, false, parent);
        var body = o.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Drag = body.AngularDrag = 0f;
        o.AddComponent<SphereCollider>().Radius = 0.05f;
        return body;
    }

    /// <summary>A car facing +z with wheels 1.6 apart on each axle and axles 2.5 apart; the front pair steers.</summary>
    private static (CarWheelsSteering steering, WheelCollider left, WheelCollider right) SteeringCar(int wheelsListed = 4)
    {
        var car = new SceneObject("Car");
        car.AddComponent<Rigidbody>().IsKinematic = true;
        WheelCollider Wheel(string name, float x, float z)
        {
            var w = new SceneObject(name, false, car.Transform);
            w.Transform.LocalPosition = new Vector3(x, 0.4f, z);
            return w.AddComponent<WheelCollider>();
        }
        var fl = Wheel("FL", -0.8f, 1.25f);
        var fr = Wheel("FR", 0.8f, 1.25f);
        var rl = Wheel("RL", -0.8f, -1.25f);
        var rr = Wheel("RR", 0.8f, -1.25f);
        var steering = car.AddComponent<CarWheelsSteering>();
        steering.steerWheels = new WheelCollider?[] { fl, fr };
        // The order is front left, front right, rear left, rear right. Cutting the list to 2 keeps
        // the front axle alone, which leaves no distance between axles to work a turning radius
        // from.
        steering.wheels = new WheelCollider?[] { fl, fr, rl, rr }.Take(wheelsListed).ToArray();
        return (steering, fl, fr);
    }

    /// <summary>
    /// With four wheels the radius to the middle of the car is 2.5 / tan 20 = 6.869. The left angle
    /// is atan(2.5 / (6.869 - 0.8)) = 22.39 and the right one atan(2.5 / (6.869 + 0.8)) = 18.06;
    /// for -20 both change sign and keep their size.
    /// </summary>
    [Theory]
    [InlineData(20f, 4, 22.39f, 18.06f)]
    [InlineData(-20f, 4, -22.39f, -18.06f)]
    [InlineData(0f, 4, 0f, 0f)]        // an infinite turning radius: straight ahead
    [InlineData(20f, 2, 20f, 20f)]     // without both axles listed the two sides take the angle as it is
    public void TheInnerWheelOfATurnSteersMoreThanTheOuterOne(float angle, int wheelsListed, float left, float right)
    {
        var (steering, fl, fr) = SteeringCar(wheelsListed);
        steering.ApplySteer(angle);
        Assert.Equal(left, fl.SteerAngle, 0.01f);
        Assert.Equal(right, fr.SteerAngle, 0.01f);
        if (wheelsListed == 4 && angle > 0f) Assert.Equal(6.869f, steering.r, 0.001f);
    }

    /// <summary>
    /// The full lock is 40 degrees. For a target at (10, 0, 10) the side share is 10 / 14.14 =
    /// 0.7071, which gives 28.28. With a yaw of 180 the target (-3, 0, -10) lies at (3, 0, 10) in
    /// the car's own axes; its share would give 11.5, yet the full 40 is expected. A pitch of 180
    /// leaves the car's right side at +x, so (10, 0, -10) gives 28.28 again.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, 10f, 28.28f)]     // 45 degrees off to the right: the normalised side share of the lock
    [InlineData(0f, 0f, 0f, 10f, 0f)]
    [InlineData(0f, 180f, -3f, -10f, 40f)]     // facing backwards upright: full lock towards the side of the target
    [InlineData(0f, 180f, 3f, -10f, -40f)]
    [InlineData(180f, 0f, 10f, -10f, 28.28f)]  // backwards but on its roof: no full lock
    public void TheSteeringAngleFollowsTheTargetsSideAndLocksWhenTheVehicleFacesBackwards(float pitch, float yaw, float x, float z, float expected)
    {
        var (steering, _, _) = SteeringCar();
        steering.Transform.Rotation = Quat.Euler(pitch, yaw, 0f);
        Assert.Equal(expected, steering.SteerAngle(new Vector3(x, 0f, z)), 0.01f);
    }

    [Fact]
    public void TheWheelsSteerBackToTheCentreLineOnlyOnceTheJumpHappened()
    {
        var (steering, fl, fr) = SteeringCar();
        steering.Transform.Position = new Vector3(5f, 0f, 0f);
        // Enabled from the start, so the zero angle after two frames shows that the steering waits
        // for the jump and not for this flag.
        steering.EnableSteering = true;
        var jump = new SceneObject("Jump").AddComponent<JumpTrigger>();
        _host.RunFrames(2);
        Assert.Equal(0f, fl.SteerAngle);

        jump.TriggerNow();
        _host.RunFrame();
        // the centre line 50 ahead lies to the left: both front wheels turn left, the left (inner) one more
        Assert.True(fl.SteerAngle < fr.SteerAngle && fr.SteerAngle < 0f, $"{fl.SteerAngle}, {fr.SteerAngle}");
    }

    [Fact]
    public void HeldInputSpinsTheWheelsAndPushesTheBodyWhileDriftingWheelsArePutBackOnTheirAxle()
    {
        var body = FloatingBody("Car");
        var near = FloatingBody("Near", body.Transform);
        var far = FloatingBody("Far", body.Transform);
        // One wheel is 0.1 off the centre line and the other 0.2, a value on either side of the
        // band in which a wheel is left alone.
        near.Transform.LocalPosition = new Vector3(0.1f, 0f, 1f);
        far.Transform.LocalPosition = new Vector3(0.2f, 0f, 0.1f);
        body.SceneObject.SetActive(false);  // set up as the scene's content is, before it wakes
        var torque = body.SceneObject.AddComponent<TorqueOnInput>();
        torque.canUse = true;
        torque.wheels = new Rigidbody?[] { near, far };
        torque.wheelsZeroXZ = new Rigidbody?[] { near, far };
        body.SceneObject.SetActive(true);

        KeyboardHandler.IsKeyDown = true;       // a held key keeps the component out of the way
        _host.RunFrames(2);
        Assert.Equal(0.2f, far.Transform.LocalPosition.X, 0.001f);
        Assert.Equal(14f, near.MaxAngularVelocity);

        KeyboardHandler.IsKeyDown = false;
        _host.RunFrame();
        Assert.Equal(0.1f, near.Transform.LocalPosition.X, 0.001f);  // inside the band: left alone
        Assert.Equal(0f, far.Transform.LocalPosition.X, 0.001f);     // outside: back on the centre line
        Assert.Equal(0.1f, far.Transform.LocalPosition.Z, 0.001f);

        // Changed while the component runs: the new cap has to reach the wheels' bodies without
        // another wake.
        torque.wheelMaxAngularVelocity = 20f;
        _host.Press(new Vector2(100f, 100f));
        _host.RunSeconds(0.5f);
        Assert.Equal(20f, far.MaxAngularVelocity);
        Assert.True(body.Velocity.Z > 0.3f, $"the body is pushed forward ({body.Velocity})");
        Assert.True(near.AngularVelocity.X > 1f, $"the wheels spin ({near.AngularVelocity})");
    }

    /// <summary>
    /// The expected alpha is 1 - |rise| / 1.5, held at 0 from below: 0.75 up or down gives 0.5,
    /// while 3 would give -1 and stays at 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.75f, 0.5f)]
    [InlineData(-0.75f, 0.5f)]
    [InlineData(1.5f, 0f)]
    [InlineData(3f, 0f)]
    public void AShadowFadesAsItRisesAboveItsRestingHeight(float rise, float alpha)
    {
        var shadow = new SceneObject("Shadow");
        shadow.Transform.Position = new Vector3(0f, 2f, 0f);
        var sprite = shadow.AddComponent<SpriteRenderer>();
        // Starts at 0.3 so that the 1 expected at rest shows the alpha being set outright, not
        // scaled from the colour's own.
        sprite.Color = new Color(0f, 0f, 0f, 0.3f);
        shadow.AddComponent<CarShadow>();
        // Has to run before the move: it fixes y = 2 as the resting height from which the rise is
        // measured.
        _host.RunFrame();
        shadow.Transform.Position += new Vector3(0f, rise, 0f);
        _host.RunFrame();
        Assert.Equal(alpha, sprite.Color.A, 0.001f);
        Assert.Equal(0f, sprite.Color.R);
    }

    /// <summary>
    /// Below a CarType the shadow does not settle its height in the first frame but when
    /// OnEnableEvent fires, here at y = 3. The later move to 3.75 is then a rise of 0.75, hence an
    /// alpha of 0.5.
    /// </summary>
    [Fact]
    public void AShadowUnderAShapeCarTakesItsRestingHeightWhenTheCarComesIn()
    {
        var car = new SceneObject("Car");
        car.AddComponent<CarType>();
        var shadow = new SceneObject("Shadow", false, car.Transform);
        var sprite = shadow.AddComponent<SpriteRenderer>();
        var fade = shadow.AddComponent<CarShadow>();
        _host.RunFrame();
        Assert.False(fade.isInited);

        car.Transform.Position = new Vector3(0f, 3f, 0f);
        car.GetComponent<CarType>()!.OnEnableEvent!.Invoke();
        car.Transform.Position = new Vector3(0f, 3.75f, 0f);
        _host.RunFrame();
        Assert.Equal(3f, fade.defaultY);
        Assert.Equal(0.5f, sprite.Color.A, 0.001f);
    }

    /// <summary>
    /// (40, 0, 30) has length 50, so a cap of 30 scales it by 0.6 to (24, 0, 18).
    /// </summary>
    [Theory]
    [InlineData(40f, 0f, 30f, 30f, 24f, 0f, 18f)]
    [InlineData(10f, 0f, 0f, 30f, 10f, 0f, 0f)]  // under the cap: untouched
    public void ASpeedCapKeepsTheDirection(float vx, float vy, float vz, float max, float ex, float ey, float ez)
    {
        var body = FloatingBody("Body");
        body.SceneObject.AddComponent<ClampVelocity>().maxMagnitude = max;
        _host.RunFrame();
        body.Velocity = new Vector3(vx, vy, vz);
        _host.RunFrame();
        Assert.Equal(new Vector3(ex, ey, ez), body.Velocity, new Vec3Tolerance(0.01f));
    }

    [Fact]
    public void AMarkerPutsTheBodysCentreOfMassAtItsLocalPosition()
    {
        var body = FloatingBody("Body");
        var marker = new SceneObject("CenterOfMass", false, body.Transform);
        marker.Transform.LocalPosition = new Vector3(0f, -0.3f, 0.4f);
        marker.AddComponent<CenterOfMass>();
        _host.RunFrame();
        Assert.Equal(new Vector3(0f, -0.3f, 0.4f), body.CenterOfMass, new Vec3Tolerance(0.0001f));
    }

    [Fact]
    public void APerVehicleActionGivesTheNamedVehiclesTheirPoseAndObjectsAndTheOthersTheStartPose()
    {
        var gate = new SceneObject("Gate");
        gate.Transform.LocalPosition = new Vector3(0f, 0f, 4f);
        var wideSign = new SceneObject("WideSign") { };
        wideSign.SetActive(false);
        var narrowSign = new SceneObject("NarrowSign");
        var plainSign = new SceneObject("PlainSign");
        plainSign.SetActive(false);
        var action = gate.AddComponent<CustomCarAction>();
        action.customActions = new[] { new CustomCarAction.CustomAction { triggerOnCarNames = { "Wide" }, customLocPos = new(0f, 0f, 6f), customLocRot = new(0f, 90f, 0f), customLocScale = new(1.4f, 1f, 1f) } };
        action.customObjectActions = new[]
        {
            new CustomCarAction.CustomObjectAction { triggerOnCarNames = { "Wide" }, enableObjects = new SceneObject?[] { wideSign }, disableObjects = new SceneObject?[] { narrowSign } },
            new CustomCarAction.CustomObjectAction { itsDefault = true, enableObjects = new SceneObject?[] { plainSign } },
        };
        _host.RunFrame();

        action.SelectedCar(new NewCarCounterManager.CarSettings { name = "Wide" });
        Assert.Equal(new Vector3(1.4f, 1f, 1f), gate.Transform.LocalScale);
        Assert.Equal(new Vector3(0f, 0f, 6f), gate.Transform.LocalPosition);
        Assert.True(wideSign.ActiveSelf);
        Assert.False(narrowSign.ActiveSelf);

        // No pose entry names this vehicle, so the gate returns to the pose it had before the
        // first choice. Scale, position and rotation are all checked because the wide entry sets
        // all three.
        action.SelectedCar(new NewCarCounterManager.CarSettings { name = "Other" });
        Assert.Equal(Vector3.One, gate.Transform.LocalScale);
        Assert.Equal(new Vector3(0f, 0f, 4f), gate.Transform.LocalPosition);
        Assert.Equal(Vector3.Zero, gate.Transform.LocalEulerAngles, new Vec3Tolerance(0.001f));
        Assert.True(plainSign.ActiveSelf);  // the default group is switched on...
        Assert.True(wideSign.ActiveSelf);   // ...and nothing is ever switched back

        action.customObjectActions[1].itsDefault = false;
        // The default group left this sign on; it is switched off by hand so that the check below
        // can tell "left alone" from "switched on".
        plainSign.SetActive(false);
        action.SelectedCar(new NewCarCounterManager.CarSettings { name = "Other" });
        Assert.False(plainSign.ActiveSelf); // no match and no default: every object stays as it is
    }

    private sealed class Vec3Tolerance(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Two vectors within the tolerance count as equal and must share a hash code, which a
        /// constant guarantees.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
