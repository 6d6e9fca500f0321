namespace Sdk.GameServices;

/// <summary>The version of the publisher layer.</summary>
public static class QVSDKVersion
{
    public const string Version = "1.46.0";
}
