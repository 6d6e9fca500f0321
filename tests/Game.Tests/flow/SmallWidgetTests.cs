/*
 * Checks four small interface behaviours on a headless host: the video waiting indicator, the
 * pressed look of a button, the pulsing scale and the blinking badge. Each test builds its own
 * objects in code, without a scene, and lets the host run game time where the behaviour depends on
 * it. The host is disposed at the end of each test, so it must be created before the objects.
 */
using System.Numerics;
using Game.Ads;
using Game.Flow;
using Platform.Animation;
using Platform.Core;
using Platform.Hosting;
using Platform.UI;

namespace Game.Tests.flow;

public class SmallWidgetTests
{
    /// <summary>
    /// With kind none the check stops and the label stays. With result_page no video turns up
    /// during the second that is run, so the spinner replaces the label and checking goes on.
    /// Hiding brings back the label in both cases.
    /// </summary>
    [Theory]
    [InlineData(QVPluginsBinding.BonusType.none, false, false)]
    [InlineData(QVPluginsBinding.BonusType.result_page, true, true)]
    public void VideoWaitingIndicatorShowsOnlyForARewardKindAndKeepsChecking(QVPluginsBinding.BonusType kind, bool waiting, bool checking)
    {
        using var host = new HeadlessHost();
        var spinner = new SceneObject("Spinner");
        var label = new SceneObject("Label");
        var enabler = new SceneObject("Video").AddComponent<VideoContentEnabler>();
        enabler.videoContents = new SceneObject?[] { spinner };
        enabler.hideWhenLoading = new SceneObject?[] { label };
        enabler.videoType = kind;
        enabler.StartCheckingVideo();
        host.RunSeconds(1f);
        Assert.Equal(waiting, spinner.ActiveSelf);
        Assert.Equal(!waiting, label.ActiveSelf);
        Assert.Equal(checking, enabler.checkingVideo);
        enabler.HideVideoContent();
        Assert.False(spinner.ActiveSelf);
        Assert.True(label.ActiveSelf);
    }

    [Fact]
    public void PressedLookSwapsScaleAndObjectsWhileThePointerIsDown()
    {
        using var host = new HeadlessHost();
        var up = new SceneObject("Up");
        var down = new SceneObject("Down");
        var state = new SceneObject("Button").AddComponent<ButtonState>();
        state.useScale = true;
        state.downScale = new Vector3(0.9f);
        state.upObjects = new SceneObject?[] { up };
        state.downObjects = new SceneObject?[] { down };
        // The handlers are called directly with null, so they must work without reading the event
        // data.
        state.OnPointerDown(null!);
        Assert.Equal(new Vector3(0.9f), state.Transform.LocalScale);
        Assert.False(up.ActiveSelf);
        Assert.True(down.ActiveSelf);
        state.OnPointerUp(null!);
        Assert.Equal(Vector3.One, state.Transform.LocalScale);
        Assert.True(up.ActiveSelf);
        Assert.False(down.ActiveSelf);
    }

    /// <summary>
    /// The last key, at 1.5 s, sets the period, and the start delta shifts the phase. A delta of
    /// 1.5 is one whole turn, so both buttons must show the same scale.
    /// </summary>
    [Fact]
    public void PulsingButtonsFollowGameTimeAndResetRestoresTheirScale()
    {
        using var host = new HeadlessHost();
        var curve = AnimationCurve.FromKeys(new[] { new Keyframe(0f, 1f), new Keyframe(1.5f, 2f) });
        ScaleButton Make(float delta)
        {
            var b = new SceneObject("Pulse").AddComponent<ScaleButton>();
            b.animCurve = curve;
            b.deltaStartTime = delta;
            return b;
        }
        var a = Make(0f);
        var b = Make(1.5f); // a whole period later: in step with a
        host.RunSeconds(0.5f);
        Assert.Equal(a.Transform.LocalScale, b.Transform.LocalScale);
        // The expected value is taken from the game clock, not from the 0.5 s just run, and
        // compared to three decimals.
        Assert.Equal(curve.Evaluate((float)Time.Elapsed % 1.5f), a.Transform.LocalScale.X, 3);
        a.Reset();
        Assert.Equal(Vector3.One, a.Transform.LocalScale);
        // Reset also disables the component; left running, it would overwrite the restored scale
        // on its next update.
        Assert.False(a.Enabled);
    }

    /// <summary>
    /// The checks fall at 0.7, 0.8 and 1.55 s. An interval of 0.75 s fits them, with changes at
    /// 0.75 and 1.5 s, so a change of the interval needs new times here.
    /// </summary>
    [Fact]
    public void BlinkTogglesTheImageEveryInterval()
    {
        using var host = new HeadlessHost();
        var image = new SceneObject("Badge", rectTransform: true).AddComponent<Image>();
        image.SceneObject.AddComponent<ButtonBlink>();
        host.RunSeconds(0.7f);
        Assert.True(image.Enabled);
        host.RunSeconds(0.1f);
        Assert.False(image.Enabled);
        host.RunSeconds(0.75f);
        Assert.True(image.Enabled);
    }
}
