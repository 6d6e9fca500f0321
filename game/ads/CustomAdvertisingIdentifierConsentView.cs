namespace Game.Ads;

/// <summary>Declared for the advertising identifier's consent; it takes no part in asking.</summary>
public sealed class CustomAdvertisingIdentifierConsentView;
