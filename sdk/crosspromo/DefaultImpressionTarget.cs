/*
 * Turns the outcome of a web request into the yes or no the service's impression walk needs: true
 * ends it, false hands the impression to the next target.
 */
using Sdk.Core.Logging;

namespace Sdk.CrossPromo;

/// <summary>Reports an impression by requesting the ad's impression address: three attempts, no wait between them.</summary>
public sealed class DefaultImpressionTarget : IImpressionTarget
{
    /// <summary>
    /// A timeout surfaces as TaskCanceledException and counts as a failed attempt, so three silent
    /// ones can hold the task for about 90 seconds.
    /// </summary>
    private readonly HttpClient client = new() { Timeout = TimeSpan.FromSeconds(30) };

    public int Priority => 0;
    public void Initialize() { }
    public void Deinitialize() { }

    public async Task<bool> ExecuteImpression(AdUnit adUnit, DisplayedAdInfo info)
    {
        string url = info.impressionTrackingUrl;
        if (string.IsNullOrEmpty(url)) return false;
        if (!CrossPromoUrls.IsRequestable(url))
        {
            Log.Warning("[cp] The impression address is outside the allowed hosts and schemes; it is not requested.");
            return false;
        }
        for (int attempt = 1; attempt <= 3; attempt++)
        {
            try
            {
                using var response = await client.GetAsync(url).ConfigureAwait(false);
                // Any 2xx status counts, so 204 succeeds; a 404 throws nothing and falls through
                // to the warning and the next attempt.
                if ((int)response.StatusCode is >= 200 and <= 299) return true;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Warning("[cp] Unexpected exception when sending impression.\n" + e);
            }
            Log.Warning($"[cp] Can't execute impression request on attempt {attempt} of 3.");
        }
        return false;
    }
}
