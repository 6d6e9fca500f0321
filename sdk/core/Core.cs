using Platform.Core;
using Sdk.Core.Config;
using Sdk.Core.Logging;
using Sdk.Core.Threading;
using ConfigTree = Sdk.Core.Config.Config;

namespace Sdk.Core;

/// <summary>
/// The static entry of the SDK: loads the configuration, creates and starts every service in dependency order and
/// hands them out by contract. Start-up, stop and their callbacks run on the main thread.
/// </summary>
public static class Core
{
    private static CoreInitializer initializer = new(typeof(Core));
    private static readonly List<SceneObject> PersistentObjects = new();

    public static bool IsInitialized => initializer.IsInitialized;
    public static bool IsInitializing => initializer.IsInitializing;
    public static bool IsDeinitializing { get; private set; }
    public static bool IsShuttingDown { get; private set; }

    /// <summary>The live configuration (none before it is loaded and after a stop).</summary>
    public static ConfigTree? Config { get; private set; }

    public static IDataService? Data { get; private set; }
    public static IFrameHostService? FrameHost { get; private set; }
    public static IActivityService? Activity { get; private set; }
    public static IStateService? States { get; private set; }
    public static IInputService? Input { get; private set; }
    public static IAssetsService? Assets { get; private set; }
    public static IAdvertsService? Adverts { get; private set; }
    public static IAudioService? Audio { get; private set; }
    public static ILocalizationService? Localization { get; private set; }
    public static ILocalizationService? Locale => Localization;
    public static IPluginsService? Plugins { get; private set; }
    public static IUIService? UI { get; private set; }
    public static ILoggerConfiguratorService? LoggerConfigurator { get; private set; }
    public static IRemoteConfigHandler? RemoteConfigHandler { get; private set; }

    public static event Action? WillInitialize;
    public static event Action? InitializationSucceeded;
    public static event Action? InitializationFailed;
    public static event Action? WillDeinitialize;
    public static event Action? Deinitialized;

    /// <summary>The service types start-up chooses from; none means every service type of the program.</summary>
    internal static IReadOnlyList<Type>? ServiceTypes { get; set; }

    internal static CoreInitializer Initializer => initializer;

    /// <summary>
    /// The start-up entry: call once on the main thread after the first scene has loaded. Loads the configuration and
    /// starts the SDK when "servicesFacade/initializeCoreAutomatically" is true. Never blocks on the network: services
    /// that wait for something report later.
    /// </summary>
    public static void AutoStart()
    {
        ThreadUtility.SetMainThreadId();
        Metadata.SystemLocaleProvider.Initialize();
        try { initializer.LoadLocalConfiguration(); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error("The SDK does not start: its configuration could not be loaded. " + e.Message);
            return;
        }
        if (initializer.ServicesFacadeConfigNode.initializeCoreAutomatically) Initialize();
    }

    /// <summary>
    /// Makes <see cref="AutoStart"/> run once, on the main thread, right after the next scene has loaded (the app's
    /// first scene). Call it once after the host is created and before the first scene loads.
    /// </summary>
    public static void InstallStartupHook()
    {
        SceneManager.SceneLoaded -= OnFirstSceneLoaded;
        SceneManager.SceneLoaded += OnFirstSceneLoaded;
    }

    private static void OnFirstSceneLoaded(Scene scene, SceneLoadMode mode)
    {
        SceneManager.SceneLoaded -= OnFirstSceneLoaded;
        AutoStart();
    }

    public static void Initialize() => Initialize(null);

    public static void Initialize(Action<bool>? callback)
    {
        if (!ThreadUtility.IsMainThread)
        {
            ThreadUtility.ExecuteOnMainThread(() => Initialize(callback));
            return;
        }
        if (IsInitialized || IsInitializing) return;
        WillInitialize?.Invoke();
        try { initializer.LoadLocalConfiguration(); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error("Core initialization failed. The configuration could not be loaded: " + e.Message);
            InitializationFailed?.Invoke();
            callback?.Invoke(false);
            return;
        }
        initializer.Initialize(result =>
        {
            if (result)
            {
                try { States?.StartUp(); }
                catch (Exception e) when (e is not OutOfMemoryException) { Log.Error("The state service failed to start up: " + e); }
                InitializationSucceeded?.Invoke();
            }
            else InitializationFailed?.Invoke();
            callback?.Invoke(result);
        });
    }

    public static void Deinitialize() => Deinitialize(null);

    /// <summary>Stops the SDK with clean-up of its persistent objects and the state service's shutdown.</summary>
    public static void Deinitialize(Action? callback)
    {
        if (!ThreadUtility.IsMainThread)
        {
            ThreadUtility.ExecuteOnMainThread(() => Deinitialize(callback));
            return;
        }
        WillDeinitialize?.Invoke();
        IsDeinitializing = true;
        void Continue()
        {
            foreach (var o in PersistentObjects.ToArray())
                if (!o.IsDestroyed) SceneObject.Destroy(o);
            PersistentObjects.Clear();
            initializer.Deinitialize(true, () =>
            {
                IsDeinitializing = false;
                Deinitialized?.Invoke();
                callback?.Invoke();
            });
        }
        if (States is { } states && IsInitialized)
        {
            bool done = false;
            try { states.ShutDown(() => ThreadUtility.ExecuteOnMainThread(() => { if (!done) { done = true; Continue(); } })); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Error("The state service failed to shut down: " + e);
                if (!done) { done = true; Continue(); }
            }
        }
        else Continue();
    }

    public static void ShutDown(bool clearServiceInstances) => ShutDown(clearServiceInstances, null);

    /// <summary>Stops the SDK without clean-up of its scene objects.</summary>
    public static void ShutDown(bool clearServiceInstances, Action? callback)
    {
        IsShuttingDown = true;
        WillDeinitialize?.Invoke();
        IsDeinitializing = true;
        initializer.Deinitialize(clearServiceInstances, () =>
        {
            IsDeinitializing = false;
            IsShuttingDown = false;
            Deinitialized?.Invoke();
            callback?.Invoke();
        });
    }

    /// <summary>The first service, in start order, whose implementation is a <typeparamref name="T"/>.</summary>
    public static T? GetService<T>() where T : class => initializer.GetService<T>();

    /// <summary>Forwards a back request to the focused window, the state machine, or hides the focused window.</summary>
    public static void RequestBack()
    {
        if (UI?.FocusedWindow is IBackRequestHandler handler && handler.ProcessBackRequest()) return;
        if (States is not null) States.ProcessBackRequest();
        else UI?.HideCurrentFocusedWindow();
    }

    /// <summary>Keeps an SDK object across scene loads; <see cref="Deinitialize(Action?)"/> destroys it.</summary>
    public static void AddPersistentObject(SceneObject obj)
    {
        SceneObject.KeepAcrossLoads(obj);
        if (!PersistentObjects.Contains(obj)) PersistentObjects.Add(obj);
    }

    /// <summary>Forgets every service and notification (a new world starts).</summary>
    internal static void Reset()
    {
        initializer = new CoreInitializer(typeof(Core));
        PersistentObjects.Clear();
        IsDeinitializing = IsShuttingDown = false;
        Config = null;
        Data = null; FrameHost = null; Activity = null; States = null; Input = null; Assets = null; Adverts = null;
        Audio = null; Localization = null; Plugins = null; UI = null; LoggerConfigurator = null; RemoteConfigHandler = null;
        WillInitialize = InitializationSucceeded = InitializationFailed = WillDeinitialize = Deinitialized = null;
        ServiceTypes = null;
        SceneManager.SceneLoaded -= OnFirstSceneLoaded;
    }
}
