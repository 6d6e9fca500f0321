using Sdk.Core.Consent;

namespace Sdk.Core.Adverts;

/// <summary>The device's advertising identifier and the consent status its limit-ad-tracking choice gives.</summary>
[ServiceIdentifyingType]
[ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = false)]
public interface IAdvertisingIdService : ICoreService
{
    /// <summary>The status changed with a device answer (the first answer always tells).</summary>
    event Action<ConsentStatus>? ConsentStatusChanged;

    /// <summary>Asks the device; callers asking while a fetch is in flight share it.</summary>
    Task<AdvertisingIdInfo> GetAdvertisingIdInfoAsync();

    /// <summary>The status of the last device answer; <see cref="ConsentStatus.Unknown"/> before the first.</summary>
    ConsentStatus GetCachedConsentStatus();
}
