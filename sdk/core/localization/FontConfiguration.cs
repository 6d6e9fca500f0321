namespace Sdk.Core.Localization;

/// <summary>Settings of one font, matched by its exact name.</summary>
public class FontConfiguration
{
    public string fontName = "";
    /// <summary>Added to the font's line height (at the font's own size) by the label layout.</summary>
    public float lineHeightOffset = 1f;
    /// <summary>Languages this font must never draw.</summary>
    public List<string> unsupportedLanguages = new();
}
