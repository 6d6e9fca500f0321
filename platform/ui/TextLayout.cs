using System.Numerics;
using Platform.Core;

namespace Platform.UI;

/// <summary>The nine places text can sit in its rectangle.</summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum HorizontalWrapMode { Wrap, Overflow }

public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>A glyph placed by the layout: X and Top are the left edge and the top of its line in the rectangle's local space; Color is null for the text's own colour.</summary>
public readonly record struct PlacedGlyph(int Codepoint, Font Font, float X, float Top, float Advance, Color? Color);

/// <summary>What a text layout needs.</summary>
public readonly record struct TextSettings(
    Font Font,
    float FontSize,
    Rect Rect,
    TextAnchor Alignment = TextAnchor.UpperLeft,
    bool Wrap = true,
    bool Truncate = true,
    float LineSpacing = 1f,
    bool Bold = false);

/// <summary>
/// Lays out styled text in a rectangle: greedy line wrapping at spaces (and between CJK characters, which need
/// no spaces), words too long for a line broken by character, lines aligned by the anchor. Measurement uses only
/// the font files' metrics, so it gives the same answer with or without a window.
/// </summary>
public sealed class TextLayout
{
    public sealed class Line
    {
        public int Start;  // index into Glyphs
        public int Count;
        public float Width;
    }

    public List<PlacedGlyph> Glyphs { get; } = new();
    public List<Line> Lines { get; } = new();
    public float FontSize { get; private set; }
    public float LineHeight { get; private set; }
    /// <summary>Width of the widest line.</summary>
    public float Width { get; private set; }
    /// <summary>Height of all lines (before truncation).</summary>
    public float Height { get; private set; }
    /// <summary>Lines dropped because they did not fit the rectangle's height.</summary>
    public int TruncatedLines { get; private set; }
    /// <summary>Whether a word had to be broken inside because it was wider than the rectangle.</summary>
    public bool SplitWords { get; private set; }

    /// <summary>Whether the text fits its rectangle whole: every line in the height, no line wider than the rectangle, no word broken.</summary>
    public bool Fits(Rect rect) =>
        TruncatedLines == 0 && Height <= rect.Height + 0.01f && Width <= rect.Width + 0.01f && !SplitWords;

    private struct Item
    {
        public int Cp;
        public Font Font;
        public float Advance;
        public Color? Color;
    }

    public static TextLayout Build(IReadOnlyList<StyledChar> text, in TextSettings s)
    {
        var layout = new TextLayout();
        layout.Run(text, s);
        return layout;
    }

    private void Run(IReadOnlyList<StyledChar> text, in TextSettings s)
    {
        float size = float.IsFinite(s.FontSize) && s.FontSize > 0f ? s.FontSize : 0f;
        FontSize = size;
        var regular = s.Font;
        var bold = s.Font.Bold();
        LineHeight = regular.LineHeightUnits * size / regular.UnitsPerEm * (float.IsFinite(s.LineSpacing) ? s.LineSpacing : 1f);

        var items = new Item[text.Count];
        for (int i = 0; i < text.Count; i++)
        {
            var c = text[i];
            var face = (c.Bold || s.Bold ? bold : regular).ForCodepoint(c.Codepoint);
            float adv = c.Codepoint is '\n' or '\t' ? (c.Codepoint == '\t' ? face.Advance(' ', size) * 4f : 0f) : face.Advance(c.Codepoint, size);
            items[i] = new Item { Cp = c.Codepoint, Font = face, Advance = adv, Color = c.Color };
        }

        float maxWidth = s.Wrap ? MathF.Max(0f, s.Rect.Width) : float.PositiveInfinity;
        var lines = new List<(int start, int end)>(); // [start, end) into items, trailing spaces excluded later
        int lineStart = 0;
        float lineWidth = 0f;
        int i0 = 0;
        while (i0 < items.Length)
        {
            if (items[i0].Cp == '\n')
            {
                lines.Add((lineStart, i0));
                lineStart = i0 + 1;
                lineWidth = 0f;
                i0++;
                continue;
            }
            // the next token: a run of spaces, one CJK character, or a word
            int end = i0 + 1;
            bool space = IsSpace(items[i0].Cp);
            if (space) { while (end < items.Length && IsSpace(items[end].Cp)) end++; }
            else if (!IsCjk(items[i0].Cp)) { while (end < items.Length && !IsSpace(items[end].Cp) && items[end].Cp != '\n' && !IsCjk(items[end].Cp)) end++; }
            float w = 0f;
            for (int k = i0; k < end; k++) w += items[k].Advance;

            if (space || lineWidth + w <= maxWidth + 0.001f || i0 == lineStart && w <= maxWidth + 0.001f)
            {
                lineWidth += w;
                i0 = end;
                continue;
            }
            if (i0 > lineStart && !OnlySpaces(items, lineStart, i0))
            {
                // the word goes to a new line
                lines.Add((lineStart, i0));
                lineStart = i0;
                lineWidth = 0f;
                if (w <= maxWidth + 0.001f) { lineWidth = w; i0 = end; continue; }
            }
            // a word wider than a whole line: break it by character
            SplitWords = true;
            for (int k = i0; k < end; k++)
            {
                if (lineWidth + items[k].Advance > maxWidth + 0.001f && k > lineStart)
                {
                    lines.Add((lineStart, k));
                    lineStart = k;
                    lineWidth = 0f;
                }
                lineWidth += items[k].Advance;
            }
            i0 = end;
        }
        lines.Add((lineStart, items.Length));

        // measure without trailing (and, after a wrap, leading) spaces
        var measured = new List<(int start, int end, float width)>(lines.Count);
        for (int li = 0; li < lines.Count; li++)
        {
            var (a, b) = lines[li];
            if (li > 0 && lines[li - 1].end == a) while (a < b && IsSpace(items[a].Cp)) a++; // wrapped, not a line feed
            int e = b;
            while (e > a && IsSpace(items[e - 1].Cp)) e--;
            float w = 0f;
            for (int k = a; k < e; k++) w += items[k].Advance;
            measured.Add((a, e, w));
        }

        Height = measured.Count * LineHeight;
        int keep = measured.Count;
        if (s.Truncate && LineHeight > 0f)
        {
            keep = Math.Min(measured.Count, (int)MathF.Floor((s.Rect.Height + 0.01f) / LineHeight));
            if (keep < 0) keep = 0;
            TruncatedLines = measured.Count - keep;
        }

        int col = (int)s.Alignment % 3, row = (int)s.Alignment / 3;
        float shownHeight = keep * LineHeight;
        float top = s.Rect.YMax - row * 0.5f * (s.Rect.Height - shownHeight);
        float widest = 0f;
        for (int li = 0; li < measured.Count; li++) widest = MathF.Max(widest, measured[li].width);
        Width = widest;
        for (int li = 0; li < keep; li++)
        {
            var (a, e, w) = measured[li];
            float x = s.Rect.XMin + col * 0.5f * (s.Rect.Width - w);
            float lineTop = top - li * LineHeight;
            var line = new Line { Start = Glyphs.Count, Width = w };
            for (int k = a; k < e; k++)
            {
                var it = items[k];
                if (it.Cp != '\t' && !IsSpace(it.Cp)) Glyphs.Add(new PlacedGlyph(it.Cp, it.Font, x, lineTop, it.Advance, it.Color));
                x += it.Advance;
            }
            line.Count = Glyphs.Count - line.Start;
            Lines.Add(line);
        }
    }

    private static bool OnlySpaces(Item[] items, int a, int b)
    {
        for (int k = a; k < b; k++) if (!IsSpace(items[k].Cp)) return false;
        return true;
    }

    private static bool IsSpace(int cp) => cp is ' ' or '\t' or 0x3000;

    /// <summary>Characters that may break anywhere: CJK ideographs, kana, Hangul and full-width forms.</summary>
    internal static bool IsCjk(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x3FFFF;

    /// <summary>The size of unwrapped text (a line per line feed) at a font size.</summary>
    public static Vector2 Measure(string? text, Font font, float size, bool rich = true, float lineSpacing = 1f)
    {
        var chars = RichText.Parse(text, false, rich);
        var l = Build(chars, new TextSettings(font, size, new Rect(0, 0, 0, 0), Wrap: false, Truncate: false, LineSpacing: lineSpacing));
        return new Vector2(l.Width, l.Height);
    }
}
