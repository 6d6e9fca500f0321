namespace Sdk.CrossPromo;

/// <summary>
/// Opens the ad's click address for the player; with an alternative address, requests the click address in the
/// background (the tracking behind it) and opens the alternative one.
/// </summary>
public sealed class DefaultClickTarget : IClickTarget
{
    private HttpClient? client;

    public int Priority => -1000;
    public void Initialize() => client = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
    public void Deinitialize() { }

    public async Task<bool> ExecuteClick(AdUnit adUnit, DisplayedAdInfo info)
    {
        if (string.IsNullOrEmpty(info.alternativeClickUrl))
            return !string.IsNullOrEmpty(info.clickTrackingUrl) && CrossPromoUrls.Open(info.clickTrackingUrl);
        if (!CrossPromoUrls.IsRequestable(info.clickTrackingUrl))
            throw new ArgumentException("The click address is not a valid absolute address of an allowed host.");
        var request = (client ??= new HttpClient()).GetAsync(info.clickTrackingUrl);
        CrossPromoUrls.Open(info.alternativeClickUrl);
        try { using var _ = await request.ConfigureAwait(false); }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { }
        return true;
    }
}
