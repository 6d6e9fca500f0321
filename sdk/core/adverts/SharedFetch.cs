using Sdk.Core.Threading;

namespace Sdk.Core.Adverts;

/// <summary>
/// One request to the device at a time, shared by every caller asking while it is in flight, and ended by a
/// deadline when the device does not answer in time. Used on the main thread only.
/// </summary>
internal sealed class SharedFetch<T>
{
    private TaskCompletionSource<T>? source;
    private Deadline? deadline;

    public bool InFlight => source is not null;

    /// <summary>The request in flight, or a new one: <paramref name="ask"/> asks the device, <paramref name="failed"/> answers when asking fails or time runs out.</summary>
    public Task<T> Join(float timeoutSeconds, Action ask, Func<string, T> failed)
    {
        if (source is { } inFlight) return inFlight.Task;
        var s = source = new TaskCompletionSource<T>();
        deadline = Deadline.Start(timeoutSeconds, () => { if (source == s) OnTimeout(failed); });
        try { ask(); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            if (source == s) Complete(failed(e.Message));
        }
        return s.Task;
    }

    private void OnTimeout(Func<string, T> failed)
    {
        TimedOut?.Invoke();
        Complete(failed("The device did not answer in time."));
    }

    /// <summary>Raised when a request ends because the device did not answer in time.</summary>
    public event Action? TimedOut;

    /// <summary>Ends the request in flight with the answer; false when none was in flight.</summary>
    public bool Complete(T answer)
    {
        if (source is not { } s) return false;
        source = null;
        deadline?.Cancel();
        deadline = null;
        s.TrySetResult(answer);
        return true;
    }
}
