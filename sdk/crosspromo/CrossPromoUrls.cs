using System.Net;

namespace Sdk.CrossPromo;

/// <summary>
/// The check every address from the promotion server or remote data passes before it is requested or opened: https
/// (or the store's own scheme for opening), on a host of the allow-list compared as a host (an entry matches itself
/// and, written with a leading dot, the hosts below it; never a part of a longer name). Plain http is accepted only
/// for a loopback host, where a local development server runs.
/// </summary>
public static class CrossPromoUrls
{
    public const string StoreScheme = "market";
    public const string StoreWebHost = "play.google.com";

    /// <summary>The hosts allowed besides the configured ones (the promotion server's own).</summary>
    private static readonly object Gate = new();
    private static readonly HashSet<string> Extra = new(StringComparer.OrdinalIgnoreCase);

    static CrossPromoUrls() => Platform.Core.Runtime.WorldReset += ResetExtraHosts;

    internal static void AllowHostOf(string? url)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out var u) && u.Host.Length > 0)
            lock (Gate) Extra.Add(u.Host);
    }

    internal static void ResetExtraHosts()
    {
        lock (Gate) Extra.Clear();
    }

    private static IEnumerable<string> AllowedHosts()
    {
        var configured = CrossPromoService.Current?.ConfigNode?.allowedHosts ?? new List<string> { StoreWebHost };
        string[] extra;
        lock (Gate) extra = Extra.ToArray();
        return configured.Concat(extra);
    }

    /// <summary>Whether the address may be requested in the background (tracking, creatives).</summary>
    public static bool IsRequestable(string? url) => Check(url, false, AllowedHosts(), out _);

    /// <summary>Whether the address may be opened for the player.</summary>
    public static bool IsOpenable(string? url) => Check(url, true, AllowedHosts(), out _);

    public static bool Check(string? url, bool forOpening, IEnumerable<string> allowedHosts, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url) || url.Length > 4096) return false;
        foreach (char c in url) if (char.IsControl(c) || char.IsWhiteSpace(c)) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u)) return false;
        if (forOpening && u.Scheme.Equals(StoreScheme, StringComparison.OrdinalIgnoreCase))
        {
            uri = u;
            return true;
        }
        bool https = u.Scheme == Uri.UriSchemeHttps;
        bool loopbackHttp = u.Scheme == Uri.UriSchemeHttp && (u.IsLoopback || (IPAddress.TryParse(u.Host, out var ip) && IPAddress.IsLoopback(ip)));
        if (!https && !loopbackHttp) return false;
        if (u.UserInfo.Length > 0 || !HostAllowed(u.IdnHost, allowedHosts)) return false;
        uri = u;
        return true;
    }

    /// <summary>Whether the host is one of the list: equal, or below an entry that starts with a dot.</summary>
    public static bool HostAllowed(string host, IEnumerable<string> allowedHosts)
    {
        host = host.TrimEnd('.');
        foreach (var raw in allowedHosts)
        {
            var entry = (raw ?? "").Trim().TrimEnd('.');
            if (entry.Length == 0) continue;
            if (entry.StartsWith('.'))
            {
                if (host.EndsWith(entry, StringComparison.OrdinalIgnoreCase) || host.Equals(entry[1..], StringComparison.OrdinalIgnoreCase)) return true;
            }
            else if (host.Equals(entry, StringComparison.OrdinalIgnoreCase)) return true;
        }
        return false;
    }

    /// <summary>Whether the address is the store's web page (its host, compared as a host).</summary>
    public static bool IsStoreWebLink(Uri uri) => uri.Host.Equals(StoreWebHost, StringComparison.OrdinalIgnoreCase);

    /// <summary>Opens a checked address for the player; false when it is refused.</summary>
    internal static bool Open(string url)
    {
        if (!IsOpenable(url))
        {
            Core.Logging.Log.Warning("[cp] Refused to open an address outside the allowed hosts and schemes.");
            return false;
        }
        return Platform.Device.UrlOpener.Open(url, new[] { StoreScheme });
    }
}
