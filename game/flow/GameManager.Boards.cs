using System.Collections;
using Platform.Core;

namespace Game.Flow;

public sealed partial class GameManager
{
    private readonly Dictionary<Action, Routine> delayedCalls = new();

    /// <summary>Calls <paramref name="callback"/> after <paramref name="time"/> seconds of real time (at once for about 0);
    /// a later call with an equal callback replaces the pending one.</summary>
    public void InvokeAfter(Action? callback, float time)
    {
        if (callback is null) return;
        if (time <= 0.0001f)
        {
            callback();
            return;
        }
        // a second call with an equal callback replaces the first: the earlier wait is stopped, so the
        // callback runs once and a cancel still reaches the pending call
        if (delayedCalls.Remove(callback, out var earlier)) StopRoutine(earlier);
        delayedCalls[callback] = StartRoutine(InvokeAfterCor(callback, time));
    }

    /// <summary>Drops the pending delayed call of <paramref name="callback"/>, when there is one.</summary>
    public void CancelInvokeAfter(Action? callback)
    {
        if (callback is null || !delayedCalls.Remove(callback, out var routine)) return;
        StopRoutine(routine);
    }

    private IEnumerator InvokeAfterCor(Action callback, float time)
    {
        yield return Wait.RealSeconds(time);
        delayedCalls.Remove(callback);
        callback();
    }
}
