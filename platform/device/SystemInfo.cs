using System.Runtime.InteropServices;
using Platform.Standins;

namespace Platform.Device;

/// <summary>What the game may ask about the device; on the desktop these are the computer's values.</summary>
public static class SystemInfo
{
    private static readonly Lazy<string> Model = new(ReadModel);

    /// <summary>The computer's product name where the system tells it, else "Desktop".</summary>
    public static string DeviceModel => Model.Value;

    public static string DeviceName => Environment.MachineName;

    public static string DeviceType => "Desktop";

    public static string OperatingSystem => RuntimeInformation.OSDescription;

    public static int ProcessorCount => Environment.ProcessorCount;

    /// <summary>The battery's charge from 0 to 1 as the system reports it; -1 when the computer has no battery.</summary>
    public static float BatteryLevel
    {
        get
        {
            try
            {
                const string supplies = "/sys/class/power_supply";
                if (!Directory.Exists(supplies)) return -1f;
                foreach (var dir in Directory.EnumerateDirectories(supplies, "BAT*"))
                {
                    var file = Path.Combine(dir, "capacity");
                    if (File.Exists(file) && int.TryParse(File.ReadAllText(file).Trim(), System.Globalization.NumberStyles.Integer,
                            System.Globalization.CultureInfo.InvariantCulture, out int percent))
                        return Math.Clamp(percent, 0, 100) / 100f;
                }
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
            return -1f;
        }
    }

    /// <summary>Memory the process can use, in megabytes (the machine's memory unless a limit is set).</summary>
    public static int SystemMemorySize
    {
        get
        {
            long bytes = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
            return bytes > 0 ? (int)Math.Min(int.MaxValue, bytes / (1024 * 1024)) : 4096;
        }
    }

    /// <summary>
    /// The device's language: the language of the device stand-in's locale (the "device" section of the stand-in
    /// settings, by default the desktop's locale).
    /// </summary>
    public static SystemLanguage SystemLanguage =>
        LanguageFromLocale(DeviceStandin.Country.Length > 0 ? DeviceStandin.Language + "_" + DeviceStandin.Country : DeviceStandin.Language);

    /// <summary>
    /// The language of a locale name such as "de_DE.UTF-8", "pt-BR", "zh_TW" or "sr@latin"; "C" and "POSIX" are
    /// English; a language this list does not know is <see cref="SystemLanguage.Unknown"/>.
    /// </summary>
    public static SystemLanguage LanguageFromLocale(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale)) return SystemLanguage.Unknown;
        var s = locale.Trim();
        int cut = s.IndexOfAny(new[] { '.', '@' });
        if (cut >= 0) s = s[..cut];
        var parts = s.Replace('-', '_').Split('_', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return SystemLanguage.Unknown;
        var lang = parts[0].ToLowerInvariant();
        var rest = parts.Skip(1).Select(p => p.ToUpperInvariant()).ToArray();
        if (lang is "c" or "posix") return SystemLanguage.English;
        if (lang == "zh")
            return rest.Any(r => r is "TW" or "HK" or "MO" or "HANT") ? SystemLanguage.ChineseTraditional : SystemLanguage.ChineseSimplified;
        return lang switch
        {
            "af" => SystemLanguage.Afrikaans, "ar" => SystemLanguage.Arabic, "eu" => SystemLanguage.Basque,
            "be" => SystemLanguage.Belarusian, "bg" => SystemLanguage.Bulgarian, "ca" => SystemLanguage.Catalan,
            "cs" => SystemLanguage.Czech, "da" => SystemLanguage.Danish, "nl" => SystemLanguage.Dutch,
            "en" => SystemLanguage.English, "et" => SystemLanguage.Estonian, "fo" => SystemLanguage.Faroese,
            "fi" => SystemLanguage.Finnish, "fr" => SystemLanguage.French, "de" => SystemLanguage.German,
            "el" => SystemLanguage.Greek, "he" or "iw" => SystemLanguage.Hebrew, "hu" => SystemLanguage.Hungarian,
            "is" => SystemLanguage.Icelandic, "id" or "in" => SystemLanguage.Indonesian, "it" => SystemLanguage.Italian,
            "ja" => SystemLanguage.Japanese, "ko" => SystemLanguage.Korean, "lv" => SystemLanguage.Latvian,
            "lt" => SystemLanguage.Lithuanian, "no" or "nb" or "nn" => SystemLanguage.Norwegian, "pl" => SystemLanguage.Polish,
            "pt" => SystemLanguage.Portuguese, "ro" => SystemLanguage.Romanian, "ru" => SystemLanguage.Russian,
            "sr" or "hr" or "bs" or "sh" => SystemLanguage.SerboCroatian, "sk" => SystemLanguage.Slovak,
            "sl" => SystemLanguage.Slovenian, "es" => SystemLanguage.Spanish, "sv" => SystemLanguage.Swedish,
            "th" => SystemLanguage.Thai, "tr" => SystemLanguage.Turkish, "uk" => SystemLanguage.Ukrainian,
            "vi" => SystemLanguage.Vietnamese, "hi" => SystemLanguage.Hindi,
            _ => SystemLanguage.Unknown,
        };
    }

    private static string ReadModel()
    {
        try
        {
            const string dmi = "/sys/devices/virtual/dmi/id/product_name";
            if (System.OperatingSystem.IsLinux() && File.Exists(dmi))
            {
                var name = File.ReadAllText(dmi).Trim();
                if (name.Length > 0 && name.Length < 200) return name;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return "Desktop";
    }
}
