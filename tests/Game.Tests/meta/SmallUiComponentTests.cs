/*
 * Drives the screen helpers through a headless host: a test builds its objects in code, sends
 * presses and releases at screen points, runs frames, and reads back recorded words or active
 * flags. The collider tests share BoxButton, which wires the button's events to a list, and
 * PressAndRelease, which performs the gesture. The input tests get their component from Reaction,
 * which wakes it only after it is set up. The host belongs to the test instance, which xUnit
 * creates anew per test case and disposes afterwards.
 */
using System.Numerics;
using Game.Meta;
using Platform.Content;
using Platform.Core;
using Platform.Hosting;
using Platform.Physics3D;
using Platform.Render;
using Platform.UI;

namespace Game.Tests.meta;

/// <summary>Screen helpers: a 3D collider that works as a button, reactions to any press, and a layout worked out again when its screen comes in.</summary>
public sealed class SmallUiComponentTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Centre lies over the box from BoxButton and Corner misses it; the first theory spells out
    /// the same two points as a hit and a miss.
    /// </summary>
    private static readonly Vector2 Centre = new(270f, 480f);
    private static readonly Vector2 Corner = new(10f, 10f);

    public void Dispose() => _host.Dispose();

    /// <summary>A camera looking at a box that fills the middle of the screen.</summary>
    private static (ColliderButton button, List<string> raised) BoxButton(bool useEventSystem)
    {
        var cam = new SceneObject("Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0f, 0f, -10f);
        cam.AddComponent<Camera>();
        // The box keeps its default position, ten units ahead of the camera along z, so its middle
        // falls under Centre.
        var box = new SceneObject("Box");
        box.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 2f);
        var button = box.AddComponent<ColliderButton>();
        button.useEventSystem = useEventSystem;
        // The three listeners append to one list, so the joined words prove the order and the
        // number of events as well as their kind.
        var raised = new List<string>();
        button.OnButtonDown.AddListener(() => raised.Add("down"));
        button.OnButtonUp.AddListener(() => raised.Add("up"));
        button.OnButtonUpAsButton.AddListener(() => raised.Add("click"));
        return (button, raised);
    }

    /// <summary>
    /// Two frames run after each half, so the press has been handled before the release arrives.
    /// The points may differ, which is how a case drags off the collider or onto it.
    /// </summary>
    private void PressAndRelease(Vector2 at, Vector2 releaseAt)
    {
        _host.Press(at);
        _host.RunFrames(2);
        _host.Release(releaseAt);
        _host.RunFrames(2);
    }

    [Theory]
    [InlineData(270f, 480f, 270f, 480f, "down up click")]
    [InlineData(270f, 480f, 10f, 10f, "down up")]   // let go off the collider: no click
    [InlineData(10f, 10f, 270f, 480f, "")]          // a press that missed it
    public void AColliderTurnsPressesThatLandOnItIntoButtonEvents(float px, float py, float rx, float ry, string expected)
    {
        var (_, raised) = BoxButton(useEventSystem: false);
        _host.RunFrame();
        PressAndRelease(new Vector2(px, py), new Vector2(rx, ry));
        // The press decides who owns the gesture. Pressed at (270, 480) and let go at (10, 10),
        // the button still reports "up" but no "click"; pressed at (10, 10) and let go over the
        // box, it reports nothing.
        Assert.Equal(expected, string.Join(' ', raised));
    }

    [Theory]
    [InlineData(true, "")]
    [InlineData(false, "down up click")]  // without the event system's say the UI in front does not matter
    public void APressThatStartsOnTheUiInFrontBelongsToTheUi(bool useEventSystem, string expected)
    {
        var (_, raised) = BoxButton(useEventSystem);
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvas = new SceneObject("Canvas", rectTransform: true);
        canvas.AddComponent<Canvas>();
        var panel = new SceneObject("Panel", rectTransform: true, canvas.Transform);
        var rect = (RectTransform)panel.Transform;
        // Anchors from zero to one with no extra size stretch the panel over the whole canvas, so
        // its image covers the box at Centre.
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        panel.AddComponent<Image>();
        _host.RunFrames(2);

        PressAndRelease(Centre, Centre);
        Assert.Equal(expected, string.Join(' ', raised));
        // The row without the event system stops here: its list already holds three words, and a
        // second gesture would append three more.
        if (!useEventSystem) return;
        panel.SetActive(false);                       // the next press, clear of the UI, counts again
        PressAndRelease(Centre, Centre);
        Assert.Equal("down up click", string.Join(' ', raised));
    }

    /// <summary>
    /// Builds the component on an inactive object, so the references and bound events are in place
    /// before it wakes, then runs one frame for it to settle.
    /// </summary>
    private EnableOnInput Reaction(bool downObject, bool upObject, bool boundEvent, List<string> raised)
    {
        var o = new SceneObject("Hint");
        o.SetActive(false);
        var reaction = o.AddComponent<EnableOnInput>();
        if (downObject) reaction.inputDownObject = new SceneObject("Down");
        if (upObject) reaction.inputUpObject = new SceneObject("Up");
        if (boundEvent)
        {
            // Binds the list's own Add method by reflection with a fixed argument, so an
            // invocation of the event leaves one word in the list.
            reaction.MouseButtonDownEvent.AddPersistentCall(new PersistentCall(raised, typeof(List<string>).GetMethod("Add")!, "down"));
            reaction.MouseButtonUpEvent.AddPersistentCall(new PersistentCall(raised, typeof(List<string>).GetMethod("Add")!, "up"));
        }
        o.SetActive(true);
        _host.RunFrame();
        return reaction;
    }

    [Fact]
    public void AnyPressShowsTheDownObjectAndItsReleaseTheUpObjectWithTheirEvents()
    {
        var raised = new List<string>();
        var reaction = Reaction(true, true, true, raised);
        var (down, up) = (reaction.inputDownObject!, reaction.inputUpObject!);
        Assert.False(down.ActiveSelf || up.ActiveSelf);  // both hidden until the first press

        _host.Press(Corner);
        _host.RunFrame();
        Assert.True(down.ActiveSelf && !up.ActiveSelf);
        // Holding on for three more frames shows that "down" is raised by the press itself and not
        // repeated while the finger rests; the final text would otherwise hold it several times.
        _host.RunFrames(3);
        _host.Release(Corner);
        _host.RunFrame();
        Assert.True(!down.ActiveSelf && up.ActiveSelf);
        Assert.Equal("down up", string.Join(' ', raised));
    }

    [Fact]
    public void WithOnlyOneObjectAndNoBoundEventsAnyPressChangesNothing()
    {
        var reaction = Reaction(true, false, false, new List<string>());
        // Hidden by hand, so that the last check would notice a press that switched it on. The
        // component has turned itself off by now.
        reaction.inputDownObject!.SetActive(false);
        Assert.False(reaction.Enabled);
        _host.Press(Corner);
        _host.RunFrames(2);
        Assert.False(reaction.inputDownObject.ActiveSelf);
    }

    [Fact]
    public void ALayoutSwitchedOffInTheEditorComesOnAtWakeAndIsWorkedOutAgainAFrameAfterEachEnable()
    {
        var list = new SceneObject("List", rectTransform: true);
        list.SetActive(false);
        var group = list.AddComponent<VerticalLayoutGroup>();
        var fitter = list.AddComponent<ContentSizeFitter>();
        // Both layout parts start disabled before the list wakes, so if they are on later the
        // helper did it.
        group.Enabled = fitter.Enabled = false;
        list.AddComponent<EnableAutoLayoutOnAwake>().refreshOnEnable = true;
        list.SetActive(true);
        Assert.False(group.Enabled || fitter.Enabled);  // off for the frame in which the screen's content comes in
        _host.RunFrame();
        Assert.True(group.Enabled && fitter.Enabled);

        // A second enable must repeat the whole cycle: off at once, back on after one frame. With
        // the parts already on from the first round, the check before the frame shows that they
        // were switched off again.
        list.SetActive(false);
        list.SetActive(true);
        Assert.False(group.Enabled);
        _host.RunFrame();
        Assert.True(group.Enabled && fitter.Enabled);
    }
}
