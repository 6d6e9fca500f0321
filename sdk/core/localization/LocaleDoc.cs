namespace Sdk.Core.Localization;

/// <summary>Older name of <see cref="TranslationsGoogleSheetCache"/>, so that older configuration data still loads.</summary>
public class LocaleDoc : TranslationsGoogleSheetCache;
