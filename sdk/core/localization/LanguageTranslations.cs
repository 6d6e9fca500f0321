namespace Sdk.Core.Localization;

/// <summary>The translations of one language.</summary>
public class LanguageTranslations
{
    public string languageName = "";
    public List<TranslationKeyValue> translationKeyValues = new();
}
