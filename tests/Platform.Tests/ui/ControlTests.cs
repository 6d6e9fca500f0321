using System.Numerics;
using Platform.Core;
using Platform.Hosting;
using Platform.UI;

namespace Platform.Tests.ui;

public class ControlTests
{
    private static Toggle ToggleAt(string name, Transform parent, Vector2 position, ToggleGroup? group, List<string> log)
    {
        var t = UiScene.ImageAt(name, parent, new Vector2(100, 100), position).SceneObject.AddComponent<Toggle>();
        t.Group = group;
        t.OnValueChanged.AddListener(on => log.Add($"{name}={on}"));
        return t;
    }

    [Fact]
    public void TogglesFlipOnTapAndAGroupKeepsOneOn()
    {
        using var host = new HeadlessHost();
        var ui = new UiScene();
        var log = new List<string>();
        var group = ui.Root.SceneObject.AddComponent<ToggleGroup>();
        var a = ToggleAt("a", ui.Root, new Vector2(-200, 0), group, log);
        var b = ToggleAt("b", ui.Root, new Vector2(200, 0), group, log);
        var check = UiScene.ImageAt("check", a.Transform, new Vector2(50, 50));
        a.Graphic = check;

        host.TapAndRun(UiScene.Centre((RectTransform)a.Transform));
        Assert.True(a.IsOn);
        Assert.Equal(1f, check.TintColor.A);
        host.TapAndRun(UiScene.Centre((RectTransform)b.Transform));
        Assert.True(b.IsOn);
        Assert.False(a.IsOn);
        Assert.Equal(0f, check.TintColor.A);
        host.TapAndRun(UiScene.Centre((RectTransform)b.Transform)); // the last one on stays on
        Assert.True(b.IsOn);
        Assert.Equal(new[] { "a=True", "a=False", "b=True", "b=True" }, log);

        a.SetIsOnWithoutNotify(true);
        Assert.False(b.IsOn);
        Assert.Equal(4, log.Count);
    }

    [Fact]
    public void SliderFollowsThePointerAndClampsItsValue()
    {
        using var host = new HeadlessHost();
        host.ExpectErrors("Slider 'slider': NaN ignored");
        var ui = new UiScene();
        var rt = UiScene.ImageAt("slider", ui.Root, new Vector2(400, 40)).RectTransform;
        var slider = rt.SceneObject.AddComponent<Slider>();
        var fill = UiScene.ImageAt("fill", rt, new Vector2(0, 0)).RectTransform;
        slider.FillRect = fill;
        slider.MinValue = 10;
        slider.MaxValue = 20;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);

        var r = rt.WorldRect;
        host.Drag(new[] { new Vector2(r.XMin + r.Width * 0.25f, r.Center.Y), new Vector2(r.XMin + r.Width * 0.75f, r.Center.Y) }, frames: 2);
        host.RunFrames(4);
        Assert.Equal(17.5f, slider.Value, 3);
        Assert.Equal(12.5f, values[0], 3); // the press itself sets the value
        Assert.Equal(new Vector2(0.75f, 1f), fill.AnchorMax);

        slider.WholeNumbers = true;
        Assert.Equal(18f, slider.Value);
        slider.Value = 99;
        Assert.Equal(20f, slider.Value);
        slider.Value = float.NaN;
        Assert.Equal(20f, slider.Value);
        Assert.Equal(1f, slider.NormalizedValue);
    }

    [Fact]
    public void ButtonTintsItsGraphicPerState()
    {
        using var host = new HeadlessHost();
        var ui = new UiScene();
        var button = UiScene.ButtonAt("b", ui.Root, new Vector2(200, 200), Vector2.Zero, new List<string>());
        var image = button.SceneObject.GetComponent<Image>()!;
        image.Color = new Color(0.5f, 0.5f, 1f);
        var c = button.Colors;
        c.HighlightedColor = new Color(1f, 0f, 0f);
        c.PressedColor = new Color(0f, 1f, 0f);
        c.SelectedColor = new Color(0f, 0f, 1f);
        var centre = new Vector2(270, 480);

        void Settle() => host.RunFrames(10); // past the fade
        Settle();
        Assert.Equal(c.NormalColor, image.TintColor);
        host.Move(centre);
        Settle();
        Assert.Equal(SelectionState.Highlighted, button.CurrentSelectionState);
        Assert.Equal(c.HighlightedColor, image.TintColor);
        Assert.Equal(new Color(0.5f, 0f, 0f), image.DrawColor); // the tint multiplies, the image keeps its own colour
        host.Press(centre);
        Settle();
        Assert.Equal(c.PressedColor, image.TintColor);
        host.Release(centre);
        Settle();
        Assert.Equal(c.SelectedColor, image.TintColor); // a clicked button stays selected
        button.Interactable = false;
        Settle();
        Assert.Equal(c.DisabledColor, image.TintColor);
        Assert.Null(ui.Events.SelectedObject);
    }
}
