using Platform.Standins;
using Sdk.Core.Consent;
using Sdk.Core.Logging;
using Sdk.Core.Threading;

namespace Sdk.Core.Adverts;

/// <summary>The advertising identifier read through the Android plugin "com.veltrim.gaid.GoogleAdvertisingId".</summary>
public sealed class AndroidAdvertisingIdService : AdvertisingIdService
{
    public const string PluginClass = "com.veltrim.gaid.GoogleAdvertisingId";
    public const string ListenerInterface = "com.veltrim.gaid.hostproxy.HostProxyListener";

    protected override void FetchAdvertisingIdInfo()
    {
        Log.Info($"{Name}::FetchAdvertisingIdInfo");
        using var plugin = new AndroidJavaClass(PluginClass);
        plugin.CallStatic("fetchAdvertisingIdInfo", new Listener());
    }

    /// <summary>Called by the plugin on its own thread; the answer is handed to the main thread before it touches the service.</summary>
    private sealed class Listener() : AndroidJavaProxy(ListenerInterface)
    {
        public void AdvertisingIdInfoReceived(bool isLimitAdTrackingEnabled, string id, string errorMessage)
        {
            Log.Info($"{nameof(AndroidAdvertisingIdService)}::AdvertisingIdInfoReceived isLimitAdTrackingEnabled: {isLimitAdTrackingEnabled} id: {Log.Mask(id)} errorMessage: {errorMessage}");
            var info = new AdvertisingIdInfo
            {
                IsSupported = true,
                Id = id ?? "",
                ConsentStatus = isLimitAdTrackingEnabled ? ConsentStatus.Denied : ConsentStatus.Granted,
                ErrorMessage = errorMessage ?? "",
            };
            ThreadUtility.ExecuteOnMainThread(() =>
            {
                if (Core.GetService<IAdvertisingIdService>() is AdvertisingIdService service) service.OnAdvertisingIdInfoReceived(info);
            });
        }
    }
}
