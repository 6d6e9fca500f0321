namespace Sdk.Core.Localization;

/// <summary>Older name of <see cref="LocalizedTextSetter"/>.</summary>
public class LocaleTextSetter : LocalizedTextSetter;
