namespace Sdk.Core.Consent;

/// <summary>A consent screen. A fresh one is made with its parameterless constructor for every showing.</summary>
public interface IConsentView
{
    ConsentType SupportedConsentTypes { get; }

    /// <summary>Shows the current states of the types it is asked about; completes with the states the player chose.</summary>
    Task<ConsentViewResult> Show(IReadOnlyList<ConsentState> currentStates);
}
