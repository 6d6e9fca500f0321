using Platform.Text;
using Sdk.Core.Utilities;

namespace Sdk.Core.Localization;

/// <summary>
/// Right-to-left text: the mark put in front of text that starts right to left, display order for callers that
/// want a display string, and the shaped form that measures as it is drawn. The canvas text puts logical text
/// into display order itself, line by line, so labels hand it logical text.
/// </summary>
internal static class RightToLeftText
{
    public const char RightToLeftMark = '\u200F';

    public static bool StartsRightToLeft(string text) => TextUtility.IsCharacterRAndAlCat(text, 0);

    /// <summary>The text with a right-to-left mark in front when its first character is right to left.</summary>
    public static string Marked(string text) => StartsRightToLeft(text) ? RightToLeftMark + text : text;

    /// <summary>The marked text in display order, each line on its own, with Arabic letters in their joined forms.</summary>
    public static string ToDisplayOrder(string text) => Bidi.ToVisual(Marked(text));

    /// <summary>The text with its Arabic letters in the joined forms they are drawn with (logical order kept).</summary>
    public static string Shape(string text) => ArabicShaper.Shape(text);

    /// <summary>Builds the character tables of the bidirectional algorithm and the shaper now rather than at the first right-to-left text.</summary>
    public static void Prepare()
    {
        Bidi.GetBidiClass(0x05D0);
        ArabicShaper.Shape("");
    }
}
