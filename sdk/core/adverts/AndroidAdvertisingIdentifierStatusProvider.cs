using Platform.Standins;
using Sdk.Core.Threading;

namespace Sdk.Core.Adverts;

/// <summary>The advertising identifier read through the Android plugin "com.veltrim.advertisements.NativeAdvertisements".</summary>
public sealed class AndroidAdvertisingIdentifierStatusProvider : AdvertisingIdentifierStatusProvider
{
    public const string PluginClass = "com.veltrim.advertisements.NativeAdvertisements";
    public const string ListenerInterface = "com.veltrim.advertisements.hostproxy.HostProxyListener";

    protected override void RequestAdvertisingIdentifierStatus()
    {
        using var plugin = new AndroidJavaClass(PluginClass);
        var instance = plugin.CallStatic<AndroidJavaObject>("getInstance");
        instance.Call("setHostProxyListener", new Listener(this));
        instance.Call("determineAdvertisingInfo");
    }

    /// <summary>Called by the plugin on its own thread; the answer is handed to the main thread.</summary>
    private sealed class Listener(AndroidAdvertisingIdentifierStatusProvider owner) : AndroidJavaProxy(ListenerInterface)
    {
        public void onAdvertisingIdentifierStatusReceived(string adId, string errorMessage, bool isLimitTrackingEnabled)
        {
            var status = new AdvertisingIdentifierStatus(adId ?? "", errorMessage ?? "", true);
            ThreadUtility.ExecuteOnMainThread(() => owner.OnStatusReceived(status));
        }
    }
}
