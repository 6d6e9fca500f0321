using Sdk.Core.Logging;
using Sdk.Core.Threading;

namespace Sdk.Core;

/// <summary>
/// Base of the services whose start completes later. A completion reported on another thread is moved to the main
/// thread before the notifications are raised.
/// </summary>
public abstract class AsyncCoreService : IAsyncCoreService
{
    public virtual event Action? WillInitialize;
    public virtual event Action? InitializationSucceeded;
    public virtual event Action? InitializationFailed;
    public virtual event Action? WillDeinitialize;
    public virtual event Action? Deinitialized;

    public virtual bool IsInitialized { get; protected set; }

    void ICoreServiceBase.Initialize()
    {
        if (IsInitialized)
        {
            Log.Warning($"Cannot initialize service of type '{GetType().FullName}'. It's already initialized.");
            return;
        }
        WillInitialize?.Invoke();
        bool reported = false;
        Initialize(result => ThreadUtility.ExecuteOnMainThread(() =>
        {
            if (reported) return; // a second report of one start is ignored
            reported = true;
            IsInitialized = result;
            if (result) InitializationSucceeded?.Invoke();
            else InitializationFailed?.Invoke();
        }));
    }

    void ICoreServiceBase.Deinitialize()
    {
        if (!IsInitialized)
        {
            Log.Warning($"Cannot deinitialize service of type '{GetType().FullName}'. It is not initialized.");
            IsInitialized = false;
            Deinitialized?.Invoke();
            return;
        }
        WillDeinitialize?.Invoke();
        bool reported = false;
        Deinitialize(() => ThreadUtility.ExecuteOnMainThread(() =>
        {
            if (reported) return;
            reported = true;
            IsInitialized = false;
            Deinitialized?.Invoke();
        }));
    }

    protected abstract void Initialize(Action<bool> callback);
    protected abstract void Deinitialize(Action callback);
}
