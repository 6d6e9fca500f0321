/*
 * Drives the impression tracker through a running ads world and checks it from both ends: the
 * requests that reach the local endpoint, and the queue, revenue total and log left in the game.
 * Most tests build the world with StartWorld, feed it with Impression and then run frames until
 * the endpoint and the queue agree. Retry waits pass in game time while HTTP answers take real
 * time, so the two RunUntil helpers sleep between frames. The restart tests share one data folder
 * between worlds and delete it themselves.
 */
using System.Text.Json.Nodes;
using Game.Ads;
using Platform.Core;
using Platform.Standins;
using Platform.Storage;
using Sdk.GameServices;

namespace Game.Tests.ads;

/// <summary>
/// Paid impressions of the game's ads recorded and uploaded to a local collection endpoint: the records, the
/// paths, the waits after failures, consent, the bounded stored queue across restarts and a corrupt stored queue.
/// </summary>
public sealed class ImpressionUploadTests : IDisposable
{
    private readonly ImpressionServer _server = new();
    private readonly List<string> _log = new();

    /// <summary>
    /// The log event is static and outlives the test, so Dispose must unsubscribe or messages of
    /// later tests would land here too.
    /// </summary>
    public ImpressionUploadTests() => EngineLog.Message += Keep;

    private void Keep(LogLevel level, string message)
    {
        // Locked because a message may be logged from a thread other than the test's.
        lock (_log) _log.Add(message);
    }

    public void Dispose()
    {
        EngineLog.Message -= Keep;
        _server.Dispose();
    }

    /// <summary>
    /// The order matters: the world's constructor selects the data folder, then the endpoint is
    /// set, then the caller's step runs, so it can write settings into that folder or replace the
    /// endpoint before the game starts.
    /// </summary>
    private AdsWorld StartWorld(string? dataDir = null, Action? before = null)
    {
        var world = new AdsWorld(frameTime: 1f / 20f, dataDir: dataDir);
        NetworkSettings.ImpressionUrl = _server.BaseUrl;
        before?.Invoke();
        world.Start();
        return world;
    }

    /// <summary>
    /// Looked up anew on each use, so after a restart it gives the tracker of the world now
    /// running.
    /// </summary>
    private static AdImpressionTracker Tracker => ((IronSourceProvider)QVSDK.Instance!.adsProvider!).impressionTracker!;

    private static void Impression(string mediation = IronSourceProvider.AdMediationName, double? revenue = 0.01) =>
        Tracker.TrackImpression(new Dictionary<string, object?> { ["adNetwork"] = "desktop", ["revenue"] = revenue }, mediation, revenue);

    /// <summary>Frames until the condition holds, each after a millisecond, for at most these seconds of real time (answers take real time).</summary>
    private static bool RunUntilReal(AdsWorld world, Func<bool> condition, double seconds)
    {
        // The limit is wall-clock time, for waits made of many round trips. The condition is
        // tested first, so one that already holds runs no frame.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds) return false;
            world.Host.RunFrame();
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Frames until the condition holds, at most these seconds of game time, each frame 10 ms of real time apart (answers take real time).</summary>
    private static bool RunUntilPaced(AdsWorld world, Func<bool> condition, float gameSeconds)
    {
        // The limit is game time: 5 s at 1/20 s a frame is about 100 frames, which with the sleeps
        // gives the endpoint at least a second of real time to answer.
        float end = Time.FrameElapsed + gameSeconds;
        while (!condition())
        {
            if (Time.FrameElapsed >= end) return false;
            world.Host.RunFrame();
            Thread.Sleep(10);
        }
        return true;
    }

    [Fact]
    public void A_watched_video_s_impression_is_posted_as_json_with_the_tracker_s_fields_and_leaves_the_queue()
    {
        using var world = StartWorld();
        // Fixed before the video is shown, so both timestamps in the body can be compared with an
        // exact value.
        Clock.SetUnixSeconds(1_800_000_000);
        QVPluginsBinding.ShowVideo(QVPluginsBinding.BonusType.coins_store);
        world.WatchAdToTheEnd();
        // Both conditions are needed: the endpoint records a request before answering it, and the
        // record leaves the queue only once the answer has arrived.
        Assert.True(RunUntilPaced(world, () => _server.Requests.Count == 1 && Tracker.impressionList.Count == 0, 5f));
        var sent = _server.Requests[0];
        Assert.Equal(("/send-data/ironsource/v1", "application/json"), (sent.Path, sent.ContentType));
        var body = sent.Body;
        Assert.Equal("IronSource", (string?)body["ad_mediation"]);
        Assert.Equal(QVSDK.GetLocalParameter("appId"), (string?)body["app_id"]);
        Assert.Equal(Attribution.AttributionId, (string?)body["appsflyer_id"]);
        Assert.Equal("v1", (string?)body["server_version"]);
        Assert.Equal("1800000000", (string?)body["event_timestamp"]);
        Assert.Equal("1800000000", (string?)body["request_timestamp"]);
        Assert.Equal(0.002, (double?)body["revenue"]);
        Assert.Equal(32, ((string?)body["impression_id"])!.Length);
        // An emptied queue removes its key instead of storing an empty list, while the revenue
        // total below stays stored.
        Assert.False(StoredSettings.HasKey(AdImpressionTracker.ListKey));
        Assert.Equal(0.002, double.Parse(StoredSettings.GetString(AdImpressionTracker.RevenueKey), System.Globalization.CultureInfo.InvariantCulture));
        Assert.Contains("AdImpressionTracker :: SendingImpressionData :: OK", _log);
    }

    /// <summary>
    /// The waits are the cubes of the failures in a row: 1, 8 and 27 seconds after the first,
    /// second and third. The first record takes four requests, three failed and one accepted. The
    /// second record's first request fails as well, and its retry after 1 second, not 64, shows
    /// that the count began again.
    /// </summary>
    [Fact]
    public void Failed_uploads_of_the_head_wait_1_8_and_27_seconds_and_a_success_resets_the_wait()
    {
        using var world = StartWorld();
        // Five answers are queued for six requests; the sixth gets the endpoint's default 200.
        _server.Answer((500, ""), (503, "busy"), (500, ""), (200, """{"status":"ok"}"""), (500, ""));
        // Checks a window around the wait once request number sent has arrived: no new request
        // until 0.3 s before it ends, then one within the next 1.5 s. For a wait of 8 s, that is
        // silence for 7.7 s and a retry by about 9.2 s.
        void NextTryAfter(int sent, float wait)
        {
            Assert.True(RunUntilPaced(world, () => _server.Requests.Count == sent, 5f));
            world.Host.RunSeconds(wait - 0.3f);
            Assert.Equal(sent, _server.Requests.Count);
            Assert.True(RunUntilPaced(world, () => _server.Requests.Count == sent + 1, 1.5f), $"no try {wait} s after the failure");
        }
        // This mediation name is posted to /send-data/v1 and the default one to the ironsource
        // path, so the paths tell the two records apart at the end.
        Impression("MoPub");
        NextTryAfter(1, 1f);
        NextTryAfter(2, 8f);
        NextTryAfter(3, 27f);
        // An empty queue shows that the record was delivered; the fail count must be back at zero
        // as well before the next record is tried.
        Assert.True(RunUntilPaced(world, () => Tracker.impressionList.Count == 0 && Tracker.failCount == 0, 5f));
        Impression();
        NextTryAfter(5, 1f);
        Assert.True(RunUntilPaced(world, () => Tracker.impressionList.Count == 0, 5f));
        // the same record until it is answered 200, then the next one, each by its mediation's path
        var r = _server.Requests;
        // One distinct id among the first four requests means that a retry sends the stored record
        // again and does not make a new one.
        Assert.Single(r.Take(4).Select(x => (string?)x.Body["impression_id"]).Distinct());
        Assert.All(r.Take(4), x => Assert.Equal("/send-data/v1", x.Path));
        Assert.All(r.Skip(4), x => Assert.Equal("/send-data/ironsource/v1", x.Path));
    }

    /// <summary>
    /// These answers count as final: a 200 that reports an error, a 200 that is not JSON, and a
    /// 400. A 500, 502 or 503 instead keeps the record for another try, as the tests around this
    /// one show.
    /// </summary>
    [Theory]
    [InlineData(200, """{"status":"error","message":"bad app"}""", "Server Error :: bad app")]
    [InlineData(200, "not json", "Can't Deserialize server response :: ")]
    [InlineData(400, "", "the endpoint refused the impression (400)")]
    public void An_answer_that_cannot_be_helped_by_a_retry_is_logged_and_its_record_dropped(int code, string body, string logged)
    {
        using var world = StartWorld();
        // Only the first row is announced to the host as an expected error; the other two are
        // looked for in the log alone.
        if (code == 200 && body.Contains("error", StringComparison.Ordinal)) world.Host.ExpectErrors("Server Error :: bad app");
        _server.Answer((code, body));
        Impression();
        Assert.True(RunUntilPaced(world, () => Tracker.impressionList.Count == 0, 5f));
        // Three seconds is well past the 1 second wait after a first failure, so a retry would
        // have shown up as a second request.
        world.Host.RunSeconds(3f);
        Assert.Single(_server.Requests);
        Assert.Contains(_log, l => l.Contains(logged, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("denied")]
    [InlineData("no endpoint")]
    [InlineData("plain http elsewhere")]
    public void Nothing_is_sent_without_analytics_consent_an_endpoint_or_a_safe_address(string case_)
    {
        // Each case is set up after the world has its folder and endpoint but before the start, so
        // the game starts with it in force.
        using var world = StartWorld(before: () =>
        {
            switch (case_)
            {
                case "denied":
                    // the player accepted the privacy policy and declined analytics
                    StoredSettings.SetInt("consent_status_PrivacyPolicy", 1);
                    StoredSettings.SetInt("consent_status_Analytics", 2);
                    // Replaces the world's accepting popup with one that gives no outcome, so the
                    // stored choices stand.
                    PrivacyPopupStandin.Outcome = StandinOutcome.Never;
                    break;
                case "no endpoint": NetworkSettings.ImpressionUrl = ""; break;
                default: NetworkSettings.ImpressionUrl = "http://collect.example.com/"; break;
            }
        });
        Impression();
        world.Host.RunSeconds(5f);
        Assert.Empty(_server.Requests);
        // a denied consent keeps no record to send; otherwise the record waits in the stored queue
        Assert.Equal(case_ == "denied" ? 0 : 1, Tracker.impressionList.Count);
        // Revenue is counted in all three cases: neither a declined consent nor a missing or
        // refused endpoint keeps an impression out of the lifetime total.
        Assert.Equal(0.01, Tracker.lifetimeRevenue, 9);
        if (case_ == "plain http elsewhere") Assert.Contains(_log, l => l.Contains("must be https", StringComparison.Ordinal));
    }

    [Fact]
    public void The_stored_queue_survives_a_restart_keeps_its_newest_records_and_each_is_sent_once()
    {
        // The test owns this folder because a world keeps a folder it is given; the finally block
        // deletes it after both worlds have ended.
        string dir = Path.Combine(Path.GetTempPath(), "varion-imp-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var world = StartWorld(dir))
            {
                // A 502 is retried, so no record is delivered and the queue grows to its limit.
                _server.Otherwise = (502, "");
                // Five more than the queue holds, so five must be dropped. The later total of
                // 0.105 at 0.001 each means 105 impressions, hence a limit of 100.
                for (int i = 0; i < AdImpressionTracker.MaxQueuedImpressions + 5; i++) Impression(revenue: 0.001);
                world.Host.RunSeconds(2f);
                Assert.Equal(AdImpressionTracker.MaxQueuedImpressions, Tracker.impressionList.Count);
                // the process ends without a quit: what is stored is what the next start finds
            }
            // The first world's failed tries are in the same request list; this count lets the
            // checks below skip them.
            int tried = _server.Requests.Count;
            _server.Otherwise = (200, """{"status":"ok"}""");
            using (var world = StartWorld(dir))
            {
                // A hundred uploads, one round trip after another, depend on the machine's speed,
                // so this wait is limited by real time.
                bool emptied = RunUntilReal(world, () => Tracker.impressionList.Count == 0, 60);
                Assert.True(emptied, $"left {Tracker.impressionList.Count}, sent {_server.Requests.Count - tried}, fails {Tracker.failCount}, sending {Tracker.impressionSending}");
                var delivered = _server.Requests.Skip(tried).Select(r => (string?)r.Body["impression_id"]).ToList();
                Assert.Equal(AdImpressionTracker.MaxQueuedImpressions, delivered.Count);
                Assert.Equal(delivered.Count, delivered.Distinct().Count());
                // The total includes the five records that were dropped from the queue: 105 times
                // 0.001.
                Assert.Equal(0.105, Tracker.lifetimeRevenue, 9);
                Assert.False(StoredSettings.HasKey(AdImpressionTracker.ListKey));
            }
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Fact]
    public void A_corrupt_stored_queue_is_kept_aside_with_a_message_and_the_tracker_starts_empty()
    {
        string dir = Path.Combine(Path.GetTempPath(), "varion-imp-" + Guid.NewGuid().ToString("N"));
        try
        {
            Paths.SetPersistentData(dir);
            // A list cut off in the middle: neither the object nor the array is closed, so it
            // cannot be parsed.
            StoredSettings.SetString(AdImpressionTracker.ListKey, "[{\"ad_mediation\":\"IronSource\"");
            // Closed so that the world opens the settings from the folder again and finds the
            // broken list there.
            StoredSettings.Close();
            // Declared inside the try block, so the world ends and releases the folder before the
            // finally block deletes it.
            using var world = StartWorld(dir);
            Assert.Empty(Tracker.impressionList);
            Assert.Equal("[{\"ad_mediation\":\"IronSource\"", StoredSettings.GetString(AdImpressionTracker.CorruptListKey));
            Assert.Contains(_log, l => l.StartsWith("AdImpressionTracker :: DeserializeImpressions :: Can't Deserialize impression list :: ", StringComparison.Ordinal));
            Impression();
            Assert.True(RunUntilPaced(world, () => _server.Requests.Count == 1, 5f));
            // Read again after a new record went through the queue: normal use does not overwrite
            // the text kept aside.
            Assert.Equal("[{\"ad_mediation\":\"IronSource\"", StoredSettings.GetString(AdImpressionTracker.CorruptListKey));
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    /// <summary>
    /// The first row ends at 0.55. Analytics names each threshold below the total, even those under
    /// the stored 0.35, while the social SDK names only the steps newly reached, 0.40 and 0.50. The
    /// second row ends at exactly 0.5, which is not over 0_5 for analytics but does reach 0_50 for
    /// the social SDK. The third goes from 0.95 through 1.55 to 2.05, where social steps are 0.50
    /// apart from 1.00 on. An impression without revenue sends nothing.
    /// </summary>
    public static TheoryData<double, double[], bool, bool, string[], string[], string[], int> Milestones => new()
    {
        // stored revenue, impressions, AF switch, FB switch → analytics, attribution, social SDK events, purchases
        { 0.35, new[] { 0.2 }, true, false, new[] { "0_1", "0_2", "0_3", "0_4", "0_5" }, new[] { "0_1", "0_2", "0_3", "0_4", "0_5" }, new[] { "0_40", "0_50" }, 0 },
        { 0, new[] { 0.5 }, false, true, new[] { "0_1", "0_2", "0_3", "0_4" }, Array.Empty<string>(), new[] { "0_10", "0_20", "0_30", "0_40", "0_50" }, 5 },
        { 0.95, new[] { 0.6, 0.5 }, false, true, new[] { "0_1", "0_2", "0_3", "0_4", "0_5", "1", "2" }, Array.Empty<string>(), new[] { "1_00", "1_50", "2_00" }, 1 },
        { 0.05, new[] { 0.0 }, true, true, Array.Empty<string>(), Array.Empty<string>(), Array.Empty<string>(), 0 },
    };

    /// <summary>
    /// The AF switch decides whether attribution gets the analytics milestones, and the FB switch
    /// whether purchases are sent; the social SDK's milestone events come with either setting.
    /// </summary>
    [Theory]
    [MemberData(nameof(Milestones))]
    public void Revenue_milestones_reach_analytics_attribution_and_the_social_sdk_at_their_thresholds(double stored, double[] impressions,
        bool af, bool fb, string[] analytics, string[] attribution, string[] social, int purchases)
    {
        Directory.CreateDirectory(Path.GetTempPath());
        using var world = new AdsWorld(frameTime: 1f / 20f);
        // Written after the constructor has selected the folder and before the start, so the
        // tracker begins with this total. The invariant culture keeps the decimal point on every
        // machine.
        StoredSettings.SetString(AdImpressionTracker.RevenueKey, stored.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (af) world.Remote["AF_TRACKING_IMPRESSION"] = "true";
        if (fb) world.Remote["FB_TRACKING_IMPRESSION"] = "True";
        world.Start();
        Assert.True(world.Host.RunUntil(() => SocialSdkStandin.IsInitialized, 5f));
        // The start may send analytics events of its own, so only those after this count are
        // compared.
        int analyticsBefore = AnalyticsStandin.Events.Count;
        foreach (var revenue in impressions) Impression(revenue: revenue);
        // Keeps the milestone events and cuts their prefix, so ad_revenue_over_0_1 becomes 0_1;
        // other events are ignored.
        string[] Over(IEnumerable<string> names) => names.Where(n => n.StartsWith("ad_revenue_over_", StringComparison.Ordinal)).Select(n => n["ad_revenue_over_".Length..]).ToArray();
        Assert.Equal(analytics, Over(AnalyticsStandin.Events.Skip(analyticsBefore).Select(e => e.Name)));
        Assert.Equal(attribution, Over(Attribution.SentEvents.Select(e => e.name)));
        // Cuts both ends, so ad_revenue_0_40_usd becomes 0_40. Only purchases are filtered out, so
        // any other app event would fail the comparison.
        Assert.Equal(social, SocialSdkStandin.AppEvents.Where(e => e.name != "purchase").Select(e => e.name["ad_revenue_".Length..^"_usd".Length]).ToArray());
        // Counts only purchases of exactly 0.1 USD: the second row crosses five tenths and expects
        // five, the third expects one.
        Assert.Equal(purchases, SocialSdkStandin.AppEvents.Count(e => e is ("purchase", 0.1, "USD")));
    }
}
