namespace Sdk.Core.Localization;

/// <summary>Older record of the translation data, kept so that older configuration data still loads.</summary>
public class LocaleRecord;
