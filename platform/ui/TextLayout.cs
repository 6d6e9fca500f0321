using System.Collections;
using System.Numerics;
using Platform.Core;
using Platform.Text;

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
/// no spaces), words too long for a line broken by character, lines aligned by the anchor. Text with right-to-left
/// letters is shaped (Arabic), measured in its shaped form, broken into lines in logical order and each line put
/// into display order by the bidirectional algorithm, each paragraph (line feed) in its own direction.
/// Measurement uses only the font files' metrics, so it gives the same answer with or without a window.
/// <para>
/// The lines depend on the text, font, size and the rectangle's width only; where the lines sit (the rectangle's
/// height and position, the anchor, truncation) is a cheap placement on top, so a rectangle that only moves or
/// changes height keeps its layout.
/// </para>
/// </summary>
public sealed class TextLayout
{
    public sealed class Line
    {
        public int Start;  // index into Glyphs
        public int Count;
        public float Width;
    }

    // glyphs with X from the left edge of their line, in display order line by line
    private readonly List<PlacedGlyph> _glyphs = new();
    private readonly List<int> _lineOf = new();
    private readonly List<Line> _lines = new();
    private Rect _rect;
    private int _column, _row, _kept;
    private float _top;

    /// <summary>The glyphs of the lines shown, placed in the rectangle.</summary>
    public IReadOnlyList<PlacedGlyph> Glyphs { get; }
    /// <summary>The lines shown (those truncation keeps).</summary>
    public IReadOnlyList<Line> Lines { get; }
    public float FontSize { get; private set; }
    public float LineHeight { get; private set; }
    /// <summary>Width of the widest line.</summary>
    public float Width { get; private set; }
    /// <summary>Height of all lines (before truncation).</summary>
    public float Height { get; private set; }
    /// <summary>Lines dropped because they did not fit the rectangle's height.</summary>
    public int TruncatedLines => _lines.Count - _kept;
    /// <summary>Whether a word had to be broken inside because it was wider than the rectangle.</summary>
    public bool SplitWords { get; private set; }
    /// <summary>The rectangle the lines are placed in.</summary>
    public Rect Rect => _rect;

    /// <summary>The glyphs with X from the left edge of their line and Top 0, line after line (for drawing line by line).</summary>
    internal List<PlacedGlyph> LineGlyphs => _glyphs;

    private TextLayout()
    {
        Glyphs = new GlyphView(this);
        Lines = new LineView(this);
    }

    /// <summary>Whether the text fits its rectangle whole: every line in the height, no line wider than the rectangle, no word broken.</summary>
    public bool Fits(Rect rect) =>
        TruncatedLines == 0 && Height <= rect.Height + 0.01f && Width <= rect.Width + 0.01f && !SplitWords;

    /// <summary>The left edge of a line in the rectangle's local space.</summary>
    public float LineLeft(int line) => _rect.XMin + _column * 0.5f * (_rect.Width - _lines[line].Width);

    /// <summary>The top of a line in the rectangle's local space.</summary>
    public float LineTop(int line) => _top - line * LineHeight;

    /// <summary>The shown lines that reach into the band between two heights of the rectangle's local space.</summary>
    public (int First, int Count) LinesBetween(float yMin, float yMax)
    {
        if (_kept == 0 || !(yMax >= yMin)) return (0, 0);
        if (LineHeight <= 0f) return (0, _kept);
        // line i covers [top - (i + 1) h, top - i h]
        float first = MathF.Floor((_top - yMax) / LineHeight), end = MathF.Ceiling((_top - yMin) / LineHeight);
        int a = (int)Math.Clamp(first, 0f, _kept), b = (int)Math.Clamp(end, 0f, _kept);
        return (a, Math.Max(0, b - a));
    }

    /// <summary>Places the lines in a rectangle of the width they were broken for; cheap, so it runs whenever the rectangle moves.</summary>
    internal void Place(Rect rect, TextAnchor alignment, bool truncate)
    {
        _rect = rect;
        _column = (int)alignment % 3;
        _row = (int)alignment / 3;
        _kept = _lines.Count;
        if (truncate && LineHeight > 0f)
            _kept = Math.Clamp((int)MathF.Floor((rect.Height + 0.01f) / LineHeight), 0, _lines.Count);
        _top = rect.YMax - _row * 0.5f * (rect.Height - _kept * LineHeight);
    }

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
        layout.Place(s.Rect, s.Alignment, s.Truncate);
        return layout;
    }

    private void Run(IReadOnlyList<StyledChar> text, in TextSettings s)
    {
        float size = float.IsFinite(s.FontSize) && s.FontSize > 0f ? s.FontSize : 0f;
        FontSize = size;
        var regular = s.Font;
        var bold = s.Font.Bold();
        LineHeight = regular.LineHeightUnits * size / regular.UnitsPerEm * (float.IsFinite(s.LineSpacing) ? s.LineSpacing : 1f);

        var bidi = BidiText.From(text);
        if (bidi is not null) text = bidi.Chars;
        var items = new Item[text.Count];
        for (int i = 0; i < text.Count; i++)
        {
            var c = text[i];
            var face = (c.Bold || s.Bold ? bold : regular).ForCodepoint(c.Codepoint);
            float adv = c.Codepoint is '\n' or '\t' ? (c.Codepoint == '\t' ? face.Advance(' ', size) * 4f : 0f)
                : bidi is not null && bidi.IsHidden(i) ? 0f : face.Advance(c.Codepoint, size);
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

        Height = lines.Count * LineHeight;
        int[] order = bidi is null ? [] : new int[items.Length];
        for (int li = 0; li < lines.Count; li++)
        {
            // measure without trailing (and, after a wrap, leading) spaces
            var (a, e) = lines[li];
            if (li > 0 && lines[li - 1].end == a) while (a < e && IsSpace(items[a].Cp)) a++; // wrapped, not a line feed
            while (e > a && IsSpace(items[e - 1].Cp)) e--;
            float width = 0f;
            for (int k = a; k < e; k++) width += items[k].Advance;
            Width = MathF.Max(Width, width);

            var line = new Line { Start = _glyphs.Count, Width = width };
            float x = 0f;
            int count = bidi is null ? e - a : bidi.Reorder(a, e, order);
            for (int n = 0; n < count; n++)
            {
                int k = bidi is null ? a + n : order[n];
                var it = items[k];
                if (it.Cp != '\t' && !IsSpace(it.Cp) && (bidi is null || !bidi.IsHidden(k)))
                {
                    _glyphs.Add(new PlacedGlyph(it.Cp, it.Font, x, 0f, it.Advance, it.Color));
                    _lineOf.Add(li);
                }
                x += it.Advance;
            }
            line.Count = _glyphs.Count - line.Start;
            _lines.Add(line);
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

    /// <summary>The shown glyphs, each placed by its line.</summary>
    private sealed class GlyphView(TextLayout layout) : IReadOnlyList<PlacedGlyph>
    {
        public int Count => layout._kept == 0 ? 0 : layout._lines[layout._kept - 1].Start + layout._lines[layout._kept - 1].Count;

        public PlacedGlyph this[int index]
        {
            get
            {
                if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
                var g = layout._glyphs[index];
                int line = layout._lineOf[index];
                return g with { X = layout.LineLeft(line) + g.X, Top = layout.LineTop(line) };
            }
        }

        public IEnumerator<PlacedGlyph> GetEnumerator()
        {
            for (int i = 0, n = Count; i < n; i++) yield return this[i];
        }

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }

    /// <summary>The lines truncation keeps.</summary>
    private sealed class LineView(TextLayout layout) : IReadOnlyList<Line>
    {
        public int Count => layout._kept;

        public Line this[int index] => (uint)index < (uint)layout._kept ? layout._lines[index] : throw new ArgumentOutOfRangeException(nameof(index));

        public IEnumerator<Line> GetEnumerator()
        {
            for (int i = 0; i < layout._kept; i++) yield return layout._lines[i];
        }

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
