/*
 * Tests four small UI components on a headless host: the question popup, the colour changer, the
 * image size clamp and the fading score label. Scenes come mostly from UiFixture.Build, which lets
 * fields be wired before the components wake, and each test then advances frames or seconds and
 * reads the visible state. The host must exist before a scene is built, so each test creates it
 * first.
 */
using System.Numerics;
using Game.Flow;
using Game.Presentation;
using Platform.Core;
using Platform.Hosting;
using Platform.UI;

namespace Game.Tests.flow;

public class WidgetTests
{
    /// <summary>
    /// Wires a full popup in which the Ok and Cancel panels are children of the sliding window. The
    /// labels are separate Text objects, so a test can read what was written without searching
    /// through the buttons.
    /// </summary>
    private static QuestionPopup Popup()
    {
        QuestionPopup? popup = null;
        UiFixture.Build(() =>
        {
            var canvas = UiFixture.Canvas();
            var root = UiFixture.Rect("Question", canvas, new(900f, 700f));
            UiFixture.Fade("Dim", root, new Color(0f, 0f, 0f, 0.5f));
            var window = UiFixture.Panel("Window", root, size: new(800f, 600f));
            Text T(string n) => UiFixture.Rect(n, window.Transform, new(700f, 100f)).SceneObject.AddComponent<Text>();
            var ok = UiFixture.Panel("Ok", window.Transform, GuiRectAnim.AnimDirection.down, withButton: true);
            var cancel = UiFixture.Panel("Cancel", window.Transform, GuiRectAnim.AnimDirection.down, withButton: true);
            popup = root.SceneObject.AddComponent<QuestionPopup>();
            popup.titleText = T("Title");
            popup.messageText = T("Message");
            popup.okText = T("OkLabel");
            popup.cancelText = T("CancelLabel");
            popup.buttonOkContent = ok.SceneObject;
            popup.buttonCancelContent = cancel.SceneObject;
            popup.useUpperCase = true;
        });
        return popup!;
    }

    /// <summary>
    /// Invokes the click event directly, so it reaches the handler even while the popup is closing,
    /// when a real tap might not.
    /// </summary>
    private static void Click(QuestionPopup p, SceneObject content) => content.GetComponent<Button>()!.OnClick.Invoke();

    [Fact]
    public void TheQuestionRunsTheChosenActionOnceAndClosesUntilTheSlidesStop()
    {
        using var host = new HeadlessHost();
        var p = Popup();
        // The popup hides itself during its first frame, and the next assertion depends on that.
        host.RunFrame();
        Assert.False(p.SceneObject.ActiveSelf);
        var ran = new List<string>();
        p.ShowPopup("Quit?", "Lose progress", "yes", "no", () => ran.Add("ok"), () => ran.Add("cancel"));
        Assert.True(QuestionPopup.IsShowed);
        Assert.True(p.SceneObject.ActiveSelf);
        Assert.True(p.buttonCancelContent!.ActiveSelf);
        Assert.Equal("QUIT?", p.titleText!.Value);
        Assert.Equal("NO", p.cancelText!.Value);
        // A request made while a question is open is dropped, not queued: the title stays QUIT?
        // and the first pair of actions stays in force.
        p.ShowPopup("Other", "dropped", "ok");
        Assert.Equal("QUIT?", p.titleText.Value);

        Click(p, p.buttonCancelContent);
        Assert.Equal(new[] { "cancel" }, ran);
        // Closing has two stages. IsShowed and both actions are cleared at the click, while the
        // object stays active until its slides finish.
        Assert.False(QuestionPopup.IsShowed);
        Assert.Null(p.OnOkAction);
        Assert.Null(p.OnCancelAction);
        // A second click during the closing slide must not run the other action, so the list still
        // holds only cancel.
        Click(p, p.buttonOkContent!);
        Assert.Equal(new[] { "cancel" }, ran);
        Assert.True(p.SceneObject.ActiveSelf);
        Assert.True(host.RunUntil(() => !p.SceneObject.ActiveSelf, 3f));

        // Without a cancel label the cancel button is hidden, and without actions a click on Ok
        // just closes the popup.
        p.ShowPopup("Video failed", "Try later", "ok");
        Assert.True(p.SceneObject.ActiveSelf);
        Assert.False(p.buttonCancelContent.ActiveSelf);
        Click(p, p.buttonOkContent!);
        Assert.Equal(new[] { "cancel" }, ran);
        Assert.False(QuestionPopup.IsShowed);
    }

    /// <summary>
    /// State true selects entry 0 and false selects entry 1, limited to the array. With only
    /// #FFFFFF both states give that colour, while with green and red, false gives #FF0000.
    /// </summary>
    [Theory]
    [InlineData(new[] { "#FFFFFF" }, true, "#FFFFFF")]
    [InlineData(new[] { "#FFFFFF" }, false, "#FFFFFF")]
    [InlineData(new[] { "#00FF00", "#FF0000" }, true, "#00FF00")]
    [InlineData(new[] { "#00FF00", "#FF0000" }, false, "#FF0000")]
    public void ColourChangerStatesPickClampedEntries(string[] colors, bool on, string expected)
    {
        using var host = new HeadlessHost();
        var img = new SceneObject("Button", rectTransform: true).AddComponent<Image>();
        // Set before the changer is added, because this is the colour RevertDefColor must bring
        // back at the end.
        img.Color = Color.Parse("#123456");
        var changer = img.SceneObject.AddComponent<UIColorChanger>();
        changer.newColors = colors.Select(Color.Parse).ToArray();
        changer.SetState(on);
        Assert.Equal(Color.Parse(expected), img.Color);
        // Indexes outside the array clamp to its ends: -3 gives the first colour and 99 the last.
        changer.SetNewColor(-3);
        Assert.Equal(Color.Parse(colors[0]), img.Color);
        changer.SetNewColor(99);
        Assert.Equal(Color.Parse(colors[^1]), img.Color);
        changer.RevertDefColor();
        Assert.Equal(Color.Parse("#123456"), img.Color);
    }

    /// <summary>
    /// A height of 20000 is cut to 9999 and the anchors move to the centre, while a 50x50 picture
    /// keeps its size and its anchors.
    /// </summary>
    [Theory]
    [InlineData(50f, 20000f, 50f, 9999f, true)]
    [InlineData(50f, 50f, 50f, 50f, false)]
    public void ImageClampLimitsTheSizeOnceAndCentresOnlyWhenItChanged(float w, float h, float ew, float eh, bool centred)
    {
        using var host = new HeadlessHost();
        ImageRectClamp? clamp = null;
        UiFixture.Build(() =>
        {
            var rt = UiFixture.Rect("Picture", UiFixture.Canvas(), new(w, h));
            // UiFixture.Rect centres the anchors, so they are moved to the corner first. Otherwise
            // the test could not tell whether the clamp had centred them.
            rt.AnchorMin = Vector2.Zero;
            rt.AnchorMax = Vector2.Zero;
            clamp = rt.SceneObject.AddComponent<ImageRectClamp>();
        });
        host.RunFrame();
        var r = (RectTransform)clamp!.Transform;
        Assert.True(clamp.isSizeClamped);
        Assert.Equal(new Vector2(ew, eh), r.Rect.Size);
        Assert.Equal(centred ? new Vector2(0.5f, 0.5f) : Vector2.Zero, r.AnchorMin);
    }

    [Fact]
    public void TheScoreLabelFadesOnRealTimeAndAnotherShowRestartsIt()
    {
        using var host = new HeadlessHost();
        HitPointAnim? label = null;
        UiFixture.Build(() =>
        {
            var rt = UiFixture.Rect("Points", UiFixture.Canvas(), new(300f, 100f));
            var text = rt.SceneObject.AddComponent<Text>();
            text.Color = Color.Parse("#FFD400");
            rt.SceneObject.AddComponent<Outline>().EffectColor = Color.Parse("#803000");
            label = rt.SceneObject.AddComponent<HitPointAnim>();
            label.txt = text;
        });
        var txt = label!.txt!;
        // Scaled time stands still from here on, so any fading seen below must run on real time.
        Time.TimeScale = 0f;
        label.Show(10f, 20f, "+25", false, true);
        Assert.Equal("+25", txt.Value);
        Assert.Equal(-1f, label.Transform.LocalPosition.Z);
        host.RunFrames(2); // fully visible for the first 0.05 s
        Assert.Equal(1f, txt.Color.A);
        host.RunSeconds(0.15f);
        Assert.InRange(txt.Color.A, 0.05f, 0.95f);
        // Called without a text, Show keeps +25 and brings the label back to full opacity in the
        // middle of its fade.
        label.Show(0f, 0f);
        Assert.Equal(1f, txt.Color.A);
        Assert.Equal("+25", txt.Value);
        // More than 0.4 s have passed since the first Show but only 0.25 s since the second, so a
        // label that is still active proves the restart. It switches off between 0.25 and 0.32 s.
        host.RunSeconds(0.25f);
        Assert.True(label.SceneObject.ActiveSelf);
        host.RunSeconds(0.07f);
        Assert.False(label.SceneObject.ActiveSelf);
        // The second Show asked for height 0, so a positive Y means the label has risen since.
        Assert.True(label.Transform.LocalPosition.Y > 0f);
    }
}
