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
        Assert.True(_host.RunUntilReal(() => GameManager.Instance is { IsInited: true } && LevelSelectController.Instance is { IsLevelLoaded: true }
            && NewCarCounterManager.Instance is { IsCarLoaded: true }, TimeSpan.FromSeconds(30)), "the level and the vehicle load");
        _host.RunFrames(5);
    }

    public void Dispose()
    {
        EngineLog.Message -= _listen;
        _host.Dispose();
        StoredSettings.Close();
        CultureInfo.CurrentCulture = _culture;
        VarionTypeConfig.varionType = VarionTypeEnum.Unknown;
        try { Directory.Delete(_dir, true); } catch (IOException) { }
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

    [Fact]
    public void EachLoadOfTheMainSceneAppliesTheStoredQualityOnce()
    {
        var changes = new List<bool>();
        QualityManager.QualityChangeEvent += changes.Add;
        bool high = QualityManager.Instance!.HqEnabled;
        var before = GameManager.Instance!;
        before.RestartLevel();
        Assert.True(_host.RunUntilReal(() => GameManager.Instance is { IsInited: true } gm && gm != before && LevelSelectController.Instance is { IsLevelLoaded: true },
            TimeSpan.FromSeconds(30)));
        Assert.Equal(new[] { high }, changes);
        Assert.Equal(high ? 1 : 0, Platform.Quality.QualitySettings.GetQualityLevel());
    }
}
