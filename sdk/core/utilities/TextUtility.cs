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

    private static bool IsRightToLeftCodePoint(int cp)
    {
        if (cp == 0x200F) return true;
        if (cp is >= 0x0590 and <= 0x08FF) return !IsNeutralInRightToLeftBlock(cp);
        if (cp is >= 0xFB1D and <= 0xFDFF) return cp != 0xFB1E && cp is not (>= 0xFD3E and <= 0xFD3F);
        if (cp is >= 0xFE70 and <= 0xFEFE) return true;
        if (cp is >= 0x10800 and <= 0x10FFF) return true;
        if (cp is >= 0x1E800 and <= 0x1EFFF) return true;
        return false;
    }

    // Combining marks, digits and Arabic number signs inside the right-to-left blocks (classes NSM, AN, EN).
    private static bool IsNeutralInRightToLeftBlock(int cp) => cp switch
    {
        >= 0x0591 and <= 0x05BD or 0x05BF or 0x05C1 or 0x05C2 or 0x05C4 or 0x05C5 or 0x05C7 => true,
        >= 0x0600 and <= 0x0605 or >= 0x0610 and <= 0x061A or >= 0x064B and <= 0x0669 or 0x066B or 0x066C or 0x0670 => true,
        >= 0x06D6 and <= 0x06DD or >= 0x06DF and <= 0x06E4 or 0x06E7 or 0x06E8 or >= 0x06EA and <= 0x06ED or >= 0x06F0 and <= 0x06F9 => true,
        0x0711 or >= 0x0730 and <= 0x074A or >= 0x07A6 and <= 0x07B0 or >= 0x07EB and <= 0x07F3 or 0x07FD => true,
        >= 0x0816 and <= 0x0819 or >= 0x081B and <= 0x0823 or >= 0x0825 and <= 0x0827 or >= 0x0829 and <= 0x082D => true,
        >= 0x0859 and <= 0x085B or >= 0x0890 and <= 0x0891 or >= 0x0898 and <= 0x089F or >= 0x08CA and <= 0x08FF => true,
        _ => false,
    };
}
