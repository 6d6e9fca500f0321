using Platform.Standins;
using Sdk.Core.Logging;
using Sdk.Core.Threading;
using Sdk.Core.Utilities;

namespace Sdk.Core.Firebase;

/// <summary>
/// Analytics through the Android plugin "com.tarvox.sdk.firebase.core.Analytics". Events are sent whatever the
/// consent: the plugin applies the consent it last received. The app-instance identifier arrives on the plugin's
/// thread and is taken on the main thread.
/// </summary>
public sealed class AndroidFirebase : IFirebase
{
    public const string PluginClass = "com.tarvox.sdk.firebase.core.Analytics";
    public const string ListenerInterface = "com.tarvox.sdk.firebase.core.HostProxyListener";
    public const string BundleClass = "android.os.Bundle";

    private AndroidJavaClass? analytics;
    private AndroidJavaObject? plugin;

    public bool IsInitialized { get; private set; }
    public string AppInstanceId { get; set; } = "";

    public void Initialize()
    {
        if (IsInitialized) return;
        analytics = new AndroidJavaClass(PluginClass);
        plugin = analytics.CallStatic<AndroidJavaObject>("getInstance");
        plugin.Call("setHostProxyListener", new Listener(this));
        plugin.Call("getAppInstanceId");
        AnalyticsConsent.Follow(SetConsent);
        IsInitialized = true;
    }

    public void Deinitialize()
    {
        plugin?.Dispose();
        plugin = null;
    }

    private AndroidJavaClass Analytics => analytics ??= new AndroidJavaClass(PluginClass);

    public void LogEvent(string name) => Analytics.CallStatic("logEvent", name);

    public void LogEvent(string name, IReadOnlyDictionary<string, object> parameters)
    {
        using var bundle = ToBundle(parameters);
        Analytics.CallStatic("logEvent", name, bundle);
    }

    /// <summary>The event once per device: the stored mark is written before the event is sent.</summary>
    public void LogEventOnce(string name)
    {
        string key = "event_" + name + "_tracked";
        if (SettingsStore.Current.GetInt(key, 0) != 0) return;
        SettingsStore.Current.SetInt(key, 1);
        LogEvent(name);
    }

    public void SetConsent(bool consent) => Analytics.CallStatic("setConsent", consent);
    public void SetUserId(string userId) => Analytics.CallStatic("setUserId", userId);
    public void SetUserPropertyString(string name, string value) => Analytics.CallStatic("setUserProperty", name, value);

    /// <summary>The parameters as a bundle, in order; kinds a bundle cannot carry are left out.</summary>
    internal static AndroidJavaObject ToBundle(IEnumerable<KeyValuePair<string, object>> parameters)
    {
        var bundle = new AndroidJavaObject(BundleClass);
        foreach (var (key, value) in parameters)
        {
            switch ((object?)value)
            {
                case bool b: bundle.Call("putBoolean", key, b); break;
                case int i: bundle.Call("putInt", key, i); break;
                case long l: bundle.Call("putLong", key, l); break;
                case float f: bundle.Call("putFloat", key, f); break;
                case double d: bundle.Call("putDouble", key, d); break;
                case string s: bundle.Call("putString", key, s); break;
                case null: bundle.Call("putString", key, null); break;
            }
        }
        return bundle;
    }

    private sealed class Listener(AndroidFirebase owner) : AndroidJavaProxy(ListenerInterface)
    {
        public void AppInstanceIdReceived(string id) => ThreadUtility.ExecuteOnMainThread(() => owner.AppInstanceId = id ?? "");
    }
}
