using Platform.Text;

namespace Platform.UI;

/// <summary>
/// The right-to-left side of a text layout: the text with its Arabic shaped and its mirrored glyphs, the
/// bidirectional levels of each paragraph (a line feed ends one), and the display order of any line of it.
/// </summary>
internal sealed class BidiText
{
    private readonly byte[] _levels, _paragraphLevels;
    private readonly BidiClass[] _classes;

    /// <summary>The shaped text in logical order, one entry per character drawn or hidden.</summary>
    public List<StyledChar> Chars { get; }

    private BidiText(List<StyledChar> chars)
    {
        Chars = chars;
        _levels = new byte[chars.Count];
        _paragraphLevels = new byte[chars.Count];
        _classes = new BidiClass[chars.Count];
    }

    /// <summary>The right-to-left side of a text, or null when its display order is its logical order.</summary>
    public static BidiText? From(IReadOnlyList<StyledChar> text)
    {
        int n = text.Count;
        bool needed = false;
        for (int i = 0; i < n && !needed; i++) needed = text[i].Codepoint >= 0x0590 && Bidi.Reorders(Bidi.GetBidiClass(text[i].Codepoint));
        if (!needed) return null;

        var cps = new int[n];
        for (int i = 0; i < n; i++) cps[i] = text[i].Codepoint;
        var shaped = new int[n];
        var source = new int[n];
        int m = ArabicShaper.Shape(cps, shaped, source);
        var chars = new List<StyledChar>(m);
        for (int i = 0; i < m; i++) chars.Add(text[source[i]] with { Codepoint = shaped[i] });

        var result = new BidiText(chars);
        for (int start = 0; start <= m;)
        {
            int end = start;
            while (end < m && shaped[end] != '\n') end++;
            var paragraph = BidiParagraph.ForLength(end - start);
            paragraph.Resolve(shaped.AsSpan(start, end - start));
            paragraph.Levels.CopyTo(result._levels.AsSpan(start));
            paragraph.Classes.CopyTo(result._classes.AsSpan(start));
            result._paragraphLevels.AsSpan(start, end - start).Fill((byte)paragraph.ParagraphLevel);
            for (int i = start; i < end; i++)
                if ((result._levels[i] & 1) == 1 && Bidi.GetMirror(shaped[i]) is int mirror && mirror != shaped[i])
                    chars[i] = chars[i] with { Codepoint = mirror };
            start = end + 1;
        }
        return result;
    }

    /// <summary>Whether a character only steers the order and is not drawn: embedding and isolate controls, marks of direction, joiners.</summary>
    public bool IsHidden(int i) =>
        BidiParagraph.IsRemovedByX9(_classes[i]) || _classes[i] is BidiClass.LRI or BidiClass.RLI or BidiClass.FSI or BidiClass.PDI ||
        Chars[i].Codepoint is 0x200E or 0x200F or 0x061C;

    /// <summary>The characters [start, end) of one line of a paragraph in display order, left to right; answers how many.</summary>
    public int Reorder(int start, int end, int[] order)
    {
        if (end <= start) return 0;
        int count = BidiParagraph.ReorderLine(_levels.AsSpan(start, end - start), _classes.AsSpan(start, end - start), _paragraphLevels[start], order);
        for (int k = 0; k < count; k++) order[k] += start;
        return count;
    }
}
