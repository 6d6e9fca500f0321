using System.Globalization;
using System.Text;

namespace Sdk.Core.Assets;

/// <summary>Path and URL helpers of the assets service.</summary>
public static class AssetsUtility
{
    /// <summary>Folder of the declared resources in the cache.</summary>
    public const string ResourcesRelativePath = "AssetBundles";
    /// <summary>Folder of the resources known only by URL.</summary>
    public const string TemporaryFilesRelativePath = "Temp";

    /// <summary>The base without trailing "/", one "/", and the relative part without leading "/".</summary>
    public static string CombineUri(string? baseUri, string? relative)
    {
        if (string.IsNullOrEmpty(baseUri)) throw new ArgumentException("Server url cannot be empty.", nameof(baseUri));
        return baseUri.TrimEnd('/') + "/" + (relative ?? "").TrimStart('/');
    }

    /// <summary>
    /// The path of a relative path in the resources folder (leading separators removed); none when the path has a
    /// part that is not a plain name (letters, digits, '_', '.', '-', never "..").
    /// </summary>
    public static string? GetFilePathInCache(string? path)
    {
        var relative = (path ?? "").TrimStart('/', '\\');
        if (!Cache.IsSafeRelativePath(relative)) return null;
        return ResourcesRelativePath + "/" + relative.Replace('\\', '/');
    }

    /// <summary>The cache path of a variant: the resource identifier, and the variant identifier below it when it has one.</summary>
    public static string GetVariantCachePath(AssetsResource resource, AssetsResourceVariant variant)
    {
        var relative = string.IsNullOrEmpty(variant.identifier) ? resource.identifier : resource.identifier + "/" + variant.identifier;
        return GetFilePathInCache(relative)
            ?? throw new ArgumentException($"The resource \"{resource.identifier}\" or its variant \"{variant.identifier}\" is not a plain name (letters, digits, '_', '.', '-').");
    }

    /// <summary>
    /// The cache path of a URL's file: the temporary folder, the URL's file name without its extension (characters
    /// other than letters, digits, '_' and '-' replaced by '_'), "_" and a hash of the whole URL. With a meta file the
    /// path carries the recorded extension and <paramref name="meta"/> is its record.
    /// </summary>
    public static string? GetTemporaryCachePathForUrl(string? url, out AssetMetadata? meta)
    {
        meta = null;
        if (string.IsNullOrEmpty(url)) return null;
        var basePath = string.Format(CultureInfo.InvariantCulture, "{0}{1}{2}_{3}", TemporaryFilesRelativePath, '/', FileNameOf(url), Math.Abs((long)UrlHash(url)));
        meta = Cache.LoadFileMeta(basePath + Cache.MetaExtension);
        return Cache.DataPathOf(basePath, meta);
    }

    /// <summary>The base cache path of a URL's file (without any extension).</summary>
    internal static string? GetTemporaryBasePathForUrl(string? url)
    {
        var path = GetTemporaryCachePathForUrl(url, out var meta);
        return path is null || meta is null ? path : path[..^meta.fileExtension.Length];
    }

    private static string FileNameOf(string url)
    {
        string path = Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.AbsolutePath : url.Split('?', '#')[0];
        var name = path[(path.LastIndexOfAny(new[] { '/', '\\' }) + 1)..];
        int dot = name.LastIndexOf('.');
        if (dot >= 0) name = name[..dot];
        var sb = new StringBuilder(name.Length);
        foreach (char c in name) sb.Append(Cache.IsSafeChar(c) && c != '.' ? c : '_');
        return sb.ToString();
    }

    /// <summary>FNV-1a over the URL's UTF-16 code units: the same for the same text in every launch.</summary>
    private static int UrlHash(string url)
    {
        uint h = 2166136261;
        foreach (char c in url)
        {
            h = (h ^ (byte)c) * 16777619;
            h = (h ^ (byte)(c >> 8)) * 16777619;
        }
        return unchecked((int)h);
    }
}
