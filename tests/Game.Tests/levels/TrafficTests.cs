using System.Numerics;
using Game.Level.Movers;
using Game.Level.Paths;
using Game.Level.Tanks;
using Game.Level.Traffic;
using Platform.Core;
using Platform.Physics3D;
using TrafficLane = Game.Level.Traffic.Traffic;

namespace Game.Tests.levels;

/// <summary>The ambient traffic and the background movers: lanes, scattering, the knocked car, the swerve, planes and the convoy.</summary>
public sealed class TrafficTests : LevelPieceWorld
{
    private static TrafficLane Lane(float length, int cars)
    {
        var o = new SceneObject("Lane");
        o.SetActive(false);
        var lane = o.AddComponent<TrafficLane>();
        lane.maxVehicles = cars;
        lane.spline = new HermitSpline(new List<Vector3> { new(0f, 0f, 0f), new(0f, 0f, length / 2f), new(0f, 0f, length) }, 1000f);
        for (int i = 0; i < cars; i++)
        {
            var car = new SceneObject("Car" + i).AddComponent<TrafficVehicle>();
            car.Transform.SetParent(o.Transform, false);
            car.Initialize(lane, lane.spline, 1f, i / (float)cars, true);
            lane.vehicles.Add(car);
        }
        o.SetActive(true);
        return lane;
    }

    [Fact]
    public void ALaneCarPassingTheEndIsDrawnOnceJustPastItThenStartsOver()
    {
        var lane = Lane(100f, 1);
        var car = lane.vehicles[0]!;
        car.progress = 0.995f;
        car.Advance();
        Assert.InRange(car.Transform.Position.Z, 100.2f, 101f);
        Assert.Equal(0f, car.progress);
        car.Advance();
        Assert.InRange(car.Transform.Position.Z, 0.5f, 1.5f);
        Assert.Equal(Quaternion.Identity, car.Transform.Rotation);
    }

    [Theory]
    [InlineData(1000f, 8, true)]
    [InlineData(30f, 8, false)] // too short for eight cars 10 apart: each gives up after 100 draws
    public void ScatteredCarsKeepTenUnitsFromTheCarsScatteredBeforeThem(float length, int cars, bool spaced)
    {
        Rng.Seed(3);
        var lane = Lane(length, cars);
        lane.Repositioning();
        var ps = lane.vehicles.Select(v => v!.progress).ToArray();
        float gap = TrafficLane.MinSpacing * lane.spline!.delta;
        bool apart = ps.SelectMany((p, i) => ps.Take(i).Select(q => MathF.Abs(p - q))).All(d => d >= gap);
        Assert.Equal(spaced, apart);
        Assert.All(ps, p => Assert.InRange(p, 0f, 1f));
    }

    [Fact]
    public void AParkedOncomingCarSwervesOnlyWhenTheVehicleIsNearAndItStandsPastTheStart()
    {
        LaunchMain();
        var at = Vehicle.rigid.Position;
        DrivingCar Parked(string name, float z)
        {
            var o = new SceneObject(name);
            o.Transform.Position = new Vector3(-3f, 0f, z);
            o.SetActive(false);
            var c = o.AddComponent<DrivingCar>();
            o.SetActive(true);
            c.dist = 100f;
            return c;
        }
        var behind = Parked("Behind", -0.5f);
        var ahead = Parked("Ahead", at.Z + 20f);
        Host.RunFrames(12);
        Assert.False(behind.turning);
        Assert.True(ahead.turning);
        Host.RunSeconds(0.6f);
        Assert.Equal(ahead.targetX, ahead.Transform.LocalPosition.X, 2);
    }

    [Fact]
    public void AKnockedTrafficCarStopsDrivingAndAnIdleOneIgnoresEveryHit()
    {
        Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(60f, 1f, 200f), false);
        TrafficCar Car(string name, float x, bool active)
        {
            var body = Crate(name, new Vector3(x, 0.6f, 0f), 800f);
            var car = body.SceneObject.AddComponent<TrafficCar>();
            car.isActive = active;
            return car;
        }
        var driving = Car("Driving", 0f, true);
        var idle = Car("Idle", 10f, false);
        foreach (var x in new[] { 0f, 10f })
        {
            var post = Box("Post" + x, new Vector3(x, 1f, 8f), new Vector3(2f, 2f, 1f), false);
            post.SceneObject.AddComponent<TrafficCollisionTrigger>();
        }
        idle.rigid!.Velocity = new Vector3(0f, 0f, 8f);
        Assert.True(Host.RunUntil(() => driving.collisionDetected, 10f), "the driving car reaches the marked post");
        Assert.False(driving.isActive);
        Host.RunSeconds(1f);
        Assert.False(idle.collisionDetected);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(4, false)]
    [InlineData(5, false)]
    [InlineData(6, true)]
    public void TheBackgroundPlaneFliesOnEveryThirdAttempt(int attempts, bool flies) => Assert.Equal(flies, PlaneAnim.FliesOn(attempts));

    [Fact]
    public void AConvoyOfThreeShowsTheThirdThreeSecondsAfterTheFirst()
    {
        var convoy = new SceneObject("Convoy").AddComponent<ConvoyController>();
        var trucks = Enumerable.Range(0, 3).Select(i =>
        {
            var o = new SceneObject("Truck" + i);
            var a = o.AddComponent<Platform.Animation.Animation>();
            o.SetActive(false);
            return a;
        }).ToList();
        convoy.animations = trucks.Cast<Platform.Animation.Animation?>().ToList();
        Host.RunFrame();
        Assert.True(trucks[0].SceneObject.ActiveSelf);
        Assert.False(trucks[1].SceneObject.ActiveSelf);
        Host.RunSeconds(2.9f);
        Assert.True(trucks[1].SceneObject.ActiveSelf);
        Assert.False(trucks[2].SceneObject.ActiveSelf);
        Host.RunSeconds(0.2f);
        Assert.True(trucks[2].SceneObject.ActiveSelf);
    }
}
