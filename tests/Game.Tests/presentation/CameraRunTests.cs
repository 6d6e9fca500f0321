using System.Globalization;
using System.Numerics;
using Game.Flow;
using Game.Presentation;
using Game.Vehicles;
using Platform.Content;
using Platform.Core;
using Platform.Hosting;
using Platform.Render;
using Platform.Storage;

namespace Game.Tests.presentation;

/// <summary>A whole attempt of the default title in the real main scene and level, watched through the camera rig.</summary>
public sealed class CameraRunTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "varion-camera-" + Guid.NewGuid().ToString("N"));
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    private readonly HeadlessHost _host;
    private readonly List<string> _errors = new();
    private readonly Action<LogLevel, string> _listen;

    public CameraRunTests()
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        _listen = (level, m) => { if (level == LogLevel.Error) _errors.Add(m); };
        EngineLog.Message += _listen;
        _host = new HeadlessHost();
        Paths.SetPersistentData(_dir);
        VarionTypeConfig.varionType = VarionTypeEnum.Salvoran;
        ContentLoader.Install();
        SceneManager.Unregister("Main");
        Assert.NotNull(_host.LoadScene("Main"));
        Assert.True(_host.RunUntil(() => GameManager.Instance is { IsInited: true } && LevelSelectController.Instance is { IsLevelLoaded: true }
            && NewCarCounterManager.Instance is { IsCarLoaded: true }, 30f), "the level and the vehicle load");
        _host.RunFrames(5);
    }

    public void Dispose()
    {
        EngineLog.Message -= _listen;
        try { _host.Dispose(); }
        finally
        {
            StoredSettings.Close();
            CultureInfo.CurrentCulture = _culture;
            VarionTypeConfig.varionType = VarionTypeEnum.Unknown;
            try { Directory.Delete(_dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void FarSceneryStaysHiddenUntilTheVehicleComesWithinItsDistanceThenFadesIn()
    {
        var car = NewCarCounterManager.Instance!.CarScript!;
        var body = car.GetComponent<Platform.Physics3D.Rigidbody>()!;
        body.IsKinematic = true;
        float z0 = car.Transform.Position.Z;
        var group = new SceneObject("FarGroup");
        group.Transform.Position = new Vector3(0f, 0f, z0 + 300f);
        var parts = Enumerable.Range(0, 2).Select(i =>
        {
            var part = new SceneObject("Part" + i);
            part.Transform.SetParent(group.Transform, false);
            part.AddComponent<MeshFilter>().SharedMesh = BuiltinMeshes.Box;
            var r = part.AddComponent<MeshRenderer>();
            r.SharedMaterial = new Material { Color = new Color(0.2f, 0.6f, 0.3f, 1f) };
            return r;
        }).ToArray();
        var reveal = group.AddComponent<Game.Presentation.Effects.ShowChildsAtDistance>();
        reveal.showAtDistanceZ = 50f;
        reveal.showSpeed = 2f;
        _host.RunFrames(2);
        Assert.All(parts, r => Assert.False(r.Enabled));
        Assert.Same(parts[0].SharedMaterial, parts[1].SharedMaterial); // one material fades them all
        Assert.Equal(0f, reveal.myMat!.Color.A);

        foreach (float dz in new[] { 249f, 351f })
        {
            MoveTo(z0 + dz);
            _host.RunFrames(3);
            Assert.False(reveal.show);
        }
        MoveTo(z0 + 349f); // passed it, still within the distance behind
        _host.RunFrames(2);
        Assert.True(reveal.show);
        Assert.All(parts, r => Assert.True(r.Enabled));
        _host.RunSeconds(0.25f);
        Assert.InRange(reveal.myMat.Color.A, 0.3f, 0.7f);
        _host.RunSeconds(0.35f);
        Assert.Equal(1f, reveal.myMat.Color.A);

        void MoveTo(float z)
        {
            var p = car.Transform.Position;
            car.Transform.Position = new Vector3(p.X, p.Y, z);
        }
    }

    [Fact]
    public void TheRigFollowsTheRunThroughItsStatesFromTheStartScreenToTheFinish()
    {
        var rig = CameraMove.Instance!;
        var car = NewCarCounterManager.Instance!.CarScript!;
        Assert.True(rig.Enabled, "the rig wakes when the game reports it is ready");
        Assert.Same(Camera.Main, rig.Cam);
        Assert.Same(car.ragdollController!.ragdollMainRigid!.Transform, rig.target); // the rider's main body, which rides in the car until he flies off
        Assert.Equal(CameraMove.State.start, rig.cameraState);
        var behind = car.Transform.Position - rig.Cam!.Transform.Position;
        Assert.True(behind.Z > 2f && behind.Y < -2f, $"the start view looks down at the car from behind ({behind})");

        var states = new List<CameraMove.State> { rig.cameraState };
        float widest = 0f;
        GameManager.Instance!.StartGameplay();
        _host.Press(new Vector2(270f, 640f));
        bool released = false;
        bool done = _host.RunUntil(() =>
        {
            if (states[^1] != rig.cameraState) states.Add(rig.cameraState);
            if (rig.cameraState == CameraMove.State.downhill) widest = MathF.Max(widest, rig.Cam.FieldOfView);
            if (!released && car.afterJump && rig.cameraState != CameraMove.State.jump) { _host.Release(); released = true; }
            return !GameManager.inGameplay;
        }, 90f);
        Assert.True(done, $"the run ends (states so far: {string.Join(", ", states)})");
        Assert.Equal(new[] { CameraMove.State.start, CameraMove.State.downhill, CameraMove.State.beforeJump, CameraMove.State.jump,
            CameraMove.State.landing, CameraMove.State.closeToTarget, CameraMove.State.finish }, states); // the finish slow motion closes in
        Assert.True(widest > 90f, $"the downhill view widens toward 120 degrees (reached {widest:F0})");
        Assert.True(rig.disableAutoRotation, "the flight undid the orbit");
        var toCar = car.Transform.Position - rig.Cam.Transform.Position;
        Assert.True(toCar.Length() < 60f && Vector3.Dot(Vector3.Normalize(toCar), rig.Cam.Transform.Forward) > 0.5f,
            "the finish view still frames the car");
        Assert.Empty(_errors);
    }

    /// <summary>
    /// A first-time player's first attempt: the hand tutorial stops time whenever the finger is lifted (on the start line
    /// before the first hold, and in the air), so the rig steps many frames without time. In every frame of every phase it
    /// keeps the car in view: its camera stays within the state's offset of the car, plus the lag of the follow.
    /// </summary>
    [Fact]
    public void OnAFirstAttemptWithTheHandTutorialTheRigKeepsFollowingTheCarInEveryPhase()
    {
        var rig = CameraMove.Instance!;
        var car = NewCarCounterManager.Instance!.CarScript!;
        Assert.Equal(0, GameManager.Instance!.AttemptsEndCounter);
        _host.RunSeconds(3f); // a look at the play menu: the rig comes to rest on the waiting car
        GameManager.Instance.StartGameplay();
        Assert.True(GameManager.inGameplay);
        Assert.True(Game.Meta.GameTutorial.IsHandTutorialEnabled, "a first attempt shows the hand");

        var seen = new HashSet<CameraMove.State>();
        int frozenFrames = 0, frame = 0;
        float worst = 0f;
        string worstAt = "";
        void Check()
        {
            var cam = rig.Cam!.Transform.Position;
            Assert.True(cam.IsFinite() && rig.Transform.Position.IsFinite(), $"frame {frame} ({rig.cameraState}): the rig is at {rig.Transform.Position}");
            seen.Add(rig.cameraState);
            if (Time.TimeScale == 0f) frozenFrames++;
            // what the rig follows is the rider, in the car or flown off it; the finish turns around the point where the run ends
            var followed = rig.cameraState == CameraMove.State.finish ? rig.currentTargetPosition : rig.target!.Position;
            float offset = MathF.Max(rig.targetCamTransLocalPosition.Length(), rig.camTrans!.LocalPosition.Length());
            float excess = Vector3.Distance(cam, followed) - offset;
            if (excess > worst) { worst = excess; worstAt = $"frame {frame} ({rig.cameraState})"; }
        }

        // the hand shows until the player holds: the first frames pass without time
        for (; frame < 30; frame++) { _host.RunFrame(); Check(); }
        _host.Press(new Vector2(270f, 640f));
        bool released = false, pressedAgain = false;
        int jumpedAt = -1, releasedAt = 0;
        bool done = _host.RunUntil(() =>
        {
            frame++;
            Check();
            // lifted in the air the hand stops time again; a moment later the player holds once more
            if (jumpedAt < 0 && car.afterJump) jumpedAt = frame;
            if (!released && jumpedAt >= 0 && frame > jumpedAt + 20) { _host.Release(); released = true; releasedAt = frame; }
            else if (released && !pressedAgain && frame > releasedAt + 20) { _host.Press(new Vector2(270f, 640f)); pressedAgain = true; }
            return !GameManager.inGameplay;
        }, 120f);
        Assert.True(done, $"the run ends (states seen: {string.Join(", ", seen)})");
        Assert.True(frozenFrames > 45, $"the hand stopped time on the start line and in the air ({frozenFrames} frames)");
        Assert.Superset(new HashSet<CameraMove.State> { CameraMove.State.start, CameraMove.State.downhill, CameraMove.State.jump, CameraMove.State.landing }, seen);
        Assert.True(worst < 4f, $"the camera stays within its offset of the car, plus the follow's lag (worst {worst:F1} m beyond it at {worstAt})");
        Assert.Empty(_errors);
    }

    [Fact]
    public void EachLoadOfTheMainSceneAppliesTheStoredQualityOnce()
    {
        var changes = new List<bool>();
        QualityManager.QualityChangeEvent += changes.Add;
        bool high = QualityManager.Instance!.HqEnabled;
        var before = GameManager.Instance!;
        before.RestartLevel();
        Assert.True(_host.RunUntil(() => GameManager.Instance is { IsInited: true } gm && gm != before && LevelSelectController.Instance is { IsLevelLoaded: true },
            30f));
        Assert.Equal(new[] { high }, changes);
        Assert.Equal(high ? 1 : 0, Platform.Quality.QualitySettings.GetQualityLevel());
    }
}
