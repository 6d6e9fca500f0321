using Sdk.Core.Utilities;

namespace Sdk.Core.Consent;

/// <summary>Consent answers in the stored settings, one integer per type; each write is durable at once.</summary>
public sealed class PlayerPrefsConsentStatusData : IConsentStatusData
{
    public Task WaitForInitialization() => Task.CompletedTask;

    public ConsentStatus GetConsentStatus(ConsentType consentType)
    {
        int value = SettingsStore.Current.GetInt(ConsentStatusDataUtility.GetConsentStatusPrefKey(consentType), 0);
        return Enum.IsDefined((ConsentStatus)value) ? (ConsentStatus)value : ConsentStatus.Unknown;
    }

    public void SetConsentStatus(ConsentType consentType, ConsentStatus status) =>
        SettingsStore.Current.SetInt(ConsentStatusDataUtility.GetConsentStatusPrefKey(consentType), (int)status);

    public Task<bool> SaveConsentStatuses() => Task.FromResult(true);
}
