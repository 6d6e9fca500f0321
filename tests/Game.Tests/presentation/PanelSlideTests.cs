/*
 * Drives sliding panels and a fading image through show and hide on a headless host, and checks
 * position, button state, callbacks and the order of events. Show and Hide act partly at once
 * (flags, start events, the jump to the start place) and partly over later frames, so the tests
 * assert both before and after running the host. Several set the time scale to 0 to prove that the
 * motion, the delay and the fade use real time.
 */
using System.Numerics;
using Game.Flow;
using Game.Presentation;
using Game.Tests.flow;
using Platform.Core;
using Platform.Hosting;
using Platform.UI;

namespace Game.Tests.presentation;

public class PanelSlideTests
{
    /// <summary>
    /// Listeners are attached after the build returns, so the log holds only what later calls
    /// raise. The panel carries a button because a slide is expected to block it until arrival.
    /// </summary>
    private static (GuiRectAnim panel, List<string> log) LoggedPanel(GuiRectAnim.AnimDirection dir = GuiRectAnim.AnimDirection.up, bool opposite = false)
    {
        GuiRectAnim? panel = null;
        UiFixture.Build(() =>
        {
            panel = UiFixture.Panel("Panel", UiFixture.Canvas(), dir, withButton: true);
            panel.useOppositeExitDirection = opposite;
        });
        var log = new List<string>();
        panel!.OnShowStartEvent.AddListener(() => log.Add("showStart"));
        panel.OnShowEndEvent.AddListener(() => log.Add("showEnd"));
        panel.OnHideStartEvent.AddListener(() => log.Add("hideStart"));
        panel.OnHideEndEvent.AddListener(() => log.Add("hideEnd"));
        return (panel, log);
    }

    /// <summary>
    /// The hidden place lies 0.51 of the padded canvas size from the centre, on the side the
    /// direction names: positive Y for up, positive X for right.
    /// </summary>
    [Theory]
    [InlineData(GuiRectAnim.AnimDirection.up, 0f, 1030.2f)]     // 0.51 x (1920 + 100)
    [InlineData(GuiRectAnim.AnimDirection.down, 0f, -1030.2f)]
    [InlineData(GuiRectAnim.AnimDirection.right, 652.8f, 0f)]   // 0.51 x (1080 + 200)
    [InlineData(GuiRectAnim.AnimDirection.left, -652.8f, 0f)]
    public void FirstShowJumpsBeyondTheEdgeThenLandsWithinTwoRealSecondsEvenWhenTimeStands(GuiRectAnim.AnimDirection dir, float hx, float hy)
    {
        using var host = new HeadlessHost();
        var (panel, log) = LoggedPanel(dir);
        // With scaled time stopped, a slide that stepped by it would never arrive and the checks
        // after two seconds would fail.
        Time.TimeScale = 0f;
        bool arrived = false;
        panel.Show(() => arrived = true);
        // No frame has run yet, so the jump to the hidden place has to happen inside Show.
        Assert.Equal(hx, panel.Transform.LocalPosition.X, 1);
        Assert.Equal(hy, panel.Transform.LocalPosition.Y, 1);
        Assert.True(panel.IsAnimating);
        Assert.False(panel.GetComponent<Button>()!.Interactable);
        // Three frames are too few to arrive, which proves that the callback waits for the landing
        // and not just for the next frame.
        host.RunFrames(3);
        Assert.True(panel.IsAnimating);
        Assert.False(arrived);
        host.RunSeconds(2f);
        Assert.False(panel.IsAnimating);
        Assert.False(panel.IsUpdating);
        Assert.Equal(Vector3.Zero, panel.Transform.LocalPosition);
        Assert.True(arrived);
        Assert.True(panel.GetComponent<Button>()!.Interactable);
        Assert.Equal(new[] { "showStart", "showEnd" }, log);
    }

    [Fact]
    public void ShowOnAShownPanelRunsTheCallbackAtOnceAndHideOnAHiddenOneEndsNextFrame()
    {
        using var host = new HeadlessHost();
        var (panel, log) = LoggedPanel();
        panel.Show();
        UiFixture.RunUntilIdle(host, panel);
        log.Clear();
        int calls = 0;
        // The panel already rests in view, so the callback runs inside the call and neither show
        // event is raised.
        panel.Show(() => calls++);
        Assert.Equal(1, calls);
        Assert.Empty(log);

        panel.HideImmediately();
        // This frame lets the immediate hide settle before the log is cleared; what follows then
        // comes from Hide alone.
        host.RunFrame();
        log.Clear();
        panel.Hide();
        // Even with no distance to cover, the start event comes inside the call and the end event
        // only with the next frame, so a listener sees them apart.
        Assert.Equal(new[] { "hideStart" }, log);
        host.RunFrame();
        Assert.Equal(new[] { "hideStart", "hideEnd" }, log);
    }

    [Fact]
    public void APanelThatSlidIntoViewAtWakeCountsAsShown()
    {
        using var host = new HeadlessHost();
        GuiRectAnim? panel = null;
        UiFixture.Build(() =>
        {
            panel = UiFixture.Panel("Panel", UiFixture.Canvas());
            // The flag belongs inside the build action: the panel must already be sliding when
            // Build returns, before any frame.
            panel.showShowAnimAtAwake = true;
        });
        Assert.True(panel!.IsAnimating);
        UiFixture.RunUntilIdle(host, panel);
        Assert.Equal(Vector3.Zero, panel.Transform.LocalPosition);

        int calls = 0;
        panel.Show(() => calls++);
        // Had the slide at wake not marked the panel as shown, this Show would jump it back to the
        // edge and animate again instead of calling back at once.
        Assert.Equal((1, false), (calls, panel.IsAnimating));
        Assert.Equal(Vector3.Zero, panel.Transform.LocalPosition);
    }

    [Fact]
    public void ALaterOrderDropsThePendingCallbackAndHideReversesFromWhereThePanelIs()
    {
        using var host = new HeadlessHost();
        var (panel, _) = LoggedPanel();
        int shown = 0, hidden = 0;
        panel.Show(() => shown++);
        host.RunFrames(5);
        var mid = panel.Transform.LocalPosition.Y;
        // The slide runs from 1030.2 down to 0, so this range means that it has left the edge and
        // not yet landed.
        Assert.InRange(mid, 1f, 1029f);
        panel.Hide(() => hidden++);
        host.RunFrame();
        // Moving up from mid shows that Hide starts from the current place; a restart from the
        // centre would put the panel below mid.
        Assert.True(panel.Transform.LocalPosition.Y > mid);
        UiFixture.RunUntilIdle(host, panel);
        // Hide replaced the unfinished Show, whose callback is dropped for good and not run late;
        // only the last order's callback fires.
        Assert.Equal(0, shown);
        Assert.Equal(1, hidden);
        Assert.Equal(1030.2f, panel.Transform.LocalPosition.Y, 1);
    }

    [Fact]
    public void OppositeExitLeavesTowardsTheOtherEdgeButEntersFromItsOwn()
    {
        using var host = new HeadlessHost();
        var (panel, _) = LoggedPanel(GuiRectAnim.AnimDirection.right, opposite: true);
        panel.ShowImmediately();
        panel.Hide();
        UiFixture.RunUntilIdle(host, panel);
        // For the direction right, the exit goes to the left edge, the negative of the entry
        // place.
        Assert.Equal(-652.8f, panel.Transform.LocalPosition.X, 1);
        panel.Show();
        // Show does not return from where the exit ended: it first jumps from -652.8 to +652.8,
        // then slides to the centre.
        Assert.Equal(652.8f, panel.Transform.LocalPosition.X, 1);
        UiFixture.RunUntilIdle(host, panel);
        Assert.Equal(0f, panel.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void DisableOnHideDeactivatesOnArrivalAndShowActivatesAgain()
    {
        using var host = new HeadlessHost();
        var (panel, log) = LoggedPanel();
        panel.disableObjectOnHide = true;
        panel.ShowImmediately();
        panel.Hide();
        // The object stays active while it slides out, since it is switched off only on arrival.
        Assert.True(panel.SceneObject.ActiveSelf);
        UiFixture.RunUntilIdle(host, panel);
        Assert.False(panel.SceneObject.ActiveSelf);
        panel.Show();
        Assert.True(panel.SceneObject.ActiveSelf);
    }

    [Fact]
    public void DelayedShowWaitsRealTimeAndAHideBeforeItNeverShows()
    {
        using var host = new HeadlessHost();
        var (panel, _) = LoggedPanel();
        // The delayed Show is run with a GameManager in the scene, and before the time scale is
        // stopped.
        new SceneObject("GameManager").AddComponent<GameManager>();
        Time.TimeScale = 0f;
        panel.Show(0.5f);
        Assert.False(panel.show);
        // 0.45 s is short of the 0.5 s delay; the next 0.1 s brings the total to 0.55 s and passes
        // it.
        host.RunSeconds(0.45f);
        Assert.False(panel.show);
        host.RunSeconds(0.1f);
        Assert.True(panel.show);

        panel.HideImmediately();
        panel.Show(0.5f);
        // Hide cancels the waiting Show, so a full second, twice the delay, must leave the panel
        // hidden.
        panel.Hide();
        host.RunSeconds(1f);
        Assert.False(panel.show);

        // A delay of zero shows the panel inside the call, with no frame in between.
        panel.Show(0f);
        Assert.True(panel.show);
    }

    [Fact]
    public void APanelWithoutACanvasDeactivatesAndSaysSoEachTimeItIsUsed()
    {
        using var host = new HeadlessHost();
        host.ExpectErrors("canvas==null Loose");
        var errors = new List<string>();
        Action<LogLevel, string> listen = (l, m) => { if (l == LogLevel.Error) errors.Add(m); };
        EngineLog.Message += listen;
        try
        {
            var o = new SceneObject("Loose", rectTransform: true);
            var panel = o.AddComponent<GuiRectAnim>();
            Assert.False(o.ActiveSelf);
            panel.Show();
            panel.Hide();
            // One error comes from adding the component, one from Show and one from Hide.
            Assert.Equal(3, errors.Count(e => e == "canvas==null Loose"));
            Assert.False(panel.show);
        }
        finally { EngineLog.Message -= listen; }
    }

    [Fact]
    public void FadeRunsOnRealTimeSnapsWithinThreeHundredthsAndSwitchesTheImageOff()
    {
        using var host = new HeadlessHost();
        GuiImageAnim? fade = null;
        UiFixture.Build(() => fade = UiFixture.Fade("Dim", UiFixture.Canvas(), new Color(0.2f, 0.4f, 0.6f, 0.8f)));
        var image = fade!.GetComponent<Image>()!;
        var ends = new List<string>();
        fade.OnHideEndEvent.AddListener(() => ends.Add("hide"));
        fade.OnShowEndEvent.AddListener(() => ends.Add("show"));
        Time.TimeScale = 0f;
        fade.Hide();
        host.RunFrames(2);
        // The fade starts at alpha 0.8: after two frames it must have dropped, yet not so low that
        // the snap to the end has already happened.
        Assert.InRange(image.Color.A, 0.03f, 0.799f);
        Assert.True(host.RunUntil(() => !fade.IsUpdating, 2.1f));
        // Compared without tolerance, because the fade must end exactly on 0 and not merely near
        // it; the image is then disabled.
        Assert.Equal(0f, image.Color.A);
        Assert.False(image.Enabled);
        fade.Show();
        Assert.True(image.Enabled);
        Assert.True(host.RunUntil(() => !fade.IsUpdating, 2.1f));
        // Showing restores the full colour with its own alpha of 0.8, not an alpha of 1.
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.8f), image.Color);
        Assert.Equal(new[] { "hide", "show" }, ends);

        fade.SetColor(new Color(1f, 0f, 0f, 1f));
        fade.HideImmediately();
        // Hiding touches only the alpha, so the newly set red remains.
        Assert.Equal(new Color(1f, 0f, 0f, 0f), image.Color);
    }
}
