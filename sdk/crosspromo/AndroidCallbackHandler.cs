using Platform.Standins;

namespace Sdk.CrossPromo;

/// <summary>The web-view plugin's ad-event listener: every event goes to the bound handler, on the plugin's thread.</summary>
public sealed class AndroidCallbackHandler : AndroidJavaProxy
{
    public const string ListenerInterface = "com.tarvox.crosspromotion.WebViewAdEventListener";
    private readonly Action<string, string, string> callback;

    public AndroidCallbackHandler(Action<string, string, string> callback) : base(ListenerInterface) => this.callback = callback;

    public void OnAdEventReceived(string adId, string eventId, string data) => callback(adId, eventId, data);
}
