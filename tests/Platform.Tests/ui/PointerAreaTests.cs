using System.Numerics;
using Platform.Core;
using Platform.Hosting;
using Platform.Physics2D;
using Platform.Render;
using Platform.UI;

namespace Platform.Tests.ui;

public class PointerAreaTests
{
    [Fact]
    public void APressOnTheAreaSeenThroughTheCameraRaisesDownAndItsReleaseUpWhereverItHappensButNotUnderUi()
    {
        using var host = new HeadlessHost();
        var camObject = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        camObject.Transform.Position = new Vector3(0f, 0f, -20f);
        camObject.AddComponent<Camera>();
        var area = new SceneObject("Area");
        area.Transform.Position = new Vector3(3f, 2f, 0f);
        area.AddComponent<BoxCollider2D>().IsTrigger = true;
        var touch = area.AddComponent<PointerArea2D>();
        var log = new List<string>();
        touch.OnPointerDown.AddListener(() => log.Add("down"));
        touch.OnPointerUp.AddListener(() => log.Add("up"));
        host.RunFrame();
        var cam = camObject.GetComponent<Camera>()!;
        var on = cam.WorldToScreenPoint(new Vector3(3.2f, 2.1f, 0f));
        var off = cam.WorldToScreenPoint(new Vector3(6f, 2f, 0f));

        host.Press(new Vector2(off.X, off.Y));
        host.RunFrame();
        host.Release(new Vector2(off.X, off.Y));
        host.RunFrame();
        Assert.Empty(log);

        host.Press(new Vector2(on.X, on.Y));
        host.RunFrame();
        Assert.True(touch.IsPressed);
        host.Move(new Vector2(off.X, off.Y));
        host.RunFrame();
        host.Release(new Vector2(off.X, off.Y));
        host.RunFrame();
        Assert.Equal(new[] { "down", "up" }, log);

        // a UI element over the area takes the press
        var ui = new UiScene();
        UiScene.ImageAt("Panel", ui.Root, new Vector2(4000, 4000));
        host.RunFrame();
        host.Press(new Vector2(on.X, on.Y));
        host.RunFrame();
        host.Release(new Vector2(on.X, on.Y));
        host.RunFrame();
        Assert.Equal(2, log.Count);
    }
}
