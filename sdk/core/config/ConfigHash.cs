namespace Sdk.Core.Config;

/// <summary>
/// The digest of the configuration file a stored patch was made against. Unless a build sets it, it is the MD5 of
/// the configuration file as loaded, so a stored patch is discarded exactly when the file changes.
/// </summary>
public static class ConfigHash
{
    public static string? HashValue { get; set; }
}
