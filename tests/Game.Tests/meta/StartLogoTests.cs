/*
 * Covers the start logo's display time, fade, stored switch and muted sound. Logo builds the scene
 * with the controller and its splash group, and FramesShown runs frames until the static IsShowed
 * flag drops. The two test classes use the same helpers at 1/50 s and 1/100 s a frame, because the
 * display time is counted in steps and not in real seconds.
 */
using System.Numerics;
using Game.Meta;
using Game.Tests.flow;
using Platform.Core;
using Platform.Storage;
using Platform.UI;
using AudioListener = Platform.Audio.AudioListener;

namespace Game.Tests.meta;

/// <summary>The start logo: once per process, its length counted in fixed steps a frame, and the cached remote switch.</summary>
public abstract class StartLogoWorld(float frameTime) : MetaFixture(frameTime: frameTime)
{
    /// <summary>
    /// Replaced by each Logo call, so after a second build it refers to the newer splash.
    /// </summary>
    protected CanvasGroup Group = null!;

    protected StartLogoController Logo()
    {
        StartLogoController? logo = null;
        UiFixture.Build(() =>
        {
            var canvas = UiFixture.Canvas();
            var root = UiFixture.Rect("StartLogo", canvas, new Vector2(1080f, 1920f));
            Group = UiFixture.Rect("Splash", root, new Vector2(1080f, 1920f)).SceneObject.AddComponent<CanvasGroup>();
            logo = root.SceneObject.AddComponent<StartLogoController>();
            logo.canvasGroup = Group;
        });
        return logo!;
    }

    /// <summary>Frames run until the splash stops holding the start back.</summary>
    protected int FramesShown()
    {
        int frames = 0;
        // The cap of 1000 frames turns a splash that never ends into a failed range check instead
        // of a hanging test.
        while (StartLogoController.IsShowed && frames < 1000)
        {
            Host.RunFrame();
            frames++;
        }
        return frames;
    }
}

public sealed class StartLogoTests() : StartLogoWorld(1f / 50f)
{
    [Fact]
    public void TheFirstLaunchShowsTheSplashForItsDisplayTimeFadesItAndStoresTheSwitchOff()
    {
        var logo = Logo();
        Assert.True(StartLogoController.IsShowed);
        // The fallback of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, StoredSettings.GetInt(StartLogoController.ENABLED_KEY, -1));
        Assert.Equal(0f, AudioListener.Volume);
        // 1.5 s of fixed steps, one a frame: the frame after the 75th turns it off (a step of float rounding aside)
        Assert.InRange(FramesShown(), 76, 77);
        // Twelve frames of 0.02 s are 0.24 s of fading, by which time the alpha should be about
        // half.
        Host.RunFrames(12);
        Assert.InRange(Group.Alpha, 0.4f, 0.6f);
        Assert.True(Host.RunUntil(() => !logo.SceneObject.ActiveSelf, 1f));
        Assert.Equal(1f, AudioListener.Volume);

        Logo();
        Assert.False(StartLogoController.IsShowed, "a later load of the scene in the same process shows nothing");
    }

    [Fact]
    public void AHideDurationOfZeroEndsTheSplashAtOnceWithoutANaNAlpha()
    {
        StoredSettings.SetFloat(StartLogoController.HIDE_DURATION_KEY, 0f);
        var logo = Logo();
        logo.hideAnimDuration = 0f;
        FramesShown();
        Host.RunFrame();
        Assert.False(logo.SceneObject.ActiveSelf, "no fade: the logo goes the frame its time is up");
        Assert.False(float.IsNaN(Group.Alpha));
        Assert.Equal(1f, AudioListener.Volume);
    }

    [Fact]
    public void ALaterLaunchWithTheCachedSwitchOffNeverShowsIt()
    {
        StoredSettings.SetInt(StartLogoController.ENABLED_KEY, 0);
        Logo();
        Assert.False(StartLogoController.IsShowed);
        Assert.False(Group.SceneObject.ActiveSelf);
    }
}

public sealed class StartLogoAtTwiceTheStepRateTests() : StartLogoWorld(1f / 100f)
{
    [Fact]
    public void AtTwiceTheFixedStepRateTheSplashLastsHalfItsTime()
    {
        Logo();
        // The same 76 or 77 frames at 0.01 s each give 0.76 to 0.77 s; the upper bound leaves a
        // little room for float rounding.
        Assert.InRange(FramesShown() * Host.FrameTime, 0.76f, 0.771f);
    }
}
