namespace Sdk.Core.Localization;

/// <summary>One text source: a translation key or a raw text.</summary>
public class LocalizedEntry
{
    public bool isValueLocalizedStringKey = true;
    public string localizedStringKey = "";
    public string rawString = "";

    public LocalizedEntry() { }

    public LocalizedEntry(string? key) => localizedStringKey = key ?? "";

    public LocalizedEntry(string? value, bool isKey)
    {
        isValueLocalizedStringKey = isKey;
        if (isKey) localizedStringKey = value ?? "";
        else rawString = value ?? "";
    }

    public bool isLocaleKey
    {
        get => isValueLocalizedStringKey;
        set => isValueLocalizedStringKey = value;
    }

    public string localeKey
    {
        get => localizedStringKey;
        set => localizedStringKey = value;
    }

    /// <summary>The translation of the key (the key itself when it has none, or without the service), or the raw text.</summary>
    public string Value
    {
        get
        {
            if (!isValueLocalizedStringKey) return rawString;
            if (Core.Localization is { } service)
            {
                service.TryGetString(localizedStringKey, out var text);
                return text;
            }
            return localizedStringKey;
        }
    }
}
