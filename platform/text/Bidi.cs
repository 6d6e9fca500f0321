using System.Buffers;

namespace Platform.Text;

/// <summary>
/// Right-to-left text for display: the bidirectional class of each character, mirrored glyphs, and whole texts
/// turned from logical (typed) order into display order by the Unicode bidirectional algorithm with Arabic
/// shaping. The character data is generated from the Unicode Character Database by tools/UcdGen.
/// </summary>
public static class Bidi
{
    private const int BlockBits = 8, BlockSize = 1 << BlockBits;

    // two-stage class table: a block number per 256 code points, the blocks themselves shared where equal
    private static ushort[] Blocks = null!;
    private static byte[] Classes = null!;
    private static Dictionary<int, int> Mirrors = null!;
    private static Dictionary<int, (int pair, bool opening)> BracketPairs = null!;
    private static Dictionary<int, int> BracketEquivalents = null!;

    static Bidi() => Build(UnicodeTables.BidiClassRanges, UnicodeTables.MirrorPairs, UnicodeTables.Brackets, UnicodeTables.BracketEquivalents);

    /// <summary>
    /// Takes the algorithm's character data from elsewhere (a resource of the same Unicode data, perhaps of a later
    /// version) in place of the built-in copy, in the built-in tables' form: class ranges (first code point &lt;&lt; 8 |
    /// class, ascending from 0), mirror pairs, brackets (code point, pair, 1 opening / 2 closing) and canonical
    /// bracket equivalents. Data that does not hold together is refused with an argument error and changes nothing.
    /// </summary>
    public static void UseCharacterData(ReadOnlySpan<uint> classRanges, ReadOnlySpan<int> mirrorPairs, ReadOnlySpan<int> brackets, ReadOnlySpan<int> bracketEquivalents)
    {
        if (classRanges.Length == 0 || classRanges[0] >> 8 != 0) throw new ArgumentException("the class ranges must start at code point 0", nameof(classRanges));
        int classCount = Enum.GetValues<BidiClass>().Length;
        for (int i = 0; i < classRanges.Length; i++)
        {
            if ((classRanges[i] & 0xFF) >= classCount) throw new ArgumentException($"class range {i} names no bidi class", nameof(classRanges));
            if (classRanges[i] >> 8 > 0x10FFFF || i > 0 && classRanges[i] >> 8 <= classRanges[i - 1] >> 8)
                throw new ArgumentException($"class range {i} does not follow the one before it", nameof(classRanges));
        }
        if (mirrorPairs.Length % 2 != 0) throw new ArgumentException("mirror pairs come in twos", nameof(mirrorPairs));
        if (brackets.Length % 3 != 0) throw new ArgumentException("brackets come in threes", nameof(brackets));
        if (bracketEquivalents.Length % 2 != 0) throw new ArgumentException("bracket equivalents come in twos", nameof(bracketEquivalents));
        Build(classRanges, mirrorPairs, brackets, bracketEquivalents);
    }

    private static void Build(ReadOnlySpan<uint> ranges, ReadOnlySpan<int> mirrors, ReadOnlySpan<int> brackets, ReadOnlySpan<int> equivalents)
    {
        var blocks = new ushort[0x110000 / BlockSize];
        var unique = new List<byte[]>();
        var uniform = new Dictionary<byte, int>();
        var mixed = new Dictionary<string, int>();
        Span<byte> block = stackalloc byte[BlockSize];
        int r = 0; // the range holding the block's first code point
        for (int b = 0; b < blocks.Length; b++)
        {
            int first = b * BlockSize, end = first + BlockSize;
            while (r + 1 < ranges.Length && (int)(ranges[r + 1] >> 8) <= first) r++;
            bool same = r + 1 >= ranges.Length || (int)(ranges[r + 1] >> 8) >= end;
            if (same) block.Fill((byte)(ranges[r] & 0xFF));
            else
                for (int k = r; k < ranges.Length && (int)(ranges[k] >> 8) < end; k++)
                {
                    int a = Math.Max(first, (int)(ranges[k] >> 8)), z = k + 1 < ranges.Length ? Math.Min(end, (int)(ranges[k + 1] >> 8)) : end;
                    block[(a - first)..(z - first)].Fill((byte)(ranges[k] & 0xFF));
                }
            // most blocks are one class throughout; the others are told apart by their contents
            int index;
            bool known = same ? uniform.TryGetValue(block[0], out index) : mixed.TryGetValue(Convert.ToBase64String(block), out index);
            if (!known)
            {
                index = unique.Count;
                unique.Add(block.ToArray());
                if (same) uniform[block[0]] = index;
                else mixed[Convert.ToBase64String(block)] = index;
            }
            blocks[b] = (ushort)index;
        }
        var classes = new byte[unique.Count * BlockSize];
        for (int i = 0; i < unique.Count; i++) unique[i].CopyTo(classes, i * BlockSize);

        var mirrorMap = new Dictionary<int, int>();
        for (int i = 0; i + 1 < mirrors.Length; i += 2) mirrorMap[mirrors[i]] = mirrors[i + 1];
        var bracketMap = new Dictionary<int, (int pair, bool opening)>();
        for (int i = 0; i + 2 < brackets.Length; i += 3) bracketMap[brackets[i]] = (brackets[i + 1], brackets[i + 2] == 1);
        var equivalentMap = new Dictionary<int, int>();
        for (int i = 0; i + 1 < equivalents.Length; i += 2) equivalentMap[equivalents[i]] = equivalents[i + 1];
        Blocks = blocks;
        Classes = classes;
        Mirrors = mirrorMap;
        BracketPairs = bracketMap;
        BracketEquivalents = equivalentMap;
    }

    /// <summary>The bidirectional class of a code point (L for values outside Unicode).</summary>
    public static BidiClass GetBidiClass(int codePoint) =>
        (uint)codePoint > 0x10FFFF ? BidiClass.L : (BidiClass)Classes[(Blocks[codePoint >> BlockBits] << BlockBits) | (codePoint & (BlockSize - 1))];

    /// <summary>Whether a code point is a right-to-left letter (class R or AL).</summary>
    public static bool IsRightToLeft(int codePoint) => GetBidiClass(codePoint) is BidiClass.R or BidiClass.AL;

    /// <summary>Whether a text holds any right-to-left letter (class R or AL).</summary>
    public static bool HasRightToLeft(string? text) => HasRightToLeft(text.AsSpan());

    /// <summary>Whether a text holds any right-to-left letter (class R or AL).</summary>
    public static bool HasRightToLeft(ReadOnlySpan<char> text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c < 0x0590) continue; // nothing below Hebrew is right to left
            if (IsRightToLeft(CodePointAt(text, ref i))) return true;
        }
        return false;
    }

    /// <summary>
    /// Whether display order can differ from logical order: the text holds a right-to-left letter, an Arabic digit
    /// or a right-to-left embedding, override or isolate. Without any, every level is even and nothing moves.
    /// </summary>
    public static bool NeedsReordering(ReadOnlySpan<char> text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] < 0x0590) continue;
            if (Reorders(GetBidiClass(CodePointAt(text, ref i)))) return true;
        }
        return false;
    }

    /// <summary>Whether a character of this class can move text: see <see cref="NeedsReordering"/>.</summary>
    internal static bool Reorders(BidiClass c) =>
        c is BidiClass.R or BidiClass.AL or BidiClass.AN or BidiClass.RLE or BidiClass.RLO or BidiClass.RLI or BidiClass.FSI;

    /// <summary>The mirrored glyph of a code point shown right to left ("(" for ")"), or the code point itself.</summary>
    public static int GetMirror(int codePoint) =>
        GetBidiClass(codePoint) == BidiClass.ON && Mirrors.TryGetValue(codePoint, out int m) ? m : codePoint; // only neutrals mirror

    internal static bool TryGetBracket(int codePoint, out int pair, out bool opening)
    {
        if (codePoint < 0x28 || !BracketPairs.TryGetValue(codePoint, out var b))
        {
            pair = 0;
            opening = false;
            return false;
        }
        (pair, opening) = b;
        return true;
    }

    /// <summary>A bracket as the one it is canonically equal to (U+2329 as U+3008), so either pairs with the other's partner.</summary>
    internal static int CanonicalBracket(int codePoint) => BracketEquivalents.TryGetValue(codePoint, out int e) ? e : codePoint;

    /// <summary>
    /// A whole text in display order: Arabic shaped, each paragraph (ended by a line feed or another paragraph
    /// separator, which stays where it is) reordered as one line with its direction from its first strong letter,
    /// mirrored glyphs at right-to-left levels, and the characters the algorithm drops (embedding and override
    /// controls, joiners) left out. A text that needs no reordering comes back as it is.
    /// </summary>
    public static string ToVisual(string? logical)
    {
        if (string.IsNullOrEmpty(logical) || !NeedsReordering(logical)) return logical ?? "";
        int[] cps = ArrayPool<int>.Shared.Rent(logical.Length), shaped = ArrayPool<int>.Shared.Rent(logical.Length);
        int[] order = ArrayPool<int>.Shared.Rent(logical.Length);
        try
        {
            int n = Decode(logical, cps);
            n = ArabicShaper.Shape(cps.AsSpan(0, n), shaped);
            int written = 0; // the display order goes back into cps
            for (int start = 0; start <= n;)
            {
                int end = start;
                while (end < n && GetBidiClass(shaped[end]) != BidiClass.B) end++;
                var paragraph = BidiParagraph.ForLength(end - start);
                paragraph.Resolve(shaped.AsSpan(start, end - start));
                int count = paragraph.ReorderLine(0, end - start, order);
                var levels = paragraph.Levels;
                for (int k = 0; k < count; k++)
                {
                    int cp = shaped[start + order[k]];
                    cps[written++] = (levels[order[k]] & 1) == 1 ? GetMirror(cp) : cp;
                }
                if (end < n) cps[written++] = shaped[end];
                start = end + 1;
            }
            return Encode(cps.AsSpan(0, written));
        }
        finally
        {
            ArrayPool<int>.Shared.Return(cps);
            ArrayPool<int>.Shared.Return(shaped);
            ArrayPool<int>.Shared.Return(order);
        }
    }

    /// <summary>The code points of a text (as many as it has characters at most); answers how many.</summary>
    internal static int Decode(ReadOnlySpan<char> text, Span<int> codePoints)
    {
        int n = 0;
        for (int i = 0; i < text.Length; i++) codePoints[n++] = CodePointAt(text, ref i);
        return n;
    }

    /// <summary>A text of code points.</summary>
    internal static string Encode(ReadOnlySpan<int> codePoints)
    {
        int length = codePoints.Length;
        foreach (int cp in codePoints) if (cp >= 0x10000) length++;
        var chars = length <= 512 ? stackalloc char[length] : new char[length];
        int at = 0;
        foreach (int cp in codePoints)
        {
            if (cp < 0x10000) chars[at++] = (char)cp;
            else
            {
                chars[at++] = (char)((cp - 0x10000 >> 10) + 0xD800);
                chars[at++] = (char)((cp - 0x10000 & 0x3FF) + 0xDC00);
            }
        }
        return new string(chars);
    }

    /// <summary>The code point at <paramref name="i"/>, moving <paramref name="i"/> onto the low surrogate of a pair.</summary>
    internal static int CodePointAt(ReadOnlySpan<char> text, ref int i)
    {
        char c = text[i];
        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) return char.ConvertToUtf32(c, text[++i]);
        return c;
    }

}
