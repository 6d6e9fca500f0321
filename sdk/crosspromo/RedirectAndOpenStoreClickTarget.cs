using System.Net;

namespace Sdk.CrossPromo;

/// <summary>
/// Follows one hop of the click address by hand: a 302 answer's Location is the link, any other answer leaves the
/// click address itself. A link to the store's web page becomes the store app's own link, with the same query.
/// </summary>
public sealed class RedirectAndOpenStoreClickTarget : IClickTarget
{
    private HttpClient? client;

    public int Priority => 80;

    public void Initialize() =>
        client = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false }) { Timeout = TimeSpan.FromSeconds(30) };

    public void Deinitialize() { }

    public async Task<bool> ExecuteClick(AdUnit adUnit, DisplayedAdInfo info)
    {
        if (!string.IsNullOrEmpty(info.alternativeClickUrl) || string.IsNullOrEmpty(info.clickTrackingUrl)) return false;
        try
        {
            if (!CrossPromoUrls.IsRequestable(info.clickTrackingUrl)) return false;
            using var response = await client!.GetAsync(info.clickTrackingUrl).ConfigureAwait(false);
            Uri target;
            if (response.StatusCode == HttpStatusCode.Found)
            {
                if (response.Headers.Location is not { } location) return false;
                target = location.IsAbsoluteUri ? location : new Uri(new Uri(info.clickTrackingUrl), location);
            }
            else target = new Uri(info.clickTrackingUrl);
            string link = CrossPromoUrls.IsStoreWebLink(target) ? StoreAppLink(target) : target.OriginalString;
            return CrossPromoUrls.Open(link);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return false;
        }
    }

    /// <summary>The store app's details link carrying the web link's query.</summary>
    public static string StoreAppLink(Uri web) => CrossPromoUrls.StoreScheme + "://details" + web.Query;
}
