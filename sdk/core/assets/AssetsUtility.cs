namespace Sdk.Core.Assets;

/// <summary>Path and URL helpers of the assets service.</summary>
public static class AssetsUtility
{
    /// <summary>The base without trailing "/", one "/", and the relative part without leading "/".</summary>
    public static string CombineUri(string? baseUri, string? relative)
    {
        if (string.IsNullOrEmpty(baseUri)) throw new ArgumentException("Server url cannot be empty.", nameof(baseUri));
        return baseUri.TrimEnd('/') + "/" + (relative ?? "").TrimStart('/');
    }
}
