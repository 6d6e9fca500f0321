/*
 * Drives a car through trigger volumes and counts what the relays pass on. The 2D test builds its
 * own car and zones without gravity and follows a static signal that also sets
 * CarController.IgnoreGameOverVelocity; the 3D test launches the main scene and lets the real
 * vehicle drive into a volume. Both hang counters on the enter and exit events before the car
 * moves, so one notification per passage can be told from one per collider.
 */
using System.Numerics;
using Game.Level;
using Game.Vehicles;
using Platform.Core;
using Platform.Physics2D;
using Platform.Physics3D;

namespace Game.Tests.levels;

/// <summary>The trigger relays: the 2D car passing a zone that suspends a game over, and the vehicle's first entry and exit.</summary>
public sealed class RelayTests : LevelPieceWorld
{
    private const int Car2DLayer = 13;

    private static Collider2DTriggerEvent Zone2D(float x, bool suspendVelocity)
    {
        var o = new SceneObject("Loop");
        o.Transform.Position = new Vector3(x, 0f, 0f);
        var box = o.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(4f, 4f);
        box.IsTrigger = true;
        var zone = o.AddComponent<Collider2DTriggerEvent>();
        zone.ignoreGameOverVelocity = suspendVelocity;
        return zone;
    }

    /// <summary>
    /// The zones span x from 8 to 12 and from 12 to 16. The car's front collider reaches the second
    /// zone at about x = 10.6, while its rear one leaves the first at about 13.4, so the car
    /// touches both for a while.
    /// </summary>
    [Fact]
    public void ATwoColliderCarEntersOnceAndTheSuspensionEndsWhenItsLastColliderLeaves()
    {
        Layers.SetName(Car2DLayer, "car2D");
        Physics2D.Gravity = Vector2.Zero;
        var zone = Zone2D(10f, true);
        var other = Zone2D(14f, true); // overlapping the first: the suspension is already on there
        var car = new SceneObject("Car2D") { Layer = Car2DLayer };
        var body = car.AddComponent<Rigidbody2D>();
        foreach (float x in new[] { -1f, 1f })
        {
            var wheel = new SceneObject("Part") { Layer = Car2DLayer };
            wheel.Transform.SetParent(car.Transform, false);
            // The parts sit 1 to either side of the body and have no body of their own, so they
            // move as one car but enter and leave a zone at different times.
            wheel.Transform.LocalPosition = new Vector3(x, 0f, 0f);
            wheel.AddComponent<CircleCollider2D>().Radius = 0.4f;
        }
        var signals = new List<bool>();
        Collider2DTriggerEvent.IgnoreGameOverVelocityEvent += signals.Add;
        int enters = 0, exits = 0;
        zone.OnVolumeEnterEvent.AddListener(() => enters++);
        zone.OnVolumeExitEvent.AddListener(() => exits++);
        body.Velocity = new Vector2(10f, 0f);

        Host.RunUntil(() => car.Transform.Position.X > 11f, 3f);
        // Past x = 11 both colliders are inside, so enterCount is 2 although the listeners heard a
        // single entry.
        Assert.Equal((1, 0, 2), (enters, exits, zone.enterCount));
        Assert.True(CarController.IgnoreGameOverVelocity);
        // By x = 22 the rear part has cleared the second zone too, so both counts must be back at
        // zero.
        Host.RunUntil(() => car.Transform.Position.X > 22f, 3f);
        Assert.Equal((1, 1, 0), (enters, exits, zone.enterCount));
        Assert.False(CarController.IgnoreGameOverVelocity);
        // switched on by the first zone only, and off by the first zone the car left
        Assert.Equal(new[] { true, false }, signals);
        Assert.Equal(0, other.enterCount);
    }

    /// <summary>
    /// The two forces lie on either side of the switching threshold: 0.00005 leaves the vehicle's
    /// constant force off, 4 turns it on and is copied over unchanged. The entry and exit events
    /// come in both cases.
    /// </summary>
    [Theory]
    [InlineData(0.00005f, false)]
    [InlineData(4f, true)]
    public void TheVehicleEnteringAVolumeIsToldOnceAndAForwardPushAboveTheThresholdSwitchesOn(float force, bool pushed)
    {
        LaunchMain();
        var volume = Box("Push", new Vector3(0f, 1f, 20f), new Vector3(8f, 4f, 2f), false).SceneObject.AddComponent<ColliderTriggerEvent>();
        volume.constantInputForceZ = force;
        int enters = 0, exits = 0;
        volume.OnVolumeEnterEvent.AddListener(() => enters++);
        volume.OnVolumeExitEvent.AddListener(() => exits++);
        Host.RunFrame();
        // The box was made solid, so this shows that the component turns its collider into a
        // trigger itself; otherwise the car would hit it.
        Assert.True(volume.GetComponent<Collider>()!.IsTrigger);
        Game.StartGameplay();

        Assert.True(DriveUntil(() => enters > 0), "the car enters the volume");
        Assert.Equal(pushed, Vehicle.useInputConstantForce);
        if (pushed) Assert.Equal(force, Vehicle.inputConstantForceZ);
        Host.RunUntil(() => exits > 0, 5f);
        Assert.Equal((1, 1), (enters, exits));
    }
}
