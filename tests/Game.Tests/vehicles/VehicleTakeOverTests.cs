/*
 * Checks three things that act on the player's vehicle in a running level: a finish zone that
 * straightens it, an obstacle that changes its velocity and lights that depend on level and
 * quality. Each test launches the world from the base class, starts gameplay and then places the
 * vehicle or reads its parts. The constructor must rewrite the vehicle template before that
 * launch, because the vehicle is loaded from the file.
 */
using System.Numerics;
using Game.Flow;
using Game.Level.Scenery;
using Game.Presentation;
using Game.Vehicles;
using Platform.Core;
using Platform.Physics3D;

namespace Game.Tests.vehicles;

/// <summary>Level pieces and vehicle parts that act on the player's vehicle: a finish zone that takes it over, an obstacle that changes its velocity, its lights.</summary>
public sealed class VehicleTakeOverTests : VehicleWorld
{
    public VehicleTakeOverTests()
    {
        // The first "children" list in the template is the root's, and 13 is the length of the
        // searched text, so the new child lands just inside the bracket. Its trailing comma
        // separates it from the Body entry that follows.
        WriteTemplate("TestCar", CarTemplate().Insert(CarTemplate().IndexOf("\"children\": [", StringComparison.Ordinal) + 13,
            """ { "name": "Lights", "components": [ { "type": "CarLights" } ] }, """));
    }

    public override void Dispose()
    {
        // The quality flag is static and one test changes it, so it goes back to true before the
        // base class tears the world down.
        QualityManager.HqEnabledStatic = true;
        base.Dispose();
    }

    private static T Box<T>(string name, Vector3 position, Vector3 size, bool trigger) where T : Component, new()
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return o.AddComponent<T>();
    }

    [Fact]
    public void AFinishZoneDrawsTheVehicleToTheCentreLineAndTakesAwayItsRollAndYaw()
    {
        LaunchMain();
        Game.StartGameplay();
        var body = Vehicle.Rigid;
        // The start is 4 units off the centre line but inside the zone, which reaches 10 units to
        // either side in x.
        body.Position = new Vector3(4f, 1f, 30f);
        body.Rotation = Quat.Euler(5f, 30f, 10f);
        var zone = Box<FinishCarStabiliser>("Finish", new Vector3(0f, 1f, 30f), new Vector3(20f, 6f, 20f), true);
        Host.RunSeconds(1.5f);

        Assert.True(zone.stabilize);
        Assert.InRange(body.Position.X, -0.2f, 0.2f);
        var euler = Quat.ToEuler(body.Rotation);
        // The signed difference to 0 makes an angle such as 359 degrees count as 1 degree off.
        float Off(float degrees) => MathF.Abs(Mathf.DeltaAngle(degrees, 0f));
        Assert.True(Off(euler.Y) < 2f && Off(euler.Z) < 2f, $"no yaw or roll left ({euler})");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnObstacleAddsAPushOnceOrHoldsTheSidewaysVelocity(bool addVelocity)
    {
        LaunchMain();
        Game.StartGameplay();
        var body = Vehicle.Rigid;
        // The body box reaches 2 units ahead of the vehicle's position, so its front is at z = 22
        // and the wall face at 23.5: a short gap that is crossed at 8 units a second.
        body.Position = new Vector3(0f, 1f, 20f);
        var wall = Box<AffectOnCarVelocity>("Wall", new Vector3(0f, 1f, 24f), new Vector3(10f, 2f, 1f), false);
        var mover = wall.SceneObject.AddComponent<MoveObject>();
        wall.moveObjectToStop = mover;
        wall.addVelocity = addVelocity;
        wall.velocityToAdd = new Vector3(0f, 3f, 0f);
        wall.velocityToAddMultiplier = 2f;
        wall.setVelocityX = !addVelocity;
        wall.velocityXToSet = 2.5f;
        body.Velocity = new Vector3(0f, 0f, 8f);
        float vyBefore = 0f;
        Assert.True(Host.RunUntil(() =>
        {
            // This keeps the vertical speed from the last check before the push, so the gain can
            // be measured after it.
            if (!wall.velocityAdded) vyBefore = body.Velocity.Y;
            return addVelocity ? wall.velocityAdded : MathF.Abs(body.Velocity.X - 2.5f) < 0.3f;
        }, 3f), "the vehicle meets the obstacle");

        if (addVelocity)
        {
            // The push is 3 x 2 = 6 upwards; asking for more than 4 leaves room for gravity and
            // the contact itself.
            Assert.True(body.Velocity.Y - vyBefore > 4f, $"pushed up by 6 ({vyBefore} -> {body.Velocity.Y})");
            Assert.True(mover.stopping);
            Assert.Equal(4f, mover.stoppingFactor);
        }
        else Assert.False(wall.velocityAdded);
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void TheVehiclesLightsAreOnOnlyOnALevelThatAsksForThemInHighQuality(bool levelWantsLights, bool highQuality, bool on)
    {
        LaunchMain();
        var lights = Vehicle.Transform.Find("Lights")!.SceneObject;
        Assert.False(lights.ActiveSelf);
        // Both switches are set after loading but before the start of gameplay, which is when the
        // lights are decided.
        LevelSelectController.Instance!.levelParameters[0].enableCarLights = levelWantsLights;
        QualityManager.HqEnabledStatic = highQuality;
        Game.StartGameplay();
        Host.RunFrame();

        Assert.Equal(on, lights.ActiveSelf);
        // Lights that are on stay under the vehicle; lights that are off are moved out from under
        // it, so destroying the vehicle would not take them along by itself.
        Assert.Equal(on, lights.Transform.Parent == Vehicle.Transform);
        if (on) return;
        // off lights left behind at the scene's root go when the vehicle goes
        SceneObject.Destroy(Vehicle.SceneObject);
        Host.RunFrame();
        Assert.True(lights.IsDestroyed);
    }
}
