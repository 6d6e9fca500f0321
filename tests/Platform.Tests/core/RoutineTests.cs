/*
 * Checks when routines and delayed calls on a component start, wait, stop and fire, by stepping a
 * HeadlessHost frame by frame. The nested Host component supplies iterators that write to Log
 * before and after they yield, so the order of its lines shows how far a routine has come. A test
 * creates the HeadlessHost first, then the component, starts its routines and runs frames before
 * it reads Log or the returned handle.
 */
using System.Collections;
using Platform.Core;
using Platform.Hosting;

namespace Platform.Tests.core;

public class RoutineTests
{
    private sealed class Host : Component
    {
        public readonly List<string> Log = new();

        public IEnumerator Waits(object wait, string label)
        {
            Log.Add(label + ":start");
            yield return wait;
            // The frame number in the label lets a test pin the exact frame of resumption, such as
            // "a:resumed@1" after a single RunFrame.
            Log.Add(label + ":resumed@" + Time.FrameCount);
        }

        public IEnumerator Outer()
        {
            Log.Add("outer:1");
            // Yielding a bare enumerator, with no StartRoutine around it, makes the runner work
            // through Inner before "outer:2" can be logged.
            yield return Inner();
            Log.Add("outer:2");
        }

        public IEnumerator Inner()
        {
            Log.Add("inner:1");
            yield return null;
            Log.Add("inner:2");
        }
    }

    [Fact]
    public void FirstStepRunsInsideStartAndLaterStepsInLaterFrames()
    {
        using var host = new HeadlessHost();
        var h = new SceneObject("h").AddComponent<Host>();
        h.StartRoutine(h.Waits(null!, "a"));
        Assert.Equal(new[] { "a:start" }, h.Log);
        host.RunFrame();
        Assert.Equal("a:resumed@1", h.Log[^1]);
    }

    [Fact]
    public void TimeScaleZeroStopsScaledWaitsButNotRealTimeWaits()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var h = new SceneObject("h").AddComponent<Host>();
        Time.TimeScale = 0f;
        // At 0.1 s a frame, 0.25 s is passed in the third frame (0.1, 0.2, 0.3), hence
        // "real:resumed@3" below. Scaled time gains nothing while TimeScale is 0, so ten frames
        // leave this wait and the physics step pending.
        var scaled = h.StartRoutine(h.Waits(Wait.Seconds(0.25f), "scaled"));
        var real = h.StartRoutine(h.Waits(Wait.RealSeconds(0.25f), "real"));
        var step = h.StartRoutine(h.Waits(Wait.PhysicsStep, "step"));
        host.RunFrames(10);
        Assert.True(real.IsDone);
        Assert.Contains("real:resumed@3", h.Log);
        Assert.True(scaled.IsRunning);
        Assert.True(step.IsRunning);
        Time.TimeScale = 1f;
        host.RunFrames(3);
        Assert.True(scaled.IsDone);
        Assert.True(step.IsDone);
    }

    [Fact]
    public void NestedRoutineRunsToItsEndBeforeTheOuterGoesOn()
    {
        using var host = new HeadlessHost();
        var h = new SceneObject("h").AddComponent<Host>();
        h.StartRoutine(h.Outer());
        Assert.Equal(new[] { "outer:1", "inner:1" }, h.Log);
        host.RunFrame();
        // Inner's end and Outer's next step fall in the same frame: returning from a nested
        // routine costs no extra frame.
        Assert.Equal(new[] { "outer:1", "inner:1", "inner:2", "outer:2" }, h.Log);
    }

    [Theory]
    [InlineData("handle")]
    [InlineData("name")]
    [InlineData("all")]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    public void RoutinesStop(string how)
    {
        using var host = new HeadlessHost();
        var h = new SceneObject("h").AddComponent<Host>();
        // When this returns, Outer is already parked on Inner, so each way of stopping must also
        // silence the nested routine, which would otherwise log "inner:2" in the next frame.
        var r = h.StartRoutine(h.Outer());
        switch (how)
        {
            case "handle": h.StopRoutine(r); break;
            case "name": h.StopRoutine("Outer"); break;
            case "all": h.StopAllRoutines(); break;
            case "deactivate": h.SceneObject.SetActive(false); break;
            case "destroy": SceneObject.Destroy(h.SceneObject); break;
        }
        host.RunFrames(3);
        Assert.True(r.IsDone);
        Assert.DoesNotContain("outer:2", h.Log);
        Assert.DoesNotContain("inner:2", h.Log);
    }

    [Fact]
    public void DisablingTheComponentKeepsItsRoutinesRunning()
    {
        using var host = new HeadlessHost();
        var h = new SceneObject("h").AddComponent<Host>();
        var r = h.StartRoutine(h.Waits(Wait.Seconds(0.05f), "a"));
        h.Enabled = false;
        host.RunFrames(5);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void DelayedCallFiresOnceAndCanBeCancelled()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var h = new SceneObject("h").AddComponent<Host>();
        int fired = 0, cancelled = 0;
        Action fire = () => fired++;
        Action cancel = () => cancelled++;
        h.Invoke(fire, 0.3f);
        h.Invoke(cancel, 0.3f);
        Assert.True(h.IsInvoking(cancel));
        h.CancelInvoke(cancel);
        // Two frames make 0.2 s, short of the 0.3 s delay. Five more bring it to 0.7 s, over twice
        // the delay, so a call that repeated would have counted past 1.
        host.RunFrames(2);
        Assert.Equal(0, fired);
        host.RunFrames(5);
        Assert.Equal(1, fired);
        Assert.Equal(0, cancelled);
    }

    [Fact]
    public void WaitUntilEndOfFrameAndStartOnInactiveObject()
    {
        using var host = new HeadlessHost();
        host.ExpectErrors("Routine 'Outer' could not start: 'h' is inactive or destroyed");
        var h = new SceneObject("h").AddComponent<Host>();
        bool flag = false;
        var until = h.StartRoutine(h.Waits(Wait.Until(() => flag), "until"));
        var eof = h.StartRoutine(h.Waits(Wait.EndOfFrame, "eof"));
        host.RunFrame();
        Assert.True(eof.IsDone);
        Assert.True(until.IsRunning);
        // The condition is looked at again while a frame runs, so the change made here shows up
        // after the next RunFrame.
        flag = true;
        host.RunFrame();
        Assert.True(until.IsDone);

        h.SceneObject.SetActive(false);
        // A refused start still returns a handle, one that is already done, so callers need no
        // null check.
        var dead = h.StartRoutine(h.Outer());
        Assert.True(dead.IsDone);
    }
}
