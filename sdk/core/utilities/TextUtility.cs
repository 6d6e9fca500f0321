using System.Globalization;
using System.Text;

namespace Sdk.Core.Utilities;

/// <summary>Text casing and right-to-left detection.</summary>
public static class TextUtility
{
    public static string ToCase(string text, TextCaseFormat format, CultureInfo? culture = null)
    {
        culture ??= CultureInfo.CurrentCulture;
        return format switch
        {
            TextCaseFormat.Raw => text,
            TextCaseFormat.UpperCase => text.ToUpper(culture),
            TextCaseFormat.LowerCase => text.ToLower(culture),
            TextCaseFormat.SentenceCase => ToSentenceCase(text, '.', culture),
            TextCaseFormat.TitleCase => ToTitleCase(text, culture),
            _ => throw new ArgumentOutOfRangeException(nameof(format), "Unsupported TextCaseFormat"),
        };
    }

    public static string ToSentenceCase(string text) => ToSentenceCase(text, '.', null);

    public static string ToSentenceCase(string text, char delimiter, CultureInfo? culture = null)
    {
        if (string.IsNullOrEmpty(text)) return text;
        culture ??= CultureInfo.CurrentCulture;
        var trimmed = text.Trim();
        var pieces = trimmed.Split(delimiter);
        var sb = new StringBuilder(trimmed.Length);
        for (int p = 0; p < pieces.Length; p++)
        {
            if (p > 0) sb.Append(delimiter);
            var piece = pieces[p];
            int first = 0;
            while (first < piece.Length && char.IsWhiteSpace(piece[first])) first++;
            sb.Append(piece, 0, first);
            if (first < piece.Length)
            {
                sb.Append(char.ToUpper(piece[first], culture));
                sb.Append(piece[(first + 1)..].ToLower(culture));
            }
        }
        return sb.ToString();
    }

    public static string ToTitleCase(string text, CultureInfo? culture = null)
    {
        culture ??= CultureInfo.CurrentCulture;
        return CultureInfo.CurrentCulture.TextInfo.ToTitleCase(text.ToLower(culture));
    }

    /// <summary>Whether the code point at <paramref name="position"/> is of bidirectional class R or AL.</summary>
    public static bool IsCharacterRAndAlCat(string text, int position)
    {
        if (string.IsNullOrEmpty(text) || position < 0 || position >= text.Length) return false;
        int cp = char.IsHighSurrogate(text[position]) && position + 1 < text.Length && char.IsLowSurrogate(text[position + 1])
            ? char.ConvertToUtf32(text[position], text[position + 1])
            : text[position];
        return IsRightToLeftCodePoint(cp);
    }

    public static bool IsAnyCharacterRightToLeft(string? text)
    {
        if (string.IsNullOrEmpty(text)) return false;
        try
        {
            for (int i = 0; i < text.Length; i++)
            {
                if (IsCharacterRAndAlCat(text, i)) return true;
                if (char.IsHighSurrogate(text[i])) i++;
            }
            return false;
        }
        catch (Exception e)
        {
            var hex = string.Join(" ", text.Select(c => ((int)c).ToString("X", CultureInfo.InvariantCulture)));
            Exceptions.Throw(new InvalidOperationException("Exception in Right-To-Left text validation.\nOriginal string:\n" + text +
                "\nHex string dump:\n" + hex + "\nInner exception:\n" + e.Message, e));
            return false;
        }
    }

    /// <summary>The text in the case format; reordering for display is the label's work.</summary>
    public static string GetNonWrappedVisualStringFromBdiString(string text, bool rightToLeft, TextCaseFormat caseFormat, CultureInfo? culture = null) =>
        ToCase(text, caseFormat, culture);

    /// <summary>Class R or AL in the Unicode character database (the engine's bidirectional tables).</summary>
    private static bool IsRightToLeftCodePoint(int cp) => Platform.Text.Bidi.IsRightToLeft(cp);
}
