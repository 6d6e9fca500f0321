using System.Globalization;
using Platform.Core;
using Platform.Standins;
using Sdk.Core.Logging;

namespace Sdk.Core.Metadata;

/// <summary>
/// The device's culture (language) and region, read once from the Android locale at application load. Before that
/// the culture is the invariant one and the region the platform's current one.
/// </summary>
public static class SystemLocaleProvider
{
    private static CultureInfo _culture = CultureInfo.InvariantCulture;
    private static RegionInfo? _region;

    static SystemLocaleProvider() => Runtime.WorldReset += () =>
    {
        _culture = CultureInfo.InvariantCulture;
        _region = null;
        IsInitialized = false;
    };

    public static CultureInfo CultureInfo => _culture;
    public static RegionInfo RegionInfo => _region ?? RegionInfo.CurrentRegion;
    public static bool IsInitialized { get; private set; }

    /// <summary>Reads the device locale: its country gives the region (when it is one), language and country the culture.</summary>
    public static void Initialize()
    {
        IsInitialized = true;
        AndroidJavaObject? locale;
        try
        {
            using var localeClass = new AndroidJavaClass("java.util.Locale");
            locale = localeClass.CallStatic<AndroidJavaObject?>("getDefault");
        }
        catch (AndroidJavaException e)
        {
            Log.Error("The device locale cannot be read: " + e.Message);
            locale = null;
        }
        if (locale is null)
        {
            _culture = CultureInfo.CurrentCulture;
            _region = RegionInfo.CurrentRegion;
            return;
        }
        using (locale)
        {
            string language = locale.Call<string>("getLanguage") ?? "", country = locale.Call<string>("getCountry") ?? "";
            _region = TryRegion(country) ?? RegionInfo.CurrentRegion;
            _culture = TryCulture(language + "-" + country) ?? TryCulture(language) ?? CultureInfo.InvariantCulture;
        }
    }

    private static RegionInfo? TryRegion(string country)
    {
        if (string.IsNullOrWhiteSpace(country) || !country.All(char.IsAsciiLetterOrDigit)) return null;
        try { return new RegionInfo(country); }
        catch (ArgumentException) { return null; }
    }

    // a culture the platform does not know is no culture (not a made-up one)
    private static CultureInfo? TryCulture(string name)
    {
        if (string.IsNullOrWhiteSpace(name) || name.EndsWith('-')) return null;
        try
        {
            var c = CultureInfo.GetCultureInfo(name, predefinedOnly: true);
            return c.Name.Length == 0 ? null : c;
        }
        catch (CultureNotFoundException) { return null; }
    }
}
