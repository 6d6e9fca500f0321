namespace Sdk.CrossPromo;

/// <summary>The promoted title an ad filter decides on.</summary>
public sealed record AdFilterArgs(string bundleId, string numericId, string advertisingIdentifier, string idfv, string name);
