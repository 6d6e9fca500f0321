using Platform.Standins;
using Sdk.Core;
using Sdk.Core.Logging;
using Sdk.Core.Serialization;
using Sdk.Core.Threading;
using Sdk.Core.Utilities;

namespace Sdk.CrossPromo;

/// <summary>
/// What the banner, interstitial and rewarded house ads share: the web-view plugin shows the downloaded host page with
/// a content map that points it at the downloaded creative, and reports back through the unit controller's events.
/// </summary>
public abstract class WebViewAd : IAd
{
    public const string PluginPackage = "com.tarvox.crosspromotion";
    public const string DisposedMessage = "This ad is disposed and should no longer be used. Request new ad through the service.";

    protected bool isDestroyed;
    protected bool impressionTracked;
    public readonly string identifier;
    public readonly string localHostAssetUrl;
    public readonly string localContentAssetUrl;
    public readonly DisplayedAdInfo currentlyDisplayedAdInfo;

    public event Action? Shown;
    public event Action? Hidden;
    public event Action? ShowFailed;
    public event Action? Clicked;

    protected WebViewAd(string identifier, string localHostAssetUrl, string localContentAssetUrl, DisplayedAdInfo info)
    {
        this.identifier = identifier;
        this.localHostAssetUrl = localHostAssetUrl;
        this.localContentAssetUrl = localContentAssetUrl;
        currentlyDisplayedAdInfo = info;
    }

    public bool IsDestroyed => isDestroyed;
    protected abstract AdUnit Unit { get; }
    protected abstract string UnitText { get; }

    /// <summary>The JSON map that points the host page at the creative.</summary>
    public string ContentMap => Json.SerializeToString(new Dictionary<string, string> { ["$asset_path_0$"] = localContentAssetUrl });

    public abstract void Show();
    public abstract void Hide();
    public abstract void Destroy();

    protected bool CheckUsable()
    {
        if (!isDestroyed) return true;
        Exceptions.Throw(new InvalidOperationException(DisposedMessage));
        return false;
    }

    protected void LogShow() =>
        Log.Info($"[CP] Show {UnitText} with id {identifier}.\nHost asset {localHostAssetUrl}\nContents:{ContentMap}");

    /// <summary>Calls the plugin; false (with a logged error) when it is missing or refuses.</summary>
    protected static bool CallPlugin(string className, string method, params object?[] args)
    {
        try
        {
            new AndroidJavaClass(className).CallStatic(method, args);
            return true;
        }
        catch (AndroidJavaException e)
        {
            Log.Error($"[CP] The web-view plugin could not be called ({className}.{method}): {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Runs the click through the service's targets, then raises Clicked on the main thread (the dispatch may end on a
    /// worker thread; holders touch engine objects in their handlers).
    /// </summary>
    public async void Click()
    {
        try
        {
            var service = CrossPromoService.Current;
            if (service is not null) await service.ExecuteClickAsync(Unit, currentlyDisplayedAdInfo).OnMainThread();
            Clicked?.Invoke();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error("[CP] Exception during click.\n" + e);
        }
    }

    public void Impress()
    {
        if (impressionTracked) return;
        impressionTracked = true;
        CrossPromoService.Current?.ExecuteImpression(Unit, currentlyDisplayedAdInfo);
    }

    /// <summary>The plugin reported the page executed: with success the impression is recorded and Shown raised.</summary>
    internal void OnAdExecuted(bool success)
    {
        if (success)
        {
            Impress();
            Shown?.Invoke();
        }
        else ShowFailed?.Invoke();
    }

    protected void RaiseHidden() => Hidden?.Invoke();
    protected void RaiseShowFailed() => ShowFailed?.Invoke();

    internal void MarkDestroyed() => isDestroyed = true;

    /// <summary>Plugin flags: "true" or "false" in any case, blanks ignored; anything else is false.</summary>
    internal static bool ParseFlag(string? data) => data is not null && bool.TryParse(data.Trim(), out var b) && b;
}
