using System.Globalization;

namespace Sdk.Core.Localization;

/// <summary>One entry of the configuration's language list.</summary>
public class Language : ILanguage
{
    /// <summary>Culture names of the platform's language names, used when an entry names no culture.</summary>
    private static readonly Dictionary<string, string> Cultures = new(StringComparer.Ordinal)
    {
        ["English"] = "en-US", ["Arabic"] = "ar-SA", ["ChineseSimplified"] = "zh-CN", ["ChineseTraditional"] = "zh-HK",
        ["Danish"] = "da-DK", ["Dutch"] = "nl-NL", ["Finnish"] = "fi-FI", ["French"] = "fr-FR", ["German"] = "de-DE",
        ["Hindi"] = "hi-IN", ["Indonesian"] = "id-ID", ["Italian"] = "it-IT", ["Japanese"] = "ja-JP", ["Korean"] = "ko-KR",
        ["Malay"] = "ms-MY", ["Norwegian"] = "nb-NO", ["Polish"] = "pl-PL", ["Portuguese"] = "pt-PT", ["Russian"] = "ru-RU",
        ["Spanish"] = "es-ES", ["Swedish"] = "sv-SE", ["Thai"] = "th-TH", ["Turkish"] = "tr-TR", ["Vietnamese"] = "vi-VN",
    };

    /// <summary>The identifier; looked up by name without regard to case.</summary>
    public string? name;
    public bool isSupported = true;
    public string? translatedName;
    public bool rightToLeft;
    public string? cultureInfoName;

    private CultureInfo? _culture;

    public Language() { }

    public Language(string name, string translatedName, string cultureInfoName, bool rightToLeft = false)
    {
        this.name = name;
        this.translatedName = translatedName;
        this.cultureInfoName = cultureInfoName;
        this.rightToLeft = rightToLeft;
    }

    public string Name => name ?? "";
    public string TranslatedName => translatedName ?? "";
    public bool RightToLeft => rightToLeft;
    public bool IsSupported => isSupported;

    /// <summary>The configured culture name, or the current culture's name when the entry has none.</summary>
    public string CultureInfoName => cultureInfoName ?? CultureInfo.CurrentCulture.Name;

    /// <summary>The culture for case conversion and formatting, resolved once; the invariant culture when unknown.</summary>
    public CultureInfo CultureInfo => _culture ??= ResolveCulture();

    private CultureInfo ResolveCulture()
    {
        var cultureName = CultureInfoName;
        if (string.IsNullOrEmpty(cultureName) && !Cultures.TryGetValue(Name, out cultureName)) return CultureInfo.InvariantCulture;
        try { return CultureInfo.GetCultureInfo(cultureName); }
        catch (ArgumentException) { return CultureInfo.InvariantCulture; }
    }

    public override string ToString() => Name;
}
