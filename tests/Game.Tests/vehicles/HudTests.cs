using System.Globalization;
using System.Numerics;
using Game.Flow;
using Game.Level;
using Game.Vehicles;
using Platform.Core;
using Platform.Hosting;
using Platform.Physics3D;
using Platform.UI;

namespace Game.Tests.vehicles;

/// <summary>The speed HUD, the gearbox, the boost pad and the jump trigger.</summary>
public sealed class HudTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    public HudTests() => CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        VarionTypeConfig.varionType = VarionTypeEnum.Unknown;
        _host.Dispose();
    }

    private static (Speedometer meter, Text main, Text distance) Meter()
    {
        var o = new SceneObject("Speedometer");
        o.SetActive(false);
        var meter = o.AddComponent<Speedometer>();
        meter.speedometerTxt = new SceneObject("Main", true).AddComponent<Text>();
        meter.speedometerDistanceTxt = new SceneObject("Distance", true).AddComponent<Text>();
        o.SetActive(true);
        return (meter, meter.speedometerTxt, meter.speedometerDistanceTxt);
    }

    [Theory]
    [InlineData(VarionTypeEnum.Salvoran, "", "100 km/h", 100f, "120 km/h")]
    [InlineData(VarionTypeEnum.Lorvane, "0 MPH", "62 MPH", 62.1371f, "75 MPH")]
    public void SpeedShowsInTheTitlesUnit(VarionTypeEnum title, string atWake, string at100, float current, string jump)
    {
        VarionTypeConfig.varionType = title;
        var (meter, main, distance) = Meter();
        Assert.Equal(atWake, main.Value);
        meter.SetSpeed(-100f);
        Assert.Equal(at100, main.Value);
        Assert.Equal(current, meter.currentSpeed, 3);
        meter.SetJumpSpeed(120f);
        meter.SetJumpSpeed(10f);
        Assert.Equal(jump, main.Value);
        Assert.Equal(current, meter.currentSpeed, 3);
        meter.SetLandingDistance(1234.4f);
        meter.SetLandingDistance(5f);
        Assert.Equal("1,234 m", distance.Value);
    }

    [Theory]
    [InlineData(30f, 0)]
    [InlineData(30.5f, 1)]
    [InlineData(200f, 2)]
    [InlineData(-5f, 0)]
    public void TheGearIsTheFirstWhoseLimitTheSpeedDoesNotPass(float speed, int gear)
    {
        var box = new SceneObject("Gearbox").AddComponent<GearboxPanel>();
        box.gearsMaxSpeed = new[] { 30f, 60f, 90f };
        Assert.Equal(gear, box.GetGearIndex(speed));
    }

    [Theory]
    [InlineData(20f, 1.5f, 0f, 30f)]
    [InlineData(1f, 1.5f, 15f, 15f)]
    public void ABoostPadThrowsTheVehicleOnceAlongItsDirection(float speed, float factor, float min, float expected)
    {
        Physics.Gravity = Vector3.Zero;
        var pad = new SceneObject("Pad");
        pad.Transform.Rotation = Quat.Euler(0f, 90f, 0f);
        var zone = pad.AddComponent<BoxCollider>();
        zone.IsTrigger = true;
        zone.Size = new Vector3(4f, 4f, 4f);
        var boost = pad.AddComponent<BoostScript>();
        boost.powerFactor = factor;
        boost.minVelocityMagnitude = min;

        var car = new SceneObject("Car");
        car.Transform.Position = new Vector3(-3f, 0f, 0f);
        var body = car.AddComponent<Rigidbody>();
        car.AddComponent<BoxCollider>();
        var vehicle = car.AddComponent<RearWheelDrive>();
        body.Drag = body.AngularDrag = 0f;
        body.Velocity = new Vector3(speed, 0f, 0f);
        Assert.True(_host.RunUntil(() => !boost.Enabled, 5f));
        Assert.Equal(expected, body.Velocity.Length(), 1);
        Assert.True(Vector3.Dot(Vector3.Normalize(body.Velocity), Vec3.Right) > 0.999f);
        Assert.False(zone.Enabled);
        Assert.NotNull(vehicle);
    }

    [Fact]
    public void AJumpTriggerFiresOncePerSceneLoad()
    {
        var trigger = new SceneObject("Jump").AddComponent<JumpTrigger>();
        trigger.delayDisableWheelForFlyingAnimation = 0.4f;
        _host.RunFrame();
        Assert.Equal(0.4f, JumpTrigger.DelayDisableWheelForFlyingAnimation);
        int events = 0, jumps = 0;
        trigger.OnTriggeredEvent.AddListener(() => events++);
        JumpTrigger.OnJumpEvent += () => jumps++;
        trigger.TriggerNow();
        trigger.TriggerNow();
        new SceneObject("Another").AddComponent<JumpTrigger>().TriggerNow();
        Assert.Equal((1, 1), (events, jumps));
    }
}
