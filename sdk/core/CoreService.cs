/*
 * Guards a service's start and stop: the explicit interface methods check IsInitialized, call the
 * abstract methods and then change the flag, while a repeated call is logged and ignored.
 */
using Sdk.Core.Logging;

namespace Sdk.Core;

/// <summary>Base of the services that start synchronously.</summary>
public abstract class CoreService : ICoreService
{
    public virtual bool IsInitialized { get; protected set; }

    void ICoreServiceBase.Initialize()
    {
        if (IsInitialized)
        {
            Log.Warning($"Cannot initialize service of type '{GetType().FullName}'. It's already initialized.");
            return;
        }
        Initialize();
        // Set after Initialize returns, so a start that throws leaves it false.
        IsInitialized = true;
    }

    void ICoreServiceBase.Deinitialize()
    {
        if (!IsInitialized)
        {
            Log.Warning($"Cannot deinitialize service of type '{GetType().FullName}'. It is not initialized.");
            return;
        }
        Deinitialize();
        IsInitialized = false;
    }

    protected abstract void Initialize();
    protected abstract void Deinitialize();
}
