/*
 * Runs a one-way chain that fills the unit controllers with promoted titles from a server.
 * Initialize reads the config node and lets the consent status choose the entry point:
 * FetchThenQuery, which first replaces the default identifier, or QueryServiceForAds directly.
 * SendQueueRequest posts the JSON payload with retries, ProcessResponse parses the answer, and
 * Apply maps, filters and delivers one list per ad unit. The steps share the node, the identifier
 * and the stopping token, so Initialize has to run first. Deinitialize cancels the token, which
 * each later step checks before it acts.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Sdk.Core.Adverts;
using Sdk.Core.Consent;
using Sdk.Core.Logging;
using Sdk.Core.Metadata;
using Sdk.Core.Serialization;
using SdkCore = Sdk.Core.Core;

namespace Sdk.CrossPromo.Zembo;

/// <summary>
/// Asks the promotion server which of the publisher's other titles to promote, per ad unit, once per start, and hands
/// the answer to the unit controllers. The device's advertising identifier goes along only with the player's consent.
/// Every address of the answer is checked; an element with one outside the allowed hosts is left out.
/// </summary>
public sealed class ZemboWaterfallSource : IWaterfallsSource
{
    public const string DefaultIdfa = "00000000-0000-0000-0000-000000000000";
    private const int Attempts = 3;

    private Func<AdUnit, IAdUnitController?>? getAdController;
    private ZemboConfigNode? node;
    /// <summary>
    /// Stays at the default unless FetchThenQuery succeeds, so a query made after a denial carries
    /// DefaultIdfa in its payload.
    /// </summary>
    private string idfa = DefaultIdfa;
    private string? idfv;
    private string appId = "";
    /// <summary>
    /// The client itself has no time limit because each attempt sets its own in SendQueueRequest.
    /// HttpClient's built-in limit would otherwise cut short a longer configured timeout.
    /// </summary>
    private readonly HttpClient client = new() { Timeout = Timeout.InfiniteTimeSpan };
    private IConsentService? consentService;
    /// <summary>
    /// Cancelled by Deinitialize and never renewed, so an instance that has been deinitialized
    /// sends no further request.
    /// </summary>
    private readonly CancellationTokenSource stopping = new();

    /// <summary>The query chain now running (tests wait for it).</summary>
    internal Task? QueryTask { get; private set; }

    /// <summary>
    /// The delegate is only stored here; Apply calls it once per unit when an answer has arrived.
    /// With no server address the method returns before consent is looked at, and QueryTask stays
    /// unset.
    /// </summary>
    public void Initialize(Func<AdUnit, IAdUnitController?> getAdController)
    {
        this.getAdController = getAdController;
        node = SdkCore.Config?.GetDeserializedPropertyTree<ZemboConfigNode>(ZemboConfigNode.NodeKey) ?? new ZemboConfigNode();
        // The upgrade runs before any setting is read, so the address and the unit switches below
        // come from the upgraded node.
        node.UpgradeVersion();
        appId = SdkCore.GetService<IApplicationMetadataService>()?.StoreApplicationIdentifier ?? "";
        idfv = null;
        Log.Info("Initializing ZEMBO waterfall source");
        if (string.IsNullOrEmpty(node.ServerUrl))
        {
            Log.Info("[zembo] No promotion server address is configured; no house ads are asked for.");
            return;
        }
        // Has to come before any query starts: SendQueueRequest gives up on an endpoint that
        // CrossPromoUrls.IsRequestable rejects.
        CrossPromoUrls.AllowHostOf(node.ServerUrl);
        consentService = SdkCore.GetService<IConsentService>();
        if (consentService is null)
        {
            Log.Warning("[zembo] Consent Service implementation is not available in project. App might be liable for using IDFA w/o consent.");
            QueryTask = FetchThenQuery();
            return;
        }
        Process(consentService.GetConsentStatus(ConsentType.AdvertisingIdentifier));
    }

    /// <summary>
    /// A query in progress keeps its own reference to the node, so clearing the field does not
    /// break it; the cancelled token is what ends it. Removing the consent handler when it was not
    /// subscribed has no effect.
    /// </summary>
    public void Deinitialize()
    {
        getAdController = null;
        node = null;
        stopping.Cancel();
        if (consentService is not null) consentService.ConsentStatusChanged -= OnConsentChanged;
    }

    public Task<IAdSignature> GetSkAdNetworkSignatureAsync(string promotedAppId, AdUnit adUnit, ushort fidelityType) =>
        Task.FromResult<IAdSignature>(new SignResponse());

    /// <summary>
    /// Runs for the status found at start and again for each change received. Unknown starts no
    /// query and only subscribes, so the chain waits until OnConsentChanged brings a decision.
    /// </summary>
    private void Process(ConsentStatus status)
    {
        switch (status)
        {
            case ConsentStatus.Unknown: consentService!.ConsentStatusChanged += OnConsentChanged; break;
            case ConsentStatus.Granted: QueryTask = FetchThenQuery(); break;
            case ConsentStatus.Denied: QueryTask = QueryServiceForAds(); break;
            default: throw new ArgumentOutOfRangeException(nameof(status));
        }
    }

    private void OnConsentChanged(ConsentType type, ConsentStatus status)
    {
        // The type is tested as a bit mask: a change covering several consent types at once passes
        // if the advertising identifier is among them, and a change to other types leaves the
        // subscription in place.
        if ((type & ConsentType.AdvertisingIdentifier) == 0) return;
        // Unsubscribing comes before Process because a status that is still Unknown subscribes
        // again there. In the other order that new subscription would be removed, and without this
        // line handlers would pile up.
        consentService!.ConsentStatusChanged -= OnConsentChanged;
        Process(status);
    }

    /// <summary>
    /// An exception while fetching ends the chain without a query. The failures that
    /// FetchIdentifier handles itself return DefaultIdfa instead, and the query then goes ahead.
    /// </summary>
    private async Task FetchThenQuery()
    {
        try
        {
            idfa = await FetchIdentifier().ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error("[zembo] Error fetching Advertising Identifier. " + e.Message);
            return;
        }
        await QueryServiceForAds().ConfigureAwait(false);
    }

    /// <summary>The advertising identifier, or the all-zero one when the device gives none.</summary>
    internal static async Task<string> FetchIdentifier()
    {
        var service = SdkCore.GetService<IAdvertisingIdService>();
        if (service is null)
        {
            Log.Warning("[zembo] Advertisements service is not available in the project, and the advertising identifier can't be fetched");
            return DefaultIdfa;
        }
        var info = await service.GetAdvertisingIdInfoAsync().ConfigureAwait(false);
        if (!info.IsSupported)
        {
            Log.Info("[zembo] This platform does not support advertising identifier.");
            return DefaultIdfa;
        }
        if (!string.IsNullOrEmpty(info.ErrorMessage))
        {
            Log.Error("[zembo] There was an error fetching advertising identifier " + info.ErrorMessage);
            return DefaultIdfa;
        }
        return info.Id;
    }

    /// <summary>The unit names asked for, in their fixed order, only the enabled ones.</summary>
    public static List<string> AdUnitsOf(ZemboConfigNode node)
    {
        var units = new List<string>();
        if (node.queryForBanners) units.Add("banner");
        // Embedded squares are requested under the name "video", while the answer lists them under
        // embeddedSquares.
        if (node.queryForEmbeddedSquare) units.Add("video");
        if (node.queryForInterstitials) units.Add("interstitial");
        if (node.queryForRewarded) units.Add("rewarded");
        return units;
    }

    private async Task QueryServiceForAds()
    {
        // The local copy keeps one node for the whole query, even if Deinitialize clears the field
        // meanwhile.
        var n = node;
        if (n is null) return;
        if (string.IsNullOrEmpty(appId))
        {
            Log.Warning("[zembo] App Id is not set in Zembo Config Node. Won't query service for ads.");
            return;
        }
        var units = AdUnitsOf(n);
        if (units.Count == 0)
        {
            Log.Warning("[zembo] There's no ad unit for which 'Use' is marked as 'true' in the Zembo Config Node. Won't query service for ads.");
            return;
        }
        var payload = new QueuePayload
        {
            idfa = idfa,
            idfv = idfv,
            appId = appId,
            regionCode = SafeRegion(),
            deviceLanguage = SystemLocaleProvider.CultureInfo.TwoLetterISOLanguageName,
            adUnits = units,
        };
        await SendQueueRequest(n, Json.SerializeToString(payload)).ConfigureAwait(false);
    }

    /// <summary>
    /// RegionInfo throws ArgumentException for a culture without a region; the query then goes out
    /// with an empty region code instead of failing.
    /// </summary>
    private static string SafeRegion()
    {
        try { return SystemLocaleProvider.RegionInfo.TwoLetterISORegionName; }
        catch (ArgumentException) { return ""; }
    }

    private async Task SendQueueRequest(ZemboConfigNode n, string body)
    {
        var address = n.Endpoint("api/queue");
        if (address is null || !CrossPromoUrls.IsRequestable(address))
        {
            Log.Error("[zembo] The promotion server address is not an https address of an allowed host; no house ads are asked for.");
            return;
        }
        // The outer handler also covers ProcessResponse and the controllers it calls. An exception
        // from there is logged and ends the query without another attempt.
        try
        {
            for (int attempt = 1; attempt <= Attempts; attempt++)
            {
                if (stopping.IsCancellationRequested) return;
                Log.Info(string.Format(CultureInfo.InvariantCulture, "Querying {0} on attempt {1} of {2}", address, attempt, Attempts));
                // Zero stands for no usable answer, such as a timeout or connection failure. It
                // matches none of the final cases below, so it leads to a retry.
                int status = 0;
                string? responseBody = null;
                try
                {
                    using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stopping.Token);
                    // The floor of 0.1 keeps a zero or negative setting from cancelling at once or
                    // throwing: a setting of 0 gives 100 ms. The limit covers both sending and
                    // reading the body, and the linked token lets Deinitialize end the attempt
                    // early.
                    timeout.CancelAfter(TimeSpan.FromSeconds(Math.Max(0.1f, n.requestTimeoutSeconds)));
                    using var content = new StringContent(body, Encoding.UTF8, "application/json");
                    using var response = await client.PostAsync(address, content, timeout.Token).ConfigureAwait(false);
                    status = (int)response.StatusCode;
                    // The body of a 400 is read as well because the error log below quotes it.
                    // Other codes, such as 500, leave the body null and are retried.
                    if (status is >= 200 and <= 299 or 400)
                        responseBody = await response.Content.ReadAsStringAsync(timeout.Token).ConfigureAwait(false);
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException or OperationCanceledException) { status = 0; responseBody = null; }
                // a stopped source drops what is still running without a word
                if (stopping.IsCancellationRequested) return;
                // Final, because every attempt would send this same body again.
                if (status == (int)HttpStatusCode.BadRequest)
                {
                    Log.Error("[zembo] Bad Request. No retry attempts will be made.\nRequest sent:" + body + "\nResponse received:" + responseBody);
                    return;
                }
                // Tested before the general success range, which also includes 204 and would pass
                // a body without content to ProcessResponse.
                if (status == 204)
                {
                    Log.Info("[zembo] queue request was successful, but no content is available for this app.");
                    return;
                }
                if (status is >= 200 and <= 299 && responseBody is not null)
                {
                    ProcessResponse(n, responseBody);
                    return;
                }
                Log.Warning(string.Format(CultureInfo.InvariantCulture,
                    "[zembo] Could not fetch data from server on attempt {0} of {1}. Http return code: {2}. Waiting {3} seconds to retry.",
                    attempt, Attempts, status, n.retryWaitSeconds.ToString("0.0", CultureInfo.InvariantCulture)));
                // Three attempts have two pauses: with a wait of 5 seconds, 10 seconds in total. A
                // negative setting counts as zero because Task.Delay rejects negative spans, and a
                // stop during the pause ends the query silently.
                if (attempt < Attempts)
                {
                    try { await Task.Delay(TimeSpan.FromSeconds(Math.Max(0f, n.retryWaitSeconds)), stopping.Token).ConfigureAwait(false); }
                    catch (OperationCanceledException) { return; }
                }
            }
            Log.Error(string.Format(CultureInfo.InvariantCulture, "[zembo] Could not fetch queue data after {0} failed attempts.", Attempts));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error("[zembo] Exception during communication with server.\n" + e);
        }
    }

    /// <summary>
    /// Parsing has two stages, text to property tree and tree to typed response. If either fails,
    /// no controller is touched and no new request is made.
    /// </summary>
    private void ProcessResponse(ZemboConfigNode n, string body)
    {
        if (stopping.IsCancellationRequested) return;
        QueueResponse? response;
        if (!Json.TryGetPropertyTreeFromJson(body, out var tree, out var error) || tree is null)
        {
            Log.Warning("[zembo] The queue response could not be read; it is ignored. " + error);
            return;
        }
        try { response = Json.DeserializeFromPropertyTree<QueueResponse>(tree); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning("[zembo] The queue response could not be read; it is ignored. " + e.Message);
            return;
        }
        if (response is null)
        {
            Log.Warning("[zembo] Queue response was successful, but the response body is null!");
            return;
        }
        // A differing app id is only logged; the answer is still applied.
        if (response.appId != appId)
            Log.Warning($"[zembo] Queue response has a different app id than queried!. Queried: `{appId}` Got: `{response.appId}`");
        var units = response.queueAdUnits;
        // The units differ in where the host page comes from: banners take it from the config
        // node, embedded squares have none, and interstitials and rewarded use the element's own
        // htmlUrl.
        Apply(n.queryForBanners, AdUnit.Banner, "banners", units?.banners, e => MapBanner(n, e));
        Apply(n.queryForEmbeddedSquare, AdUnit.EmbeddedSquare, "embedded squares", units?.embeddedSquares, e => Map(e, null, e.assets?.videoUrl ?? ""));
        Apply(n.queryForInterstitials, AdUnit.Interstitial, "interstitials", units?.interstitials, e => Map(e, e.assets?.htmlUrl ?? "", e.assets?.videoUrl ?? ""));
        Apply(n.queryForRewarded, AdUnit.Rewarded, "rewarded", units?.rewarded, e => Map(e, e.assets?.htmlUrl ?? "", e.assets?.videoUrl ?? ""));
    }

    /// <summary>
    /// An empty or missing list returns early, so the controller keeps what it had. If elements
    /// arrive but all are filtered out, the controller does receive an empty list. Accepted entries
    /// keep the server's order.
    /// </summary>
    private void Apply(bool enabled, AdUnit unit, string name, List<QueueResponseElement>? elements, Func<QueueResponseElement, WaterfallEntry> map)
    {
        if (!enabled || stopping.IsCancellationRequested) return;
        if (elements is null || elements.Count == 0)
        {
            Log.Warning($"[zembo] Response for {name} was successful, but the queue is empty!");
            return;
        }
        var entries = new List<WaterfallEntry>();
        foreach (var e in elements)
        {
            if (e is null) continue;
            var entry = map(e);
            if (IsSafe(entry)) entries.Add(entry);
            else Log.Warning($"[zembo] A promoted title for {name} ({Log.Mask(entry.internalId)}) has an address outside the allowed hosts and schemes; it is left out.");
        }
        var controller = getAdController?.Invoke(unit);
        // Checked before the null test because Deinitialize clears the delegate, and a shutdown
        // would otherwise be logged as a missing controller.
        if (stopping.IsCancellationRequested) return;
        if (controller is null)
        {
            Log.Error("[zembo] Could not communicate with Ad Controller to set waterfalls data");
            return;
        }
        // The awaits before this do not return to the caller's context, so this call may arrive on
        // a thread pool thread.
        controller.SetWaterfallsData(entries);
    }

    /// <summary>Every address of the entry is empty or passes the check for its use.</summary>
    internal static bool IsSafe(WaterfallEntry e)
    {
        // Empty passes because Map turns each absent address into an empty string; an element
        // without a click address is therefore kept.
        static bool Requestable(string? u) => string.IsNullOrEmpty(u) || CrossPromoUrls.IsRequestable(u);
        static bool Openable(string? u) => string.IsNullOrEmpty(u) || CrossPromoUrls.IsOpenable(u);
        return Requestable(e.hostAssetUrl) && e.contentAssetsUrl.Values.All(Requestable) && Requestable(e.impressionUrl)
            && Requestable(e.clickUrl) && Openable(e.alternativeClickUrl);
    }

    /// <summary>The banner picture for the supported size: the wide one above 700 points of width.</summary>
    public static string ChooseBannerImage(QueueAssets? assets, float width) =>
        width > 700 ? assets?.ipadBannerUrl ?? "" : assets?.standardBannerUrl ?? "";

    private static WaterfallEntry MapBanner(ZemboConfigNode n, QueueResponseElement e)
    {
        // The comparison is strict: a width of 728 takes ipadBannerUrl, 700 takes
        // standardBannerUrl. If the chosen picture is missing the result is empty, with no
        // fallback to the other.
        string image = ChooseBannerImage(e.assets, BannerController.GetSupportedBannerSize().X);
        return Map(e, n.BannerHostPage, image);
    }

    /// <summary>
    /// The content address fills two fields, the "video" asset and creationId, and the "video" key
    /// holds the picture for banners too. Absent values become empty strings, so IsSafe and the
    /// controllers get no nulls from here.
    /// </summary>
    private static WaterfallEntry Map(QueueResponseElement e, string? host, string content) => new()
    {
        internalId = e.appId ?? "",
        targetPlacement = "default",
        hostAssetUrl = host ?? "",
        contentAssetsUrl = new Dictionary<string, string> { ["video"] = content ?? "" },
        impressionUrl = e.impressionUrl ?? "",
        clickUrl = e.clickUrl ?? "",
        displayName = e.appName ?? "",
        creationId = content ?? "",
        mediaType = e.mediaType ?? "",
        appStoreProductPageId = e.appStoreProductPageId ?? "",
        alternativeClickUrl = e.alternativeClickUrl ?? "",
    };
}
