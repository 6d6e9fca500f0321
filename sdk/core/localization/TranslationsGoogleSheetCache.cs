namespace Sdk.Core.Localization;

/// <summary>The authoring tools' cache of a translation spreadsheet; the game never reads it.</summary>
public class TranslationsGoogleSheetCache
{
    public string translationsSheetUrl = "";
    public string translationsSheetName = "";
    public List<LanguageTranslations> languages = new();
}
