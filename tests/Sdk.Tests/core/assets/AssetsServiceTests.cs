using Platform.Core;
using Sdk.Core;
using Sdk.Core.Assets;
using Sdk.Core.Serialization;
using Sdk.Core.Threading;
using SdkCore = Sdk.Core.Core;

namespace Sdk.Tests.Core.Assets;

public class AssetsServiceTests : IClassFixture<AssetServer>
{
    private readonly AssetServer _server;

    public AssetsServiceTests(AssetServer server) => _server = server;

    /// <summary>A "CoreAssets" node on the test server with the given resources (JSON objects).</summary>
    private SdkWorld World(string resources, int timeout = 10000, string? url = null) => new(
        "{\"diagnostics\":{\"throwExceptions\":\"false\"},\"CoreAssets\":{\"timeout\":" + timeout +
        ",\"serverConfig\":{\"url\":" + Json.Enquote(url ?? _server.BaseUrl) + "},\"resources\":[" + resources + "]}}");

    private static string Resource(string id, string path, uint required = 1, string streaming = "", uint streamingVersion = 1) =>
        $"{{\"identifier\":\"{id}\",\"defaultVariant\":{{\"requiredVersion\":{required},\"serverRelativePath\":\"{path}\",\"streamingAssetsPath\":\"{streaming}\",\"versionInStreamingAssets\":{streamingVersion}}}}}";

    private static AssetsService Start()
    {
        SdkCore.ServiceTypes = new[] { typeof(AssetsService), typeof(IAssetsService), typeof(FrameHostService), typeof(IFrameHostService) };
        bool? ok = null;
        SdkCore.Initialize(r => ok = r);
        Assert.True(ok);
        return Assert.IsType<AssetsService>(SdkCore.Assets);
    }

    private static bool RunUntil(SdkWorld w, Func<bool> done, double seconds = 60)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done() && DateTime.UtcNow < until)
        {
            w.Host.RunFrame();
            Thread.Sleep(2);
        }
        return done();
    }

    private ITextureRequest Load(SdkWorld w, AssetsService assets, string resource)
    {
        var request = assets.LoadTexture(resource);
        Assert.True(RunUntil(w, () => request.IsDone), "the load did not end");
        return request;
    }

    private static string Persistent(SdkWorld w, string relative) => Path.Combine(w.Root, "persistent", relative);

    [Fact]
    public void A_resource_is_downloaded_with_its_version_then_served_from_the_cache()
    {
        using var w = World(Resource("logo", "img.png"));
        var assets = Start();
        int before = _server.Hits("/img.png");
        var first = Load(w, assets, "logo");
        Assert.True(first.IsSuccessful, first.Error);
        Assert.Equal((3, 2), (first.LoadedTexture!.Width, first.LoadedTexture.Height));
        Assert.True(File.Exists(Persistent(w, "AssetBundles/logo.png")));
        var meta = Cache.LoadFileMeta("AssetBundles/logo.meta")!;
        Assert.Equal((1u, "image/png", ".png"), (meta.fileVersion, meta.mimeType, meta.fileExtension));
        Assert.Equal(new[] { "AssetBundles/logo.png" }, Cache.GetFilesInDirectory("AssetBundles"));

        var second = Load(w, assets, "logo");
        Assert.True(second.IsSuccessful);
        Assert.Equal(before + 1, _server.Hits("/img.png"));
        Assert.True(w.Logged(LogLevel.Info, "Loading resource \"logo\" from local cache..."));
        Assert.True(assets.IsResourceUpToDate("logo"));
    }

    public static TheoryData<string> Damages => new() { "altered", "truncated", "no meta" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_or_partial_cache_entry_is_downloaded_again_never_loaded(string damage)
    {
        using var w = World(Resource("logo", "img.png"));
        var assets = Start();
        Assert.True(Load(w, assets, "logo").IsSuccessful);
        var file = Persistent(w, "AssetBundles/logo.png");
        switch (damage)
        {
            case "altered":
                var bytes = File.ReadAllBytes(file);
                bytes[^5] ^= 0xFF;
                File.WriteAllBytes(file, bytes);
                File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddMinutes(1));
                break;
            case "truncated":
                File.WriteAllBytes(file, File.ReadAllBytes(file)[..20]);
                break;
            default:
                File.Delete(Persistent(w, "AssetBundles/logo.meta"));
                break;
        }
        Assert.False(assets.IsResourceUpToDate("logo"));
        int before = _server.Hits("/img.png");
        var again = Load(w, assets, "logo");
        Assert.True(again.IsSuccessful, again.Error);
        Assert.Equal(before + 1, _server.Hits("/img.png"));
        Assert.Equal(AssetServer.Png, File.ReadAllBytes(file));
    }

    [Fact]
    public void A_current_streaming_assets_copy_is_used_and_a_higher_version_is_warned_about()
    {
        using var w = World(Resource("logo", "img.png", required: 1, streaming: "Pictures/logo.png", streamingVersion: 2) + "," +
                            Resource("old", "img.png", required: 2, streaming: "Pictures/logo.png", streamingVersion: 1));
        Directory.CreateDirectory(Path.Combine(w.Root, "streaming", "Pictures"));
        File.WriteAllBytes(Path.Combine(w.Root, "streaming", "Pictures", "logo.png"), AssetServer.Png);
        var assets = Start();
        int before = _server.Hits("/img.png");
        Assert.True(Load(w, assets, "logo").IsSuccessful);
        Assert.Equal(before, _server.Hits("/img.png"));
        Assert.True(w.Logged(LogLevel.Warning, "Resource \"logo\" version in streaming assets is higher than required."));
        Assert.True(Load(w, assets, "old").IsSuccessful);
        Assert.Equal(before + 1, _server.Hits("/img.png"));
    }

    public static TheoryData<string, int, string> Failures => new()
    {
        { "missing", AssetsRequestStatusCode.BadWebRequest, "404" },
        { "busy", AssetsRequestStatusCode.ServerError, "503" },
        { "slow", AssetsRequestStatusCode.UnknownError, "Request timed out." },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_download_finishes_with_its_code_and_leaves_nothing_in_the_cache(string path, int code, string error)
    {
        using var w = World(Resource("logo", path), timeout: 1000);
        w.Host.ExpectErrors("Asset request finished with an error: ");
        var assets = Start();
        var request = Load(w, assets, "logo");
        Assert.False(request.IsSuccessful);
        Assert.Equal(code, request.StatusCode);
        Assert.Contains(error, request.Error);
        Assert.Empty(Directory.EnumerateFileSystemEntries(Path.Combine(w.Root, "persistent")));
        Assert.False(assets.IsDownloadingResource("logo"));
    }

    [Fact]
    public void A_server_whose_certificate_nobody_trusts_is_refused()
    {
        using var w = World(Resource("logo", "img.png"), url: _server.SelfSignedUrl);
        w.Host.ExpectErrors("Asset request finished with an error: \"The SSL connection could not be established");
        var assets = Start();
        var request = Load(w, assets, "logo");
        Assert.False(request.IsSuccessful);
        Assert.NotEqual(AssetsRequestStatusCode.Success, request.StatusCode);
        Assert.False(File.Exists(Persistent(w, "AssetBundles/logo.png")));
    }

    [Fact]
    public void A_second_load_while_downloading_is_refused_and_a_cancelled_load_ends_at_once()
    {
        using var w = World(Resource("logo", "slow"));
        w.Host.ExpectErrors("Another request is already downloading the resource variant");
        var assets = Start();
        var first = assets.LoadTexture("logo");
        var second = assets.LoadTexture("logo");
        Assert.True(second.IsDone);
        Assert.Equal(AssetsRequestStatusCode.AlreadyDownloading, second.StatusCode);
        Assert.True(assets.IsDownloadingResource("logo"));

        int finished = 0;
        first.Finished += _ => finished++;
        assets.CancelDownload("logo");
        Assert.Equal((true, AssetsRequestStatusCode.ClientClosedRequest, "Client closed the request.", 1), (first.IsDone, first.StatusCode, first.Error, finished));
        Assert.True(RunUntil(w, () => !assets.IsDownloadingResource("logo")));
        Assert.False(File.Exists(Persistent(w, "AssetBundles/logo.png")));
    }

    [Fact]
    public void Variants_are_chosen_by_name_or_by_the_default_variants()
    {
        const string resource = "{\"identifier\":\"logo\",\"variants\":[{\"identifier\":\"sd\",\"serverRelativePath\":\"img.png\"},{\"identifier\":\"hd\",\"serverRelativePath\":\"other.png\"}]}";
        using var w = World(resource);
        var assets = Start();
        Assert.Contains("contains at least one variant", Assert.Throws<ArgumentException>(() => assets.LoadTexture("logo")).Message);
        Assert.Throws<ArgumentException>(() => assets.LoadTexture("logo", "xl"));
        Assert.Throws<ArgumentException>(() => assets.LoadTexture("nothing"));
        var hd = assets.LoadTexture("logo", "hd");
        Assert.True(RunUntil(w, () => hd.IsDone) && hd.IsSuccessful, hd.Error);
        Assert.True(File.Exists(Persistent(w, "AssetBundles/logo/hd.png")));
        assets.AddDefaultVariant("hd");
        Assert.True(assets.IsResourceUpToDate("logo"));

        assets.DeleteCachedResource("logo", "hd");
        Assert.False(Directory.Exists(Persistent(w, "AssetBundles")));
    }

    [Fact]
    public void A_bundle_loads_over_frames_once_and_is_then_handed_out_from_memory()
    {
        const string bundle = "{\"identifier\":\"pack\",\"defaultVariant\":{\"resourceName\":\"pack\",\"streamingAssetsPath\":\"pack\"}}";
        using var w = World(bundle);
        using (var zip = System.IO.Compression.ZipFile.Open(Path.Combine(w.Root, "streaming", "pack"), System.IO.Compression.ZipArchiveMode.Create))
        using (var entry = new StreamWriter(zip.CreateEntry("texts/hello.txt").Open()))
            entry.Write("hello");
        var assets = Start();
        var first = assets.LoadBundle("pack");
        Assert.False(first.IsDone);
        Assert.True(RunUntil(w, () => first.IsDone) && first.IsSuccessful, first.Error);
        Assert.Equal("hello", System.Text.Encoding.UTF8.GetString(first.Bundle!.LoadBytes("texts/hello.txt")!));
        var second = assets.LoadBundle("pack");
        Assert.True(second.IsDone && ReferenceEquals(first.Bundle, second.Bundle));
        first.Bundle.Unload(true);
    }

    [Fact]
    public void Names_from_outside_stay_inside_the_cache()
    {
        using var w = World(Resource("../outside", "img.png") + "," + Resource("fine", "../../x"));
        var assets = Start();
        Assert.Throws<ArgumentException>(() => assets.LoadTexture("../outside"));

        var path = AssetsUtility.GetTemporaryCachePathForUrl("http://host/a/..%2F..%2Fetc/pass.wd?x=../y", out _)!;
        Assert.StartsWith("Temp/", path);
        Assert.True(Cache.IsSafeRelativePath(path), path);

        // a meta file that records a path as its extension never steers a deletion out of the cache
        var outside = Path.Combine(w.Root, "victim");
        File.WriteAllText(outside, "keep me");
        Directory.CreateDirectory(Persistent(w, "AssetBundles"));
        File.WriteAllText(Persistent(w, "AssetBundles/old.meta"), "{\"fileVersion\":1,\"fileExtension\":\"/../../victim\"}");
        ((ICoreServiceBase)assets).Deinitialize();
        ((ICoreServiceBase)assets).Initialize();
        Assert.True(File.Exists(outside));
        Assert.False(File.Exists(Persistent(w, "AssetBundles/old.meta")));
    }

    [Fact]
    public void At_start_undeclared_resources_and_temporary_files_unread_for_the_retention_go()
    {
        using var w = World(Resource("logo", "img.png"));
        var now = new DateTime(2030, 5, 10, 12, 0, 0, DateTimeKind.Utc);
        void Stored(string basePath, string ext, DateTime read)
        {
            var full = Persistent(w, basePath + ext);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, AssetServer.Png);
            File.WriteAllText(Persistent(w, basePath + ".meta"), Json.SerializeToString(new AssetMetadata
            {
                fileVersion = 1, fileExtension = ext, lastAccessUtc = read.ToString("O", System.Globalization.CultureInfo.InvariantCulture),
            }));
        }
        Stored("AssetBundles/logo", ".png", now);
        Stored("AssetBundles/gone/hd", ".png", now);
        Stored("Temp/stale_1", ".html", now.AddDays(-8));
        Stored("Temp/recent_2", ".html", now.AddDays(-6));
        Clock.Set(() => now);
        try { Start(); }
        finally { Clock.Set(null); }
        Assert.True(File.Exists(Persistent(w, "AssetBundles/logo.png")));
        Assert.False(Directory.Exists(Persistent(w, "AssetBundles/gone")));
        Assert.True(w.Logged(LogLevel.Info, "Removed undefined assets resource from the cache: AssetBundles/gone/hd.png"));
        Assert.Equal(new[] { "Temp/recent_2.html" }, Cache.GetFilesInDirectory("Temp"));
    }

    [Fact]
    public void A_temporary_file_is_named_by_its_exact_type_and_reading_it_from_the_cache_is_recorded()
    {
        using var w = World("");
        var assets = Start();
        IAssetFileDownloadRequest? Download(string url)
        {
            IAssetFileDownloadRequest? got = null;
            bool done = false;
            assets.DownloadTemporaryResource(url, 1, null, d => { got = d; done = true; }, d => { got = d; done = true; });
            Assert.True(RunUntil(w, () => done));
            return got;
        }
        string page = _server.BaseUrl + "/page", typed = _server.BaseUrl + "/page?type=text/html;%20charset=utf-8";
        var html = Download(page)!;
        Assert.True(html.IsSuccessful, html.Error);
        Assert.EndsWith(".html", html.DownloadedFileLocation);
        Assert.EndsWith(".html", assets.GetCachedTemporaryResourcePath(page));
        var withParameters = Download(typed)!;
        Assert.True(withParameters.IsSuccessful);
        Assert.False(Path.HasExtension(withParameters.DownloadedFileLocation));

        var later = DateTime.UtcNow.AddDays(3);
        Clock.Set(() => later);
        try
        {
            int hits = _server.Hits("/page");
            Assert.True(Download(page)!.IsSuccessful);
            Assert.Equal(hits, _server.Hits("/page"));
            var basePath = html.DownloadedFileLocation![..^".html".Length];
            Assert.Equal(later, Cache.GetLastAccessTimeToFile(basePath), TimeSpan.FromSeconds(1));
        }
        finally { Clock.Set(null); }
        Assert.True(assets.IsTemporaryResourceUpToDate(page, 1));
        Assert.False(assets.IsTemporaryResourceUpToDate(page, 2));
        assets.DeleteTemporaryResource(page);
        Assert.Null(assets.GetCachedTemporaryResourcePath(page));
    }
}
