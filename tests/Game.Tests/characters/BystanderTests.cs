/*
 * Builds small scenes for characters that react to a vehicle or to the chosen hero, and checks
 * what changes on contact or activation. Carried sets up a passenger inside a vehicle; Person and
 * Vehicle set up a ragdoll with a trigger volume and a body to enter it. The villain tests run in
 * RiderWorld, which supplies Host and Errors, and build their spot with Container. Most checks
 * need a frame first, since components set themselves up and destroyed objects go only as frames
 * run.
 */
using System.Numerics;
using Game.Characters;
using Game.Flow;
using Game.Tests.flow;
using Game.Vehicles;
using Platform.Content;
using Platform.Core;
using Platform.Hosting;
using Platform.Physics3D;
using Platform.Storage;

namespace Game.Tests.characters;

/// <summary>Level bystanders: passengers carried by the vehicle, people and animals that go limp when reached, the hero's model.</summary>
public sealed class BystanderTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "varion-bystander-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;
    private readonly int _car;

    public BystanderTests()
    {
        _host = new HeadlessHost(frameTime: 0.02f);
        Paths.SetPersistentData(_dir);
        // The layer gets its name before the lookup, since the vehicle objects built below take
        // their layer from the result.
        Layers.SetName(10, "Car");
        _car = Layers.NameToLayer("Car");
        VarionTypeConfig.varionType = VarionTypeEnum.Salvoran;
    }

    public void Dispose()
    {
        // The title type is static and is reset for later tests; settings are closed before their
        // folder is deleted.
        VarionTypeConfig.varionType = VarionTypeEnum.Unknown;
        _host.Dispose();
        StoredSettings.Close();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>A vehicle without gravity carrying a one-body passenger on layer 6.</summary>
    private (RearWheelDrive drive, Rigidbody car, RagdollSimpleController passenger, Rigidbody body) Carried()
    {
        RearWheelDrive drive = null!;
        Rigidbody car = null!, body = null!;
        RagdollSimpleController passenger = null!;
        UiFixture.Build(() =>
        {
            var vehicle = new SceneObject("Vehicle") { Layer = _car };
            car = vehicle.AddComponent<Rigidbody>();
            // Without gravity on either body, the speeds checked later come from the test and the
            // hand-over, not from falling.
            car.UseGravity = false;
            drive = vehicle.AddComponent<RearWheelDrive>();
            var o = new SceneObject("Passenger", true, vehicle.Transform) { Layer = 6 };
            o.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
            body = o.AddComponent<Rigidbody>();
            body.UseGravity = false;
            o.AddComponent<SphereCollider>().Radius = 0.3f;
            passenger = o.AddComponent<RagdollSimpleController>();
            // The passenger is given its own body and the vehicle's; the latter is the one whose
            // velocity it takes over when it leaves.
            passenger.mainRigid = body;
            passenger.myVehicleRigid = car;
        });
        // One frame lets the passenger turn kinematic, make its collider a trigger and switch off
        // collisions between its layer and the vehicle's.
        _host.RunFrame();
        return (drive, car, passenger, body);
    }

    [Fact]
    public void APassengerTouchedBeforeTheJumpStaysAndAfterItLeavesWithTheVehiclesMotion()
    {
        var (drive, car, passenger, body) = Carried();
        Assert.True(body.IsKinematic);
        Assert.True(body.GetComponent<Collider>()!.IsTrigger);
        Assert.True(Physics.GetIgnoreLayerCollision(6, _car));

        // The same call is made twice, and only afterJump and the car's velocity differ, so the
        // jump flag is what lets the passenger go.
        passenger.HandleTriggerEnter();
        Assert.False(passenger.physicEnabled, "a touch before the jump");

        car.Velocity = new Vector3(0f, 2f, 15f);
        drive.afterJump = true;
        passenger.HandleTriggerEnter();
        Assert.True(passenger.physicEnabled);
        Assert.False(body.IsKinematic);
        Assert.False(body.GetComponent<Collider>()!.IsTrigger);
        // The forward speed is copied from the car at the moment of release; a body left at rest
        // would show 0 here instead of 15.
        Assert.Equal(15f, body.Velocity.Z, 3);
        Assert.Null(passenger.Transform.Parent);
        Assert.False(Physics.GetIgnoreLayerCollision(6, _car), "a physical passenger meets the vehicle again");
    }

    /// <summary>A run that ends before any touch still gives the vehicle its layer back: the next scene's ground of that layer holds the car.</summary>
    [Fact]
    public void APassengerThatNeverTurnedPhysicalGivesTheLayerPairBackWhenItGoes()
    {
        var (_, _, passenger, _) = Carried();
        // Checked first so that the final assertion proves a change: layer collision settings are
        // global and would otherwise carry over to whatever runs next.
        Assert.True(Physics.GetIgnoreLayerCollision(6, _car));
        SceneObject.Destroy(passenger.SceneObject);
        _host.RunFrame();
        Assert.False(Physics.GetIgnoreLayerCollision(6, _car));
    }

    /// <summary>A person with a two-body ragdoll below its container, a trigger volume and an idle clip list.</summary>
    private static (T person, Rigidbody limb, Collider limbCollider) Person<T>(Action<T, SceneObject, BoxCollider> wire) where T : Component, new()
    {
        T person = null!;
        Rigidbody limb = null!;
        Collider limbCollider = null!;
        UiFixture.Build(() =>
        {
            var root = new SceneObject("Person");
            // The person stands at z 10, and tests place their bodies at the same point, well
            // inside the two-unit trigger volume.
            root.Transform.Position = new Vector3(0f, 0f, 10f);
            var trigger = root.AddComponent<BoxCollider>();
            trigger.IsTrigger = true;
            trigger.Size = new Vector3(2f, 2f, 2f);
            var container = new SceneObject("Ragdoll", true, root.Transform);
            var pelvis = new SceneObject("Pelvis", true, container.Transform);
            limb = pelvis.AddComponent<Rigidbody>();
            limb.UseGravity = false;
            limbCollider = pelvis.AddComponent<SphereCollider>();
            person = root.AddComponent<T>();
            // Controllers name their fields differently, so the caller assigns the container and
            // trigger through this callback, before the build ends and the first frame runs.
            wire(person, container, trigger);
        });
        return (person, limb, limbCollider);
    }

    private SceneObject Vehicle(Vector3 at)
    {
        var v = new SceneObject("Vehicle") { Layer = _car };
        v.Transform.Position = at;
        var b = v.AddComponent<Rigidbody>();
        // Kinematic, so the vehicle stays where it was put and overlaps the volume instead of
        // falling or being pushed out.
        b.IsKinematic = true;
        v.AddComponent<BoxCollider>();
        return v;
    }

    [Fact]
    public void APersonGoesLimpOnceWhenTheVehicleEntersItsVolumeAndNotForOtherBodies()
    {
        var (person, limb, limbCollider) = Person<RagdollAnimatedController>((p, c, t) =>
        {
            p.ragdollContainer = c;
            p.triggerCollider = t;
            // The visibility check is off because the scene has no camera to see the person.
            p.checkVisibility = false;
        });
        int events = 0;
        person.OnRagdollActivated.AddListener(() => events++);
        _host.RunFrame();
        // While the person is animated the limb is held kinematic with its collider off; going
        // limp reverses both.
        Assert.True(limb.IsKinematic);
        Assert.False(limbCollider.Enabled);

        // This body differs from the vehicle in its layer, left at the default, and its shape. It
        // overlaps the volume for three frames without effect.
        var stranger = new SceneObject("Ball");
        stranger.Transform.Position = new Vector3(0f, 0f, 10f);
        stranger.AddComponent<Rigidbody>().IsKinematic = true;
        stranger.AddComponent<SphereCollider>();
        _host.RunFrames(3);
        Assert.False(person.ragdollActivated, "only the vehicle's layer sets a person off");

        Vehicle(new Vector3(0f, 0f, 10f));
        _host.RunFrames(3);
        Assert.True(person.ragdollActivated);
        Assert.False(limb.IsKinematic);
        Assert.True(limbCollider.Enabled);
        Assert.Equal(1, events);
        // The trigger is removed on activation, and the later direct call raises no second event,
        // so the ragdoll is set off once by either route.
        Assert.Null(person.GetComponent<BoxCollider>());
        person.TryActivateRagdoll();
        Assert.Equal(1, events);
    }

    [Fact]
    public void AnObstacleWithItsTriggerOffReactsOnlyToACall()
    {
        var (obstacle, limb, _) = Person<RagdollObstacle>((p, c, t) =>
        {
            p.ragdollContainer = c;
            p.trigger = t;
            // With the trigger disabled the vehicle's overlap is ignored even though it stands in
            // the volume; CallTrigger is then the way in.
            p.disableTrigger = true;
            p.renderDistance2 = -1f;
        });
        _host.RunFrame();
        Vehicle(new Vector3(0f, 0f, 10f));
        _host.RunFrames(3);
        Assert.False(obstacle.ragdollActivated);
        obstacle.CallTrigger();
        Assert.True(obstacle.ragdollActivated);
        Assert.False(limb.IsKinematic);
    }

    /// <summary>
    /// A pick that matches a child shows that child. Nobody matches none, so the child named Other
    /// serves as the fallback, and in both cases exactly one child is active.
    /// </summary>
    [Theory]
    [InlineData("Thunder", "Thunder")]
    [InlineData("Nobody", "Other")]
    public void TheHerosModelIsTheChildNamedAfterThePick(string picked, string shown)
    {
        SuperheroActivator activator = null!;
        UiFixture.Build(() =>
        {
            var roster = new SceneObject("Vehicles").AddComponent<NewCarCounterManager>();
            roster.carParameters = new[] { new NewCarCounterManager.CarSettings { name = picked } };
            // The root starts inactive so that the choice is made only once the children are
            // listed and the roster exists; SetActive below sets it off.
            var root = new SceneObject("Hero", false);
            activator = root.AddComponent<SuperheroActivator>();
            foreach (var n in new[] { "Thunder", "Frost", "Other" }) activator.childs.Add(new SceneObject(n, true, root.Transform));
        });
        _host.RunFrame();
        activator.SceneObject.SetActive(true);
        Assert.Equal(new[] { shown }, activator.childs.Where(c => c.ActiveSelf).Select(c => c.Name));
    }
}

/// <summary>The villain a hero flies into: its model follows the pick, and its hit plays at a quarter of real time.</summary>
public sealed class VillainTests : RiderWorld
{
    public VillainTests() : base(VarionTypeEnum.Kestrova) { }

    /// <summary>
    /// The roster holds the picked car and is created before the container, which reads the pick
    /// when it loads its villain.
    /// </summary>
    private static VillainContainer Container(string picked)
    {
        VillainContainer container = null!;
        UiFixture.Build(() =>
        {
            var roster = new SceneObject("Vehicles").AddComponent<NewCarCounterManager>();
            roster.carParameters = new[] { new NewCarCounterManager.CarSettings { name = picked } };
            container = new SceneObject("VillainSpot").AddComponent<VillainContainer>();
        });
        return container;
    }

    [Fact]
    public void TheVillainIsLoadedOnceAndReplacedAtEveryPick()
    {
        var container = Container("Thunder");
        Host.RunFrame();
        var first = container.instaniatedTarget;
        // No villain bears the picked name here: a pick of Thunder leads to the model called
        // Villain.
        Assert.Equal("Villain", VillainContainer.ModelName());
        Assert.NotNull(first);
        Assert.NotNull(container.villainAnim);
        container.InstantiateVillainTarget();
        Host.RunFrame();
        Assert.True(first!.IsDestroyed);
        // Old and new villains can share the spot until the frame ends, so after it just one
        // living child may remain.
        Assert.Single(container.Transform.Children, c => !c.SceneObject.IsDestroyed);
        Assert.Empty(Errors);
    }

    /// <summary>A model missing from the villain templates is reported and leaves the spot empty; the old villain is gone all the same.</summary>
    [Fact]
    public void AMissingVillainModelIsReportedAndLeavesNoVillain()
    {
        var container = Container("Thunder");
        Host.RunFrame();
        var old = container.instaniatedTarget!;
        // The error is announced beforehand so that the host accepts it; the test then confirms
        // that it names the full template path.
        Host.ExpectErrors("no template 'Cars/Villain targets/Nobody'");
        container.Load("Nobody");
        Assert.Contains(Errors, e => e.Contains("Cars/Villain targets/Nobody"));
        Errors.Clear();
        Assert.Null(container.instaniatedTarget);
        Assert.Null(container.villainAnim);
        // The reference is cleared at once, but the old model is destroyed only when the frame
        // runs.
        Host.RunFrame();
        Assert.True(old.IsDestroyed);
    }

    [Fact]
    public void AWinInSlowMotionPlaysTheHitAtAQuarterOfRealTime()
    {
        var container = Container("Thunder");
        Host.RunFrame();
        // Clip time follows the time scale, so the speed has to make up for it: 0.25 divided by
        // 0.05 gives the 5 expected below.
        Time.TimeScale = 0.05f;
        container.St_sceneWinEvent(container.SceneObject);
        Host.RunFrame();
        Assert.Equal(5f, container.villainAnim!["hit"]!.Speed, 3);
        Assert.True(container.villainAnim.IsPlayingClip("hit"));
    }
}
