using Platform.UI;
using Sdk.Core.Logging;

namespace Sdk.Core.Utilities;

/// <summary>Font fallback for texts with characters a font lacks.</summary>
public static class FontUtility
{
    private static Font? _default;

    /// <summary>The font used when a text's font lacks a character; the engine's default font until set.</summary>
    public static Font DefaultFont
    {
        get => _default ??= Font.Default;
        set => _default = value;
    }

    /// <summary>
    /// Whether the font draws the character, itself or through the fallback fonts the canvas takes characters it
    /// lacks from; layout characters count as present in every font.
    /// </summary>
    public static bool FontHasCharacter(Font font, char c) =>
        c is '\t' or '\n' or '\r' or (char)127 or (char)160 or (char)8217 || font.ForCodepoint(c).HasGlyph(c);

    /// <summary>The font itself when it has every character of the text, else <see cref="DefaultFont"/>.</summary>
    public static Font ValidateText(Font font, string? text)
    {
        if (string.IsNullOrEmpty(text)) return font;
        foreach (char c in text)
        {
            if (char.IsSurrogate(c)) continue;
            if (FontHasCharacter(font, c)) continue;
            Log.Warning($"Unsupported character {c} ({(int)c}) in text \"{text}\"");
            return DefaultFont;
        }
        return font;
    }

    internal static void Reset() => _default = null;
}
