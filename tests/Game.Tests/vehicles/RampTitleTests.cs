using System.Globalization;
using System.Numerics;
using Game.Flow;
using Game.Presentation;
using Game.Vehicles;
using Platform.Content;
using Platform.Core;
using Platform.Hosting;
using Platform.Storage;
using Platform.UI;
using ConstantForce = Platform.Physics3D.ConstantForce;

namespace Game.Tests.vehicles;

/// <summary>
/// The titles that launch a car off the ramp with a roster and levels of their own, each played through one attempt in
/// the real main scene: what the player drives and sees (its vehicles, its levels, its speed unit, its camera) and
/// what the car is pushed with.
/// </summary>
public sealed class RampTitleTests : TitleRunFixture
{
    /// <summary>The centre of mass a title's car starts its run with: its body's own, the origin, or its own value for the run.</summary>
    public enum Centre { Body, Zero, BeforeJump }

    /// <summary>A title's figures: its speed unit, the down-force on its car, the camera's field of view at the start
    /// (null: the start keeps the rig's own), in flight and at the landing (null: no landing camera), the camera's pitch
    /// at the landing, whether the car is held on the ramp's line until it starts, and its centre of mass.</summary>
    public sealed record Figures(string Unit, float DownForce, float? StartFov, float FlightFov, float? LandingFov, float LandingPitch, bool RampLine, Centre CentreOfMass);

    public static TheoryData<VarionTypeEnum, Figures> Titles => new()
    {
        { VarionTypeEnum.Brisko, new(" km/h", -10000f, null, 100f, 60f, -60f, true, Centre.Body) },
        { VarionTypeEnum.Dunmere, new(" km/h", -10000f, null, 100f, 60f, -60f, true, Centre.Body) },
        { VarionTypeEnum.Mondrel, new(" km/h", -10000f, 110f, 100f, 60f, -60f, false, Centre.Zero) },
        { VarionTypeEnum.Alvetta, new(" km/h", -10000f, 90f, 100f, 60f, -60f, true, Centre.Body) },
        { VarionTypeEnum.Lorvane, new(" MPH", -15000f, null, 100f, 60f, -50f, false, Centre.Body) },
        { VarionTypeEnum.Norvesta, new(" MPH", -15000f, null, 100f, 60f, -50f, false, Centre.Body) },
        { VarionTypeEnum.Zolvane, new(" MPH", -15000f, null, 100f, 60f, -50f, false, Centre.Body) },
        { VarionTypeEnum.Vardello, new(" MPH", -15000f, null, 100f, 60f, -50f, false, Centre.Body) },
        { VarionTypeEnum.Orvindo, new(" MPH", -15000f, null, 100f, null, -60f, true, Centre.Body) },
        { VarionTypeEnum.Istovan, new(" MPH", -15000f, null, 100f, 60f, -60f, false, Centre.BeforeJump) },
    };

    [Theory]
    [MemberData(nameof(Titles))]
    public void ATitleDrivesItsOwnCarsOnItsOwnLevelsWithItsFigures(VarionTypeEnum title, Figures expected)
    {
        // its own roster and level list, nothing of the default title's
        var roster = LoadTitle(title, title + "/", title.ToString());
        var levels = LevelSelectController.Instance!;
        Assert.Equal(levels.LevelParameters[0].sceneName, levels.CurrentSelectedLevel.sceneName);

        var car = roster.CarScript!;
        var rig = CameraMove.Instance!;
        var rigid = car.GetComponent<Platform.Physics3D.Rigidbody>()!;
        Assert.Equal(expected.RampLine, rigid.Constraints.HasFlag(Platform.Physics3D.RigidbodyConstraints.FreezePositionZ));
        if (expected.StartFov is { } startFov) Assert.Equal(startFov, rig.targetFieldOfView);

        GameManager.Instance!.StartGameplay();
        _host.Press(Finger);
        _host.RunSeconds(2f);
        Assert.EndsWith(expected.Unit, SceneObject.Find("Canvas-Gameplay")!.Transform.Find("VehicleHud/SpeedPanel/Speed")!.GetComponent<Text>()!.Value);
        Assert.Equal(expected.DownForce, car.GetComponent<ConstantForce>()!.RelativeForce.Y);
        if (expected.CentreOfMass == Centre.Zero) Assert.Equal(Vector3.Zero, rigid.CenterOfMass);
        if (expected.CentreOfMass == Centre.BeforeJump) Assert.Equal(car.myCenterOfMassBeforeJump, rigid.CenterOfMass);

        // the camera's field of view as each state of the run begins
        var fovs = new Dictionary<CameraMove.State, float>();
        float landingPitch = float.NaN;
        Assert.True(_host.RunUntil(() =>
        {
            if (fovs.TryAdd(rig.cameraState, rig.targetFieldOfView) && rig.cameraState == CameraMove.State.landing)
                landingPitch = rig.flyingAndLandingTargetRotationEuler.X;
            return fovs.ContainsKey(CameraMove.State.landing) || car.braking;
        }, 60f), $"the car lands (camera states {string.Join(", ", fovs.Keys)})");
        _host.RunSeconds(0.5f);
        fovs.TryAdd(rig.cameraState, rig.targetFieldOfView);
        Assert.Equal(expected.FlightFov, fovs[CameraMove.State.jump]);
        if (fovs.TryGetValue(CameraMove.State.flying, out var flight)) Assert.Equal(expected.FlightFov, flight);
        if (expected.LandingFov is { } landingFov)
        {
            Assert.Equal(landingFov, fovs[CameraMove.State.landing]);
            Assert.Equal(expected.LandingPitch, landingPitch);
        }
        else Assert.False(fovs.ContainsKey(CameraMove.State.landing), "no landing camera");
    }
}
