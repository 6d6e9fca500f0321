using System.Numerics;
using Platform.Core;
using Platform.Hosting;
using Platform.UI;

namespace Platform.Tests.ui;

public class EventRoutingTests
{
    private static readonly Vector2 Centre = new(270, 480);

    [Fact]
    public void TapClicksOnlyTheTopmostButton_LaterSiblingsThenHigherCanvasesOnTop()
    {
        using var host = new HeadlessHost();
        var clicks = new List<string>();
        var ui = new UiScene();
        UiScene.ButtonAt("under", ui.Root, new Vector2(300, 300), Vector2.Zero, clicks);
        UiScene.ButtonAt("over", ui.Root, new Vector2(200, 200), Vector2.Zero, clicks);

        host.TapAndRun(Centre);
        Assert.Equal(new[] { "over" }, clicks);

        // outside "over" but inside "under"
        host.TapAndRun(Centre + new Vector2(60, 0));
        Assert.Equal(new[] { "over", "under" }, clicks);

        // a canvas created earlier in the hierarchy but sorted higher covers both
        clicks.Clear();
        var top = new UiScene(sortingOrder: 5, withEventSystem: false, name: "Popup");
        top.Root.SetAsFirstSibling();
        UiScene.ButtonAt("popup", top.Root, new Vector2(100, 100), Vector2.Zero, clicks);
        host.TapAndRun(Centre);
        Assert.Equal(new[] { "popup" }, clicks);
    }

    [Fact]
    public void CanvasGroupsThatDoNotBlockLetHitsThroughAndNonInteractableOnesSwallowThem()
    {
        using var host = new HeadlessHost();
        var clicks = new List<string>();
        var ui = new UiScene();
        UiScene.ButtonAt("back", ui.Root, new Vector2(300, 300), Vector2.Zero, clicks);
        var overlay = UiScene.Rect("overlay", ui.Root, new Vector2(400, 400));
        var group = overlay.SceneObject.AddComponent<CanvasGroup>();
        UiScene.ButtonAt("front", overlay, new Vector2(300, 300), Vector2.Zero, clicks);

        group.BlocksRaycasts = false;
        host.TapAndRun(Centre);
        Assert.Equal(new[] { "back" }, clicks);

        group.BlocksRaycasts = true;
        group.Interactable = false;
        host.TapAndRun(Centre);
        Assert.Equal(new[] { "back" }, clicks); // the front button takes the hit but does not react
        Assert.Equal(SelectionState.Disabled, overlay.Transform.GetChild(0).SceneObject.GetComponent<Button>()!.CurrentSelectionState);

        // a nested group that ignores its parents is interactable again
        var inner = overlay.GetChild(0).SceneObject.AddComponent<CanvasGroup>();
        inner.IgnoreParentGroups = true;
        host.TapAndRun(Centre);
        Assert.Equal(new[] { "back", "front" }, clicks);
    }

    [Fact]
    public void PressDragAndReleaseRaiseEventsOnTheRightElements()
    {
        using var host = new HeadlessHost();
        EventRecorder.Log.Clear();
        var ui = new UiScene();
        var a = UiScene.Rect("a", ui.Root, new Vector2(200, 200), new Vector2(-200, 0));
        var b = UiScene.Rect("b", ui.Root, new Vector2(200, 200), new Vector2(200, 0));
        foreach (var r in new[] { a, b })
        {
            r.SceneObject.AddComponent<Image>();
            r.SceneObject.AddComponent<EventRecorder>();
        }

        host.Drag(new[] { UiScene.Centre(a), UiScene.Centre(b) }, frames: 4);
        host.RunFrames(6);
        Assert.Equal(new[]
        {
            "a:enter", "a:down",
            "a:exit",                          // the first step already leaves a (hover goes before drag)
            "a:begindrag", "a:drag",           // past the drag threshold on the first step
            "a:drag",                          // over the gap between them
            "b:enter", "a:drag",               // the drag stays with a
            "a:drag",
            "a:up", "a:enddrag",               // released on b: no click anywhere
        }, EventRecorder.Log);

        // a plain tap is a click
        EventRecorder.Log.Clear();
        host.TapAndRun(UiScene.Centre(b));
        Assert.Equal(new[] { "b:down", "b:up", "b:click" }, EventRecorder.Log);
    }

    [Fact]
    public void PointerOverUiFollowsHitsAndSwitchingTheEventSystemOffStopsUiInput()
    {
        using var host = new HeadlessHost();
        var clicks = new List<string>();
        var ui = new UiScene();
        var button = UiScene.ButtonAt("b", ui.Root, new Vector2(200, 200), Vector2.Zero, clicks);

        host.Press(Centre);
        host.RunFrame();
        Assert.True(ui.Events.IsPointerOverUI());
        Assert.True(button.IsPressed);
        Assert.Equal(button.SceneObject, ui.Events.SelectedObject);
        host.Release();
        host.RunFrame();
        Assert.Equal(new[] { "b" }, clicks);
        clicks.Clear();

        host.Press(new Vector2(10, 10));
        host.RunFrame();
        Assert.False(ui.Events.IsPointerOverUI());
        Assert.Null(ui.Events.SelectedObject); // pressing elsewhere drops the selection
        host.Release();
        host.RunFrame();

        // a second finger counts only while it is down
        host.Press(Centre, pointer: 1);
        host.RunFrame();
        Assert.True(ui.Events.IsPointerOverUI(1));
        host.Release(Centre, pointer: 1);
        host.RunFrame();
        Assert.False(ui.Events.IsPointerOverUI(1));
        Assert.Equal(new[] { "b" }, clicks);
        clicks.Clear();

        ui.Events.Enabled = false;
        Assert.Null(EventSystem.Current);
        host.TapAndRun(Centre);
        Assert.Empty(clicks);
        Assert.False(ui.Events.IsPointerOverUI());

        ui.Events.Enabled = true;
        host.TapAndRun(Centre);
        Assert.Equal(new[] { "b" }, clicks);
    }

    [Fact]
    public void SwitchingUiInputOffMidPressReleasesThePressWithoutAClick()
    {
        using var host = new HeadlessHost();
        var clicks = new List<string>();
        var ui = new UiScene();
        var button = UiScene.ButtonAt("b", ui.Root, new Vector2(200, 200), Vector2.Zero, clicks);
        host.Press(Centre);
        host.RunFrame();
        Assert.True(button.IsPressed);
        ui.Events.SceneObject.GetComponent<EventSystem>()!.Enabled = false;
        Assert.False(button.IsPressed);
        host.Release();
        host.RunFrames(2);
        Assert.Empty(clicks);

        // the same when input as a whole goes off during a press
        ui.Events.Enabled = true;
        host.Press(Centre);
        host.RunFrame();
        Assert.True(button.IsPressed);
        Input.Enabled = false;
        host.RunFrame();
        Assert.False(button.IsPressed);
        host.Release();
        host.RunFrame();
        Input.Enabled = true;
        host.RunFrames(2);
        Assert.Empty(clicks);
    }

    [Fact]
    public void MasksClipHitsToTheirRectangle()
    {
        using var host = new HeadlessHost();
        var clicks = new List<string>();
        var ui = new UiScene();
        var viewport = UiScene.Rect("viewport", ui.Root, new Vector2(200, 200));
        viewport.SceneObject.AddComponent<RectMask2D>();
        // a tall button reaching far below the viewport
        UiScene.ButtonAt("long", viewport, new Vector2(100, 800), Vector2.Zero, clicks);

        host.TapAndRun(Centre + new Vector2(0, -150)); // on the button, outside the viewport
        Assert.Empty(clicks);
        host.TapAndRun(Centre + new Vector2(0, -40));
        Assert.Equal(new[] { "long" }, clicks);
    }

    [Fact]
    public void NonInteractableOrInactiveButtonsDoNotClick_ListenersCanBeRemoved()
    {
        using var host = new HeadlessHost();
        host.ExpectErrors("UI event listener: System.InvalidOperationException: listener fault");
        var clicks = new List<string>();
        var ui = new UiScene();
        var button = UiScene.ButtonAt("b", ui.Root, new Vector2(200, 200), Vector2.Zero, clicks);
        int extra = 0;
        void Count() => extra++;
        button.OnClick.AddListener(Count);

        button.Interactable = false;
        host.TapAndRun(Centre);
        button.Press();
        Assert.Empty(clicks);

        button.Interactable = true;
        button.OnClick.RemoveListener(Count);
        button.OnClick.AddListener(() => throw new InvalidOperationException("listener fault"));
        host.TapAndRun(Centre);
        Assert.Equal(new[] { "b" }, clicks); // a throwing listener does not stop the others (it is logged)
        Assert.Equal(0, extra);

        button.SceneObject.SetActive(false);
        host.TapAndRun(Centre);
        Assert.Single(clicks);
    }
}
