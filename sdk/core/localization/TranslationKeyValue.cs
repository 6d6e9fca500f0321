namespace Sdk.Core.Localization;

public class TranslationKeyValue
{
    public string? key;
    public string? value;
}
