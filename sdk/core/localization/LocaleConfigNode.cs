namespace Sdk.Core.Localization;

/// <summary>Older name of <see cref="LocalizationConfigNode"/>, so that older configuration data still loads.</summary>
public class LocaleConfigNode : LocalizationConfigNode;
