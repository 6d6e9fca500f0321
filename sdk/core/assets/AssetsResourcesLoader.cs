using System.Collections;
using Platform.Content;
using Platform.Render;
using Sdk.Core.Logging;
using Sdk.Core.Utilities;

namespace Sdk.Core.Assets;

/// <summary>Loads cached, streaming-assets or downloaded files into texture and bundle requests.</summary>
public static class AssetsResourcesLoader
{
    /// <summary>Loads a file into the request by its kind; the request finishes (now for a texture, over frames for a bundle).</summary>
    public static void LoadResourceFromFile(AssetRequest request, string path, TargetDirectory directory)
    {
        request.State = AssetRequestState.Loading;
        switch (request)
        {
            case TextureRequest texture:
                LoadTexture(texture, path, directory);
                break;
            case BundleRequest bundle when Core.FrameHost is { } host:
                host.StartRoutine(LoadBundleFromFile(bundle, path, directory));
                break;
            case BundleRequest bundle:
                bundle.StatusCode = AssetsRequestStatusCode.ResourceLoadFailed;
                bundle.Error = "Asset bundles load over frames of the SDK's frame host, which is not running.";
                bundle.Finish(false);
                break;
            default:
                request.State = AssetRequestState.Idle;
                Exceptions.Throw(new ArgumentException("Unsupported AssetRequest type: " + request.GetType().FullName + "."));
                break;
        }
    }

    public static void LoadTexture(TextureRequest request, string path, TargetDirectory directory)
    {
        var full = request.FileDownloadRequest is { DestinationPath.Length: > 0 } download ? download.DestinationPath : Cache.GetFullPath(path, directory);
        byte[]? bytes = null;
        // a cached download lives in the data folder and is read as its other files are
        try { if (full is not null) bytes = Platform.Storage.DataFolderFiles.ReadBytes(full, out _, Cache.MaxCachedFileBytes, InDataFolder(full) ? Application.PersistentDataPath : Path.GetDirectoryName(Path.GetFullPath(full))); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { bytes = null; }
        Texture2D? texture = null;
        if (bytes is not { Length: > 0 }) Log.Warning($"Resource \"{path}\" is read as null, please check if file exist.");
        else texture = LoadTexture(bytes, Path.GetFileNameWithoutExtension(path));
        if (texture is null)
        {
            request.Error = "Requested texture cannot be loaded. Make sure it is encoded as jpg or png.";
            request.StatusCode = AssetsRequestStatusCode.ResourceLoadFailed;
            request.Finish(false);
            return;
        }
        Log.Info($"Loaded Texture from path {full}.");
        request.LoadedTexture = texture;
        request.StatusCode = AssetsRequestStatusCode.Success;
        request.Finish(true);
    }

    private static bool InDataFolder(string full) =>
        Path.GetFullPath(full).StartsWith(Path.GetFullPath(Application.PersistentDataPath).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    /// <summary>A texture from an image file; none when it cannot be read or decoded.</summary>
    public static Texture2D? LoadTexture(string fullPath)
    {
        try { return File.Exists(fullPath) ? LoadTexture(File.ReadAllBytes(fullPath), Path.GetFileNameWithoutExtension(fullPath)) : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    private static Texture2D? LoadTexture(byte[] bytes, string name)
    {
        var texture = new Texture2D(2, 2) { Name = name };
        return texture.LoadImage(bytes) ? texture : null;
    }

    /// <summary>Loads a bundle over frames, copying its progress; gives up when the SDK shuts down meanwhile.</summary>
    public static IEnumerator LoadBundleFromFile(BundleRequest request, string path, TargetDirectory directory)
    {
        var full = Cache.GetFullPath(path, directory) ?? "";
        var load = AssetBundle.LoadFromFileAsync(full);
        while (!load.IsDone)
        {
            if (Core.IsShuttingDown)
            {
                load.Abort();
                request.Progress = 0f;
                request.Bundle = null;
                request.Finish(false);
                yield break;
            }
            request.Progress = load.Progress;
            yield return null;
        }
        var bundle = load.AssetBundle;
        if (bundle is null)
        {
            request.Error = "Requested asset bundle cannot be loaded. Make sure it has not been loaded already.";
            request.StatusCode = AssetsRequestStatusCode.ResourceLoadFailed;
        }
        else request.StatusCode = AssetsRequestStatusCode.Success;
        request.Bundle = bundle;
        request.Finish(request.StatusCode == AssetsRequestStatusCode.Success);
    }

    /// <summary>Downloads a URL's file to a cache path and loads it into the request.</summary>
    public static void DownloadResourceFromRemoteAndLoad(AssetRequest request, string savePath, string url, uint version, int timeout) =>
        DownloadAndLoad(request, savePath, url, version, timeout, null);

    /// <summary>Downloads a variant from its server to its cache path and loads it; the variant is busy meanwhile.</summary>
    public static void DownloadResourceFromRemoteAndLoad(AssetRequest request, AssetsServerConfig server, AssetsResource resource, AssetsResourceVariant variant, int timeout)
    {
        var savePath = AssetsUtility.GetVariantCachePath(resource, variant);
        var url = AssetsUtility.CombineUri(server.url, variant.serverRelativePath);
        variant.DownloadRequest = request;
        DownloadAndLoad(request, savePath, url, variant.requiredVersion, timeout, variant);
    }

    private static void DownloadAndLoad(AssetRequest request, string savePath, string url, uint version, int timeout, AssetsResourceVariant? variant)
    {
        request.State = AssetRequestState.Downloading;
        var download = new AssetFileDownloadRequest(url, savePath, version, timeout);
        request.FileDownloadRequest = download;
        download.StartDownload(
            p => request.Progress = p,
            d =>
            {
                if (request.IsDone) return; // cancelled meanwhile
                LoadResourceFromFile(request, d.DownloadedFileLocation ?? savePath, Cache.CacheTargetDirectory);
                Free(variant, request);
            },
            d =>
            {
                Free(variant, request);
                if (request.IsDone) return;
                request.Error = d.Error ?? "";
                request.StatusCode = d.StatusCode;
                request.State = AssetRequestState.Idle;
                request.Finish(false);
            });
    }

    private static void Free(AssetsResourceVariant? variant, AssetRequest request)
    {
        if (variant is not null && ReferenceEquals(variant.DownloadRequest, request)) variant.DownloadRequest = null;
    }
}
