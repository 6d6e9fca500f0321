namespace Sdk.Core.Localization;

/// <summary>Older name of <see cref="LanguageTranslations"/>, so that older configuration data still loads.</summary>
public class LocaleLanguageData : LanguageTranslations;
