namespace Sdk.Core.Consent;

/// <summary>Where consent answers are stored.</summary>
public interface IConsentStatusData
{
    /// <summary>Completes when the store can be read.</summary>
    Task WaitForInitialization();
    ConsentStatus GetConsentStatus(ConsentType consentType);
    void SetConsentStatus(ConsentType consentType, ConsentStatus status);
    /// <summary>Completes with whether the answers were saved.</summary>
    Task<bool> SaveConsentStatuses();
}
