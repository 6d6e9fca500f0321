/*
 * Runs the fixture scene without a window and checks that it is repeatable and that its cameras
 * and renderers still answer queries. RunScene registers and loads the scene, steps it and returns
 * a snapshot of its transforms for comparison.
 */
using System.Numerics;
using Fixtures;
using Platform.Core;
using Platform.Hosting;
using Platform.Render;

namespace Platform.Tests.render;

public class TestSceneTests
{
    private static List<(string, Vector3, Quaternion)> RunScene(int seed, int frames)
    {
        using var host = new HeadlessHost(seed);
        RenderTestScene.Register(boxes: 30);
        host.LoadScene(RenderTestScene.SceneName);
        host.RunFrames(frames);
        Assert.False(RenderPipeline.Installed);
        Assert.Equal(0, RenderPipeline.DrawnRenderers);
        // ToList takes the snapshot while the host is still alive; a lazy query would run after
        // its disposal.
        return SceneObject.FindAllOfType<Transform>().Select(t => (t.SceneObject.Path, t.Position, t.Rotation)).ToList();
    }

    [Fact]
    public void TheSceneRunsHeadlessToTheSameStateForASeed()
    {
        var a = RunScene(7, 90);
        var b = RunScene(7, 90);
        Assert.Equal(a, b);
        // One more frame must give another state, which proves that the scene moves and the
        // equality above means something.
        var later = RunScene(7, 91);
        Assert.NotEqual(a, later);
    }

    [Fact]
    public void HeadlessCamerasAndRenderersAnswerForTheScene()
    {
        using var host = new HeadlessHost();
        RenderTestScene.Register(boxes: 10);
        host.LoadScene(RenderTestScene.SceneName);
        host.RunFrames(10);
        var cam = Camera.Main!;
        Assert.NotNull(cam);
        var body = SceneObject.Find("Car/Body")!.GetComponent<MeshRenderer>()!;
        Assert.True(body.IsVisible);
        var screen = cam.WorldToScreenPoint(body.Bounds.Center);
        Assert.InRange(screen.X, 0f, Screen.Width);
        Assert.InRange(screen.Y, 0f, Screen.Height);
        // A round trip: the projected centre, turned back into a ray, must hit the same bounds.
        Assert.True(body.Bounds.IntersectRay(cam.ScreenPointToRay(new Vector2(screen.X, screen.Y))));
        // Ten boxes and the ground make 11.
        Assert.Equal(11, SceneObject.FindAllOfType<MeshRenderer>().Count(r => r.SceneObject.Name.StartsWith("Box") || r.SceneObject.Name == "Ground"));
    }
}
