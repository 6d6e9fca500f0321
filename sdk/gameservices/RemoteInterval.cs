using System.Globalization;

namespace Sdk.GameServices;

/// <summary>How the full-screen mechanisms read their alternation with house ads from the configuration.</summary>
internal static class RemoteInterval
{
    /// <summary>
    /// Reads the "possible first" switch and the interval: empty leaves both as they are (null), a text that is not an
    /// integer is 0 (no alternation).
    /// </summary>
    public static (bool possibleFirst, int? interval) Read(string possibleFirstKey, string intervalKey)
    {
        bool first = QVSDK.GetParameter(possibleFirstKey) == "TRUE";
        var text = QVSDK.GetParameter(intervalKey);
        if (text.Length == 0) return (first, null);
        return (first, int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0);
    }
}
