using System.Numerics;
using Game.Flow;
using Game.Level.Forces;
using Game.Level.Movers;
using Game.Level.Weapons;
using Game.Tests.vehicles;
using Game.Vehicles;
using Platform.Core;

namespace Game.Tests.levels;

/// <summary>
/// The default title's roller truck played on the beach in the real main scene: its roof gun fires once it has jumped,
/// its roller flattens a parked car it lands among, and losing its front wheels stops the roller.
/// </summary>
public sealed class CrusherRunTests : TitleRunFixture
{
    private const int Beach = 6;
    private const int Crusher = 5;

    [Fact]
    public void OnTheBeachTheCrusherShootsAfterItsJumpAndFlattensAParkedCar()
    {
        LoadTitle(VarionTypeEnum.Salvoran, "", "Level");
        var levels = LevelSelectController.Instance!;
        levels.UnlockLevel(Beach);
        levels.SetCurrentLevel(Beach);
        CarParameterManager.Instance!.engineUpgradeIndex = 16;
        CarParameterManager.Instance!.tiresUpgradeIndex = 16;
        GameManager.Instance!.RestartLevel();
        _host.RunFrame();
        Assert.True(_host.RunUntil(() => LevelSelectController.Instance is { IsLevelLoaded: true } && NewCarCounterManager.Instance is { IsCarLoaded: true }, 30f));
        var roster = NewCarCounterManager.Instance!;
        Assert.Equal("Crusher", roster.CarParameters[Crusher].name);
        roster.ChangeCar(Crusher, true);
        Assert.True(_host.RunUntil(() => roster.IsCarLoaded, 30f), "the truck loads");
        _host.RunFrames(5);
        var car = roster.CarScript!;
        var gun = car.GetComponentInChildren<MachineGun>()!;
        var roller = car.GetComponentInChildren<RollerTrigger>()!;
        var parked = SceneObject.FindAllOfType<SceneCar>();
        Assert.Equal(2, parked.Count);

        // the parked cars leave the speed display to the player: empty until the truck drives
        var speed = SceneObject.Find("Canvas-Gameplay")!.Transform.Find("VehicleHud/SpeedPanel/Speed")!.GetComponent<Platform.UI.Text>()!;
        Assert.Equal("", speed.Value);

        GameManager.Instance!.StartGameplay();
        var slingshot = RampSlingshotController.Instance!;
        _host.Press(Finger);
        _host.RunFrame();
        _host.Release(Finger);
        Assert.True(_host.RunUntil(() => !slingshot.slingshotEnabled, 2f), "the slingshot shoots the truck");
        _host.Press(Finger);
        _host.RunSeconds(1f);
        Assert.Equal(car.rigid.Velocity.Length() * 3.6f, Speedometer.Instance!.currentSpeed, 0);
        Assert.True(_host.RunUntil(() => car.afterJump, 40f), "the truck reaches the ramp's end");
        Assert.Equal(0, gun.shots);
        Assert.True(_host.RunUntil(() => gun.shots > 0, 2.5f), "the gun opens fire after the jump");
        var bullet = gun.ammo[0].rigid!;
        Assert.True(bullet.Velocity.Z > car.rigid.Velocity.Z + 40f, $"the bullet flies ahead of the truck ({bullet.Velocity} against {car.rigid.Velocity})");
        _host.RunUntil(() => !car.addFlyingBoost, 10f);
        _host.Release(Finger);

        Assert.True(_host.RunUntil(() => parked.Any(p => p.GetComponent<RolledObjectHelper>() is not null), 30f), $"a parked car is flattened (the truck is at {car.rigid.Position})");
        var flat = parked.First(p => p.GetComponent<RolledObjectHelper>() is not null);
        Assert.Equal(0.15f, flat.Transform.LossyScale.Y, 2);
        Assert.True(_host.RunUntil(() => !GameManager.inGameplay, 60f), "the run ends");
        Assert.False(flat.rigid!.IsKinematic); // the truck has left it: it is a body again, flat for good

        car.carDamageController!.DetachAllFrontWheels();
        Assert.False(roller.SceneObject.ActiveSelf);
    }
}
