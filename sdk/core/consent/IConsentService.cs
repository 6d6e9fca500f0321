namespace Sdk.Core.Consent;

/// <summary>What the player has agreed to, asking for what is missing through the configured consent views.</summary>
[ServiceIdentifyingType]
[ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = false)]
public interface IConsentService : ICoreService
{
    /// <summary>A consent's status changed (through a view, or the device's advertising-identifier setting).</summary>
    event Action<ConsentType, ConsentStatus>? ConsentStatusChanged;

    /// <summary>The status of one single consent type; a mask answers <see cref="ConsentStatus.Unknown"/>.</summary>
    ConsentStatus GetConsentStatus(ConsentType consentType);

    /// <summary>Stores the status for every type of the mask, without telling anyone and without saving.</summary>
    void SetConsentStatus(ConsentType consentType, ConsentStatus status);

    Task<ConsentViewResult> AskForConsentAsync(ConsentType consentType);

    Task<ConsentViewResult> OpenConsentManagementAsync();
}
