using System.Globalization;
using System.Numerics;
using Game.Flow;
using Game.Presentation;
using Platform.Core;
using Platform.Hosting;
using Platform.Physics3D;
using Platform.Render;
using T = Game.Flow.VarionTypeEnum;

namespace Game.Tests.presentation;

/// <summary>The camera rig on its own: a rig with its camera child, a target body, and the frame loop of the headless host.</summary>
public sealed class CameraRigTests : IDisposable
{
    private HeadlessHost _host = null!;

    public void Dispose()
    {
        _host.Dispose();
        VarionTypeConfig.varionType = T.Unknown;
        GameManager.win = GameManager.liveOps = false;
    }

    /// <summary>A started, enabled rig following a body at the origin; the camera child sits 10 up, looking down the rig's axis.</summary>
    private CameraMove Rig(T title = T.Salvoran, float frameTime = 1f / 60f, bool liveOps = false)
    {
        _host = new HeadlessHost(frameTime: frameTime);
        VarionTypeConfig.varionType = title;
        GameManager.liveOps = liveOps;
        var rigObject = new SceneObject("Rig");
        var cam = new SceneObject("Camera", false, rigObject.Transform);
        cam.Transform.LocalPosition = new Vector3(0f, 10f, 0f);
        cam.Transform.LocalRotation = Quat.Euler(90f, 0f, 0f);
        cam.AddComponent<Camera>().FieldOfView = 60f;
        var sphere = cam.AddComponent<SphereCollider>();
        sphere.IsTrigger = true;
        sphere.Radius = 1f;
        rigObject.AddComponent<Rigidbody>().IsKinematic = true;
        var rig = rigObject.AddComponent<CameraMove>();
        var target = new SceneObject("Target");
        var body = target.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        rig.target = target.Transform;
        rig.targetRigid = body;
        _host.RunFrame();
        Assert.False(rig.Enabled); // waits for the game to report it is ready
        rig.Enabled = true;
        return rig;
    }

    private static float F(string s) => s == "-" ? float.NaN : float.Parse(s, CultureInfo.InvariantCulture);

    private static void Near(float expected, float actual, string what)
    {
        if (!float.IsNaN(expected)) Assert.True(MathF.Abs(expected - actual) < 1e-4f, $"{what}: expected {expected}, got {actual}");
    }

    // one phase per entry: state, then speed, field-of-view speed, offset speed and field of view ("-": not checked)
    [Theory]
    [InlineData(T.Salvoran, false, "start 4 1 1 60|downhill 4 0.75 1 120|beforeJump 2 1 1 90|jump - 1 1 100|flying - 0.5 1 140|landing 8 1 1 60|finish 4 1 1 60")]
    [InlineData(T.Salvoran, true, "startLiveOps 16 2 6 90|start 16 4 4 90|downhill 8 2 1 120|jump - 2 1 140|landing 8 1 1 60|finish 16 4 4 60")]
    [InlineData(T.Alvetta, false, "start 16 2 6 90|afterClick 16 4 4 90|downhill 8 2 1 120|beforeJump 2 1 1 90|jump - 1 1 100|flying - 0.5 1 100|landing 8 1 1 60|finish 2 0.5 4 70")]
    [InlineData(T.Pellasko, false, "start 16 4 4 55|downhill 2 2 1 60|beforeJump 2 1 1 90|jump - 1 1 50|flying - 0.5 1 70|landing 8 1 1 60|finish 16 4 4 55")]
    [InlineData(T.Kestrova, false, "start 4 1 1 110|downhill 4 0.75 1 120|jump - 0.75 1 100|flying - 0.5 1 90|landing 8 1 1 95|finish 4 1 1 110")]
    [InlineData(T.Brevondo, false, "start 4 1 1 80|downhill 4 0.75 1 120|beforeJump 2 1 1 90|jump 2 1 1 100|flying 2 1 1 140|landing 8 1 1 95|closeToTarget 4 1 1 60|finish 4 1 1 80")]
    [InlineData(T.Xandrel, false, "start 4 0.5 1 15|landing 8 1 1 95|finish 4 0.5 1 15")]
    [InlineData(T.Corvalle, false, "afterClick 4 1 1 60|landing 8 1 1 60")]
    public void EachPhaseOfARunEntersItsStateWithTheTitlesSpeedsAndFieldOfView(T title, bool liveOps, string phases)
    {
        var rig = Rig(title, liveOps: liveOps);
        foreach (var phase in phases.Split('|'))
        {
            var p = phase.Split(' ');
            var state = Enum.Parse<CameraMove.State>(p[0]);
            rig.SetState(state);
            Assert.Equal(state, rig.cameraState);
            Near(F(p[1]), rig.speed, $"{title} {state} speed");
            Near(F(p[2]), rig.speedFieldOfViewChange, $"{title} {state} field-of-view speed");
            Near(F(p[3]), rig.camLocalPosSpeed, $"{title} {state} offset speed");
            Near(F(p[4]), rig.targetFieldOfView, $"{title} {state} field of view");
            _host.RunFrame();
        }
    }

    [Fact]
    public void AJumpRampsTheTurnSpeedTo32AndOnlyTheFirstJumpKeepsItsPosition()
    {
        var rig = Rig();
        rig.target!.Position = new Vector3(0f, 5f, 40f);
        rig.SetState(CameraMove.State.jump);
        Assert.Equal(new Vector3(0f, 5f, 40f), rig.jumpPos);
        rig.target.Position = new Vector3(0f, 2f, 90f);
        rig.SetState(CameraMove.State.landing);
        rig.SetState(CameraMove.State.jump);
        Assert.Equal(new Vector3(0f, 5f, 40f), rig.jumpPos);
        Assert.Equal(CameraMove.State.landing, rig.prevState);
        Assert.True(_host.RunUntil(() => rig.speed == 32f, 10f), $"the turn speed ramps to 32 (at {rig.speed})");
    }

    [Fact]
    public void AfterAWinOnlyTheFinishStateIsAccepted()
    {
        var rig = Rig(T.Corvalle);
        rig.SetState(CameraMove.State.jump);
        GameManager.win = true;
        rig.SetState(CameraMove.State.landing);
        Assert.Equal((CameraMove.State.jump, 100f), (rig.cameraState, rig.targetFieldOfView));
        rig.SetState(CameraMove.State.finish);
        Assert.Equal((CameraMove.State.finish, CameraMove.State.jump), (rig.cameraState, rig.prevState));
        Assert.Equal((4f, 1f, 1f), (rig.speed, rig.speedFieldOfViewChange, rig.camLocalPosSpeed));
    }

    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 90f)]
    public void TheBlendFollowReachesTheSamePoseAfterOneSecondAtAnyFrameRate(float frameTime)
    {
        var rig = Rig(frameTime: frameTime);
        rig.useLerpUpdatePosMethod = true;
        rig.CameraLerpSpeed = 0.1f;
        rig.deltaPos = Vector3.Zero;
        rig.target!.Position = new Vector3(0f, 0f, 100f);
        rig.Transform.Position = Vector3.Zero;
        _host.RunSeconds(1f);
        // 30 thirtieths of a second each cover a tenth of what is left
        Assert.Equal(100f * (1f - MathF.Pow(0.9f, 30f)), rig.Transform.Position.Z, 2);
    }

    [Fact]
    public void TheCameraEasesItsFieldOfViewAndAFrameWithoutATargetLeavesEverythingAlone()
    {
        var rig = Rig();
        var cam = rig.Cam!;
        rig.SetState(CameraMove.State.downhill);
        _host.RunSeconds(0.5f);
        Assert.InRange(cam.FieldOfView, 61f, 119f);
        float fov = cam.FieldOfView;
        var pose = rig.Transform.Position;
        rig.target = null;
        _host.RunSeconds(0.5f);
        Assert.Equal((fov, pose), (cam.FieldOfView, rig.Transform.Position));
    }

    [Fact]
    public void TheShakeStaysWithinItsAmplitudeAndEndsInItsLastPose()
    {
        var rig = Rig();
        rig.Shake = true;
        var poseZero = Quat.Euler(90f, 0f, 0f);
        var seen = new HashSet<int>();
        for (int i = 0; i < 60; i++)
        {
            _host.RunFrame();
            seen.Add(rig.currentShakeDeltaIndex);
            Assert.True(Quat.Angle(poseZero, rig.camTrans!.LocalRotation) <= CameraMove.amplitude + 1e-3f);
        }
        Assert.True(seen.Count > 2, "the shake moves between its poses");
        rig.Shake = false;
        var last = rig.camTrans!.LocalRotation;
        Assert.Equal(rig.shakeRotationDelta[rig.currentShakeDeltaIndex], last);
        _host.RunFrames(10);
        Assert.Equal(last, rig.camTrans.LocalRotation);
    }

    [Fact]
    public void FlightProgressWithTheEndAtTheJumpPointStaysFinite()
    {
        var rig = Rig(T.Kestrova);
        rig.isEndPosAvailable = true;
        rig.endPos = Vector3.Zero;
        rig.target!.Position = Vector3.Zero;
        rig.SetState(CameraMove.State.jump);
        rig.SetState(CameraMove.State.flying);
        _host.RunFrames(30);
        Assert.True(float.IsFinite(rig.deltaPos.Y) && float.IsFinite(rig.targetFieldOfView) && float.IsFinite(rig.Cam!.FieldOfView));
        Assert.True(rig.Transform.Position.IsFinite());

        // a real flight: past 0.65 of the way the field of view closes in once
        rig.endPos = new Vector3(0f, 0f, 100f);
        rig.target.Position = new Vector3(0f, 0f, 70f);
        _host.RunFrames(2);
        Assert.Equal((90f, 0.33f, true), (rig.targetFieldOfView, rig.speedFieldOfViewChange, rig.isCloserFieldOfView));
        Assert.True(rig.deltaPos.Y < 0f);
    }

    [Fact]
    public void TheFinishTurnStopsNearTheFinishRotationOnceTheTargetIsDone()
    {
        var rig = Rig(T.Corvalle);
        rig.SetFinishTargetCameraPos(new Vector3(1f, 2f, 3f));
        Assert.Equal(new Vector3(1f, 3.75f, 3f), rig.finishTargetCameraPos);
        Game.Level.FinishTarget.IsDone = true;
        try
        {
            rig.SetState(CameraMove.State.finish);
            Assert.True(_host.RunUntil(() => !rig.updateRot, 20f), "the rig stops turning");
            Assert.True(Quat.Angle(rig.Transform.Rotation, Quat.Euler(rig.finishTargetRotationEuler)) < 15f);
        }
        finally { Game.Level.FinishTarget.IsDone = false; }
    }

    [Fact]
    public void LevelCameraParametersTuneTheRigAndRampItsFollowAfterTheStartShow()
    {
        var rig = Rig();
        var parameters = new SceneObject("CameraParameters").AddComponent<CameraParameters>();
        parameters.changeCameraDeltaVector0 = true;
        parameters.deltaVector0 = new Vector3(0f, 7f, 0f);
        parameters.changeCameraLerpOnJump = true;
        parameters.cameraLerpCurve = Platform.Animation.AnimationCurve.Linear(0f, 0f, 1f, 1f);
        parameters.changeCameraDeltaVector1OnJump = true;
        parameters.deltaVector1OnJump = new Vector3(0f, 13f, 0f);
        _host.RunFrame();
        Assert.Equal(1000f, CameraMove.AutoRotationSpeed); // whatever the switches: the orbit is undone at once
        Assert.Equal(new Vector3(0f, 7f, 0f), rig.deltaVector0);
        Assert.InRange(rig.camTrans!.LocalPosition.Y, 6.5f, 7f); // set at once, then eased by the frame
        Assert.False(rig.useLerpUpdatePosMethod);

        Game.Characters.AnimationBeginningGame.RaiseAnimationEnded();
        Assert.True(rig.useLerpUpdatePosMethod);
        Assert.Equal(0.1f, rig.CameraLerpSpeed);
        _host.RunSeconds(1f);
        Assert.Equal(0.55f, rig.CameraLerpSpeed, 2);
        Assert.Equal(new Vector3(0f, 13f, 0f), rig.deltaVector1); // 0.7 s after the show
        _host.RunSeconds(1.1f);
        Assert.Equal(1f, rig.CameraLerpSpeed);
    }

    [Fact]
    public void SolidSceneryPitchesTheCameraLevelAndTheCorrectionEasesOutAfterLeavingIt()
    {
        var rig = Rig();
        rig.SetState(CameraMove.State.downhill);
        _host.RunFrames(5);
        rig.updatePos = rig.updateRot = false; // the camera holds still where the scenery is put
        var wall = new SceneObject("Wall");
        wall.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 2f);
        var moving = new SceneObject("Crate");
        moving.AddComponent<BoxCollider>();
        moving.AddComponent<Rigidbody>().IsKinematic = true;
        var zone = new SceneObject("Zone");
        zone.AddComponent<BoxCollider>().IsTrigger = true;
        foreach (var o in new[] { wall, moving, zone }) o.Transform.Position = rig.camTrans!.Position + new Vector3(50f, 0f, 0f);
        _host.RunFrames(3);
        moving.Transform.Position = zone.Transform.Position = rig.camTrans!.Position;
        _host.RunSeconds(0.5f);
        Assert.Equal((0, 0f), (rig.triggerCount, rig.triggerRotateAdd.X)); // a body and a trigger change nothing

        wall.Transform.Position = rig.camTrans.Position;
        _host.RunSeconds(1f);
        Assert.Equal(1, rig.triggerCount);
        float pitch = rig.triggerRotateAdd.X;
        Assert.True(pitch > 1f, $"the correction pulls the pitch toward level (at {pitch})");
        wall.Transform.Position = new Vector3(500f, 0f, 0f);
        rig.Transform.Position += new Vector3(0f, 0.01f, 0f); // a rig at rest is not tested again until it moves
        _host.RunSeconds(0.1f);
        Assert.Equal(0, rig.triggerCount);
        Assert.Equal(pitch, rig.triggerRotateAdd.X, 0); // held for 0.15 s in downhill
        _host.RunSeconds(3f);
        Assert.True(MathF.Abs(rig.triggerRotateAdd.X) < pitch * 0.05f, $"eased out (at {rig.triggerRotateAdd.X})");
    }
}
