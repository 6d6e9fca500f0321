/*
 * Holds one service's instance and turns its start and stop into callbacks, so CoreInitializer can
 * treat synchronous and asynchronous services alike. CreateServiceInstance comes first; without an
 * instance, Initialize reports false and Deinitialize just calls back. Synchronous services answer
 * within the call, while asynchronous ones answer through events that complete the one pending
 * start or stop callback. ClearServiceInstance undoes the creation. Derived classes supply the
 * types and can call FillDependencies to read the ordering attributes.
 */
using System.Reflection;
using Sdk.Core.Logging;
using Sdk.Core.Utilities;

namespace Sdk.Core;

/// <summary>Creation, start and stop of one service.</summary>
public abstract class CoreServiceInitializer
{
    private Action<bool>? pendingStartCallback;
    private Action? pendingStopCallback;

    public ICoreService? ServiceInstance { get; private set; }
    public PropertyInfo? CorePropertyInfo { get; internal set; }
    /// <summary>
    /// Null means that no requirement was declared, an empty list that nothing is required;
    /// CoreInitializer treats the two differently.
    /// </summary>
    public List<Type>? RequiredServices { get; private set; }
    public List<Type>? InitializeAfterServices { get; private set; }
    public bool IsServiceInitialized { get; private set; }
    public IAsyncCoreService? AsyncService { get; private set; }

    /// <summary>Names in the declarations that resolve to no type.</summary>
    internal List<string> UnresolvedRequiredNames { get; } = new();

    public abstract Type? ServiceType { get; }
    public abstract Type ServiceIdentifyingType { get; }

    public bool CanCreateInstance => ServiceType is not null;

    /// <summary>
    /// The attribute on the contract takes precedence over the one on the implementation; with
    /// neither, a failed start is tolerated.
    /// </summary>
    public bool FailCoreInitializationOnServiceInitializationFail =>
        (ServiceIdentifyingType.GetCustomAttribute<ServiceInitializationConfigurationAttribute>(false)
         ?? ServiceType?.GetCustomAttribute<ServiceInitializationConfigurationAttribute>(false))?.FailCoreInitializationOnServiceInitializationFail ?? false;

    protected void FillDependencies()
    {
        var type = ServiceType;
        if (type is null) return;
        var required = Exact<RequiredServicesAttribute>(type) ?? Exact<RequiredModulesAttribute>(type);
        var after = Exact<InitializeAfterServicesAttribute>(type) ?? Exact<InitializeAfterModulesAttribute>(type);
        // An unresolved required name is kept and later blocks the start as a missing service; an
        // unresolved name in the second list is dropped, since it affects order alone.
        if (required is not null) RequiredServices = Resolve(required.TypeNames, UnresolvedRequiredNames);
        if (after is not null) InitializeAfterServices = Resolve(after.TypeNames, null);
    }

    /// <summary>
    /// Compares the exact type, so an attribute class derived from T is not mistaken for T.
    /// </summary>
    private static T? Exact<T>(Type type) where T : Attribute =>
        type.GetCustomAttributes(false).OfType<T>().FirstOrDefault(a => a.GetType() == typeof(T));

    private static List<Type> Resolve(string[] names, List<string>? unresolved)
    {
        var list = new List<Type>();
        foreach (var n in names)
        {
            var t = ReflectionUtility.GetTypeIncludingFormerNames(n);
            if (t is not null) list.Add(t);
            else unresolved?.Add(n);
        }
        return list;
    }

    /// <summary>Creates the instance once; the type was checked to be an implementation of the contract when it was resolved.</summary>
    public virtual void CreateServiceInstance()
    {
        if (ServiceInstance is not null || ServiceType is null) return;
        object? created;
        try { created = ReflectionUtility.CreateInstance(ServiceType); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"Could not create service of type '{ServiceType.FullName}': {(e as TargetInvocationException)?.InnerException?.Message ?? e.Message}");
            return;
        }
        // The instance is stored only after this check. If Throw returns, ServiceInstance stays
        // null and Initialize later reports a failed start.
        if (created is not ICoreService service || !ServiceIdentifyingType.IsInstanceOfType(created))
        {
            Exceptions.Throw(new InvalidOperationException($"'{created}' is not an implementation of '{ServiceIdentifyingType}'. Invalid 'Services Facade Config'."));
            return;
        }
        ServiceInstance = service;
        if (service is IAsyncCoreService async)
        {
            AsyncService = async;
            async.InitializationSucceeded += OnAsyncSucceeded;
            async.InitializationFailed += OnAsyncFailed;
            async.Deinitialized += OnAsyncDeinitialized;
        }
        CorePropertyInfo?.SetValue(null, service);
    }

    private void OnAsyncSucceeded()
    {
        IsServiceInitialized = true;
        // The field is cleared before the call because the callback goes on to start other
        // services; a repeated event then finds null and does no more than set the flag.
        var cb = pendingStartCallback;
        pendingStartCallback = null;
        cb?.Invoke(true);
    }

    private void OnAsyncFailed()
    {
        IsServiceInitialized = false;
        var cb = pendingStartCallback;
        pendingStartCallback = null;
        cb?.Invoke(false);
    }

    private void OnAsyncDeinitialized()
    {
        IsServiceInitialized = false;
        var cb = pendingStopCallback;
        pendingStopCallback = null;
        cb?.Invoke();
    }

    /// <summary>Starts the service; the callback receives whether it started.</summary>
    public virtual void Initialize(Action<bool> callback)
    {
        var instance = ServiceInstance;
        if (instance is null) { callback(false); return; }
        if (IsServiceInitialized) { callback(true); return; }
        if (AsyncService is not null)
        {
            // Stored before the call, since the service may raise its event inside Initialize.
            pendingStartCallback = callback;
            Log.Info($"Will initialize service asynchronously: {ServiceType}");
            try { AsyncService.Initialize(); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Error($"Service '{ServiceType?.FullName}' failed while starting: {e}");
                // Still pending means that no event has answered yet; otherwise the exception came
                // after the answer and must not report a second result.
                if (pendingStartCallback is not null) OnAsyncFailed();
            }
            return;
        }
        if (ServiceType?.Name != "EditorLoggerConfiguratorService") Log.Info($"Will initialize service synchronously: {ServiceType}");
        bool result;
        try
        {
            instance.Initialize();
            // A start that returns without throwing still counts as failed if the service does not
            // report itself initialized.
            result = instance.IsInitialized;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"Service '{ServiceType?.FullName}' failed while starting: {e}");
            result = false;
        }
        IsServiceInitialized = result;
        callback(result);
    }

    /// <summary>Stops the service; the callback runs when it has stopped.</summary>
    public virtual void Deinitialize(Action callback)
    {
        var instance = ServiceInstance;
        if (instance is null) { callback(); return; }
        if (AsyncService is not null)
        {
            pendingStopCallback = callback;
            try { AsyncService.Deinitialize(); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Error($"Service '{ServiceType?.FullName}' failed while stopping: {e}");
                if (pendingStopCallback is not null) OnAsyncDeinitialized();
            }
            return;
        }
        try
        {
            // A service that is not initialized is not stopped. An exception is logged and the
            // callback still runs, so the remaining services get their turn.
            if (instance.IsInitialized) instance.Deinitialize();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"Service '{ServiceType?.FullName}' failed while stopping: {e}");
        }
        IsServiceInitialized = false;
        callback();
    }

    /// <summary>
    /// Unsubscribing keeps a late event of the old instance from changing this object. The static
    /// property is reset only while it still holds this instance, so a replacement put there by
    /// other code is kept.
    /// </summary>
    public virtual void ClearServiceInstance()
    {
        if (AsyncService is not null)
        {
            AsyncService.InitializationSucceeded -= OnAsyncSucceeded;
            AsyncService.InitializationFailed -= OnAsyncFailed;
            AsyncService.Deinitialized -= OnAsyncDeinitialized;
        }
        if (CorePropertyInfo is not null && ReferenceEquals(CorePropertyInfo.GetValue(null), ServiceInstance)) CorePropertyInfo.SetValue(null, null);
        ServiceInstance = null;
        AsyncService = null;
        IsServiceInitialized = false;
    }

    public override string ToString() => $"{ServiceType} - {GetType().Name}";
}
