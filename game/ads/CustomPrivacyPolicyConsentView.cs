using Platform.Core;
using Sdk.Core.Consent;
using SdkCore = Sdk.Core.Core;

namespace Game.Ads;

/// <summary>
/// Asks for the privacy policy and analytics consent through the SDK's consent service, and asks again for as long as
/// the privacy policy is not accepted.
/// </summary>
public static class CustomPrivacyPolicyConsentView
{
    private static IConsentService? Consent => SdkCore.GetService<IConsentService>();

    public static bool GetConsentStatus(ConsentType consentType) => Consent?.GetConsentStatus(consentType) == ConsentStatus.Granted;

    public static void SetConsentStatus(ConsentType consentType, ConsentStatus status) => Consent?.SetConsentStatus(consentType, status);

    /// <summary>Asks when the privacy policy is not yet granted.</summary>
    public static void TryAskForPrivacyPolicyConset()
    {
        if (!GetConsentStatus(ConsentType.PrivacyPolicy)) StartAskingForConsent();
    }

    public static void StartAskingForConsent() => _ = AskAsync();

    private static async Task AskAsync()
    {
        if (Consent is not { } consent) return;
        var result = await consent.AskForConsentAsync(ConsentType.PrivacyPolicy | ConsentType.Analytics);
        if (result.IsError)
        {
            EngineLog.Error("[DRAVO] Failed to show consent with error: " + result.Error);
            return;
        }
        foreach (var state in result.ConsentsStates)
            if (state.ConsentType == ConsentType.PrivacyPolicy && state.ConsentStatus != ConsentStatus.Granted)
                TryAskForPrivacyPolicyConset();
    }
}
