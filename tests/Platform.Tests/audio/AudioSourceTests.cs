/*
 * Drives audio sources frame by frame and checks their state, position and gain after an exact
 * number of frames. Each test creates a HeadlessHost first, then a source through the Source
 * helper, and moves time on only with RunFrame or RunFrames. At 60 frames a second, 30 frames are
 * half a second of sound at pitch 1. The AudioListener settings are static and shared by all
 * sources, and a new host is expected to start with them at their defaults.
 */
using System.Numerics;
using Platform.Audio;
using Platform.Core;
using Platform.Hosting;

namespace Platform.Tests.audio;

/// <summary>Playback timing on the headless host: no audio device, 60 frames a second.</summary>
public class AudioSourceTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Makes a silent mono clip, since the timing tests depend only on length. One second is 22050
    /// samples.
    /// </summary>
    private static AudioClip Clip(double seconds, string name = "test") =>
        AudioClip.Create(name, new float[(int)Math.Round(seconds * 22050)], 1, 22050);

    /// <summary>
    /// The object's name matters: the expected error texts quote 'speaker'. The clip is assigned
    /// after the component is added, so tests start playback themselves.
    /// </summary>
    private static AudioSource Source(AudioClip? clip = null)
    {
        var s = new SceneObject("speaker").AddComponent<AudioSource>();
        s.Clip = clip ?? Clip(1.0);
        return s;
    }

    // clip seconds, pitch, delay, loop, frames run → playing, position
    public static TheoryData<double, float, float, bool, int, bool, double> Timings => new()
    {
        { 1.0, 1f, 0f, false, 59, true, 59 / 60.0 },
        { 1.0, 1f, 0f, false, 60, false, 0 },        // ends exactly at its length, position back to 0
        { 1.0, 2f, 0f, false, 29, true, 58 / 60.0 },
        { 1.0, 2f, 0f, false, 30, false, 0 },
        { 1.0, 0.5f, 0f, false, 119, true, 119 / 120.0 },
        { 1.0, 0.5f, 0f, false, 120, false, 0 },
        { 1.0, 0f, 0f, false, 600, true, 0 },         // pitch 0 holds the sound still
        { 1.0, 1f, 0.5f, false, 29, true, 0 },        // waiting counts as playing
        { 1.0, 1f, 0.5f, false, 45, true, 0.25 },
        { 1.0, 2f, 0.5f, false, 45, true, 0.5 },      // the delay is real time, not scaled by pitch
        { 1.0, 1f, 0.5f, false, 90, false, 0 },
        { 1.0, 1f, 0f, true, 90, true, 0.5 },
        { 1.0, 1.5f, 0f, true, 60, true, 0.5 },
        { 0.5, 1f, 0.1f, true, 42, true, 0.1 },       // 0.7 s: 0.1 waiting, one turn, then 0.1
    };

    /// <summary>
    /// The position is (frames / 60 - delay) * pitch, wrapped at the clip length when looping. With
    /// pitch 2 and a 0.5 s delay, 45 frames give (0.75 - 0.5) * 2 = 0.5 s.
    /// </summary>
    [Theory]
    [MemberData(nameof(Timings))]
    public void PlaybackFollowsRealFrameTimeTimesPitch(double seconds, float pitch, float delay, bool loop, int frames, bool playing, double position)
    {
        using var host = new HeadlessHost(frameTime: Frame);
        var s = Source(Clip(seconds));
        s.Pitch = pitch;
        s.Loop = loop;
        if (delay > 0) s.PlayDelayed(delay);
        else s.Play();
        // A source counts as playing as soon as it is told to play, before any frame has run and
        // even while a delay is pending.
        Assert.True(s.IsPlaying);
        host.RunFrames(frames);
        Assert.Equal(playing, s.IsPlaying);
        Assert.Equal(position, s.Time, 4);
    }

    [Fact]
    public void PauseStopAndListenerPauseHoldThePosition()
    {
        using var host = new HeadlessHost(frameTime: Frame);
        var s = Source();
        s.Play();
        host.RunFrames(30);
        s.Pause();
        Assert.False(s.IsPlaying);
        // These 30 frames must add nothing: the position stays at the 0.5 s reached before the
        // pause.
        host.RunFrames(30);
        Assert.Equal(0.5, s.Time, 4);
        s.UnPause();
        host.RunFrames(15);
        Assert.Equal(0.75, s.Time, 4);

        // Unlike the source's own Pause, the listener's pause freezes the position while IsPlaying
        // stays true.
        AudioListener.Pause = true;
        host.RunFrames(100);
        Assert.True(s.IsPlaying);
        Assert.Equal(0.75, s.Time, 4);
        AudioListener.Pause = false;
        // From 0.75 s the clip has 15 frames left, so it still plays after 14 and ends on the
        // next.
        host.RunFrames(14);
        Assert.True(s.IsPlaying);
        host.RunFrame();
        Assert.False(s.IsPlaying);

        s.Play();
        host.RunFrames(10);
        s.Stop();
        Assert.Equal((false, 0f), (s.IsPlaying, s.Time));
        s.UnPause(); // a stopped source stays stopped
        host.RunFrames(5);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void AudioRunsOnRealTimeNotGameTime()
    {
        using var host = new HeadlessHost(frameTime: Frame);
        var s = Source(Clip(10));
        s.Play();
        // With game time stopped, 30 frames must still move the sound by 0.5 s.
        Time.TimeScale = 0f;
        host.RunFrames(30);
        Assert.Equal(0.5, s.Time, 4);

        host.Pause(true); // the application pause alone does not hold sounds...
        host.RunFrames(30);
        Assert.Equal(1.0, s.Time, 4);
        AudioListener.PauseOnApplicationPause = true; // ...unless the listener says so
        host.RunFrames(30);
        Assert.Equal(1.0, s.Time, 4);
        host.Pause(false);
        host.RunFrames(30);
        Assert.Equal(1.5, s.Time, 4);
    }

    /// <summary>
    /// Starts its target from inside a chosen frame's Update, which a test cannot do between
    /// RunFrames calls.
    /// </summary>
    private sealed class PlaysInUpdate : Component
    {
        public AudioSource? Target;
        public int PlayAtFrame;
        protected override void Update()
        {
            if (Time.FrameCount == PlayAtFrame) Target!.Play();
        }
    }

    [Fact]
    public void ASoundStartedDuringAFrameCountsFromTheNextFrame()
    {
        using var host = new HeadlessHost(frameTime: Frame);
        var s = Source();
        var player = s.SceneObject.AddComponent<PlaysInUpdate>();
        player.Target = s;
        player.PlayAtFrame = 3;
        host.RunFrames(3);
        // Play was called during frame 3, so that frame adds nothing to the position. The
        // one-second clip then needs 60 full frames to end.
        Assert.Equal((true, 0f), (s.IsPlaying, s.Time));
        host.RunFrames(60);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void OneShotsPlayOverTheClipAndStopWithTheSource()
    {
        using var host = new HeadlessHost(frameTime: Frame);
        host.ExpectErrors("AudioSource on 'speaker': PlayOneShot was given no clip");
        var s = Source();
        var shot = Clip(0.5, "shot");
        s.PlayOneShot(shot, 0.5f);
        // The same clip is started twice to overlap with itself. Both shots last 0.5 s, so the
        // source falls silent on frame 30.
        s.PlayOneShot(shot);
        Assert.True(s.IsPlaying);
        Assert.Equal(0f, s.Time); // the source's own clip is not playing
        host.RunFrames(29);
        Assert.True(s.IsPlaying);
        host.RunFrame();
        Assert.False(s.IsPlaying);

        s.Play();
        s.PlayOneShot(Clip(5, "long"));
        host.RunFrames(60);
        Assert.True(s.IsPlaying); // the clip ended, the long one-shot goes on
        // Stop ends the remaining one-shot too, though it has about 4 s left.
        s.Stop();
        Assert.False(s.IsPlaying);

        var errors = new List<string>();
        EngineLog.Message += Record;
        // A missing clip is logged as one error and starts nothing; it does not throw.
        try { s.PlayOneShot(null); }
        finally { EngineLog.Message -= Record; }
        Assert.Single(errors);
        Assert.False(s.IsPlaying);

        void Record(LogLevel level, string text)
        {
            if (level == LogLevel.Error) errors.Add(text);
        }
    }

    [Fact]
    public void EnablingDisablingAndClipChanges()
    {
        using var host = new HeadlessHost(frameTime: Frame);
        host.ExpectErrors("AudioSource on 'speaker': Volume NaN ignored", "AudioSource on 'speaker': Pitch Infinity ignored");
        var s = Source();
        s.Play();
        host.RunFrames(10);
        s.Enabled = false;
        Assert.Equal((false, 0f), (s.IsPlaying, s.Time)); // disabling stops
        s.Play(); // refused while disabled
        Assert.False(s.IsPlaying);

        s.Enabled = true; // plays on enable when it has a clip
        Assert.True(s.IsPlaying);
        s.Clip = Clip(2, "other"); // a new clip stops the old sound
        Assert.False(s.IsPlaying);
        // Becoming active again starts a source just as enabling does, unless PlayOnAwake is off.
        s.PlayOnAwake = false;
        s.SceneObject.SetActive(false);
        s.SceneObject.SetActive(true);
        Assert.False(s.IsPlaying);

        s.Play();
        // Starting 1.5 s into the 2 s clip leaves 0.5 s, which is exactly the 30 frames run next.
        s.Time = 1.5f;
        host.RunFrames(30);
        Assert.False(s.IsPlaying);

        // Values that are not finite are logged and dropped, so both properties keep their earlier
        // value of 1.
        s.Volume = float.NaN;
        s.Pitch = float.PositiveInfinity;
        Assert.Equal((1f, 1f), (s.Volume, s.Pitch));
    }

    // blend, min, max, distance → gain
    public static TheoryData<float, float, float, float, float> Rolloffs => new()
    {
        { 1f, 1f, 40f, 0f, 1f },
        { 1f, 1f, 40f, 1f, 1f },
        { 1f, 1f, 40f, 20.5f, 0.5f },
        { 1f, 1f, 40f, 40f, 0f },
        { 1f, 1f, 40f, 100f, 0f },
        { 1f, 10f, 10f, 10.01f, 0f },  // max at min: full until min, silent after
        { 0f, 1f, 40f, 100f, 1f },      // 2D ignores distance
        { 0.5f, 1f, 40f, 40f, 0.5f },   // half 3D: halfway between the 2D and 3D volumes
        { 0.25f, 0f, 10f, 5f, 0.875f },
    };

    /// <summary>
    /// Gain falls linearly from 1 at the minimum distance to 0 at the maximum, then is blended with
    /// the 2D gain of 1. For blend 0.25, range 0 to 10 and distance 5, that is 0.75 * 1 + 0.25 *
    /// 0.5 = 0.875.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rolloffs))]
    public void ThreeDimensionalSourcesFadeLinearlyWithDistance(float blend, float min, float max, float distance, float gain)
    {
        using var host = new HeadlessHost();
        var ears = new SceneObject("camera");
        ears.Transform.Position = new Vector3(3, 1, -2);
        ears.AddComponent<AudioListener>();
        var s = Source();
        // The direction is scaled to length 1 first, so the source sits exactly the given distance
        // from the listener, off all three axes.
        s.Transform.Position = ears.Transform.Position + Vector3.Normalize(new Vector3(1, 2, 2)) * distance;
        (s.SpatialBlend, s.MinDistance, s.MaxDistance) = (blend, min, max);
        Assert.Equal(gain, s.SpatialGain, 4);
        s.Volume = 0.5f;
        AudioListener.Volume = 0.5f;
        // Source volume and listener volume multiply: 0.5 * 0.5 leaves a quarter of the spatial
        // gain.
        Assert.Equal(gain * 0.25f, s.EffectiveVolume, 4);
        s.Mute = true;
        Assert.Equal(0f, s.EffectiveVolume);
    }

    [Fact]
    public void WithoutAListenerDistanceIsIgnoredAndTheListenerVolumeResetsWithTheWorld()
    {
        using (new HeadlessHost())
        {
            var s = Source();
            s.SpatialBlend = 1f;
            s.Transform.Position = new Vector3(0, 0, 1000);
            Assert.Equal(1f, s.EffectiveVolume);
            AudioListener.Volume = 2f;
            Assert.Equal(1f, AudioListener.Volume); // clamped
            // Left at 0.2 on purpose for the next host: it must start at 1 again.
            AudioListener.Volume = 0.2f;
        }
        using (new HeadlessHost()) Assert.Equal((1f, false), (AudioListener.Volume, AudioListener.Pause));
    }

    [Fact]
    public void TheOutputLevelIsThePeakOfTheFramesMixAndSilenceWhenNothingIsHeard()
    {
        using var host = new HeadlessHost(frameTime: Frame);
        // Both clips hold one constant value, so the peak is the same whichever stretch of them a
        // frame covers.
        var half = AudioClip.Create("half", Enumerable.Repeat(0.5f, 22050).ToArray(), 1, 22050);
        var quarter = AudioClip.Create("quarter", Enumerable.Repeat(-0.25f, 11025).ToArray(), 1, 22050);
        var a = Source(half);
        var b = Source(quarter);
        a.Loop = true;
        a.Play();
        host.RunFrame();
        var module = AudioModule.Current!;
        Assert.Equal(0.5f, module.OutputLevel, 4);
        b.Volume = 0.4f;
        b.Play();
        host.RunFrame();
        Assert.Equal(0.4f, module.OutputLevel, 4); // 0.5 - 0.25 * 0.4: the voices are summed, not their peaks
        b.Stop();
        AudioListener.Volume = 0.5f;
        host.RunFrame();
        Assert.Equal(0.25f, module.OutputLevel, 4);
        a.Mute = true;
        host.RunFrame();
        Assert.Equal(0f, module.OutputLevel);
        a.Mute = false;
        AudioListener.Pause = true;
        host.RunFrame();
        Assert.Equal(0f, module.OutputLevel);
        AudioListener.Pause = false;
        // Two seconds of frames carry the one-second clip past its end, where a voice that failed
        // to wrap would read as 0.
        host.RunFrames(120); // a looping voice goes on sounding across its end
        Assert.Equal(0.25f, module.OutputLevel, 4);
        a.Stop();
        host.RunFrame();
        Assert.Equal(0f, module.OutputLevel);
    }
}
