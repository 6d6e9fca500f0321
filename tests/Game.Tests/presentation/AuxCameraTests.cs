using System.Numerics;
using Game.Flow;
using Game.Presentation;
using Game.Presentation.Cameras;
using Game.Tests.flow;
using Game.Vehicles;
using Platform.Core;
using Platform.Hosting;
using Platform.Physics3D;
using Platform.Render;
using Platform.Storage;

namespace Game.Tests.presentation;

/// <summary>The cameras beside the rig: the close view, the orbit, the TV presets and the mirrored-view setting.</summary>
public sealed class AuxCameraTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "varion-auxcam-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;

    public AuxCameraTests()
    {
        _host = new HeadlessHost(frameTime: 1f / 60f);
        Paths.SetPersistentData(_dir);
        VarionTypeConfig.varionType = VarionTypeEnum.Salvoran;
        Platform.Content.ContentLoader.Install();
    }

    public void Dispose()
    {
        VarionTypeConfig.varionType = VarionTypeEnum.Unknown;
        _host.Dispose();
        StoredSettings.Close();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static Camera RigCamera()
    {
        var rigObject = new SceneObject("Rig");
        var cam = new SceneObject("Camera", false, rigObject.Transform).AddComponent<Camera>();
        rigObject.AddComponent<CameraMove>();
        return cam;
    }

    /// <summary>A close view that goes at the touch leaves the rig's camera drawing, not a window with no camera at all.</summary>
    [Fact]
    public void TheCloseViewHiddenByATouchHandsThePictureBackToTheRig()
    {
        Camera rig = null!;
        CameraPOV pov = null!;
        UiFixture.Build(() =>
        {
            rig = RigCamera();
            new SceneObject("Vehicles").AddComponent<NewCarCounterManager>().carParameters = new[] { new NewCarCounterManager.CarSettings { name = "Rocket" } };
            var o = new SceneObject("POV");
            o.AddComponent<Camera>();
            pov = o.AddComponent<CameraPOV>();
            pov.disableGameobjectOnInput = true;
        });
        _host.RunSeconds(0.5f);
        Assert.False(rig.Enabled, "the close view took over");
        _host.Press(new Vector2(270f, 300f));
        _host.RunFrames(2);
        Assert.False(pov.SceneObject.ActiveSelf);
        Assert.True(rig.Enabled);
    }

    /// <summary>A wall just in front of the camera pulls it in, but never below its nearest distance nor past the target.</summary>
    [Fact]
    public void AnOrbitBlockedByAWallComesCloserAndStaysWithinItsLimits()
    {
        var target = new SceneObject("Target");
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0f, 0f, -4.9f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(20f, 20f, 0.1f);
        var orbit = new SceneObject("Orbit").AddComponent<CameraOrbit>();
        orbit.target = target.Transform;
        orbit.Transform.Position = new Vector3(0f, 0f, -5f);
        _host.RunFrames(30);
        Assert.InRange(orbit.distance, orbit.distanceMin, 3f);
        Assert.True(orbit.Transform.Position.Z < 0f, "the camera stays on its side of the target");
    }

    [Fact]
    public void PresetListsOfUnequalLengthCountOnlyTheFullPresetsAndTheEditorCycleReturnsToTheRig()
    {
        Camera rig = null!;
        TVCamerasController tv = null!;
        UiFixture.Build(() =>
        {
            rig = RigCamera();
            tv = new SceneObject("TV").AddComponent<TVCamerasController>();
            tv.cameraDeltaPos = new[] { Vector3.One, Vector3.UnitZ, Vector3.UnitY };
            tv.lerp = new[] { true, false };
            tv.lerpSpeed = new[] { 4f, 8f, 12f };
            tv.cameraName = new[] { "Chase", "Side", "High" };
            var cam = new SceneObject("TVCamera", false);
            tv.tvCamera = cam.AddComponent<TVCamera>();
            tv.tvCamera.cam = cam.AddComponent<Camera>();
        });
        _host.RunFrame();
        Assert.Equal(2, tv.PresetCount);
        var seen = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            tv.SwitchCameraInEditor();
            seen.Add(tv.currentCameraIndex);
        }
        Assert.Equal(new[] { 1, -1, 0, 1 }, seen);
        tv.currentCameraIndex = 1;
        tv.SwitchCamera();
        Assert.Equal(0, tv.currentCameraIndex);
    }

    [Fact]
    public void TheMirroredViewIsOffOnAFreshStartAndEachFlipIsStoredAndTold()
    {
        var told = new List<bool>();
        CameraMirrorController.CameraVerticallyMirrorEvent += told.Add;
        Assert.False(CameraMirrorController.CameraMirrorVerticalEnabled);
        CameraMirrorController.FlipMirrorCameraInVertically();
        Assert.Equal(1, StoredSettings.GetInt(CameraMirrorController.CameraMirrorVerticalPrefs, 0));
        CameraMirrorController.FlipMirrorCameraInVertically();
        Assert.Equal(0, StoredSettings.GetInt(CameraMirrorController.CameraMirrorVerticalPrefs, 0));
        Assert.Equal(new[] { true, false }, told);
    }

    /// <summary>A camera follows the stored setting from its wake and each flip after it, and stops listening once destroyed.</summary>
    [Fact]
    public void AMirroredCameraFollowsTheSettingUntilItIsDestroyed()
    {
        StoredSettings.SetInt(CameraMirrorController.CameraMirrorVerticalPrefs, 1);
        var o = new SceneObject("Camera");
        var cam = o.AddComponent<Camera>();
        o.AddComponent<CameraMirror>();
        var other = new SceneObject("Other").AddComponent<Camera>();
        other.SceneObject.AddComponent<CameraMirror>();
        Assert.True(cam.Mirrored && other.Mirrored, "a stored mirrored view is applied as the camera wakes");
        CameraMirrorController.FlipMirrorCameraInVertically();
        Assert.False(cam.Mirrored || other.Mirrored);
        SceneObject.Destroy(other.SceneObject);
        _host.RunFrame();
        CameraMirrorController.FlipMirrorCameraInVertically();
        Assert.True(cam.Mirrored);
        Assert.False(other.Mirrored, "a destroyed camera is left alone");
        // the mirror lives in the camera's drawing: a later zoom still shows
        float before = cam.WorldToViewportPoint(new System.Numerics.Vector3(1f, 0f, 10f)).X;
        cam.FieldOfView = 20f;
        Assert.True(cam.WorldToViewportPoint(new System.Numerics.Vector3(1f, 0f, 10f)).X < before);
    }
}
