using Sdk.Core.Config;

namespace Sdk.Core.Localization;

/// <summary>The "localization" configuration: languages, translations, font settings and how the start language is chosen.</summary>
public class LocalizationConfigNode : ConfigNode
{
    public const string NodeKey = "localization";
    public const string DefaultFileName = "Localization Config Node";
    public const string TranslationsKey = "languageTranslationsCollection";

    /// <summary>Development runs only: start from the system language instead of <see cref="defaultLanguage"/>.</summary>
    public bool useSystemLanguageDetectionInEditor;
    /// <summary>Authoring tools only.</summary>
    public string languagesSheetUrl = "";
    public string languagesDocSheetName = "languages";
    public List<TranslationsGoogleSheetCache> translationsGoogleSheetCache = new();
    /// <summary>Development runs only: always start with <see cref="activeEditorLanguage"/> and never store a choice.</summary>
    public bool forceEditorLanguage;
    [LanguageSelector] public string activeEditorLanguage = "English";
    /// <summary>Always start from <see cref="defaultLanguage"/> instead of the system language.</summary>
    public bool forceDefaultLanguage;
    /// <summary>The language used when the system or stored language is not available.</summary>
    [LanguageSelector] public string defaultLanguage = "English";
    /// <summary>Failed look-ups answer diagnostic texts instead of the key.</summary>
    public bool returnDebugInfoInLocalizedStrings;
    /// <summary>The languages offered, in display order.</summary>
    public List<Language> languages = new() { new Language("English", "English", "en-US") };
    public LanguageTranslationsCollection languageTranslationsCollection = new();
    public List<FontConfiguration> fontsConfiguration = new() { new FontConfiguration { fontName = "Arial", lineHeightOffset = 0.94873f } };

    public override string Key => NodeKey;
    public override bool SupportsGoogleSheets => false;
    public override bool WantsExternalUpdates => false;

    /// <summary>The settings of the font with exactly this name, or none.</summary>
    public FontConfiguration? GetFontConfiguration(string? fontName)
    {
        if (fontName is null) return null;
        foreach (var f in fontsConfiguration)
            if (f is not null && f.fontName == fontName) return f;
        return null;
    }
}
