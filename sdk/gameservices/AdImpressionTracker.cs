using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Platform.Core;
using Platform.Standins;
using Platform.Storage;
using Sdk.Core.Consent;
using Sdk.Core.Firebase;
using Sdk.Core.Serialization;
using Sdk.Core.Web;
using CoreFacade = Sdk.Core.Core;

namespace Sdk.GameServices;

/// <summary>
/// Records every paid impression the mediation reports: adds its revenue to the player's lifetime ad revenue, fires
/// the one-off revenue milestones (analytics, optionally attribution, and the social SDK), and uploads each
/// impression, one record per request, from a stored queue that survives restarts.
/// <para>
/// The upload goes to the collection endpoint of the stand-in settings (network.impressionUrl): over https, or plain
/// http only to this machine, and only while the player has granted analytics consent (with consent denied no
/// record is queued). The queue keeps the newest <see cref="MaxQueuedImpressions"/> records; a record leaves it
/// after a 200 answer, or when the endpoint refuses it for good (a 4xx other than 408 and 429); any other failure
/// retries the head after 1, 8, 27 ... seconds of game time, at most <see cref="MaxRetryWaitSeconds"/>. Each record
/// carries an "impression_id", so the endpoint can tell a record sent again after a crash between its answer and
/// the store. A stored queue that cannot be read is kept aside under <see cref="CorruptListKey"/>, never dropped.
/// </para>
/// </summary>
public sealed class AdImpressionTracker : Component
{
    public const string ServerVersion = "v1";
    public const int MaxFbEventFloor = 11;
    public const string ListKey = "MP_IMP_LIST";
    public const string CorruptListKey = "MP_IMP_LIST_CORRUPT";
    public const string RevenueKey = "QV_LIFETIME_REVENUE";
    public const int MaxQueuedImpressions = 100;
    public const float MaxRetryWaitSeconds = 600f;

    public static readonly IReadOnlyList<double> revenueFloors = new[] { 0.1, 0.2, 0.3, 0.4, 0.5, 1, 2 };

    public static readonly IReadOnlyList<double> fbImpressionFloors = new[]
    {
        0, 0.1, 0.2, 0.3, 0.4, 0.5, 0.6, 0.7, 0.8, 0.9, 1, 1.5, 2, 2.5, 3, 3.5, 4, 4.5, 5, 10, 20, 50,
    };

    public readonly List<JsonObject> impressionList = new();
    public bool impressionSending;
    public float failCount;
    public double lifetimeRevenue;
    public int actualFloor;
    public int actualFbFloor;

    private bool warnedAddress;

    /// <summary>The base of the upload address of MoPub records: the collection endpoint's "send-data/".</summary>
    public static string MoPubServerApi => CollectionBase + "send-data/";

    /// <summary>The base of the upload address of every other record: the collection endpoint's "send-data/ironsource/".</summary>
    public static string IronSourceServerApi => CollectionBase + "send-data/ironsource/";

    private static string CollectionBase => NetworkSettings.ImpressionUrl is { Length: > 0 } url ? (url.EndsWith('/') ? url : url + "/") : "";

    /// <summary>The upload address of a record: by its mediation name, followed by the server version.</summary>
    public static string UploadAddress(JsonObject record) =>
        (record["ad_mediation"] is JsonValue v && v.TryGetValue(out string? m) && m == "MoPub" ? MoPubServerApi : IronSourceServerApi) + ServerVersion;

    /// <summary>Seconds of game time before the next try after this many failures in a row: the cube, at most ten minutes.</summary>
    public static float RetryWait(float failures) => MathF.Min(failures * failures * failures, MaxRetryWaitSeconds);

    /// <summary>Whether an upload answer takes the record out of the queue: 200, or a refusal a later try cannot change.</summary>
    public static bool LeavesQueue(int code) => code == 200 || (code is >= 400 and < 500 && code is not 408 and not 429);

    /// <summary>Where records may go: https, or http to this machine; a record's device id and revenue go nowhere else.</summary>
    public static bool IsAllowedEndpoint(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.Host.Length == 0) return false;
        return uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback);
    }

    /// <summary>The milestone name of a revenue threshold: "ad_revenue_over_" and the threshold with "_" for its point.</summary>
    public static string MilestoneName(double floor) => "ad_revenue_over_" + floor.ToString(CultureInfo.InvariantCulture).Replace('.', '_');

    /// <summary>The social SDK's event of a threshold: "ad_revenue_" + whole part + "_" + two decimals + "_usd".</summary>
    public static string FacebookEventName(double floor)
    {
        var parts = floor.ToString("F2", CultureInfo.InvariantCulture).Split('.');
        return "ad_revenue_" + parts[0] + "_" + parts[1] + "_usd";
    }

    private static ConsentStatus AnalyticsConsent =>
        CoreFacade.GetService<IConsentService>()?.GetConsentStatus(ConsentType.Analytics) ?? ConsentStatus.Unknown;

    // ---- start ----

    public void Initialize()
    {
        var stored = StoredSettings.GetString(RevenueKey, "");
        lifetimeRevenue = double.TryParse(stored, NumberStyles.Any, CultureInfo.InvariantCulture, out var r) && double.IsFinite(r) && r >= 0 ? r : 0;
        actualFbFloor = 0;
        for (int i = 0; i < fbImpressionFloors.Count && lifetimeRevenue >= fbImpressionFloors[i]; i++) actualFbFloor = i;
        LoadQueue();
        StartSending();
    }

    private void LoadQueue()
    {
        impressionList.Clear();
        if (!StoredSettings.HasKey(ListKey)) return;
        var text = StoredSettings.GetString(ListKey, "");
        try
        {
            if (JsonNode.Parse(text) is JsonArray array)
                foreach (var item in array)
                    if (item is JsonObject record) impressionList.Add((JsonObject)record.DeepClone());
        }
        catch (JsonException e)
        {
            // kept aside, so a later look can still send what it held; the queue starts empty
            StoredSettings.SetString(CorruptListKey, text);
            StoredSettings.DeleteKey(ListKey);
            EngineLog.Warning("AdImpressionTracker :: DeserializeImpressions :: Can't Deserialize impression list :: " + e.Message
                              + $" (kept aside as {CorruptListKey})");
        }
        Trim();
    }

    // ---- impressions ----

    public void TrackImpression(IReadOnlyDictionary<string, object?>? impressionData, string mediation, double? revenue)
    {
        if (impressionData is null) return;
        if (revenue is { } add && double.IsFinite(add)) lifetimeRevenue += add;
        ConversionReporter.Instance?.UpdateConversionValue(lifetimeRevenue);
        PassRevenueMilestones();
        StoredSettings.SetString(RevenueKey, lifetimeRevenue.ToString(CultureInfo.InvariantCulture));
        if (CoreFacade.GetService<IFirebaseRemoteConfigService>() is { IsRemoteConfigLoaded: true }) PassFacebookMilestones();

        if (AnalyticsConsent == ConsentStatus.Denied) return; // no consent: the record is not kept to be sent
        var record = ToRecord(impressionData);
        record["ad_mediation"] = mediation;
        record["app_id"] = QVSDK.GetLocalParameter("appId");
        record["appsflyer_id"] = AppsFlyerProvider.AttributionId;
        record["server_version"] = ServerVersion;
        record["event_timestamp"] = Clock.UnixSeconds.ToString(CultureInfo.InvariantCulture);
        record["impression_id"] = Guid.NewGuid().ToString("N");
        impressionList.Add(record);
        Trim();
        StoreQueue();
        StartSending();
    }

    private static JsonObject ToRecord(IReadOnlyDictionary<string, object?> data)
    {
        var record = new JsonObject();
        foreach (var (key, value) in data)
        {
            try { record[key] = System.Text.Json.JsonSerializer.SerializeToNode(value); }
            catch (Exception e) when (e is NotSupportedException or JsonException or InvalidOperationException)
            {
                record[key] = Convert.ToString(value, CultureInfo.InvariantCulture);
            }
        }
        return record;
    }

    private void PassRevenueMilestones()
    {
        while (actualFloor < revenueFloors.Count && lifetimeRevenue > revenueFloors[actualFloor])
        {
            string name = MilestoneName(revenueFloors[actualFloor]);
            actualFloor++;
            CoreFacade.GetService<IFirebaseService>()?.LogEventOnce(name);
            if (QVSDK.GetRemoteParameter("AF_TRACKING_IMPRESSION").Equals("TRUE", StringComparison.OrdinalIgnoreCase))
                Attribution.SendEvent(name, new Dictionary<string, string>());
        }
    }

    private void PassFacebookMilestones()
    {
        while (actualFbFloor + 1 < fbImpressionFloors.Count && lifetimeRevenue >= fbImpressionFloors[actualFbFloor + 1])
        {
            actualFbFloor++;
            SocialSdkStandin.LogAppEvent(FacebookEventName(fbImpressionFloors[actualFbFloor]));
            if (actualFbFloor < MaxFbEventFloor && SocialSdkStandin.IsInitialized
                && QVSDK.GetRemoteParameter("FB_TRACKING_IMPRESSION").Equals("TRUE", StringComparison.OrdinalIgnoreCase))
            {
                SocialSdkStandin.LogPurchase(0.1, "USD");
                EngineLog.Info("AdImpressionTracker :: SentImpressionToFacebook :: Log :: Purchase 0.1$");
            }
        }
    }

    private void Trim()
    {
        int over = impressionList.Count - MaxQueuedImpressions;
        if (over <= 0) return;
        impressionList.RemoveRange(0, over);
        EngineLog.Info($"AdImpressionTracker :: the upload queue is full; its {over} oldest impression(s) were dropped");
    }

    private void StoreQueue()
    {
        if (impressionList.Count == 0)
        {
            StoredSettings.DeleteKey(ListKey);
            return;
        }
        var array = new JsonArray();
        foreach (var record in impressionList) array.Add(record.DeepClone());
        StoredSettings.SetString(ListKey, array.ToJsonString());
    }

    // ---- upload ----

    private void StartSending()
    {
        if (impressionSending || IsDestroyed) return;
        StartRoutine(SendImpressions(), "SendImpressions");
    }

    /// <summary>Whether the queue may be sent now: an allowed endpoint is set and analytics consent is granted.</summary>
    private bool MaySend()
    {
        string base_ = CollectionBase;
        if (base_.Length == 0) return false;
        if (!IsAllowedEndpoint(base_))
        {
            if (!warnedAddress) EngineLog.Warning("AdImpressionTracker :: impressions are not sent: the collection address must be https (or http to this machine)");
            warnedAddress = true;
            return false;
        }
        return AnalyticsConsent == ConsentStatus.Granted;
    }

    private IEnumerator SendImpressions()
    {
        impressionSending = true;
        while (impressionList.Count > 0)
        {
            if (!MaySend())
            {
                yield return Wait.Seconds(1f);
                continue;
            }
            var record = impressionList[0];
            record["request_timestamp"] = Clock.UnixSeconds.ToString(CultureInfo.InvariantCulture);
            var request = new WebRequest(UploadAddress(record), new JsonPayload(record.ToJsonString())) { DispatchEventsInMainThread = true, Timeout = 30000 };
            request.SetRequestHeader("Content-Type", "application/json");
            bool done = false;
            request.Send(_ => done = true);
            yield return Wait.Until(() => done);
            int code = request.Response?.code ?? 0; // 0: no answer (a connection or protocol error)
            if (!LeavesQueue(code))
            {
                failCount++;
                yield return Wait.Seconds(RetryWait(failCount));
                continue;
            }
            failCount = 0;
            if (code == 200) ReadAnswer(request.Response!.Text);
            else EngineLog.Warning($"AdImpressionTracker :: SendingImpressionData :: the endpoint refused the impression ({code}); it is not sent again");
            if (impressionList.Count > 0 && ReferenceEquals(impressionList[0], record)) impressionList.RemoveAt(0);
            else impressionList.Remove(record);
            StoreQueue();
        }
        impressionSending = false;
    }

    private static void ReadAnswer(string text)
    {
        try
        {
            var answer = JsonNode.Parse(text) as JsonObject ?? throw new JsonException("the answer is not a JSON object");
            if (answer["status"] is JsonValue s && s.TryGetValue(out string? status) && status == "ok")
                EngineLog.Info("AdImpressionTracker :: SendingImpressionData :: OK");
            else
                EngineLog.Error("AdImpressionTracker :: SendingImpressionData :: Server Error :: " + Text(answer["message"]));
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            EngineLog.Warning("AdImpressionTracker :: SendingImpressionData :: Can't Deserialize server response :: " + e.Message);
        }
    }

    private static string Text(JsonNode? node) => node is JsonValue v && v.TryGetValue(out string? s) ? s : node?.ToJsonString() ?? "";

    protected override void OnDestroy() => impressionSending = false;
}
