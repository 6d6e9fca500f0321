using System.Threading.Tasks;
using Sdk.Core.Logging;

namespace Sdk.Core.Threading;

/// <summary>
/// Hands callbacks from worker threads to the main thread: they wait in a lock-free queue that the frame host
/// drains once per frame. Also starts named worker threads with a logged outcome.
/// </summary>
public static class ThreadUtility
{
    private static volatile bool wasDispatched;
    private static int mainThreadId = Environment.CurrentManagedThreadId;
    private static Action? _queue;
    private static bool _warned;

    public static bool WasDispatched => wasDispatched;

    public static void SetMainThreadId() => mainThreadId = Environment.CurrentManagedThreadId;

    public static bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    /// <summary>The queued callbacks, in the order they were added.</summary>
    public static event Action? AwaitingCallbacks
    {
        add => Enqueue(value);
        remove
        {
            if (value is null) return;
            Action? seen, updated;
            do
            {
                seen = Volatile.Read(ref _queue);
                updated = (Action?)Delegate.Remove(seen, value);
            } while (!ReferenceEquals(Interlocked.CompareExchange(ref _queue, updated, seen), seen));
        }
    }

    /// <summary>Runs the callback now on the main thread; from any other thread it is queued for the next drain.</summary>
    public static void ExecuteOnMainThread(Action? callback)
    {
        if (callback is null) return;
        if (IsMainThread)
        {
            if (!wasDispatched && !_warned)
            {
                _warned = true;
                Log.Warning("The main-thread dispatcher has never been called. Call ThreadUtility.InvokeAwaitingCallbacks every frame or install the frame host service.");
            }
            callback();
            return;
        }
        Enqueue(callback);
    }

    private static void Enqueue(Action? callback)
    {
        if (callback is null) return;
        Action? seen, updated;
        do
        {
            seen = Volatile.Read(ref _queue);
            updated = (Action)Delegate.Combine(seen, callback)!;
        } while (!ReferenceEquals(Interlocked.CompareExchange(ref _queue, updated, seen), seen));
    }

    /// <summary>Runs every queued callback; one queued meanwhile runs at the next drain.</summary>
    public static void InvokeAwaitingCallbacks()
    {
        wasDispatched = true;
        var batch = Interlocked.Exchange(ref _queue, null);
        if (batch is null) return;
        foreach (Action cb in batch.GetInvocationList())
        {
            try { cb(); }
            catch (Exception e) when (e is not OutOfMemoryException) { Log.Error("Exception in a main-thread callback:\n" + e); }
        }
    }

    internal static int PendingCount => Volatile.Read(ref _queue)?.GetInvocationList().Length ?? 0;

    public static Thread RunMethodInThread(Action? targetMethod, Action? callback)
    {
        var thread = new Thread(() => Run(targetMethod, callback)) { IsBackground = true, Name = targetMethod?.Method.Name ?? "null" };
        thread.Start();
        return thread;
    }

    public static Thread RunMethodInThreadAsync(Func<Task>? targetMethod, Action? callback)
    {
        var thread = new Thread(() => Run(targetMethod is null ? null : () => targetMethod().GetAwaiter().GetResult(), callback, targetMethod?.Method.Name))
        { IsBackground = true, Name = targetMethod?.Method.Name ?? "null" };
        thread.Start();
        return thread;
    }

    private static void Run(Action? target, Action? callback, string? name = null)
    {
        if (target is null)
        {
            Log.Error("Target method passed to the thread is null");
            return;
        }
        name ??= target.Method.Name;
        Log.Info($"[Thread / {name}] Started");
        string result = "Success";
        try { target(); }
        catch (ThreadInterruptedException) { Log.Error("Thread aborted while executing " + name); result = "Aborted"; }
        catch (OperationCanceledException e) when (e.InnerException is not null) { Log.Error("Thread aborted with nested exception while executing " + name); result = "Aborted with nested exception"; }
        catch (OperationCanceledException) { Log.Error("Thread aborted while executing " + name); result = "Aborted"; }
        catch (Exception e) { Log.Error($"Exception while executing thread:\n{e}"); result = "Unexpected error"; }
        Log.Info($"[Thread / {name}] Result: {result}");
        callback?.Invoke();
    }

    internal static void Reset()
    {
        Interlocked.Exchange(ref _queue, null);
        wasDispatched = false;
        _warned = false;
        SetMainThreadId();
    }
}
