namespace Sdk.CrossPromo;

/// <summary>
/// The house ads of the publisher's other titles, handed out per ad unit. The cross-promotion server and its ad
/// queues do not run in this build, so there is never an ad to hand out.
/// </summary>
public static class CrossPromoService
{
    /// <summary>A fresh ad of the unit, or none when none is available.</summary>
    public static IAd? GetAd(AdUnit adUnit) => null;
}
