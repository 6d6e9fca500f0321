using Platform.Content;
using Platform.Core;
using Sdk.Core.Config;
using Sdk.Core.Logging;
using Sdk.Core.Threading;
using Sdk.Core.Utilities;

namespace Sdk.Core.Assets;

/// <summary>
/// Delivers the declared resources of the "CoreAssets" configuration and temporary resources known by URL: from
/// the streaming assets when their copy is current, from the versioned cache in the persistent data folder, or
/// downloaded from the configured server into the cache. At start it deletes cached files of resources no longer
/// declared and temporary files not read for the retention period.
/// </summary>
[FormerlyKnownAs("Veltrim.Assets.AssetsService")]
[RequiredServices(typeof(IFrameHostService))]
public class AssetsService : CoreService, IAssetsService
{
    private AssetsConfigNode configNode = new();
    private readonly List<string> defaultVariants = new();

    public AssetsConfigNode ConfigNode => configNode;

    // ---- start and stop ----

    protected override void Initialize()
    {
        configNode = (Core.Config ?? ConfigTools.LoadConfig()).GetDeserializedPropertyTree<AssetsConfigNode>(AssetsConfigNode.NodeKey);
        defaultVariants.Clear();
        RemoveUndeclaredResources();
        RemoveUnusedTemporaryFiles();
    }

    private void RemoveUndeclaredResources()
    {
        var declared = new HashSet<string>(StringComparer.Ordinal);
        foreach (var resource in configNode.resources)
        {
            if (resource is null) continue;
            foreach (var variant in resource.GetVariants())
            {
                try
                {
                    var basePath = AssetsUtility.GetVariantCachePath(resource, variant);
                    declared.Add(Cache.DataPathOf(basePath, Cache.LoadFileMeta(basePath + Cache.MetaExtension)));
                }
                catch (ArgumentException e) { Log.Error(e.Message); }
            }
        }
        foreach (var file in Cache.GetFilesInDirectory(AssetsUtility.ResourcesRelativePath))
        {
            if (declared.Contains(file)) continue;
            Cache.DeleteFile(file, true);
            Log.Info($"Removed undefined assets resource from the cache: {file}");
        }
    }

    private void RemoveUnusedTemporaryFiles()
    {
        var now = Clock.UtcNow;
        foreach (var file in Cache.GetFilesInDirectory(AssetsUtility.TemporaryFilesRelativePath))
        {
            if (now - Cache.GetLastAccessTimeToFile(file) <= configNode.TemporaryResourcesRetentionTimeSpan) continue;
            Cache.DeleteFile(file, false);
            Log.Info($"Removed unused assets temporary file from the cache: {file}");
        }
    }

    protected override void Deinitialize()
    {
        defaultVariants.Clear();
        foreach (var resource in configNode.resources)
            foreach (var variant in resource?.GetVariants() ?? new List<AssetsResourceVariant>())
                if (variant.DownloadRequest is { State: AssetRequestState.Downloading } request) request.CancelDownload();
        configNode = new AssetsConfigNode();
    }

    // ---- variants ----

    public void AddDefaultVariant(string variant) => defaultVariants.Add(variant);

    public List<string> GetDefaultVariants() => defaultVariants;

    /// <summary>The variant used when none is named: the default variant, or the first variant among the default variants.</summary>
    public AssetsResourceVariant GetVariant(AssetsResource resource)
    {
        if (!resource.HasVariants) return resource.defaultVariant;
        return resource.variants.FirstOrDefault(v => defaultVariants.Contains(v.identifier))
            ?? throw new ArgumentException($"Resource with identifier \"{resource.identifier}\" contains at least one variant. None from default variants were found. Use GetVariant with variantName instead.");
    }

    public static AssetsResourceVariant GetVariant(AssetsResource resource, string variantName) =>
        resource.variants.FirstOrDefault(v => v.identifier == variantName)
        ?? throw new ArgumentException($"Variant with identifier \"{variantName}\" does not exist in \"{resource.identifier}\" resource.");

    private (AssetsResource resource, AssetsResourceVariant variant) Find(string resource, string? variant)
    {
        var r = configNode.FindResource(resource);
        return (r, variant is null ? GetVariant(r) : GetVariant(r, variant));
    }

    private AssetsServerConfig ServerOf(AssetsResourceVariant variant) =>
        string.IsNullOrEmpty(variant.customServerConfig?.url) ? configNode.serverConfig : variant.customServerConfig!;

    private static string Label(AssetsResourceVariant variant) =>
        string.IsNullOrEmpty(variant.identifier) ? "" : $" variant \"{variant.identifier}\"";

    // ---- state of a variant ----

    public bool IsDownloadingResource(string resource) => Find(resource, null).variant.IsDownloading;
    public bool IsDownloadingResource(string resource, string variant) => Find(resource, variant).variant.IsDownloading;
    public IAssetRequest? GetCurrentDownloadRequest(string resource) => Find(resource, null).variant.DownloadRequest;
    public IAssetRequest? GetCurrentDownloadRequest(string resource, string variant) => Find(resource, variant).variant.DownloadRequest;

    public void CancelDownload(string resource) => Cancel(resource, null);
    public void CancelDownload(string resource, string variant) => Cancel(resource, variant);

    private void Cancel(string resource, string? variantName)
    {
        var (_, variant) = Find(resource, variantName);
        var request = variant.DownloadRequest;
        if (request is null)
        {
            Log.Warning(variantName is null
                ? $"There is no asset download request being active for the resource: {resource}."
                : $"There is no asset download request being active for the resource: {resource} with variant {variantName}.");
            return;
        }
        if (request.State == AssetRequestState.Downloading) request.CancelDownload();
    }

    public bool IsResourceUpToDate(string resource) => IsUpToDate(Find(resource, null));
    public bool IsResourceUpToDate(string resource, string variant) => IsUpToDate(Find(resource, variant));
    public bool IsBundleUpToDate(string resource) => IsResourceUpToDate(resource);
    public bool IsBundleUpToDate(string resource, string variant) => IsResourceUpToDate(resource, variant);

    private static bool IsUpToDate((AssetsResource resource, AssetsResourceVariant variant) rv) =>
        StreamingCopyIsCurrent(rv.variant) || Cache.IsCachedVersionUpToDate(AssetsUtility.GetVariantCachePath(rv.resource, rv.variant), rv.variant.requiredVersion);

    private static bool StreamingCopyIsCurrent(AssetsResourceVariant variant) =>
        !string.IsNullOrEmpty(variant.streamingAssetsPath)
        && variant.versionInStreamingAssets >= variant.requiredVersion
        && Cache.GetFullPath(variant.streamingAssetsPath, TargetDirectory.StreamingAssets) is { } full && File.Exists(full);

    /// <summary>The earlier cache location (below the resources folder at the server path) when it holds a current version elsewhere.</summary>
    private static string? EarlierLocation(AssetsResourceVariant variant, string cachePath)
    {
        var earlier = AssetsUtility.GetFilePathInCache(variant.serverRelativePath);
        return earlier is not null && earlier != cachePath && Cache.IsCachedVersionUpToDate(earlier, variant.requiredVersion) ? earlier : null;
    }

    public void DeleteCachedResource(string resource) => Delete(Find(resource, null));
    public void DeleteCachedResource(string resource, string variant) => Delete(Find(resource, variant));
    public void DeleteCachedBundle(string resource) => DeleteCachedResource(resource);
    public void DeleteCachedBundle(string resource, string variant) => DeleteCachedResource(resource, variant);

    private static void Delete((AssetsResource resource, AssetsResourceVariant variant) rv) =>
        Cache.DeleteFile(AssetsUtility.GetVariantCachePath(rv.resource, rv.variant), true);

    public string GetCachedResourcePath(string resource) => CachedPath(Find(resource, null));
    public string GetCachedResourcePath(string resource, string variant) => CachedPath(Find(resource, variant));

    private static string CachedPath((AssetsResource resource, AssetsResourceVariant variant) rv)
    {
        var basePath = AssetsUtility.GetVariantCachePath(rv.resource, rv.variant);
        return Cache.GetFullPath(Cache.DataPathOf(basePath, Cache.LoadFileMeta(basePath + Cache.MetaExtension)))!;
    }

    // ---- loading ----

    public ITextureRequest LoadTexture(string resource) => LoadTextureOf(resource, null, null, null);
    public ITextureRequest LoadTexture(string resource, string variant) => LoadTextureOf(resource, variant, null, null);
    public ITextureRequest LoadTexture(string resource, Action<ITextureRequest>? ended) => LoadTextureOf(resource, null, ended, null);
    public ITextureRequest LoadTexture(string resource, string variant, Action<ITextureRequest>? ended) => LoadTextureOf(resource, variant, ended, null);
    public ITextureRequest LoadTexture(string resource, Action<ITextureRequest>? ended, Action<ITextureRequest>? progressUpdated) => LoadTextureOf(resource, null, ended, progressUpdated);
    public ITextureRequest LoadTexture(string resource, string variant, Action<ITextureRequest>? ended, Action<ITextureRequest>? progressUpdated) => LoadTextureOf(resource, variant, ended, progressUpdated);

    private TextureRequest LoadTextureOf(string resource, string? variant, Action<ITextureRequest>? ended, Action<ITextureRequest>? progressUpdated)
    {
        var rv = Find(resource, variant);
        var request = NewTextureRequest(ended, progressUpdated);
        Load(request, rv.resource, rv.variant);
        return request;
    }

    public IBundleRequest LoadBundle(string resource) => LoadBundleOf(resource, null, null, null);
    public IBundleRequest LoadBundle(string resource, string variant) => LoadBundleOf(resource, variant, null, null);
    public IBundleRequest LoadBundle(string resource, Action<IBundleRequest>? ended) => LoadBundleOf(resource, null, ended, null);
    public IBundleRequest LoadBundle(string resource, string variant, Action<IBundleRequest>? ended) => LoadBundleOf(resource, variant, ended, null);
    public IBundleRequest LoadBundle(string resource, Action<IBundleRequest>? ended, Action<IBundleRequest>? progressUpdated) => LoadBundleOf(resource, null, ended, progressUpdated);
    public IBundleRequest LoadBundle(string resource, string variant, Action<IBundleRequest>? ended, Action<IBundleRequest>? progressUpdated) => LoadBundleOf(resource, variant, ended, progressUpdated);

    private BundleRequest LoadBundleOf(string resource, string? variant, Action<IBundleRequest>? ended, Action<IBundleRequest>? progressUpdated)
    {
        var rv = Find(resource, variant);
        var request = NewBundleRequest(ended, progressUpdated);
        if (!string.IsNullOrEmpty(rv.variant.resourceName) && AssetBundle.GetAllLoadedAssetBundles().FirstOrDefault(b => b.Name == rv.variant.resourceName) is { } loaded)
        {
            Log.Info($"Loading asset bundle \"{rv.variant.resourceName}\" from memory...");
            request.Bundle = loaded;
            request.StatusCode = AssetsRequestStatusCode.Success;
            request.Finish(true);
            return request;
        }
        Load(request, rv.resource, rv.variant);
        return request;
    }

    private static TextureRequest NewTextureRequest(Action<ITextureRequest>? ended, Action<ITextureRequest>? progressUpdated)
    {
        var request = new TextureRequest();
        if (ended is not null) request.Finished += ended;
        if (progressUpdated is not null) request.ProgressUpdated += progressUpdated;
        return request;
    }

    private static BundleRequest NewBundleRequest(Action<IBundleRequest>? ended, Action<IBundleRequest>? progressUpdated)
    {
        var request = new BundleRequest();
        if (ended is not null) request.Finished += ended;
        if (progressUpdated is not null) request.ProgressUpdated += progressUpdated;
        return request;
    }

    /// <summary>Loads a variant into the request from the streaming assets, the cache or a download, in that order.</summary>
    private void Load(AssetRequest request, AssetsResource resource, AssetsResourceVariant variant)
    {
        string label = Label(variant);
        if (StreamingCopyIsCurrent(variant))
        {
            if (variant.requiredVersion < variant.versionInStreamingAssets)
                Log.Warning($"Resource \"{resource.identifier}\"{label} version in streaming assets is higher than required. It can cause unexpected error in future updates.");
            Log.Info($"Loading resource \"{resource.identifier}\"{label} from streaming assets...");
            AssetsResourcesLoader.LoadResourceFromFile(request, variant.streamingAssetsPath, TargetDirectory.StreamingAssets);
            return;
        }
        var cachePath = AssetsUtility.GetVariantCachePath(resource, variant);
        if (EarlierLocation(variant, cachePath) is { } earlier)
        {
            Log.Info($"Moving resource \"{resource.identifier}\"{label} to the new path...");
            Cache.MoveFile(earlier, cachePath);
        }
        if (!Cache.IsCachedVersionUpToDate(cachePath, variant.requiredVersion))
        {
            if (variant.IsDownloading)
            {
                request.StatusCode = AssetsRequestStatusCode.AlreadyDownloading;
                request.Error = "Another request is already downloading the resource variant. Check if any request is downloading the variant before starting the download. ";
                request.Finish(false);
                return;
            }
            Log.Info($"Downloading resource \"{resource.identifier}\"{label} from remote server...");
            AssetsResourcesLoader.DownloadResourceFromRemoteAndLoad(request, ServerOf(variant), resource, variant, configNode.timeout);
            return;
        }
        Log.Info($"Loading resource \"{resource.identifier}\"{label} from local cache...");
        AssetsResourcesLoader.LoadResourceFromFile(request, Cache.DataPathOf(cachePath, Cache.LoadFileMeta(cachePath + Cache.MetaExtension)), Cache.CacheTargetDirectory);
    }

    // ---- downloading ----

    public void DownloadResource(string resource) => Download(Find(resource, null), null, null, null);
    public void DownloadResource(string resource, string variant) => Download(Find(resource, variant), null, null, null);
    public void DownloadResource(string resource, Action<float>? progressChangedTo, Action<IAssetFileDownloadRequest>? succeeded, Action<IAssetFileDownloadRequest>? failed) =>
        Download(Find(resource, null), progressChangedTo, succeeded, failed);
    public void DownloadResource(string resource, string variant, Action<float>? progressChangedTo, Action<IAssetFileDownloadRequest>? succeeded, Action<IAssetFileDownloadRequest>? failed) =>
        Download(Find(resource, variant), progressChangedTo, succeeded, failed);

    public void DownloadBundle(string resource) => DownloadResource(resource);
    public void DownloadBundle(string resource, string variant) => DownloadResource(resource, variant);
    public void DownloadBundle(string resource, Action<float>? progressChangedTo, Action<IAssetFileDownloadRequest>? succeeded, Action<IAssetFileDownloadRequest>? failed) =>
        DownloadResource(resource, progressChangedTo, succeeded, failed);
    public void DownloadBundle(string resource, string variant, Action<float>? progressChangedTo, Action<IAssetFileDownloadRequest>? succeeded, Action<IAssetFileDownloadRequest>? failed) =>
        DownloadResource(resource, variant, progressChangedTo, succeeded, failed);

    /// <summary>Brings a variant into the cache without loading it.</summary>
    private void Download((AssetsResource resource, AssetsResourceVariant variant) rv, Action<float>? progressChangedTo,
        Action<IAssetFileDownloadRequest>? succeeded, Action<IAssetFileDownloadRequest>? failed)
    {
        var (resource, variant) = rv;
        var cachePath = AssetsUtility.GetVariantCachePath(resource, variant);
        var url = AssetsUtility.CombineUri(ServerOf(variant).url, variant.serverRelativePath);
        var file = new AssetFileDownloadRequest(url, cachePath, variant.requiredVersion, configNode.timeout);
        string label = Label(variant);
        if (!IsUpToDate(rv) && EarlierLocation(variant, cachePath) is { } earlier)
        {
            Log.Info($"Moving resource \"{resource.identifier}\"{label} to the new path...");
            Cache.MoveFile(earlier, cachePath);
        }
        if (IsUpToDate(rv))
        {
            progressChangedTo?.Invoke(1f);
            file.FinishWithoutDownload(true, Cache.DataPathOf(cachePath, Cache.LoadFileMeta(cachePath + Cache.MetaExtension)));
            succeeded?.Invoke(file);
            return;
        }
        if (variant.IsDownloading)
        {
            file.FinishWithoutDownload(false, null);
            progressChangedTo?.Invoke(1f);
            failed?.Invoke(file);
            return;
        }
        var request = new AssetRequest { State = AssetRequestState.Downloading, FileDownloadRequest = file };
        variant.DownloadRequest = request;
        Log.Info($"Downloading resource \"{resource.identifier}\"{label} from remote server...");
        file.StartDownload(
            p =>
            {
                request.Progress = p;
                progressChangedTo?.Invoke(p);
            },
            d =>
            {
                request.StatusCode = AssetsRequestStatusCode.Success;
                request.Finish(true);
                Free(variant, request);
                succeeded?.Invoke(d);
            },
            d =>
            {
                if (!request.IsDone)
                {
                    request.Error = d.Error ?? "";
                    request.StatusCode = d.StatusCode;
                    request.Finish(false);
                }
                Free(variant, request);
                failed?.Invoke(d);
            });
    }

    private static void Free(AssetsResourceVariant variant, AssetRequest request)
    {
        if (ReferenceEquals(variant.DownloadRequest, request)) variant.DownloadRequest = null;
    }

    // ---- temporary resources ----

    public bool IsTemporaryResourceUpToDate(string url, uint version)
    {
        Cache.GetCachedFilePathForUrl(url, version, out bool upToDate);
        return upToDate;
    }

    public void DeleteTemporaryResource(string url)
    {
        if (AssetsUtility.GetTemporaryCachePathForUrl(url, out _) is { } path) Cache.DeleteFile(path, true);
    }

    public string? GetCachedTemporaryResourcePath(string url)
    {
        var path = AssetsUtility.GetTemporaryCachePathForUrl(url, out var meta);
        return path is null || meta is null ? null : Cache.GetFullPath(path);
    }

    public ITextureRequest LoadTemporaryTexture(string url, uint version) => LoadTemporaryTexture(url, version, null, (Action<ITextureRequest>?)null);

    public ITextureRequest LoadTemporaryTexture(string url, uint version, Action<ITextureRequest>? ended, Action<ITextureRequest>? progressUpdated)
    {
        var request = NewTextureRequest(ended, progressUpdated);
        LoadTemporary(request, url, version);
        return request;
    }

    public IBundleRequest LoadTemporaryBundle(string url, uint version) => LoadTemporaryBundle(url, version, null, (Action<IBundleRequest>?)null);

    public IBundleRequest LoadTemporaryBundle(string url, uint version, Action<IBundleRequest>? ended, Action<IBundleRequest>? progressUpdated)
    {
        var request = NewBundleRequest(ended, progressUpdated);
        LoadTemporary(request, url, version);
        return request;
    }

    private void LoadTemporary(AssetRequest request, string url, uint version)
    {
        var cached = Cache.GetCachedFilePathForUrl(url, version, out bool upToDate);
        if (upToDate && cached is not null)
        {
            Log.Info($"Will load resource '{url}' from local cache under path '{cached}'.");
            Cache.RecordAccess(AssetsUtility.GetTemporaryBasePathForUrl(url)!);
            AssetsResourcesLoader.LoadResourceFromFile(request, cached, Cache.CacheTargetDirectory);
            return;
        }
        var basePath = AssetsUtility.GetTemporaryBasePathForUrl(url);
        if (basePath is null)
        {
            request.StatusCode = AssetsRequestStatusCode.BadWebRequest;
            request.Error = $"Invalid url `{url}`.";
            request.Finish(false);
            return;
        }
        Log.Info($"Will download resource '{url}' from remote server.");
        AssetsResourcesLoader.DownloadResourceFromRemoteAndLoad(request, basePath, url, version, configNode.timeout);
    }

    public void DownloadTemporaryResource(string url, uint version, Action<float>? progressChangedTo, Action<IAssetFileDownloadRequest?>? succeeded, Action<IAssetFileDownloadRequest?>? failed)
    {
        if (string.IsNullOrEmpty(url))
        {
            Log.Error($"Invalid url `{url}`.");
            progressChangedTo?.Invoke(1f);
            failed?.Invoke(null);
            return;
        }
        var basePath = AssetsUtility.GetTemporaryBasePathForUrl(url)!;
        var cached = Cache.GetCachedFilePathForUrl(url, version, out bool upToDate);
        var file = new AssetFileDownloadRequest(url, basePath, version, configNode.timeout);
        if (upToDate && cached is not null)
        {
            Cache.RecordAccess(basePath);
            progressChangedTo?.Invoke(1f);
            file.FinishWithoutDownload(true, cached);
            succeeded?.Invoke(file);
            return;
        }
        Log.Info($"Downloading resource \"{url}\" from remote server...");
        file.StartDownload(progressChangedTo, d => succeeded?.Invoke(d), d => failed?.Invoke(d));
    }
}
