namespace Sdk.Core.Localization;

/// <summary>Marks a configuration field that names a language, for the editor's picker; at run time it lists nothing.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public class LanguageSelectorAttribute : Attribute
{
    public virtual IReadOnlyList<string> Elements => Array.Empty<string>();
}

/// <summary>The older name of <see cref="LanguageSelectorAttribute"/>.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class LocaleSelectorAttribute : LanguageSelectorAttribute;

/// <summary>Marks a configuration field that names a translation key, for the editor's picker; at run time it lists nothing.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class LocalizedStringIdentifierSelectorAttribute : Attribute
{
    public IReadOnlyList<string> Elements => Array.Empty<string>();
}
