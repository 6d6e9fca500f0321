using Sdk.CrossPromo;

namespace Sdk.Tests.CrossPromo;

/// <summary>The ad queue's choice of the next title and the download scheduler's sharing and priorities.</summary>
public class AdQueueTests
{
    private readonly AssetsDownloadManager downloads = new() { Assets = () => null, MaximumActiveDownloads = 0 };
    private readonly HashSet<string> installed = new();

    private AdQueue Queue(params string[] ids)
    {
        var q = new AdQueue("default", a => !installed.Contains(a.bundleId), downloads);
        foreach (var id in ids)
            q.Add(new AdData { internalIdentifier = id, name = id, remoteContentAssetUrl = "https://cdn.example/" + id + ".png" });
        return q;
    }

    private static void Arrive(AdQueue q, string id) => q.Entries.First(e => e.internalIdentifier == id).localContentAssetUrl = "/cache/" + id;

    private static string? Next(AdQueue q) => q.GetNextReadyQueueElement(false, true)?.internalIdentifier;

    [Fact]
    public void The_same_title_is_offered_until_an_impression_and_the_queue_wraps_at_its_end()
    {
        var q = Queue("a", "b", "c");
        foreach (var id in new[] { "a", "b", "c" }) Arrive(q, id);
        Assert.Equal(new[] { "a", "a", "a" }, new[] { Next(q), Next(q), Next(q) });
        var offered = new List<string?>();
        for (int i = 0; i < 4; i++)
        {
            q.Advance();
            offered.Add(Next(q));
        }
        Assert.Equal(new[] { "b", "c", "a", "b" }, offered);
    }

    [Fact]
    public void A_title_passed_over_for_missing_files_is_offered_first_once_they_arrive()
    {
        var q = Queue("a", "b", "c");
        Assert.Null(Next(q));
        Arrive(q, "b");
        Assert.Equal("b", Next(q));
        Arrive(q, "a");
        // "a" was passed over while its file was missing: it comes first, and stays offered until its impression
        Assert.Equal("a", Next(q));
        Assert.Equal("a", Next(q));
        // its impression does not move the turn: "b" (whose turn it was) comes next, and no title is skipped
        var offered = new List<string?>();
        Arrive(q, "c");
        for (int i = 0; i < 4; i++)
        {
            q.Advance();
            offered.Add(Next(q));
        }
        Assert.Equal(new[] { "b", "c", "a", "b" }, offered);
    }

    [Fact]
    public void An_installed_title_is_never_offered_nor_downloaded()
    {
        installed.Add("a");
        var q = Queue("a", "b");
        q.StartDownloadingAssets(2);
        Assert.False(downloads.IsQueued("https://cdn.example/a.png"));
        Assert.True(downloads.IsQueued("https://cdn.example/b.png"));
        Arrive(q, "a");
        Arrive(q, "b");
        Assert.Equal("b", Next(q));
        q.Advance();
        Assert.Equal("b", Next(q));
    }

    [Fact]
    public void Entries_sharing_a_file_share_one_download_and_each_need_moves_it_forward()
    {
        var first = new AdData { remoteContentAssetUrl = "https://cdn.example/same.png" };
        var second = new AdData { remoteContentAssetUrl = "https://cdn.example/same.png" };
        var third = new AdData { remoteContentAssetUrl = "https://cdn.example/same.png" };
        downloads.QueueAssetDownload(first.remoteContentAssetUrl, true, first, 2);
        Assert.Equal(2f, downloads.QueuedPriority(first.remoteContentAssetUrl));
        downloads.QueueAssetDownload(second.remoteContentAssetUrl, true, second, 2);
        Assert.Equal(1f, downloads.QueuedPriority(first.remoteContentAssetUrl));
        downloads.QueueAssetDownload(third.remoteContentAssetUrl, true, third, 2);
        Assert.Equal(0.5f, downloads.QueuedPriority(first.remoteContentAssetUrl));
        Assert.True(downloads.IsWaitingFor(first.remoteContentAssetUrl, second));
    }

    [Fact]
    public void A_queue_that_never_had_a_ready_title_answers_none_and_records_nothing()
    {
        var q = Queue("a", "b");
        Assert.False(q.IsNextAdAvailable(false, true));
        Assert.Null(Next(q));
        // nothing was recorded as passed over: once "b" arrives it is found by the walk from the start
        Arrive(q, "b");
        Assert.Equal("b", Next(q));
        // an entry without content is never ready where content is required
        var empty = new AdQueue("default", _ => true, downloads);
        empty.Add(new AdData { internalIdentifier = "x" });
        Assert.Null(Next(empty));
    }
}
