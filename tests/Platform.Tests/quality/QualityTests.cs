using System.Numerics;
using Platform.Core;
using Platform.Hosting;
using Platform.Quality;
using Platform.Tests.animation;

namespace Platform.Tests.quality;

public class QualityTests
{
    private sealed class Marker : Component { }

    [Fact]
    public void SwitchingToLowAtRunTimeTurnsShadowsOffAndRaisesTheEvent()
    {
        using var host = new HeadlessHost();
        Assert.Equal(new[] { "Low", "High" }, QualitySettings.Names);
        Assert.Equal(1, QualitySettings.GetQualityLevel());
        Assert.True(QualitySettings.Shadows);
        var changes = new List<int>();
        QualitySettings.LevelChanged += changes.Add;
        host.RunFrames(3);

        QualitySettings.SetQualityLevel(0, true);
        Assert.False(QualitySettings.Shadows);
        Assert.Equal(0, QualitySettings.AntiAliasing);
        Assert.False(QualitySettings.Fog);
        Assert.Equal(0.5f, QualitySettings.TextureScale);
        Assert.Equal(new[] { 0 }, changes);

        QualitySettings.SetQualityLevel(0); // same level: nothing
        Assert.Equal(new[] { 0 }, changes);

        QualitySettings.SetQualityLevel(1);
        Assert.True(QualitySettings.Shadows);
        QualitySettings.ShadowDistance = 250f; // per-scene override on top of the level
        QualitySettings.ShadowResolution = ShadowResolution.VeryHigh;
        Assert.Equal(250f, QualitySettings.ShadowDistance);
        Assert.Equal(new[] { 0, 1 }, changes);
    }

    [Fact]
    public void AntiAliasingWaitsWhenExpensiveChangesAreNotAllowed()
    {
        using var host = new HeadlessHost();
        host.ExpectErrors("QualitySettings: level 5 does not exist", "QualitySettings: shadow distance NaN ignored");
        using var log = new LogCapture();
        QualitySettings.SetQualityLevel(0, applyExpensiveChanges: false);
        Assert.False(QualitySettings.Shadows);
        Assert.Equal(4, QualitySettings.AntiAliasing);
        Assert.True(QualitySettings.ExpensiveChangesPending);
        QualitySettings.SetQualityLevel(0, true);
        Assert.Equal(0, QualitySettings.AntiAliasing);
        Assert.False(QualitySettings.ExpensiveChangesPending);

        QualitySettings.SetQualityLevel(5);
        QualitySettings.ShadowDistance = float.NaN;
        Assert.Equal(2, log.Errors.Count);
        Assert.Equal(0, QualitySettings.GetQualityLevel());
    }

    [Fact]
    public void ANewWorldStartsAtHighWithoutOldListeners()
    {
        int calls = 0;
        using (new HeadlessHost())
        {
            QualitySettings.LevelChanged += _ => calls++;
            QualitySettings.SetQualityLevel(0);
        }
        using var host = new HeadlessHost();
        Assert.Equal(1, QualitySettings.GetQualityLevel());
        QualitySettings.SetQualityLevel(0);
        Assert.Equal(1, calls);
    }

    [Theory]
    // object of size 2 at distance d, field of view 60: covers 2 / (2 d tan 30) of the screen height
    [InlineData(3f, 0)]   // 0.577
    [InlineData(10f, 1)]  // 0.173
    [InlineData(40f, -1)] // 0.043: culled
    public void LodGroupShowsTheLevelForItsScreenSize(float distance, int expected)
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("Tree");
        var high = new SceneObject("High", false, root.Transform).AddComponent<Marker>();
        var low = new SceneObject("Low", false, root.Transform).AddComponent<Marker>();
        var group = root.AddComponent<LODGroup>();
        group.Size = 2f;
        group.SetLODs(new[] { new LOD(0.4f, high), new LOD(0.1f, low) });
        LODGroup.CameraProvider = () => new LodCamera(new Vector3(0f, 0f, -distance), 60f);
        host.RunFrame();
        Assert.Equal(expected, group.CurrentLod);
        Assert.Equal(expected == 0, high.Enabled);
        Assert.Equal(expected == 1, low.Enabled);
        Assert.Equal(2f / (2f * distance * MathF.Tan(30f * Mathf.Deg2Rad)), group.ScreenRelativeHeight(new LodCamera(new Vector3(0, 0, -distance), 60f)), 1e-4f);
    }

    [Fact]
    public void LodGroupFollowsTheCameraAndCanBeForced()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("Car");
        var high = new SceneObject("High", false, root.Transform).AddComponent<Marker>();
        var low = new SceneObject("Low", false, root.Transform).AddComponent<Marker>();
        var group = root.AddComponent<LODGroup>();
        group.SetLODs(new[] { new LOD(0.3f, high), new LOD(0.01f, low) });
        host.RunFrame();
        Assert.Equal(-1, group.CurrentLod); // no camera: nothing measured, nothing switched
        Assert.True(high.Enabled && low.Enabled);

        var camPos = new Vector3(0f, 0f, -1f);
        group.Camera = () => new LodCamera(camPos, 60f);
        host.RunFrame();
        Assert.Equal(0, group.CurrentLod);
        group.Camera = null; // the main camera serves when nothing else is given
        var main = new SceneObject("Main Camera") { Tag = Platform.Render.Camera.MainCameraTag };
        main.Transform.Position = new Vector3(0f, 0f, -20f);
        main.AddComponent<Platform.Render.Camera>().FieldOfView = 60f;
        host.RunFrame();
        Assert.Equal(1, group.CurrentLod);
        SceneObject.DestroyImmediate(main);
        group.Camera = () => new LodCamera(camPos, 60f);
        host.RunFrame();
        Assert.Equal(0, group.CurrentLod);
        camPos = new Vector3(0f, 0f, -20f);
        host.RunFrame();
        Assert.Equal(1, group.CurrentLod);
        Assert.False(high.Enabled);

        group.ForceLOD(0);
        host.RunFrame();
        Assert.True(high.Enabled);
        Assert.False(low.Enabled);
        group.ForceLOD(-1);
        host.RunFrame();
        Assert.Equal(1, group.CurrentLod);

        // the low quality level's bias makes objects count smaller
        camPos = new Vector3(0f, 0f, -2.5f); // 0.346 of the screen; 0.242 with the low bias
        host.RunFrame();
        Assert.Equal(0, group.CurrentLod);
        QualitySettings.SetQualityLevel(0);
        host.RunFrame();
        Assert.Equal(1, group.CurrentLod);
    }
}

public class FrameBudgetTests
{
    /// <summary>The phone a measured frame stands for, at the edges of each class (the budget is 1/60 s).</summary>
    [Theory]
    [InlineData(0.5, 8192)]
    [InlineData(2.5, 8192)]
    [InlineData(2.6, 6144)]
    [InlineData(4.1, 6144)]
    [InlineData(4.3, 4096)]
    [InlineData(5.8, 4096)]
    [InlineData(5.9, 3072)]
    [InlineData(40.0, 3072)]
    public void AMeasuredFrameStandsForThePhoneThatDrawsAsFast(double milliseconds, int megabytes) =>
        Assert.Equal(megabytes, Platform.Render.FrameBudget.PhoneMemory(milliseconds));

    [Fact]
    public void WithoutAWindowTheFigureIsTheMachinesMemory()
    {
        using var host = new HeadlessHost();
        Assert.Null(Platform.Render.FrameBudget.ProbeMilliseconds);
        Assert.Equal(Platform.Device.SystemInfo.SystemMemorySize, Platform.Render.FrameBudget.PhoneMemoryMegabytes);
    }
}
