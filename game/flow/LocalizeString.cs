using Sdk.Core;

namespace Game.Flow;

/// <summary>Localized text by key, with a default text while the SDK is not initialized or the key is untranslated.</summary>
public static class LocalizeString
{
    public static readonly string emptyString = "";

    public static string GetLocalize(string key) => GetLocalize(key, emptyString);

    public static string GetLocalize(string key, string defaultString)
    {
        if (!Core.IsInitialized) return defaultString;
        var text = Core.Localization?.GetString(key);
        return string.IsNullOrEmpty(text) || text == key ? defaultString : text;
    }

    /// <summary>The translation, or the key with "_" replaced by spaces when there is none.</summary>
    public static string GetLocalizeOrReplaceKey(string key)
    {
        var text = GetLocalize(key);
        return text.Length == 0 ? key.Replace('_', ' ') : text;
    }

    /// <summary>A share title drawn at random, in the player's language.</summary>
    public static string GetRandomShareTitle()
    {
        string key = "", text = "";
        ShareKeys.GetRandomShareTitle(ref key, ref text);
        return GetLocalize(key, text);
    }

    /// <summary>A share message drawn at random, in the player's language.</summary>
    public static string GetRandomShareText()
    {
        string key = "", text = "";
        ShareKeys.GetRandomShareKey(ref key, ref text);
        return GetLocalize(key, text);
    }

    /// <summary>A notification message drawn at random, in the player's language.</summary>
    public static string GetRandomNotificationMessage()
    {
        string key = "", text = "";
        ShareKeys.GetRandomNotificationMessage(ref key, ref text);
        return GetLocalize(key, text);
    }

    public static string GetStringFormat(string key, string defaultString, params object[] values)
    {
        if (!Core.IsInitialized) return Format(defaultString, values);
        var text = Core.Localization?.GetStringFormat(key, values);
        return string.IsNullOrEmpty(text) || text == key ? Format(defaultString, values) : text;
    }

    private static string Format(string pattern, object[] values)
    {
        try
        {
            return string.Format(System.Globalization.CultureInfo.CurrentCulture, pattern, values);
        }
        catch (FormatException)
        {
            return pattern;
        }
    }
}
