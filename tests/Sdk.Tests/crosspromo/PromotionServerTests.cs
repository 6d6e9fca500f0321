using Platform.Core;
using PromoServer;
using Sdk.CrossPromo;
using Sdk.CrossPromo.Zembo;

namespace Sdk.Tests.CrossPromo;

/// <summary>The cross-promotion service against the local promotion server: waterfalls, creatives, failures, tracking.</summary>
[Collection("promotion server")]
public class PromotionServerTests
{
    [Fact]
    public void The_waterfalls_arrive_and_a_house_interstitial_is_made_from_creatives_kept_in_the_cache_folder_only()
    {
        using var w = new PromoWorld();
        var ad = w.WaitForAd<Interstitial>(AdUnit.Interstitial);

        var request = Assert.Single(w.Server.QueueBodies);
        Assert.Contains("\"app_id\":\"" + PromoWorld.AppId + "\"", request);
        Assert.Contains("\"ad_units\":[\"banner\",\"video\",\"interstitial\",\"rewarded\"]", request);
        Assert.Contains("\"idfa\":\"" + ZemboWaterfallSource.DefaultIdfa + "\"", request);
        Assert.Equal(("com.varion.rindavo", "Rindavo"), (ad.currentlyDisplayedAdInfo.promotedAppId, ad.currentlyDisplayedAdInfo.promotedAppName));
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", ad.identifier);

        // the host page and the picture are in the assets cache, and nothing of the creatives lies anywhere else
        string cache = Path.GetFullPath(Path.Combine(w.Sdk.Root, "persistent"));
        foreach (var local in new[] { ad.localHostAssetUrl, ad.localContentAssetUrl })
        {
            Assert.True(File.Exists(local), local);
            Assert.StartsWith(cache + Path.DirectorySeparatorChar, Path.GetFullPath(local));
        }
        Assert.NotNull(Platform.Render.Texture2D.FromFile(ad.localContentAssetUrl));
        var stray = Directory.EnumerateFiles(w.Sdk.Root, "*", SearchOption.AllDirectories)
            .Where(f => !Path.GetFullPath(f).StartsWith(cache, StringComparison.Ordinal) && !f.EndsWith("config.json", StringComparison.Ordinal));
        Assert.Empty(stray);
        // one download per file, however many entries share it (every interstitial shares the host page)
        Assert.Equal(1, w.Server.Hits("/host/interstitial.html"));
    }

    [Theory]
    [InlineData(0, 1, true)]
    [InlineData(2, 3, true)]
    [InlineData(3, 3, false)]
    public void The_queue_request_is_tried_three_times_in_all_and_then_given_up(int failures, int requests, bool served)
    {
        using var w = new PromoWorld(s => s.QueueFailures = failures);
        w.ExpectErrors("[zembo] Could not fetch queue data after 3 failed attempts.");
        Assert.True(w.RunUntil(() => w.Server.QueueBodies.Count >= requests && (w.Service.IsAdAvailable(AdUnit.Interstitial)
            || w.Sdk.Logged(LogLevel.Error, "[zembo] Could not fetch queue data after 3 failed attempts."))));
        w.RunFor(0.3);
        Assert.Equal(requests, w.Server.QueueBodies.Count);
        Assert.Equal(Math.Min(failures, 3), w.Sdk.Count("Http return code: 500. Waiting 0.1 seconds to retry."));
        Assert.Equal(served, w.Service.IsAdAvailable(AdUnit.Interstitial));
        Assert.Equal(!served, w.Sdk.Logged(LogLevel.Error, "[zembo] Could not fetch queue data after 3 failed attempts."));
        if (served) return;

        // the source asks once per start; the next start finds the server answering
        w.Restart();
        w.WaitForAd<Interstitial>(AdUnit.Interstitial);
        Assert.Equal(4, w.Server.QueueBodies.Count);
    }

    [Fact]
    public void A_garbage_answer_leaves_every_unit_without_ads_and_nothing_crashes()
    {
        using var w = new PromoWorld(s => s.Mode = QueueMode.Garbage);
        Assert.True(w.RunUntil(() => w.Sdk.Logged(LogLevel.Warning, "[zembo] The queue response could not be read")));
        w.RunFor(0.2);
        Assert.Single(w.Server.QueueBodies);
        foreach (var unit in Enum.GetValues<AdUnit>())
        {
            Assert.False(w.Service.IsAdAvailable(unit));
            Assert.Null(w.Service.GetAd(unit));
        }
    }

    [Fact]
    public void Garbage_and_unsafe_titles_of_an_answer_are_left_out_and_the_next_title_is_offered()
    {
        using var w = new PromoWorld(s =>
        {
            s.ExtraElements.Add("{\"app_id\":\"evil.file\",\"click_url\":\"file:///etc/passwd\",\"assets\":{\"html\":\"" + s.BaseUrl + "host/x.html\",\"video\":\"" + s.BaseUrl + "creative/com.varion.rindavo/interstitial.png\"}}");
            s.ExtraElements.Add("{\"app_id\":\"evil.host\",\"click_url\":\"https://play.google.com.evil.example/x\",\"assets\":{\"html\":\"https://evil.example/h.html\",\"video\":\"https://evil.example/v.png\"}}");
            s.ExtraElements.Add("{\"app_id\":7,\"assets\":\"no assets\"}");
        });
        w.ExpectErrors("Can't parse and match type for field: assets");
        var ad = w.WaitForAd<Interstitial>(AdUnit.Interstitial);
        Assert.Equal("com.varion.rindavo", ad.currentlyDisplayedAdInfo.promotedAppId);
        Assert.True(w.Sdk.Logged(LogLevel.Warning, "has an address outside the allowed hosts and schemes; it is left out"));
    }

    [Fact]
    public void A_server_that_never_answers_ends_each_attempt_at_the_deadline()
    {
        using var w = new PromoWorld(s => s.Mode = QueueMode.Silent, zembo: ",\"requestTimeoutSeconds\":0.3");
        w.ExpectErrors("[zembo] Could not fetch queue data after 3 failed attempts.");
        var started = DateTime.UtcNow;
        Assert.True(w.RunUntil(() => w.Sdk.Logged(LogLevel.Error, "[zembo] Could not fetch queue data after 3 failed attempts."), 10));
        Assert.InRange((DateTime.UtcNow - started).TotalSeconds, 0.8, 6);
        Assert.Equal(3, w.Sdk.Count("Http return code: 0."));
        Assert.False(w.Service.IsAdAvailable(AdUnit.Interstitial));
    }

    [Theory]
    [InlineData(QueueMode.NoContent, "[zembo] queue request was successful, but no content is available for this app.")]
    [InlineData(QueueMode.BadRequest, "[zembo] Bad Request. No retry attempts will be made.\nRequest sent:{")]
    public void No_content_and_bad_request_answers_are_not_retried(QueueMode mode, string logged)
    {
        using var w = new PromoWorld(s => s.Mode = mode);
        w.ExpectErrors("[zembo] Bad Request.");
        Assert.True(w.RunUntil(() => w.Sdk.Count(logged) > 0));
        w.RunFor(0.3);
        Assert.Single(w.Server.QueueBodies);
    }

    [Fact]
    public void An_interstitial_records_one_impression_and_one_click_and_opens_the_store_app_on_the_main_thread()
    {
        using var w = new PromoWorld();
        var ad = w.WaitForAd<Interstitial>(AdUnit.Interstitial);
        int shown = 0, clicked = 0, mainThreadClicks = 0, hidden = 0;
        ad.Shown += () => shown++;
        ad.Hidden += () => hidden++;
        ad.Clicked += () => { clicked++; if (Sdk.Core.Threading.ThreadUtility.IsMainThread) mainThreadClicks++; };
        ad.Show();
        Assert.Contains(w.PluginCalls, c => c.method == "ShowInterstitial" && (string?)c.args[0] == ad.identifier);
        Assert.Equal("SetAdEventListener", w.PluginCalls[^1].method);

        // the plugin answers on its own thread; twice "shown", once "click"
        var listener = (AndroidCallbackHandler)w.PluginCalls[^1].args[0]!;
        var plugin = new Thread(() =>
        {
            listener.OnAdEventReceived(ad.identifier, "shown", "True");
            listener.OnAdEventReceived(ad.identifier, "shown", "true");
            listener.OnAdEventReceived(ad.identifier, "click", "");
        });
        plugin.Start();
        plugin.Join();
        Assert.True(w.RunUntil(() => clicked == 1 && w.Server.Hits("/impression/com.varion.rindavo") == 1));
        w.RunFor(0.3);
        Assert.Equal((2, 1, 1), (shown, clicked, mainThreadClicks));
        Assert.Equal(1, w.Server.Hits("/impression/com.varion.rindavo"));
        Assert.Equal(1, w.Server.Hits("/click/com.varion.rindavo"));
        Assert.Equal(new[] { "market://details?id=com.varion.rindavo" }, w.Opened);
        Assert.Empty(w.Server.Events);

        // the impression moved the queue on: the next interstitial promotes the next title (once its file is in: until
        // then, on a loaded machine, the title that is ready is offered)
        Assert.True(w.RunUntil(() => (w.Service.GetAd(AdUnit.Interstitial) as Interstitial)?.currentlyDisplayedAdInfo.promotedAppId == "com.varion.lorvane"),
            "the next interstitial promotes the next title\n" + w.LogTail());
        listener.OnAdEventReceived(ad.identifier, "hidden", "");
        Assert.True(w.RunUntil(() => hidden == 1));
        Assert.True(ad.IsDestroyed);
    }

    [Fact]
    public void An_impression_without_a_tracking_address_is_sent_to_the_server_as_one_display_event()
    {
        using var w = new PromoWorld();
        w.WaitForAd<EmbeddedSquare>(AdUnit.EmbeddedSquare);
        var info = new DisplayedAdInfo { placementIdentifier = "default", promotedAppId = "com.varion.lorvane", promotedAppName = "Lorvane", creationId = "c1" };
        var dispatch = w.Service.ImpressionAsync(AdUnit.EmbeddedSquare, info);
        Assert.True(w.RunUntil(() => dispatch.IsCompleted));
        var e = Assert.Single(w.Server.Events);
        Assert.Contains("\"event_type\":\"display\"", e);
        Assert.Contains("\"placement_name\":\"default\"", e);
        Assert.Contains("\"promoted_app_id\":\"com.varion.lorvane\"", e);
        Assert.Contains("\"tracking_idfa\":\"" + ZemboWaterfallSource.DefaultIdfa + "\"", e);
        Assert.Contains("\"asset\":\"c1\"", e);
    }
}
