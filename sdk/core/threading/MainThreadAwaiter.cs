using System.Runtime.CompilerServices;

namespace Sdk.Core.Threading;

/// <summary>
/// <c>await task.OnMainThread()</c>: the code after the wait runs on the main thread, whatever thread (scheduler or
/// synchronization context) completed the task: at once when that was the main thread, else at the next drain of
/// the main-thread queue. SDK code that waits for answers from outside uses it for every wait.
/// </summary>
public static class MainThreadAwaiter
{
    public static Awaiter OnMainThread(this Task task) => new(task);
    public static Awaiter<T> OnMainThread<T>(this Task<T> task) => new(task);

    private static void Continue(Task task, Action continuation) =>
        task.ContinueWith(_ => ThreadUtility.ExecuteOnMainThread(continuation), CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);

    public readonly struct Awaiter(Task task) : INotifyCompletion
    {
        public Awaiter GetAwaiter() => this;
        public bool IsCompleted => task.IsCompleted && ThreadUtility.IsMainThread;
        public void OnCompleted(Action continuation) => Continue(task, continuation);
        public void GetResult() => task.GetAwaiter().GetResult();
    }

    public readonly struct Awaiter<T>(Task<T> task) : INotifyCompletion
    {
        public Awaiter<T> GetAwaiter() => this;
        public bool IsCompleted => task.IsCompleted && ThreadUtility.IsMainThread;
        public void OnCompleted(Action continuation) => Continue(task, continuation);
        public T GetResult() => task.GetAwaiter().GetResult();
    }
}
