namespace Sdk.CrossPromo;

/// <summary>The kinds of house ads of the publisher's other titles.</summary>
public enum AdUnit
{
    EmbeddedSquare = 0,
    Banner = 1,
    Interstitial = 2,
    Rewarded = 3,
}
