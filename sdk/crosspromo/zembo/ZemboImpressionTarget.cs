/*
 * Posts one JSON event to the promotion server for each impression whose ad has no impression
 * address. Initialize picks up the consent service and starts fetching the advertising identifier
 * if allowed; a later grant starts the fetch through OnConsentChanged. ExecuteImpression checks
 * consent again for each event, builds the payload and hands it to Send, which logs failures
 * instead of passing them on. The fetched identifier is shared state, written in the background
 * and read at each impression.
 */
using System.Text;
using Platform.Standins;
using Sdk.Core.Consent;
using Sdk.Core.Logging;
using Sdk.Core.Serialization;
using Sdk.Core.Utilities;
using SdkCore = Sdk.Core.Core;

namespace Sdk.CrossPromo.Zembo;

/// <summary>
/// Reports to the promotion server that an ad without an impression address of its own was displayed: one "display"
/// event, no retries, with the advertising identifier only under the player's consent.
/// </summary>
public sealed class ZemboImpressionTarget : IImpressionTarget
{
    public const string DefaultIdfa = ZemboWaterfallSource.DefaultIdfa;

    private string idfa = DefaultIdfa;
    private string? idfv;
    private string appId = "";
    /// <summary>
    /// One client serves all events of this target, and each request is given up after 30 seconds.
    /// </summary>
    private readonly HttpClient client = new() { Timeout = TimeSpan.FromSeconds(30) };
    private IConsentService? consentService;

    public int Priority => -10;

    /// <summary>The consent service asked (tests set one; normally the SDK's).</summary>
    internal IConsentService? ConsentService { get => consentService; set => consentService = value; }

    /// <summary>The advertising identifier last fetched.</summary>
    internal string Idfa { get => idfa; set => idfa = value; }

    public void Initialize()
    {
        appId = DeviceStandin.PackageName;
        idfv = null;
        consentService = SdkCore.GetService<IConsentService>();
        if (consentService is null)
        {
            Log.Warning("[zembo] Consent Service implementation is not available in project. App might be liable for using IDFA w/o consent.");
            // Without a consent service the identifier is fetched at once, and there is no
            // subscription for Deinitialize to undo.
            _ = Fetch();
            return;
        }
        var status = consentService.GetConsentStatus(ConsentType.AdvertisingIdentifier);
        // Unknown and Denied fetch nothing now; the subscription below starts the fetch once
        // consent is granted.
        if (status == ConsentStatus.Granted) _ = Fetch();
        else if (status is not (ConsentStatus.Unknown or ConsentStatus.Denied)) Exceptions.Throw(new ArgumentOutOfRangeException(nameof(status)));
        consentService.ConsentStatusChanged += OnConsentChanged;
    }

    public void Deinitialize()
    {
        if (consentService is not null) consentService.ConsentStatusChanged -= OnConsentChanged;
    }

    private void OnConsentChanged(ConsentType type, ConsentStatus status)
    {
        // The type is tested as a bit mask, so a change that covers several consent types at once
        // still counts. A withdrawal needs no handling here, because ExecuteImpression asks for
        // the status again.
        if ((type & ConsentType.AdvertisingIdentifier) != 0 && status == ConsentStatus.Granted) _ = Fetch();
    }

    private async Task Fetch()
    {
        // On failure idfa keeps its previous value, which is the default before the first success.
        // Callers discard the task, so the error has to be logged here.
        try { idfa = await ZemboWaterfallSource.FetchIdentifier().ConfigureAwait(false); }
        catch (Exception e) when (e is not OutOfMemoryException) { Log.Error("[zembo] Error fetching Advertising Identifier. " + e.Message); }
    }

    public async Task<bool> ExecuteImpression(AdUnit adUnit, DisplayedAdInfo info)
    {
        // An ad with its own impression address is declined, so false here means not handled
        // rather than failed.
        if (!string.IsNullOrEmpty(info.impressionTrackingUrl)) return false;
        // Works on a copy, so sending the default for one event does not lose the fetched
        // identifier for later ones.
        string id = idfa;
        if (consentService is not null)
        {
            // The two checks differ in strictness: analytics stops the event only when Denied,
            // while the identifier needs Granted. With analytics Unknown and the identifier
            // Denied, the event is still sent, carrying the default identifier.
            if (consentService.GetConsentStatus(ConsentType.Analytics) == ConsentStatus.Denied) return false;
            if (consentService.GetConsentStatus(ConsentType.AdvertisingIdentifier) != ConsentStatus.Granted) id = DefaultIdfa;
        }
        var payload = new EventPayload
        {
            idfa = id,
            idfv = idfv,
            appId = appId,
            adUnitType = EventPayload.PlacementName(adUnit),
            promotedAppName = info.promotedAppName,
            promotedAppId = info.promotedAppId,
            promotedAppType = info.promotedMediaType,
            clickTrackingUrl = info.clickTrackingUrl,
            assetUrl = info.creationId,
        };
        await Send(payload).ConfigureAwait(false);
        // True means the event was attempted; Send also returns normally after a server error or a
        // timeout.
        return true;
    }

    private async Task Send(EventPayload payload)
    {
        string body = Json.SerializeToString(payload);
        try
        {
            // The settings are read for each event. Without a configuration the new node has an
            // empty server address, so Endpoint yields null and nothing is sent, unless the
            // development variable names a server.
            var node = SdkCore.Config?.GetDeserializedPropertyTree<ZemboConfigNode>(ZemboConfigNode.NodeKey) ?? new ZemboConfigNode();
            var address = node.Endpoint("api/event");
            if (address is null || !CrossPromoUrls.IsRequestable(address))
            {
                Log.Warning("[zembo] No usable promotion server address; the impression event is not sent.");
                return;
            }
            using var content = new StringContent(body, Encoding.UTF8, "application/json");
            using var response = await client.PostAsync(address, content).ConfigureAwait(false);
            if (response.IsSuccessStatusCode) return;
            string text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            Log.Error($"[zembo] Impression event failed server-side.\nHttp code:{(int)response.StatusCode}\nMessage:\n{text}\nPayload: {body}");
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            // HttpClient reports its timeout as TaskCanceledException, so a slow or unreachable
            // server is only a warning; other failures reach the error below.
            Log.Warning($"[zembo] Failed to send impression event.\nException:{e.Source}\nMessage:\n{e.Message}");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"[zembo] Impression event failed client-side.\nException:{e.GetType()}\nMessage:\n{e.Message}");
        }
    }
}
