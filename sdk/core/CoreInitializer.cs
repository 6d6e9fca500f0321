/*
 * Starts and stops a set of services for one class whose static properties receive them.
 * Initialize loads the configuration, may wait for a remote configuration handler, and then
 * StartServices collects the service types, sorts them by Dependencies and creates the instances.
 * StartNext and OneServiceFinished call each other through callbacks until the list ends or a
 * failure counts, and Finish reports the result. Deinitialize walks the same list backwards with
 * StopFrom and ends in EndStop, which drops the shared state. IsInitializing and _generation
 * decide whether a late callback still applies.
 */
using System.Reflection;
using System.Text;
using Sdk.Core.Config;
using Sdk.Core.Logging;
using Sdk.Core.Threading;
using Sdk.Core.Utilities;
using ConfigTree = Sdk.Core.Config.Config;

namespace Sdk.Core;

/// <summary>
/// Loads the configuration, creates the services, starts them one at a time in dependency order and stops them in
/// reverse order.
/// </summary>
public sealed class CoreInitializer
{
    private readonly Type coreClass;
    private IRemoteConfigHandler? remoteConfigHandler;
    private PropertyInfo? remoteConfigHandlerProperty;
    private List<CoreServiceInitializer>? serviceInitializers;
    private Action<bool>? pendingStartCallback;
    private Action? pendingStopCallback;
    private int currentlyInitializedServiceIndex;
    private readonly PropertyInfo[] coreStaticProperties;
    private ServicesFacadeConfigNode? servicesFacadeConfigNode;
    /// <summary>
    /// Set by Dependencies during the sort, because the sort callback can return only a list;
    /// StartServices resets it beforehand and reads it afterwards.
    /// </summary>
    private bool _startImpossible;
    /// <summary>
    /// Number of the current start attempt. A service reply captured in attempt 1 that arrives
    /// during attempt 2 compares 1 with 2 and is dropped, so it cannot advance the wrong list.
    /// </summary>
    private int _generation;

    public bool IsInitialized { get; private set; }
    public bool IsInitializing { get; private set; }
    public bool IsDeinitializing { get; private set; }
    public ConfigTree? Config { get; private set; }

    public CoreInitializer(Type coreClass)
    {
        this.coreClass = coreClass;
        coreStaticProperties = coreClass.GetProperties(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic);
    }

    public IReadOnlyList<CoreServiceInitializer>? ServiceInitializers => serviceInitializers;

    public ServicesFacadeConfigNode ServicesFacadeConfigNode =>
        servicesFacadeConfigNode ??= (Config ?? new ConfigTree()).GetDeserializedPropertyTree<ServicesFacadeConfigNode>(ServicesFacadeConfigNode.NodeKey);

    /// <summary>Loads the local configuration once; raises the reader's error for a corrupt file.</summary>
    public void LoadLocalConfiguration()
    {
        // Matched by exact property type, and non-public static properties count too. The check
        // comes before the early return, so an unfit class is rejected on every call.
        var property = coreStaticProperties.FirstOrDefault(p => p.PropertyType == typeof(ConfigTree));
        if (property is null)
            throw new InvalidOperationException($"Type '{coreClass}' does not contain public static Config property and as such is not fit to be treated as 'Core' class.");
        if (Config is not null) return;
        var config = ConfigTools.LoadConfig();
        // Config is assigned last: if loading or the property setter throws, it stays null and a
        // later attempt loads again.
        property.SetValue(null, config);
        Config = config;
    }

    public void Initialize(Action<bool>? completion)
    {
        if (IsInitialized) { Log.Warning("Core is already initialized. Cannot initialize it again until it's deinitialized."); return; }
        if (IsInitializing) { Log.Warning("Core is in process of initialization. Cannot Initialize it again until current initialization process fails or until it's deinitialized."); return; }
        IsInitializing = true;
        pendingStartCallback = completion;
        int generation = ++_generation;
        try { LoadLocalConfiguration(); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error("Core initialization failed. The configuration could not be loaded: " + e.Message);
            Finish(false);
            return;
        }

        remoteConfigHandlerProperty = coreStaticProperties.FirstOrDefault(p => p.PropertyType == typeof(IRemoteConfigHandler));
        if (remoteConfigHandlerProperty is not null)
        {
            remoteConfigHandler = CreateRemoteConfigHandler(ServicesFacadeConfigNode.remoteConfigHandlerTypeName);
            remoteConfigHandlerProperty.SetValue(null, remoteConfigHandler);
        }
        if (remoteConfigHandler is not null)
        {
            // Waiting needs both the handler's support and the configuration setting; otherwise
            // the handler gets no callback and the services start right away.
            if (remoteConfigHandler.IsAwaitable && ServicesFacadeConfigNode.waitForRemoteConfig)
            {
                bool called = false;
                // The handler may answer on its own thread; start-up continues on the main thread, once.
                void Downloaded() => ThreadUtility.ExecuteOnMainThread(() =>
                {
                    if (called || generation != _generation || !IsInitializing) return;
                    called = true;
                    StartServices();
                });
                try { remoteConfigHandler.Initialize(Downloaded); }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    Log.Error("The remote configuration handler failed to start: " + e.Message);
                    // A handler that throws must not block the start, so the services go on with
                    // the configuration already loaded. If it answered before throwing, called
                    // drops this second request.
                    Downloaded();
                }
                return;
            }
            try { remoteConfigHandler.Initialize(null); }
            catch (Exception e) when (e is not OutOfMemoryException) { Log.Error("The remote configuration handler failed to start: " + e.Message); }
        }
        StartServices();
        if (Core.Plugins is { } plugins && !ConfigTools.IsConfigFileUnchanged)
        {
            try { plugins.LogEvent("core_config_hash_mismatch"); }
            catch (Exception e) when (e is not OutOfMemoryException) { Log.Error("Could not report the configuration digest mismatch: " + e.Message); }
        }
    }

    /// <summary>The handler named by the configuration, created only when the name is a known handler type.</summary>
    private static IRemoteConfigHandler? CreateRemoteConfigHandler(string? typeName)
    {
        if (string.IsNullOrWhiteSpace(typeName) || typeName == "null") return null;
        var type = ReflectionUtility.GetTypeIncludingFormerNames(typeName);
        // The name comes from configuration text, so the type must implement the interface and be
        // creatable before an instance is made. A null result lets Initialize go on without a
        // remote handler.
        if (type is null || !typeof(IRemoteConfigHandler).IsAssignableFrom(type) || !ReflectionUtility.CanCreate(type))
        {
            Log.Error($"The remote configuration handler type '{typeName}' is not a known remote configuration handler; none is used.");
            return null;
        }
        try { return (IRemoteConfigHandler?)ReflectionUtility.CreateInstance(type); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"Could not create the remote configuration handler '{typeName}': {e.Message}");
            return null;
        }
    }

    /// <summary>Every interface and class deriving from <see cref="ICoreService"/>, in registry order.</summary>
    internal static List<Type> CollectServiceTypes(IEnumerable<Type>? candidates = null) =>
        (candidates ?? ReflectionUtility.AllTypes).Where(t => typeof(ICoreService).IsAssignableFrom(t) && t != typeof(ICoreService) && !t.ContainsGenericParameters).ToList();

    private void StartServices()
    {
        var config = Config!;
        config.GetProperty(DiagnosticsConfig.NodeKey + "/" + Exceptions.throwExceptionsPropertyPath, "true");
        Exceptions.Initialize(config.GetPropertyTree(DiagnosticsConfig.NodeKey));

        var types = CollectServiceTypes(Core.ServiceTypes);
        var keyed = types.Where(t => t.IsDefined(typeof(ServiceTypeKeyAttribute), false)).ToList();
        var keyedInitializers = keyed.Select(t => new TypeConfigurableCoreServiceInitializer(t, config)).ToList();
        // A class that implements a keyed contract is left out here and can enter only through
        // that contract's initializer. Otherwise a chosen implementation would be listed twice and
        // count as redundant.
        var plain = types.Where(t => !t.IsInterface && !t.IsAbstract && !keyed.Any(k => k.IsAssignableFrom(t)))
            .Select(t => (CoreServiceInitializer)new TypeCoreServiceInitializer(t)).ToList();
        // Keyed contracts without a resolved ServiceType are dropped here; they block the start
        // only if a listed service requires them.
        var list = plain.Concat(keyedInitializers.Where(i => i.CanCreateInstance)).ToList();
        var configuredContracts = keyedInitializers.Select(i => i.ServiceIdentifyingType).ToList();

        // CreateServiceInstance writes the new instance to this property, so it must be set first.
        // The property type has to equal the identifying type exactly; a service without a match
        // is still started.
        foreach (var init in list)
            init.CorePropertyInfo = coreStaticProperties.FirstOrDefault(p => p.PropertyType == init.ServiceIdentifyingType && p.CanWrite);

        _startImpossible = false;
        List<CoreServiceInitializer> sorted;
        try
        {
            sorted = list.TopologicalSort(s => Dependencies(s, list, configuredContracts), throwOnCycle: true);
        }
        catch (CyclicDependencyException e)
        {
            Log.Error("Core initialization failed. Cyclic dependency between services found. " + $"Details can be found in inner exception:\n'{e.Message}'");
            Finish(false);
            return;
        }
        serviceInitializers = sorted;
        if (_startImpossible) { Finish(false); return; }
        // The whole list is created before the first service starts, so a starting service can
        // already find the others through GetService or the static properties.
        foreach (var init in sorted) init.CreateServiceInstance();
        currentlyInitializedServiceIndex = 0;
        StartNext();
    }

    /// <summary>
    /// An obsolete contract also matches along inheritance in either direction: with an obsolete
    /// IOld and a service identified by INew, which extends IOld, a requirement for IOld is met.
    /// Other contracts need the exact service or identifying type.
    /// </summary>
    private static bool Matches(CoreServiceInitializer r, Type contract) =>
        r.ServiceType == contract || r.ServiceIdentifyingType == contract ||
        (contract.IsDefined(typeof(ObsoleteAttribute), false) && (contract.IsAssignableFrom(r.ServiceIdentifyingType) || r.ServiceIdentifyingType.IsAssignableFrom(contract)));

    /// <summary>
    /// Returns the services that s must follow. Without a RequiredServices declaration s depends on
    /// the configured contracts, unless InitializeAfterServices is declared, which replaces that
    /// default. Two configured services A and B with neither declaration depend on each other, and
    /// the start fails as a cycle; declaring an empty RequiredServices list avoids this.
    /// </summary>
    private List<CoreServiceInitializer> Dependencies(CoreServiceInitializer s, List<CoreServiceInitializer> list, List<Type> configuredContracts)
    {
        var requiredContracts = s.RequiredServices ?? configuredContracts;
        var required = list.Where(r => r != s && requiredContracts.Any(c => Matches(r, c))).ToList();
        if (s.RequiredServices is not null)
        {
            // Missing means no match in the list or a name that resolved to no type; redundant
            // means more than one match, such as two implementations of one contract. Either
            // blocks the start, but sorting goes on so that problems of other services can be
            // logged too.
            var missing = s.RequiredServices.Where(c => !list.Any(r => Matches(r, c))).Select(c => c.FullName!).Concat(s.UnresolvedRequiredNames).ToList();
            var redundant = s.RequiredServices.Where(c => list.Count(r => Matches(r, c)) > 1).ToList();
            if (missing.Count > 0 || redundant.Count > 0)
            {
                _startImpossible = true;
                var sb = new StringBuilder("Cannot Initialize Core. Services required by '" + s.ServiceType?.FullName + "' are not set up correctly.");
                if (missing.Count > 0) sb.Append("\nMissing required services: ").Append(string.Join(", ", missing.Select(m => "'" + m + "'"))).Append('.');
                if (redundant.Count > 0)
                {
                    sb.Append("\nRedundant implementations found of required service types:");
                    foreach (var c in redundant)
                    {
                        sb.Append('\n').Append('\'').Append(c.FullName).Append("': ");
                        foreach (var r in list.Where(r => Matches(r, c))) sb.Append('\'').Append(r.ServiceType?.FullName).Append("', ");
                    }
                }
                sb.Append("\nCheck Service Facade Config Node, install missing services or remove redundant implementations of services.");
                Log.Error(sb.ToString());
            }
        }
        // These declarations affect order alone: a contract with no match is ignored.
        if (s.InitializeAfterServices is not null)
        {
            var after = list.Where(r => r != s && s.InitializeAfterServices.Any(c => Matches(r, c))).ToList();
            return s.RequiredServices is not null ? required.Concat(after).ToList() : after;
        }
        return required;
    }

    /// <summary>
    /// Starts the service at the current index, or finishes with success once the index reaches the
    /// count, which covers an empty list. A synchronous service answers inside this call, so the
    /// chain nests; an asynchronous one may continue it later.
    /// </summary>
    private void StartNext()
    {
        var list = serviceInitializers;
        if (list is null || !IsInitializing) return;
        if (currentlyInitializedServiceIndex >= list.Count) { Finish(true); return; }
        var init = list[currentlyInitializedServiceIndex];
        int generation = _generation;
        init.Initialize(result =>
        {
            if (generation != _generation || !IsInitializing) return;
            OneServiceFinished(init, result);
        });
    }

    private void OneServiceFinished(CoreServiceInitializer init, bool result)
    {
        Log.Info($"Initialize service of type '{init.ServiceType}'");
        var ignored = ServicesFacadeConfigNode.ignoredInitializationFailureTypes;
        // A failure ends the start only if the service's attribute says so and its full type name
        // is not in the ignored list; without the attribute the next service is started.
        if (result || !init.FailCoreInitializationOnServiceInitializationFail || (ignored is not null && ignored.Contains(init.ServiceType?.FullName ?? "")))
        {
            currentlyInitializedServiceIndex++;
            StartNext();
            return;
        }
        Log.Error($"Core initialization failed. Service that failed to initialize is '{init.ServiceType?.FullName}'");
        Finish(false);
    }

    private void Finish(bool result)
    {
        Log.Info($"'{coreClass.Name}' initialization finished with {(result ? "success" : "failure")}.");
        IsInitializing = false;
        IsInitialized = result;
        currentlyInitializedServiceIndex = 0;
        // The callback leaves the field and the flags are settled before it runs, so it may call
        // Initialize or Deinitialize and register a new callback.
        var cb = pendingStartCallback;
        pendingStartCallback = null;
        cb?.Invoke(result);
    }

    public void Deinitialize(bool clearServiceInstances, Action? callback)
    {
        if (!IsInitialized)
        {
            Log.Warning("Cannot start deinitialization process until Core is initialized.");
            callback?.Invoke();
            return;
        }
        if (IsDeinitializing)
        {
            Log.Warning("Core is being deinitialized. Cannot start another deinitialization process until current one is finished.");
            callback?.Invoke();
            return;
        }
        IsDeinitializing = true;
        pendingStopCallback = callback;
        Log.Info($"Deinitializing Core class of type '{coreClass}'");
        StopFrom((serviceInitializers?.Count ?? 0) - 1, clearServiceInstances);
    }

    /// <summary>
    /// Stops from index down to 0, then the remote handler, then calls EndStop. With three services
    /// the indexes are 2, 1, 0 and finally -1; entries without an instance are skipped.
    /// </summary>
    private void StopFrom(int index, bool clear)
    {
        var list = serviceInitializers ?? new List<CoreServiceInitializer>();
        while (index >= 0 && list[index].ServiceInstance is null) index--;
        if (index < 0)
        {
            if (remoteConfigHandler is not null)
            {
                bool done = false;
                void After() => ThreadUtility.ExecuteOnMainThread(() => { if (done) return; done = true; EndStop(clear); });
                try { remoteConfigHandler.Deinitialize(After); }
                catch (Exception e) when (e is not OutOfMemoryException) { Log.Error("The remote configuration handler failed to stop: " + e.Message); After(); }
            }
            else EndStop(clear);
            return;
        }
        var init = list[index];
        Log.Info($"Deinitialize service of type '{init.ServiceType}'");
        // A service that reports twice would otherwise stop the services below it twice and reach
        // EndStop again.
        bool reported = false;
        init.Deinitialize(() =>
        {
            if (reported) return;
            reported = true;
            StopFrom(index - 1, clear);
        });
    }

    /// <summary>
    /// Clearing the services comes first because it needs serviceInitializers, which is dropped
    /// below. With clear false the static service properties keep their instances, while GetService
    /// finds none because the list is gone.
    /// </summary>
    private void EndStop(bool clear)
    {
        if (clear && serviceInitializers is not null)
            foreach (var init in serviceInitializers) init.ClearServiceInstance();
        Config?.ClearWeakReferences();
        Config = null;
        coreStaticProperties.FirstOrDefault(p => p.PropertyType == typeof(ConfigTree))?.SetValue(null, null);
        ConfigTools.ResetConfigCache();
        servicesFacadeConfigNode = null;
        remoteConfigHandler = null;
        remoteConfigHandlerProperty?.SetValue(null, null);
        serviceInitializers = null;
        IsInitialized = false;
        IsDeinitializing = false;
        Exceptions.Deinitialize();
        var cb = pendingStopCallback;
        pendingStopCallback = null;
        cb?.Invoke();
    }

    /// <summary>
    /// Returns the first instance in start order that is a T, whether or not it has started; null
    /// when none fits or no list exists.
    /// </summary>
    public T? GetService<T>() where T : class
    {
        var list = serviceInitializers;
        if (list is null) return null;
        foreach (var init in list)
            if (init.ServiceInstance is T t) return t;
        return null;
    }
}
