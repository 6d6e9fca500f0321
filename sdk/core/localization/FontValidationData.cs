namespace Sdk.Core.Localization;

/// <summary>What is known of one font: the languages checked so far and those it can draw.</summary>
public class FontValidationData
{
    public readonly HashSet<string> checkedLanguages = new(StringComparer.Ordinal);
    public readonly HashSet<string> supportedLanguage = new(StringComparer.Ordinal);
}
