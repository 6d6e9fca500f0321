using Sdk.Core.Consent;

namespace Sdk.Core.Firebase;

/// <summary>
/// Hands the player's analytics consent to a plugin: once <c>Core</c> has started, a decided consent is sent once;
/// an unknown one is followed, and every later decision is sent. Without a consent service nothing is sent.
/// </summary>
internal static class AnalyticsConsent
{
    public static void Follow(Action<bool> send)
    {
        void Apply()
        {
            var consent = Core.GetService<IConsentService>();
            if (consent is null) return;
            switch (consent.GetConsentStatus(ConsentType.Analytics))
            {
                case ConsentStatus.Granted: send(true); break;
                case ConsentStatus.Denied: send(false); break;
                default:
                    consent.ConsentStatusChanged += (type, status) =>
                    {
                        if (type != ConsentType.Analytics || status == ConsentStatus.Unknown) return;
                        send(status == ConsentStatus.Granted);
                    };
                    break;
            }
        }
        if (Core.IsInitialized)
        {
            Apply();
            return;
        }
        void OnCoreStarted()
        {
            Core.InitializationSucceeded -= OnCoreStarted;
            Apply();
        }
        Core.InitializationSucceeded += OnCoreStarted;
    }
}
