using System.Collections;
using Sdk.Core.Logging;
using Sdk.Core.Threading;

namespace Sdk.Core.Utilities;

/// <summary>
/// Runs queued tasks one after another on the frame host. Before each task the queue is tidied: neighbours that
/// cancel each other are dropped, and a task, another and a repeat of the first fold to the first.
/// </summary>
public sealed class Worker<T> where T : WorkerTask
{
    private readonly List<T> _queue = new();
    private readonly Semaphore _lock = new();
    private readonly IFrameHostService? _host;
    private T? _running;
    private bool _processing;

    public Worker(IFrameHostService? host = null)
    {
        _host = host;
        _lock.Unlocked += TryRunTasks;
    }

    public T? RunningTask => _running;
    public IReadOnlyList<T> QueuedTasks => _queue;
    public bool IsLocked => _lock.IsLocked;

    public bool RegisterTask(T task)
    {
        if ((_queue.Count == 0 && _running is not null && !_running.IsFinished && task.IsTheSameAs(_running)) || _queue.Contains(task))
        {
            Log.Error("Task already registered!");
            return false;
        }
        _queue.Add(task);
        TryRunTasks();
        return true;
    }

    public int RemoveTask(Predicate<T> predicate) => _queue.RemoveAll(predicate);

    public void ClearTasks() => _queue.Clear();

    public void Lock() => _lock.Raise();

    public void Unlock() => _lock.Release();

    public void TryRunTasks()
    {
        if (_lock.IsLocked || _processing || _queue.Count == 0) return;
        var host = _host ?? Core.FrameHost;
        if (host is null)
        {
            Log.Error("The task queue needs the frame host service to run its tasks.");
            return;
        }
        _processing = true;
        host.StartRoutine(Process());
    }

    private IEnumerator Process()
    {
        try
        {
            while (true)
            {
                while (_lock.IsLocked) yield return null;
                var next = ResolveNext();
                if (next is null) yield break;
                if (!next.IsValidTask()) continue;
                _running = next;
                next.Execute();
                while (!next.IsFinished) yield return null;
                _running = null;
            }
        }
        finally
        {
            _processing = false;
            _running = null;
        }
    }

    /// <summary>Drops cancelling neighbours, folds A-B-A to A, then takes the front task.</summary>
    internal T? ResolveNext()
    {
        bool changed = true;
        while (changed)
        {
            changed = false;
            for (int i = 0; i + 1 < _queue.Count; i++)
            {
                if (!_queue[i].WouldCancel(_queue[i + 1])) continue;
                _queue.RemoveRange(i, 2);
                changed = true;
                break;
            }
        }
        changed = true;
        while (changed)
        {
            changed = false;
            for (int i = 0; i + 2 < _queue.Count; i++)
            {
                if (!_queue[i + 2].IsTheSameAs(_queue[i])) continue;
                _queue.RemoveRange(i + 1, 2);
                changed = true;
                break;
            }
        }
        if (_queue.Count == 0) return null;
        var front = _queue[0];
        _queue.RemoveAt(0);
        return front;
    }
}
