/*
 * Loads the content's flyer into the RiderWorld host and checks how its rider controller answers
 * to touch, climb speed, rotation and camera calls. Every test gets its rider from Flyer(), which
 * sets the title, lets the start code run and then overwrites forces, climb limit and delays, so
 * the expected numbers are known here. The touch tests press, move or release the finger, step a
 * few frames and read the rider's state. The hard mode and camera tests call the controller's
 * methods directly.
 */
using System.Numerics;
using Game.Characters;
using Game.Flow;
using Platform.Content;
using Platform.Core;
using Platform.Physics3D;
using Platform.Render;

namespace Game.Tests.characters;

/// <summary>The content's flyer held in the air and steered by the finger: pose, force, collider, bank, climb limit, hard mode, the first-person camera.</summary>
public sealed class FlightTests : RiderWorld
{
    public FlightTests() : base(VarionTypeEnum.Elvasko) { }

    /// <summary>The flyer's template at a height, its rider free of the board and held still, past the start's delays.</summary>
    private RagdollController Flyer(VarionTypeEnum title = VarionTypeEnum.Elvasko, bool pastDelays = true)
    {
        // The title goes in before the flyer is created, so start code that reads it sees the
        // theory row's title and not the one given to the base constructor.
        VarionTypeConfig.varionType = title;
        var flyer = SceneObject.Instantiate(Resources.Load<SceneObject>("Cars/Flyer")!);
        flyer.Transform.Position = new Vector3(0f, 50f, 0f);
        var rider = flyer.GetComponentInChildren<Game.Characters.RagdollController>()!;
        // Two frames let the components start before their fields are overwritten below; values
        // written earlier could be replaced by the start code.
        Host.RunFrames(2);
        // A kinematic body ignores forces and velocity, so it must be freed; with gravity off, the
        // constant force and the test's own velocities decide the motion.
        rider.rigid!.IsKinematic = false;
        rider.rigid.UseGravity = false;
        rider.flyingConstantForce = new Vector3(0f, 900f, 700f);
        // The limit lies between the two climb speeds used by the climb test, 3 above it and 1
        // below it.
        rider.maxUpVelocity = 1.5f;
        rider.bypasFirstFlyingChange = false;
        if (pastDelays) rider.delayRotationAfterStart = rider.delayInputAfterStart = 0f;
        GameManager.inGameplay = true;
        return rider;
    }

    private static BoxCollider Box(RagdollController r) => (BoxCollider)r.collider!;

    [Fact]
    public void HoldingSpreadsTheArmsWithTheFlyingForceAndLettingGoFoldsThemNarrower()
    {
        var rider = Flyer();
        // Taken before the finger goes down, as the full-width measure for the folded box.
        var flyingSize = Box(rider).Size;
        Host.Press(new Vector2(270f, 300f));
        Host.RunFrames(3);
        Assert.True(rider.bFlying);
        Assert.Equal(rider.flyingConstantForce, rider.constantForce!.Force);
        // Either clip will do, since three frames do not settle whether the opening clip has
        // already given way to the loop.
        Assert.True(rider.anim!.IsPlayingClip("ArmsOut") || rider.anim.IsPlayingClip("FlyingLoop"));

        Host.Release(new Vector2(270f, 300f));
        Host.RunFrames(3);
        Assert.False(rider.bFlying);
        Assert.Equal(rider.fallingConstantForce, rider.constantForce.Force);
        // Folding keeps 70 % of the width, so a box 2 wide becomes 1.4 wide, while its Z size
        // stays the same.
        Assert.Equal(flyingSize.X * 0.7f, Box(rider).Size.X, 4);
        Assert.Equal(flyingSize.Z, Box(rider).Size.Z, 4);
        Assert.Empty(Errors);
    }

    [Fact]
    public void AFlyerClimbingFasterThanItsLimitGetsTheFallingForceThoughHeld()
    {
        var rider = Flyer();
        Host.Press(new Vector2(270f, 300f));
        Host.RunFrames(2);
        // The velocity is set by hand and one frame follows, so the force is chosen from this
        // speed. Climbing at 3 exceeds the limit of 1.5: the force changes, but the rider still
        // counts as flying because the finger is down.
        rider.rigid!.Velocity = new Vector3(0f, 3f, 10f);
        Host.RunFrame();
        Assert.True(rider.bFlying);
        Assert.Equal(rider.fallingConstantForce, rider.constantForce!.Force);
        rider.rigid.Velocity = new Vector3(0f, 1f, 10f);
        Host.RunFrame();
        Assert.Equal(rider.flyingConstantForce, rider.constantForce.Force);
    }

    [Theory]
    [InlineData(50f, 50f)]
    [InlineData(200f, 90f)]
    [InlineData(-300f, -90f)]
    public void SlidingTheFingerBanksTheFlyerUpToItsLimit(float slide, float bank)
    {
        var rider = Flyer();
        Host.Press(new Vector2(270f, 300f));
        Host.RunFrames(2);
        // The finger has rested at x 270 for two frames, so the slide is measured from there. One
        // unit of slide gives one degree: 50 banks by 50, while 200 and -300 stop at 90 and -90.
        Host.Move(new Vector2(270f + slide, 300f));
        Host.RunFrames(2);
        Assert.Equal(bank, rider.flyingRotationEuler.Z, 3);
    }

    [Fact]
    public void HardModePushesOnlyABankedFlyerSideways()
    {
        var rider = Flyer();
        rider.hardMode = true;
        // No frame runs between these calls, so only SetConstantForce itself can have produced the
        // force. The flyer is level here, and the sideways part is zero.
        rider.SetConstantForce(new Vector3(0f, 900f, 700f));
        Assert.Equal(0f, rider.constantForce!.Force.X, 3);
        rider.trans.Rotation = Quat.Euler(0f, 0f, 40f);
        rider.SetConstantForce(new Vector3(0f, 900f, 700f));
        // Rotation.Z is the quaternion's component, not the angle: for 40 degrees it is sin(20°),
        // about 0.342, and its sine times -666 gives about -223.
        Assert.Equal(MathF.Sin(rider.trans.Rotation.Z) * -666f, rider.constantForce.Force.X, 2);
        Assert.True(rider.constantForce.Force.X < -100f);
    }

    [Theory]
    [InlineData(VarionTypeEnum.Elvasko, false)]
    [InlineData(VarionTypeEnum.Quarvel, true)]
    public void BeforeTheInputCountsOnlyTheRunnerTurnsTowardItsFlyingPose(VarionTypeEnum title, bool turns)
    {
        var rider = Flyer(title, pastDelays: false);
        rider.flyingRotationEuler = new Vector3(-40f, 0f, 0f);
        var before = rider.rigid!.Rotation;
        Host.RunFrames(10);
        // Guards the test itself: if the delay had run out within the ten frames, the rotation
        // below would say nothing about the time before the input counts.
        Assert.True(rider.delayRotationAfterStart > 0f);
        // The absolute value is needed because q and -q are the same rotation. A dot below 0.9999
        // means a turn of more than about 1.6 degrees.
        Assert.Equal(turns, MathF.Abs(Quaternion.Dot(before, rider.rigid.Rotation)) < 0.9999f);
        Assert.False(rider.bFlying);
    }

    /// <summary>The view handed back while the take-over still waits out its delay stays with the chase camera.</summary>
    [Fact]
    public void TheFirstPersonCameraCutsInAtOnceWithoutDelaysAndNeverAfterTheHandBack()
    {
        var rider = Flyer();
        // Created inactive, so an active camera later shows that EnableCameraFPV switched it on.
        var cam = new SceneObject("FPV", false, rider.Transform).AddComponent<Camera>();
        cam.FieldOfView = 70f;
        rider.cameraFPV = cam;
        rider.cameraTransFPV = cam.Transform;
        rider.canUseCameraFPV = true;

        // With both times at zero the checks follow without a frame between, so the whole switch
        // must happen inside the call.
        rider.cameraDelayFPV = rider.cameraTransitionTimeFPV = 0f;
        rider.EnableCameraFPV();
        Assert.True(cam.SceneObject.ActiveSelf);
        Assert.False(rider.isAnimatingCameraFPV);
        Assert.Equal(70f, cam.FieldOfView, 3);
        rider.DisableCameraFPV();
        Assert.False(cam.SceneObject.ActiveSelf);

        // The hand-back comes while the 0.25 s delay is still pending; the full second afterwards
        // outlasts it, so a take-over left scheduled would show.
        rider.cameraDelayFPV = 0.25f;
        rider.EnableCameraFPV();
        rider.DisableCameraFPV();
        Host.RunSeconds(1f);
        Assert.False(cam.SceneObject.ActiveSelf);
        Assert.False(rider.isAnimatingCameraFPV);
    }

    /// <summary>The development log tells an outside check when the picture is the flyer's own view.</summary>
    [Fact]
    public void TheDevelopmentLogTellsWhenTheFirstPersonViewTakesThePictureAndHandsItBack()
    {
        var lines = new List<string>();
        void Listen(LogLevel _, string m) { if (m.StartsWith(Game.Presentation.PlayerOnScreenLog.FirstPersonPrefix, StringComparison.Ordinal)) lines.Add(m); }
        EngineLog.Message += Listen;
        // The log event is static, so the listener is removed even when an assertion throws;
        // otherwise it would go on collecting lines from later tests.
        try
        {
            var rider = Flyer();
            new SceneObject("DevLog").AddComponent<Game.Presentation.PlayerOnScreenLog>();
            var cam = new SceneObject("FPV", false, rider.Transform).AddComponent<Camera>();
            rider.cameraFPV = cam;
            rider.cameraTransFPV = cam.Transform;
            rider.canUseCameraFPV = true;
            rider.cameraDelayFPV = rider.cameraTransitionTimeFPV = 0f;
            // Frames run before and after each switch, so the log component gets to run in each
            // state of the view.
            Host.RunFrames(2);
            rider.EnableCameraFPV();
            Host.RunFrames(2);
            rider.DisableCameraFPV();
            Host.RunFrames(2);
            Assert.Equal(new[] { "[dev] first-person view on", "[dev] first-person view off" }, lines);
        }
        finally { EngineLog.Message -= Listen; }
    }
}
