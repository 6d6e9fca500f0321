/*
 * Runs the Animation component on a headless host with 0.1 s frames and checks the pose, the
 * playing state, events and logged errors after a known number of frames. Rig builds the host and
 * a root with one child, and Slide makes a clip that moves and turns that child in a straight
 * line, so expected values can be worked out by hand. Each test adds its clips, starts playback,
 * lets frames run and then reads the child's transform, the states or the log. Lamp stands in as a
 * component with members to animate and methods for events to call.
 */
using System.Numerics;
using Platform.Animation;
using Platform.Core;
using Platform.Hosting;
using Color = Platform.Core.Color;

namespace Platform.Tests.animation;

using Animation = Platform.Animation.Animation;

public class AnimationPlayerTests
{
    private const float Tol = 1e-3f;

    /// <summary>A component with animatable members and event receivers.</summary>
    public sealed class Lamp : Component
    {
        /// <summary>
        /// A plain field, while Tint is a property, so the curves that drive them cover both kinds
        /// of member.
        /// </summary>
        public float Intensity;
        public Color Tint { get; set; } = Color.White;
        public readonly List<string> Calls = new();
        public void OnPulse() => Calls.Add("pulse");
        /// <summary>
        /// The invariant culture keeps the text at end:2.5 on machines that write decimals with a
        /// comma.
        /// </summary>
        public void OnEnd(float f) => Calls.Add("end:" + f.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    // root "Rig" with child "Arm"; 0.1 s frames so times are round
    private static (HeadlessHost host, SceneObject root, Transform arm, Animation anim) Rig()
    {
        // The caller owns the host and has to dispose it, which the tests do through using var _h.
        var host = new HeadlessHost(frameTime: 0.1f);
        var root = new SceneObject("Rig");
        var arm = new SceneObject("Arm", false, root.Transform).Transform;
        var anim = root.AddComponent<Animation>();
        return (host, root, arm, anim);
    }

    private static AnimationClip Slide(string name = "Slide", float length = 2f, float to = 2f)
    {
        // When to equals length, as in the calls here, x equals the clip time in seconds, so the
        // position shows directly where playback stands. The wrap mode is left at its default,
        // which plays once and stops.
        var clip = new AnimationClip(name);
        clip.SetCurve("Arm", typeof(Transform), "localPosition.x", AnimationCurve.Linear(0, 0, length, to));
        clip.SetCurve("Arm", typeof(Transform), "localEulerAngles.z", AnimationCurve.Linear(0, 0, length, 90));
        return clip;
    }

    [Fact]
    public void PlayPosesTheTreeAndStopsAtTheEndOfAOnceClip()
    {
        var (host, _, arm, anim) = Rig();
        using var _h = host;
        anim.AddClip(Slide());
        int ended = 0;
        anim.ClipEnded += _ => ended++;
        Assert.True(anim.Play("Slide"));
        // 0.5 s into a 2 s clip is a quarter of the way: x = 0.5, z = 90 / 4 = 22.5 and normalised
        // time 0.25.
        host.RunFrames(5);
        Assert.Equal(0.5f, arm.LocalPosition.X, Tol);
        Assert.Equal(22.5f, arm.LocalEulerAngles.Z, 0.01f);
        Assert.True(anim.IsPlaying);
        Assert.Equal(0.25f, anim["Slide"]!.NormalizedTime, Tol);

        // 2.5 s in total, some frames past the end, so the count of one also shows that ClipEnded
        // does not repeat on later frames.
        host.RunFrames(20);
        Assert.False(anim.IsPlaying);
        Assert.Equal(2f, arm.LocalPosition.X, Tol); // end pose held
        Assert.Equal(1, ended);
        Assert.Equal(0f, anim["Slide"]!.Time); // rewound
    }

    [Theory]
    [InlineData(WrapMode.Once, 2.5f, 2f, false)]
    [InlineData(WrapMode.Loop, 2.5f, 0.5f, true)]
    [InlineData(WrapMode.PingPong, 2.5f, 1.5f, true)]
    [InlineData(WrapMode.ClampForever, 2.5f, 2f, true)]
    public void WrapModesOfTheState(WrapMode mode, float seconds, float x, bool playing)
    {
        var (host, _, arm, anim) = Rig();
        using var _h = host;
        anim.AddClip(Slide());
        // The mode is set on the state, not the clip. At 2.5 s in a 2 s clip, Loop is at 2.5 - 2 =
        // 0.5 and PingPong on its way back at 2 - 0.5 = 1.5; Once and ClampForever both hold 2,
        // but only Once stops playing.
        anim["Slide"]!.WrapMode = mode;
        anim.Play("Slide");
        host.RunSeconds(seconds);
        Assert.Equal(x, arm.LocalPosition.X, Tol);
        Assert.Equal(playing, anim.IsPlaying);
    }

    [Fact]
    public void NegativeSpeedPlaysBackwardsAndNormalisedValuesFollowTheLength()
    {
        var (host, _, arm, anim) = Rig();
        using var _h = host;
        host.ExpectErrors("AnimationState 'Slide': Speed NaN ignored");
        anim.AddClip(Slide(length: 4f, to: 4f));
        var s = anim["Slide"]!;
        Assert.Equal(4f, s.Length);
        s.NormalizedSpeed = -0.5f; // two lengths per ... : -2 seconds per second
        Assert.Equal(-2f, s.Speed, Tol);
        // Playing backwards has to begin at the end. Play keeps this time, so 0.5 s at -2 leads
        // from 4 to 3.
        s.NormalizedTime = 1f;
        Assert.Equal(4f, s.Time, Tol);
        anim.Play("Slide");
        host.RunFrames(5); // 0.5 s at -2
        Assert.Equal(3f, arm.LocalPosition.X, Tol);
        // Another 2 s at -2 would cover 4 s with 3 left, so playback reaches the start, stops and
        // holds the pose at 0.
        host.RunSeconds(2f);
        Assert.False(anim.IsPlaying);
        Assert.Equal(0f, arm.LocalPosition.X, Tol);

        using var log = new LogCapture();
        // A NaN speed is refused with an error and the earlier value stays.
        s.Speed = float.NaN;
        Assert.Equal(-2f, s.Speed, Tol);
        Assert.Single(log.Errors);
    }

    [Fact]
    public void CrossFadeBlendsByWeightAndStopsTheFadedClip()
    {
        var (host, _, arm, anim) = Rig();
        using var _h = host;
        var a = new AnimationClip("A");
        // Constant curves of 0 and 10 take clip time out of the result: x is ten times the weight
        // of B.
        a.SetCurve("Arm", typeof(Transform), "localPosition.x", AnimationCurve.Constant(0, 10, 0));
        var b = new AnimationClip("B");
        b.SetCurve("Arm", typeof(Transform), "localPosition.x", AnimationCurve.Constant(0, 10, 10));
        anim.AddClip(a);
        anim.AddClip(b);
        anim.Play("A");
        host.RunFrame();
        anim.CrossFade("B", 1f);
        // Half of the 1 s fade: 0.5 * 0 + 0.5 * 10 = 5. The six frames after that carry it past
        // the end, where A is stopped.
        host.RunFrames(5);
        Assert.Equal(5f, arm.LocalPosition.X, 0.01f);
        Assert.Equal(0.5f, anim["A"]!.Weight, 0.01f);
        host.RunFrames(6);
        Assert.False(anim.IsPlayingClip("A"));
        Assert.True(anim.IsPlayingClip("B"));
        Assert.Equal(10f, arm.LocalPosition.X, Tol);
    }

    [Fact]
    public void QueuedClipStartsWhenTheOthersFinish()
    {
        var (host, _, arm, anim) = Rig();
        using var _h = host;
        anim.AddClip(Slide("Start", 1f, 1f));
        var loop = new AnimationClip("RideLoop") { WrapMode = WrapMode.Loop };
        // The loop moves y and Start moves x, so a y above 0 can come only from the queued clip.
        loop.SetCurve("Arm", typeof(Transform), "localPosition.y", AnimationCurve.Linear(0, 0, 1, 1));
        anim.AddClip(loop);
        anim.Play("Start");
        // PlayQueued returns the state of a copy, which stays idle until Start ends and answers to
        // the name RideLoop once it plays.
        var queued = anim.PlayQueued("RideLoop");
        Assert.NotNull(queued);
        host.RunFrames(5);
        Assert.False(anim.IsPlayingClip("RideLoop"));
        host.RunFrames(7); // Start ends at 1.0 s; the copy takes over the next frame
        Assert.False(anim.IsPlayingClip("Start"));
        Assert.True(anim.IsPlayingClip("RideLoop"));
        Assert.True(queued!.Enabled);
        Assert.True(arm.LocalPosition.Y > 0f);
        anim.Stop();
        Assert.False(anim.IsPlaying);
        Assert.Single(anim.States, s => s.Name == "RideLoop"); // the copy went away
    }

    [Fact]
    public void MissingPathLogsOnceAndTheRestPlays()
    {
        var (host, _, arm, anim) = Rig();
        using var _h = host;
        host.ExpectErrors("animates the missing path 'Arm/Hand'");
        using var log = new LogCapture();
        var clip = Slide();
        clip.SetCurve("Arm/Hand", typeof(Transform), "localPosition.y", AnimationCurve.Linear(0, 0, 1, 1));
        clip.WrapMode = WrapMode.Loop;
        anim.Clip = clip;
        anim.Play();
        // 3 s in a 2 s loop leaves the clip at 1 s. The x of 0.5 after the restart therefore shows
        // that Stop rewinds; without that it would be 1.5.
        host.RunFrames(30);
        anim.Stop();
        anim.Play();
        host.RunFrames(5);
        var error = Assert.Single(log.Errors);
        Assert.Contains("Arm/Hand", error);
        Assert.Contains("Slide", error);
        Assert.Equal(0.5f, arm.LocalPosition.X, Tol);
    }

    [Fact]
    public void ComponentMembersAnimateByNameAndEventsFireAtTheirTimes()
    {
        var (host, root, _, anim) = Rig();
        using var _h = host;
        var lamp = root.AddComponent<Lamp>();
        var clip = new AnimationClip("Glow") { WrapMode = WrapMode.Loop };
        // The empty path means the object that carries the Animation. The type is given by name,
        // and intensity finds the member Intensity in spite of its case.
        clip.SetCurve("", "Lamp", "intensity", AnimationCurve.Linear(0, 0, 1, 2));
        clip.SetCurve("", "Lamp", "Tint.a", AnimationCurve.Linear(0, 1, 1, 0));
        clip.AddEvent(new AnimationEvent(0.5f, "OnPulse"));
        clip.AddEvent(new AnimationEvent(1f, "OnEnd") { FloatParameter = 2.5f });
        anim.AddClip(clip);
        anim.Play("Glow");
        host.RunFrames(3);
        Assert.Equal(0.6f, lamp.Intensity, Tol);
        Assert.Equal(0.7f, lamp.Tint.A, Tol);
        // Tint.a drives one channel of the colour, so the others must keep their values.
        Assert.Equal(1f, lamp.Tint.R);
        // Both events fire once per pass, the one at 1 s although it sits on the loop point. At
        // 3.1 s the fourth pass has not yet reached 0.5, so six calls are expected.
        host.RunFrames(28); // 3.1 s: three passes
        Assert.Equal(new[] { "pulse", "end:2.5", "pulse", "end:2.5", "pulse", "end:2.5" }, lamp.Calls);
    }

    [Fact]
    public void PlaysAutomaticallyAndUnknownClipsAreReportedOnce()
    {
        var (host, _, arm, anim) = Rig();
        using var _h = host;
        host.ExpectErrors("Play of the unknown clip 'Nope'");
        using var log = new LogCapture();
        // Play is not called: assigning Clip is enough for it to start with the first frame,
        // giving x = 0.5 after five.
        anim.Clip = Slide();
        host.RunFrames(5);
        Assert.True(anim.IsPlayingClip("Slide"));
        Assert.Equal(0.5f, arm.LocalPosition.X, Tol);
        Assert.False(anim.Play("Nope"));
        // The second refusal must add no further error to the log.
        Assert.False(anim.Play("Nope"));
        Assert.Null(anim["Nope"]);
        Assert.Single(log.Errors);
        Assert.True(anim.IsPlayingClip("Slide")); // a refused order changes nothing
    }

    [Fact]
    public void AClipEndHandlerCanReplayTheClip()
    {
        var (host, _, arm, anim) = Rig();
        using var _h = host;
        anim.AddClip(Slide(length: 1f, to: 1f));
        int ends = 0;
        // Replays after the first and second end but not the third, so the clip makes three passes
        // in all.
        anim.ClipEnded += s => { if (++ends < 3) anim.Play(s.Name); };
        anim.Play("Slide");
        host.RunFrames(11);
        Assert.Equal(1, ends);
        Assert.True(anim.IsPlaying);
        Assert.Equal(0.1f, arm.LocalPosition.X, Tol); // 0.1 s into the second pass
        // 36 frames make 3.6 s, beyond the three passes of 1 s, so playback has stopped for good.
        host.RunFrames(25);
        Assert.Equal(3, ends);
        Assert.False(anim.IsPlaying);
    }
}
