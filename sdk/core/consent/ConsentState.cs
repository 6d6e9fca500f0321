namespace Sdk.Core.Consent;

/// <summary>One consent type with its status.</summary>
public readonly record struct ConsentState(ConsentType ConsentType, ConsentStatus ConsentStatus);
