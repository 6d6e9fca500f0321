using Platform.Standins;

namespace Sdk.Core.Firebase;

/// <summary>
/// Crash reports through the Android plugin "com.tarvox.sdk.firebase.FCrashlytics"; collection follows the
/// player's analytics consent. An exception reaches the plugin as its text (type, message and stack).
/// </summary>
[RequiredServices(typeof(IFirebaseService))]
public sealed class AndroidFirebaseCrashlyticsService : CoreService, IFirebaseCrashlyticsService
{
    public const string PluginClass = "com.tarvox.sdk.firebase.FCrashlytics";

    private AndroidJavaClass? crashlytics;

    private AndroidJavaClass Plugin => crashlytics ??= new AndroidJavaClass(PluginClass);

    protected override void Initialize()
    {
        crashlytics = new AndroidJavaClass(PluginClass);
        AnalyticsConsent.Follow(SetCrashlyticsCollectionEnabled);
    }

    protected override void Deinitialize() { }

    public void SetCustomKey(string key, string value) => Plugin.CallStatic("setCustomKey", key, value);
    public void SetCustomKey(string key, int value) => Plugin.CallStatic("setCustomKey", key, value);
    public void SetCustomKey(string key, float value) => Plugin.CallStatic("setCustomKey", key, value);
    public void SetCustomKey(string key, bool value) => Plugin.CallStatic("setCustomKey", key, value);
    public void LogMessage(string message) => Plugin.CallStatic("logMessage", message);
    public void SetUserId(string userId) => Plugin.CallStatic("setUserId", userId);
    public void LogException(Exception exception) => Plugin.CallStatic("logException", exception.ToString());
    public void SetCrashlyticsCollectionEnabled(bool enabled) => Plugin.CallStatic("setCrashlyticsCollectionEnabled", enabled);
}
