using Platform.Core;
using Sdk.Core.Assets;
using Sdk.Core.Utilities;

namespace Sdk.Tests.Core.Assets;

public class CacheTests
{
    private static void Store(SdkWorld w, string basePath, uint version, string extension = "")
    {
        var full = Path.Combine(w.Root, "persistent", basePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, new byte[] { 1, 2, 3 });
        Assert.True(Cache.CreateFileMeta(basePath, version, null, extension));
        if (extension.Length > 0) File.Move(full, full + extension);
    }

    [Fact]
    public void A_stored_version_satisfies_every_version_up_to_it_and_a_higher_one_is_warned_about()
    {
        using var w = new SdkWorld("{}");
        Store(w, "AssetBundles/logo", 3, ".png");
        Assert.Equal((true, true, false), (Cache.IsCachedVersionUpToDate("AssetBundles/logo", 2), Cache.IsCachedVersionUpToDate("AssetBundles/logo", 3),
            Cache.IsCachedVersionUpToDate("AssetBundles/logo", 4)));
        Assert.Equal(1, w.Count("version is higher than required"));
        Assert.False(Cache.CreateFileMeta("AssetBundles/none", 1, null, ""));
    }

    [Fact]
    public void Deleting_a_variant_s_file_removes_its_meta_file_and_the_folders_it_leaves_empty()
    {
        using var w = new SdkWorld("{}");
        Store(w, "AssetBundles/logo/hd", 1, ".png");
        Cache.MoveFile("AssetBundles/logo/hd", "AssetBundles/logo/sd");
        Assert.Equal(new[] { "AssetBundles/logo/sd.png" }, Cache.GetFilesInDirectory("AssetBundles"));
        Cache.DeleteFile("AssetBundles/logo/sd.png", true);
        Assert.False(Directory.Exists(Path.Combine(w.Root, "persistent", "AssetBundles")));
        Assert.True(Directory.Exists(Path.Combine(w.Root, "persistent")));
    }

    [Theory]
    [InlineData("logo", true)]
    [InlineData("logo/hd-2_x.v1", true)]
    [InlineData("../logo", false)]
    [InlineData("logo/..", false)]
    [InlineData("a..b", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("logo\\..\\..\\x", false)]
    [InlineData("lo go", false)]
    [InlineData("", false)]
    public void Cache_names_are_plain(string path, bool safe) =>
        Assert.Equal(safe, Cache.IsSafeRelativePath(path) && Cache.GetFullPath(path) is not null);

    [Theory]
    [InlineData("", true)]
    [InlineData(".png", true)]
    [InlineData(".", false)]
    [InlineData("png", false)]
    [InlineData("/../x", false)]
    [InlineData(".p/g", false)]
    public void Recorded_extensions_are_plain(string extension, bool safe) => Assert.Equal(safe, Cache.IsSafeExtension(extension));

    [Fact]
    public void A_file_download_request_is_started_once()
    {
        using var w = new SdkWorld("{}");
        var request = new AssetFileDownloadRequest("http://127.0.0.1:9/none", "Temp/x", 1, 1000);
        request.StartDownload();
        request.StartDownload();
        Assert.True(w.Logged(LogLevel.Error, "The download process has already been started"));
        request.CancelDownload();
        Assert.Equal("http://a/b", AssetsUtility.CombineUri("http://a/", "/b"));
        Assert.Equal(TargetDirectory.PersistentDataPath, Cache.CacheTargetDirectory);
    }
}
