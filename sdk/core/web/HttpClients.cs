using System.Net;

namespace Sdk.Core.Web;

/// <summary>The shared HTTP clients of the web layer (with and without automatic decompression).</summary>
internal static class HttpClients
{
    private static readonly Lazy<HttpClient> Plain = new(() => Create(DecompressionMethods.None));
    private static readonly Lazy<HttpClient> Decompressing = new(() => Create(DecompressionMethods.GZip | DecompressionMethods.Deflate));

    public static HttpClient Get(bool decompress) => decompress ? Decompressing.Value : Plain.Value;

    private static HttpClient Create(DecompressionMethods decompression) =>
        new(new SocketsHttpHandler { AutomaticDecompression = decompression, AllowAutoRedirect = true, PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
        {
            Timeout = System.Threading.Timeout.InfiniteTimeSpan,
        };
}
