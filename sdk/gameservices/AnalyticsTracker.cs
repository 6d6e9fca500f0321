using System.Collections;
using Platform.Core;
using Platform.Device;
using Platform.Standins;
using Sdk.Core.Firebase;
using Sdk.Core.Web;
using CoreFacade = Sdk.Core.Core;

namespace Sdk.GameServices;

/// <summary>
/// Turns the publisher layer's ad events into analytics events: an ad displayed, an ad loaded, an ad failed (only
/// while the device is online), and a once-per-install mark for
/// devices that are not tablets. Banners make no events here; without the analytics service nothing is sent. The
/// online check asks the probe page of the stand-in settings when one is set, else the device's reachability, so by
/// default a failed ad makes no request at all.
/// </summary>
public sealed class AnalyticsTracker : Component
{
    public enum AdType { interstitial = 0, rewarded = 1, banner = 2 }

    /// <summary>Screens this large (in inches, diagonally) and larger are tablets.</summary>
    public const float TabletDiagonalInches = 7f;

    private static IFirebaseService? Analytics => CoreFacade.GetService<IFirebaseService>();

    public bool IsLimitedAdTracking => false;

    public void TrackDisplay(AdType adType, string placement)
    {
        if (adType == AdType.banner || Analytics is not { } analytics) return;
        analytics.LogEvent("ad", new Dictionary<string, object> { ["ad_type"] = adType.ToString(), ["ad_location"] = placement });
        if (adType == AdType.rewarded) analytics.LogEvent("ad_video", new Dictionary<string, object> { ["ad_location"] = placement });
    }

    public void TrackFill(AdType adType)
    {
        if (adType == AdType.banner || Analytics is not { } analytics) return;
        analytics.LogEvent("ad_fill", new Dictionary<string, object> { ["ad_type"] = adType.ToString() });
    }

    public void TrackAdFail(AdType adType, string placement)
    {
        if (adType == AdType.banner || IsDestroyed) return;
        StartRoutine(TrackAdFailCor(adType, placement));
    }

    private IEnumerator TrackAdFailCor(AdType adType, string placement)
    {
        yield return Wait.EndOfFrame;
        bool online;
        if (NetworkSettings.ProbeUrl is { Length: > 0 } url && UrlOpener.IsAllowed(url, out _))
        {
            var probe = new WebRequest(url, null) { DispatchEventsInMainThread = true, Timeout = 10000 };
            bool done = false;
            probe.Send(_ => done = true);
            yield return Wait.Until(() => done);
            online = probe.Response is { success: true };
        }
        else online = DeviceStandin.IsNetworkReachable; // no probe page set: the device's own reachability answers
        if (!online)
        {
            EngineLog.Warning("No internet connection");
            yield break;
        }
        Analytics?.LogEvent("ad_fail", new Dictionary<string, object> { ["ad_type"] = adType.ToString(), ["ad_location"] = placement });
    }

    /// <summary>Logs "no_tablet" once per install on a device whose screen is smaller than a tablet's.</summary>
    public void TrackNoTablet()
    {
        if (!IsTablet(Screen.Width, Screen.Height, Screen.Dpi, Screen.Dpi)) Analytics?.LogEventOnce("no_tablet");
    }

    /// <summary>Whether a screen of these pixels and dots per inch is at least a tablet's diagonal; unreadable metrics are not a tablet.</summary>
    public static bool IsTablet(int widthPixels, int heightPixels, float xdpi, float ydpi)
    {
        if (!(xdpi > 0f) || !(ydpi > 0f)) return false;
        double w = widthPixels / (double)xdpi, h = heightPixels / (double)ydpi;
        return Math.Sqrt(w * w + h * h) >= TabletDiagonalInches;
    }
}
