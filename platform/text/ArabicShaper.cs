using System.Buffers;

namespace Platform.Text;

/// <summary>
/// Arabic contextual shaping with the Unicode presentation forms: each letter takes its isolated, initial, medial
/// or final form by whether it joins the letters before and after it (marks are transparent: letters join across
/// them), and lam followed by alef becomes one lam-alef ligature. Logical order in, logical order out.
/// A letter joins only where the presentation forms can show it: letters without forms (most of the extended
/// Arabic blocks) are drawn as written and their neighbours do not join them.
/// </summary>
public static class ArabicShaper
{
    private const int Lam = 0x0644;
    private const int FormsFirst = 0x0600, FormsLast = 0x06FF;
    private const int Isolated = 0, Final = 1, Initial = 2, Medial = 3;

    // presentation forms of the letters U+0600..U+06FF: 4 per letter, 0 where there is none
    private static readonly ushort[] Forms = new ushort[(FormsLast - FormsFirst + 1) * 4];
    private static readonly Dictionary<int, (ushort isolated, ushort final)> LamAlef = new();
    // how the code points below U+0900 join (Latin, Greek, Cyrillic, Hebrew, Arabic, Syriac): one look-up
    private const int Direct = 0x0900;
    private static readonly JoiningType[] DirectJoining = new JoiningType[Direct];

    static ArabicShaper()
    {
        var forms = UnicodeTables.ArabicForms;
        for (int i = 0; i + 4 < forms.Length; i += 5)
        {
            if (forms[i] is < FormsFirst or > FormsLast) continue; // the Arabic block is where the shaper looks
            int at = (forms[i] - FormsFirst) * 4;
            for (int f = 0; f < 4; f++) Forms[at + f] = forms[i + 1 + f];
        }
        var ligatures = UnicodeTables.LamAlef;
        for (int i = 0; i + 2 < ligatures.Length; i += 3) LamAlef[ligatures[i]] = (ligatures[i + 1], ligatures[i + 2]);
        for (int cp = 0; cp < Direct; cp++)
        {
            var t = Lookup(cp);
            DirectJoining[cp] = cp is >= FormsFirst and <= FormsLast ? Effective(cp, t) : t is JoiningType.T or JoiningType.C ? t : JoiningType.U;
        }
    }

    /// <summary>A text with its Arabic letters in their presentation forms; a text without any comes back as it is.</summary>
    public static string Shape(string? text)
    {
        if (string.IsNullOrEmpty(text) || !HasArabic(text)) return text ?? "";
        int[] cps = ArrayPool<int>.Shared.Rent(text.Length), shaped = ArrayPool<int>.Shared.Rent(text.Length);
        try
        {
            int n = Bidi.Decode(text, cps);
            return Bidi.Encode(shaped.AsSpan(0, Shape(cps.AsSpan(0, n), shaped)));
        }
        finally
        {
            ArrayPool<int>.Shared.Return(cps);
            ArrayPool<int>.Shared.Return(shaped);
        }
    }

    /// <summary>
    /// Shapes code points into <paramref name="output"/> (as long as the input at least); a lam-alef pair becomes one
    /// ligature, so the output may be shorter: answers its length. <paramref name="source"/>, when given, receives
    /// for each output character the index of the input character it comes from (a ligature: its lam).
    /// </summary>
    public static int Shape(ReadOnlySpan<int> input, Span<int> output, Span<int> source = default)
    {
        int n = input.Length, m = 0;
        if (output.Length < n || !source.IsEmpty && source.Length < n) throw new ArgumentException("the output is shorter than the input");
        bool mapped = !source.IsEmpty;
        // the letters that are not transparent marks, one after another: current and the next one
        int current = NextJoining(input, 0, out var type);
        bool joinsBefore = false; // whether the letter before current joins forward
        for (int i = 0; i < n; i++)
        {
            int cp = input[i];
            if (i != current)
            {
                // a transparent mark: as it is
                if (mapped) source[m] = i;
                output[m++] = cp;
                continue;
            }
            bool joinedBefore = joinsBefore && type is JoiningType.R or JoiningType.D or JoiningType.C;
            int next = NextJoining(input, i + 1, out var nextType);
            if (cp == Lam && next >= 0 && LamAlef.TryGetValue(input[next], out var ligature))
            {
                // lam and alef as one: what lies between (marks) follows the ligature
                if (mapped) source[m] = i;
                output[m++] = joinedBefore ? ligature.final : ligature.isolated;
                for (int k = i + 1; k < next; k++)
                {
                    if (mapped) source[m] = k;
                    output[m++] = input[k];
                }
                i = next;
                joinsBefore = false; // the ligature ends with alef, which joins nothing after it
                current = NextJoining(input, next + 1, out type);
                continue;
            }
            bool joinsAfter = next >= 0 && type is JoiningType.L or JoiningType.D or JoiningType.C &&
                              nextType is JoiningType.R or JoiningType.D or JoiningType.C;
            int form = joinedBefore ? (joinsAfter ? Medial : Final) : (joinsAfter ? Initial : Isolated);
            int shaped = cp is >= FormsFirst and <= FormsLast ? Forms[(cp - FormsFirst) * 4 + form] : 0;
            if (mapped) source[m] = i;
            output[m++] = shaped != 0 ? shaped : cp;
            joinsBefore = type is JoiningType.L or JoiningType.D or JoiningType.C;
            current = next;
            type = nextType;
        }
        return m;
    }

    /// <summary>The next character from <paramref name="from"/> that is not a transparent mark, or -1.</summary>
    private static int NextJoining(ReadOnlySpan<int> input, int from, out JoiningType type)
    {
        for (int k = from; k < input.Length; k++)
        {
            type = GetJoiningType(input[k]);
            if (type != JoiningType.T) return k;
        }
        type = JoiningType.U;
        return -1;
    }

    private static bool HasArabic(string text)
    {
        foreach (char c in text)
            if (c is >= (char)FormsFirst and <= (char)FormsLast) return true;
        return false;
    }

    /// <summary>How a character joins, as far as shaping can show it (see the class summary).</summary>
    internal static JoiningType GetJoiningType(int cp)
    {
        if ((uint)cp < Direct) return DirectJoining[cp];
        var t = Lookup(cp);
        return t is JoiningType.T or JoiningType.C ? t : JoiningType.U;
    }

    /// <summary>The joining type from the character data.</summary>
    private static JoiningType Lookup(int cp)
    {
        var ranges = UnicodeTables.JoiningTypeRanges;
        int lo = 0, hi = ranges.Length - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if ((int)(ranges[mid] >> 8) <= cp) lo = mid;
            else hi = mid - 1;
        }
        return (JoiningType)(ranges[lo] & 0xFF);
    }

    /// <summary>A letter's joining as its presentation forms allow: both sides with all four, before it with a final form only.</summary>
    private static JoiningType Effective(int cp, JoiningType type)
    {
        if (type is JoiningType.T or JoiningType.C or JoiningType.U) return type;
        int at = (cp - FormsFirst) * 4;
        bool final = Forms[at + Final] != 0, initial = Forms[at + Initial] != 0, medial = Forms[at + Medial] != 0;
        if (type == JoiningType.D && final && initial && medial) return JoiningType.D;
        if (type is JoiningType.D or JoiningType.R && final) return JoiningType.R;
        return JoiningType.U;
    }
}
