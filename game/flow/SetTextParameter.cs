using System.Globalization;
using Platform.UI;
using Sdk.Core.Localization;

namespace Game.Flow;

/// <summary>Puts a number or a text into a text: a label's translation decides the wording around its parameter 0.</summary>
public static class SetTextParameter
{
    public static void ClearValueTxt(Text? text)
    {
        if (text is Label label)
        {
            label.UseNonLocalizedTextInput = true;
            label.SetTextDirectly("");
        }
        else if (text is not null) text.Value = "";
    }

    /// <summary>A label gets the value grouped in the current culture as its parameter 0; a plain text the prefix, the digits and the suffix.</summary>
    public static void SetValueTxt(Text? text, int value, string defaultPrefix, string defaultSuffix)
    {
        if (text is Label label)
        {
            label.UseNonLocalizedTextInput = false;
            label.SetParameter(0, value.ToString("N0", CultureInfo.CurrentCulture));
        }
        else if (text is not null) text.Value = defaultPrefix + value.ToString(CultureInfo.InvariantCulture) + defaultSuffix;
    }

    public static void SetValueTxt(Text? text, string value, string defaultPrefix, string defaultSuffix)
    {
        if (text is Label label)
        {
            label.UseNonLocalizedTextInput = false;
            label.SetParameter(0, value);
        }
        else if (text is not null) text.Value = defaultPrefix + value + defaultSuffix;
    }
}
