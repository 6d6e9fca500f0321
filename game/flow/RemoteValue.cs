using System.Globalization;
using Game.Ads;
using Sdk.Core;
using Sdk.Core.Firebase;

namespace Game.Flow;

/// <summary>
/// Typed reads of remote-configuration values. Every read answers: the remote value when the publisher layer is
/// ready and the value is present and parses, the caller's default otherwise. Reads never fail and never log.
/// Overloads with a trailing editor value behave exactly like those without it.
/// </summary>
public static class RemoteValue
{
    public static IFirebaseRemoteConfigService? RemoteConfigService => Core.GetService<IFirebaseRemoteConfigService>();
    public static bool IsRemoteConfigInitialized => RemoteConfigService?.IsRemoteConfigInitialized ?? false;
    public static bool IsRemoteConfigLoaded => RemoteConfigService?.IsRemoteConfigLoaded ?? false;

    private static bool TryRaw(string keyName, out string raw)
    {
        raw = "";
        if (!QVPluginsBinding.IsReady) return false;
        var map = RemoteConfigService?.RemoteConfig;
        if (map is null || !map.TryGetValue(keyName, out var v) || v is null) return false;
        raw = v;
        return true;
    }

    public static bool GetParameter(string keyName, bool defaultValue) =>
        TryRaw(keyName, out var raw) ? Parse(raw, defaultValue) : defaultValue;

    public static int GetParameter(string keyName, int defaultValue) =>
        TryRaw(keyName, out var raw) ? Parse(raw, defaultValue) : defaultValue;

    public static float GetParameter(string keyName, float defaultValue) =>
        TryRaw(keyName, out var raw) ? Parse(raw, defaultValue) : defaultValue;

    // true/false in any case with white space around; anything else is the default
    internal static bool Parse(string raw, bool defaultValue) => bool.TryParse(raw.Trim(), out var v) ? v : defaultValue;

    // optional white space and sign, decimal digits, in the 32-bit range
    internal static int Parse(string raw, int defaultValue) =>
        int.TryParse(raw, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

    // invariant culture, any number style
    // "NaN" is no number of anything: it would pass every clamp and compare as false
    internal static float Parse(string raw, float defaultValue) =>
        float.TryParse(raw, NumberStyles.Any, CultureInfo.InvariantCulture, out var v) && !float.IsNaN(v) ? v : defaultValue;

    public static string GetParameter(string keyName) => GetParameter(keyName, "");

    public static string GetParameter(string keyName, string defaultValue) => TryRaw(keyName, out var raw) ? raw : defaultValue;

    public static string GetParameter(string keyName, string defaultValue, bool toUpper)
    {
        var v = GetParameter(keyName, defaultValue);
        return toUpper ? v.ToUpperInvariant() : v;
    }

    public static bool GetParameter(string keyName, bool defaultValue, bool editorValue) => GetParameter(keyName, defaultValue);
    public static int GetParameter(string keyName, int defaultValue, int editorValue) => GetParameter(keyName, defaultValue);
    public static float GetParameter(string keyName, float defaultValue, float editorValue) => GetParameter(keyName, defaultValue);
    public static string GetParameter(string keyName, string defaultValue, string editorValue) => GetParameter(keyName, defaultValue);
    public static string GetParameter(string keyName, string defaultValue, bool toUpper, string editorValue) => GetParameter(keyName, defaultValue, toUpper);

    /// <summary>The text value split at <paramref name="separator"/> after trimming separators from both ends; empty pieces inside remain.</summary>
    public static string[] GetSplitParameters(char separator, string keyName, string defaultValue, string editorValue = "")
    {
        var v = GetParameter(keyName, defaultValue).Trim(separator);
        return v.Length == 0 ? Array.Empty<string>() : v.Split(separator);
    }
}
