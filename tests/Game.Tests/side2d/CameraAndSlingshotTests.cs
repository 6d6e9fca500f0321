/*
 * Checks the 2D camera's states and the two slingshots with rigs built by hand and time run by the
 * host. The camera tests give the rig a body to follow, switch its state and wait long enough for
 * the smoothed motion to settle before comparing positions. The slingshot tests either set the
 * pointer state directly, to check the band's arithmetic, or press and release through the host,
 * to check when a shot is fired. A slingshot also steers the camera: its start begins the opening
 * sweep, so the order in which frames run matters.
 */
using System.Numerics;
using Game.Flow;
using Game.Presentation;
using Game.Vehicles;
using Platform.Animation;
using Platform.Core;
using Platform.Effects;
using Platform.Physics2D;
using Platform.Render;

namespace Game.Tests.side2d;

/// <summary>The 2D camera's follow, aim, sweep and close-up, the slingshot's band and the ramp slingshot's pull.</summary>
public sealed class CameraAndSlingshotTests : Fixture2D
{
    /// <summary>
    /// Filled inside Build by the camera tests, as the rig must belong to the scene being built.
    /// </summary>
    private CameraMove2D _cam = null!;

    private CameraMove2D Rig(Action<CameraMove2D>? configure = null)
    {
        var rig = new SceneObject("Rig");
        var cam = rig.AddComponent<CameraMove2D>();
        cam.cameraDistance0 = new Vector3(0f, 2f, -20f);
        cam.cameraDistance1 = new Vector3(0f, 4f, -40f);
        cam.camDistanceSensitivity = 0.05f;
        cam.maxDeltaSpeedMagnitude = 6f;
        cam.minBounds0 = cam.minBounds1 = new Vector2(-50f, -10f);
        cam.maxBounds = new Vector2(100f, 50f);
        var child = new SceneObject("Camera", true, rig.Transform);
        // The rig moves over the level while the child holds the distance, so zoom is read from
        // the child's local Z, between -20 near and -40 far.
        child.Transform.LocalPosition = cam.cameraDistance0;
        child.AddComponent<Camera>();
        configure?.Invoke(cam);
        return cam;
    }

    private static Rigidbody2D FreeBody(Vector2 at, Vector2 velocity)
    {
        var o = new SceneObject("Body");
        o.Transform.Position = new Vector3(at, 0f);
        o.AddComponent<CircleCollider2D>();
        var rb = o.AddComponent<Rigidbody2D>();
        // With neither gravity nor drag the body keeps the speed it is given, so its position can
        // be worked out at any time.
        rb.GravityScale = 0f;
        rb.Drag = 0f;
        rb.Velocity = velocity;
        return rb;
    }

    [Fact]
    public void AtRestTheCameraSitsOnTheBodyAtItsNearDistanceAndAtSpeedItLeadsAndZoomsOut()
    {
        Rigidbody2D body = null!;
        Physics2D.Gravity = Vector2.Zero;
        Build(() =>
        {
            _cam = Rig();
            body = FreeBody(new Vector2(10f, 5f), Vector2.Zero);
        });
        _cam.targetRigid = body;
        _cam.SetState(CameraMove2D.State.follow);
        Host.RunSeconds(6f);
        Assert.Equal(10f, _cam.Transform.Position.X, 1);
        Assert.Equal(5f, _cam.Transform.Position.Y, 1);
        Assert.Equal(-20f, _cam.camTrans!.LocalPosition.Z, 1);

        body.Velocity = new Vector2(12f, 0f);
        Host.RunSeconds(2f);
        // At a speed of 12 the lead is held at 6, the limit set by maxDeltaSpeedMagnitude in Rig.
        Assert.Equal(6f, _cam.speedDeltaPosition.Length(), 2);
        Assert.True(_cam.targetPosition2D.X > body.Position.X + 2f, "the view leads the body");
        Assert.True(_cam.camTrans.LocalPosition.Z < -25f, "it zooms out with the speed");
        // After 10 seconds at 12 units a second the body is near x = 130, beyond the right bound,
        // so the target stops at 100.
        Host.RunSeconds(8f);
        Assert.Equal(100f, _cam.targetPosition.X, 2); // held inside the level bounds
    }

    [Fact]
    public void WhileAimingTheViewMovesOnForTwoSecondsAndZoomsOutAfterOne()
    {
        SlingshotController sling = null!;
        Build(() =>
        {
            _cam = Rig();
            sling = new SceneObject("Slingshot").AddComponent<SlingshotController>();
            sling.Transform.Position = new Vector3(3f, 1f, 0f);
        });
        _cam.targetRigid = FreeBody(Vector2.Zero, Vector2.Zero);
        Host.RunFrame(); // the slingshot's start begins the sweep
        _cam.SetState(CameraMove2D.State.slingshot);
        Host.RunSeconds(1.05f);
        Assert.Equal(_cam.cameraDistance1, _cam.cameraDistanceTarget);
        Host.RunSeconds(3f);
        // About four seconds have passed, yet the factor stays at 2: the view's advance stops
        // after two seconds.
        Assert.Equal(2f, _cam.slingshotPosFactor);
        Assert.Equal(15f, _cam.Transform.Position.X, 1);
    }

    [Fact]
    public void ATapEndsTheSweepFromTheFarEndAndACloseUpIsRefusedDuringARun()
    {
        Build(() =>
        {
            new SceneObject("GameManager").AddComponent<GameManager>();
            _cam = Rig();
            new SceneObject("Slingshot").AddComponent<SlingshotController>();
        });
        Host.RunFrames(2);
        Assert.Equal(CameraMove2D.State.slingshotSceneStart, _cam.state); // the slingshot's start sets it
        Assert.Equal(100f, _cam.Transform.Position.X); // no scene manager: the default far end
        _cam.targetRigid = FreeBody(Vector2.Zero, Vector2.Zero);
        Host.RunSeconds(1f);
        Assert.True(_cam.Transform.Position.X < 100f);
        // The tap cuts the sweep short and goes straight to aiming, without waiting for the camera
        // to arrive.
        Host.TapAndRun(new Vector2(200f, 200f));
        Assert.Equal(CameraMove2D.State.slingshot, _cam.state);

        var target = new SceneObject("Target");
        target.Transform.Position = new Vector3(40f, 0f, 0f);
        GameManager.Instance!.StartGameplay();
        _cam.SetCloseUp(target.Transform);
        Assert.Equal(CameraMove2D.State.slingshot, _cam.state);
        GameManager.Instance.EndGameplay();
        _cam.SetCloseUp(target.Transform);
        Assert.Equal(CameraMove2D.State.cameraCloseUp, _cam.state);
        // Input is blocked during the close-up, so the player can't shoot while the camera looks
        // elsewhere.
        Assert.True(SlingshotController.Instance!.blockInput);
        Host.RunSeconds(2f);
        Assert.Equal(CameraMove2D.State.cameraCloseUp, _cam.state); // outside a run the slingshot's next change ends it
    }

    [Fact]
    public void InTheSlingshotTitleACameraWithNothingToFollowStopsAndTakesUpAgainWhenGivenABody()
    {
        // Set before Build, so the camera already starts under this title's rules.
        VarionTypeConfig.varionType = VarionTypeEnum.Hestrel;
        Build(() => _cam = Rig());
        Host.RunFrames(2);
        Assert.False(_cam.Enabled);
        _cam.targetRigid = FreeBody(Vector2.Zero, Vector2.Zero);
        // No frame runs in between: giving the camera a body switches it on by itself, which a
        // disabled component could not do in its own update.
        Assert.True(_cam.Enabled);
    }

    /// <summary>
    /// Reach is 22 units: the pull (-30, -40) is 50 long and shrinks by 0.44 to (-13.2, -17.6). A
    /// pull to the right is put back to x = -5. The stretch fits the distance from the point 5
    /// units behind rest, divided by 17 and capped at 1, so (-5, 17) counts as full.
    /// </summary>
    public static TheoryData<Vector3, float, Vector3> Pulls => new()
    {
        // pointer offset from the band's rest point, stretch, where the band's end is held
        { new Vector3(-22f, 0f, 0f), 1f, new Vector3(-22f, 0f, 0f) },
        { new Vector3(-5f, 0f, 0f), 0f, new Vector3(-5f, 0f, 0f) },
        { new Vector3(3f, 0f, 0f), 0f, new Vector3(-5f, 0f, 0f) },
        { new Vector3(-30f, -40f, 0f), 1f, new Vector3(-13.2f, -17.6f, 0f) },
        { new Vector3(-5f, 17f, 0f), 1f, new Vector3(-5f, 17f, 0f) },
    };

    [Theory]
    [MemberData(nameof(Pulls))]
    public void TheBandIsHeldBehindItsRestPointWithinReachAndItsStretchCountsFromFiveUnitsBack(Vector3 pull, float stretch, Vector3 held)
    {
        SlingshotController sling = null!;
        Build(() =>
        {
            var o = new SceneObject("Slingshot");
            var band = new SceneObject("Band", true, o.Transform).AddComponent<LineRenderer>();
            // The middle point is the band's rest position, and it is the one the pull moves.
            band.Points = new[] { new Vector3(-1f, 10f, 0f), new Vector3(0f, 9f, 0f), new Vector3(1f, 10f, 0f) };
            sling = o.AddComponent<SlingshotController>();
            sling.line = band;
        });
        Host.RunFrame();
        var rest = new Vector3(0f, 9f, 0f);
        Assert.Equal(rest, sling.linePos0);
        sling.pointerDown = true;
        sling.currentLinePos = rest + pull;
        sling.UpdateSlingshotPosition();
        Assert.Equal(held.X, (sling.currentLinePos - rest).X, 3);
        Assert.Equal(held.Y, (sling.currentLinePos - rest).Y, 3);
        Assert.Equal(stretch, sling.GetSlingshotStretch(), 3);
        Assert.Equal(sling.currentLinePos, sling.line!.GetPosition(1));
    }

    /// <summary>
    /// Power is rounded up to the next quarter, so 25 keeps its own clip and 26 takes the one for
    /// 50.
    /// </summary>
    [Theory]
    [InlineData(25, "25")]
    [InlineData(26, "50")]
    [InlineData(75, "75")]
    [InlineData(76, "100")]
    public void TheRampSlingshotsReleaseClipFitsThePower(int power, string postfix)
    {
        RampSlingshotController ramp = null!;
        Build(() => ramp = new SceneObject("Ramp").AddComponent<RampSlingshotController>());
        ramp.slingshotPercentagePower = power;
        Assert.Equal(postfix, ramp.GetReleasePostfix());
    }

    [Fact]
    public void AReleaseBeforeAnyPullOnTheRampSlingshotIsNotAShot()
    {
        RampSlingshotController ramp = null!;
        Build(() =>
        {
            new SceneObject("GameManager").AddComponent<GameManager>();
            ramp = new SceneObject("Ramp").AddComponent<RampSlingshotController>();
        });
        var play = new Vector2(270f, 600f);
        // The press comes before the attempt starts, so the armed slingshot sees a release with no
        // pull of its own and must stay armed.
        Host.Press(play);
        Host.RunFrame();
        // the tap on PLAY starts the attempt; its release reaches the armed slingshot
        GameManager.Instance!.StartGameplay();
        Host.Release(play);
        Host.RunFrames(3);
        Assert.True(ramp.slingshotEnabled);
        Assert.False(ramp.autoStretch);
        Host.Press(play);
        Host.RunFrame();
        Host.Release(play);
        Assert.True(Host.RunUntil(() => !ramp.slingshotEnabled, 0.5f), "a tap after it shoots");
        // Even a short tap shoots at full power, because the pull carries on by itself after the
        // release.
        Assert.Equal(100, ramp.slingshotPercentagePower);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnEarlyReleaseOnTheRampSlingshotPullsOnByItselfToFullPowerUnlessItAims(bool aiming)
    {
        RampSlingshotController ramp = null!;
        Build(() =>
        {
            new SceneObject("GameManager").AddComponent<GameManager>();
            ramp = new SceneObject("Ramp").AddComponent<RampSlingshotController>();
            ramp.enableAiming = aiming;
        });
        Host.RunFrame();
        GameManager.Instance!.StartGameplay();
        Assert.True(ramp.slingshotEnabled);
        Host.Press(new Vector2(270f, 600f));
        Host.RunFrames(3);
        Assert.True(ramp.pointerDown);
        Host.Release(new Vector2(270f, 600f));
        Host.RunFrame();
        if (aiming)
        {
            // With aiming on, the release fires at once with whatever pull was reached, here less
            // than full.
            Assert.False(ramp.slingshotEnabled);
            Assert.True(ramp.slingshotPercentagePower < 100);
            return;
        }
        // The full pull is 396 pixels, so at the automatic speed it takes about 0.12 s, well
        // within the 0.3 s allowed.
        Assert.True(ramp.autoStretch);
        Assert.True(ramp.slingshotEnabled);
        // 3333 pixels a second against a full pull of 0.66 x 600 pixels
        Assert.True(Host.RunUntil(() => !ramp.slingshotEnabled, 0.3f));
        Assert.Equal(100, ramp.slingshotPercentagePower);
        // The slingshot switches itself off after the shot, so later presses can't fire it again.
        Assert.False(ramp.Enabled);
    }
}
