/*
 * Times the fall and recovery of the time scale around a FinishSlowMotionTrigger by counting
 * frames. The theory slows, releases by one of two calls and slows again, while the other test
 * hits the target before any slowing. OnFinishTrigger both ends the slow motion and bars it from
 * starting again; DisableSlowMotion leaves it free to.
 */
using Game.Level;
using Platform.Core;
using Platform.Hosting;

namespace Game.Tests.levels;

/// <summary>The finish slow motion's rates in real frames of 1/60 s, and its end for good at the finish.</summary>
public sealed class SlowMotionTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly FinishSlowMotionTrigger _trigger;

    public SlowMotionTests()
    {
        _trigger = new SceneObject("SlowMotion").AddComponent<FinishSlowMotionTrigger>();
        _host.RunFrame();
    }

    public void Dispose() => _host.Dispose();

    private int FramesUntil(Func<bool> condition)
    {
        int frames = 0;
        // The limit of 600 frames, 10 s, makes a condition that never comes true fail the range
        // check instead of hanging the run.
        while (!condition() && frames < 600)
        {
            _host.RunFrame();
            frames++;
        }
        return frames;
    }

    /// <summary>
    /// Recovery covers 0.8 of scale: at 4 per second it takes 0.2 s or 12 frames, at 1 per second
    /// 0.8 s or 48.
    /// </summary>
    [Theory]
    [InlineData(false, 12)]
    [InlineData(true, 48)]
    public void TheTimeScaleDropsToAFifthAtOnceAndRecoversGentlyOnceTheTargetIsHit(bool targetHit, int recoveryFrames)
    {
        _trigger.EnableSlowMotion();
        int down = FramesUntil(() => Time.TimeScale <= SlowMotionTriggerBase.SlowTimeScale);
        Assert.InRange(down, 1, 2);
        Assert.Equal(0.2f, Time.TimeScale);

        if (targetHit) _trigger.OnFinishTrigger();
        else _trigger.DisableSlowMotion();
        int up = FramesUntil(() => Time.TimeScale >= 1f);
        Assert.InRange(up, recoveryFrames - 1, recoveryFrames + 1);
        Assert.Equal(1f, Time.TimeScale);

        // slowing again is refused once the target was hit
        _trigger.EnableSlowMotion();
        _host.RunFrames(3);
        Assert.Equal(targetHit ? 1f : 0.2f, Time.TimeScale);
    }

    [Fact]
    public void ATargetHitWhileTheSlowMotionIsOffBlocksItForGood()
    {
        _trigger.OnFinishTrigger();
        Assert.Equal(1f, Time.TimeScale);
        _trigger.EnableSlowMotion();
        _host.RunFrames(3);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(_trigger.slowMoEnabled);
    }
}
