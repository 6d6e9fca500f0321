/*
 * Runs an iterator step by step, turning each yielded value into a wait that the frame loop polls.
 * Start registers the routine with its owner and with Runtime, then runs it to its first wait.
 * After that the poll methods call Step when the wait is over, and Step stores the next wait
 * through SetWait. Finish is the one way out: it unlinks the routine and decides what happens to a
 * child it waits on and to a parent waiting on it.
 */
using System.Collections;

namespace Platform.Core;

/// <summary>A running timed routine: an iterator whose yielded values say what to wait for.</summary>
public sealed class Routine
{
    internal enum WaitKind { None, Frame, EndOfFrame, PhysicsStep, ScaledTime, RealTime, Until, While, Child, Done }

    private IEnumerator? _iterator;
    internal WaitKind Kind;
    /// <summary>
    /// Holds the frame count at the yield, or the physics step count for PhysicsStep waits. The
    /// value -1 lets the next matching poll resume at once.
    /// </summary>
    internal int YieldFrame;
    /// <summary>
    /// Measured on the clock that Kind selects: FrameElapsed for ScaledTime,
    /// RealtimeSinceStartupPrecise for RealTime.
    /// </summary>
    internal double WakeAt;
    internal Func<bool>? Condition;
    internal Routine? WaitingOn;
    internal Routine? Parent; // a routine waiting on this one
    internal bool NestedChild; // started by yielding an iterator: stops with its parent

    public Component Owner { get; }
    public string Name { get; }
    internal Delegate? Delegate { get; }
    public bool IsRunning => Kind != WaitKind.Done;
    public bool IsDone => Kind == WaitKind.Done;

    private Routine(Component owner, IEnumerator iterator, string name, Delegate? del)
    {
        Owner = owner;
        _iterator = iterator;
        Name = name;
        Delegate = del;
    }

    internal static Routine Start(Component owner, IEnumerator iterator, string? name, Delegate? del)
    {
        var r = new Routine(owner, iterator, name ?? NameOf(iterator), del);
        if (owner.IsDestroyed || !owner.IsAttached || !owner.SceneObject.ActiveInHierarchy)
        {
            EngineLog.Error($"Routine '{r.Name}' could not start: '{(owner.IsAttached ? owner.SceneObject.Name : owner.GetType().Name)}' is inactive or destroyed");
            // The caller still gets a routine, already done, so yielding on it resumes without
            // hanging.
            r.Kind = WaitKind.Done;
            r._iterator = null;
            return r;
        }
        (owner.Routines ??= new List<Routine>()).Add(r);
        Runtime.AddRoutine(r);
        // The first step runs inside Start, so the body up to its first yield has executed, and
        // the routine may already be done, when the caller gets the handle.
        r.Step();
        return r;
    }

    /// <summary>The iterator method's name, read from the compiler-made type name ("&lt;Fly&gt;d__3" gives "Fly").</summary>
    private static string NameOf(IEnumerator iterator)
    {
        string n = iterator.GetType().Name;
        int open = n.IndexOf('<'), close = n.IndexOf('>');
        return open >= 0 && close > open ? n.Substring(open + 1, close - open - 1) : n;
    }

    public void Stop()
    {
        if (Kind == WaitKind.Done) return;
        Finish(notifyParent: false);
    }

    /// <summary>Runs the routine to its next wait.</summary>
    internal void Step()
    {
        if (Kind == WaitKind.Done || _iterator is null) return;
        bool more;
        try
        {
            more = _iterator.MoveNext();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, $"Routine '{Name}' of {Owner}");
            // A throwing iterator counts as finished, so a parent waiting on it moves on.
            Finish(notifyParent: true);
            return;
        }
        // Without this check SetWait would overwrite Done with a new wait and bring back a routine
        // whose iterator is gone.
        if (Kind == WaitKind.Done) return; // stopped from inside its own step
        if (!more) { Finish(notifyParent: true); return; }
        SetWait(_iterator.Current);
    }

    private void SetWait(object? yielded)
    {
        Condition = null;
        WaitingOn = null;
        YieldFrame = Time.FrameCount;
        switch (yielded)
        {
            case null:
                Kind = WaitKind.Frame; break;
            case WaitEndOfFrame:
                Kind = WaitKind.EndOfFrame;
                // A yield made earlier in the frame resumes at the end of this same frame. One
                // made during the end-of-frame phase records the current frame, so it waits for
                // the next one.
                YieldFrame = Runtime.InEndOfFrame ? Time.FrameCount : -1;
                break;
            case WaitPhysicsStep:
                Kind = WaitKind.PhysicsStep;
                YieldFrame = Time.PhysicsStepCount;
                break;
            case WaitSeconds s:
                // A wait of 2 seconds begun at elapsed time 10 wakes in the first later frame
                // whose elapsed time reaches 12.
                Kind = WaitKind.ScaledTime; WakeAt = Time.FrameElapsed + s.Duration; break;
            case WaitRealSeconds s:
                Kind = WaitKind.RealTime; WakeAt = Time.RealtimeSinceStartupPrecise + s.Duration; break;
            case WaitUntil u:
                Kind = WaitKind.Until; Condition = u.Condition;
                // a condition that already holds resumes in this frame's routine phase
                if (SafeCheck(true)) { Kind = WaitKind.Frame; YieldFrame = -1; }
                break;
            case WaitWhile w:
                Kind = WaitKind.While; Condition = w.Condition;
                // A condition that is already false turns into a frame wait open to the next poll,
                // skipping the frame comparison.
                if (SafeCheck(false)) { Kind = WaitKind.Frame; YieldFrame = -1; }
                break;
            case Routine other:
                if (other.IsDone) { Kind = WaitKind.Frame; YieldFrame = -1; }
                else { Kind = WaitKind.Child; WaitingOn = other; other.Parent = this; }
                break;
            case IEnumerator nested:
                Kind = WaitKind.Child;
                // Parent, WaitingOn and Kind are set before the child steps, because a child that
                // ends in its first step resumes this routine from within that call. By then Kind
                // may hold a newer wait, so nothing may write it after child.Step.
                var child = new Routine(Owner, nested, NameOf(nested), null) { Parent = this, NestedChild = true };
                WaitingOn = child;
                (Owner.Routines ??= new List<Routine>()).Add(child);
                Runtime.AddRoutine(child);
                child.Step();
                break;
            default:
                Kind = WaitKind.Frame; break;
        }
    }

    private bool SafeCheck(bool wantTrue)
    {
        try
        {
            return Condition!() == wantTrue;
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, $"Routine '{Name}' wait condition");
            // A throwing condition counts as met for both Until and While, so the routine goes on
            // instead of logging the error each frame.
            return true;
        }
    }

    /// <summary>Called in the routine phase of every frame for frame, time and condition waits.</summary>
    internal void PollFrame()
    {
        switch (Kind)
        {
            case WaitKind.Frame:
                // A null yielded in frame 10 resumes in the routine phase of frame 11, even if
                // this routine is polled again within frame 10.
                if (Time.FrameCount > YieldFrame) Step();
                break;
            case WaitKind.ScaledTime:
                if (Time.FrameCount > YieldFrame && Time.FrameElapsed >= WakeAt - 1E-6) Step();
                break;
            case WaitKind.RealTime:
                if (Time.FrameCount > YieldFrame && Time.RealtimeSinceStartupPrecise >= WakeAt - 1E-6) Step();
                break;
            case WaitKind.Until:
                if (Time.FrameCount > YieldFrame && SafeCheck(true)) Step();
                break;
            case WaitKind.While:
                if (Time.FrameCount > YieldFrame && SafeCheck(false)) Step();
                break;
        }
    }

    internal void PollEndOfFrame()
    {
        if (Kind == WaitKind.EndOfFrame && YieldFrame != Time.FrameCount) Step();
    }

    internal void PollPhysicsStep()
    {
        if (Kind == WaitKind.PhysicsStep && Time.PhysicsStepCount > YieldFrame) Step();
    }

    private void Finish(bool notifyParent)
    {
        // Done is set before anything else, so a Stop that arrives while the links are being
        // undone returns at once.
        Kind = WaitKind.Done;
        _iterator = null;
        Owner.Routines?.Remove(this);
        var child = WaitingOn;
        WaitingOn = null;
        if (child is { NestedChild: true, IsRunning: true } && child.Parent == this)
        {
            // Cutting the link first keeps the child's own Finish from reaching back into this
            // routine.
            child.Parent = null;
            child.Stop();
        }
        var parent = Parent;
        Parent = null;
        if (notifyParent && parent is not null && parent.WaitingOn == this)
        {
            parent.WaitingOn = null;
            // The parent continues inside this call, so it loses no frame between the end of its
            // child and its own next step.
            parent.Step();
        }
        else if (parent is not null && parent.WaitingOn == this && NestedChild)
        {
            // a nested step stopped from outside ends the routine that waits on it too
            parent.Stop();
        }
        else if (parent is not null && parent.WaitingOn == this)
        {
            // a routine stopped by its handle still releases whoever waited on it, in the next frame
            parent.WaitingOn = null;
            // The parent is still marked as waiting on a child, a state no poll resumes, so it is
            // given an ordinary frame wait.
            parent.Kind = WaitKind.Frame;
            parent.YieldFrame = Time.FrameCount;
        }
    }
}
