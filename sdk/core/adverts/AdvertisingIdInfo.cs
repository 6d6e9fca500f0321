using Sdk.Core.Consent;

namespace Sdk.Core.Adverts;

/// <summary>The device's advertising identifier with its limit-ad-tracking choice as a consent status.</summary>
public sealed class AdvertisingIdInfo
{
    public bool IsSupported { get; set; }
    public string Id { get; set; } = "";
    /// <summary><see cref="ConsentStatus.Granted"/> when the device does not limit ad tracking, <see cref="ConsentStatus.Denied"/> when it does.</summary>
    public ConsentStatus ConsentStatus { get; set; }
    public string ErrorMessage { get; set; } = "";
}
