/*
 * Starts the attribution SDK with this component as its listener and waits for one outcome of the
 * install's conversion. The answer comes back through ConversionDataSucceeded or
 * ConversionDataFailed, and the timeout routine calls the latter when neither came; both end in
 * ConversionReceived, which sets the flag and then raises the event. The resulting ad source goes
 * to analytics and to a stored setting, which IronSourceProvider reads when it builds its segment.
 * Initialize must run first, since it makes the subscriptions that OnDestroy removes.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using Platform.Core;
using Platform.Standins;
using Sdk.Core.Firebase;
using Sdk.Core.Logging;
using CoreFacade = Sdk.Core.Core;

namespace Sdk.GameServices;

/// <summary>
/// Connects the publisher layer to the attribution service: starts it, names the player for it, turns the
/// install's conversion data into the player's ad source (an analytics user property and a stored setting),
/// registers the push token for uninstall measurement and reports the SDK's module versions. A missing answer
/// becomes "unknown" after 10 seconds; a broken one is logged and still ends the wait.
/// </summary>
public sealed class AppsFlyerProvider : Component, IAttributionListener
{
    /// <summary>
    /// IronSourceProvider.SegmentParameters reads the same key, and the value outlives the session,
    /// so renaming it would lose the source already stored on players' devices.
    /// </summary>
    public const string AdSourceKey = "QVSDK_ad_source";
    public const float ConversionTimeoutSeconds = 10f;

    /// <summary>
    /// Kept so that OnDestroy unsubscribes from the same instance Initialize subscribed to.
    /// </summary>
    private IFirebaseMessagingService? messaging;

    /// <summary>The last conversion data received, or none.</summary>
    public IReadOnlyDictionary<string, object?>? ConversionData { get; private set; }

    /// <summary>The conversion outcome (data or failure) has arrived.</summary>
    public bool HasConversionData { get; private set; }

    /// <summary>
    /// Can fire more than once: an answer that arrives after the timeout raises it again, so
    /// handlers must bear a repeat.
    /// </summary>
    public event Action? ReceivedConversionData;

    public bool hasGdprConsent;

    /// <summary>
    /// Looked up on each use, because the service may be absent; callers therefore go through a
    /// null check.
    /// </summary>
    private static IFirebaseService? Analytics => CoreFacade.GetService<IFirebaseService>();

    public void SetConsent(bool consent) => hasGdprConsent = consent;

    public void ChangeConsent(bool consent) => hasGdprConsent = consent;

    /// <summary>The service's id of this install.</summary>
    public static string AttributionId => Attribution.GetAttributionId();

    public void Initialize(string appId, string devKey)
    {
        EngineLog.Info("START APPS FLYER INITIALIZE ");
        Attribution.InitSdk(devKey, appId, this);
        // The id is set between init and start, so it is already in place when the SDK starts;
        // without an analytics id the step is skipped.
        if (Analytics is { } analytics && !string.IsNullOrEmpty(analytics.AppInstanceId)) Attribution.SetCustomerUserId(analytics.AppInstanceId);
        Attribution.StartSdk();
        Attribution.StartAdRevenue();
        StartRoutine(ConversionTimeout(), "ConversionTimeout");
        messaging = CoreFacade.GetService<IFirebaseMessagingService>();
        if (messaging is not null)
        {
            // A token that is already known is sent now; otherwise the first one is awaited
            // through the event.
            if (!string.IsNullOrEmpty(messaging.PushToken)) SetUninstallToken(messaging.PushToken);
            else messaging.TokenReceived += SetUninstallToken;
        }
        // Covers both orders of start-up: a core that is already up gets the data sent at once,
        // and the subscription sends it on a later success.
        if (CoreFacade.IsInitialized) SendAdditionalData();
        CoreFacade.InitializationSucceeded += SendAdditionalData;
        EngineLog.Info("END APPS FLYER INITIALIZE ");
    }

    protected override void OnDestroy()
    {
        CoreFacade.InitializationSucceeded -= SendAdditionalData;
        // Removing a handler that was never added does nothing, so this also holds when the token
        // was known at start.
        if (messaging is not null) messaging.TokenReceived -= SetUninstallToken;
    }

    private IEnumerator ConversionTimeout()
    {
        yield return Wait.RealSeconds(ConversionTimeoutSeconds);
        // The flag keeps the timeout from overwriting an answer that came in time.
        if (!HasConversionData) ConversionDataFailed("timeout");
    }

    public void SetUninstallToken(string token) => Attribution.UpdateUninstallToken(token);

    /// <summary>
    /// Passes this object as the listener, so the callbacks of this call arrive here too.
    /// </summary>
    public void AttributeAndOpenStore(string appId, string campaign, IReadOnlyDictionary<string, string> parameters) =>
        Attribution.AttributeAndOpenStore(appId, campaign, parameters, this);

    public void ConversionDataSucceeded(string conversionJson)
    {
        try
        {
            var data = ParseConversion(conversionJson);
            ConversionData = data;
            // Without a status neither the analytics property nor the stored source changes, so a
            // source from an earlier session stays.
            if (Set(data, "af_status") is { } status)
            {
                // "Non-organic" with media source "net_a" gives "net_a"; "Non-organic" with an
                // empty media source, or any other status, gives "organic".
                string source = status == "Non-organic" && Set(data, "media_source") is { } media ? media : "organic";
                Analytics?.SetUserPropertyString("ad_network", source);
                Platform.Storage.StoredSettings.SetString(AdSourceKey, source);
            }
            if (Set(data, "campaign") is { } campaign) Analytics?.SetUserPropertyString("campaign", campaign);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            EngineLog.Warning("AppsFlyerProvider :: onConversionDataSuccess :: " + e.Message);
        }
        // Stands after the catch so that malformed data also sets the flag and wakes the waiters;
        // ConversionData then keeps its previous value.
        ConversionReceived();
    }

    /// <summary>
    /// Only the analytics property becomes "unknown"; the stored source is left as it was. The
    /// timeout comes through here with "timeout" as its error.
    /// </summary>
    public void ConversionDataFailed(string error)
    {
        Analytics?.SetUserPropertyString("ad_network", "unknown");
        ConversionReceived();
    }

    private void ConversionReceived()
    {
        // Set before the event, so a handler that checks HasConversionData already sees true.
        HasConversionData = true;
        ReceivedConversionData?.Invoke();
    }

    public void OpenStoreLinkGenerated(string link) => Log.InfoFormat("AppsFlyerProvider :: onOpenStoreLinkGenerated :: {0}", link);

    // deep links and invitations are only logged
    public void AppOpenAttribution(string attribution) => Log.InfoFormat("AppsFlyerProvider :: onAppOpenAttribution :: {0}", attribution);

    public void AppOpenAttributionFailure(string error) => Log.InfoFormat("AppsFlyerProvider :: onAppOpenAttributionFailure :: {0}", error);

    public void InviteLinkGenerated(string link) => Log.InfoFormat("AppsFlyerProvider :: onInviteLinkGenerated :: {0}", link);

    public void InviteLinkGeneratedFailure(string error) => Log.InfoFormat("AppsFlyerProvider :: onInviteLinkGeneratedFailure :: {0}", error);

    // a value that is present and set: not null and not empty
    private static string? Set(IReadOnlyDictionary<string, object?> data, string key) =>
        data.TryGetValue(key, out var v) && v is not null && Convert.ToString(v, CultureInfo.InvariantCulture) is { Length: > 0 } s ? s : null;

    private static Dictionary<string, object?> ParseConversion(string json)
    {
        // The document is disposed on return, which is fine because the dictionary receives only
        // strings, booleans and nulls, none of which point into it.
        using var doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the conversion data is not an object");
        var data = new Dictionary<string, object?>(StringComparer.Ordinal);
        // A repeated name keeps its last value. Numbers, arrays and nested objects are kept as
        // their raw JSON text, so 12.50 stays "12.50" and is not rounded.
        foreach (var p in doc.RootElement.EnumerateObject())
            data[p.Name] = p.Value.ValueKind switch
            {
                JsonValueKind.String => p.Value.GetString(),
                JsonValueKind.Null => null,
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => p.Value.GetRawText(),
            };
        return data;
    }

    private void SendAdditionalData()
    {
        // The versions are extra information, so a failed lookup or call is logged and must not
        // break Initialize or the core's success event, the two places this runs from.
        try
        {
            var modules = QVCoreModules.Modules;
            Attribution.SetAdditionalData(new Dictionary<string, string>
            {
                ["qvsdk"] = QVSDKVersion.Version + " " + QVSDK.providerTag,
                ["cp"] = modules["decoreator_cross_promotion"] + "," + modules["cross_promo_zembo"],
                ["ads"] = modules["advertisements"],
                ["med"] = IronSourceProvider.PluginVersion,
            });
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error("AppsFlyerProvider :: SendAdditionalData Problem with ");
            Log.ErrorFormat("Error while sending AppsFlyer Additional Metadata.\n{0}\n{1}", e.Message, e.StackTrace);
        }
    }
}
