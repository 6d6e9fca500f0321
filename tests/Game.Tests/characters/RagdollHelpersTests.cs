using System.Numerics;
using Game.Characters;
using Game.Flow;
using Game.Tests.flow;
using Game.Vehicles;
using Platform.Core;
using Platform.Hosting;
using Platform.Physics3D;
using Platform.Storage;

namespace Game.Tests.characters;

/// <summary>The ragdoll's small companions: the anti-tunnelling guard, the very simple ragdoll's layer pair, the steering components.</summary>
public sealed class RagdollHelpersTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "varion-ragdoll-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;

    public RagdollHelpersTests()
    {
        _host = new HeadlessHost(frameTime: 0.02f);
        Paths.SetPersistentData(_dir);
        Layers.SetName(10, "Car");
        VarionTypeConfig.varionType = VarionTypeEnum.Salvoran;
    }

    public void Dispose()
    {
        GameManager.inGameplay = false;
        VarionTypeConfig.varionType = VarionTypeEnum.Unknown;
        _host.Dispose();
        StoredSettings.Close();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static Rigidbody Ball(string name, Vector3 at, float radius = 0.2f)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        o.AddComponent<SphereCollider>().Radius = radius;
        var body = o.AddComponent<Rigidbody>();
        body.UseGravity = false;
        return body;
    }

    /// <summary>
    /// A body moving through a thin wall within one step is put back a full minimum extent in front of it; a limb
    /// hanging on the body in its path does not catch it.
    /// </summary>
    [Fact]
    public void TheGuardPutsATunnellingBodyBackInFrontOfTheWallAndNotOfItsOwnLimbs()
    {
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0f, 0f, 3f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(4f, 4f, 0.05f);
        var body = Ball("Pelvis", Vector3.Zero);
        var limb = new SceneObject("Limb", false, body.Transform);
        limb.Transform.LocalPosition = new Vector3(0f, 0f, -0.6f);
        limb.AddComponent<SphereCollider>().Radius = 0.1f;
        limb.AddComponent<Rigidbody>().UseGravity = false;
        var guard = body.SceneObject.AddComponent<DontGoThroughThings>();
        _host.RunFrame();
        Assert.Equal(0f, guard.skinWidth);
        Assert.Equal(0.2f, guard.minimumExtent, 3);

        body.Position = new Vector3(0f, 0f, 3.3f); // a move of 3.3 m in one step: through the wall, the limb trailing in the path
        _host.RunFrame();
        Assert.True(body.Position.Z < 3f, $"the body went through the wall ({body.Position.Z})");
        Assert.Equal(3f - 0.025f - 0.2f, body.Position.Z, 2);
    }

    [Fact]
    public void TheGuardTellsATriggerItPassedWhenAsked()
    {
        var zone = new SceneObject("Zone");
        zone.Transform.Position = new Vector3(0f, 0f, 3f);
        var box = zone.AddComponent<BoxCollider>();
        box.Size = new Vector3(4f, 4f, 0.05f);
        box.IsTrigger = true;
        var log = zone.AddComponent<TriggerLog>();
        var body = Ball("Body", Vector3.Zero);
        body.SceneObject.AddComponent<DontGoThroughThings>().sendTriggerMessage = true;
        _host.RunFrame();
        body.Position = new Vector3(0f, 0f, 5f);
        _host.RunFrame();
        Assert.Equal(new[] { "Body" }, log.Entered);
        Assert.Equal(5f, body.Position.Z, 3);
    }

    private sealed class TriggerLog : Component
    {
        public readonly List<string> Entered = new();
        protected override void OnTriggerEnter(Collider other) => Entered.Add(other.Name);
    }

    /// <summary>The layer pair a very simple ragdoll keeps apart belongs to the whole world: it collides again when the ragdoll goes.</summary>
    [Fact]
    public void AVerySimpleRagdollGivesTheVehicleItsLayerBackWhenItGoes()
    {
        int car = Layers.NameToLayer("Car");
        var (first, second) = (Passenger(), Passenger());
        _host.RunFrame();
        Assert.True(Physics.GetIgnoreLayerCollision(5, car));
        SceneObject.Destroy(first);
        _host.RunFrame();
        Assert.True(Physics.GetIgnoreLayerCollision(5, car), "another passenger still needs the pair apart");
        SceneObject.Destroy(second);
        _host.RunFrame();
        Assert.False(Physics.GetIgnoreLayerCollision(5, car));

        // a pair already apart before stays apart
        Physics.IgnoreLayerCollision(5, car);
        var third = Passenger();
        _host.RunFrame();
        SceneObject.Destroy(third);
        _host.RunFrame();
        Assert.True(Physics.GetIgnoreLayerCollision(5, car));

        static SceneObject Passenger()
        {
            var o = new SceneObject("Passenger") { Layer = 5 };
            o.AddComponent<RagdollVerySimpleController>();
            return o;
        }
    }

    [Fact]
    public void AVerySimpleRagdollShowsAtTheVehiclesFirstHitAfterTheJumpWithItsMotion()
    {
        RearWheelDrive drive = null!;
        Rigidbody carBody = null!, part = null!;
        SceneObject passenger = null!;
        UiFixture.Build(() =>
        {
            var vehicle = new SceneObject("Vehicle");
            carBody = vehicle.AddComponent<Rigidbody>();
            carBody.UseGravity = false;
            drive = vehicle.AddComponent<RearWheelDrive>();
            passenger = new SceneObject("Passenger", false, vehicle.Transform);
            part = passenger.AddComponent<Rigidbody>();
            part.UseGravity = false;
            passenger.AddComponent<SphereCollider>();
            var ragdoll = passenger.AddComponent<RagdollVerySimpleController>();
            ragdoll.myVehicleRigid = carBody;
            ragdoll.mainRigid = part;
        });
        _host.RunFrame();
        Assert.False(passenger.ActiveSelf);
        carBody.Velocity = new Vector3(0f, 0f, 12f);
        drive.additionalEvents.OnFirstCollision();
        Assert.False(passenger.ActiveSelf, "no landing hit before the jump");
        drive.afterJump = true;
        drive.additionalEvents.OnFirstCollision();
        Assert.True(passenger.ActiveSelf);
        Assert.Equal(12f, part.Velocity.Z, 3);
        Assert.NotNull(part.GetComponent<Game.Level.AffectOnKinematicRigids>());
    }

    [Fact]
    public void ALimbTurnsOnlyWhileTheFingerIsDownAndEachPressStartsTheTurnAgain()
    {
        GameManager.inGameplay = true;
        var torso = Ball("Torso", new Vector3(0f, 5f, 0f), 0.3f);
        torso.IsKinematic = true;
        var arm = Ball("Arm", new Vector3(0f, 4.5f, 0f), 0.1f);
        var joint = arm.SceneObject.AddComponent<CharacterJoint>();
        joint.ConnectedBody = torso;
        joint.Anchor = new Vector3(0f, 0.5f, 0f);
        arm.Interpolation = RigidbodyInterpolation.Interpolate;
        var control = arm.SceneObject.AddComponent<RagdollInputController>();
        control.inputTargetRotation = new Vector3(0f, 90f, 0f);
        _host.RunFrame();

        _host.Press(new Vector2(100f, 100f));
        _host.RunFrames(2);
        Assert.False(joint.EnableProjection);
        Assert.Equal(RigidbodyInterpolation.None, arm.Interpolation);
        _host.RunSeconds(0.3f);
        float cursor = control.animTimeCursor;
        Assert.InRange(cursor, 0.2f, 0.4f);
        _host.Release(new Vector2(100f, 100f));
        _host.RunFrames(2);
        Assert.True(joint.EnableProjection);
        Assert.Equal(RigidbodyInterpolation.Interpolate, arm.Interpolation);
        _host.RunSeconds(0.3f);
        Assert.Equal(cursor, control.animTimeCursor, 3);

        _host.Press(new Vector2(100f, 100f));
        _host.RunFrames(3);
        Assert.True(control.animTimeCursor < cursor, "a second press starts from the beginning");
        _host.RunSeconds(1f);
        Assert.Equal(control.animDurationTime, control.animTimeCursor);
        Assert.True(joint.EnableProjection, "the turn is over: physics again while the finger stays down");
    }

    [Fact]
    public void ADriverRagdollTurnsPhysicalOnceAndSaysSoOnce()
    {
        int activated = 0;
        Rigidbody body = null!;
        Collider coll = null!;
        RagdollDriverController driver = null!;
        UiFixture.Build(() =>
        {
            var container = new SceneObject("Driver");
            body = container.AddComponent<Rigidbody>();
            coll = container.AddComponent<SphereCollider>();
            driver = new SceneObject("Seat").AddComponent<RagdollDriverController>();
            driver.ragdollContainer = container;
        });
        driver.OnRagdollActivated.AddListener(() => activated++);
        _host.RunFrame();
        Assert.True(body.IsKinematic);
        Assert.False(coll.Enabled);
        driver.CallTrigger();
        driver.CallTrigger();
        Assert.False(body.IsKinematic);
        Assert.True(coll.Enabled);
        Assert.Equal(1, activated);
    }

    [Fact]
    public void HoldingTheFingerSnapsTheLimbsIntoTheStarAndOneColliderCarriesTheBody()
    {
        RagdollRotationHandler handler = null!;
        Rigidbody pelvis = null!, arm = null!;
        SceneObject star = null!;
        UiFixture.Build(() =>
        {
            pelvis = Ball("Pelvis", new Vector3(0f, 5f, 0f), 0.2f);
            pelvis.SceneObject.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.2f, 0.2f);
            arm = Ball("Arm", new Vector3(0.4f, 5f, 0f), 0.08f);
            arm.Transform.SetParent(pelvis.Transform, true);
            var joint = arm.SceneObject.AddComponent<CharacterJoint>();
            joint.ConnectedBody = pelvis;
            star = new SceneObject("Star", false, pelvis.Transform);
            star.AddComponent<BoxCollider>().Size = new Vector3(1.4f, 0.2f, 0.2f);
            handler = new SceneObject("Handler").AddComponent<RagdollRotationHandler>();
            handler.pelvis = pelvis;
            handler.starCollider = star;
            handler.ragdollParts.Add(new RagdollPart
            {
                tran = arm.Transform, rigid = arm,
                transStar = new Game.Level.TransContainer { localPosition = new Vector3(0.6f, 0.3f, 0f), localRotation = Quat.Euler(0f, 0f, 60f) },
            });
        });
        _host.RunFrame();
        Assert.False(star.ActiveSelf);
        _host.Press(new Vector2(50f, 50f));
        _host.RunFrame();
        Assert.False(arm.SceneObject.ActiveSelf);
        Assert.True(star.ActiveSelf);
        Assert.Equal(50f, pelvis.Mass);
        Assert.False(pelvis.GetComponent<BoxCollider>()!.Enabled);
        _host.RunSeconds(0.5f);
        Assert.Equal(0f, Vector3.Distance(new Vector3(0.6f, 0.3f, 0f), arm.Transform.LocalPosition), 2);
        _host.Release(new Vector2(50f, 50f));
        _host.RunFrame();
        Assert.True(arm.SceneObject.ActiveSelf);
        Assert.True(arm.GetComponent<CharacterJoint>()!.EnableProjection);
        Assert.False(star.ActiveSelf);
        Assert.Equal(15f, pelvis.Mass);
        Assert.True(pelvis.GetComponent<BoxCollider>()!.Enabled);
    }
}
