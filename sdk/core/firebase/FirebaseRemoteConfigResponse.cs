namespace Sdk.Core.Firebase;

/// <summary>Remote values as a web run receives them (the Android path does not use it).</summary>
public sealed class FirebaseRemoteConfigResponse
{
    public Dictionary<string, string> entries = new();
}
