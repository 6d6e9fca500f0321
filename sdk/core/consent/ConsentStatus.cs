namespace Sdk.Core.Consent;

/// <summary>The player's answer to one consent; <see cref="Unknown"/> when never answered.</summary>
public enum ConsentStatus
{
    Unknown = 0,
    Granted = 1,
    Denied = 2,
}
