using System.Runtime.CompilerServices;

namespace Sdk.Core.Threading;

/// <summary>
/// <c>await ThreadUtility.ToMainThread()</c> goes on at once on the main thread, and from any other thread at the
/// next drain of the main-thread queue. SDK code that waits for answers from outside uses it after each wait, so it
/// resumes on the main thread whatever thread (or synchronization context) completed the wait.
/// </summary>
public readonly struct MainThreadAwaitable : INotifyCompletion
{
    public MainThreadAwaitable GetAwaiter() => this;
    public bool IsCompleted => ThreadUtility.IsMainThread;
    public void OnCompleted(Action continuation) => ThreadUtility.ExecuteOnMainThread(continuation);
    public void GetResult() { }
}
