/*
 * Covers moving set pieces and vehicle attachments: a plane, a train's sound, a scripted car, a
 * gun, a roller and a traffic lane. Tests that depend on the run load the main scene first and use
 * its Vehicle; the scene car and the lane stand alone. The jump is never played out: a test sets
 * Vehicle.afterJump by hand and runs frames so that the components notice. Checks made before that
 * switch prove that the component was waiting, and those after it prove that it reacted.
 */
using System.Numerics;
using Game.Flow;
using Game.Level.Forces;
using Game.Level.Movers;
using Game.Level.Weapons;
using Game.Vehicles;
using Platform.Core;
using Platform.Physics3D;

namespace Game.Tests.levels;

/// <summary>The flying plane, the train's rail loop, the scripted scene car, the machine gun and the roller.</summary>
public sealed class MoverAndWeaponTests : LevelPieceWorld
{
    /// <summary>
    /// Gravity is off, so the plane's height and velocity come from its own code. The fields are
    /// set before any frame runs, and the plane is left unrotated so that the turn to its flight
    /// attitude can be observed.
    /// </summary>
    private static Airplane Plane(float flyUpDelay)
    {
        var o = new SceneObject("Plane");
        o.Transform.Position = new Vector3(0f, 40f, 0f);
        var body = o.AddComponent<Rigidbody>();
        body.UseGravity = false;
        o.AddComponent<BoxCollider>();
        var plane = o.AddComponent<Airplane>();
        plane.fixedVelocity = 20f;
        plane.flyUpDelay = flyUpDelay;
        plane.targetRotationEuler = new Vector3(-90f, 0f, 0f);
        plane.lerpRotationSpeed = 90f;
        plane.lerpSpeedSpeed = 10f;
        return plane;
    }

    [Theory]
    [InlineData(1f, false)] // a delay of 1 s or less means no pull-up
    [InlineData(4f, true)]
    public void APlaneParksUntilTheRunThenFliesAlongItsMinusYAndPullsUpAfterItsDelay(float delay, bool pullsUp)
    {
        LaunchMain();
        var plane = Plane(delay);
        Host.RunFrames(30);
        Assert.True(plane.rigid!.IsKinematic);
        Assert.Equal(new Vector3(0f, 40f, 0f), plane.rigid.Position);

        Game.StartGameplay();
        // At 60 frames a second this is 2.5 s: long enough to reach the full speed of 20 and the
        // target attitude, and still before the pull-up delay of 4 s.
        Host.RunFrames(150);
        Assert.False(plane.rigid.IsKinematic);
        Assert.Equal(20f, plane.currentFixedVelocity);
        Assert.True(Vector3.Distance(-plane.Transform.Up * 20f, plane.rigid.Velocity) < 0.5f);
        // turned from level flight to its attitude: the nose (minus y) forward
        Assert.True(Vector3.Dot(-plane.Transform.Up, Vector3.UnitZ) > 0.99f);
        Host.RunFrames(120);
        // Another 2 s brings the flight to 4.5 s, past the delay. The target pitch goes from -90
        // to -150 degrees, which tilts minus y from level to a climb of 60 degrees. Only the
        // target is compared, so the turn need not be complete.
        Assert.Equal(pullsUp, Quat.Angle(plane.targetRotation, Quat.Euler(-150f, 0f, 0f)) < 0.1f);
    }

    [Fact]
    public void ATrainStandingAtTheRunsStartPlaysItsRailLoopAtPitchZeroAndStopsItAtTheJump()
    {
        LaunchMain();
        var train = Vehicle.SceneObject.AddComponent<TrainSfx>();
        // One second of silence: 44100 samples on one channel at 44100 per second. Only the state
        // of the playback matters.
        train.trainLoopAtRails = Platform.Audio.AudioClip.Create("rails", new float[44100], 1, 44100);
        Host.RunFrame();
        Game.StartGameplay();
        // Stops the vehicle after the run has started, so the loop must be playing although there
        // is no speed to raise its pitch.
        Vehicle.rigid.Velocity = Vector3.Zero;
        Host.RunFrame();
        Assert.True(train.playingLoop);
        Assert.True(train.trainLoopAtRailsAS!.IsPlaying);
        Assert.True(train.trainLoopAtRailsAS.Pitch < 0.05f);
        Vehicle.afterJump = true;
        Host.RunFrame();
        Assert.False(train.updatePlayingLoop);
        Assert.False(train.trainLoopAtRailsAS.IsPlaying);
    }

    [Fact]
    public void ASceneCarRollingBackWhileBrakingShowsANegativeSpeedAndAnUnlitLampAndBrakesItsRearWheels()
    {
        var o = new SceneObject("SceneCar");
        o.Transform.Position = new Vector3(0f, 30f, 0f);
        var body = o.AddComponent<Rigidbody>();
        body.UseGravity = false;
        o.AddComponent<BoxCollider>();
        // The wheels differ only in their local z: 1 in front, -1 behind and 0 in the middle. The
        // assertions show that the sign decides the job: front wheels steer, rear wheels brake,
        // and the middle one does neither.
        WheelCollider Wheel(string name, float z)
        {
            var w = new SceneObject(name);
            w.Transform.SetParent(o.Transform, false);
            w.Transform.LocalPosition = new Vector3(0f, 0f, z);
            return w.AddComponent<WheelCollider>();
        }
        var front = Wheel("Front", 1f);
        var rear = Wheel("Rear", -1f);
        var middle = Wheel("Middle", 0f);
        var car = o.AddComponent<SceneCar>();
        car.currentAngle = 12f;
        // Braking stays forced for the whole test, so the lamp's change from off to on can come
        // only from the direction of travel.
        car.forceBraking = true;
        Host.RunFrame();
        body.Velocity = new Vector3(0f, 0f, -5f);
        Host.RunFrame();
        // Started at -5 and checked against -4, which leaves room for what braking takes off
        // during the frame.
        Assert.True(car.currentForwardSpeed < -4f);
        Assert.False(car.brakin);
        Assert.Equal(300f, rear.BrakeTorque);
        Assert.Equal(12f, front.SteerAngle);
        Assert.Equal(0f, middle.SteerAngle);
        Assert.Equal(0f, middle.BrakeTorque);
        // The same car now rolls forward with the brake still on, and the lamp must light.
        body.Velocity = new Vector3(0f, 0f, 5f);
        Host.RunFrame();
        Assert.True(car.brakin);
    }

    [Fact]
    public void TheGunWaitsForTheJumpThenFiresBulletsAtItsPowerPlusTheVehiclesSpeed()
    {
        LaunchMain();
        var gun = new SceneObject("Gun");
        gun.Transform.SetParent(Vehicle.Transform, false);
        gun.Transform.LocalPosition = new Vector3(0f, 3f, 0f);
        var bullet = new SceneObject("Bullet");
        bullet.Transform.SetParent(gun.Transform, false);
        var bulletBody = bullet.AddComponent<Rigidbody>();
        bulletBody.UseGravity = false;
        // The template is held still until it is fired; the check that the shot is no longer
        // kinematic relies on this.
        bulletBody.IsKinematic = true;
        bullet.AddComponent<SphereCollider>().Radius = 0.05f;
        bullet.AddComponent<Bullet>();
        var mg = gun.AddComponent<MachineGun>();
        mg.firstBullet = bullet.GetComponent<Bullet>();
        mg.myVehicle = Vehicle;
        mg.shootInterval = 0.2f;
        // Many times the shoot interval of 0.2 s, so the zero below means the gun is waiting for
        // the jump and not for its interval.
        Host.RunFrames(200);
        Assert.Equal(0, mg.shots);
        Assert.Equal(MachineGun.MagazineSize, mg.ammo.Length);

        Vehicle.afterJump = true;
        Assert.True(Host.RunUntil(() => mg.shots > 0, 2f));
        // The vehicle's speed is read after the shot and may have changed slightly since, which is
        // why the comparison below uses no decimals.
        float expected = mg.shootingPower + Vehicle.rigid.Velocity.Length();
        var shot = mg.ammo[0].rigid!;
        Assert.False(shot.IsKinematic);
        Assert.Equal(expected, shot.Velocity.Length(), 0);
        Assert.True(Vector3.Dot(Vector3.Normalize(shot.Velocity), -gun.Transform.Forward) > 0.99f);
        Host.RunFrames(60);
        // At 60 frames a second, 60 frames hold five intervals of 0.2 s. With the first shot that
        // makes 6 at most, and 4 allows for timing on frame borders.
        Assert.InRange(mg.shots, 4, 6);
        // the magazine sits at the scene's root: it goes with the gun, fired bullets and all
        SceneObject.Destroy(gun);
        Host.RunFrame();
        Assert.All(mg.ammo, b => Assert.True(b.IsDestroyed));
    }

    [Fact]
    public void TheRollerFlattensSmallBodiesOnlyAfterTheJump()
    {
        LaunchMain();
        var zone = new SceneObject("Roller");
        zone.Transform.SetParent(Vehicle.Transform, false);
        var box = zone.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        // The zone is 4 wide; the crate fits into it, while the body named Wide measures 5 across.
        box.Size = new Vector3(4f, 2f, 6f);
        var roller = zone.AddComponent<RollerTrigger>();
        var small = Crate("Small", Vehicle.rigid.Position + new Vector3(0f, 0f, 20f));
        small.IsKinematic = true;
        var wide = Box("Wide", Vehicle.rigid.Position + new Vector3(0f, 0f, 30f), new Vector3(5f, 1f, 1f), false);
        var wideBody = wide.SceneObject.AddComponent<Rigidbody>();
        wideBody.IsKinematic = true;
        Host.RunFrame();
        Assert.Same(Vehicle, roller.car);

        small.Position = Vehicle.rigid.Position;
        Host.RunFrames(2);
        Assert.Null(small.SceneObject.GetComponent<RolledObjectHelper>());

        Vehicle.afterJump = true;
        // The crate already lies in the zone from the check before the jump. Moving it 20 away for
        // two frames makes it leave, so that putting it back is a new entry.
        small.Position = Vehicle.rigid.Position + new Vector3(0f, 0f, 20f);
        Host.RunFrames(2);
        small.Position = Vehicle.rigid.Position;
        wideBody.Position = Vehicle.rigid.Position;
        Host.RunFrames(2);
        Assert.NotNull(small.SceneObject.GetComponent<RolledObjectHelper>());
        // The flattened height is measured in world scale, and the crate must stay kinematic; the
        // wide body went through the same entry and keeps its full height.
        Assert.Equal(0.15f, small.Transform.LossyScale.Y, 2);
        Assert.True(small.IsKinematic);
        Assert.Null(wide.SceneObject.GetComponent<RolledObjectHelper>());
        Assert.Equal(1f, wide.Transform.LossyScale.Y, 3);
    }

    [Fact]
    public void ReversingALaneReversesItsWaypointOrder()
    {
        var lane = new SceneObject("Lane").AddComponent<Game.Level.Traffic.Traffic>();
        var points = new SceneObject("Points").Transform;
        for (int i = 0; i < 4; i++) new SceneObject("P" + i).Transform.SetParent(points, false);
        lane.wayPointsParent = points;
        lane.Reverse();
        // The order of the children is the order of the waypoints, so reversing has to rearrange
        // the children themselves.
        Assert.Equal(new[] { "P3", "P2", "P1", "P0" }, points.Children.Select(c => c.SceneObject.Name));
    }
}
