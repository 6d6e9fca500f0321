using System.Collections.ObjectModel;
using Platform.Standins;
using Sdk.Core.Logging;
using Sdk.Core.Threading;

namespace Sdk.Core.Firebase;

/// <summary>
/// Remote configuration through the Android plugin "com.veltrim.firebase.remoteconfig.FirebaseRemoteConfigWrapper".
/// The plugin answers on its own thread; its answers are taken on the main thread, where the game reads the values,
/// so a reader never sees the values half replaced. Entries the plugin answers without a key or a text value are
/// left out; a key answered twice keeps its last value.
/// </summary>
public sealed class AndroidFirebaseRemoteConfig : IFirebaseRemoteConfig
{
    public const string PluginClass = "com.veltrim.firebase.remoteconfig.FirebaseRemoteConfigWrapper";
    public const string ListenerInterface = "com.veltrim.firebase.remoteconfig.hostproxy.HostProxyListener";

    private const string Name = nameof(AndroidFirebaseRemoteConfig);

    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);
    private readonly ReadOnlyDictionary<string, string> view;
    private AndroidJavaObject? plugin;

    public AndroidFirebaseRemoteConfig() => view = new ReadOnlyDictionary<string, string>(values);

    public event Action? FirebaseRemoteConfigInitializedSuccessful;
    public event Action<IReadOnlyDictionary<string, string>>? RemoteConfigLoadingSucceeded;
    public event Action? RemoteConfigLoadingFailed;

    public bool IsInitialized { get; private set; }
    public bool IsRemoteConfigInitialized { get; private set; }
    public bool IsRemoteConfigLoaded => values.Count > 0;
    public IReadOnlyDictionary<string, string> RemoteConfig => view;

    /// <summary>Asks the plugin to initialise (once: not again while it is initialising or once it has).</summary>
    public void Initialize()
    {
        if (IsInitialized || plugin is not null) return;
        using var wrapper = new AndroidJavaClass(PluginClass);
        plugin = wrapper.CallStatic<AndroidJavaObject>("getInstance");
        plugin.Call("setHostProxyListener", new Listener(this));
        plugin.Call("initialize");
    }

    public void Deinitialize()
    {
        plugin?.Dispose();
        plugin = null;
    }

    public void FetchRemoteConfig()
    {
        Log.Info($"{Name} FetchRemoteConfig.");
        if (plugin is null)
        {
            Log.Error($"{Name} FetchRemoteConfig: the plugin was not initialised; the fetch fails.");
            RemoteConfigLoadingFailed?.Invoke();
            return;
        }
        plugin.Call("fetch");
    }

    private void OnInitializeSucceeded()
    {
        IsRemoteConfigInitialized = IsInitialized = true;
        Log.Info($"{Name} OnFirebaseRemoteConfigInitializedSuccessful.");
        FirebaseRemoteConfigInitializedSuccessful?.Invoke();
    }

    private void OnFetchSucceeded()
    {
        Log.Info($"{Name} OnFetchSucceeded.");
        if (!TryReadEntries(out var fetched))
        {
            RemoteConfigLoadingFailed?.Invoke();
            return;
        }
        values.Clear();
        foreach (var (k, v) in fetched) values[k] = v;
        Log.Info($"{Name} OnFirebaseRemoteConfigFetchedSuccessful.");
        RemoteConfigLoadingSucceeded?.Invoke(view);
    }

    private void OnFetchFailed()
    {
        Log.Info($"{Name} OnFetchFailed.");
        Log.Info($"{Name} OnFirebaseRemoteConfigFetchFailed.");
        RemoteConfigLoadingFailed?.Invoke();
    }

    /// <summary>The fetched entries, read whole before any value is replaced; false when the plugin's answer cannot be read.</summary>
    private bool TryReadEntries(out List<KeyValuePair<string, string>> fetched)
    {
        Log.Info($"{Name} GetRemoteConfigData.");
        fetched = new List<KeyValuePair<string, string>>();
        int size;
        AndroidJavaObject entries;
        try
        {
            entries = plugin?.Call<AndroidJavaObject>("getConfigEntries") ?? throw new AndroidJavaException("no plugin");
            size = entries.Call<int>("size");
        }
        catch (AndroidJavaException e)
        {
            Log.Error($"{Name} the fetched values cannot be read; the previous values stay: {e.Message}");
            return false;
        }
        using (entries)
        {
            for (int i = 0; i < size; i++)
            {
                try
                {
                    using var entry = entries.Call<AndroidJavaObject>("get", i);
                    string? key = entry.Get<string?>("key"), value = entry.Get<string?>("value");
                    if (string.IsNullOrEmpty(key) || value is null)
                    {
                        Log.Warning($"{Name} remote entry {i} has no key or no text value; it is left out.");
                        continue;
                    }
                    fetched.Add(new(key, value));
                }
                catch (AndroidJavaException e) { Log.Warning($"{Name} remote entry {i} cannot be read; it is left out: {e.Message}"); }
            }
        }
        return true;
    }

    /// <summary>Called by the plugin on its own thread; every answer is handed to the main thread.</summary>
    private sealed class Listener(AndroidFirebaseRemoteConfig owner) : AndroidJavaProxy(ListenerInterface)
    {
        public void InitializeSucceeded() => ThreadUtility.ExecuteOnMainThread(owner.OnInitializeSucceeded);
        public void FetchSucceeded() => ThreadUtility.ExecuteOnMainThread(owner.OnFetchSucceeded);
        public void FetchFailed() => ThreadUtility.ExecuteOnMainThread(owner.OnFetchFailed);
    }
}
